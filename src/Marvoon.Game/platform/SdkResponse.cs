using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marvoon.Game.platform;

/// <summary>
/// A decoded native SDK response. The native side sends JSON, URL-encoded, then base64-encoded (UTF-8).
/// A response that cannot be decoded yields an empty map, an empty text and one of the error texts.
/// </summary>
public sealed class SdkResponse
{
    public const string OverflowError = "err:转化的不是一个int型数据";
    public const string FormatError = "err:格式错误";
    public const string NullError = "err:null";

    /// <summary>Longest encoded response accepted; real responses are a few hundred characters.</summary>
    public const int MaxEncodedLength = 1 << 20;

    private SdkResponse(string text, JsonObject map, string? error)
    {
        Text = text;
        Map = map;
        Error = error;
    }

    /// <summary>The decoded JSON text, the payload of the dispatched event ("" when decoding failed).</summary>
    public string Text { get; }

    public JsonObject Map { get; }

    /// <summary>One of <see cref="OverflowError"/>, <see cref="FormatError"/>, <see cref="NullError"/>, or null.</summary>
    public string? Error { get; }

    /// <summary>"responseCmd", or "cmd" when that is absent or empty; null when neither is there.</summary>
    public JsonNode? Command
    {
        get
        {
            var responseCmd = Map["responseCmd"];
            if (responseCmd is not null && !IsEmptyText(responseCmd)) return responseCmd;
            return Map["cmd"];
        }
    }

    /// <summary>The command when it is a text; null for an absent or non-text command.</summary>
    public string? CommandText =>
        Command is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    public static SdkResponse Decode(string responseStr)
    {
        if (responseStr.Length > MaxEncodedLength) return Failed(FormatError);
        string text;
        try
        {
            text = Utils.utf8Decode(Utils.base64Decode("utf-8", responseStr));
        }
        catch (FormatException)
        {
            return Failed(FormatError);
        }
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            return Failed(FormatError);
        }
        if (root is null) return Failed(NullError);
        if (root is not JsonObject map) return Failed(FormatError);
        try
        {
            if (HasOverflowingNumber(map)) return Failed(OverflowError);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            // A duplicate member name, or a text escaping half a surrogate pair, surfaces while
            // the object is first read; such a text could never be read or logged later either.
            return Failed(FormatError);
        }
        return new SdkResponse(text, map, null);
    }

    /// <summary>Reads a member as an integer: a JSON number or a numeric text that fits 32 bits, else 0.</summary>
    public static int ReadInt(JsonNode? node)
    {
        if (node is not JsonValue value) return 0;
        switch (value.GetValueKind())
        {
            case JsonValueKind.Number:
                return value.TryGetValue<int>(out var n) ? n : 0;
            case JsonValueKind.String:
                return int.TryParse(value.GetValue<string>(), System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
            default:
                return 0;
        }
    }

    private static SdkResponse Failed(string error) => new("", new JsonObject(), error);

    private static bool IsEmptyText(JsonNode node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().Length == 0;

    /// <summary>
    /// Whole numbers must fit 64 bits and every number must be finite: the map's values are read
    /// as machine numbers later, and a silent wrap would hand listeners a wrong id. Every text is
    /// read once on the way, so one that cannot be read raises here rather than in a listener.
    /// </summary>
    private static bool HasOverflowingNumber(JsonNode root)
    {
        var pending = new Stack<JsonNode>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            switch (pending.Pop())
            {
                case JsonObject obj:
                    foreach (var (_, child) in obj)
                    {
                        if (child is not null) pending.Push(child);
                    }
                    break;
                case JsonArray array:
                    foreach (var item in array)
                    {
                        if (item is not null) pending.Push(item);
                    }
                    break;
                case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                    _ = value.GetValue<string>();
                    break;
                case JsonValue value when value.GetValueKind() == JsonValueKind.Number:
                    var element = value.GetValue<JsonElement>();
                    var raw = element.GetRawText();
                    var whole = raw.IndexOfAny(['.', 'e', 'E']) < 0;
                    if (whole && !element.TryGetInt64(out _)) return true;
                    if (!element.TryGetDouble(out var d) || !double.IsFinite(d)) return true;
                    break;
            }
        }
        return false;
    }
}
