namespace Marvoon.Content.Levels;

/// <summary>The "levels" command of the content tool.</summary>
public static class LevelsCommand
{
    public static int Run(string root)
    {
        var sheet = Path.Combine(root, "docs", "levels-maps.png");
        File.WriteAllBytes(sheet, LayoutSheet.Png(LayoutCatalog.All));
        Console.WriteLine($"{LayoutCatalog.All.Count} layouts drawn to {sheet}");
        return 0;
    }
}
