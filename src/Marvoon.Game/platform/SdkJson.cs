using System.Text.Json.Nodes;
using Marvoon.Game.core;

namespace Marvoon.Game.platform;

/// <summary>The masking of secrets in what the bridge and the loggers write out.</summary>
public static class SdkJson
{
    /// <summary>What a masked secret reads as in logs and BI copies.</summary>
    public const string Mask = "******";

    /// <summary>Members whose values are secrets wherever they appear in a logged object.</summary>
    public static readonly IReadOnlySet<string> SecretKeys = new HashSet<string>(StringComparer.Ordinal) { "token", "authorCode" };

    /// <summary>Writes a copy of <paramref name="node"/> with every secret member replaced by <see cref="Mask"/>, at any depth.</summary>
    public static string WriteMasked(JsonNode? node, IReadOnlySet<string>? secretKeys = null) =>
        JsonEx.ToJson(MaskedCopy(node, secretKeys ?? SecretKeys));

    public static JsonNode? MaskedCopy(JsonNode? node, IReadOnlySet<string> secretKeys)
    {
        var copy = node?.DeepClone();
        MaskInPlace(copy, secretKeys);
        return copy;
    }

    /// <summary>Keeps a log line readable when a response is huge: the head of the text and its length.</summary>
    public static string Shorten(string text, int max = 4096) =>
        text.Length <= max ? text : string.Concat(text.AsSpan(0, max), $"…({text.Length} chars)");

    private static void MaskInPlace(JsonNode? node, IReadOnlySet<string> secretKeys)
    {
        // Walk with an explicit stack: parsed documents are depth-limited, but built ones need not be.
        var pending = new Stack<JsonNode>();
        if (node is not null) pending.Push(node);
        while (pending.Count > 0)
        {
            switch (pending.Pop())
            {
                case JsonObject obj:
                    foreach (var name in obj.Select(p => p.Key).ToArray())
                    {
                        if (secretKeys.Contains(name)) obj[name] = Mask;
                        else if (obj[name] is { } child) pending.Push(child);
                    }
                    break;
                case JsonArray array:
                    foreach (var item in array)
                    {
                        if (item is not null) pending.Push(item);
                    }
                    break;
            }
        }
    }
}
