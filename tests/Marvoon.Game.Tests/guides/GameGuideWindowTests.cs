/*
 * Runs the level guides on a real game scene and checks what the player sees, what can be tapped
 * and which analytics records go out. A test calls Start for a level, advances the host in fixed
 * frames, taps objects or tiles, and looks the guide window up again through Guide. The scripted
 * native platform collects the records that Bi reads back. Platform, analytics log and guide flag
 * are static, so Start and Dispose reset the first two around each test.
 */
using System.Numerics;
using Marvoon.Engine.Logging;
using Marvoon.Engine.UI;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.platform;
using Marvoon.Game.Tests.gameplay;
using Marvoon.Game.Tests.platform;
using Marvoon.Game.ui;

namespace Marvoon.Game.Tests.guides;

/// <summary>The guides of the first levels on the real game scene, driven by taps as a player gives them.</summary>
public sealed class GameGuideWindowTests : IDisposable
{
    /// <summary>
    /// A power of two, so adding up frames brings no rounding error: 0.5 s is exactly 32 frames and
    /// 0.125 s exactly 8.
    /// </summary>
    private const float Dt = 1f / 64;

    private readonly FakeNativePlatform _native = new();
    private GameSceneFixture? _scene;

    /// <summary>
    /// Builds the scene with the statics reset in the beforeStart callback. The fake is installed
    /// after NativePlatform.Reset, so the reset cannot replace it, and records sent while the level
    /// starts already reach it.
    /// </summary>
    private GameSceneFixture Start(int level)
    {
        _scene = new GameSceneFixture(level, beforeStart: _ =>
        {
            BIClientLog.Reset();
            NativePlatform.Reset();
            NativePlatform.Current = _native;
        });
        return _scene;
    }

    private List<string> Bi(int id) => GuideFixture.BiValues(_native, id);

    /// <summary>
    /// Looked up afresh on each use, so null means that no guide is open at that moment. A test
    /// that needs the guide after it has closed must keep its own reference.
    /// </summary>
    private static GameGuideWindow? Guide => ViewHelper.Instance.GetWindow<GameGuideWindow>();

    public void Dispose()
    {
        // The scene goes first, while the fake platform is still installed, so that anything it
        // sends while closing does not meet a reset platform.
        _scene?.Dispose();
        NativePlatform.Reset();
        BIClientLog.Reset();
    }

    /// <summary>
    /// Compares only X and Y, within one unit, because the hand's depth has no bearing on where it
    /// points.
    /// </summary>
    private static void AssertHandOn(GameGuideWindow guide, Vector2 screen)
    {
        var hand = guide.hand!.position;
        Assert.True(Vector2.Distance(new Vector2(hand.X, hand.Y), screen) < 1f, $"the hand is at {hand}, not at {screen}");
    }

    /// <summary>Every corner of the (tilted) hand lies on the screen, so none of it is cut off.</summary>
    private static void AssertHandWithin(RectTransform hand, RectTransform screen)
    {
        // The first and third corners are opposite ends of the screen's diagonal, so they alone
        // give its bounds. The hand is rotated, so all four of its corners are checked, with half
        // a unit of tolerance.
        screen.GetWorldCorners(out var min, out _, out var max, out _);
        hand.GetWorldCorners(out var a, out var b, out var c, out var d);
        foreach (var corner in new[] { a, b, c, d })
        {
            Assert.True(corner.X >= min.X - 0.5f && corner.X <= max.X + 0.5f && corner.Y >= min.Y - 0.5f && corner.Y <= max.Y + 0.5f,
                $"the hand reaches {corner}, off the screen {min}..{max}");
        }
    }

    [Fact]
    public void The_level_guide_follows_the_help_pages_and_lets_only_its_three_tiles_be_picked()
    {
        var f = Start(1);
        var help = ViewHelper.Instance.GetWindow<HallHelpWindow>();
        Assert.NotNull(help);
        Assert.Null(Guide);
        // The guide waits for the help window: it is null until the close button is tapped, and
        // open within the next half second.
        f.Host.TapObject(help.transform.Find("content/closeBtn")!.gameObject);
        f.Host.StepSeconds(0.5f, Dt);

        var guide = Guide!;
        Assert.True(Const.isInGuide);
        Assert.Equal(["1_1"], Bi(BIEventId.GUIDE_WINDOW_SHOW));
        Assert.Equal(Word.GetWord("Tile_guide1_color"), guide.desText!.text);
        var tiles = guide.guideShapes.ToList();
        Assert.Equal(3, tiles.Count);
        // While the guide runs, its tiles and the pool are on the layer "rend_ui"; the end of the
        // test checks that they return to "rend_chess". A tile left behind would be drawn with the
        // wrong group.
        Assert.All(tiles, t => Assert.Equal("rend_ui", t.gameObject.layer));
        Assert.Equal("rend_ui", f.Board.poolTrans!.gameObject.layer);
        AssertHandOn(guide, f.ScreenOf(tiles[0]));

        // A free tile that the guide does not ask for stays where it is.
        var other = f.BoardTiles().First(t => t.slot!.lockCount == 0 && !tiles.Contains(t));
        f.TapTile(other);
        f.Host.Step();
        Assert.Empty(LevelManager.slotPool);
        Assert.False(other.isInPool);

        // The hand moves on to the next tile only after a pick, so half a second passes before its
        // new place is checked.
        f.TapTile(tiles[0]);
        f.Host.StepSeconds(0.5f, Dt);
        Assert.True(tiles[0].isInPool);
        AssertHandOn(guide, f.ScreenOf(tiles[1]));
        f.TapTile(tiles[1]);
        f.Host.Step();
        f.TapTile(tiles[2]);
        f.Host.Step(2);

        // The third pick ends the guide without a further tap: the tiles are in the pool, the
        // layers are restored, the guide flag is cleared and one close record carries the same
        // "1_1" as the show record.
        Assert.All(tiles, t => Assert.True(t.isInPool));
        Assert.Equal("rend_chess", f.Board.poolTrans.gameObject.layer);
        Assert.All(tiles, t => Assert.Equal("rend_chess", t.gameObject.layer));
        Assert.Null(Guide);
        Assert.False(Const.isInGuide);
        Assert.Equal(["1_1"], Bi(BIEventId.GUIDE_WINDOW_CLOSE));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_button_guide_lifts_its_button_over_the_mask_points_at_it_and_ends_when_it_is_pressed(int level)
    {
        var f = Start(level);
        f.Host.StepSeconds(0.5f, Dt);
        var guide = Guide!;
        // Level 3 explains the tip button and level 4 the refresh button; apart from the text key,
        // the rest of the test is the same for both.
        var button = level == 3 ? f.View.tipBtn! : f.View.refreshBtn!;
        var home = button.transform.parent;
        Assert.Equal(Word.GetWord("Tile_guide" + level + "_color"), guide.desText!.text);

        var canvas = guide.transform.parent!;
        Assert.Same(canvas, button.transform.parent);
        // Later siblings draw over earlier ones, so the order from back to front must be guide,
        // button, hand. The next checks pin the hand as the last child, directly above the button.
        Assert.True(button.transform.GetSiblingIndex() > guide.transform.GetSiblingIndex(), "the button draws below the guide's mask");
        // The hand draws over the lifted button, or its fingertip would vanish under it.
        Assert.Same(canvas, guide.hand!.parent);
        Assert.Equal(canvas.childCount - 1, guide.hand.GetSiblingIndex());
        Assert.Equal(button.transform.GetSiblingIndex() + 1, guide.hand.GetSiblingIndex());
        Assert.Equal(35f, guide.hand!.localEulerAngles.Z, 0.01f);
        AssertHandWithin(guide.hand, (RectTransform)canvas);
        // The hand's position serves as its fingertip, so this point, not the middle of the
        // picture, has to fall inside the button.
        var tip = guide.hand.position;
        Assert.True(((RectTransform)button.transform).ContainsWorldPoint(new Vector2(tip.X, tip.Y)), $"the hand points at {tip}, off its button");

        // Taps on the mask do nothing in a button guide.
        f.Host.TapCanvas(new Vector2(360, 900));
        f.Host.Step();
        Assert.Same(guide, Guide);

        // Pressing the lifted button must undo the lift: the button leaves the canvas and the hand
        // goes with the guide. Since the hand was a sibling of the guide, closing the guide's own
        // object would not remove it.
        f.Host.TapObject(button.gameObject);
        f.Host.Step(2);

        Assert.Null(Guide);
        Assert.False(Const.isInGuide);
        Assert.NotSame(canvas, button.transform.parent);
        Assert.NotNull(home);
        Assert.NotSame(canvas, guide.hand.parent);
        Assert.True(guide.hand.IsDestroyed || !guide.hand.gameObject.activeInHierarchy, "the hand outlives its guide");
        Assert.Equal([level + "_1"], Bi(BIEventId.GUIDE_WINDOW_CLOSE));
    }

    [Fact]
    public void The_back_guide_opens_after_the_first_pick_and_shows_its_mask_and_panel_after_a_pause()
    {
        using var cap = Log.Capture();
        var f = Start(2);
        Assert.Null(Guide);
        f.TapTile(f.BoardTiles().First(t => t.slot!.lockCount == 0));
        // One frame after the pick the window already exists, but its mask and panel are still
        // inactive. They stay so for the next 0.5 s and are on 0.125 s later, which puts the end
        // of the pause between those two checks.
        f.Host.Step();

        var guide = Guide!;
        Assert.False(guide.windowMask!.gameObject.activeSelf);
        Assert.False(guide.content!.gameObject.activeSelf);
        f.Host.StepSeconds(0.5f, Dt);
        Assert.False(guide.content.gameObject.activeSelf);
        Assert.False(guide.hand!.gameObject.activeInHierarchy, "the hand shows before its panel");
        f.Host.StepSeconds(0.125f, Dt);
        Assert.True(guide.content.gameObject.activeSelf);
        Assert.True(guide.hand.gameObject.activeInHierarchy);
        Assert.True(guide.windowMask.gameObject.activeSelf);
        Assert.Equal(0.7f, guide.windowMask.alpha, 0.001f);
        Assert.Same(f.View.backBtn!.transform.parent, guide.transform.parent);

        // A tap on the mask leaves the same window open, as in the button guides.
        f.Host.TapCanvas(new Vector2(360, 900));
        f.Host.Step();
        Assert.True(cap.Contains("back guide"));
        Assert.Same(guide, Guide);
    }

    [Fact]
    public void A_guide_torn_down_with_its_scene_does_not_leave_the_board_in_guide_mode()
    {
        var f = Start(3);
        f.Host.StepSeconds(0.5f, Dt);
        Assert.True(Const.isInGuide);

        // Taken before the guide is destroyed, because it can't be reached through Guide
        // afterwards. The hand hangs on the canvas beside the guide, so it has to be destroyed
        // separately, and the guide flag has to be cleared even though no button was pressed.
        var hand = Guide!.hand!;
        Guide!.gameObject.Destroy();
        f.Host.Step();

        Assert.False(Const.isInGuide);
        Assert.True(hand.IsDestroyed, "the hand lifted over its button outlives the guide");
    }
}
