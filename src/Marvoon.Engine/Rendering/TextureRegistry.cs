namespace Marvoon.Engine.Rendering;

/// <summary>
/// Every texture the host may be asked to draw, by id. Ids start at 1 (0 means "no texture") and are
/// never reused, so a host cannot mistake a new texture for a released one.
/// </summary>
public sealed class TextureRegistry
{
    private readonly List<TextureInfo?> _byId = [null];
    private readonly List<int> _released = [];

    public int Count { get; private set; }

    public TextureInfo Register(string name, int width, int height, byte[]? bytes)
    {
        var info = new TextureInfo(_byId.Count, name, width, height, bytes);
        _byId.Add(info);
        Count++;
        return info;
    }

    public TextureInfo? Get(int id) => id > 0 && id < _byId.Count ? _byId[id] : null;

    /// <summary>The textures registered now, in the order they were.</summary>
    public List<TextureInfo> Registered()
    {
        var all = new List<TextureInfo>(Count);
        foreach (var info in _byId)
            if (info is not null) all.Add(info);
        return all;
    }

    public void Release(int id)
    {
        if (Get(id) is null) return;
        _byId[id] = null;
        Count--;
        _released.Add(id);
    }

    /// <summary>Moves the ids released since the last call into <paramref name="into"/> (the renderer tells the host).</summary>
    public void DrainReleased(List<int> into)
    {
        if (_released.Count == 0) return;
        into.AddRange(_released);
        _released.Clear();
    }
}
