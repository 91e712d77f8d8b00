/*
 * Handlers' typed access to a JsonObject, where null stands for absent, mistyped and out-of-range
 * values alike, so callers handle one case.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marvoon.Server.Socket;

/// <summary>Strict readers of a request's "params": a value of the wrong JSON type is absent, never converted.</summary>
public static class Params
{
    /// <summary>
    /// The second branch takes whole numbers written as fractions or exponents: 5.0 gives 5 and 1e3
    /// gives 1000, while 5.5 and 3000000000 give null.
    /// </summary>
    public static int? Int(JsonObject p, string name) =>
        p[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i
        : p[name] is JsonValue d && d.GetValueKind() == JsonValueKind.Number && d.TryGetValue<double>(out var x) && x == Math.Floor(x) && x is >= int.MinValue and <= int.MaxValue ? (int)x
        : null;

    public static double? Number(JsonObject p, string name) =>
        p[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? d : null;

    /// <summary>
    /// A longer text yields null and is not cut to fit.
    /// </summary>
    public static string? Text(JsonObject p, string name, int maxLength) =>
        p[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() is { } s && s.Length <= maxLength ? s : null;

    public static JsonObject? Object(JsonObject p, string name) => p[name] as JsonObject;
}
