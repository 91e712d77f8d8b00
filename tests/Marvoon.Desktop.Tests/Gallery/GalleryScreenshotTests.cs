using System.Numerics;
using Marvoon.Desktop.Gallery;
using Marvoon.Engine.Raylib;
using Marvoon.Engine.Resources;

namespace Marvoon.Desktop.Tests.Gallery;

/// <summary>
/// Runs the window gallery in the real window (under a virtual X server when no display is set) and
/// checks that every sample card rests where its layout (or its animation) puts it, over a dimmed scene.
/// </summary>
public sealed class GalleryScreenshotTests : IDisposable
{
    private const float Scale = 0.75f; // the default 540 × 960 window shows the 720 × 1280 reference at 3/4

    private readonly string _folder = Directory.CreateTempSubdirectory("marvoon-gallery-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Card centres in canvas units from the canvas centre (y up), by sample.</summary>
    public static TheoryData<string, float, float> Cards => new()
    {
        { "None", -165, 360 },
        { "Scale", 165, 360 },
        { "Fade", -165, 0 },
        { "MoveFromLeft", 165, 0 },
        { "MoveToRight", -165, -360 },
    };

    /// <summary>A point in canvas units from the centre as a screenshot pixel (top-left origin, y down).</summary>
    private static (int x, int y) OnShot(float cx, float cy) => ((int)((360 + cx) * Scale), (int)((640 - cy) * Scale));

    private static PngPixels? _shot;
    private static readonly object ShotLock = new();

    private PngPixels Shot()
    {
        lock (ShotLock)
        {
            if (_shot is not null) return _shot;
            // The gallery runs in a child given DISPLAY; this process's own DISPLAY stays untouched, since the
            // in-process window tests running beside this class open their windows from it.
            using var display = VirtualDisplay.EnsureDisplay(inProcess: false);
            var shotPath = Path.Combine(_folder, "gallery.png");
            var frames = (int)Math.Ceiling(GallerySceneSeconds * 60);
            var run = ProgramRunner.Run(["--gallery", "--data-dir", Path.Combine(_folder, "data"), "--frames", frames.ToString(), "--screenshot", shotPath],
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
            _shot = PngPixels.Load(shotPath);
            return _shot;
        }
    }

    private static float GallerySceneSeconds => GalleryView.SettledSeconds + 0.3f;

    [Theory]
    [MemberData(nameof(Cards))]
    public void Every_sample_card_rests_at_its_place_with_its_ribbon(string sample, float cx, float cy)
    {
        var shot = Shot();
        var (x, y) = OnShot(cx, cy);

        // The cream panel below the icon, clear of the text.
        var panel = shot.Mean(x - 60, y + 10, 40, 12);
        Assert.True(panel.r > 200 && panel.g > 185 && panel.b > 140 && panel.r > panel.b + 20, $"{sample}: no panel at its place: {panel}");

        // The red ribbon on the card's top edge, in its band above the caption's letters.
        var (rx, ry) = OnShot(cx, cy + 178);
        var ribbon = shot.Mean(rx - 6, ry - 1, 12, 3);
        Assert.True(ribbon.r > ribbon.g + 60 && ribbon.r > ribbon.b + 60, $"{sample}: no ribbon over the card: {ribbon}");
    }

    [Fact]
    public void The_scene_behind_the_windows_is_dimmed()
    {
        var shot = Shot();
        using var picture = PngPixels.Load(Path.Combine(FolderResourceSource.LocateDefaultRoot(), "Images", "bg_hall.png"));

        // A patch of background clear of every card: right column, between the second row and the replay button.
        var (x, y) = OnShot(165, -190);
        var seen = shot.Mean(x - 20, y - 10, 40, 20);
        var (px, py) = ((int)(360 + 165), (int)(640 + 190));
        var original = picture.Mean(px - 27, py - 13, 54, 27);

        var kept = 1 - 0.55;
        foreach (var (s, o) in new[] { (seen.r, original.r), (seen.g, original.g), (seen.b, original.b) })
        {
            Assert.InRange(s, o * kept - 18, o * kept + 18);
        }
    }

    [Fact]
    public void Nothing_is_left_where_the_sliding_card_started()
    {
        var shot = Shot();
        // The right column of the last row shows the scene's replay button, not a card.
        var (x, y) = OnShot(165, -360);
        var button = shot.Mean(x - 100, y + 20, 40, 10);
        Assert.True(button.g > button.r + 15 && button.g > button.b + 15, $"no (dimmed green) replay button: {button}");
        Assert.Equal((540, 960), (shot.Width, shot.Height));
    }
}
