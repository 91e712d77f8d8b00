/*
 * Checks the rules of play once a level is laid out: where a picked tile stands in the tray, when
 * a set of three leaves, when the level is won or lost, and what back, tips, refresh, hint and
 * guide do. Most tests start a flat board with StartFlat, where the tiles are free, and pick by
 * face with Pick; those that need covered tiles write a layered map and call RemoveSlotStyle on a
 * given slot. Results are read from the static LevelManager and from the notices collected in
 * Heard, so Listen has to come before the action it observes.
 */
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;

namespace Marvoon.Game.Tests.gameplay;

public sealed class TrayRulesTests : LevelTestBase
{
    // Faces 1 ... 6 three times each, plus a few more of 1 and 4, all free.
    private static readonly int[] Plenty = [1, 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 4, 5, 5, 5, 6, 6, 6, 1, 1, 1, 4, 4, 4];

    /// <summary>
    /// The third row shows that a set leaves before the tray is judged full: the seventh pick
    /// completes face 1, and four tiles remain. In the last row the tray goes 2, then 2 1, then 2 2
    /// 1, then 2 2 1 1, and the third 2 leaves 1 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 2, 1 }, new[] { 1, 1, 2, 2 }, LevelManager.GameState.none)]
    [InlineData(new[] { 1, 1, 2, 2, 3, 3, 4 }, new[] { 1, 1, 2, 2, 3, 3, 4 }, LevelManager.GameState.failed)]
    [InlineData(new[] { 1, 1, 2, 2, 3, 3, 1 }, new[] { 2, 2, 3, 3 }, LevelManager.GameState.none)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6 }, new[] { 1, 2, 3, 4, 5, 6 }, LevelManager.GameState.none)]
    [InlineData(new[] { 2, 1, 2, 1, 2 }, new[] { 1, 1 }, LevelManager.GameState.none)]
    public void Picks_stand_behind_their_face_and_sets_leave(int[] picks, int[] tray, LevelManager.GameState state)
    {
        StartFlat(Plenty);
        foreach (var face in picks) Pick(face);
        Assert.Equal(tray, Tray());
        Assert.Equal(state, LevelManager.gameState);
    }

    [Fact]
    public void A_set_is_announced_counted_and_the_last_one_wins()
    {
        using var cap = Log.Capture();
        Listen(GameEvent.NOTICE_SLOT_REMOVE_SUCCESS, GameEvent.NOTICE_SLOT_STYLE_CHANGE);
        StartFlat(2, 2, 2);
        Assert.False(Pick(2));
        Assert.False(Pick(2));
        Assert.True(Pick(2));
        Assert.Equal(3, LevelManager.curRemoveCount);
        Assert.Equal(LevelManager.GameState.win, LevelManager.gameState);
        Assert.True(cap.Contains("<color=yellow>游戏成功！！！</color>"));
        // Skips the two notices heard before the completing pick, which itself announces the set
        // first and the changed tile second.
        Assert.Equal([GameEvent.NOTICE_SLOT_REMOVE_SUCCESS, GameEvent.NOTICE_SLOT_STYLE_CHANGE], Heard.Skip(2).Select(h => h.Name));
        Assert.All(BoardSlots(), s => Assert.Equal(0, s.style));
    }

    [Fact]
    public void Back_returns_the_rightmost_tile_not_the_last_picked()
    {
        Listen(GameEvent.NOTICE_RETURN_SLOT_TO_CHESS, GameEvent.NOTICE_SLOT_STYLE_CHANGE);
        StartFlat(Plenty);
        Pick(1);
        Pick(2);
        Pick(1);
        // The second 1 was put behind the first, so the tray is 1, 1, 2 and the 2 stands rightmost
        // although it was picked earlier. Clearing drops the notices of the picks.
        Heard.Clear();
        Assert.True(LevelManager.ReturnSlotFromPool());
        Assert.Equal([1, 1], Tray());
        Assert.Equal([GameEvent.NOTICE_RETURN_SLOT_TO_CHESS, GameEvent.NOTICE_SLOT_STYLE_CHANGE], Heard.Select(h => h.Name));
        var back = (Slot)Heard[1].Payload!;
        Assert.Equal(2, back.style);
        // The tile returns as the same Slot object in its old cell, so references held elsewhere
        // stay valid.
        Assert.Same(At(back.arrayX, 0, 0), back);
    }

    [Fact]
    public void Back_on_an_empty_tray_warns_and_changes_nothing()
    {
        using var cap = Log.Capture();
        StartFlat(1, 1, 1);
        Assert.False(LevelManager.ReturnSlotFromPool());
        Assert.True(cap.Contains("No step can back", LogLevel.Warning));
    }

    [Fact]
    public void Removing_a_tile_uncovers_the_tiles_below_and_back_covers_them_again()
    {
        Listen(GameEvent.NOTICE_SLOT_LOCK_COUNT_CHANGE);
        Assert.Equal(LevelInitResult.Ready, LevelManager.Init(new OneLevelSource(Record(4), Map([0, 0, 0], ([0, 0, 0], SixTiles), ([50, 50, -100], SixTiles)))));
        // This tile covers the four bottom tiles at columns and rows 0 and 2, whose counts start
        // at 1, 2, 4 and 2. Each drops by one and is announced, ordered by x and then y.
        var top = At(1, 1, 1);
        LevelManager.RemoveSlotStyle(top, false);
        Assert.Equal([0, 1, 3, 1], new[] { At(0, 0, 0), At(2, 0, 0), At(2, 2, 0), At(0, 2, 0) }.Select(s => s.lockCount));
        Assert.Equal([At(0, 0, 0), At(0, 2, 0), At(2, 0, 0), At(2, 2, 0)], Heard.Select(h => h.Payload));

        LevelManager.ReturnSlotFromPool();
        Assert.Equal([1, 2, 4, 2], new[] { At(0, 0, 0), At(2, 0, 0), At(2, 2, 0), At(0, 2, 0) }.Select(s => s.lockCount));
    }

    [Fact]
    public void A_tile_coming_back_counts_the_tiles_that_came_back_above_it_meanwhile()
    {
        // Bottom tile B (face 1) under top tile U (face 2); a free tile P of face 1 stands apart.
        var map = Map([0, 0, 0], ([0, 0, 0], [[0, 0, 1], [1000, 0, 1]]), ([50, 50, -100], [[0, 0, 2]]));
        Assert.Equal(LevelInitResult.Ready, LevelManager.Init(new OneLevelSource(Record(), map, handMade: true)));
        var bottom = BoardSlots().Single(s => s.arrayZ == 0 && s.arrayX == 0);
        var upper = BoardSlots().Single(s => s.arrayZ == 1);
        var apart = BoardSlots().Single(s => s.arrayZ == 0 && s.arrayX != 0);
        LevelManager.RemoveSlotStyle(apart, false);
        LevelManager.RemoveSlotStyle(upper, false);
        LevelManager.RemoveSlotStyle(bottom, false);
        // The bottom tile was picked last but joins the other 1, ahead of the 2. The first back
        // therefore returns the upper tile, and the second returns the bottom tile beneath it. Its
        // count was 0 when it was picked, so it must be counted anew on return.
        Assert.Equal([1, 1, 2], Tray());

        LevelManager.ReturnSlotFromPool();
        LevelManager.ReturnSlotFromPool();
        Assert.Equal(1, bottom.style);
        Assert.Equal(1, bottom.lockCount);
    }

    [Fact]
    public void Tips_complete_the_last_tiles_face_without_failing_on_the_seventh_tile()
    {
        Listen(GameEvent.NOTICE_USE_TIP_ITEM);
        StartFlat(Plenty);
        foreach (var face in new[] { 1, 2, 3, 4, 5, 6 }) Pick(face);
        // UseTipsItem only chooses and announces the tiles; the caller takes them with
        // RemoveSlotStyle. One 6 is in the tray, so two more are needed.
        var tips = LevelManager.UseTipsItem();
        Assert.Equal(2, tips.Count);
        Assert.All(tips, s => Assert.Equal(6, s.style));
        Assert.Equal(tips, Heard.Select(h => h.Payload));

        // The tray now holds seven tiles, which would lose the level on a normal pick. With true
        // as second argument it does not, and the next tile completes the set.
        Assert.False(LevelManager.RemoveSlotStyle(tips[0], true));
        Assert.Equal(7, LevelManager.slotPool.Count);
        Assert.Equal(LevelManager.GameState.none, LevelManager.gameState);
        Assert.True(LevelManager.RemoveSlotStyle(tips[1], true));
        Assert.Equal([1, 2, 3, 4, 5], Tray());
    }

    [Fact]
    public void Tips_choose_the_rightmost_pair_and_take_one_tile()
    {
        using var cap = Log.Capture();
        StartFlat(Plenty);
        // The tray is 1, 2, 2, 3. The pair is preferred to the single 3 at the end, and it lacks
        // just one tile.
        foreach (var face in new[] { 1, 2, 2, 3 }) Pick(face);
        var tips = LevelManager.UseTipsItem();
        Assert.Equal(2, Assert.Single(tips).style);
        Assert.True(cap.Contains("slotpool max style is 2"));
    }

    [Fact]
    public void Tips_on_an_empty_tray_take_three_of_the_top_right_tiles_face_covered_or_not()
    {
        // Top layer, top row, rightmost: face 3 at (250, 150); its other two lie below, one of them covered.
        var map = Map([0, 0, 0],
            ([0, 0, 0], [[0, 0, 3], [200, 100, 3], [400, 0, 1]]),
            ([50, 50, -100], [[0, 0, 1], [200, 100, 3], [0, 100, 1]]));
        Assert.Equal(LevelInitResult.Ready, LevelManager.Init(new OneLevelSource(Record(), map, handMade: true)));
        var tips = LevelManager.UseTipsItem();
        Assert.Equal(3, tips.Count);
        Assert.All(tips, s => Assert.Equal(3, s.style));
        Assert.Equal((1, 3, 5), (tips[0].arrayZ, tips[0].arrayY, tips[0].arrayX));
        // Cover is ignored: the 3 at (0, 0, 0) lies under (1, 1, 1), and the one at (4, 2, 0)
        // under (5, 3, 1).
        Assert.Contains(tips, s => s.lockCount > 0);
        foreach (var slot in tips) LevelManager.RemoveSlotStyle(slot, true);
        Assert.Empty(LevelManager.slotPool);
        Assert.Equal(3, LevelManager.curRemoveCount);
    }

    [Fact]
    public void Tips_take_what_there_is_when_the_board_is_short()
    {
        StartFlat(1, 2, 2);
        Pick(1);
        // The tray's 1 needs two more, but the board has only 2s left; the result is an empty
        // list, not null.
        Assert.Empty(LevelManager.UseTipsItem());
    }

    [Fact]
    public void Refresh_shuffles_the_board_faces_and_the_saved_list_restores_them()
    {
        Listen(GameEvent.NOTICE_CREATE_SHAPES);
        Assert.Equal(LevelInitResult.Ready, LevelManager.Init(new OneLevelSource(Record(6), Map([0, 0, 0], ([0, 0, 0], SixTiles), ([50, 50, -100], SixTiles), ([0, 0, -200], SixTiles)))));
        LevelManager.RemoveSlotStyle(At(0, 0, 2), false);
        // Keyed by the Slot objects: a refresh moves faces between slots that stay where they are,
        // so the same keys can check the restored faces at the end.
        var before = BoardSlots().ToDictionary(s => s, s => s.style);
        var locks = BoardSlots().Select(s => s.lockCount).ToArray();
        // Must be taken before the shuffle, as it is the list that later puts the faces back.
        var saved = LevelManager.GetCurStyleList();
        Heard.Clear();

        LevelManager.UseRefreshItem();
        Assert.Single(Heard);
        Assert.Equal(0, At(0, 0, 2).style);
        Assert.Equal(before.Values.Order(), BoardSlots().Select(s => s.style).Order());
        Assert.NotEqual(before.Values, BoardSlots().Select(s => s.style));
        // Cover depends on which places are filled, and the emptied one stays empty, so the counts
        // may not change.
        Assert.Equal(locks, BoardSlots().Select(s => s.lockCount));

        LevelManager.UseRefreshItem(saved);
        Assert.All(before, kv => Assert.Equal(kv.Value, kv.Key.style));
    }

    [Fact]
    public void Refresh_of_an_empty_board_only_redraws()
    {
        Listen(GameEvent.NOTICE_CREATE_SHAPES);
        StartFlat(1, 1, 1);
        // Three picks clear the board and win the level, which leaves no face to shuffle.
        foreach (var _ in Enumerable.Range(0, 3)) Pick(1);
        Heard.Clear();
        LevelManager.UseRefreshItem();
        Assert.Single(Heard);
    }

    /// <summary>
    /// Availability is 0 when no pair waits in the tray, 1 when a pair waits but another face was
    /// clicked, and 2 when the click completes it. With 1, 1 in the tray, clicking 1 gives 2 and
    /// clicking 2 gives 1.
    /// </summary>
    public static TheoryData<int[], int, string[]> PickRecords => new()
    {
        // tray before the pick, clicked face → tray size, availability, detail
        { new int[0], 1, ["0", "0", "0"] },
        { new[] { 1, 2 }, 1, ["2", "0", "0"] },
        { new[] { 1, 1 }, 1, ["2", "2", "2_1"] },
        { new[] { 1, 1 }, 2, ["2", "1", "1_1"] },
        { new[] { 1, 1, 2 }, 1, ["3", "2", "2_2"] },
        { new[] { 1, 1, 2 }, 3, ["3", "1", "1_2"] },
    };

    [Theory]
    [MemberData(nameof(PickRecords))]
    public void Pick_record_tells_whether_a_completing_pick_was_there(int[] tray, int clicked, string[] expected)
    {
        StartFlat(Plenty);
        foreach (var face in tray) Pick(face);
        // The fourth value counts the calls, so it is 1 here and 2 on the next line; the picks
        // above do not raise it.
        Assert.Equal([.. expected, "1"], LevelManager.GetChessBiLog(clicked));
        Assert.Equal("2", LevelManager.GetChessBiLog(clicked)[3]);
    }

    [Fact]
    public void Hint_points_at_a_free_tile_of_a_paired_face()
    {
        // Face 2 is paired in the tray; of its board tiles only the one in the top layer is free.
        var map = Map([0, 0, 0], ([0, 0, 0], [[0, 0, 2], [600, 0, 2], [800, 0, 2], [1000, 0, 2], [1200, 0, 1]]), ([650, 50, -100], [[0, 0, 2]]));
        Assert.Equal(LevelInitResult.Ready, LevelManager.Init(new OneLevelSource(Record(), map, handMade: true)));
        Assert.Null(LevelManager.GetCanRemoveSlot());
        LevelManager.RemoveSlotStyle(At(16, 0, 0), false);
        LevelManager.RemoveSlotStyle(At(20, 0, 0), false);
        // Both picks were face 2, so the tray holds a pair. Of the remaining 2s, (12, 0, 0) is
        // covered by (13, 1, 1); the hint is the free one at (0, 0, 0).
        var hint = LevelManager.GetCanRemoveSlot();
        Assert.NotNull(hint);
        Assert.Equal((0, 0, 0), (hint.arrayX, hint.arrayY, hint.arrayZ));
        // A completing pick exists, but face 1 is not the one that completes it, so the method
        // returns true and hasClick is false.
        Assert.True(LevelManager.CheckHasCanRemoveSlot(1, out var hasClick));
        Assert.False(hasClick);
        Assert.True(LevelManager.CheckPoolEndIsSame());
    }

    [Fact]
    public void Guide_tiles_are_the_first_three_from_the_top_layer_lowest_row_rightmost()
    {
        // A hand-made map names a face for every tile, the covered layer below included.
        var below = SixTiles.Select(t => new[] { t[0], t[1], 2 }).ToArray();
        var map = Map([0, 0, 0], ([0, 0, 0], below), ([50, 50, -100], [[0, 0, 1], [100, 0, 1], [0, 100, 1]]));
        Assert.Equal(LevelInitResult.Ready, LevelManager.Init(new OneLevelSource(Record(), map, handMade: true)));
        var guide = LevelManager.GetGuideSlotList();
        // In row 1 the tile at column 3 comes before column 1, and then row 3 follows; the layer
        // below is not reached because the top one has three tiles.
        Assert.Equal([(3, 1, 1), (1, 1, 1), (1, 3, 1)], guide.Select(s => (s.arrayX, s.arrayY, s.arrayZ)));
    }

    [Fact]
    public void A_tile_already_off_the_board_is_not_picked_again()
    {
        using var cap = Log.Capture();
        StartFlat(1, 1, 1);
        var slot = At(0, 0, 0);
        LevelManager.RemoveSlotStyle(slot, false);
        // The first pick set the slot's style to 0, so the repeated one is refused and the tray
        // does not get the tile twice.
        Assert.False(LevelManager.RemoveSlotStyle(slot, false));
        Assert.Single(LevelManager.slotPool);
        Assert.True(cap.Contains("tile is not on the board", LogLevel.Warning));
    }
}
