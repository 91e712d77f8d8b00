namespace Marvoon.Engine.Resources;

/// <summary>
/// The packed resources, addressed by path without extension ("Configs/Level", "Images/cube_1_1").
/// </summary>
public interface IResourceSource
{
    /// <summary>The text of the first existing file among the text extensions, or null.</summary>
    string? LoadText(string path);

    /// <summary>The bytes of the first existing file for the path (any known extension), or null.</summary>
    byte[]? LoadBytes(string path);

    /// <summary>The full file path for the path, trying the given extensions in order, or null.</summary>
    string? Find(string path, params string[] extensions);
}
