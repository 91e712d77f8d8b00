/*
 * Fills a new catalogue with the level archive built from the map folder, three JSON files read
 * from disk, and the options' extra files.
 */
namespace Marvoon.Server.Files;

/// <summary>Builds the catalogue of downloads a server starts with.</summary>
public static class ServerFiles
{
    public static FileCatalogue Build(ServerOptions options, ServerPaths paths)
    {
        var files = new FileCatalogue();
        var maps = LevelArchive.ReadMaps(paths.LevelMapsDir);
        // Classic zip encryption puts random bytes before each entry, so the version is hashed
        // from the plain maps.
        files.Put(FileCatalogue.LevelArchive, LevelArchive.Build(maps, options.PackPassword), FileCatalogue.VersionOfEntries(maps));
        files.Put(FileCatalogue.Catalogue, File.ReadAllBytes(Path.Combine(paths.ResourcesDir, "Configs", "Level.json")));
        files.Put(FileCatalogue.Chests, File.ReadAllBytes(Path.Combine(paths.ResourcesDir, "Configs", "ChestConfig.json")));
        files.Put(FileCatalogue.RedPaperLevels, File.ReadAllBytes(paths.RedPaperLevelFile));
        // Put last, so an extra file replaces a built one of the same name.
        foreach (var (name, content) in options.ExtraFiles) files.Put(name, content);
        return files;
    }
}
