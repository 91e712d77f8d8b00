namespace Marvoon.Server;

/// <summary>Where a server finds its data: the options' folders, or the shipped ones beside the program.</summary>
public sealed record ServerPaths(string ResourcesDir, string LayerFile, string RedPaperLevelFile, string LevelMapsDir)
{
    public const string DataFolder = "ServerData";

    public static ServerPaths From(ServerOptions options)
    {
        var resources = options.ResourcesDir ?? LocateResources();
        var data = Path.Combine(AppContext.BaseDirectory, DataFolder);
        return new ServerPaths(
            resources,
            options.LayerFile ?? Path.Combine(data, "layers.json"),
            // The game's own packed table, so the levels the server pays for are the ones the game marks offline.
            options.RedPaperLevelFile ?? Path.Combine(resources, "Configs", "RedPaperConfig.json"),
            options.LevelMapsDir ?? Path.Combine(resources, "LevelJiaMi"));
    }

    /// <summary>"resources" beside the program, else the first one found walking up from it (a run from the source tree).</summary>
    public static string LocateResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "resources");
            if (Directory.Exists(Path.Combine(candidate, "Configs"))) return candidate;
        }
        throw new DirectoryNotFoundException("the game's resources folder was not found; give it with --resources");
    }
}
