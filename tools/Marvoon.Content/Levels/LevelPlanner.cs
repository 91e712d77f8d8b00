namespace Marvoon.Content.Levels;

/// <summary>
/// Chooses, for every level, the shared map and the number of faces that fit the difficulty
/// curve: maps ranked from small and flat to large and deep, the map closest to the level's
/// target picked among a few near neighbours (never the previous level's map, and rarely one
/// used in the last few levels), faces rising with the target.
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
        for (var level = 1; level <= levels; level++)
        {
            var target = DifficultyCurve.Target(level);
            var candidates = Enumerable.Range(0, maps.Count)
                .Where(i => !recent.Contains(i))
                .OrderBy(i => Math.Abs(scale[i] - target))
                .ThenBy(i => i)
                .Take(level <= 20 ? 2 : 5)
                .ToArray();
            var map = candidates[(int)(DifficultyCurve.Noise(level + 7919) * candidates.Length)];
            recent.Enqueue(map);
            if (recent.Count > Math.Min(6, maps.Count / 4)) recent.Dequeue();
            plans.Add(new Plan(level, map + 1, Faces(target, maps[map].Count), target));
        }
        return plans;
    }

    /// <summary>Faces for a target and a tile count: 2 on the first boards, up to 18 on the hardest.</summary>
    public static int Faces(double target, int tiles)
    {
        var faces = (int)Math.Round(2 + target * 11);
        return Math.Clamp(faces, 1, Math.Min(20, tiles / 3));
    }
}
