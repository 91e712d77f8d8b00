using System.Text.Json.Nodes;
using Marvoon.Game.core;

namespace Marvoon.Game.models;

/// <summary>
/// The player's record: level reached, coins and items, piggy-bank and red-paper totals, daily
/// bookkeeping and the game-server identity. Stored and sent as one JSON object whose keys are the
/// field names, in declaration order.
/// </summary>
public sealed class UserInfo
{
    /// <summary>The preference key the record was last saved under.</summary>
    public string key = "";

    /// <summary>A/B group name.</summary>
    public string abSN = ZuConst.NORMALABSN;

    /// <summary>Game-server user id (0 until the first bind).</summary>
    public int userID;

    public string name = "guest";
    public string sessionID = "";
    public string locationName = "";

    /// <summary>Local day number of the last hall entry.</summary>
    public int todayTime;

    /// <summary>Item 4.</summary>
    public int coin;

    /// <summary>Item 1.</summary>
    public int itemBack = 6;

    /// <summary>Item 3.</summary>
    public int itemRefresh = 6;

    /// <summary>Item 2.</summary>
    public int itemTip = 6;

    public int piggyCoin;
    public int piggyWatchCount;
    public float amountTotal;
    public int LocalMoneyTimes;

    /// <summary>The next level to play (1-based).</summary>
    public int currentLevel = 1;

    /// <summary>Revive offers in the current level.</summary>
    public int reviveTimes;

    /// <summary>Failures since the last win.</summary>
    public int failTimes;

    public JsonObject ToJson() => new()
    {
        [nameof(key)] = key,
        [nameof(abSN)] = abSN,
        [nameof(userID)] = userID,
        [nameof(name)] = name,
        [nameof(sessionID)] = sessionID,
        [nameof(locationName)] = locationName,
        [nameof(todayTime)] = todayTime,
        [nameof(coin)] = coin,
        [nameof(itemBack)] = itemBack,
        [nameof(itemRefresh)] = itemRefresh,
        [nameof(itemTip)] = itemTip,
        [nameof(piggyCoin)] = piggyCoin,
        [nameof(piggyWatchCount)] = piggyWatchCount,
        [nameof(amountTotal)] = amountTotal,
        [nameof(LocalMoneyTimes)] = LocalMoneyTimes,
        [nameof(currentLevel)] = currentLevel,
        [nameof(reviveTimes)] = reviveTimes,
        [nameof(failTimes)] = failTimes,
    };

    /// <summary>
    /// A record read from <paramref name="json"/>: each key present gives its field (read tolerantly,
    /// so a value of the wrong kind, or a cash total out of range, reads as 0 or the empty text); a
    /// missing key keeps the initial value.
    /// </summary>
    public static UserInfo FromJson(JsonObject json)
    {
        var info = new UserInfo();
        Text(json, nameof(key), ref info.key);
        Text(json, nameof(abSN), ref info.abSN);
        Int(json, nameof(userID), ref info.userID);
        Text(json, nameof(name), ref info.name);
        Text(json, nameof(sessionID), ref info.sessionID);
        Text(json, nameof(locationName), ref info.locationName);
        Int(json, nameof(todayTime), ref info.todayTime);
        Int(json, nameof(coin), ref info.coin);
        Int(json, nameof(itemBack), ref info.itemBack);
        Int(json, nameof(itemRefresh), ref info.itemRefresh);
        Int(json, nameof(itemTip), ref info.itemTip);
        Int(json, nameof(piggyCoin), ref info.piggyCoin);
        Int(json, nameof(piggyWatchCount), ref info.piggyWatchCount);
        if (json.ContainsKey(nameof(amountTotal)))
        {
            // A total beyond a float's range would be infinite, which JSON cannot hold: the record could never be saved again.
            var total = JsonEx.GetFloat(json, nameof(amountTotal));
            info.amountTotal = float.IsFinite(total) ? total : 0;
        }
        Int(json, nameof(LocalMoneyTimes), ref info.LocalMoneyTimes);
        Int(json, nameof(currentLevel), ref info.currentLevel);
        Int(json, nameof(reviveTimes), ref info.reviveTimes);
        Int(json, nameof(failTimes), ref info.failTimes);
        return info;
    }

    private static void Int(JsonObject json, string name, ref int field)
    {
        if (json.ContainsKey(name)) field = JsonEx.GetInt(json, name);
    }

    private static void Text(JsonObject json, string name, ref string field)
    {
        if (json.ContainsKey(name)) field = JsonEx.GetString(json, name);
    }
}
