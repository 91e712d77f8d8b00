using System.Diagnostics;
using Marvoon.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Marvoon.Engine.Raylib.Tests;

/// <summary>Clicks from the X server (xdotool) into a real window: press and release arrive together.</summary>
public sealed class QuickClickTests : IDisposable
{
    private readonly VirtualDisplay _display = VirtualDisplay.EnsureDisplay();

    public void Dispose() => _display.Dispose();

    [Fact]
    public void A_click_whose_press_and_release_fall_in_one_frame_is_a_click()
    {
        var engine = new EngineContext();
        using var host = RaylibHost.Start(engine, new WindowOptions { Width = 540, Height = 960, Resizable = false }, audio: false);
        host.FixedStep = 1f / 60f;
        var began = 0;
        var ended = 0;
        void Frame()
        {
            host.RunFrame();
            if (engine.Input.touchCount == 0) return;
            var phase = engine.Input.GetTouch(0).phase;
            if (phase == TouchPhase.Began) began++;
            if (phase == TouchPhase.Ended) ended++;
        }
        for (var i = 0; i < 3; i++) Frame();
        var at = RL.GetWindowPosition();

        for (var click = 0; click < 3; click++)
        {
            // One xdotool call sends press and release back to back: the next poll sees both.
            XDoTool($"mousemove {(int)at.X + 270} {(int)at.Y + 480 + click * 40} click 1");
            // xdotool returns once the X server has the events, not once the window has read them: on a
            // loaded machine they can reach the next poll several frames later, so run frames until the
            // click is seen (or a generous time has passed), then a few more to catch any doubled phase.
            var giveUp = DateTime.UtcNow.AddSeconds(20);
            while (ended < click + 1 && DateTime.UtcNow < giveUp) Frame();
            for (var i = 0; i < 4; i++) Frame();
        }

        Assert.Equal((3, 3), (began, ended));
    }

    private void XDoTool(string arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
        foreach (var a in arguments.Split(' ')) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _display.Display;
        using var process = Process.Start(start)!;
        Assert.True(process.WaitForExit(10_000), "xdotool did not finish");
        Assert.Equal(0, process.ExitCode);
    }
}
