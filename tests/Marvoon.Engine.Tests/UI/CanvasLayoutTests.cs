/*
 * Checks how a canvas scales to a screen and how RectTransforms are placed inside it. UiFixture
 * supplies the canvas, the host and the helpers that build elements. A test sets up elements,
 * calls FitToScreen where the screen size matters, and then reads rectangles, corners or converted
 * points. Expected positions are in canvas units with y pointing up, and the two helpers at the
 * end compare them with a small tolerance.
 */
using System.Numerics;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.UI;

namespace Marvoon.Engine.Tests.UI;

public sealed class CanvasLayoutTests : UiFixture
{
    [Theory]
    [InlineData(720, 1280, ScreenMatchMode.Shrink, 0f, 1f)]
    [InlineData(540, 960, ScreenMatchMode.Shrink, 0f, 0.75f)]
    [InlineData(1080, 2340, ScreenMatchMode.Shrink, 0f, 1.5f)]   // long phone: the width decides
    [InlineData(1536, 2048, ScreenMatchMode.Shrink, 0f, 1.6f)]   // tablet: the height decides
    [InlineData(1536, 2048, ScreenMatchMode.Expand, 0f, 2.1333333f)]
    [InlineData(1080, 2340, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.5f)]
    [InlineData(1080, 2340, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.828125f)]
    [InlineData(1440, 640, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f)] // ×2 and ×0.5 blend to ×1
    public void TheReferenceResolutionIsScaledToTheScreen(float w, float h, ScreenMatchMode mode, float match, float expected)
    {
        Canvas.screenMatchMode = mode;
        Canvas.matchWidthOrHeight = match;
        // The ratios come from a 720 by 1280 reference. For 1536 by 2048 they are 2.1333 and 1.6:
        // Shrink takes the smaller and Expand the larger.
        Canvas.FitToScreen(new Vector2(w, h));
        Assert.Equal(expected, Canvas.scaleFactor, 4);
        var r = Canvas.rectTransform.rect;
        // The canvas rectangle is the screen size divided by the scale, so 1080 by 2340 at 1.5
        // becomes 720 by 1560 units.
        Assert.Equal(w / expected, r.width, 2);
        Assert.Equal(h / expected, r.height, 2);
    }

    [Fact]
    public void AnchorsPlaceAndStretchElementsInTheirParent()
    {
        var panel = Element("panel", 360, 640, 600, 400);
        var corner = Element("corner", panel, 0, 0, 50, 50);
        corner.anchorMin = corner.anchorMax = new Vector2(1, 1);
        corner.pivot = new Vector2(1, 1);
        corner.anchoredPosition = new Vector2(-10, -10);
        var stretch = Element("stretch", panel, 0, 0, 0, 0);
        stretch.anchorMin = Vector2.Zero;
        stretch.anchorMax = Vector2.One;
        stretch.sizeDelta = new Vector2(-40, -40);
        stretch.anchoredPosition = Vector2.Zero;
        Canvas.FitToScreen(new Vector2(720, 1280));

        // The panel spans 60 to 660 and 440 to 840. The corner's upper right point lies 10 inside
        // (660, 840), at (650, 830), and the stretched element keeps 20 free on each side.
        AssertCorners(corner, 600, 780, 650, 830);
        AssertCorners(stretch, 80, 460, 640, 820);

        // The parent grows: the anchored position and the stretch follow.
        panel.sizeDelta = new Vector2(700, 400);
        AssertCorners(corner, 650, 780, 700, 830);
        AssertCorners(stretch, 30, 460, 690, 820);
        Assert.Equal(new Vector2(-10, -10), corner.anchoredPosition);
    }

    [Fact]
    public void ReparentingKeepsTheAnchoredPositionOrTheWorldPosition()
    {
        var a = Element("a", 200, 200, 200, 200);
        var b = Element("b", 500, 900, 300, 300);
        var child = Element("child", a, 0, 0, 20, 20);
        child.anchorMin = child.anchorMax = new Vector2(0.5f, 0.5f);
        child.anchoredPosition = new Vector2(5, 5);
        Canvas.FitToScreen(new Vector2(720, 1280));

        // The local offset of 5 is kept, so the child jumps to b's centre plus 5. The second call
        // keeps the world position, so the offset is worked out anew: 505 - 200 = 305 and 905 -
        // 200 = 705.
        child.SetParent(b, worldPositionStays: false);
        Assert.Equal(new Vector2(5, 5), child.anchoredPosition);
        AssertNear(new Vector3(505, 905, 0), child.position);

        child.SetParent(a, worldPositionStays: true);
        AssertNear(new Vector3(505, 905, 0), child.position);
        Assert.Equal(new Vector2(305, 705), child.anchoredPosition);
    }

    [Fact]
    public void ScreenPointsTurnIntoLocalPointsOfAScaledCanvas()
    {
        Host.Engine.RenderBackend = new NullRenderBackend(540, 960); // scale 0.75
        var content = Element("content", 360, 640, 400, 400);
        Canvas.FitToScreen(new Vector2(540, 960));

        // The content's centre is (360, 640) · 0.75 = (270, 480) on screen. Offsets of 75 and -30
        // pixels divided by 0.75 give 100 and -40 units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(content, new Vector2(270 + 75, 480 - 30), null, out var local));

        Assert.Equal(100f, local.X, 3);
        Assert.Equal(-40f, local.Y, 3);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(content, new Vector2(345, 450)));
        // 230 pixels from the centre are about 307 units, beyond the half width of 200.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(content, new Vector2(500, 450)));
    }

    [Fact]
    public void SetNativeSizeTakesTheSpritePixels()
    {
        var img = ImageAt("icon", 100, 100, 10, 10);
        var tex = new Texture(Host.Engine.Textures.Register("icon_coin", 86, 90, null));
        img.sprite = Sprite.Create(tex);
        img.SetNativeSize();
        Assert.Equal(new Vector2(86, 90), img.rectTransform.sizeDelta);
    }

    private void AssertCorners(RectTransform rt, float x0, float y0, float x1, float y1)
    {
        // Two opposite corners are enough to fix a rectangle that is not rotated.
        rt.GetWorldCorners(out var bl, out _, out var tr, out _);
        AssertNear(new Vector3(x0, y0, 0), bl);
        AssertNear(new Vector3(x1, y1, 0), tr);
    }

    private static void AssertNear(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-2f, $"expected {e}, got {a}");
}
