namespace Marvoon.Engine.Rendering;

/// <summary>
/// A loaded picture. Sprites refer to it; it refers to its registry entry by id. Once nothing refers
/// to it any more, releasing unused assets drops the registry entry and the host's copy.
/// </summary>
public sealed class Texture
{
    public Texture(TextureInfo info)
    {
        Info = info;
    }

    public TextureInfo Info { get; }

    public int Id => Info.Id;

    public string name => Info.Name;

    public int width => Info.Width;

    public int height => Info.Height;
}
