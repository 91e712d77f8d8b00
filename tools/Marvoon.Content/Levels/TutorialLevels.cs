using static Marvoon.Content.Levels.LayoutBuilder;

namespace Marvoon.Content.Levels;

/// <summary>
/// The hand-made maps of levels 1 to 4 (faces included), each fitted to the guide it shows:
/// level 1's guide picks three tiles that make a set; level 2 teaches back after the first pick;
/// level 3 opens with tips, which pulls a set from deep in the stack; level 4 teaches refresh.
/// Faces are dealt by a fixed search: the first arrangement that meets the level's guide and
/// that the solver wins (also after the guide's own picks) is kept.
/// </summary>
public static class TutorialLevels
{
    public sealed record Tutorial(int Level, BoardTile[] Tiles, string Guide);

    public static IReadOnlyList<Tutorial> Build() =>
    [
        new(1, Dress(Stack(FromPicture("####", "####", "####"), 2, 4, (_, _, y) => y == 3), 3, 1, GuideMakesASet), "level"),
        new(2, Dress(Stack(FromPicture("####", "####", "####"), 2, 4), 4, 2, _ => true), "back"),
        new(3, Dress(Stack(FromPicture("####", "####", "####", "####"), 3, 4), 5, 3, TipsReachesDown), "tips"),
        new(4, Dress(Stack(FromPicture("#####", "#####", "#####", "#####"), 3, 4), 5, 4, _ => true), "refresh"),
    ];

    private static bool GuideMakesASet(BoardTile[] tiles)
    {
        var guide = GuideScans.GuideTiles(tiles);
        return guide.Select(t => t.Face).Distinct().Count() == 1 && guide.All(g => !tiles.Any(o => o.Covers(g)))
            && Solver.Solve(new SolverBoard(tiles.Except(guide).ToArray())).Won;
    }

    // Tips must bring at least one covered tile, and the rest of the board must still be won.
    private static bool TipsReachesDown(BoardTile[] tiles)
    {
        var tips = GuideScans.TipsTiles(tiles);
        return tips.Count == 3 && tips.Any(t => tiles.Any(o => o.Covers(t)))
            && Solver.Solve(new SolverBoard(tiles.Except(tips).ToArray())).Won;
    }

    private static BoardTile[] Dress(List<BoardTile> stack, int faces, int seed, Func<BoardTile[], bool> fitsGuide)
    {
        var layout = Finish("tutorial", stack);
        var rng = new Random(seed);
        for (var attempt = 0; attempt < 10_000; attempt++)
        {
            var list = Enumerable.Range(0, layout.Count / 3).SelectMany(i => Enumerable.Repeat(i % faces + 1, 3)).ToArray();
            rng.Shuffle(list);
            var tiles = layout.Tiles.Select((t, i) => t with { Face = list[i] }).ToArray();
            if (fitsGuide(tiles) && Solver.Solve(new SolverBoard(tiles)).Won) return tiles;
        }
        throw new InvalidOperationException("no face arrangement fits the tutorial");
    }
}
