namespace Marvoon.Engine.Rendering;

/// <summary>The loaded fonts by id and name; the first loaded font becomes the default of every text.</summary>
public sealed class FontRegistry
{
    private readonly List<Font> _fonts = [Font.Fallback];
    private readonly Dictionary<string, Font> _byName = new(StringComparer.Ordinal);
    private Font? _default;

    /// <summary>The font texts use when they name none: the first registered atlas font, else the fallback.</summary>
    public Font Default
    {
        get => _default ?? Font.Fallback;
        set => _default = value;
    }

    public Font Register(string name, Font font)
    {
        if (_byName.TryGetValue(name, out var existing)) return existing;
        font.Id = _fonts.Count;
        _fonts.Add(font);
        _byName[name] = font;
        _default ??= font;
        return font;
    }

    public Font? Get(int id) => id >= 0 && id < _fonts.Count ? _fonts[id] : null;

    public Font? Find(string name) => _byName.TryGetValue(name, out var f) ? f : null;
}
