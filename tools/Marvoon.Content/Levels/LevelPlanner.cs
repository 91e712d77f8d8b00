namespace Marvoon.Content.Levels;

/// <summary>
/// Chooses, for every level, the shared map and the number of faces that fit the difficulty
/// curve: maps ranked from small and flat to large and deep, the map closest to the level's
/// target picked among a few near neighbours, the least used first (never the previous level's map,
/// and rarely one used in the last few levels), faces rising with the target and the board's spread.
/// </summary>
public static class LevelPlanner
{
    public readonly record struct Plan(int Level, int Map, int Difficulty, double Target);

    public static IReadOnlyList<Plan> Build(IReadOnlyList<Layout> maps, int levels)
    {
        // Rank maps by size and depth: rank / (count − 1) is the map's place on the 0…1 scale.
        var order = Enumerable.Range(0, maps.Count)
            .OrderBy(i => maps[i].Count + 12 * maps[i].Layers)
            .ThenBy(i => i)
            .ToArray();
        var scale = new double[maps.Count];
        for (var r = 0; r < order.Length; r++) scale[order[r]] = (double)r / (order.Length - 1);

        var plans = new List<Plan>();
        var recent = new Queue<int>();
        var uses = new int[maps.Count];
        for (var level = 1; level <= levels; level++)
        {
            var target = DifficultyCurve.Target(level);
            var candidates = Enumerable.Range(0, maps.Count)
                .Where(i => !recent.Contains(i))
                .OrderBy(i => Math.Abs(scale[i] - target))
                .ThenBy(i => i)
                .Take(level <= 20 ? 2 : 5)
                .ToArray();
            // The least used of the near maps, so the few largest ones, near only to the hardest
            // targets, still come up; among equals a fixed noise decides.
            var start = (int)(DifficultyCurve.Noise(level + 7919) * candidates.Length);
            var map = Enumerable.Range(0, candidates.Length).Select(k => candidates[(start + k) % candidates.Length]).MinBy(i => uses[i]);
            uses[map]++;
            recent.Enqueue(map);
            if (recent.Count > Math.Min(6, maps.Count / 4)) recent.Dequeue();
            plans.Add(new Plan(level, map + 1, Faces(target, maps[map].Count, maps[map].Layers), target));
        }
        return plans;
    }

    /// <summary>
    /// Faces for a target and a board: 2 on the first boards, rising with the target. Boards that
    /// spread more than about 120 tiles over up to four layers get more faces in proportion to the
    /// square root of that spread, since many sets of each face make a wide board easy and
    /// monotonous; on deeper boards the spread counts per four layers, since depth hides most tiles
    /// and makes a board hard already. The widest, hardest boards reach 18 faces or more.
    /// </summary>
    public static int Faces(double target, int tiles, int layers)
    {
        var spread = tiles * 4.0 / Math.Max(4, layers);
        var faces = (int)Math.Round((2 + target * 11) * Math.Max(1, Math.Sqrt(spread / 120.0)));
        return Math.Clamp(faces, 1, Math.Min(20, tiles / 3));
    }
}
