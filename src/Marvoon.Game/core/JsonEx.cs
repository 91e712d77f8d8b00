using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;

namespace Marvoon.Game.core;

/// <summary>
/// Tolerant readers over parsed JSON, and parsing and writing of JSON text. The node type of the whole
/// game is <see cref="JsonNode"/>: build documents with <c>new JsonObject { ["key"] = 1 }</c>, parse with
/// <see cref="Parse"/> (which also takes single-quoted strings) and write with <see cref="ToJson"/>.
/// <para>
/// The readers never fail: a missing value, or one of a kind that does not convert, reads as 0, false,
/// the empty text or an empty array; every model's defaults rest on this. Numbers convert between kinds
/// (a double truncates toward zero, a long to its low 32 bits); strings parse as invariant decimal
/// numbers; Booleans, objects and arrays read as 0; a non-finite number (or a float beyond its range) reads as 0.
/// Only "true" in any case reads as a true string.
/// </para>
/// </summary>
public static class JsonEx
{
    /// <summary>
    /// The deepest nesting of objects and arrays the writer writes; the reader refuses deeper text, so
    /// whatever is read can be written back (and stored) again.
    /// </summary>
    public const int MaxDepth = 64;

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
        MaxDepth = MaxDepth,
    };

    /// <summary>Parses JSON text (single-quoted strings allowed); throws <see cref="JsonException"/> on bad text.</summary>
    public static JsonNode? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return JsonParser.Parse(text);
    }

    /// <summary>Parses JSON text; false (and a null node) for missing or bad text, without a message.</summary>
    public static bool TryParse([NotNullWhen(true)] string? text, out JsonNode? node)
    {
        node = null;
        if (text is null) return false;
        try
        {
            node = JsonParser.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Compact JSON text of <paramref name="node"/> ("null" for none); non-ASCII text stays readable.</summary>
    public static string ToJson(JsonNode? node) => node?.ToJsonString(WriteOptions) ?? "null";

    /// <summary>The node at the end of the key path; null for a null node, an empty path, or a key that is missing or not under an object.</summary>
    public static JsonNode? Get(JsonNode? node, params string[]? keys)
    {
        if (node is null || keys is null || keys.Length == 0) return null;
        var current = node;
        foreach (var key in keys)
        {
            if (current is not JsonObject obj || key is null || !obj.TryGetPropertyValue(key, out var next)) return null;
            current = next;
            if (current is null) return null;
        }
        return current;
    }

    public static JsonKind KindOf(JsonNode? node) => KindOf(node, out _);

    public static int GetInt(JsonNode? node) => ToInt(node);

    public static int GetInt(JsonNode? node, params string[] keys) => ToInt(Get(node, keys));

    public static long GetLong(JsonNode? node) => ToLong(node);

    public static long GetLong(JsonNode? node, params string[] keys) => ToLong(Get(node, keys));

    public static float GetFloat(JsonNode? node) => ToFloat(node);

    public static float GetFloat(JsonNode? node, params string[] keys) => ToFloat(Get(node, keys));

    public static double GetDouble(JsonNode? node) => ToDouble(node, single: false);

    public static double GetDouble(JsonNode? node, params string[] keys) => ToDouble(Get(node, keys), single: false);

    public static bool GetBool(JsonNode? node) => ToBool(node);

    public static bool GetBool(JsonNode? node, params string[] keys) => ToBool(Get(node, keys));

    public static string GetString(JsonNode? node) => ToText(node);

    public static string GetString(JsonNode? node, params string[] keys) => ToText(Get(node, keys));

    /// <summary>
    /// The array at the path as 32-bit integers, each element read as by <see cref="GetInt(JsonNode?)"/>.
    /// Empty unless the node is an array whose first element is a 32-bit integer.
    /// </summary>
    public static int[] GetIntArray(JsonNode? node, params string[] keys)
    {
        if (Get(node, keys) is not JsonArray array || array.Count == 0 || KindOf(array[0]) != JsonKind.Int) return [];
        var result = new int[array.Count];
        for (var i = 0; i < result.Length; i++) result[i] = ToInt(array[i]);
        return result;
    }

    /// <summary>
    /// The elements of an array node, each read as <typeparamref name="T"/> by the rules above (int, long, float,
    /// double, bool, string) or passed through as nodes. Logs "json must be array" and gives an empty list for anything else.
    /// </summary>
    public static List<T> ToArray<T>(JsonNode? node)
    {
        if (node is not JsonArray array)
        {
            Log.Error("JsonEx", "json must be array");
            return [];
        }
        var list = new List<T>(array.Count);
        foreach (var item in array) list.Add(Convert<T>(item));
        return list;
    }

    private static T Convert<T>(JsonNode? item)
    {
        if (typeof(T) == typeof(int)) return (T)(object)ToInt(item);
        if (typeof(T) == typeof(long)) return (T)(object)ToLong(item);
        if (typeof(T) == typeof(float)) return (T)(object)ToFloat(item);
        if (typeof(T) == typeof(double)) return (T)(object)ToDouble(item, single: false);
        if (typeof(T) == typeof(bool)) return (T)(object)ToBool(item);
        if (typeof(T) == typeof(string)) return (T)(object)ToText(item);
        if (item is T same) return same;
        return default!;
    }

    private static int ToInt(JsonNode? node)
    {
        switch (KindOf(node, out var value))
        {
            case JsonKind.Int: return (int)value!;
            case JsonKind.Long: return unchecked((int)(long)value!);
            case JsonKind.Double: return DoubleToInt((double)value!);
            case JsonKind.String:
                return int.TryParse((string)value!, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
            default: return 0;
        }
    }

    private static long ToLong(JsonNode? node)
    {
        switch (KindOf(node, out var value))
        {
            case JsonKind.Int: return (int)value!;
            case JsonKind.Long: return (long)value!;
            case JsonKind.Double:
                var d = (double)value!;
                return double.IsNaN(d) ? 0 : (long)Math.Clamp(Math.Truncate(d), long.MinValue, long.MaxValue);
            case JsonKind.String:
                return long.TryParse((string)value!, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0;
            default: return 0;
        }
    }

    // A value beyond the float's range would become an infinity that the writer refuses, so it reads
    // as 0 like a text that does not parse.
    private static float ToFloat(JsonNode? node)
    {
        var f = (float)ToDouble(node, single: true);
        return float.IsFinite(f) ? f : 0;
    }

    // Non-finite values (a "NaN" or "Infinity" text, a node built in code) read as 0: nothing read
    // from a document may stop it from being stored again.
    private static double ToDouble(JsonNode? node, bool single)
    {
        var d = ToRawDouble(node, single);
        return double.IsFinite(d) ? d : 0;
    }

    private static double ToRawDouble(JsonNode? node, bool single)
    {
        switch (KindOf(node, out var value))
        {
            case JsonKind.Int: return (int)value!;
            case JsonKind.Long: return (long)value!;
            case JsonKind.Double: return (double)value!;
            case JsonKind.String:
                var text = (string)value!;
                if (single) return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;
                return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
            default: return 0;
        }
    }

    private static bool ToBool(JsonNode? node) => KindOf(node, out var value) switch
    {
        JsonKind.Boolean => (bool)value!,
        JsonKind.String => string.Equals(((string)value!).Trim(), "true", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };

    private static string ToText(JsonNode? node) => KindOf(node, out var value) switch
    {
        JsonKind.None => "",
        JsonKind.String => (string)value!,
        JsonKind.Int => ((int)value!).ToString(CultureInfo.InvariantCulture),
        JsonKind.Long => ((long)value!).ToString(CultureInfo.InvariantCulture),
        JsonKind.Double => ((double)value!).ToString("R", CultureInfo.InvariantCulture),
        JsonKind.Boolean => (bool)value! ? "true" : "false",
        _ => ToJson(node),
    };

    // Truncation toward zero; values outside the 32-bit range wrap through 64 bits like a long does.
    private static int DoubleToInt(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) return 0;
        var t = Math.Truncate(d);
        if (t >= int.MinValue && t <= int.MaxValue) return (int)t;
        return unchecked((int)(long)Math.Clamp(t, long.MinValue, long.MaxValue));
    }

    /// <summary>
    /// The kind of <paramref name="node"/> and, for scalars, its value as int, long, double, bool or string.
    /// Works for nodes built in code, read by <see cref="Parse"/>, and parsed by <see cref="JsonNode.Parse(string, JsonNodeOptions?, JsonDocumentOptions)"/>.
    /// </summary>
    private static JsonKind KindOf(JsonNode? node, out object? value)
    {
        value = null;
        switch (node)
        {
            case null: return JsonKind.None;
            case JsonObject: return JsonKind.Object;
            case JsonArray: return JsonKind.Array;
        }
        var raw = node.AsValue().GetValue<object>();
        switch (raw)
        {
            case int i: value = i; return JsonKind.Int;
            case long l: value = l; return JsonKind.Long;
            case double d: value = d; return JsonKind.Double;
            case string s: value = s; return JsonKind.String;
            case bool b: value = b; return JsonKind.Boolean;
            case float f: value = (double)f; return JsonKind.Double;
            case decimal m: value = (double)m; return JsonKind.Double;
            case short or byte or sbyte or ushort: value = System.Convert.ToInt32(raw, CultureInfo.InvariantCulture); return JsonKind.Int;
            case uint u: return Integral(u, out value);
            case ulong ul: return ul <= long.MaxValue ? Integral((long)ul, out value) : Real(ul, out value);
            case char c: value = c.ToString(); return JsonKind.String;
            case JsonElement element: return KindOf(element, out value);
            default: value = raw.ToString(); return JsonKind.String;
        }
    }

    private static JsonKind KindOf(JsonElement element, out object? value)
    {
        value = null;
        switch (element.ValueKind)
        {
            case JsonValueKind.Object: return JsonKind.Object;
            case JsonValueKind.Array: return JsonKind.Array;
            case JsonValueKind.String: value = element.GetString(); return JsonKind.String;
            case JsonValueKind.True: value = true; return JsonKind.Boolean;
            case JsonValueKind.False: value = false; return JsonKind.Boolean;
            case JsonValueKind.Number:
                if (element.TryGetInt32(out var i)) { value = i; return JsonKind.Int; }
                if (element.TryGetInt64(out var l)) { value = l; return JsonKind.Long; }
                value = element.GetDouble();
                return JsonKind.Double;
            default: return JsonKind.None;
        }
    }

    private static JsonKind Integral(long l, out object? value)
    {
        if (l is >= int.MinValue and <= int.MaxValue)
        {
            value = (int)l;
            return JsonKind.Int;
        }
        value = l;
        return JsonKind.Long;
    }

    private static JsonKind Real(double d, out object? value)
    {
        value = d;
        return JsonKind.Double;
    }
}
