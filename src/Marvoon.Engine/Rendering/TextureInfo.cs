namespace Marvoon.Engine.Rendering;

/// <summary>A registered texture as the host sees it: its id, name, pixel size and encoded (PNG) bytes to upload.</summary>
public sealed class TextureInfo
{
    public TextureInfo(int id, string name, int width, int height, byte[]? bytes)
    {
        Id = id;
        Name = name;
        Width = width;
        Height = height;
        Bytes = bytes;
    }

    public int Id { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The PNG file bytes; null for textures the host never needs to upload.</summary>
    public byte[]? Bytes { get; }
}
