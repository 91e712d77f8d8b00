using System.Text.Json;
using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Raylib;

/// <summary>The window's place between runs: its windowed position and size, and whether it was fullscreen.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    private const string Tag = "Window";

    /// <summary>The kept placement, or null when there is none or it cannot be read (then the window opens as new).</summary>
    public static WindowPlacement? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path));
            return p is { Width: >= WindowOptions.MinWidth, Height: >= WindowOptions.MinHeight } ? p : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Warning(Tag, $"window placement {path} cannot be read ({ex.Message}); the window opens at its default place");
            return null;
        }
    }

    public void Save(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(this));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(Tag, $"window placement could not be kept in {path}: {ex.Message}");
        }
    }
}
