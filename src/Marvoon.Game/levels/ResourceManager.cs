using Marvoon.Engine.Audio;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Rendering;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;

namespace Marvoon.Game.levels;

/// <summary>
/// Packed resources by path (configuration texts, layouts, sprites, sounds) and the text of a
/// level map: a hand-made map (downloaded first, then packed) or a shared map (enciphered, then
/// plain). Level files are enciphered with <see cref="AES"/>.
/// </summary>
public static class ResourceManager
{
    private const string Tag = "ResourceManager";

    /// <summary>Sprites by name, filled on first use and kept for the life of the process.</summary>
    private static readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>
    /// A packed resource: its text when it is a text resource, otherwise its sprite, sound or
    /// bytes. A miss logs an error unless <paramref name="canBeNull"/> says it is expected.
    /// </summary>
    public static object? Load(string path, bool canBeNull = false)
    {
        var engine = GameServices.Engine;
        object? found = engine.Resources.LoadText(path);
        found ??= PackedSprite(path);
        found ??= PackedClip(path);
        found ??= engine.Resources.LoadBytes(path);
        if (found is null && !canBeNull) Log.Error(Tag, "Resources Load Error::" + path);
        return found;
    }

    /// <summary>A packed resource as text, sprite, sound clip or bytes; nothing (with the load error) when missing.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var engine = GameServices.Engine;
        object? found = typeof(T) == typeof(string) ? engine.Resources.LoadText(path)
            : typeof(T) == typeof(Sprite) ? PackedSprite(path)
            : typeof(T) == typeof(AudioClip) ? PackedClip(path)
            : typeof(T) == typeof(byte[]) ? engine.Resources.LoadBytes(path)
            : Load(path, true);
        if (found is not T result)
        {
            Log.Error(Tag, "Resources Load Error::" + path);
            return null;
        }
        return result;
    }

    /// <summary>A load that completes on a later frame (when the main-thread queue next runs).</summary>
    public static ResourceRequest<T> LoadAsy<T>(string path) where T : class
    {
        var request = new ResourceRequest<T>(path);
        GameServices.Engine.MainThread.Post(() => request.Complete(Load<T>(path)));
        return request;
    }

    /// <summary>
    /// The JSON text of the hand-made map of a level id: a downloaded "h&lt;id&gt;.txt" (its last
    /// line) wins over the packed "LevelJiaMi/h&lt;id&gt;"; nothing when neither exists. A downloaded
    /// file that does not decipher into a JSON object is logged and passed over, so the level plays
    /// its packed map, or its shared map, instead of being blocked until another download.
    /// </summary>
    /// <exception cref="FormatException">The packed file is not valid Base64.</exception>
    /// <exception cref="System.Security.Cryptography.CryptographicException">The packed file does not decipher (wrong padding).</exception>
    public static string? GetEditLevelData(int levelID)
    {
        var downloaded = DownloadedEditLevelData(levelID);
        if (downloaded is not null) return downloaded;
        Log.Debug(Tag, "can not find edit level from server folder");
        var text = Load("LevelJiaMi/h" + levelID, true) as string;
        if (!string.IsNullOrEmpty(text)) return AES.AESDecrypt(text);
        Log.Debug(Tag, "can not find edit level from levelJiaMi folder");
        return null;
    }

    /// <summary>The deciphered last line of the downloaded map of a level id, or nothing when there is none or it cannot be read.</summary>
    private static string? DownloadedEditLevelData(int levelID)
    {
        var folder = ZuConst.ServerLevelDataDir;
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return null;
        var path = Path.Combine(folder, "h" + levelID + ".txt");
        return File.Exists(path) ? ReadDownloadedMap(path) : null;
    }

    /// <summary>
    /// The JSON text of a downloaded map file: its last line, deciphered, when that is a JSON object. Nothing for
    /// an empty last line; a file that cannot be read or deciphered, or is no map, is logged and gives nothing.
    /// </summary>
    internal static string? ReadDownloadedMap(string path)
    {
        var name = Path.GetFileName(path);
        try
        {
            string? text = null;
            foreach (var line in File.ReadLines(path)) text = line;
            if (string.IsNullOrEmpty(text)) return null;
            var plain = AES.AESDecrypt(text);
            if (plain is not null && JsonEx.TryParse(plain, out var map) && map is System.Text.Json.Nodes.JsonObject
                && LevelManager.HasOnlyKnownFaces(map)) return plain;
            Log.Error(Tag, "downloaded level file " + name + " cannot be read: it is not a level map");
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or IOException or UnauthorizedAccessException)
        {
            Log.Error(Tag, "downloaded level file " + name + " cannot be read: " + e.Message);
        }
        return null;
    }

    /// <summary>The JSON text of a shared map: "LevelJiaMi/&lt;id&gt;" deciphered, else the plain "LevelData/&lt;id&gt;".</summary>
    public static string? GetCommonMapData(int mapId)
    {
        if (Load("LevelJiaMi/" + mapId) is string enciphered) return AES.AESDecrypt(enciphered);
        if (Load("LevelData/" + mapId) is string plain) return plain;
        return null;
    }

    /// <summary>The sprite "Images/&lt;name&gt;", cached by name; a miss is logged each time and tried again next time.</summary>
    public static Sprite? GetSprite(string name)
    {
        if (_sprites.TryGetValue(name, out var cached)) return cached;
        var sprite = PackedSprite("Images/" + name);
        if (sprite is null)
        {
            Log.Error(Tag, "can not find sprite : " + name);
            return null;
        }
        _sprites[name] = sprite;
        return sprite;
    }

    /// <summary>
    /// Releases loaded assets nothing refers to any more. It forces no garbage collection (a scene change would
    /// stall for it): assets the runtime has not yet found unused go at a later scene change.
    /// </summary>
    public static void UnLoadUnusedAssets() => GameServices.Engine.Assets.UnloadUnusedAssets(collect: false);

    /// <summary>The packed image at <paramref name="path"/> as a sprite, or nothing when there is no such image.</summary>
    private static Sprite? PackedSprite(string path)
    {
        var engine = GameServices.Engine;
        return engine.Resources.Find(path, ".png") is null ? null : engine.Assets.LoadSprite(path);
    }

    /// <summary>The packed sound at <paramref name="path"/> as a clip, or nothing when there is no such sound.</summary>
    private static AudioClip? PackedClip(string path)
    {
        var engine = GameServices.Engine;
        return engine.Resources.Find(path, ".wav", ".ogg") is null ? null : engine.Assets.LoadAudioClip(path);
    }

    /// <summary>Forgets the cached sprites (tests, and a host that replaces its engine).</summary>
    internal static void ClearSpriteCache() => _sprites.Clear();
}
