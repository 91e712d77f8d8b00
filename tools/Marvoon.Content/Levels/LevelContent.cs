/*
 * Builds the complete level set in memory and returns it as files with figures and timings;
 * writing to disk is left to the caller. Shared maps become JSON texts, the planner and generator
 * choose a map, face count and seed per level, and hand-made tutorials then replace the figures of
 * their levels. The finished records are all dealt and won again before any file is assembled, so
 * a level that can't be won stops the run with an exception and yields no partial output.
 */
using System.Diagnostics;
using System.Text;
using Marvoon.Game.levels;

namespace Marvoon.Content.Levels;

/// <summary>
/// Everything the "levels" command writes: the enciphered shared maps and tutorial maps, the
/// catalogue, the master list, the coin list, and the report with its charts.
/// </summary>
public static class LevelContent
{
    public const int MinMasterLevels = 300;

    public sealed record Result(IReadOnlyList<GeneratedFile> Files, IReadOnlyList<LevelFigures> Figures, IReadOnlyList<Layout> Maps, double GenerateSeconds, double VerifySeconds);

    public static Result Build(IDealer dealer, bool withReport = true)
    {
        var maps = LayoutCatalog.All;
        // Index i holds map i + 1; the generator relies on this order when it reads a plan's Map
        // number minus one.
        var texts = maps.Select(m => Layout.ToMapJson(m.Tiles, withFaces: false)).ToArray();
        var generator = new LevelGenerator(dealer, texts);

        var clock = Stopwatch.StartNew();
        var plans = LevelPlanner.Build(maps, DifficultyCurve.LevelCount);
        // Results come back in plan order, levels counting from 1, so level L sits at index L - 1,
        // which the tutorial step below depends on.
        var figures = generator.Generate(plans).ToList();
        var tutorials = TutorialLevels.Build();
        var handMade = tutorials.ToDictionary(t => t.Level, t => Layout.ToMapJson(t.Tiles, withFaces: true));
        foreach (var tutorial in tutorials)
        {
            var record = figures[tutorial.Level - 1];
            // The tutorial is tried with the difficulty and seed already found for the generated
            // level, because the catalogue record keeps both.
            if (!generator.TryWin(handMade[tutorial.Level], true, record.Difficulty, record.Seed, out var solved))
                throw new InvalidOperationException($"tutorial level {tutorial.Level} is not won on the game's rules");
            var board = solved.Board;
            // Map, Target and SeedsTried stay as generated; only what was measured on the
            // hand-made board is replaced, so the rating and the master list follow the board
            // really played.
            figures[tutorial.Level - 1] = record with
            {
                Tiles = board.Count, Layers = board.Layers, Faces = board.DistinctFaces, Nodes = solved.Nodes,
                NaiveWinRate = NaiveBot.WinRate(board, LevelGenerator.NaivePlays, (ulong)tutorial.Level), HandMade = true,
            };
        }
        var generateSeconds = clock.Elapsed.TotalSeconds;

        // The whole catalogue once more, from the records alone, as the game will deal them.
        clock.Restart();
        var failures = generator.Verify(figures.Select(f => (f.Id, f.Map, f.Difficulty, f.Seed)).ToArray(), handMade);
        if (failures.Count > 0) throw new InvalidOperationException("levels not won on verification: " + string.Join(",", failures));
        var verifySeconds = clock.Elapsed.TotalSeconds;

        // Levels 1 to 4 stay out whatever their rating; the rest qualify with a naive win rate
        // below 0.5.
        var master = figures.Where(f => f.Id > 4 && f.MediumOrHarder).Select(f => f.Id).ToArray();
        if (master.Length < MinMasterLevels) throw new InvalidOperationException($"only {master.Length} levels rated medium or harder");

        var files = new List<GeneratedFile>();
        // File numbers start at 1 to match Map in the catalogue, and the enciphered text is the
        // same one the solver was run on.
        for (var i = 0; i < maps.Count; i++) files.Add(Text($"resources/LevelJiaMi/{i + 1}.txt", AES.AESEncrypt(texts[i])!));
        foreach (var (level, text) in handMade) files.Add(Text($"resources/LevelJiaMi/h{level}.txt", AES.AESEncrypt(text)!));
        files.Add(Text("resources/Configs/Level.json", CatalogueText(figures)));
        files.Add(Text("resources/Configs/MasterLevel.json", "[" + string.Join(",", master) + "]\n"));
        // Position counts as the level: entry 0 is level 1. Level 41 earns 10 + 40 / 40 = 11
        // coins, or 16 if it is a peak.
        files.Add(Text("resources/Configs/LevelCoin.json", "[" + string.Join(",", figures.Select(f => Coins(f.Id))) + "]\n"));
        if (withReport)
        {
            files.Add(Text("docs/levels.md", LevelReport.Markdown(figures, maps, tutorials, master.Length)));
            files.Add(new GeneratedFile("docs/levels-difficulty.png", LevelReport.Chart(figures)));
            files.Add(new GeneratedFile("docs/levels-maps.png", LayoutSheet.Png(maps)));
        }
        return new Result(files, figures, maps, generateSeconds, verifySeconds);
    }

    /// <summary>Coins a level is worth: 10 at the start, one more every 40 levels, a bonus of 5 on the harder tenth levels.</summary>
    public static int Coins(int level) => 10 + (level - 1) / 40 + (DifficultyCurve.IsPeak(level) ? 5 : 0);

    /// <summary>One record per line, so that a change to one level is one line of difference.</summary>
    public static string CatalogueText(IEnumerable<LevelFigures> figures)
    {
        var sb = new StringBuilder("[\n");
        // Doubled braces print as single ones, and the seed is wrapped in a one-element array, as
        // in {"ID":3,"Map":12,"Difficulty":4,"Seed":[77]}.
        var lines = figures.Select(f => $"{{\"ID\":{f.Id},\"Map\":{f.Map},\"Difficulty\":{f.Difficulty},\"Seed\":[{f.Seed}]}}");
        sb.Append(string.Join(",\n", lines));
        sb.Append("\n]\n");
        return sb.ToString();
    }

    private static GeneratedFile Text(string path, string text) => new(path, new UTF8Encoding(false).GetBytes(text));
}
