using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marvoon.Engine.Storage;
using Marvoon.Game.core;
using Marvoon.Game.models;

namespace EndToEnd.Tests.Journeys;

/// <summary>
/// What a restart must find of the player's progress, read from the preference store as saved: level, coins, the
/// three items, the red-paper balance (cents) and count. All of it lives in the one profile record, but for coins and
/// items an action earned and the game hands over later (owed in the same flush; a start gives them).
/// </summary>
public sealed record DurableState(int Level, int Coins, int Back, int Tip, int Refresh, long RedCents, int RedCount)
{
    /// <summary>The profile the store holds (a new player's when it holds none, as a start would find it).</summary>
    public static DurableState In(IPreferenceStore prefs)
    {
        var text = prefs.GetString(ZuConst.KEY_GUEST_INFO);
        var record = string.IsNullOrEmpty(text) ? new UserInfo() : UserInfo.FromJson(JsonNode.Parse(text)!.AsObject());
        var owed = UserInfoModel.OwedIn(prefs);
        return Of(record) with
        {
            Back = record.itemBack + owed.GetValueOrDefault(1),
            Tip = record.itemTip + owed.GetValueOrDefault(2),
            Refresh = record.itemRefresh + owed.GetValueOrDefault(3),
            Coins = record.coin + owed.GetValueOrDefault(4),
        };
    }

    public static DurableState Of(UserInfo d) =>
        new(d.currentLevel, d.coin, d.itemBack, d.itemTip, d.itemRefresh, Checks.Cents(d.amountTotal), d.LocalMoneyTimes);

    /// <summary>How coins and items (by item id, 4 coins) changed from <paramref name="before"/> to this state.</summary>
    public Dictionary<int, int> Minus(DurableState before) => new()
    {
        [1] = Back - before.Back,
        [2] = Tip - before.Tip,
        [3] = Refresh - before.Refresh,
        [4] = Coins - before.Coins,
    };

    public string ToLine() => JsonSerializer.Serialize(this);

    public static DurableState Parse(string json) => JsonSerializer.Deserialize<DurableState>(json)!;

    public static string TallyToLine(IReadOnlyDictionary<int, int> tally) =>
        string.Join(',', tally.OrderBy(t => t.Key).Select(t => t.Key.ToString(CultureInfo.InvariantCulture) + ":" + t.Value.ToString(CultureInfo.InvariantCulture)));

    public static Dictionary<int, int> ParseTally(string line) => line.Length == 0
        ? []
        : line.Split(',').Select(p => p.Split(':')).ToDictionary(p => int.Parse(p[0], CultureInfo.InvariantCulture), p => int.Parse(p[1], CultureInfo.InvariantCulture));
}
