/*
 * Drives the windows that follow a win, a loss or a pause by taps and keys, and checks what they
 * pay, save, log and open next. A test begins with Open, which builds the desktop platform with
 * chosen ad behaviour, loads the ads, starts a level and listens for its result.
 * Journey.FillTheTray or WinWithBot then brings the level to its end, or the test pops a window up
 * directly. Tap and WatchVideo move through the windows, and Bi reads back the analytics records.
 * The game keeps its state in static singletons, so Reset runs before and after each test.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using EndToEnd.Tests.Journeys;
using Marvoon.Desktop.Ads;
using Marvoon.Desktop.Sdk;
using Marvoon.Engine.Application;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Input;
using Marvoon.Engine.Settings;
using Marvoon.Engine.UI;
using Marvoon.Game.ads;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.platform;
using Marvoon.Game.Tests.gameplay;
using Marvoon.Game.ui;
using Marvoon.Game.windows;

namespace EndToEnd.Tests;

/// <summary>
/// The loop of play on the headless host with the desktop ad network answering through the real SDK bridge:
/// win, chest rewards, success; full tray, revive, fail, retry; pause, home; the piggy bank.
/// </summary>
public sealed class ResultWindowsTests : IDisposable
{
    /// <summary>
    /// Twenty frames make one second of game time; the tolerances on fill amounts allow for this
    /// coarse step.
    /// </summary>
    private const float Dt = 0.05f;

    private readonly HeadlessHost _host;
    /// <summary>
    /// Names of the win and fail notices heard since the level opened. The same list is handed to
    /// RegisterListener along with the handlers.
    /// </summary>
    private readonly List<string> _heard = [];
    /// <summary>
    /// Set by Open; Network and Bi depend on it and cannot be used earlier.
    /// </summary>
    private DesktopPlatform _platform = null!;

    /// <summary>
    /// Statics are cleared before the new engine is published, so nothing from an earlier test
    /// reaches it. Reachability is forced so that the ads do not depend on the machine's own
    /// network.
    /// </summary>
    public ResultWindowsTests()
    {
        Reset();
        _host = new HeadlessHost();
        GameServices.Engine = _host.Engine;
        ((AppServices)_host.Engine.App).ForcedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public void Dispose()
    {
        Reset();
        _host.Dispose();
    }

    /// <summary>
    /// Clears the process-wide state these tests touch. A new singleton that a test changes has to
    /// be added here, or its state leaks into the next test.
    /// </summary>
    private static void Reset()
    {
        GameSceneFixture.ResetStatics();
        androidSDKInterface.Reset();
        SDKBaseInfo.Reset();
        PlatformHelper.Reset();
        NativePlatform.Reset();
        TCP.Reset();
        VendraController.ResetInstance();
        AdsConfigModel.ResetInstance();
        InsertAdConfigModel.ResetInstance();
        BiEnvelopeSources.Reset();
    }

    private DesktopAdNetwork Network => _platform.Sdk.Ads;

    /// <summary>The desktop ad network with every kind loaded, then the level.</summary>
    private GameSceneView Open(int level, Action? before = null, bool adsLoad = true, bool playbackError = false)
    {
        // With hands back changed settings that are used for this platform alone; the global
        // settings keep their values. A load delay of 0.2 s is well inside the one second stepped
        // below, so the ads are ready when the level starts.
        var settings = AppSettings.Current.With(DesktopAdSettings.LoadDelayKey, "0.2");
        if (!adsLoad) settings = settings.With(DesktopAdSettings.LoadFailKey, "true");
        if (playbackError) settings = settings.With(DesktopAdSettings.PlaybackErrorKey, "true");
        _platform = new DesktopPlatform(_host.Engine, settings);
        // The platform has to be current before the SDK is initialised, because the ad calls that
        // follow reach the desktop network through it.
        NativePlatform.Current = _platform;
        SDKInterface.init();
        VendraController.Instance.VendraRegister();
        VendraController.Instance.LoadAd();
        SDKInterface.reInitVendra();
        _host.StepSeconds(1f, Dt);
        // Marks the four guides as seen, so they do not get in the way of the taps.
        for (var g = 1; g <= 4; g++) _host.Engine.Prefs.SetInt(GameSceneView.GuideKeyPrefix + g, 1);
        // Runs after the ads are set up and before the level starts, which is when a test can
        // still plant a chest configuration for that level.
        before?.Invoke();
        GameController? started = null;
        LevelEntry.Start(_host.Engine, level, c => started = c);
        Assert.True(_host.StepUntil(() => started is not null, 10), "the game scene did not open");
        // Registered after the scene has opened, so earlier notices are not counted. The loop
        // variable is fresh in each round, so each handler adds its own name.
        foreach (var name in new[] { GameEvent.NOTICE_LEVEL_SUCCESS, GameEvent.NOTICE_LEVEL_FAIL })
            EventManager.Instance.RegisterListener(name, _ => _heard.Add(name), _heard);
        return started!.sceneView!;
    }

    /// <summary>
    /// A window that exists but is hidden counts as null, so a null check here means "not on
    /// screen" and not "not created".
    /// </summary>
    private T? Window<T>() where T : BaseWindow => ViewHelper.Instance.GetWindow<T>() is { IsShow: true } w ? w : null;

    /// <summary>
    /// The path is relative to the window. A button under a hidden parent fails the check, and the
    /// frame after the tap lets its click take effect.
    /// </summary>
    private void Tap(BaseWindow window, string path)
    {
        var node = window.transform.Find(path);
        Assert.True(node is not null && node.gameObject.activeInHierarchy, path + " is not shown");
        _host.TapObject(node.gameObject);
        _host.Step(1, Dt);
    }

    /// <summary>Watches the rewarded video on screen to its end (or leaves it early) and closes it.</summary>
    private void WatchVideo(bool toTheEnd = true)
    {
        // The short waits let the video open and let its closing callbacks run. Passing
        // RewardSeconds by 0.2 s earns the reward; leaving after one second does not.
        _host.StepSeconds(0.2f, Dt);
        Assert.Equal(AdKind.Reward, Network.FullScreen);
        _host.StepSeconds(toTheEnd ? DesktopAdNetwork.RewardSeconds + 0.2f : 1f, Dt);
        Network.CloseFullScreen();
        _host.StepSeconds(0.2f, Dt);
    }

    /// <summary>BI records of this run: the event (id or name) and its record.</summary>
    private List<(string Event, JsonObject? Record)> Bi()
    {
        // Read from disk on each call, so it reflects what has been written so far. No folder yet
        // means no records, and an event without a record object gives a null Record.
        var folder = _platform.Inbox.Folder;
        if (!Directory.Exists(folder)) return [];
        return [.. Directory.GetFiles(folder).Order().SelectMany(File.ReadAllLines)
            .Select(l => JsonNode.Parse(l)!)
            .Select(n => (n["event"]!.ToString(), n["record"] as JsonObject))];
    }

    /// <summary>
    /// One entry per matching event, in order, with null where the key is missing, so a comparison
    /// with a list also checks how often the event was logged. Two revive offers give "1", "2".
    /// </summary>
    private List<string?> BiValues(int id, string key) =>
        [.. Bi().Where(b => b.Event == id.ToString(CultureInfo.InvariantCulture)).Select(b => b.Record?[key]?.ToString())];

    // A level with at least four faces (picking two of each fills the tray without a set) that ends without a red paper.
    private static int LosableLevel(int from = 5) =>
        Enumerable.Range(from, 100).First(n => Journey.Enough(n) && !RedPaper(n));

    /// <summary>
    /// Both level pickers ask the game's own rule, so the chosen levels follow the configuration.
    /// On a red-paper level the win would open another window than the ones tested here.
    /// </summary>
    private static bool RedPaper(int level) => Marvoon.Game.redpaper.RedPaperConfigModel.Instance.CheckLevelHallCanShowRedPaper(level);

    // A level from 6 on whose win leads to the chest and success windows (no red paper).
    private static int PlainLevel() => Enumerable.Range(6, 100).First(n => !RedPaper(n));

    /// <summary>
    /// Plays until the win notice is heard, with 400 moves as the limit for a stuck bot. The
    /// windows after the win may not be open yet on return, so callers wait for them. The types in
    /// keepOpen are left for the test to handle.
    /// </summary>
    private PlayerBot WinWithBot(params Type[] keepOpen)
    {
        var bot = new PlayerBot(_host);
        bot.KeepOpen.Add(typeof(GameSuccessWindow));
        foreach (var type in keepOpen) bot.KeepOpen.Add(type);
        for (var move = 0; move < 400 && !_heard.Contains(GameEvent.NOTICE_LEVEL_SUCCESS); move++) bot.Move();
        Assert.Contains(GameEvent.NOTICE_LEVEL_SUCCESS, _heard);
        return bot;
    }

    /// <summary>
    /// A full tray holds seven tiles; the revive gives three back, so four remain and the state
    /// returns to none. The offer is counted when the window opens, before a video is watched.
    /// </summary>
    [Fact]
    public void ALostLevelRevivedByAVideoGetsThreeTilesBackAndCanStillBeWon()
    {
        var level = LosableLevel();
        Open(level);
        var bot = new PlayerBot(_host);
        Journey.FillTheTray(bot, _host);
        var revive = Window<GameReviveWindow>();
        Assert.NotNull(revive);
        Assert.Equal(1, UserInfoModel.Instance.data.reviveTimes);
        Assert.Equal(["1"], BiValues(BIEventId.REVIVE_WINDOW_SHOW, "param_0"));

        Tap(revive, "content/btnAd");
        // The tap itself freezes the count-down, so it cannot run out while the video plays.
        Assert.Equal(0f, revive.CountDown!.timeScale);
        WatchVideo();

        Assert.Null(Window<GameReviveWindow>());
        Assert.Equal(LevelManager.GameState.none, LevelManager.gameState);
        Assert.Equal(4, LevelManager.slotPool.Count);
        Assert.Null(Window<GameFinishWindow>());
        // This counter belongs to the install and counts taps on the video button, unlike
        // reviveTimes in the profile, which counts offers.
        Assert.Equal(1, _host.Engine.Prefs.GetInt(GameReviveWindow.ReviveTimesKey));
        Assert.Contains(Bi(), b => b.Event == "Revive_Times1");
        Assert.Equal(["revive"], BiValues(BIEventId.PLAY_AD_SUCCESS, "playWindowName"));

        var winner = WinWithBot();
        // Chests are taken as they are on the way to the success window.
        for (var move = 0; move < 30 && Window<GameSuccessWindow>() is null; move++) winner.Move();
        Assert.NotNull(Window<GameSuccessWindow>());
        Assert.Equal(level + 1, UserInfoModel.Instance.data.currentLevel);
    }

    [Fact]
    public void EveryFullTrayOffersTheReviveAgainAndCountsIt()
    {
        Open(LosableLevel());
        var bot = new PlayerBot(_host);
        Journey.FillTheTray(bot, _host);
        // Registered after the tray is full, so it counts the notices sent by the revive itself.
        var hidHand = 0;
        EventManager.Instance.RegisterListener(GameEvent.NOTICE_HIDE_GUIDE_HAND, _ => hidHand++, _heard);
        Tap(Window<GameReviveWindow>()!, "content/btnAd");
        WatchVideo();
        Assert.Null(Window<GameReviveWindow>());
        Assert.Equal(1, hidHand);

        Journey.FillTheTray(bot, _host);
        var again = Window<GameReviveWindow>();
        Assert.NotNull(again);
        Assert.Equal(2, UserInfoModel.Instance.data.reviveTimes);
        Assert.Equal(["1", "2"], BiValues(BIEventId.REVIVE_WINDOW_SHOW, "param_0"));
        // The second offer counts from zero again instead of going on from where the first one
        // froze.
        Assert.Equal(0f, again.progress!.fillAmount, 0.2f);
        // The new offer works in full: its close still leads on to the fail window.
        Tap(again, "content/btnClose");
        Assert.NotNull(Window<GameFinishWindow>());
    }

    [Fact]
    public void DecliningTheReviveOpensTheFailWindowAndRetryStartsTheSameLevelAgain()
    {
        var level = LosableLevel();
        Open(level);
        Journey.FillTheTray(new PlayerBot(_host), _host);
        Tap(Window<GameReviveWindow>()!, "content/btnClose");

        var fail = Window<GameFinishWindow>();
        Assert.NotNull(fail);
        Assert.Null(Window<GameReviveWindow>());
        Assert.Equal(GameSceneView.FormatTitle(Word.GetWord("H_Toon_level"), level), fail.levelTitle!.text);
        Assert.Equal(1, UserInfoModel.Instance.data.failTimes);
        Assert.Equal(["1"], BiValues(BIEventId.FAIL_WINDOW_SHOW, "param_0"));
        Assert.True(GameSetting.Instance.PlayingSounds.ContainsKey(GameFinishWindow.FailSound));
        // xUnit compares the arrays element by element, so the window and button names must come
        // from one and the same record.
        Assert.Contains(["revive", "revive_close"], Bi().Where(b => b.Event == BIEventId.WINDOW_BUTTON.ToString(CultureInfo.InvariantCulture))
            .Select(b => new[] { b.Record?["param_0"]?.ToString(), b.Record?["param_1"]?.ToString() }));

        // The old controller is also Ready, so the wait has to look for a different one; without
        // this comparison it would end before the retry had done anything.
        var before = _host.Engine.Scenes.FindObjectOfType<GameController>();
        Tap(fail, "content/btnRetry");
        Assert.True(_host.StepUntil(() => _host.Engine.Scenes.FindObjectOfType<GameController>() is { LastStart: LevelInitResult.Ready } c && c != before, 600, Dt),
            "retry did not start the level again");
        Assert.Equal(level, LevelManager.curLevel);
        Assert.Empty(LevelManager.slotPool);
        Assert.Equal(LevelManager.GameState.none, LevelManager.gameState);
    }

    /// <summary>
    /// Escape opens the pause window when the board is free, and otherwise acts as the close button
    /// of the window on top. For the revive window that means declining, which counts as a fail
    /// just as a tap would.
    /// </summary>
    [Fact]
    public void TheKeyboardLeavesEveryWindowByItsOwnExitAndGoesOnByItsMainButton()
    {
        var level = LosableLevel();
        Open(level);
        WindowKeys.Install(_host.Engine);

        _host.PressKey(GameKey.Escape, Dt);
        Assert.NotNull(Window<GamePauseWindow>());
        _host.PressKey(GameKey.Escape, Dt); // its close button: back to the board
        _host.StepSeconds(0.5f, Dt);
        Assert.Null(Window<GamePauseWindow>());

        Journey.FillTheTray(new PlayerBot(_host), _host);
        Assert.NotNull(Window<GameReviveWindow>());
        _host.PressKey(GameKey.Escape, Dt); // the revive window's own close leads on to the fail window
        var fail = Window<GameFinishWindow>();
        Assert.NotNull(fail);
        Assert.Null(Window<GameReviveWindow>());
        Assert.Equal(1, UserInfoModel.Instance.data.failTimes);

        // Kept for the same reason as in the tap version: the retried level has to come with a new
        // controller.
        var before = _host.Engine.Scenes.FindObjectOfType<GameController>();
        _host.PressKey(GameKey.Enter, Dt); // its main button: retry
        Assert.True(_host.StepUntil(() => _host.Engine.Scenes.FindObjectOfType<GameController>() is { LastStart: LevelInitResult.Ready } c && c != before, 600, Dt),
            "Enter did not retry the level");
        Assert.Equal(level, LevelManager.curLevel);
    }

    [Fact]
    public void TheCountDownRunningOutOpensTheFailWindowAndAVideoFreezesIt()
    {
        Open(LosableLevel());
        Journey.FillTheTray(new PlayerBot(_host), _host);
        var revive = Window<GameReviveWindow>()!;
        // The count-down takes about ten seconds, so three seconds fill roughly 0.3, plus what ran
        // before the tray was reported full.
        _host.StepSeconds(3f, Dt);
        var fill = revive.progress!.fillAmount;
        Assert.InRange(fill, 0.25f, 0.45f);

        // Held, the peek button hides the window's content and dimming so the board shows; let go, both come back.
        var content = revive.transform.Find("content")!.gameObject;
        // The point is taken before the press, because the button sits inside the content that the
        // press hides; the release uses the same point.
        var peek = _host.CenterOf(revive.transform.Find("content/btnPeek")!.gameObject);
        _host.TouchDown(peek);
        _host.Step(1, Dt);
        Assert.False(content.activeSelf);
        Assert.False(revive.windowMask!.gameObject.activeSelf);
        _host.TouchUp(peek);
        _host.Step(1, Dt);
        Assert.True(content.activeSelf);
        Assert.True(revive.windowMask.gameObject.activeSelf);

        // A video left early grants nothing and leaves the count-down frozen.
        Tap(revive, "content/btnAd");
        WatchVideo(toTheEnd: false);
        Assert.Same(revive, Window<GameReviveWindow>());
        // The tray still has its seven tiles and the level is still failed, so the early exit has
        // given nothing back.
        Assert.Equal(7, LevelManager.slotPool.Count);
        Assert.Equal(LevelManager.GameState.failed, LevelManager.gameState);
        // WatchVideo stepped 1.4 s here, which would have added about 0.14 to a running
        // count-down; the tolerance of 0.05 tells the two apart.
        Assert.Equal(fill, revive.progress.fillAmount, 0.05f);

        // Resumed by hand here (a playback failure resumes it), it runs out and the fail window follows.
        revive.SetCountDownRunning(true);
        // With about a third of the ten seconds gone, fewer than seven are left, so eight are
        // enough to run out.
        _host.StepSeconds(8f, Dt);
        Assert.Null(Window<GameReviveWindow>());
        Assert.NotNull(Window<GameFinishWindow>());
    }

    /// <summary>
    /// The video loads normally and fails when it is played, so the button is offered and the
    /// failure comes after the tap.
    /// </summary>
    [Fact]
    public void AVideoThatFailsInPlaybackGrantsNothingSaysSoOnceAndTheCountDownRunsOn()
    {
        Open(LosableLevel(), playbackError: true);
        Journey.FillTheTray(new PlayerBot(_host), _host);
        var revive = Window<GameReviveWindow>()!;
        Assert.True(revive.adBtn!.gameObject.activeSelf);

        Tap(revive, "content/btnAd");
        // Gives the failure time to arrive and the count-down time to resume before its speed is
        // measured.
        _host.StepSeconds(0.3f, Dt);
        var fill = revive.progress!.fillAmount;
        _host.StepSeconds(1f, Dt);

        // One second of a ten-second count-down adds 0.1, which proves that it runs again at its
        // normal speed.
        Assert.Equal(0.1f, revive.progress.fillAmount - fill, 0.02f);
        Assert.Equal(Word.GetWord(RewardAdButton.FailTip), ViewHelper.Instance.GetWindow<WordTipWindow>()?.tip?.text);
        Assert.Equal(["revive"], BiValues(BIEventId.PLAY_AD_FAIL, "playWindowName"));
        Assert.Empty(BiValues(BIEventId.PLAY_AD_SUCCESS, "playWindowName"));
        Assert.Equal(7, LevelManager.slotPool.Count);
        Assert.Same(revive, Window<GameReviveWindow>());
    }

    [Theory]
    [InlineData(2, "icon_tip", true)]
    [InlineData(9, null, false)] // an id without a picture shows no icon (not a white box)
    public void TheFreePackShowsTheIconOfItsItem(int id, string? sprite, bool shown)
    {
        Open(7);
        // Opened directly with the item id and a count of 3, so the text is "x3" whether or not
        // the item has a picture.
        var free = ViewHelper.Instance.PopupWindow<GameItemWindow>(id, 3)!;
        Assert.Equal(shown, free.itemImage!.enabled);
        Assert.Equal(sprite, free.itemImage.sprite?.name);
        Assert.Equal("x3", free.countText!.text);
    }

    /// <summary>
    /// Leaving each video early keeps the revive window open for the next tap. The fourth tap
    /// changes neither the stored counter nor the log, and no reward is recorded.
    /// </summary>
    [Fact]
    public void TheRevivesOfTheInstallAreReportedOnlyForTheFirstThreeTaps()
    {
        Open(LosableLevel());
        Journey.FillTheTray(new PlayerBot(_host), _host);
        var revive = Window<GameReviveWindow>()!;
        for (var tap = 0; tap < 4; tap++)
        {
            Tap(revive, "content/btnAd");
            WatchVideo(toTheEnd: false);
            _host.StepSeconds(0.5f, Dt); // the next video loads
        }
        Assert.Equal(3, _host.Engine.Prefs.GetInt(GameReviveWindow.ReviveTimesKey));
        Assert.Equal(["Revive_Times1", "Revive_Times2", "Revive_Times3"], Bi().Select(b => b.Event).Where(e => e.StartsWith("Revive_Times", StringComparison.Ordinal)));
        Assert.Empty(BiValues(BIEventId.PLAY_AD_SUCCESS, "playWindowName"));
    }

    [Fact]
    public void AnEndChestDoubledByAVideoBringsItsItemsInOneByOneThenTheSuccessWindowLeadsToTheNextLevel()
    {
        var level = PlainLevel();
        Open(level, () =>
        {
            // The chest table is keyed by the configured level id, which is looked up here and
            // need not equal the level number. This entry holds 50 coins and one tips item, and
            // insert 0 turns the interstitial off, as canPlayInsert shows below.
            var id = LevelConfigModel.Instance.GetConfigLevel(level);
            _host.Engine.Prefs.SetString(ChestConfigModel.KEY,
                "{\"" + id + "\":[{\"rate\":1,\"coin\":50,\"insert\":0,\"reward\":[[{\"id\":2,\"count\":1,\"weight\":1}]]}]}");
        });
        var profile = UserInfoModel.Instance.data;
        // The bot must not take the chest on its own, since the test decides how it is taken.
        WinWithBot(typeof(GameRewardWindow));
        Assert.True(_host.StepUntil(() => Window<GameRewardWindow>() is not null, 200, Dt));
        var reward = Window<GameRewardWindow>()!;
        // Coins travel as item id 4 and tips as id 2.
        Assert.Equal([(4, 50), (2, 1)], reward.ItemList.Select(i => (i.id, i.count)));
        Assert.False(reward.canPlayInsert);
        Assert.Null(Window<GameSuccessWindow>());
        // Taken after the win but before the success window, so the level's own coins are not in
        // this figure yet.
        var (coins, tips) = (profile.coin, profile.itemTip);

        Tap(reward, "content/btnAd");
        // WatchVideo is not used because it steps on after closing the video, and the exact frame
        // in which the collect window opens would be lost.
        _host.StepSeconds(0.2f, Dt);
        _host.StepSeconds(DesktopAdNetwork.RewardSeconds + 0.2f, Dt);
        Network.CloseFullScreen();
        var arrivals = new List<double>();
        _host.Step(1, Dt);
        var start = _host.Engine.Clock.time; // the frame the collect window opened in
        // The doubled coins arrive at once, each tips item as its icon lands, half a second apart.
        Assert.Equal(coins + 100, profile.coin);
        Assert.NotNull(Window<GameItemCollectWindow>());
        Assert.Null(Window<GameSuccessWindow>());
        // Frames of 0.01 s are fine enough for the 0.03 s tolerances below; 300 of them limit the
        // wait to three seconds.
        for (var i = 0; i < 300 && arrivals.Count < 2; i++)
        {
            var held = profile.itemTip;
            _host.Step(1, 0.01f);
            if (profile.itemTip > held) arrivals.Add(_host.Engine.Clock.time - start);
        }
        // One tips item doubled is two, which is why two arrivals are timed.
        Assert.Equal(tips + 2, profile.itemTip);
        Assert.Equal(GameItemCollectWindow.PopTime + GameItemCollectWindow.FlyTime, arrivals[0], 0.03);
        Assert.Equal(GameItemCollectWindow.Spacing, arrivals[1] - arrivals[0], 0.03);
        Assert.Equal(["rewarad_double"], BiValues(BIEventId.PLAY_AD_SUCCESS, "playWindowName"));

        // Once the last icon has landed the queue goes on to the success window, which adds the level's coins.
        Assert.True(_host.StepUntil(() => Window<GameSuccessWindow>() is not null, 200, Dt));
        var success = Window<GameSuccessWindow>()!;
        Assert.Null(Window<GameItemCollectWindow>());
        // The order of payment shows in the sum: 2 x 50 from the chest first, then the level's
        // coins from the success window.
        Assert.Equal(coins + 100 + LevelConfigModel.Instance.GetLevelCoinCount(level), profile.coin);
        Tap(success, "content/btnPlay");
        Assert.True(_host.StepUntil(() => _host.Engine.Scenes.FindObjectOfType<GameController>() is { LastStart: LevelInitResult.Ready } && LevelManager.curLevel == level + 1, 600, Dt),
            "next level did not start");
        Assert.Contains(["success", "success_play"], Bi().Where(b => b.Event == BIEventId.WINDOW_BUTTON.ToString(CultureInfo.InvariantCulture))
            .Select(b => new[] { b.Record?["param_0"]?.ToString(), b.Record?["param_1"]?.ToString() }));
    }

    // Every flush from the last one before the win on, as what the player owns: level, coins and tips held or owed.
    private static List<(int Level, int Coins, int Tips)> Worths(FlushRecordingStore store)
    {
        // Covers the flushes in which a profile was stored; the caller finds the win among them.
        // Held and owed amounts are added together, so handing over a reward does not change the
        // result: 100 coins with 50 owed and 150 coins with none owed are both 150.
        var worths = new List<(int, int, int)>();
        foreach (var flush in store.Flushes.Where(f => f[ZuConst.KEY_GUEST_INFO].Length > 0))
        {
            var profile = UserInfo.FromJson(JsonNode.Parse(flush[ZuConst.KEY_GUEST_INFO])!.AsObject());
            // A missing or empty entry counts as nothing owed.
            var owed = flush[UserInfoModel.KEY_OWED_REWARDS] is { Length: > 0 } text ? JsonNode.Parse(text)!.AsObject() : [];
            // Adds up the amounts under one item id over the rewards still waiting; a reward
            // without that id adds 0.
            int Owed(int id) => owed.Sum(r => r.Value?[id.ToString(CultureInfo.InvariantCulture)]?.GetValue<int>() ?? 0);
            worths.Add((profile.currentLevel, profile.coin + Owed(4), profile.itemTip + Owed(2)));
        }
        return worths;
    }

    /// <summary>
    /// Records what would be left on disk after each flush, once for a win alone and once for a win
    /// followed by a chest taken without doubling.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWinWithItsCoinsAndTheEndChestWithItsItemsAreEachWholeInEveryFlush(bool endChest)
    {
        var store = new FlushRecordingStore(ZuConst.KEY_GUEST_INFO, UserInfoModel.KEY_OWED_REWARDS);
        // The recording store replaces the preferences before Open, so the flushes made while the
        // level starts are captured too.
        _host.Engine.Prefs = store;
        var level = PlainLevel();
        Open(level, () =>
        {
            var id = LevelConfigModel.Instance.GetConfigLevel(level);
            _host.Engine.Prefs.SetString(ChestConfigModel.KEY, endChest
                ? "{\"" + id + "\":[{\"rate\":1,\"coin\":50,\"insert\":0,\"reward\":[[{\"id\":2,\"count\":2,\"weight\":1}]]}]}"
                : "{}");
        });
        var levelCoins = LevelConfigModel.Instance.GetLevelCoinCount(level);
        Assert.True(levelCoins > 0);
        WinWithBot(typeof(GameRewardWindow));
        if (endChest)
        {
            Assert.True(_host.StepUntil(() => Window<GameRewardWindow>() is not null, 200, Dt));
            Tap(Window<GameRewardWindow>()!, "content/btnNoThanks");
        }
        Assert.True(_host.StepUntil(() => Window<GameSuccessWindow>() is not null, 400, Dt));

        var worths = Worths(store);
        var won = worths.FindIndex(w => w.Level == level + 1);
        // The comma after the number keeps level 7 from matching 70 in the stored text.
        var wonFlush = store.Flushes.First(f => f[ZuConst.KEY_GUEST_INFO].Contains("\"currentLevel\":" + (level + 1).ToString(CultureInfo.InvariantCulture) + ","));
        Assert.True(won > 0, "no flush before the win");
        var (_, coins, tips) = worths[won - 1];
        // With 100 coins before, a level worth 20 and the chest, the steps are 100, 120 and 170
        // coins, and the tips rise by 2 together with the last one. Distinct folds the flushes
        // that changed none of the three values.
        List<(int, int, int)> expected = [(level, coins, tips), (level + 1, coins + levelCoins, tips)];
        if (endChest) expected.Add((level + 1, coins + levelCoins + 50, tips + 2));
        // No flush holds the win without its coins, or a part of the chest: a kill at any of them keeps all or none.
        Assert.Equal(expected, worths.Skip(won - 1).Distinct());
        // By the time the success window is up, the handed-over rewards must have left the owed
        // list.
        Assert.Empty(UserInfoModel.Instance.Owed());
        if (!endChest)
        {
            // Straight from the win to the success window: the new level and its coins are one flush.
            Assert.Equal(coins + levelCoins, UserInfo.FromJson(JsonNode.Parse(wonFlush[ZuConst.KEY_GUEST_INFO])!.AsObject()).coin);
        }
    }

    /// <summary>
    /// The window is opened directly with 30 coins, so the level's own chest does not matter.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NoThanksTakesTheRewardSingleThroughAnInterstitialOnlyWhenTheChestAllowsOne(bool canPlayInsert)
    {
        Open(PlainLevel() + 20);
        var profile = UserInfoModel.Instance.data;
        var coins = profile.coin;
        using var cap = Marvoon.Engine.Logging.Log.Capture();
        var reward = ViewHelper.Instance.PopupWindow<GameRewardWindow>(new List<ItemInfo> { new(4, 30) }, canPlayInsert)!;

        Tap(reward, "content/btnNoThanks");
        _host.StepSeconds(0.3f, Dt);

        // With an interstitial allowed it is still on screen at this point, and the coins checked
        // below are already paid, so the payment does not wait for its close.
        Assert.Equal(canPlayInsert ? AdKind.Interstitial : null, Network.FullScreen);
        // The refusal is logged in the case where the chest allows no interstitial; otherwise the
        // log line must be absent.
        Assert.Equal(!canPlayInsert, cap.Contains(InsertAdExit.NoInsertLog));
        Assert.Equal(coins + 30, profile.coin);
        Assert.Null(Window<GameRewardWindow>());
        // Coins only: nothing flies, and the collect window does not stay open over the board.
        _host.Step(2, Dt);
        Assert.Null(Window<GameItemCollectWindow>());
        Assert.Contains(["double", "double_nothanks"], Bi().Where(b => b.Event == BIEventId.WINDOW_BUTTON.ToString(CultureInfo.InvariantCulture))
            .Select(b => new[] { b.Record?["param_0"]?.ToString(), b.Record?["param_1"]?.ToString() }));
    }

    /// <summary>
    /// The profile already points to level 8, so the window has to derive both its title and its
    /// coins from the level just finished. Being shown twice, it pays once and logs one show
    /// record.
    /// </summary>
    [Fact]
    public void TheSuccessWindowOfLevelSevenShowsLevelSevenAndAddsItsCoinsOnceBeforeAnyPress()
    {
        Open(7);
        var profile = UserInfoModel.Instance;
        profile.data.currentLevel = 8; // as the win has done
        var coins = profile.data.coin;
        var success = ViewHelper.Instance.PopupWindow<GameSuccessWindow>()!;
        ViewHelper.Instance.PopupWindow<GameSuccessWindow>(); // shown again: no second payment

        Assert.Equal("Level 7", success.levelTitle!.text);
        var expected = LevelConfigModel.Instance.GetLevelCoinCount(7);
        Assert.True(expected > 0);
        Assert.Equal("x" + expected.ToString(CultureInfo.InvariantCulture), success.coinCount!.text);
        Assert.Equal(coins + expected, profile.data.coin);
        Assert.Equal(["success"], BiValues(BIEventId.WINDOW_SHOW, "param_0"));
        Assert.True(GameSetting.Instance.PlayingSounds.ContainsKey(GameSuccessWindow.VictorySound));
    }

    [Fact]
    public void HomeOnTheFailWindowWithInterstitialsOffGoesToTheHallAtOnceAndLogsTheRefusal()
    {
        Open(LosableLevel());
        // Changed in the loaded configuration, which Reset drops after the test.
        var sw = (JsonObject)InsertAdConfigModel.Instance.data["InsertConfig"]!["switch"]!;
        sw[ZuConst.ADSwitch.InsertSwitch] = 0;
        var fail = ViewHelper.Instance.PopupWindow<GameFinishWindow>()!;

        Tap(fail, "content/btnHome");

        Assert.Null(Network.FullScreen);
        Assert.Equal(["end_home"], BiValues(BIEventId.PLAY_AD_FAIL, "playWindowName"));
        // With the switch off, the refusal is logged without an attempt to play; when the ads
        // merely fail to load, the attempt is logged as well.
        Assert.Empty(BiValues(BIEventId.GOTO_PLAY_INSERT, "playWindowName"));
        Assert.True(_host.StepUntil(() => _host.Engine.Scenes.FindObjectOfType<HallHomeView>() is { IsInit: true }, 600, Dt), "home did not lead to the hall");
    }

    [Fact]
    public void RetryWithAnInterstitialAllowedStartsTheLevelWhileTheInterstitialPlaysAndCountsItFirst()
    {
        var level = LosableLevel(20);
        Open(level);
        var fail = ViewHelper.Instance.PopupWindow<GameFinishWindow>()!;
        Tap(fail, "content/btnRetry");
        _host.StepSeconds(0.3f, Dt);

        Assert.Equal(AdKind.Interstitial, Network.FullScreen);
        // The counters are written while the interstitial is still on screen, so they do not
        // depend on how it is closed.
        Assert.Equal(1, JsonEx.GetInt(InsertAdConfigModel.Instance.data, "UserData", ZuConst.ADPos.FailedRetryInsert, "levelTimes"));
        Assert.Equal(level, JsonEx.GetInt(InsertAdConfigModel.Instance.data, "UserData", "LastInsertLevel"));
        Assert.Equal(["end_retry"], BiValues(BIEventId.GOTO_PLAY_INSERT, "playWindowName"));
        Assert.Null(Window<GameFinishWindow>());
        Assert.True(GameLoadingScene.Instance is { gameObject.activeSelf: true }, "the loading screen did not start under the interstitial");

        // The interstitial's own close later finds nothing to run again.
        _host.StepSeconds(DesktopAdNetwork.InterstitialClosableSeconds + 0.1f, Dt);
        Network.CloseFullScreen();
        // The loading screen was seen active above, so waiting for it to hide keeps the old
        // controller from ending the wait too early.
        Assert.True(_host.StepUntil(() => _host.Engine.Scenes.FindObjectOfType<GameController>() is { LastStart: LevelInitResult.Ready }
            && GameLoadingScene.Instance is { gameObject.activeSelf: false }, 600, Dt), "retry did not start the level");
        Assert.Equal(level, LevelManager.curLevel);
        Assert.Equal(["end_retry"], BiValues(BIEventId.PLAY_INSERT_CLOSE, "playWindowName"));
    }

    [Fact]
    public void RetryWhenNoInterstitialCanPlayGoesOnAtOnceAndLogsTheRefusalTwice()
    {
        var level = LosableLevel(20);
        // Ad loading is set to fail, so the interstitial is allowed by the rules but none is there
        // to show.
        Open(level, adsLoad: false);
        var fail = ViewHelper.Instance.PopupWindow<GameFinishWindow>()!;

        Tap(fail, "content/btnRetry");

        Assert.Null(Network.FullScreen);
        Assert.Equal(["end_retry"], BiValues(BIEventId.GOTO_PLAY_INSERT, "playWindowName"));
        // One tap leaves one attempt and two failure records, and the level starts all the same.
        Assert.Equal(["end_retry", "end_retry"], BiValues(BIEventId.PLAY_AD_FAIL, "playWindowName"));
        Assert.True(_host.StepUntil(() => _host.Engine.Scenes.FindObjectOfType<GameController>() is { LastStart: LevelInitResult.Ready } c
            && c.sceneView != null && GameLoadingScene.Instance is { gameObject.activeSelf: false }, 600, Dt), "retry did not start the level");
        Assert.Equal(level, LevelManager.curLevel);
    }

    [Fact]
    public void PauseThenHomeLeadsToTheHallAndResumeGoesBackToTheBoard()
    {
        var view = Open(7); // info ads start at level 6
        _host.TapObject(view.transform.Find("top/pauseBtn")!.gameObject);
        _host.Step(1, Dt);
        var pause = Window<GamePauseWindow>();
        Assert.NotNull(pause);
        Assert.Equal(["pause"], BiValues(BIEventId.WINDOW_SHOW, "param_0"));

        // Its info ad fills the frame between the three anchors, at the in-level position.
        _host.StepSeconds(1f, Dt);
        Assert.Equal(ZuConst.ADPos.GameSettingInfo, pause.InfoAd!.Position);
        var screen = _host.Engine.RenderBackend.ScreenSize;
        // The frame is given in fractions of the screen: its position comes from the centre
        // anchor, its size from the distance between the left and right anchors.
        var centre = ((RectTransform)pause.adCenterPos!).position;
        Assert.NotNull(Network.CardFrame);
        var frame = pause.InfoAd!.LastFrame!.Value;
        Assert.Equal(centre.X / screen.X, frame.X, 3);
        Assert.Equal(centre.Y / screen.Y, frame.Y, 3);
        Assert.Equal((pause.right!.position.X - pause.left!.position.X) / screen.X, frame.Width, 3);
        Assert.Equal((pause.right.position.Y - pause.left.position.Y) / screen.Y, frame.Height, 3);
        // The bridge carries the frame with two decimals.
        Assert.Equal(frame.Y, Network.LastCardFrame.Y, 0.006f);
        Assert.Equal(["setting_inside"], BiValues(BIEventId.PLAY_InfoAD_SUCCESS, "playInfoWindowName"));
        Assert.Equal(1, AdsConfigModel.Instance.GetHasPlayTimes(ZuConst.ADPos.GameSettingInfo));

        Tap(pause, "content/btnResume");
        Assert.Null(Window<GamePauseWindow>());
        // The card has to go with the window, or it would cover the board.
        _host.Step(2, Dt);
        Assert.Null(Network.CardFrame);

        _host.TapObject(view.transform.Find("top/pauseBtn")!.gameObject);
        _host.Step(1, Dt);
        Tap(Window<GamePauseWindow>()!, "content/btnHome");
        Assert.True(_host.StepUntil(() => _host.Engine.Scenes.FindObjectOfType<HallHomeView>() is { IsInit: true }, 600, Dt), "home did not lead to the hall");
        Assert.False(ZuConst.IsGaming);
    }

    [Fact]
    public void AShopClosedWithoutABuyOffersTheFreePackWhoseVideoBringsItInItemByItem()
    {
        var view = Open(7);
        var profile = UserInfoModel.Instance.data;
        // With no tips left, the tips button opens the shop. The count is set directly on the
        // profile, so the view has to be told to refresh.
        profile.itemTip = 0;
        view.OnPropCountChange();
        _host.TapObject(view.transform.Find("bottom/tipBtn")!.gameObject);
        _host.Step(1, Dt);
        var shop = ViewHelper.Instance.GetWindow<HallShopWindow>();
        Assert.True(shop is { IsShow: true });
        Tap(shop, "content/closeBtn");

        var free = Window<GameItemWindow>();
        Assert.NotNull(free);
        // Item 2 is the tips item that had run out, so the offer matches what the player was
        // missing.
        Assert.Equal(2, free.PropId);
        Assert.True(free.Count > 0);
        Assert.Equal("x" + free.Count.ToString(CultureInfo.InvariantCulture), free.countText!.text);
        Assert.Equal(["tips"], BiValues(BIEventId.REWARD_AD_BUTTON_SHOW, "WindowName"));

        Tap(free, "content/btnAd");
        WatchVideo();
        Assert.Null(Window<GameItemWindow>());
        Assert.NotNull(Window<GameItemCollectWindow>());
        // The collect window closes when the items have landed. As the count began at zero, it
        // must then equal the size of the pack.
        Assert.True(_host.StepUntil(() => Window<GameItemCollectWindow>() is null, 600, Dt));
        Assert.Equal(free.Count, profile.itemTip);
        Assert.Equal(["double_reward"], BiValues(BIEventId.PLAY_AD_SUCCESS, "playWindowName"));
    }

    /// <summary>
    /// The watch count goes 1, 2 and then wraps to 0 on the third video, with the same window
    /// staying open throughout.
    /// </summary>
    [Fact]
    public void ThreePiggyBankVideosInARowCountOneTwoAndBackToZero()
    {
        var view = Open(5);
        _host.TapObject(view.transform.Find("top/piggyBtn")!.gameObject);
        _host.Step(1, Dt);
        var piggy = Window<GamePiggyWindow>()!;
        var counts = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            Tap(piggy, "content/btnAd");
            WatchVideo();
            counts.Add(UserInfoModel.Instance.data.piggyWatchCount);
            // Leaves time for the next video to load, which takes 0.2 s here.
            _host.StepSeconds(0.5f, Dt);
        }
        Assert.Equal([1, 2, 0], counts);
        // A repeated success notice for a video already paid pays nothing more.
        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_VENDRA_REWARD_SUCCESS);
        Assert.Equal(0, UserInfoModel.Instance.data.piggyWatchCount);
        Assert.Same(piggy, Window<GamePiggyWindow>());
        Assert.Equal(["piggy_bank", "piggy_bank", "piggy_bank"], BiValues(BIEventId.PLAY_AD_SUCCESS, "playWindowName"));
    }
}
