/*
 * Plays the game without a window, from its first scene through consent, hall and a level and
 * back, by stepping a HeadlessHost and tapping objects by their scene path. One host stands for
 * one run of the program, while the preference store outlives it, so Restart acts as closing and
 * reopening the same install. xUnit builds a new instance for each test, so a test begins with its
 * own store and a run already opened at the login scene. Tests that need stored values write them
 * first and then call Restart.
 */
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Storage;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.Tests.gameplay;
using Marvoon.Game.ui;
using Marvoon.Game.windows;

namespace EndToEnd.Tests;

/// <summary>The game as a player starts it: first scene, consent, loading screen, hall, a level, and back.</summary>
public sealed class StartUpFlowTests : IDisposable
{
    private readonly MemoryPreferenceStore _prefs = new();
    private HeadlessHost _host;

    public StartUpFlowTests()
    {
        _host = NewRun();
    }

    public void Dispose()
    {
        GameSceneFixture.ResetStatics();
        _host.Dispose();
    }

    // A new run of the program on the same install: only the preference store is kept.
    private HeadlessHost NewRun()
    {
        // The game keeps state in statics, which would otherwise carry over from the previous run
        // in this process.
        GameSceneFixture.ResetStatics();
        var host = new HeadlessHost();
        // The kept store goes in before the login scene opens, so that what start-up reads comes
        // from the earlier run.
        host.Engine.Prefs = _prefs;
        LoginScene.Open(host.Engine);
        return host;
    }

    private void Restart()
    {
        _host.Dispose();
        _host = NewRun();
    }

    private HallHomeView? Hall() => _host.Engine.Scenes.FindObjectOfType<HallHomeView>();

    /// <summary>
    /// Finding the hall is not enough: it must have finished its init, and the loading scene must
    /// exist and be inactive. A missing loading scene counts as not ready.
    /// </summary>
    private bool HallIsInteractive() => Hall() is { IsInit: true } && GameLoadingScene.Instance is { gameObject.activeSelf: false };

    private string LevelText() => _host.Find("HallCanvas/hall_home/levelBadge/label")!.GetComponent<Text>()!.text;

    private string CoinText() => _host.Find("HallCanvas/hall_home/top/coinBar/num")!.GetComponent<Text>()!.text;

    [Fact]
    public void ANewInstallAsksConsentThenTheHallStartsLevelOneAndAWinComesBackToTheHallAtLevelTwo()
    {
        _host.Step(3);
        Assert.NotNull(_host.Find("LoginCanvas/privacy/panel/card/android/accept"));
        Assert.Null(Hall());
        // Nothing moves on while the panel waits.
        _host.StepSeconds(2f);
        Assert.Null(Hall());

        _host.TapObject("LoginCanvas/privacy/panel/card/android/accept");
        Assert.Equal(1, _prefs.GetInt(PrivacyPanel.PrivacyKey));
        Assert.True(_host.StepUntil(HallIsInteractive, 300), "the hall did not come up");
        Assert.Equal("Level 1", LevelText());
        Assert.Equal("0", CoinText());

        _host.TapObject("HallCanvas/hall_home/startBtn");
        Assert.True(_host.StepUntil(() => _host.Engine.Scenes.FindObjectOfType<GameController>() is { LastStart: LevelInitResult.Ready }, 300));
        Assert.True(ZuConst.IsGaming);
        Assert.Equal(1, LevelManager.curLevel);

        // Taken while the level is up, because its gift boxes are read for the coin sum after the
        // hall has replaced it.
        var view = _host.Engine.Scenes.FindObjectOfType<GameSceneView>()!;
        var bot = new PlayerBot(_host);
        // The move limit keeps a stuck level from looping forever; the wait below then fails with
        // its message.
        for (var move = 0; move < 400 && Hall() is null; move++) bot.Move();
        Assert.True(_host.StepUntil(HallIsInteractive, 300), "the won level did not lead back to the hall");
        Assert.False(ZuConst.IsGaming);
        Assert.Equal("Level 2", LevelText());
        // The level's coins, and those of chests that opened on the way.
        var coins = LevelConfigModel.Instance.GetLevelCoinCount(1)
                    + view.giftBoxs.Where(b => b.hasOpen).SelectMany(b => b.rewardList).Where(r => r.id == 4).Sum(r => r.count);
        // Without this, a level worth no coins could let the equalities below pass on zero.
        Assert.True(LevelConfigModel.Instance.GetLevelCoinCount(1) > 0);
        Assert.Equal(coins, UserInfoModel.Instance.data.coin);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), CoinText());
    }

    [Fact]
    public void ASecondStartSkipsConsentAndShowsTheLevelReached()
    {
        PrivacyPanel.RecordConsent();
        _prefs.SetString(ZuConst.KEY_GUEST_INFO, "{\"currentLevel\": 7, \"coin\": 120}");
        Restart();
        Assert.True(_host.StepUntil(HallIsInteractive, 300));
        Assert.Null(_host.Find("LoginCanvas/privacy/panel"));
        Assert.Equal("Level 7", LevelText());
        Assert.Equal("120", CoinText());
    }

    [Theory]
    [InlineData("1")]   // a text, not the integer the accept control stores
    [InlineData(null)]  // never answered
    public void ConsentStoredAsAnythingButANonZeroIntegerIsAskedAgain(string? stored)
    {
        // The null case stores the integer 0 rather than leaving the key absent; a store without
        // the key is what the new-install test starts from.
        if (stored is not null) _prefs.SetString(PrivacyPanel.PrivacyKey, stored);
        else _prefs.SetInt(PrivacyPanel.PrivacyKey, 0);
        Restart();
        _host.StepSeconds(1f);
        Assert.NotNull(_host.Find("LoginCanvas/privacy/panel"));
        Assert.Null(Hall());
    }

    [Fact]
    public void TheFirstSceneSetsTheEngineUpAndTheQuitIsReportedOnceWhateverTheScenesBetween()
    {
        PrivacyPanel.RecordConsent();
        Restart();
        Assert.True(_host.StepUntil(HallIsInteractive, 300));
        var app = _host.Engine.App;
        Assert.Equal((60, false, false), (app.TargetFrameRate, app.MultiTouchEnabled, Marvoon.Engine.Logging.Log.EngineOutputEnabled));
        Assert.True(ScreenHelper.isInit);

        // Going on to the level takes the run through login, hall and game scenes, so a quit
        // handler added again by each scene would show up as repeated entries.
        GameLoadingScene.ShowGame();
        Assert.True(_host.StepUntil(() => _host.Engine.Scenes.FindObjectOfType<GameController>() is not null, 300));
        using var log = Marvoon.Engine.Logging.Log.Capture();
        _host.Engine.Scenes.NotifyApplicationQuit();
        // Single fails on no match as well as on two; other messages may be logged freely.
        Assert.Single(log.Entries, e => e.Message == "OnApplicationQuit");
    }
}
