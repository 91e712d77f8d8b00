using System.Numerics;
using Marvoon.Engine.Raylib;
using Marvoon.Engine.Resources;

namespace Marvoon.Desktop.Tests;

/// <summary>
/// Runs the demo in the real window (under a virtual X server when no display is set), takes a
/// screenshot and checks that the tile, the title and the button show where the layout puts them.
/// </summary>
public sealed class DemoScreenshotTests : IDisposable
{
    private const float Scale = 0.75f; // the default 540 × 960 window shows the 720 × 1280 reference at 3/4

    private readonly string _folder = Directory.CreateTempSubdirectory("marvoon-demo-").FullName;
    private readonly string _images = Path.Combine(FolderResourceSource.LocateDefaultRoot(), "Images");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A reference rectangle (centre and size, y up) in screenshot pixels (top-left corner, y down).</summary>
    private static (double x, double y, double w, double h) OnShot(Vector2 centre, Vector2 size) =>
        ((centre.X - size.X / 2) * Scale, (1280 - centre.Y - size.Y / 2) * Scale, size.X * Scale, size.Y * Scale);

    private double[] PictureGrid(string picture, double fx0, double fy0, double fx1, double fy1)
    {
        using var png = PngPixels.Load(Path.Combine(_images, Path.GetFileName(picture) + ".png"));
        return png.GreyGrid(png.Width * fx0, png.Height * fy0, png.Width * (fx1 - fx0), png.Height * (fy1 - fy0));
    }

    private static double[] ShotGrid(PngPixels shot, Vector2 centre, Vector2 size, double fx0, double fy0, double fx1, double fy1)
    {
        var (x, y, w, h) = OnShot(centre, size);
        return shot.GreyGrid(x + w * fx0, y + h * fy0, w * (fx1 - fx0), h * (fy1 - fy0));
    }

    [Fact]
    public void TheDemoShowsItsTileTitleAndButtonWhereTheyBelong()
    {
        using var display = VirtualDisplay.EnsureDisplay(inProcess: false);
        var shotPath = Path.Combine(_folder, "demo.png");
        var run = ProgramRunner.Run(["--demo", "--data-dir", Path.Combine(_folder, "data"), "--frames", "20", "--screenshot", shotPath],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        using var shot = PngPixels.Load(shotPath);
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        // The upper tile: its picture, not another tile's, within the inner part (edges blend with neighbours).
        var tile = ShotGrid(shot, DemoScene.UpperTileCentre, new Vector2(DemoScene.TileSize), 0.15, 0.15, 0.85, 0.85);
        var own = PngPixels.Similarity(tile, PictureGrid(DemoScene.UpperTilePicture, 0.15, 0.15, 0.85, 0.85));
        var other = PngPixels.Similarity(tile, PictureGrid("Images/cube_1_1", 0.15, 0.15, 0.85, 0.85));
        Assert.True(own > 0.95, $"the upper tile does not look like its picture (similarity {own:0.000})");
        Assert.True(own > other + 0.04, $"the upper tile looks as much like another picture ({own:0.000} vs {other:0.000})");

        // The button: its left end (clear of the label) looks like the button picture and is green.
        var button = ShotGrid(shot, DemoScene.ButtonCentre, DemoScene.ButtonSize, 0.06, 0.2, 0.25, 0.8);
        var buttonSimilarity = PngPixels.Similarity(button, PictureGrid(DemoScene.ButtonPicture, 0.06, 0.2, 0.25, 0.8));
        Assert.True(buttonSimilarity > 0.95, $"the button does not look like its picture (similarity {buttonSimilarity:0.000})");
        var (bx, by, bw, bh) = OnShot(DemoScene.ButtonCentre, DemoScene.ButtonSize);
        var green = shot.Mean((int)(bx + bw * 0.08), (int)(by + bh * 0.3), (int)(bw * 0.15), (int)(bh * 0.4));
        Assert.True(green.g > green.r + 30 && green.g > green.b + 30, $"the button is not green: {green}");

        // The title: strokes of its dark blue in its box, none just below it.
        var (tx, ty, tw, th) = OnShot(DemoScene.TitleCentre, DemoScene.TitleSize);
        var ink = shot.ShareNear((int)tx, (int)ty, (int)tw, (int)th, 20, 51, 115, 45);
        var below = shot.ShareNear((int)tx, (int)(ty + th), (int)tw, (int)th, 20, 51, 115, 45);
        Assert.InRange(ink, 0.08, 0.6);
        Assert.True(below < 0.01, $"title ink below the title: {below:0.000}");
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenFailsTheRun()
    {
        using var display = VirtualDisplay.EnsureDisplay(inProcess: false);
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "a file where the screenshot's folder should be");
        var run = ProgramRunner.Run(["--demo", "--data-dir", Path.Combine(_folder, "data"), "--frames", "2", "--screenshot", Path.Combine(blocker, "shot.png")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        var said = run.Output + run.Error;
        Assert.True(run.ExitCode == 1 && said.Contains("screenshot could not be written"), $"exit {run.ExitCode}:\n{said}");
    }
}
