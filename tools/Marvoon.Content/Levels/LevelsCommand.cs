namespace Marvoon.Content.Levels;

/// <summary>The "levels" command of the content tool.</summary>
public static class LevelsCommand
{
    public static int Run(string root)
    {
        // Every deal logs its face lists and every replay its win: thousands of lines nobody reads.
        var level = Marvoon.Engine.Logging.Log.MinLevel;
        Marvoon.Engine.Logging.Log.MinLevel = Marvoon.Engine.Logging.LogLevel.Warning;
        LevelContent.Result result;
        try { result = LevelContent.Build(new LevelManagerDealer()); }
        finally { Marvoon.Engine.Logging.Log.MinLevel = level; }
        GeneratedFile.WriteAll(root, result.Files, "levels");
        Console.WriteLine($"levels: generated in {result.GenerateSeconds:F1} s, verified in {result.VerifySeconds:F1} s ({result.Figures.Count / result.VerifySeconds:F0} levels/s)");
        return 0;
    }
}
