using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marvoon.Server.Core;

/// <summary>
/// Reads configuration values the way the game reads them, so the server decides by the same
/// value the client sees: an int is an integer, a number (truncated) or numeric text; a flag is
/// JSON true/false or the text "true"/"false" in any case (the number 1 is false); a text is any
/// scalar as text.
/// </summary>
public static class ClientJson
{
    public static int Int(JsonNode? node, int fallback = 0)
    {
        if (node is not JsonValue v) return fallback;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (v.TryGetValue<int>(out var i)) return i;
                var d = v.GetValue<double>();
                return d is >= int.MinValue and <= int.MaxValue ? (int)Math.Truncate(d) : fallback;
            case JsonValueKind.String:
                var s = v.GetValue<string>();
                if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
                return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var ds) && ds is >= int.MinValue and <= int.MaxValue
                    ? (int)Math.Truncate(ds) : fallback;
            default:
                return fallback;
        }
    }

    public static double Number(JsonNode? node, double fallback = 0)
    {
        if (node is not JsonValue v) return fallback;
        return v.GetValueKind() switch
        {
            JsonValueKind.Number => v.GetValue<double>(),
            JsonValueKind.String when double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) => d,
            _ => fallback,
        };
    }

    public static bool Flag(JsonNode? node)
    {
        if (node is not JsonValue v) return false;
        return v.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.String => string.Equals(v.GetValue<string>(), "true", StringComparison.OrdinalIgnoreCase),
            _ => false,
        };
    }

    public static string Text(JsonNode? node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v => v.ToJsonString(),
        _ => "",
    };

    /// <summary>Amount in integer cents of a money value (a number of units with two decimals).</summary>
    public static long Cents(double amount) => (long)Math.Round(amount * 100, MidpointRounding.AwayFromZero);

    /// <summary>A cent amount as the JSON number of units the client shows ("6.01").</summary>
    public static JsonNode Units(long cents) => JsonValue.Create(cents / 100m)!;
}
