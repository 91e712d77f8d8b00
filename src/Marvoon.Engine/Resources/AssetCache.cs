using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Marvoon.Engine.Audio;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Rendering;

namespace Marvoon.Engine.Resources;

/// <summary>
/// Loads pictures, sprites, sounds, fonts and texts by resource path (without extension) and keeps
/// them cached. <see cref="UnloadUnusedAssets"/> drops every cached asset nothing refers to any more:
/// the cache lets go of its own hold, a full collection runs, and the assets that did not survive
/// are forgotten (their textures released from the registry and the host). A missing or unreadable
/// resource logs an error and gives null; nothing here throws into the frame loop.
/// </summary>
public sealed class AssetCache
{
    private enum Kind : byte { Texture, Sprite, Audio, Layout, Text }

    private sealed class Entry
    {
        public object? Strong;
        public readonly WeakReference Weak;
        public readonly int TextureId;

        public Entry(object asset, int textureId)
        {
            Strong = asset;
            Weak = new WeakReference(asset);
            TextureId = textureId;
        }
    }

    private readonly EngineContext _engine;
    private readonly Dictionary<(Kind, string), Entry> _entries = new(new KeyComparer());

    // Resource paths are not case-sensitive: "images/x" and "Images/x" are one asset.
    private sealed class KeyComparer : IEqualityComparer<(Kind, string)>
    {
        public bool Equals((Kind, string) a, (Kind, string) b) => a.Item1 == b.Item1 && string.Equals(a.Item2, b.Item2, StringComparison.OrdinalIgnoreCase);

        public int GetHashCode((Kind, string) k) => HashCode.Combine(k.Item1, StringComparer.OrdinalIgnoreCase.GetHashCode(k.Item2));
    }

    public AssetCache(EngineContext engine)
    {
        _engine = engine;
    }

    private Font? _defaultFont;

    /// <summary>The interface font (<see cref="FontRegistry.DefaultFacePaths"/>), loaded on first use; the fallback when missing.</summary>
    public Font DefaultFont => _defaultFont ??= LoadFont("default", _engine.Fonts.DefaultFacePaths) ?? Font.Fallback;

    /// <summary>Number of cached assets (tests and diagnostics).</summary>
    public int CachedCount => _entries.Count;

    public Texture? LoadTexture(string path)
    {
        if (TryGet(Kind.Texture, path, out Texture? cached)) return cached;
        var file = Find(path, ".png");
        if (file is null) return Missing<Texture>("texture", path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (IOException ex) { return Failed<Texture>(path, ex.Message); }
        if (!PngHeader.TryReadSize(bytes, out var w, out var h)) return Failed<Texture>(path, "not a PNG picture");
        var texture = new Texture(_engine.Textures.Register(path, w, h, bytes));
        _entries[(Kind.Texture, path)] = new Entry(texture, texture.Id);
        return texture;
    }

    /// <summary>
    /// A sprite of the whole picture. An optional "&lt;path&gt;.meta.json" next to the picture sets
    /// "pivot" [x, y], "pixelsPerUnit" and the 9-slice "border" [left, bottom, right, top].
    /// </summary>
    public Sprite? LoadSprite(string path)
    {
        if (TryGet(Kind.Sprite, path, out Sprite? cached)) return cached;
        var texture = LoadTexture(path);
        if (texture is null) return null;
        var pivot = new Vector2(0.5f, 0.5f);
        var ppu = Sprite.DefaultPixelsPerUnit;
        var border = Vector4.Zero;
        var meta = _engine.Resources.LoadText(path + ".meta");
        if (meta is not null) ReadSpriteMeta(path, meta, ref pivot, ref ppu, ref border);
        var name = path[(path.LastIndexOf('/') + 1)..];
        var sprite = new Sprite(texture, new Rect(0, 0, texture.width, texture.height), pivot, ppu, name) { border = border };
        _entries[(Kind.Sprite, path)] = new Entry(sprite, 0);
        return sprite;
    }

    public AudioClip? LoadAudioClip(string path)
    {
        if (TryGet(Kind.Audio, path, out AudioClip? cached)) return cached;
        var file = Find(path, ".wav", ".ogg");
        if (file is null) return Missing<AudioClip>("audio clip", path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (IOException ex) { return Failed<AudioClip>(path, ex.Message); }
        var clip = AudioClip.FromBytes(path, bytes, file);
        if (clip is null) return Failed<AudioClip>(path, "not a WAV or OGG Vorbis sound");
        _entries[(Kind.Audio, path)] = new Entry(clip, 0);
        return clip;
    }

    /// <summary>A text resource (JSON or plain), cached until unused.</summary>
    public string? LoadText(string path)
    {
        if (TryGet(Kind.Text, path, out StrongBox<string>? cached)) return cached!.Value;
        var text = _engine.Resources.LoadText(path);
        if (text is null) return Missing<string>("text", path);
        _entries[(Kind.Text, path)] = new Entry(new StrongBox<string>(text), 0);
        return text;
    }

    /// <summary>
    /// A font from one or more atlas metrics files ("Fonts/ui_bold_32"); each names its atlas picture.
    /// Fonts stay loaded for the life of the engine. Null when no face could be read.
    /// </summary>
    public Font? LoadFont(string name, params string[] metricsPaths)
    {
        if (_engine.Fonts.Find(name) is { } known) return known;
        var faces = new List<FontFace>();
        foreach (var metrics in metricsPaths)
        {
            var json = _engine.Resources.LoadText(metrics);
            if (json is null)
            {
                Missing<Font>("font", metrics);
                continue;
            }
            string? atlasPath = null;
            try
            {
                using var doc = JsonDocument.Parse(json);
                if (doc.RootElement.TryGetProperty("atlas", out var a) && a.ValueKind == JsonValueKind.String) atlasPath = a.GetString();
            }
            catch (JsonException ex)
            {
                Failed<Font>(metrics, ex.Message);
                continue;
            }
            var atlas = LoadTexture(atlasPath ?? metrics + "_atlas");
            if (atlas is null) continue;
            var face = FontFace.Parse(json, atlas);
            if (face is null)
            {
                Failed<Font>(metrics, "not a glyph atlas metrics file");
                continue;
            }
            faces.Add(face);
        }
        if (faces.Count == 0) return null;
        return _engine.Fonts.Register(new Font(name, [.. faces]));
    }

    /// <summary>
    /// Drops every cached asset that nothing else refers to, releasing its texture. Returns how many
    /// were dropped. With <paramref name="collect"/> it first runs a full garbage collection, so every
    /// unused asset goes now (a pause of several milliseconds); without, it drops what the runtime's own
    /// collections have found unused so far and lets the next ones find the rest, for the next call.
    /// </summary>
    public int UnloadUnusedAssets(bool collect = true)
    {
        foreach (var e in _entries.Values) e.Strong = null;
        if (collect)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        List<(Kind, string)>? dead = null;
        foreach (var (key, e) in _entries)
        {
            var target = e.Weak.Target;
            if (target is not null)
            {
                e.Strong = target;
                continue;
            }
            (dead ??= []).Add(key);
            if (e.TextureId != 0) _engine.Textures.Release(e.TextureId);
            if (key.Item1 == Kind.Audio) _engine.AudioBackend.Unload(key.Item2);
        }
        if (dead is null) return 0;
        foreach (var key in dead) _entries.Remove(key);
        return dead.Count;
    }

    private bool TryGet<T>(Kind kind, string path, out T? asset) where T : class
    {
        asset = null;
        if (!_entries.TryGetValue((kind, path), out var e)) return false;
        asset = (e.Strong ?? e.Weak.Target) as T;
        if (asset is null) return false;
        e.Strong = asset;
        return true;
    }

    private string? Find(string path, params string[] extensions)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try { return _engine.Resources.Find(path, extensions); }
        catch (Exception ex) when (ex is ArgumentException or IOException or NotSupportedException) { return null; }
    }

    private static T? Missing<T>(string what, string path) where T : class
    {
        Log.Error(Log.EngineTag, $"{what} not found: \"{path}\"");
        return null;
    }

    private static T? Failed<T>(string path, string why) where T : class
    {
        Log.Error(Log.EngineTag, $"cannot load \"{path}\": {why}");
        return null;
    }

    private static void ReadSpriteMeta(string path, string json, ref Vector2 pivot, ref float ppu, ref Vector4 border)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.TryGetProperty("pivot", out var p) && p.GetArrayLength() == 2) pivot = new Vector2(p[0].GetSingle(), p[1].GetSingle());
            if (root.TryGetProperty("pixelsPerUnit", out var u) && u.GetSingle() > 0) ppu = u.GetSingle();
            if (root.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
                border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning(Log.EngineTag, $"sprite settings of \"{path}\" ignored: {ex.Message}");
        }
    }
}
