/*
 * Opens the login scene on a headless host and checks the consent panel through real taps: links
 * are recorded instead of opened, and acceptance is read back from the preferences. The
 * constructor resets static state, installs the recording launcher and steps the scene before a
 * test looks at it, and Dispose resets the statics again.
 */
using Marvoon.Engine.Application;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Settings;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.Tests.gameplay;
using Marvoon.Game.ui;

namespace Marvoon.Game.Tests.ui;

/// <summary>The consent panel of the first scene: its links, its accept control and its texts.</summary>
public sealed class PrivacyPanelTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly RecordingUrlLauncher _browser = new();

    public PrivacyPanelTests()
    {
        GameSceneFixture.ResetStatics();
        _host = new HeadlessHost();
        // Forcing the reachability keeps the outcome independent of the network of the machine
        // running the test. It is set before the scene opens.
        _host.Engine.App = new AppServices(_host.Engine.DataPath, _browser) { ForcedReachability = NetworkReachability.NotReachable };
        LoginScene.Open(_host.Engine);
        _host.Step(3);
    }

    public void Dispose()
    {
        GameSceneFixture.ResetStatics();
        _host.Dispose();
    }

    /// <summary>
    /// Searches on each access and includes inactive objects, so the component is found even when
    /// its object is switched off.
    /// </summary>
    private PrivacyPanel Panel => _host.Engine.Scenes.FindObjectOfType<PrivacyPanel>(includeInactive: true)!;

    [Fact]
    public void TheLinksOpenTheTermsAndPrivacyPagesOfTheSettingsAndTheWaitGoesOn()
    {
        _host.TapObject("LoginCanvas/privacy/panel/card/links/terms");
        _host.TapObject("LoginCanvas/privacy/panel/card/links/policy");
        // A trailing slash is trimmed from the opened address only, so the configured values must
        // not end in one.
        Assert.Equal([AppSettings.Current.Get(PrivacyPanel.TermsSetting), AppSettings.Current.Get(PrivacyPanel.PolicySetting)],
            _browser.Opened.Select(u => u.OriginalString.TrimEnd('/')).ToArray());
        Assert.True(Panel.panel!.activeSelf);
        // The stored value stays 0, so following a link does not count as consent.
        Assert.Equal(0, _host.Engine.Prefs.GetInt(PrivacyPanel.PrivacyKey));
    }

    [Fact]
    public void WhileAskingTheCodeTextsAreEmptyAndOnlyTheAndroidRootShows()
    {
        var panel = Panel;
        Assert.Equal(("", "", ""), (panel.tip!.text, panel.lable1!.text, panel.btnName!.text));
        Assert.False(panel.lable2!.gameObject.activeSelf);
        Assert.False(panel.lable3!.gameObject.activeSelf);
        Assert.True(panel._adEnterRoot!.activeSelf);
        Assert.False(panel._iosEnterRoot!.activeSelf);
    }

    [Fact]
    public void AcceptStoresTheIntegerOneSavesAndGoesOnOnce()
    {
        var prefs = (Marvoon.Engine.Storage.MemoryPreferenceStore)_host.Engine.Prefs;
        // Opening the scene may already have saved, so only an increase over this count is
        // checked.
        var saves = prefs.SaveCount;
        var calls = new List<bool>();
        Panel.CheckPrivacy(calls.Add);
        _host.TapObject("LoginCanvas/privacy/panel/card/android/accept");
        Assert.Equal(1, prefs.GetInt(PrivacyPanel.PrivacyKey));
        Assert.True(prefs.SaveCount > saves);
        Assert.Equal([true], calls);
        Assert.False(Panel.panel!.activeSelf);

        // Asked again (a later start), it answers at once without showing the panel.
        Panel.CheckPrivacy(calls.Add);
        // The stored 1 answers within the call itself, as no step is made before this check.
        Assert.Equal([true, true], calls);
        Assert.False(Panel.panel!.activeSelf);
    }
}
