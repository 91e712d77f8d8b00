/*
 * Tests how LevelGenerator searches for a seed, with a scripted dealer in place of the game's.
 * ScriptedDealer turns a seed back into its index and deals a fixed board for it, so the test
 * decides which attempts fail and why. The seeds themselves are checked separately.
 */
using Marvoon.Content.Levels;

namespace Marvoon.Content.Tests.Levels;

public class LevelGeneratorTests
{
    private static readonly BoardTile[] Winnable = Chain(1, 1, 1, 2, 2, 2);
    private static readonly BoardTile[] Trap = Chain(1, 2, 3, 4, 5, 6, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6);

    /// <summary>
    /// The first face gets the highest position and layer, so it lies on top and the picks are
    /// forced in the order given. Chain(1, 1, 1, 2, 2, 2) starts at (5, 5, 5) and ends at (0, 0,
    /// 0).
    /// </summary>
    private static BoardTile[] Chain(params int[] faces) =>
        faces.Select((f, i) => new BoardTile(faces.Length - 1 - i, faces.Length - 1 - i, faces.Length - 1 - i, f)).ToArray();

    [Fact]
    public void KeepsTryingSeedsUntilTheSolverAndTheReplayBothWin()
    {
        // Seeds 0-2 deal a trap, seed 3 deals a win the replay refuses, later seeds win.
        var dealer = new ScriptedDealer(k => k < 3 ? Trap : Winnable, refuseReplayOf: 3);
        var generator = new LevelGenerator(dealer, ["map"]);
        var figures = generator.Generate([new LevelPlanner.Plan(7, 1, 2, 0.5)]).Single();

        Assert.Equal(LevelGenerator.SeedFor(7, dealer.IndexOfFirstAccepted), figures.Seed);
        // Index 4 also shows that lost deals never reach the replay, since the dealer would have
        // accepted index 0 there.
        Assert.Equal(4, dealer.IndexOfFirstAccepted);
        Assert.Equal(6, figures.Tiles);
        Assert.Empty(generator.Verify([(7, 1, 2, figures.Seed)]));
        // Verify returns the levels that fail; seed index 0 deals the trap, so level 7 comes back.
        Assert.Equal([7], generator.Verify([(7, 1, 2, LevelGenerator.SeedFor(7, 0))]));
    }

    [Fact]
    public void SeedsAreFixedPositiveAndSpread()
    {
        var seeds = Enumerable.Range(0, 1000).Select(k => LevelGenerator.SeedFor(12, k)).ToArray();
        Assert.All(seeds, s => Assert.True(s >= 0));
        Assert.Equal(seeds.Length, seeds.Distinct().Count());
        Assert.Equal(seeds, Enumerable.Range(0, 1000).Select(k => LevelGenerator.SeedFor(12, k)));
    }

    private sealed class ScriptedDealer(Func<int, BoardTile[]> bySeedIndex, int refuseReplayOf) : IDealer
    {
        /// <summary>
        /// Holds the first 200 seeds of level 7 only. A plan for another level would ask for an
        /// unknown seed and throw.
        /// </summary>
        private readonly Dictionary<int, int> _indexOfSeed = Enumerable.Range(0, 200).ToDictionary(k => LevelGenerator.SeedFor(7, k), k => k);

        public int IndexOfFirstAccepted { get; private set; } = -1;

        public SolverBoard Deal(string mapJson, bool handMade, int difficulty, int seed) => new(bySeedIndex(_indexOfSeed[seed]));

        public bool ReplayWins(string mapJson, bool handMade, int difficulty, int seed, IReadOnlyList<BoardTile> picks)
        {
            var k = _indexOfSeed[seed];
            if (k == refuseReplayOf) return false;
            if (IndexOfFirstAccepted < 0) IndexOfFirstAccepted = k;
            return true;
        }
    }
}
