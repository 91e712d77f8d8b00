/*
 * Builds the window gallery on a headless host, taps its buttons and reads the resulting window
 * state back through the static ViewHelper instance. Because that state outlives a test instance,
 * it is reset both before the scene is built and on disposal.
 */
using Marvoon.Desktop.Gallery;
using Marvoon.Desktop.Tests.Sdk;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.ui;
using Marvoon.Testing;

namespace Marvoon.Desktop.Tests.Gallery;

/// <summary>The gallery on the headless host: its cards close with their own button and "Replay" brings them all back.</summary>
[Collection(GameSingletons.Name)]
public sealed class GalleryBehaviourTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public GalleryBehaviourTests()
    {
        // The host already exists here, as field initializers run before the constructor body.
        ResetWindows();
        GalleryScene.Build(_host.Engine);
        _host.StepSeconds(GalleryView.SettledSeconds);
    }

    public void Dispose()
    {
        ResetWindows();
        _host.Dispose();
    }

    private static void ResetWindows() => GameProcessState.Reset();

    /// <summary>
    /// Looks a window up by its type's simple name; null means no such window is open, which the
    /// closing check relies on.
    /// </summary>
    private static BaseWindow? Sample(Type sample) => ViewHelper.Instance.GetWindow(sample.Name);

    [Fact]
    public void A_card_closes_with_its_button_and_replay_opens_every_card_again()
    {
        Assert.All(GalleryView.Samples, s => Assert.True(Sample(s)?.IsShow, s.Name + " is not shown"));

        var none = Sample(typeof(SampleNoneWindow))!;
        _host.TapObject(none.transform.Find("content/btnClose")!.gameObject);
        // The close gets a single frame, whereas the replay below gets the full settling time.
        _host.Step();

        Assert.True(none.IsDestroyed);
        Assert.Null(Sample(typeof(SampleNoneWindow)));
        Assert.True(GameSetting.Instance.PlayingSounds.ContainsKey(ViewComponent.ClickSound));

        _host.TapObject(_host.Find("UICanvas/btnReplay")!);
        _host.StepSeconds(GalleryView.SettledSeconds);

        Assert.All(GalleryView.Samples, s => Assert.True(Sample(s)?.IsShow, s.Name + " is not shown after the replay"));
        // Looked up afresh because the instance in none was destroyed.
        var dim = Sample(typeof(SampleNoneWindow))!.windowMask!;
        Assert.Equal(0.55f, dim.alpha, 3);
    }
}
