using System.Collections.Concurrent;

namespace Marvoon.Content.Levels;

/// <summary>
/// Picks, for every planned level, the first seed whose deal the solver wins and the game's own
/// rules confirm on replay, and measures the level. Levels are solved in parallel; the result
/// depends only on the plan, never on timing or the number of cores.
/// </summary>
public sealed class LevelGenerator(IDealer dealer, IReadOnlyList<string> mapTexts)
{
    public const int NaivePlays = 200;
    public const long NodeBudget = 300_000;
    public const int SeedsPerFaceCount = 40;

    /// <summary>Winnable seeds compared per level; the one whose casual-player win rate best fits the curve is kept.</summary>
    public const int WinnableSeedsCompared = 6;

    public int MaxParallelism { get; init; } = Environment.ProcessorCount;

    public IReadOnlyList<LevelFigures> Generate(IReadOnlyList<LevelPlanner.Plan> plans)
    {
        var results = new LevelFigures[plans.Count];
        Parallel.For(0, plans.Count, new ParallelOptions { MaxDegreeOfParallelism = MaxParallelism }, i => results[i] = Solve(plans[i]));
        return results;
    }

    /// <summary>Deals, solves and replays every record; returns the ids whose deal is not won.</summary>
    public IReadOnlyList<int> Verify(IReadOnlyList<(int Id, int Map, int Difficulty, int Seed)> records, IReadOnlyDictionary<int, string>? handMade = null)
    {
        var failures = new ConcurrentBag<int>();
        Parallel.ForEach(records, new ParallelOptions { MaxDegreeOfParallelism = MaxParallelism }, r =>
        {
            var isHandMade = handMade is not null && handMade.ContainsKey(r.Id);
            var text = isHandMade ? handMade![r.Id] : mapTexts[r.Map - 1];
            if (!TryWin(text, isHandMade, r.Difficulty, r.Seed, out _)) failures.Add(r.Id);
        });
        return failures.OrderBy(id => id).ToArray();
    }

    private LevelFigures Solve(LevelPlanner.Plan plan)
    {
        var text = mapTexts[plan.Map - 1];
        var desired = DifficultyCurve.DesiredWinRate(plan.Target);
        var tried = 0;
        for (var faces = plan.Difficulty; faces >= 1; faces--)
        {
            LevelFigures? best = null;
            var found = 0;
            for (var k = 0; k < SeedsPerFaceCount && found < WinnableSeedsCompared; k++)
            {
                var seed = SeedFor(plan.Level, tried++);
                if (!TryWin(text, false, faces, seed, out var solved)) continue;
                found++;
                var (board, nodes) = solved;
                var rate = NaiveBot.WinRate(board, NaivePlays, (ulong)plan.Level);
                if (best is null || Math.Abs(rate - desired) < Math.Abs(best.NaiveWinRate - desired))
                {
                    best = new LevelFigures(plan.Level, plan.Map, faces, seed, plan.Target, board.Count, board.Layers,
                        board.DistinctFaces, nodes, tried, rate, false);
                }
            }
            if (best is not null) return best with { SeedsTried = tried };
        }
        throw new InvalidOperationException($"no winnable deal for level {plan.Level} on map {plan.Map}");
    }

    /// <summary>Deals a level the game's way, solves it and confirms the win on the game's own rules.</summary>
    public bool TryWin(string text, bool handMade, int faces, int seed, out (SolverBoard Board, long Nodes) solved)
    {
        var board = dealer.Deal(text, handMade, faces, seed);
        var result = Solver.Solve(board, NodeBudget);
        solved = (board, result.Nodes);
        return result.Won && dealer.ReplayWins(text, handMade, faces, seed, result.Picks!.Select(i => board.Tiles[i]).ToArray());
    }

    /// <summary>The k-th seed tried for a level: a fixed, well-spread positive 32-bit number.</summary>
    public static int SeedFor(int level, int k)
    {
        var z = ((ulong)level << 20 | (uint)k) * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }
}
