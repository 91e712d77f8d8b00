using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marvoon.Server.Core;

/// <summary>
/// The player's profile record ("UserInfo") as the client sends it in "profile_sync": its keys in
/// their order with their JSON types. A record is checked whole before anything is stored: a value
/// of the wrong type, a level below 1 or a count below 0 refuses it.
/// </summary>
public static class ProfileRecord
{
    private enum Kind { Text, Int, Count, Level, Number }

    private static readonly (string Key, Kind Kind)[] Fields =
    [
        ("key", Kind.Text), ("abSN", Kind.Text), ("userID", Kind.Int), ("name", Kind.Text), ("sessionID", Kind.Text),
        ("locationName", Kind.Text), ("todayTime", Kind.Count), ("coin", Kind.Count), ("itemBack", Kind.Count),
        ("itemRefresh", Kind.Count), ("itemTip", Kind.Count), ("piggyCoin", Kind.Count), ("piggyWatchCount", Kind.Count),
        ("amountTotal", Kind.Number), ("LocalMoneyTimes", Kind.Count), ("currentLevel", Kind.Level),
        ("reviveTimes", Kind.Count), ("failTimes", Kind.Count),
    ];

    public const int MaxText = 256;

    /// <summary>The record with only its known keys, in order; or the reason it is refused.</summary>
    public static (JsonObject? Record, string Error) Check(JsonObject input)
    {
        var record = new JsonObject();
        foreach (var (key, kind) in Fields)
        {
            if (!input.TryGetPropertyValue(key, out var node) || node is null) continue;
            if (node is not JsonValue value) return (null, key + " has the wrong type");
            switch (kind)
            {
                case Kind.Text:
                    if (value.GetValueKind() != JsonValueKind.String || value.GetValue<string>().Length > MaxText) return (null, key + " has the wrong type");
                    record[key] = value.GetValue<string>();
                    break;
                case Kind.Number:
                    if (value.GetValueKind() != JsonValueKind.Number || !double.IsFinite(value.GetValue<double>())) return (null, key + " has the wrong type");
                    record[key] = value.GetValue<double>();
                    break;
                default:
                    if (value.GetValueKind() != JsonValueKind.Number || !value.TryGetValue<int>(out var n)) return (null, key + " is not a whole number");
                    if (kind == Kind.Count && n < 0) return (null, key + " is below 0");
                    if (kind == Kind.Level && n < 1) return (null, key + " is below 1");
                    record[key] = n;
                    break;
            }
        }
        return (record, "");
    }
}
