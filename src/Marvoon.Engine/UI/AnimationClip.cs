using System.Numerics;
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Resources;

namespace Marvoon.Engine.UI;

/// <summary>
/// A named animation: keyframed curves on objects below the animator (by path, "" is its own
/// object) over position, anchored position, scale, rotation, alpha, colour, fill, sprite and
/// active state, plus named events at given times. Numbers are interpolated linearly between
/// keys; sprites and active states switch at their keys.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name)
    {
        this.name = name;
    }

    public string name { get; }

    public bool loop { get; set; }

    public List<AnimationCurve> curves { get; } = new();

    public List<AnimationEvent> events { get; } = new();

    /// <summary>Seconds: the last key or event, unless set longer.</summary>
    public float length
    {
        get
        {
            var l = _length;
            foreach (var c in curves)
                if (c.keys.Length > 0) l = MathF.Max(l, c.keys[^1].time);
            foreach (var e in events) l = MathF.Max(l, e.time);
            return l;
        }
        set => _length = value;
    }

    private float _length;

    /// <summary>
    /// Reads a clip: { "name", "loop", "length", "curves": [ { "path", "property", "keys": [[t, v…], …] } ],
    /// "events": [ { "time", "function" } ] }. Sprite keys name a sprite path: [t, "Images/hand_down"].
    /// </summary>
    public static AnimationClip? FromJson(JsonObject o, AssetCache assets, string source)
    {
        var name = o["name"] is JsonValue nv && nv.TryGetValue<string>(out var n) ? n : null;
        if (name is null)
        {
            Log.Error(Log.EngineTag, $"\"{source}\": an animation clip needs a name");
            return null;
        }
        var clip = new AnimationClip(name);
        if (o["loop"] is JsonValue lv && lv.TryGetValue<bool>(out var loop)) clip.loop = loop;
        if (o["length"] is JsonValue len && len.TryGetValue<double>(out var l)) clip.length = (float)l;
        foreach (var c in o["curves"] as JsonArray ?? [])
        {
            if (c is not JsonObject co) continue;
            var path = co["path"] is JsonValue pv && pv.TryGetValue<string>(out var p) ? p : "";
            var propText = co["property"] is JsonValue prv && prv.TryGetValue<string>(out var pr) ? pr : "";
            if (!Enum.TryParse<AnimatedProperty>(propText, true, out var prop))
            {
                Log.Error(Log.EngineTag, $"\"{source}\": clip {name} animates unknown property \"{propText}\"");
                continue;
            }
            var keys = new List<AnimationKey>();
            foreach (var k in co["keys"] as JsonArray ?? [])
            {
                if (k is not JsonArray ka || ka.Count < 2 || ka[0] is not JsonValue tv || !tv.TryGetValue<double>(out var t)) continue;
                if (prop == AnimatedProperty.Sprite)
                {
                    var sp = ka[1] is JsonValue sv && sv.TryGetValue<string>(out var spath) ? assets.LoadSprite(spath) : null;
                    keys.Add(new AnimationKey((float)t, Vector4.Zero, sp));
                    continue;
                }
                var v = new float[4];
                for (var i = 1; i < ka.Count && i <= 4; i++)
                {
                    if (ka[i] is JsonValue x && x.TryGetValue<double>(out var d)) v[i - 1] = (float)d;
                    else if (ka[i] is JsonValue b && b.TryGetValue<bool>(out var flag)) v[i - 1] = flag ? 1 : 0;
                }
                keys.Add(new AnimationKey((float)t, new Vector4(v[0], v[1], v[2], v[3]), null));
            }
            keys.Sort((a, b) => a.time.CompareTo(b.time));
            clip.curves.Add(new AnimationCurve(path, prop, [.. keys]));
        }
        foreach (var e in o["events"] as JsonArray ?? [])
        {
            if (e is JsonObject eo && eo["time"] is JsonValue et && et.TryGetValue<double>(out var time)
                && eo["function"] is JsonValue ef && ef.TryGetValue<string>(out var fn))
                clip.events.Add(new AnimationEvent((float)time, fn));
        }
        return clip;
    }
}

public enum AnimatedProperty
{
    /// <summary>Local position x, y, z.</summary>
    Position,
    AnchoredPosition,
    Scale,
    /// <summary>Local rotation in degrees about x, y, z (z turns in the screen plane).</summary>
    Rotation,
    /// <summary>Canvas group alpha when the object has one, else the graphic's or sprite's alpha.</summary>
    Alpha,
    /// <summary>r, g, b, a of the graphic or sprite.</summary>
    Color,
    Fill,
    Sprite,
    Active,
}

public readonly record struct AnimationKey(float time, Vector4 value, Sprite? sprite);

public sealed record AnimationCurve(string path, AnimatedProperty property, AnimationKey[] keys)
{
    /// <summary>The value at a time: linear between keys, held before the first and after the last.</summary>
    public Vector4 Sample(float t, out Sprite? sprite)
    {
        sprite = null;
        var k = keys;
        if (k.Length == 0) return Vector4.Zero;
        if (t <= k[0].time) { sprite = k[0].sprite; return k[0].value; }
        for (var i = 1; i < k.Length; i++)
        {
            if (t >= k[i].time) continue;
            var a = k[i - 1];
            var b = k[i];
            sprite = a.sprite;
            var span = b.time - a.time;
            return span <= 0 ? b.value : Vector4.Lerp(a.value, b.value, (t - a.time) / span);
        }
        sprite = k[^1].sprite;
        return k[^1].value;
    }
}

public readonly record struct AnimationEvent(float time, string function);
