/*
 * Checks the game screen around the board: item buttons with their locks and counts, the
 * first-time guides, the chests on the progress bar and the start and end of a level. Start builds
 * the scene, and its optional callback prepares saved preferences, profile data or queued windows
 * before the level begins. The tests then press buttons by calling the view's click methods, or
 * tap tiles through the fixture, and compare the view with UserInfoModel and LevelManager. These
 * models are shared statically, so a test sets the counts it depends on or reads them first.
 */
using System.Numerics;
using Marvoon.Engine.Logging;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.ui;

namespace Marvoon.Game.Tests.gameplay;

public sealed class GameSceneViewTests : IDisposable
{
    private const float Dt = 1f / 64f;

    private GameSceneFixture? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// The callback runs while the fixture is being built, before _game is assigned, so it must use
    /// the static services or its own argument. Without a level source the fixture chooses one.
    /// </summary>
    private GameSceneFixture Start(int level, ILevelSource? levels = null, Action<GameSceneFixture>? before = null) =>
        _game = new GameSceneFixture(level, levels, before);

    /// <summary>
    /// Marks guides as already shown. The view looks at these keys when the level starts, so this
    /// belongs in Start's callback; calling it later would be too late for guides that open at the
    /// start.
    /// </summary>
    private static void SeeGuides(params int[] guides)
    {
        foreach (var g in guides) GameServices.Engine.Prefs.SetInt(GameSceneView.GuideKeyPrefix + g, 1);
    }

    /// <summary>
    /// Stores a chest list for the level, one chest per rate, with a rate of 1 standing for the
    /// chest at the end of the bar. The key is the config level, which GetConfigLevel derives from
    /// the played level.
    /// </summary>
    private static void Chests(int level, params float[] rates)
    {
        // Invariant formatting keeps the decimal point in the JSON; a culture that writes 0,3
        // would break it.
        var chests = string.Join(",", rates.Select(r => FormattableString.Invariant($"{{\"rate\":{r},\"coin\":10,\"reward\":[[{{\"id\":2,\"count\":1,\"weight\":1}}]]}}")));
        GameServices.Engine.Prefs.SetString(ChestConfigModel.KEY, $"{{\"{LevelConfigModel.Instance.GetConfigLevel(level)}\":[{chests}]}}");
        // A level that ends with its chests: no red paper replaces the end chest.
        Marvoon.Game.redpaper.RedPaperConfigModel.Instance.LevelConfig = new System.Text.Json.Nodes.JsonObject();
    }

    /// <summary>
    /// The callback leaves traces of an earlier session, a revive count of 2 and queued windows,
    /// and the start has to remove them. The first task runs as soon as it is added, so the counter
    /// ends at 1 and not at 0.
    /// </summary>
    [Fact]
    public void StartingALevelPlaysItsMusicClearsQueuedWindowsAndResetsTheReviveCount()
    {
        var queued = 0;
        var game = Start(5, BoardLevels.Row(1, 1, 1), _ =>
        {
            UserInfoModel.Instance.data.reviveTimes = 2;
            WindowTaskHelper.AddTask(() => queued++);
            WindowTaskHelper.AddTask(() => queued++);
        });
        Assert.Equal(1, queued);                   // the second task was dropped with the queue
        Assert.Empty(WindowTaskHelper.taskQueue);
        Assert.True(ZuConst.IsGaming);
        Assert.Same(game.Controller!.GetComponent<Canvas>(), ViewHelper.Instance.UICanvas);
        Assert.Same(game.View, GameHelper.Instance.curScene);
        Assert.Equal(0, UserInfoModel.Instance.data.reviveTimes);
        Assert.True(GameSetting.Instance.BackgroundSource!.loop);
        Assert.Equal(GameSetting.GameMusic, GameSetting.Instance.BackgroundSource.clip?.name);
    }

    /// <summary>
    /// The flags mean locked: level 2 frees back, level 3 tip and level 4 refresh. Guides are
    /// marked as seen so that none interferes, and for each item exactly one of the lock and common
    /// nodes is active.
    /// </summary>
    [Theory]
    [InlineData(1, true, true, true)]
    [InlineData(2, false, true, true)]
    [InlineData(3, false, false, true)]
    [InlineData(4, false, false, false)]
    [InlineData(30, false, false, false)]
    public void ItemsUnlockAtLevelsTwoThreeAndFour(int level, bool back, bool tip, bool refresh)
    {
        var view = Start(level, before: _ => SeeGuides(1, 2, 3, 4)).View;
        Assert.Equal((back, tip, refresh), (view.backLock, view.tipLock, view.refreshLock));
        Assert.Equal((back, !back), (view.backLockNode!.activeSelf, view.backCommonNode!.activeSelf));
        Assert.Equal((tip, !tip), (view.tipLockNode!.activeSelf, view.tipCommonNode!.activeSelf));
        Assert.Equal((refresh, !refresh), (view.refreshLockNode!.activeSelf, view.refreshCommonNode!.activeSelf));
        Assert.Equal("Level " + level, view.levelTitle!.text);
    }

    [Fact]
    public void CountsShowHeldItemsAndTheGetMoreMarkInsteadOfZero()
    {
        var game = Start(5);
        var profile = UserInfoModel.Instance;
        Assert.Equal("x" + profile.data.itemBack, game.View.backCount!.text);
        Assert.True(game.View.backCount.transform.parent!.gameObject.activeSelf);
        Assert.False(game.View.backCountAdd!.activeSelf);

        // Subtracting the held amount brings the count to zero. The whole badge, the parent of the
        // text, then gives way to the get-more mark, without a frame in between.
        profile.ChangeProp(GameSceneView.TipId, -profile.data.itemTip);
        Assert.False(game.View.tipCount!.transform.parent!.gameObject.activeSelf);
        Assert.True(game.View.tipCountAdd!.activeSelf);
    }

    /// <summary>
    /// Guides 1 to 3 are marked as seen and 4 is not, so the level opens with scrambled faces while
    /// StartStyleList keeps the proper ones. The refresh asked for by the guide puts back that
    /// exact list instead of shuffling, and still costs one item.
    /// </summary>
    [Fact]
    public void TheFirstStartOfLevelFourScramblesTheFacesAndTheAskedRefreshRestoresThemExactly()
    {
        var game = Start(4, before: _ => SeeGuides(1, 2, 3));
        Assert.True(game.View.isGuideRefresh);
        var before = game.View.StartStyleList!.ToList();
        Assert.NotEqual(before, LevelManager.GetCurStyleList());
        Assert.Equal(1, GameServices.Engine.Prefs.GetInt("game_guide_4"));
        var refreshes = UserInfoModel.Instance.data.itemRefresh;

        game.View.OnClickRefreshItemBtn();
        Assert.Equal(before, LevelManager.GetCurStyleList());
        Assert.Equal(refreshes - 1, UserInfoModel.Instance.data.itemRefresh);
        Assert.False(game.View.isGuideRefresh);
        // Every tile object shows its face again.
        Assert.All(game.Board.allShapesDic, p => Assert.Equal(p.Key.style, p.Value.curStyle));
    }

    /// <summary>
    /// Once a tile has been picked, the board holds fewer tiles than the list saved at the start,
    /// so restoring that list would no longer fit. The refresh must then work with the faces still
    /// in play.
    /// </summary>
    [Fact]
    public void ARefreshAfterTheRefreshGuideClosedAndTilesWerePickedKeepsEveryFaceInSetsOfThree()
    {
        var game = Start(4, before: _ => SeeGuides(1, 2, 3));
        var profile = UserInfoModel.Instance;
        var held = profile.data.itemRefresh;
        profile.data.itemRefresh = 0;
        game.View.OnClickRefreshItemBtn(); // no item: the shop is offered and the guide closes
        game.Host.Step(1, Dt);
        Assert.False(ViewHelper.Instance.IsWindowOpen<GameGuideWindow>());
        game.TapTile(game.BoardTiles().First(s => s.lockCount == 0));
        game.Host.Step(100, Dt);
        profile.data.itemRefresh = held + 1;

        game.View.OnClickRefreshItemBtn();
        Assert.False(game.View.isGuideRefresh);
        // Board and tray are counted together: with one tile of a face in the tray, the board
        // holds just the rest of its set.
        var faces = LevelManager.GetCurStyleList().Concat(LevelManager.slotPool.Select(s => s.style));
        Assert.All(faces.GroupBy(f => f), g => Assert.Equal(0, g.Count() % 3));
    }

    /// <summary>
    /// Runs three starts in one test. Dispose reaches just the latest fixture, so the earlier ones
    /// are disposed by hand before the next is built.
    /// </summary>
    [Fact]
    public void EachGuideShowsOncePerInstall()
    {
        Start(1);
        Assert.True(ViewHelper.Instance.IsWindowOpen<HallHelpWindow>());
        Assert.False(ViewHelper.Instance.IsWindowOpen<GameGuideWindow>());
        // On level 1 the help window comes first, and closing it is what opens the guide.
        ViewHelper.Instance.GetWindow<HallHelpWindow>()!.OnClickCloseBtn();
        Assert.True(ViewHelper.Instance.IsWindowOpen<GameGuideWindow>());
        Assert.Equal(1, GameServices.Engine.Prefs.GetInt("game_guide_1"));
        _game!.Dispose();

        Start(1, before: _ => SeeGuides(1));
        Assert.False(ViewHelper.Instance.IsWindowOpen<HallHelpWindow>());
        Assert.False(ViewHelper.Instance.IsWindowOpen<GameGuideWindow>());
        _game!.Dispose();

        var game = Start(4, before: _ => SeeGuides(4));
        Assert.False(game.View.isGuideRefresh);
        Assert.False(ViewHelper.Instance.IsWindowOpen<GameGuideWindow>());
    }

    /// <summary>
    /// Back has nothing to undo at the start, so its guide waits for the first pick; the window
    /// must be absent before the tap and present after it.
    /// </summary>
    [Fact]
    public void TheBackGuideOpensAfterTheFirstPickOfLevelTwo()
    {
        using var cap = Log.Capture();
        var game = Start(2, before: _ => SeeGuides(1));
        Assert.Null(ViewHelper.Instance.GetWindow("GameGuideWindow"));
        var free = game.BoardTiles().First(s => s.lockCount == 0);
        game.TapTile(free);
        Assert.NotNull(ViewHelper.Instance.GetWindow("GameGuideWindow"));
        Assert.Equal(1, GameServices.Engine.Prefs.GetInt("game_guide_2"));
    }

    /// <summary>
    /// An undo that cannot happen must not cost anything. The same button is pressed with an empty
    /// tray and again after one pick, and just the second press takes an item.
    /// </summary>
    [Fact]
    public void BackOnAnEmptyTrayShowsTheTipAndKeepsTheItemAndBackAfterAPickSpendsOne()
    {
        var game = Start(5, BoardLevels.Row(1, 2, 3));
        var backs = UserInfoModel.Instance.data.itemBack;
        game.View.OnClickBackItemBtn();
        Assert.Equal(GameSceneView.NoBackText, game.Host.Engine.Scenes.FindObjectOfType<WordTipWindow>()?.tip?.text);
        Assert.Equal(backs, UserInfoModel.Instance.data.itemBack);

        game.TapTile(game.BoardTiles()[0]);
        game.View.OnClickBackItemBtn();
        Assert.Empty(LevelManager.slotPool);
        Assert.Equal(backs - 1, UserInfoModel.Instance.data.itemBack);
    }

    /// <summary>
    /// The shop receives the id of the missing item in enterItemId, which tells it what the player
    /// was after. Faces and tray must stay as they were.
    /// </summary>
    [Theory]
    [InlineData(GameSceneView.BackId)]
    [InlineData(GameSceneView.TipId)]
    [InlineData(GameSceneView.RefreshId)]
    public void AnItemNotHeldOpensTheShopAndChangesNothing(int id)
    {
        var game = Start(5, BoardLevels.Row(1, 1, 2, 2, 3, 3));
        var profile = UserInfoModel.Instance;
        profile.data.itemBack = profile.data.itemTip = profile.data.itemRefresh = 0;
        var faces = LevelManager.GetCurStyleList();
        using var cap = Log.Capture();
        Action press = id switch
        {
            GameSceneView.BackId => game.View.OnClickBackItemBtn,
            GameSceneView.TipId => game.View.OnClickTipItemBtn,
            _ => game.View.OnClickRefreshItemBtn,
        };
        press();
        Assert.True(ViewHelper.Instance.GetWindow<Marvoon.Game.windows.HallShopWindow>() is { IsShow: true } shop && shop.enterItemId == id);
        Assert.Equal(faces, LevelManager.GetCurStyleList());
        Assert.Empty(LevelManager.slotPool);
        Assert.Equal(0, profile.data.itemBack + profile.data.itemTip + profile.data.itemRefresh);
    }

    /// <summary>
    /// The two waits lie on either side of the 0.7 s delay of the failure notice, as the buttons
    /// must be dead from the losing pick on and not just from the announcement.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]   // while the failure is still to be announced
    [InlineData(1.5f)]    // after it was announced
    public void OnceTheLevelHasFailedTheItemButtonsDoNothingAndSpendNothing(float after)
    {
        var game = Start(5, BoardLevels.Row(1, 1, 2, 2, 3, 3, 4, 1, 2, 3, 4, 4));
        var data = UserInfoModel.Instance.data;
        data.itemBack = data.itemTip = data.itemRefresh = 2;
        // The first seven tiles are 1, 1, 2, 2, 3, 3, 4: three pairs and a single, so the tray
        // fills without a set.
        for (var i = 0; i < 7; i++) game.TapTile(game.TileOf(LevelManager.slotArray[2 * i][0][0]!), Dt);
        Assert.Equal(LevelManager.GameState.failed, LevelManager.gameState);
        game.Host.StepSeconds(after, Dt);
        var faces = LevelManager.GetCurStyleList();
        using var cap = Log.Capture();

        game.View.OnClickBackItemBtn();
        game.View.OnClickTipItemBtn();
        game.View.OnClickRefreshItemBtn();
        game.Host.StepSeconds(1f, Dt);

        Assert.Equal((2, 2, 2), (data.itemBack, data.itemTip, data.itemRefresh));
        Assert.Equal(7, LevelManager.slotPool.Count);
        Assert.Equal(faces, LevelManager.GetCurStyleList());
        Assert.Equal(LevelManager.GameState.failed, LevelManager.gameState);
        // The tip must be refused before it looks for places in the full tray, so this message
        // must not be logged.
        Assert.False(cap.Contains("no tray place"));
    }

    /// <summary>
    /// With one face 1 in the tray, the tip fetches the two others from columns 6 and 8. The
    /// removal count and the empty tray are checked without stepping time, so the logical state
    /// changes ahead of the animation.
    /// </summary>
    [Fact]
    public void TipsSpendsOneItemAndCompletesASet()
    {
        var game = Start(5, BoardLevels.Row(1, 2, 2, 1, 1, 3, 3, 2, 3));
        var tips = UserInfoModel.Instance.data.itemTip;
        game.TapTile(game.TileOf(LevelManager.slotArray[0][0][0]!), Dt);
        game.View.OnClickTipItemBtn();
        Assert.Equal(tips - 1, UserInfoModel.Instance.data.itemTip);
        Assert.Equal(3, LevelManager.curRemoveCount);
        Assert.Empty(LevelManager.slotPool);
    }

    [Fact]
    public void ChestsStandAtTheirFractionsTheEndChestRightOfTheBarAndOpenAsProgressPassesThem()
    {
        var game = Start(5, BoardLevels.Row(1, 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 4), _ => Chests(5, 0.3f, 0.6f, 1f));
        var view = game.View;
        Assert.Equal(3, view.giftBoxs.Count);
        Assert.True(view.hasEndGift);
        var w = ((RectTransform)view.progress!.transform).rect.width;
        var xs = view.giftBoxs.Select(b => ((RectTransform)b.transform).anchoredPosition.X).ToArray();
        // Positions are measured from the middle of the bar: on a bar 100 wide, rate 0.3 would
        // stand at 30 - 50 = -20. The end chest stands 20 beyond the right edge instead, and is
        // larger.
        Assert.Equal([w * 0.3f - w * 0.5f, w * 0.6f - w * 0.5f, w * 0.5f + 20f], xs);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), view.giftBoxs[2].transform.localScale);
        Assert.Equal(Vector3.One, view.giftBoxs[0].transform.localScale);

        for (var i = 0; i < 6; i++) game.TapTile(game.TileOf(LevelManager.slotArray[2 * i][0][0]!), Dt);
        game.Host.StepSeconds(1f, Dt);
        // Six of twelve tiles are two full sets, so the bar stands at 0.5: past the chest at 0.3
        // but short of the one at 0.6.
        Assert.Equal(0.5f, view.progress.fillAmount, 3);
        Assert.Equal([true, false, false], view.giftBoxs.Select(b => b.hasOpen));
    }

    /// <summary>
    /// A level of one set jumps from empty to full. The progress update opens nothing at 1, and the
    /// win then opens just the end chest, so the middle one stays closed to the finish.
    /// </summary>
    [Fact]
    public void TheLastSetOpensNoBoxThroughProgressAndTheWinOpensTheEndChestBeforeQueuingSuccess()
    {
        var game = Start(5, BoardLevels.Row(1, 1, 1), _ => Chests(5, 0.5f, 1f));
        using var cap = Log.Capture();
        var heardSuccess = 0;
        EventManager.Instance.RegisterListener(GameEvent.NOTICE_LEVEL_SUCCESS, _ => heardSuccess++, this);
        for (var i = 0; i < 3; i++) game.TapTile(game.TileOf(LevelManager.slotArray[2 * i][0][0]!), Dt);
        // 50 frames are 0.78 s, enough for the bar but short of the one-second delay before the
        // win is announced.
        game.Host.Step(50, Dt);
        // The bar is full, yet the progress update leaves the middle chest closed (e = 1 opens nothing).
        Assert.Equal(0, heardSuccess);
        Assert.False(game.View.giftBoxs[0].hasOpen);
        game.Host.StepSeconds(1f, Dt);
        Assert.Equal(1, heardSuccess);
        Assert.False(game.View.giftBoxs[0].hasOpen);
        Assert.True(game.View.giftBoxs[1].hasOpen);
        Assert.True(cap.Contains("add window Task"));
    }

    /// <summary>
    /// Three of six tiles give exactly 0.5, and reaching a chest's rate is enough to open it. The
    /// final jump to 1 must leave that chest as it is, in its flag and its nodes.
    /// </summary>
    [Fact]
    public void AChestOpenedOnTheWayStaysOpenWhenTheLastSetFillsTheBar()
    {
        var game = Start(5, BoardLevels.Row(1, 1, 1, 2, 2, 2), _ => Chests(5, 0.5f, 1f));
        var middle = game.View.giftBoxs[0];
        for (var i = 0; i < 3; i++) game.TapTile(game.TileOf(LevelManager.slotArray[2 * i][0][0]!), Dt);
        game.Host.StepSeconds(1.25f, Dt);
        Assert.True(middle.hasOpen);
        Assert.True(middle.openedNode!.activeSelf);

        for (var i = 3; i < 6; i++) game.TapTile(game.TileOf(LevelManager.slotArray[2 * i][0][0]!), Dt);
        game.Host.Step(50, Dt);
        Assert.True(middle.openedNode.activeSelf);
        Assert.False(middle.unopenNode!.activeSelf);
        Assert.False(game.View.giftBoxs[1].hasOpen); // the win, still to come, opens the end chest
    }

    /// <summary>
    /// A source without a record makes the start fail. The controller then hides the view, shows
    /// its error node, logs an error and opens a tip, and no tile objects are created.
    /// </summary>
    [Fact]
    public void ALevelThatCannotStartShowsAMessageInsteadOfAnEmptyBoard()
    {
        using var cap = Log.Capture();
        var game = Start(5, new OneLevelSource(null, null));
        Assert.Equal(LevelInitResult.NoLevelRecord, game.Controller!.LastStart);
        Assert.True(game.Controller.levelErrorNode!.activeInHierarchy);
        Assert.False(game.View.gameObject.activeInHierarchy);
        Assert.Empty(game.Board.allShapesDic);
        Assert.True(cap.Contains("cannot start", LogLevel.Error));
        Assert.Equal(GameController.LevelErrorText, game.Host.Engine.Scenes.FindObjectOfType<WordTipWindow>()?.tip?.text);
    }
}
