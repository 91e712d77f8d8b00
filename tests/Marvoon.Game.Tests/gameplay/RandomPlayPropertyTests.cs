/*
 * Plays 300 seeded games on random maps, mixing picks, backs, tips, refreshes and revives, and
 * compares LevelManager with a simple model after the moves. PlayOneGame keeps the model: the face
 * counts at the start and the tiles removed per face. CheckInvariants then compares it with the
 * board, the tray and curRemoveCount. The game number is the random seed and appears in the
 * failure texts, so a failing game can be run again alone.
 */
using Marvoon.Engine.Logging;
using Marvoon.Game.gameplay;

namespace Marvoon.Game.Tests.gameplay;

/// <summary>Random play on random maps keeps the rules' invariants after every step.</summary>
public sealed class RandomPlayPropertyTests : LevelTestBase
{
    [Fact]
    public void Random_picks_backs_tips_refreshes_and_revives_keep_the_invariants()
    {
        // The minimum log level is shared static state, so it is put back even when a game fails.
        var previous = Log.MinLevel;
        Log.MinLevel = LogLevel.Error;
        try
        {
            for (var game = 0; game < 300; game++) PlayOneGame(new Random(game), game);
        }
        finally
        {
            Log.MinLevel = previous;
        }
    }

    private static void PlayOneGame(Random random, int game)
    {
        LevelManager.Reset();
        var map = RandomMap(random, out var tiles);
        // At most tiles / 3 faces, so that each face can get a full set of three: 12 tiles allow
        // up to 4 faces. Next excludes its upper bound, hence the + 1.
        var record = Record(difficulty: random.Next(1, Math.Min(10, tiles / 3) + 1), seed: random.Next(int.MinValue, int.MaxValue));
        Assert.Equal(LevelInitResult.Ready, LevelManager.Init(new OneLevelSource(record, map)));
        Assert.Equal(tiles, LevelManager.maxCount);

        var start = FaceCounts(BoardSlots().Where(s => s.style > 0).Select(s => s.style));
        var removed = new Dictionary<int, int>();
        var revives = 0;
        for (var step = 0; step < 400; step++)
        {
            var context = $"game {game} step {step}";
            if (LevelManager.gameState == LevelManager.GameState.win)
            {
                Assert.Empty(LevelManager.slotPool);
                Assert.DoesNotContain(BoardSlots(), s => s.style > 0);
                return;
            }
            if (LevelManager.gameState == LevelManager.GameState.failed)
            {
                // The first two failures are revived by clearing the state and returning three
                // tiles; the third ends the game.
                if (revives++ == 2) return;
                LevelManager.gameState = LevelManager.GameState.none;
                for (var i = 0; i < 3; i++) LevelManager.ReturnSlotFromPool();
                CheckInvariants(start, removed, context);
                continue;
            }

            var roll = random.Next(100);
            if (roll < 70)
            {
                var free = BoardSlots().Where(s => s.style > 0 && s.lockCount == 0).ToList();
                Assert.True(free.Count > 0 || LevelManager.slotPool.Count > 0, context + ": no free tile and an empty tray");
                // Nothing has changed here, so the invariant check can be skipped.
                if (free.Count == 0) continue;
                var slot = free[random.Next(free.Count)];
                // Read before the pick, because a tile that leaves the board has its style set to
                // 0. The pick record below must also be taken first, as it describes the tray
                // before the pick.
                var face = slot.style;
                var bi = LevelManager.GetChessBiLog(face);
                Assert.Equal(LevelManager.slotPool.Count.ToString(), bi[0]);
                if (LevelManager.RemoveSlotStyle(slot, false))
                {
                    removed[face] = removed.GetValueOrDefault(face) + 3;
                    Assert.Equal("2", bi[1]);
                }
                else
                {
                    Assert.True(LevelManager.slotPool.Count <= LevelManager.PoolCapacity, context);
                    // The level must fail exactly when a pick without a set fills the tray.
                    Assert.Equal(LevelManager.slotPool.Count == LevelManager.PoolCapacity, LevelManager.gameState == LevelManager.GameState.failed);
                }
            }
            else if (roll < 80)
            {
                LevelManager.ReturnSlotFromPool();
            }
            else if (roll < 90)
            {
                foreach (var slot in LevelManager.UseTipsItem())
                {
                    var face = slot.style;
                    if (LevelManager.RemoveSlotStyle(slot, true)) removed[face] = removed.GetValueOrDefault(face) + 3;
                    // Tiles taken for a tip may overfill the tray by one without losing the level.
                    Assert.True(LevelManager.slotPool.Count <= LevelManager.PoolCapacity + 1, context);
                }
                Assert.NotEqual(LevelManager.GameState.failed, LevelManager.gameState);
            }
            else
            {
                LevelManager.UseRefreshItem();
            }
            CheckInvariants(start, removed, context);
        }
    }

    private static void CheckInvariants(Dictionary<int, int> start, Dictionary<int, int> removed, string context)
    {
        // The tray is runs of one or two tiles of a face, each face in one run.
        var tray = Tray();
        // Folds the tray into runs: 1, 1, 2 becomes (1, 2), (2, 1). A face listed twice here means
        // that a tile was not put behind its own kind.
        var runs = new List<(int Face, int Length)>();
        foreach (var face in tray)
        {
            if (runs.Count > 0 && runs[^1].Face == face) runs[^1] = (face, runs[^1].Length + 1);
            else runs.Add((face, 1));
        }
        Assert.True(runs.All(r => r.Length <= 2), context + ": a run of three stayed in the tray");
        Assert.True(runs.Select(r => r.Face).Distinct().Count() == runs.Count, context + ": a face stands in two places");

        foreach (var slot in BoardSlots().Where(s => s.style > 0))
        {
            Assert.True(slot.lockCount == LevelManager.FindSlotLockCount(slot), $"{context}: cover count of {slot} differs from a recount");
        }

        // Board, tray and removed sets together must give the starting count of each face. A
        // refresh only moves faces between tiles, so it keeps this sum too.
        var now = FaceCounts(BoardSlots().Where(s => s.style > 0).Select(s => s.style).Concat(tray));
        foreach (var (face, count) in removed) now[face] = now.GetValueOrDefault(face) + count;
        Assert.True(start.OrderBy(kv => kv.Key).SequenceEqual(now.Where(kv => kv.Value > 0).OrderBy(kv => kv.Key)), context + ": faces not conserved");
        Assert.Equal(removed.Values.Sum(), LevelManager.curRemoveCount);
    }

    private static Dictionary<int, int> FaceCounts(IEnumerable<int> faces) =>
        faces.GroupBy(f => f).ToDictionary(g => g.Key, g => g.Count());

    // Distinct cells on 1 to 5 layers, a multiple of 3 of them, written in map units with random offsets.
    private static string RandomMap(Random random, out int tiles)
    {
        var layers = random.Next(1, 6);
        // A set, because a second tile on the same cell would replace the first and make the tile
        // count wrong. One layer has 144 cells and the target is at most 87, so the loop below can
        // finish.
        var cells = new HashSet<(int X, int Y, int Z)>();
        var target = 3 * random.Next(1, 30);
        while (cells.Count < target) cells.Add((random.Next(0, 12), random.Next(0, 12), random.Next(0, layers)));
        tiles = cells.Count;
        // The offset is added to the map and subtracted from the tiles, so it cancels out: the
        // place stays c.X * 50 whatever ox is.
        var ox = random.Next(-5, 5) * 50;
        var oy = random.Next(-5, 5) * 50;
        // Layers are written in random order, since a layer's height comes from its z offset and
        // not from its position in the list.
        var byLayer = cells.GroupBy(c => c.Z).OrderBy(_ => random.Next());
        return Map([ox, oy, 0], byLayer.Select(g => (new[] { 0, 0, -100 * g.Key }, g.Select(c => new[] { c.X * 50 - ox, c.Y * 50 - oy, 0 }).ToArray())).ToArray());
    }
}
