/*
 * Checks how LevelManager.Init turns a level record and a map text into the slot grid, and how it
 * refuses input it cannot use. Start wraps both in a OneLevelSource and returns Init's result; the
 * tests then read LevelManager's static fields, which the base class resets before and after each
 * test. With handMade true the faces come from the third number of each tile, otherwise they are
 * dealt from the record's difficulty and seed. Map units become grid places at 50 per column or
 * row and 100 per layer.
 */
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;

namespace Marvoon.Game.Tests.gameplay;

public sealed class LevelLayoutTests : LevelTestBase
{
    private static LevelInitResult Start(LevelConfig? record, string? map, bool handMade = false) =>
        LevelManager.Init(new OneLevelSource(record, map, handMade));

    [Fact]
    public void Six_tiles_with_two_faces_and_seed_seven_deal_the_same_board_every_time()
    {
        Listen(GameEvent.NOTICE_CREATE_SHAPES);
        var map = Map([0, 0, 0], ([0, 0, 0], SixTiles));
        for (var round = 0; round < 2; round++)
        {
            // The tiles at x 0, 100 and 200 take columns 0, 2 and 4, so the grid is 5 wide with
            // empty columns between. The second round runs Init on top of the first board, so
            // nothing may leak from one deal into the next.
            Assert.Equal(LevelInitResult.Ready, Start(Record(difficulty: 2, seed: 7), map));
            Assert.Equal((5, 3, 1), (LevelManager._arrayMaxX, LevelManager._arrayMaxY, LevelManager._arrayMaxZ));
            Assert.Equal([1, 1, 2], new[] { At(0, 0, 0), At(2, 0, 0), At(4, 0, 0) }.Select(s => s.style));
            Assert.Equal([2, 2, 1], new[] { At(0, 2, 0), At(2, 2, 0), At(4, 2, 0) }.Select(s => s.style));
            Assert.Equal(7UL, LevelManager.startSeed);
        }
        Assert.Equal(2, Heard.Count);
        Assert.False(LevelManager.isEditLevelData);
        Assert.Equal(LevelManager.GameState.none, LevelManager.gameState);
    }

    [Fact]
    public void Generator_returns_the_low_part_of_the_48_bit_state()
    {
        LevelManager.InitSeed(7);
        // The state becomes 7 * 25214903917 + 11 = 176504327430, whose remainder by 10 is 0.
        Assert.Equal(0, LevelManager.RandIntSeed(0, 10));
        Assert.Equal((7UL * 0x5DEECE66DUL + 11) % (1UL << 48), LevelManager.seed);
        LevelManager.InitSeed(-1);
        Assert.Equal(ulong.MaxValue, LevelManager.startSeed);
        var next = LevelManager.RandIntSeed(3, 8);
        // The upper bound is exclusive: 3 plus the state modulo 8 - 3. The unchecked is needed
        // because the constant product overflows ulong, which the compiler otherwise rejects.
        Assert.Equal(3 + (int)((unchecked(ulong.MaxValue * 0x5DEECE66DUL + 11) % (1UL << 48)) % 5), next);
    }

    [Fact]
    public void Seeded_shuffle_is_a_single_cycle()
    {
        LevelManager.InitSeed(12345);
        var list = Enumerable.Range(0, 9).ToList();
        LevelManager.ShuffleList(list);
        // Follows the list as a permutation from place 0: eight steps must not come back and the
        // ninth must. So no number keeps its place, which a shuffle that may swap an item with
        // itself would not guarantee.
        var at = 0;
        for (var step = 1; step < 9; step++)
        {
            at = list[at];
            Assert.NotEqual(0, at);
        }
        Assert.Equal(0, list[at]);
    }

    [Theory]
    [InlineData(25, 0)]
    [InlineData(75, 2)]
    [InlineData(125, 2)]
    [InlineData(-25, 0)]
    [InlineData(-75, -2)]
    [InlineData(49, 1)]
    public void Grid_columns_round_halves_to_even(int mapX, int column)
    {
        // A reference tile at 1000 keeps the minimum column from depending on the tile under test.
        var map = Map([0, 0, 0], ([0, 0, 0], [[mapX, 0, 1], [-1000, 0, 1], [-1000, 300, 1]]));
        Assert.Equal(LevelInitResult.Ready, Start(Record(), map, handMade: true));
        // The reference tiles at x -1000 sit in column -20, which becomes index 0, so the tile
        // under test is the one elsewhere, at its column plus 20. For example 75 / 50 = 1.5 and
        // 125 / 50 = 2.5 both round to 2.
        var tile = BoardSlots().Single(s => s.arrayX != 0);
        Assert.Equal(column + 20, tile.arrayX);
    }

    [Fact]
    public void Offsets_add_up_and_a_more_negative_z_is_a_higher_layer()
    {
        // The second layer's tile lies at x 100 - 50 = 50, y 50 and z -100 - 100 = -200: column 1,
        // row 1, layer 2. Columns run from 1 to 2, so its x index is 0.
        var map = Map([100, 0, -100], ([0, 0, 0], [[0, 0, 1]]), ([-50, 50, -100], [[0, 0, 2]]), ([0, 0, 100], [[0, 0, 3]]));
        Assert.Equal(LevelInitResult.Ready, Start(Record(), map, handMade: true));
        Assert.Equal((2, 2, 3), (LevelManager._arrayMaxX, LevelManager._arrayMaxY, LevelManager._arrayMaxZ));
        Assert.Equal(1, At(1, 0, 1).style);
        Assert.Equal(2, At(0, 1, 2).style);
        Assert.Equal(3, At(1, 0, 0).style);
        Assert.Equal((1, 2, 0, 1), (LevelManager.minX, LevelManager.maxX, LevelManager.minY, LevelManager.maxY));
    }

    [Fact]
    public void Only_the_four_diagonal_places_of_the_next_layer_cover()
    {
        // The upper layer is shifted by 50, to odd columns and rows. The tile at (2, 2, 0) is then
        // covered from (1, 1), (3, 1), (1, 3) and (3, 3), while the corner (0, 0, 0) has just (1,
        // 1) above it.
        var map = Map([0, 0, 0], ([0, 0, 0], SixTiles), ([50, 50, -100], SixTiles));
        Assert.Equal(LevelInitResult.Ready, Start(Record(difficulty: 4), map));
        Assert.Equal(1, At(0, 0, 0).lockCount);
        Assert.Equal(2, At(2, 0, 0).lockCount);
        Assert.Equal(4, At(2, 2, 0).lockCount);
        Assert.All(BoardSlots().Where(s => s.arrayZ == 1), s => Assert.Equal(0, s.lockCount));

        // Straight above, beside-above and two layers up do not cover.
        LevelManager.Reset();
        var stacked = Map([0, 0, 0], ([0, 0, 0], [[100, 100, 1]]), ([0, 0, -100], [[100, 100, 1], [0, 100, 1], [100, 0, 1]]), ([50, 50, -200], [[0, 0, 1], [100, 100, 1]]));
        Assert.Equal(LevelInitResult.Ready, Start(Record(), stacked, handMade: true));
        Assert.Equal(0, BoardSlots().Single(s => s.arrayZ == 0).lockCount);
    }

    /// <summary>
    /// Tiles can only lower the minimum from 100 and raise the maximum from -100. x 5100 is column
    /// 102, so the minimum stays 100 and the tile gets index 2 of 3; x 200 is column 4, which moves
    /// both bounds and leaves one column.
    /// </summary>
    [Theory]
    [InlineData(5100, 100, 102, 3, 2)]
    [InlineData(-5100, -102, -100, 3, 0)]
    [InlineData(200, 4, 4, 1, 0)]
    public void Bounds_start_at_plus_and_minus_one_hundred_so_far_maps_keep_empty_columns(int mapX, int minX, int maxX, int columns, int tileColumn)
    {
        Assert.Equal(LevelInitResult.Ready, Start(Record(), Map([0, 0, 0], ([0, 0, 0], [[mapX, 0, 1]])), handMade: true));
        Assert.Equal((minX, maxX, columns), (LevelManager.minX, LevelManager.maxX, LevelManager._arrayMaxX));
        Assert.Equal(tileColumn, BoardSlots().Single().arrayX);
    }

    [Fact]
    public void A_later_tile_on_the_same_cell_replaces_the_earlier()
    {
        // The coordinates 10 and -10 are 0.2 of a grid step and round to 0, so the second tile
        // shares the first one's cell; maxCount counts filled cells, not map entries.
        var map = Map([0, 0, 0], ([0, 0, 0], [[0, 0, 1], [10, -10, 2], [100, 0, 3]]));
        Assert.Equal(LevelInitResult.Ready, Start(Record(), map, handMade: true));
        Assert.Equal(2, LevelManager.maxCount);
        Assert.Equal(2, At(0, 0, 0).style);
        Assert.True(LevelManager.isEditLevelData);
    }

    /// <summary>
    /// A round gives each face three tiles. With 3 faces, 9 tiles are one round, and 12 leave three
    /// tiles for one randomly chosen face, hence 3, 3, 6. Several seeds are tried because that face
    /// depends on the seed.
    /// </summary>
    [Theory]
    [InlineData(9, 3, new[] { 3, 3, 3 })]
    [InlineData(12, 3, new[] { 3, 3, 6 })]
    [InlineData(6, 2, new[] { 3, 3 })]
    public void Deal_uses_whole_rounds_then_random_faces_three_at_a_time(int tiles, int difficulty, int[] sortedCounts)
    {
        var row = Enumerable.Range(0, tiles).Select(i => new[] { i * 100, 0, 0 }).ToArray();
        for (var seed = 1; seed <= 20; seed++)
        {
            LevelManager.Reset();
            Assert.Equal(LevelInitResult.Ready, Start(Record(difficulty, seed), Map([0, 0, 0], ([0, 0, 0], row))));
            var counts = BoardSlots().GroupBy(s => s.style).Select(g => g.Count()).OrderBy(c => c).ToArray();
            Assert.Equal(sortedCounts, counts);
            Assert.All(BoardSlots(), s => Assert.InRange(s.style, 1, difficulty));
        }
    }

    [Fact]
    public void The_last_face_of_the_list_lands_on_the_bottom_left_tile()
    {
        Assert.Equal(LevelInitResult.Ready, Start(Record(), Map([0, 0, 0], ([0, 0, 0], SixTiles), ([50, 50, -100], SixTiles))));
        // Thirteen faces meet twelve tiles. They are handed out from the end of the list by x,
        // then y, then layer, so 14 goes to (0, 0, 0), 8 to (5, 3, 1), and the surplus 9 at the
        // front stays unused.
        LevelManager.SetStyleToSlot([9, 8, 7, 6, 5, 4, 3, 2, 1, 11, 12, 13, 14], false);
        Assert.Equal(14, At(0, 0, 0).style);
        Assert.Equal(13, At(2, 0, 0).style);
        Assert.Equal(11, At(0, 2, 0).style);
        Assert.Equal(3, At(1, 1, 1).style);
        Assert.Equal(8, At(5, 3, 1).style);
    }

    /// <summary>
    /// Case name, map text, expected result and a fragment of the expected error log, null where
    /// the log is not checked. The size cases go just past the limits: x 3200 is column 64, a 65th
    /// column, and z -3200 is layer 32, a 33rd layer.
    /// </summary>
    public static TheoryData<string, string?, LevelInitResult, string?> BadMaps => new()
    {
        { "not JSON", "this is not json", LevelInitResult.BadMapData, "level map is not JSON" },
        { "no layers", "{\"p\":[0,0,0]}", LevelInitResult.NoTiles, "no tiles in the map" },
        { "empty layers", "{'p':[0,0,0],'l':[]}", LevelInitResult.NoTiles, null },
        { "layer without tiles", "{'l':[{'p':[0,0,0]},{'t':5}]}", LevelInitResult.NoTiles, null },
        { "map is an array", "[1,2,3]", LevelInitResult.NoTiles, null },
        { "huge coordinates", "{'l':[{'t':[[0,0,0],[2000000000,2000000000,0]]}]}", LevelInitResult.BadMapData, "too large" },
        // Three tiles far apart would need a grid of 2048 x 2048 places.
        { "three far tiles", "{'l':[{'t':[[0,0,0],[102350,102350,0],[0,50,0]]}]}", LevelInitResult.BadMapData, "2048 x 2048 x 1 places, too large" },
        { "65 columns", "{'l':[{'t':[[0,0,0],[3200,0,0]]}]}", LevelInitResult.BadMapData, "too large" },
        { "33 layers", "{'l':[{'t':[[0,0,0]]},{'p':[0,0,-3200],'t':[[0,0,0]]}]}", LevelInitResult.BadMapData, "too large" },
    };

    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    [InlineData(999)]
    [InlineData(-7)]
    public void A_hand_made_tile_with_a_face_outside_the_pictures_refuses_the_map(int face)
    {
        Listen(GameEvent.NOTICE_CREATE_SHAPES);
        using var cap = Log.Capture();
        // Maps for dealt levels carry face 0, but a hand-made map gets no deal to fill it in, so 0
        // is refused like 21 or -7.
        var map = Map([0, 0, 0], ([0, 0, 0], [[0, 0, 1], [100, 0, face], [200, 0, 1]]));

        Assert.Equal(LevelInitResult.BadMapData, Start(Record(), map, handMade: true));
        Assert.Empty(Heard);
        Assert.True(cap.Contains("has face " + face + ", not 1-20", LogLevel.Error));
    }

    [Fact]
    public void The_largest_grid_a_map_may_span_is_laid_out()
    {
        // 64 columns, 64 rows and 32 layers: the corners of the allowed grid.
        var map = Map([0, 0, 0], ([0, 0, 0], [[0, 0, 1], [3150, 3150, 1]]), ([0, 0, -3100], [[0, 0, 1]]));
        Assert.Equal(LevelInitResult.Ready, Start(Record(), map, handMade: true));
        Assert.Equal((64, 64, 32), (LevelManager._arrayMaxX, LevelManager._arrayMaxY, LevelManager._arrayMaxZ));
    }

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void Maps_that_cannot_be_laid_out_refuse_the_level_without_announcing_it(string why, string? map, LevelInitResult expected, string? logged)
    {
        Listen(GameEvent.NOTICE_CREATE_SHAPES);
        using var cap = Log.Capture();
        Assert.True(Start(Record(), map) == expected, why);
        Assert.Empty(Heard);
        Assert.Empty(LevelManager.slotArray);
        Assert.Equal(0, LevelManager.maxCount);
        if (logged is not null) Assert.True(cap.Contains(logged, LogLevel.Error), why);
    }

    [Fact]
    public void Tiles_that_are_not_arrays_are_skipped_and_numbers_may_be_strings()
    {
        using var cap = Log.Capture();
        // Kept are the tiles at x 100, 200 and 300: numeric strings are read, spaces included, and
        // a fourth element is ignored. Dropped are non-arrays, the two-element array, 'abc' and
        // the fraction 1.5. Offsets that are no array or too short do not stop the map.
        var map = "{'p':'x','l':[{'p':[0,0],'t':[5,'t',[0,0],{'a':1},['100',' 0 ',1],[200,0,'2'],['abc',0,1],[1.5,0,1],[300,0,1,9]]}]}";
        Assert.Equal(LevelInitResult.Ready, Start(Record(), map, handMade: true));
        Assert.Equal(3, LevelManager.maxCount);
        Assert.Equal([1, 2, 1], BoardSlots().OrderBy(s => s.arrayX).Select(s => s.style));
        Assert.True(cap.Contains("bad tile [\"abc\",0,1]", LogLevel.Warning));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    [InlineData(-4)]
    public void Difficulty_outside_the_pictures_is_logged_and_kept_within_them(int difficulty)
    {
        using var cap = Log.Capture();
        var row = Enumerable.Range(0, 9).Select(i => new[] { i * 100, 0, 0 }).ToArray();
        Assert.Equal(LevelInitResult.Ready, Start(Record(difficulty), Map([0, 0, 0], ([0, 0, 0], row))));
        Assert.True(cap.Contains("Level config Error 5 Difficulty " + difficulty, LogLevel.Error));
        Assert.All(BoardSlots(), s => Assert.InRange(s.style, 1, LevelManager.MaxFaces));
    }

    [Fact]
    public void A_tile_count_not_a_multiple_of_three_is_logged_and_still_dealt()
    {
        using var cap = Log.Capture();
        var row = Enumerable.Range(0, 4).Select(i => new[] { i * 100, 0, 0 }).ToArray();
        // With difficulty 1 there is just one face to deal, so the leftover fourth tile's face
        // does not depend on the seed.
        Assert.Equal(LevelInitResult.Ready, Start(Record(1), Map([0, 0, 0], ([0, 0, 0], row))));
        Assert.True(cap.Contains("Level config Error 5", LogLevel.Error));
        Assert.All(BoardSlots(), s => Assert.Equal(1, s.style));
    }

    [Fact]
    public void Without_a_record_or_any_map_the_level_cannot_start()
    {
        Assert.Equal(LevelInitResult.NoLevelRecord, Start(null, Map([0, 0, 0], ([0, 0, 0], SixTiles))));
        using var cap = Log.Capture();
        Assert.Equal(LevelInitResult.NoMapData, Start(Record(map: 77), null));
        Assert.True(cap.Contains("no map data 77", LogLevel.Error));
    }

    [Fact]
    public void Without_map_text_the_previous_map_is_not_laid_out_again()
    {
        var source = new OneLevelSource(Record(difficulty: 2, map: 9), Map([0, 0, 0], ([0, 0, 0], SixTiles)));
        Assert.Equal(LevelInitResult.Ready, LevelManager.Init(source));
        // The source keeps its record and loses its text, so the second Init must drop the parsed
        // map and tile count of the first.
        source.MapText = null;
        using var cap = Log.Capture();
        Assert.Equal(LevelInitResult.NoMapData, LevelManager.Init(source));
        Assert.True(cap.Contains("no map data 9", LogLevel.Error));
        Assert.Equal(0, LevelManager.maxCount);
        Assert.Null(LevelManager.curMapData);
    }

    [Fact]
    public void A_record_without_seed_still_deals()
    {
        using var cap = Log.Capture();
        // An empty Seed list does not refuse the level: the deal starts from seed 0.
        Assert.Equal(LevelInitResult.Ready, Start(new LevelConfig { Difficulty = 2, Seed = [] }, Map([0, 0, 0], ([0, 0, 0], SixTiles))));
        Assert.True(cap.Contains("has no seed", LogLevel.Error));
        Assert.Equal(0UL, LevelManager.startSeed);
    }
}
