/*
 * Builds the demo scene on a headless host and checks it by tapping points on the canvas and
 * stepping simulated time. The constructor builds the scene and runs one step, so each test begins
 * with a laid-out panel; results are read from object names, the message text, a tile's scale and
 * the silent audio backend's play count.
 */
using System.Numerics;
using Marvoon.Engine.Audio;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Logging;
using Marvoon.Engine.UI;

namespace Marvoon.Desktop.Tests;

/// <summary>The demo's behaviour on the headless host.</summary>
public sealed class DemoSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public DemoSceneTests()
    {
        DemoScene.Build(_host.Engine);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private float TileScale => _host.Find("Upper 0-0")!.transform.localScale.X;

    [Fact]
    public void EveryPictureAndTheFontLoad()
    {
        using var cap = Log.Capture();
        // The shared host loaded its assets in the constructor, before the capture began, so a
        // second host is built here for its loading errors to be recorded.
        var fresh = new HeadlessHost();
        DemoScene.Build(fresh.Engine);
        fresh.Step();
        Assert.False(cap.Contains("", LogLevel.Error), "the demo logged an error");
        Assert.True(fresh.Engine.Assets.DefaultFont.HasAtlas);
        fresh.Dispose();
    }

    [Fact]
    public void ThePlayButtonPlaysTheSoundAndMakesTheTopTilesJump()
    {
        var audio = (SilentAudioBackend)_host.Engine.AudioBackend;
        _host.Tap(_host.CenterOf("Canvas/Panel/Button"));
        Assert.Equal(1, audio.PlayCount);
        Assert.Equal("Pressed once", _host.Find("Canvas/Panel/Message")!.GetComponent<Text>()!.text);

        _host.StepSeconds(0.1f);
        // 0.1 s after the tap the tile must be visibly enlarged; at 0.4 s in all it must be back
        // at 1 to three decimals, so the jump leaves no lasting change of scale.
        Assert.InRange(TileScale, 1.05f, 1.25f);
        _host.StepSeconds(0.3f);
        Assert.Equal(1f, TileScale, 3);

        // A second press checks that the count carries on and that the wording changes from "once"
        // to a number.
        _host.Tap(_host.CenterOf("Canvas/Panel/Button"));
        Assert.Equal(2, audio.PlayCount);
        Assert.Equal("Pressed 2 times", _host.Find("Canvas/Panel/Message")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void TheCloseButtonHidesThePanelForAMoment()
    {
        _host.Tap(_host.CenterOf("Canvas/Panel/Close"));
        // A hidden panel is not found by its path, so null stands for closed. The extra 0.05 s
        // below steps just past the reopening time.
        Assert.Null(_host.Find("Canvas/Panel"));
        _host.StepSeconds(DemoScene.ReopenSeconds + 0.05f);
        Assert.NotNull(_host.Find("Canvas/Panel"));
    }

    [Fact]
    public void ATapBesideTheButtonDoesNothing()
    {
        var audio = (SilentAudioBackend)_host.Engine.AudioBackend;
        // The button's edge is half its width from the centre, so shifting by the full width puts
        // the tap clearly outside it at the same height.
        _host.Tap(_host.CenterOf("Canvas/Panel/Button") + new Vector2(DemoScene.ButtonSize.X, 0));
        Assert.Equal(0, audio.PlayCount);
    }
}
