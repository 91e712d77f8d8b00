namespace Marvoon.Engine.Rendering;

/// <summary>
/// The loaded fonts by id and name (fonts stay loaded for the life of the engine). Texts that name
/// no font use the asset loader's default font, read from <see cref="DefaultFacePaths"/>.
/// </summary>
public sealed class FontRegistry
{
    private readonly List<Font> _fonts = [Font.Fallback];
    private readonly Dictionary<string, Font> _byName = new(StringComparer.Ordinal);

    /// <summary>Metrics files of the interface font's atlases.</summary>
    public string[] DefaultFacePaths { get; set; } = ["Fonts/ui_bold_32", "Fonts/ui_bold_64"];

    public Font Register(Font font)
    {
        if (_byName.TryGetValue(font.name, out var existing)) return existing;
        font.Id = _fonts.Count;
        _fonts.Add(font);
        _byName[font.name] = font;
        return font;
    }

    public Font? Get(int id) => id >= 0 && id < _fonts.Count ? _fonts[id] : null;

    public Font? Find(string name) => _byName.TryGetValue(name, out var f) ? f : null;
}
