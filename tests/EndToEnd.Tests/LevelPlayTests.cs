/*
 * Plays whole levels in a headless host and judges them by the events heard, the windows open, the
 * item counts in the profile and the static level state. A test opens the scene, steps the host
 * until the start callback delivers a controller, then lets a PlayerBot tap and press. The game
 * keeps its state in singletons and statics, so they are reset both before a host is built and
 * when the test ends. Effects are checked only after further steps, which give them time to play
 * out.
 */
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.Tests.gameplay;
using Marvoon.Game.ui;
using Marvoon.Game.windows;

namespace EndToEnd.Tests;

/// <summary>A player bot on the headless host plays the game scene from level 1, with its guides and items.</summary>
public sealed class LevelPlayTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Names in order of arrival with repeats kept, so a comparison with a one-element list also
    /// proves that nothing was announced twice.
    /// </summary>
    private readonly List<string> _heard = [];

    public LevelPlayTests()
    {
        GameSceneFixture.ResetStatics();
        _host = new HeadlessHost();
        GameServices.Engine = _host.Engine;
    }

    public void Dispose()
    {
        GameSceneFixture.ResetStatics();
        _host.Dispose();
    }

    private void Listen()
    {
        // The loop variable is new in each pass, so each listener records its own event name.
        foreach (var name in new[] { GameEvent.NOTICE_LEVEL_SUCCESS, GameEvent.NOTICE_LEVEL_FAIL })
            EventManager.Instance.RegisterListener(name, _ => _heard.Add(name), this);
    }

    private void Open(int level)
    {
        GameController? started = null;
        // GoToGame gets no level number: after level 1 the profile decides what is played, so the
        // previous win must already have advanced it.
        if (level == 1 || !UserInfoModel.HasInstance) LevelEntry.Start(_host.Engine, level, c => started = c);
        else GameController.GoToGame(c => started = c);
        Assert.True(_host.StepUntil(() => started is not null, 10), "the game scene did not open");
        Listen();
    }

    [Fact]
    public void ABotThatSeesOnlyTheScreenWinsLevelsOneToTenWithTheGuidesAndSpendsItemsAsItPresses()
    {
        var profile = UserInfoModel.Instance;
        for (var level = 1; level <= 10; level++)
        {
            // Without this the success heard on the previous level would end the move loop before
            // its first move.
            _heard.Clear();
            Open(level);
            Assert.Equal(level, profile.data.currentLevel);
            var bot = new PlayerBot(_host);
            // The bot would otherwise close the success window if it has a close button, and the
            // checks below need it open.
            bot.KeepOpen.Add(typeof(GameSuccessWindow));
            // Taken after the scene opens and before the first move; items carry over between
            // levels, so each level needs its own starting counts.
            var items = (profile.data.itemBack, profile.data.itemTip, profile.data.itemRefresh);
            for (var move = 0; move < 400 && _heard.Count == 0; move++) bot.Move();
            // The end chest's reward comes first (the bot takes it as it is), then the success window.
            for (var move = 0; move < 30 && !ViewHelper.Instance.IsWindowOpen<GameSuccessWindow>(); move++) bot.Move();
            Assert.True(ViewHelper.Instance.IsWindowOpen<GameSuccessWindow>(), $"level {level}: no success window");

            Assert.True(_heard.SequenceEqual([GameEvent.NOTICE_LEVEL_SUCCESS]), $"level {level}: heard [{string.Join(", ", _heard)}] after {bot.Taps} taps");
            Assert.Equal(level + 1, profile.data.currentLevel);
            // Tips and refresh take one item per press; back takes one per tile that went back (the bot backs only
            // with a full tray). Chests that opened on the way paid their items in.
            var view = _host.Engine.Scenes.FindObjectOfType<GameSceneView>()!;
            int Paid(int id) => view.giftBoxs.Where(b => b.hasOpen).SelectMany(b => b.rewardList).Where(r => r.id == id).Sum(r => r.count);
            // With 3 items at the start, 1 press and an opened chest paying 2, the profile must
            // hold 3 - 1 + 2 = 4.
            Assert.Equal(items.itemBack - bot.BackPresses + Paid(GameSceneView.BackId), profile.data.itemBack);
            Assert.Equal(items.itemTip - bot.TipPresses + Paid(GameSceneView.TipId), profile.data.itemTip);
            Assert.Equal(items.itemRefresh - bot.RefreshPresses + Paid(GameSceneView.RefreshId), profile.data.itemRefresh);
        }
    }

    [Fact]
    public void TheItemButtonsSpendOneItemEachAsTheyAct()
    {
        GameController? started = null;
        LevelEntry.Start(_host.Engine, 6, c => started = c);
        Assert.True(_host.StepUntil(() => started is not null, 10));
        var data = UserInfoModel.Instance.data;
        var bot = new PlayerBot(_host);
        var (backs, tips, refreshes) = (data.itemBack, data.itemTip, data.itemRefresh);

        // True means only that the button was usable and got tapped; whether an item was spent
        // shows in the count.
        Assert.True(bot.PressItem("backBtn"));          // empty tray: the item is kept
        _host.StepSeconds(1f, 0.25f);
        Assert.Equal(backs, data.itemBack);

        var tile = bot.LookAtTiles().First(t => t.TapPoint is not null);
        bot.Tap(tile.TapPoint!.Value);
        _host.StepSeconds(1f, 0.25f);
        Assert.True(bot.PressItem("backBtn"));
        _host.StepSeconds(1f, 0.25f);
        Assert.Equal(backs - 1, data.itemBack);
        Assert.DoesNotContain(bot.LookAtTiles(), t => t.InTray);

        // Name and picture pairs in the order seen; the lists are compared element by element, so
        // one changed picture is enough to differ.
        var pictures = bot.LookAtTiles().Select(t => (t.Object.name, t.Picture)).ToList();
        Assert.True(bot.PressItem("refreshBtn"));
        _host.StepSeconds(1f, 0.25f);
        Assert.Equal(refreshes - 1, data.itemRefresh);
        Assert.NotEqual(pictures, bot.LookAtTiles().Select(t => (t.Object.name, t.Picture)).ToList());

        Assert.True(bot.PressItem("tipBtn"));
        _host.StepSeconds(2f, 0.25f);
        Assert.Equal(tips - 1, data.itemTip);
        // The one tile tapped earlier went back to the board, so this count comes from the tip.
        Assert.Equal(3, LevelManager.curRemoveCount);
    }

    [Fact]
    public void ALostLevelAnnouncesItsFailureOnceAndOpensTheReviveOffer()
    {
        // A level with at least four faces: two of each fill the tray without a set.
        var level = Enumerable.Range(5, 100).First(n => Marvoon.Game.levels.LevelConfigModel.Instance.GetLevelConfig(n) is { Difficulty: >= 4 });
        GameController? started = null;
        LevelEntry.Start(_host.Engine, level, c => started = c);
        Assert.True(_host.StepUntil(() => started is not null, 10));
        Listen();
        var bot = new PlayerBot(_host);
        using var cap = Log.Capture();
        for (var taps = 0; taps < 40 && LevelManager.gameState == LevelManager.GameState.none; taps++)
        {
            var tiles = bot.LookAtTiles();
            var held = tiles.Where(t => t.InTray).GroupBy(t => t.Picture).ToDictionary(g => g.Key, g => g.Count());
            // A picture already held twice is passed over, so no third one completes a set: 2 + 2
            // + 2 + 1 fills the seven places using four faces.
            var next = tiles.First(t => t.TapPoint is not null && held.GetValueOrDefault(t.Picture) < 2);
            bot.Tap(next.TapPoint!.Value);
        }
        // Tells a real loss from a loop that merely ran out of its 40 taps.
        Assert.Equal(LevelManager.GameState.failed, LevelManager.gameState);
        _host.StepSeconds(3f, 0.25f);
        Assert.Equal([GameEvent.NOTICE_LEVEL_FAIL], _heard);
        Assert.True(ViewHelper.Instance.IsWindowOpen<GameReviveWindow>());

        // The board no longer takes taps, and nothing more is announced.
        var free = bot.LookAtTiles().First(t => t.TapPoint is not null);
        bot.Tap(free.TapPoint!.Value);
        _host.StepSeconds(1f, 0.25f);
        // Still the full tray of seven: the late tap added no tile.
        Assert.Equal(7, LevelManager.slotPool.Count);
        Assert.Equal([GameEvent.NOTICE_LEVEL_FAIL], _heard);
        Assert.Equal(level, UserInfoModel.Instance.data.currentLevel);
    }
}
