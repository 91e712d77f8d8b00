/*
 * Counts how often the backend really draws while the same scene is submitted frame after frame.
 * The render callback builds a fresh draw list each time from two captured locals, colour and
 * text, and the local function Drawn optionally changes one of them, runs a frame and returns how
 * far FramesRendered moved. The assertions form one sequence: each expected 0 or 1 depends on what
 * the frame before it showed.
 */
using Marvoon.Engine.Rendering;
using EngineColor = Marvoon.Engine.Rendering.Color;

namespace Marvoon.Engine.Raylib.Tests;

/// <summary>A window showing a picture that does not change draws it once, not every frame.</summary>
public sealed class IdleFrameTests : IDisposable
{
    private readonly VirtualDisplay _display = VirtualDisplay.EnsureDisplay();
    private readonly string _folder = Directory.CreateTempSubdirectory("marvoon-idle-").FullName;

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        _display.Dispose();
    }

    [Fact]
    public void An_unchanged_frame_is_not_drawn_again_until_something_changes_or_a_screenshot_is_wanted()
    {
        var engine = new EngineContext();
        using var host = RaylibHost.Start(engine, new WindowOptions { Resizable = false }, audio: false);
        var colour = EngineColor.green;
        var text = "12";
        engine.Loop.Render = () =>
        {
            var list = new DrawList { ClearColor = EngineColor.black };
            list.AddQuad(0, new(10, 10), new(110, 10), new(110, 110), new(10, 110), new Rect(0, 0, 1, 1), colour);
            // The new string instance makes sure the comparison goes by content: comparing
            // references would see a change in each frame and the zeros below would fail.
            list.AddText(new string(text), new(10, 200), 30, 0, EngineColor.white); // equal texts, different strings
            host.Backend.Render(list);
        };
        host.Backend.SkipUnchanged = true;
        int Drawn(Action? change = null, string? shot = null)
        {
            // The change is applied before the frame runs, so its effect belongs to the frame
            // being counted.
            change?.Invoke();
            var before = host.Backend.FramesRendered;
            host.RunFrame(shot);
            return host.Backend.FramesRendered - before;
        }

        Assert.Equal(1, Drawn());
        Assert.Equal(0, Drawn());
        Assert.Equal(0, Drawn());
        Assert.Equal(1, Drawn(() => colour = EngineColor.red));
        Assert.Equal(0, Drawn());
        Assert.Equal(1, Drawn(() => text = "13"));
        var shot = Path.Combine(_folder, "shot.png");
        // Nothing has changed since the "13" frame, so this draw is owed to the screenshot request
        // alone.
        Assert.Equal(1, Drawn(shot: shot));
        using var px = new Shot(shot);
        px.AssertColor("the quad of the last change", 20, 20, 80, 80, 255, 0, 0, 40);

        // Automation draws every frame, so the same frames give the same pictures.
        host.Backend.SkipUnchanged = false;
        Assert.Equal(1, Drawn());
        Assert.Equal(1, Drawn());
    }
}
