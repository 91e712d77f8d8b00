namespace Marvoon.Engine.Application;

/// <summary>
/// Where the game keeps its files between runs: preferences, protected credentials, logs and
/// downloaded level data. Linux follows the XDG base directories ($XDG_DATA_HOME/marvoon, else
/// ~/.local/share/marvoon); Windows uses %APPDATA%\Marvoon; macOS ~/Library/Application Support/Marvoon.
/// A folder given on the command line (--data-dir) replaces all of these.
/// </summary>
public static class DataFolder
{
    public enum Platform
    {
        Linux,
        Windows,
        MacOS,
    }

    /// <summary>Resolves the folder for this machine, creates it (owner-only on Unix) and returns its full path.</summary>
    public static string Resolve(string? overridePath)
    {
        var path = Locate(overridePath, CurrentPlatform(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        Create(path);
        return path;
    }

    /// <summary>The folder's path without touching the disk; the platform and environment are given.</summary>
    public static string Locate(string? overridePath, Platform platform, Func<string, string?> environment, string? windowsAppData = null)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        var home = environment("HOME");
        switch (platform)
        {
            case Platform.Windows:
                var appData = !string.IsNullOrEmpty(windowsAppData) ? windowsAppData : environment("APPDATA");
                if (string.IsNullOrEmpty(appData)) throw new InvalidOperationException("the application-data folder is unknown; pass --data-dir");
                return Path.GetFullPath(Path.Combine(appData, "Marvoon"));
            case Platform.MacOS:
                return Path.GetFullPath(Path.Combine(RequireHome(home), "Library", "Application Support", "Marvoon"));
            default:
                // A relative XDG_DATA_HOME is invalid by the XDG rules and must be ignored.
                var xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.GetFullPath(Path.Combine(xdg, "marvoon"));
                return Path.GetFullPath(Path.Combine(RequireHome(home), ".local", "share", "marvoon"));
        }
    }

    /// <summary>Creates the folder; on Unix a new folder is readable by its owner only.</summary>
    public static void Create(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static Platform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    private static string RequireHome(string? home) =>
        !string.IsNullOrEmpty(home) ? home : throw new InvalidOperationException("HOME is not set; pass --data-dir");
}
