/*
 * Checks the draw commands that images, masks, groups and text produce, against numbers worked out
 * by hand. A typical test places elements on the fixture's 720 × 1280 canvas, sets their
 * properties and calls Frame, which has the renderer build its command list. Elements are placed
 * by their centre with y up, while quads come out with y down, so an expected height is 1280 minus
 * the canvas height. A frame is a snapshot: after a change, a test has to build again to see the
 * effect.
 */
using System.Numerics;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Tweening;
using Marvoon.Engine.UI;

namespace Marvoon.Engine.Tests.UI;

/// <summary>
/// xUnit makes a new instance for each test case, so the host and canvas from the fixture start
/// fresh and no element carries over.
/// </summary>
public sealed class UiDrawingTests : UiFixture
{
    /// <summary>
    /// The array copy lets tests index and query the commands, but it allocates, so the allocation
    /// test calls Build directly in its measured loop.
    /// </summary>
    private DrawCommand[] Frame() => Host.Engine.Renderer.Build().Commands.ToArray();

    /// <summary>
    /// Only the size matters here: texture coordinates are counted in pixels, so a 100 × 100
    /// picture runs from 0 to 100, not 0 to 1.
    /// </summary>
    private Sprite Picture(int w, int h) => Sprite.Create(new Texture(Host.Engine.Textures.Register("pic", w, h, null)));

    [Fact]
    public void ElementsDrawInSiblingOrderWithGroupAlphaMultiplied()
    {
        var window = ImageAt("window", 360, 640, 600, 800);
        var outer = window.gameObject.AddComponent<CanvasGroup>();
        var panel = ImageAt("panel", 360, 640, 200, 200, window.transform);
        panel.color = new Color(1, 0, 0, 0.5f);
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        // Set after the panel was added, yet it must still reach it: the panel gets 0.5 (colour) ×
        // 0.5 (own group) × 0.5 (window's group) = 0.125, and the window 1 × 0.5. The sibling
        // outside both groups stays at 1.
        outer.alpha = 0.5f;
        ImageAt("last", 100, 100, 10, 10);

        var quads = Frame();

        Assert.Equal(3, quads.Length);
        Assert.Equal(0.5f, quads[0].Color.a, 5);
        Assert.Equal(0.125f, quads[1].Color.a, 5);
        Assert.Equal(1f, quads[2].Color.a, 5);
        // The window's rectangle in draw coordinates (y down).
        Assert.Equal(new Vector2(60, 1280 - 1040), quads[0].P0);
        Assert.Equal(new Vector2(660, 1280 - 240), quads[0].P2);

        // The window now draws after "last", so the first quad is the opaque one.
        window.transform.SetAsLastSibling();
        Assert.Equal(1f, Frame()[0].Color.a, 5);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 60, 240, 210, 1040, 0, 0, 25, 100)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 510, 240, 660, 1040, 75, 0, 100, 100)]
    [InlineData(FillMethod.Vertical, 0, 0.25f, 60, 840, 660, 1040, 0, 75, 100, 100)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, 60, 240, 660, 440, 0, 0, 100, 25)]
    public void LinearFillCropsThePictureAndItsTexture(FillMethod method, int origin, float amount,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        // A quarter of 600 × 800 is 150 wide or 200 high. Origin 0 keeps the left or bottom end,
        // origin 1 the right or top. The bottom quarter is y 840 to 1040 and picture rows 75 to
        // 100, as both count down from the top. Cropping both by the same share cuts the picture
        // instead of squeezing it.
        var bar = ImageAt("progress", 360, 640, 600, 800);
        bar.sprite = Picture(100, 100);
        bar.type = ImageType.Filled;
        bar.fillMethod = method;
        bar.fillOrigin = origin;
        bar.fillAmount = amount;

        var q = Frame()[0];

        Assert.Equal(new Vector2(x0, y0), q.P0);
        Assert.Equal(new Vector2(x1, y1), q.P2);
        Assert.Equal(new Vector2(u0, v0), q.Uv0);
        Assert.Equal(new Vector2(u1, v1), q.Uv2);
    }

    [Theory]
    [InlineData(0.25f, 2)]   // a quarter from the bottom: two wedges meeting at the lower-left corner
    [InlineData(0.5f, 3)]
    [InlineData(1f, 1)]      // full: the plain quad
    [InlineData(0f, 0)]
    public void RadialFillIsAFanOfWedgesCoveringTheFilledPart(float amount, int wedges)
    {
        // The fan is split at each corner of the square that the sweep passes. Half a turn passes
        // two corners and gives three triangles of 5000, 10000 and 5000, together 20000 of the
        // square's 40000.
        var clock = ImageAt("clock", 360, 640, 200, 200);
        clock.type = ImageType.Filled;
        clock.fillMethod = FillMethod.Radial360;
        clock.fillAmount = amount;

        var quads = Frame();

        Assert.Equal(wedges, quads.Length);
        // Twice the wedges' area (shoelace over the first three corners) equals the filled share of the square.
        var area = quads.Where(q => q.P3 == q.P2).Sum(q => MathF.Abs((q.P1.X - q.P0.X) * (q.P2.Y - q.P0.Y) - (q.P2.X - q.P0.X) * (q.P1.Y - q.P0.Y)) / 2f);
        // A wedge is recognised by its repeated third corner. The plain quad of a full image has
        // four distinct corners, so the filter drops it and the sum would be 0, not 40000.
        if (amount is > 0 and < 1) Assert.Equal(200 * 200 * amount, area, 0);
    }

    [Fact]
    public void NineSlicingKeepsTheBordersAndStretchesTheMiddle()
    {
        var panel = ImageAt("panel", 360, 640, 400, 300);
        var s = Picture(64, 64);
        s.border = new Vector4(16, 16, 16, 16);
        panel.sprite = s;
        panel.type = ImageType.Sliced;

        var quads = Frame();

        // Cells are indexed as row × 3 + column from the bottom left, so 4 is the middle and 6 the
        // top-left corner.
        Assert.Equal(9, quads.Length);
        var topLeft = quads[6]; // rows from the bottom: the last row's first cell is the top-left corner
        Assert.Equal(16f, topLeft.P1.X - topLeft.P0.X, 3);
        Assert.Equal(new Vector2(0, 0), topLeft.Uv0);
        Assert.Equal(new Vector2(16, 16), topLeft.Uv2);
        var middle = quads[4];
        Assert.Equal(400f - 32f, middle.P1.X - middle.P0.X, 3);

        // A picture without its own border takes the image's.
        s.border = Vector4.Zero;
        // With no border on the sprite or the image there is nothing to slice, and one quad
        // remains.
        Assert.Single(Frame());
        panel.sliceBorder = new Vector4(20, 20, 20, 20);
        Assert.Equal(9, Frame().Length);
    }

    [Fact]
    public void AnImageAddedInCodeGetsARectTransformAndDraws()
    {
        // Starts from a bare GameObject, unlike the fixture's helpers, which add the RectTransform
        // themselves.
        var go = new Marvoon.Engine.Scene.GameObject("dot", Canvas.transform);
        var img = go.AddComponent<Image>();
        Assert.IsType<RectTransform>(go.transform);
        Assert.Same(go.transform, img.rectTransform);
        Assert.Single(Frame());
    }

    [Fact]
    public void MasksClipTheirChildren()
    {
        var viewport = ImageAt("viewport", 360, 640, 200, 200);
        // With its own graphic hidden the mask still clips, so the only quad between the clip
        // commands is the row's.
        viewport.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        ImageAt("row", 360, 640, 100, 100, viewport.transform);

        var cmds = Frame();

        Assert.Equal([DrawCommandKind.ClipBegin, DrawCommandKind.Quad, DrawCommandKind.ClipEnd], cmds.Select(c => c.Kind));
        Assert.Equal(new Rect(260, 540, 200, 200), cmds[0].Clip);
    }

    [Fact]
    public void TextDrawsOneQuadPerVisibleGlyphFromTheShippedFont()
    {
        var font = Host.Engine.Assets.DefaultFont;
        Assert.True(font.HasAtlas, "the interface font atlas should ship in resources/Fonts");
        var label = Element("levelTitle", 360, 640, 400, 100).gameObject.AddComponent<Text>();
        label.text = "Level 12";
        label.fontSize = 40;
        label.alignment = TextAnchor.MiddleCenter;

        var quads = Frame();

        Assert.Equal(7, quads.Length); // the space only advances
        // The atlas is looked up by font size, so the quads must carry the texture of the face
        // chosen for 40.
        Assert.All(quads, q => Assert.Equal(font.FaceFor(40).Atlas!.Id, q.TextureId));
        var left = quads.Min(q => q.P0.X);
        var right = quads.Max(q => q.P1.X);
        Assert.InRange((left + right) / 2f, 355f, 365f); // centred
        Assert.InRange(label.preferredWidth, 120f, 200f);
    }

    [Fact]
    public void TextWrapsAtTheRectangleWidth()
    {
        var label = Element("desText", 360, 640, 200, 300).gameObject.AddComponent<Text>();
        label.fontSize = 32;
        label.text = "Tap the tiles to bring three alike together";
        Assert.True(label.lineCount >= 3);
        label.wrap = false;
        Assert.Equal(1, label.lineCount);
        // An explicit line break still counts with wrapping off.
        label.text = "one\ntwo";
        Assert.Equal(2, label.lineCount);
    }

    [Fact]
    public void TextWithoutAFontAtlasDrawsLineStringsMadeOncePerLayout()
    {
        var label = Element("desText", 360, 640, 400, 300).gameObject.AddComponent<Text>();
        label.font = Font.Fallback;
        label.text = "one\ntwo";
        Assert.Equal(["one", "two"], Frame().Select(c => c.Text));

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The Frame call above has already laid the text out, so these builds must reuse its line
        // strings without allocating.
        for (var i = 0; i < 10; i++) Host.Engine.Renderer.Build();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        label.text = "three";
        Assert.Equal(["three"], Frame().Select(c => c.Text));
    }

    [Fact]
    public void BestFitShrinksTextUntilItFits()
    {
        var label = Element("amount", 360, 640, 200, 80).gameObject.AddComponent<Text>();
        label.fontSize = 48;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 12;
        label.text = "$0.5";
        Assert.Equal(48, label.drawnFontSize);

        label.text = "Withdraw $10.00 to PayPal now";
        var size = label.drawnFontSize;
        Assert.InRange(size, 12, 47);
        Assert.True(label.preferredHeight <= 80.01f);
        label.resizeTextForBestFit = false;
        // At the full size of 48 the same text wraps past the 80 available, which shows that the
        // height above was measured at the reduced size.
        Assert.True(label.preferredHeight > 80);
    }

    [Fact]
    public void FadeAndFillTweensDriveImagesAndGroups()
    {
        var bar = ImageAt("bar", 360, 640, 100, 20);
        bar.type = ImageType.Filled;
        bar.fillAmount = 0f;
        var group = bar.gameObject.AddComponent<CanvasGroup>();
        bar.TweenFill(1f, 0.5f).SetEase(Ease.Linear);
        group.TweenFade(0f, 0.5f).SetEase(Ease.Linear);

        // Half of the 0.5 s linear tween, so the fill is near 0.5; the range allows for whole
        // frames.
        Host.StepSeconds(0.25f);
        Assert.InRange(bar.fillAmount, 0.45f, 0.55f);
        Host.StepSeconds(0.3f);
        Assert.Equal(1f, bar.fillAmount);
        Assert.Equal(0f, group.alpha);
        // The bar is full by now, so only the group's zero alpha can keep it out of the frame.
        Assert.Empty(Frame());
    }
}
