/*
 * Runs the render backend in a real window and judges it by screenshots, log entries and its own
 * counters. A test registers PNG pictures made in memory, fills a draw list, hands it over through
 * the loop's Render callback and runs frames on the host; the list is read again at each frame, so
 * changing it changes the next picture. Draw list coordinates are relative to the viewport, while
 * Shot reads window pixels, so the letterbox offset has to be added where there are bars.
 */
using System.Numerics;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineColor = Marvoon.Engine.Rendering.Color;

namespace Marvoon.Engine.Raylib.Tests;

/// <summary>Draws a hand-made draw list in a real window (under Xvfb when no display is set) and reads the screenshot back.</summary>
public sealed class RenderBackendTests : IDisposable
{
    /// <summary>
    /// Set up as a field so that a display exists before a test body starts its host.
    /// </summary>
    private readonly VirtualDisplay _display = VirtualDisplay.EnsureDisplay();
    /// <summary>
    /// A fresh folder for each test instance, so screenshots of different tests cannot collide.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("marvoon-render-").FullName;

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        _display.Dispose();
    }

    [Fact]
    public void QuadsClipsAndTextLandWhereTheDrawListPutsThemInsideTheLetterbox()
    {
        using var cap = Log.Capture();
        var engine = new EngineContext();
        // 600 x 960: the 540 x 960 viewport sits at x = 30 with bars either side.
        using var host = RaylibHost.Start(engine, new WindowOptions { Width = 600, Height = 960, Resizable = false }, audio: false);
        // Registering needs only the PNG bytes; the picture counts as uploaded after a frame has
        // drawn it.
        var corners = engine.Textures.Register("corners", 2, 2, CornersPng());
        // Too wide for the atlas: a texture of its own.
        var wide = engine.Textures.Register("wide", 1100, 20, Png(RL.GenImageColor(1100, 20, new Raylib_cs.Color(255, 0, 255, 255))));
        var list = new DrawList { ClearColor = new EngineColor(0.2f, 0.4f, 0.6f) };
        list.AddQuad(0, new(10, 10), new(110, 10), new(110, 110), new(10, 110), new Rect(0, 0, 1, 1), new EngineColor(1, 1, 0));
        // The source rectangle is in texels, so 2 x 2 covers the whole picture and each texel
        // fills 50 x 50 pixels.
        list.AddQuad(corners.Id, new(200, 10), new(300, 10), new(300, 110), new(200, 110), new Rect(0, 0, 2, 2), EngineColor.white);
        // Drawn over a wide area but clipped to 50 x 50.
        list.AddClipBegin(new Rect(350, 10, 50, 50));
        // Without the clip this would cover x 320 to 520 and y 0 to 200, which includes the places
        // sampled left of and below the clip.
        list.AddQuad(0, new(320, 0), new(520, 0), new(520, 200), new(320, 200), new Rect(0, 0, 1, 1), EngineColor.green);
        list.AddClipEnd();
        // A half-transparent white over the clear colour, and a texture nobody registered.
        list.AddQuad(0, new(10, 300), new(110, 300), new(110, 400), new(10, 400), new Rect(0, 0, 1, 1), new EngineColor(1, 1, 1, 0.5f));
        list.AddQuad(999, new(200, 300), new(300, 300), new(300, 400), new(200, 400), new Rect(0, 0, 1, 1), EngineColor.white);
        // Registration accepts these bytes and returns an id; the failure shows up as a logged
        // error and an empty place in the picture.
        var broken = engine.Textures.Register("broken", 2, 2, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4]);
        list.AddQuad(broken.Id, new(350, 300), new(450, 300), new(450, 400), new(350, 400), new Rect(0, 0, 2, 2), EngineColor.white);
        list.AddQuad(wide.Id, new(10, 600), new(310, 600), new(310, 640), new(10, 640), new Rect(0, 0, 1100, 20), EngineColor.white);
        list.AddText("HELLO", new Vector2(10, 500), 40, 2, EngineColor.white);
        engine.Loop.Render = () => host.Backend.Render(list);

        var shot = Path.Combine(_folder, "shot.png");
        host.FixedStep = 1f / 60f;
        host.RunFrame();
        // The second frame matters: with a single one, the checks that each fault is logged once
        // would prove nothing.
        host.RunFrame(shot);

        using var px = new Shot(shot);
        Assert.Equal((600, 960), (px.Width, px.Height));
        // Half of the spare width: (600 - 540) / 2 = 30.
        const int ox = 30;
        // Samples stay a few pixels inside each area, here 25 of the bar's 30, so that an edge
        // does not shift the mean.
        px.AssertColor("left bar", 0, 0, 25, 960, 0, 0, 0, 4);
        px.AssertColor("right bar", 575, 0, 25, 960, 0, 0, 0, 4);
        // The clear colour in bytes: 0.2, 0.4 and 0.6 times 255 give 51, 102 and 153.
        px.AssertColor("clear colour", ox + 150, 150, 30, 30, 51, 102, 153, 4);
        px.AssertColor("solid quad", ox + 20, 20, 80, 80, 255, 255, 0, 4);
        // The texture's corners keep their places (no flip, no mirror).
        px.AssertColor("top-left texel", ox + 215, 15, 20, 20, 255, 0, 0, 40);
        px.AssertColor("top-right texel", ox + 265, 15, 20, 20, 0, 255, 0, 40);
        px.AssertColor("bottom-right texel", ox + 265, 85, 20, 20, 0, 0, 255, 40);
        px.AssertColor("bottom-left texel", ox + 215, 85, 20, 20, 255, 255, 255, 40);
        px.AssertColor("inside the clip", ox + 355, 15, 40, 40, 0, 255, 0, 4);
        px.AssertColor("left of the clip", ox + 325, 15, 20, 40, 51, 102, 153, 4);
        px.AssertColor("below the clip", ox + 355, 70, 40, 40, 51, 102, 153, 4);
        // Half white over the clear colour: 51 becomes (51 + 255) / 2 = 153, 102 becomes 178.5 and
        // 153 becomes 204.
        px.AssertColor("half-transparent quad", ox + 20, 310, 80, 80, 153, 179, 204, 6);
        px.AssertColor("unregistered texture draws nothing", ox + 210, 310, 80, 80, 51, 102, 153, 4);
        px.AssertColor("unreadable picture draws nothing", ox + 360, 310, 80, 80, 51, 102, 153, 4);
        // Glyph shapes are not compared: the text must cover some of the region, yet not fill it
        // as a solid block would.
        Assert.InRange(px.ShareDiffering(ox + 10, 500, 150, 40, 51, 102, 153), 0.1, 0.9);
        // Each fault is logged once, not every frame.
        Assert.Single(cap.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("texture 999 is not registered"));
        Assert.Single(cap.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("texture 'broken' is not a readable PNG picture"));
        px.AssertColor("own texture", ox + 20, 605, 280, 30, 255, 0, 255, 4);
        // The two are "corners" and "wide"; the broken picture and the unknown id 999 add nothing.
        // Only "corners" needs an atlas page.
        Assert.Equal(2, host.Backend.UploadedCount);
        Assert.Equal(1, host.Backend.AtlasPages);
        Assert.Equal(2, host.FrameTimes.Count);
    }

    [Fact]
    public void APictureReleasedAndLoadedAgainTakesItsOldAtlasPlace()
    {
        var engine = new EngineContext();
        using var host = RaylibHost.Start(engine, new WindowOptions(), audio: false);
        var list = new DrawList();
        engine.Loop.Render = () => host.Backend.Render(list);
        host.FixedStep = 1f / 60f;
        var png = CornersPng();

        // Each round registers the same name and bytes again after a release, as happens when a
        // screen is closed and reopened.
        for (var round = 0; round < 3; round++)
        {
            var info = engine.Textures.Register("corners", 2, 2, png);
            // The list still holds the id released in the round before, so it is emptied before
            // the next frame draws it.
            list.Clear();
            list.AddQuad(info.Id, new(0, 0), new(100, 0), new(100, 100), new(0, 100), new Rect(0, 0, 2, 2), EngineColor.white);
            host.RunFrame();
            Assert.True(host.Backend.IsUploaded(info.Id));
            engine.Textures.Release(info.Id);
            // The registry and the backend are told separately; releasing in one is followed here
            // by releasing in the other.
            host.Backend.ReleaseTexture(info.Id);
        }
        var other = engine.Textures.Register("other", 2, 2, Png(RL.GenImageColor(2, 2, Raylib_cs.Color.Red)));
        list.Clear();
        list.AddQuad(other.Id, new(0, 0), new(100, 0), new(100, 100), new(0, 100), new Rect(0, 0, 2, 2), EngineColor.white);
        host.RunFrame();

        // Two places: one for "corners", reused in all three rounds and kept after its release,
        // and one for "other". A new place per round would give four.
        Assert.Equal(2, host.Backend.AtlasPictures);
        // The released "corners" no longer counts as uploaded, although its atlas place remains.
        Assert.Equal(1, host.Backend.UploadedCount);
    }

    [Fact]
    public void PicturesDecodedAheadDrawAsTheirOwnAndAReleasedOneIsDropped()
    {
        var engine = new EngineContext();
        var red = engine.Textures.Register("red", 4, 4, Png(RL.GenImageColor(4, 4, new Raylib_cs.Color(255, 0, 0, 255))));
        // Too tall for the atlas: a texture of its own.
        var blue = engine.Textures.Register("blue", 4, 1100, Png(RL.GenImageColor(4, 1100, new Raylib_cs.Color(0, 0, 255, 255))));
        var unused = engine.Textures.Register("unused", 4, 4, Png(RL.GenImageColor(4, 4, Raylib_cs.Color.Green)));
        var broken = engine.Textures.Register("broken", 2, 2, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4]);
        // Decoded before there is a window, as a start-up does while its window opens.
        var decoded = new DecodedPictures();
        decoded.DecodeAll(engine.Textures.Registered());
        // Red, blue and unused; the broken picture yields no decoded entry.
        Assert.Equal(3, decoded.Count);

        using var host = RaylibHost.Start(engine, new WindowOptions(), audio: false);
        // Handed over before the first frame, so that the first draw can take the pictures from
        // here.
        host.Backend.Decoded = decoded;
        var list = new DrawList();
        list.AddQuad(red.Id, new(0, 0), new(100, 0), new(100, 100), new(0, 100), new Rect(0, 0, 4, 4), EngineColor.white);
        // Only the top 100 of the 1100 rows are drawn.
        list.AddQuad(blue.Id, new(200, 0), new(300, 0), new(300, 100), new(200, 100), new Rect(0, 0, 4, 100), EngineColor.white);
        list.AddQuad(broken.Id, new(400, 0), new(500, 0), new(500, 100), new(400, 100), new Rect(0, 0, 2, 2), EngineColor.white);
        engine.Loop.Render = () => host.Backend.Render(list);
        host.FixedStep = 1f / 60f;
        var shot = Path.Combine(_folder, "decoded.png");
        // The capture covers just this frame, so the error has to come from drawing and not from
        // the earlier DecodeAll.
        using (var cap = Log.Capture())
        {
            host.RunFrame(shot);
            Assert.True(cap.Contains("'broken' is not a readable PNG picture"));
        }

        using var px = new Shot(shot);
        px.AssertColor("red picture", 20, 20, 60, 60, 255, 0, 0, 4);
        px.AssertColor("blue picture", 220, 20, 60, 60, 0, 0, 255, 4);
        // Drawing took red and blue out of the store, which leaves the picture that was never
        // drawn.
        Assert.Equal(1, decoded.Count);
        // Releasing a picture that was never uploaded must also drop its decoded copy, or the
        // store would keep holding it.
        host.Backend.ReleaseTexture(unused.Id);
        Assert.Equal(0, decoded.Count);
    }

    [Fact]
    public void AResizedWindowRefitsTheViewportWithBars()
    {
        var engine = new EngineContext();
        using var host = RaylibHost.Start(engine, new WindowOptions(), audio: false);
        var list = new DrawList { ClearColor = new EngineColor(0.2f, 0.4f, 0.6f) };
        engine.Loop.Render = () => host.Backend.Render(list);
        host.FixedStep = 1f / 60f;
        Assert.Equal(new Vector2(540, 960), host.Backend.ScreenSize);

        RL.SetWindowSize(1000, 960);
        // The X server answers the resize asynchronously: run frames until the window has its new width
        // (a generous bound, as a loaded server can take many frames), not a fixed count of frames.
        var giveUp = DateTime.UtcNow.AddSeconds(20);
        while (host.Window.Width != 1000 && DateTime.UtcNow < giveUp) host.RunFrame();
        host.RunFrame(); // the GL driver takes up the new buffer size on the frame after the resize
        var shot = Path.Combine(_folder, "resized.png");
        host.RunFrame(shot);

        // The height still fits, so the scale stays 540 / 720 = 0.75 and the extra width is split:
        // (1000 - 540) / 2 = 230. If the wait above ran out of time, the test fails here.
        Assert.Equal(new Viewport(new Vector2(230, 0), new Vector2(540, 960), 0.75f), host.Window.Viewport);
        // Drawing code sees the same screen size as before the resize; only the offset in the
        // window moved.
        Assert.Equal(new Vector2(540, 960), host.Backend.ScreenSize);
        using var px = new Shot(shot);
        px.AssertColor("left bar", 0, 0, 225, 960, 0, 0, 0, 4);
        px.AssertColor("viewport", 235, 0, 530, 960, 51, 102, 153, 4);
        px.AssertColor("right bar", 775, 0, 225, 960, 0, 0, 0, 4);
    }

    /// <summary>A 2 × 2 PNG: red, green on top; white, blue below.</summary>
    private static byte[] CornersPng()
    {
        // Starts all white, so the pixel at (0, 1) needs no drawing of its own.
        var image = RL.GenImageColor(2, 2, Raylib_cs.Color.White);
        RL.ImageDrawPixel(ref image, 0, 0, new Raylib_cs.Color(255, 0, 0, 255));
        RL.ImageDrawPixel(ref image, 1, 0, new Raylib_cs.Color(0, 255, 0, 255));
        RL.ImageDrawPixel(ref image, 1, 1, new Raylib_cs.Color(0, 0, 255, 255));
        return Png(image);
    }

    /// <summary>The picture as PNG file bytes (the picture is freed).</summary>
    private static unsafe byte[] Png(Image image)
    {
        var size = 0;
        // The native call expects a C string, and a u8 literal's array does not include the
        // terminating zero, so it is appended.
        var ext = ".png"u8.ToArray().Append((byte)0).ToArray();
        byte* data;
        fixed (byte* e = ext) data = RL.ExportImageToMemory(image, (sbyte*)e, &size);
        // Copied into a managed array first, because the native buffer is freed on the next line.
        var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
        RL.MemFree(data);
        // This method takes ownership of the image: callers must not use or unload it afterwards.
        RL.UnloadImage(image);
        return bytes;
    }
}
