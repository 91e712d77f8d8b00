using System.Text.Json.Nodes;

namespace Marvoon.Server.Core;

/// <summary>
/// The red-paper setting of a player's layer as the game reads it: the same keys, the same
/// reading rules and the same fallbacks for a missing key (level 100, cap 18, target 20), so the
/// server checks what the client pays by the numbers the client pays with.
/// </summary>
public sealed class RedPaperSetting
{
    public bool IsOpen { get; init; }

    public bool NewPlayer { get; init; }

    public int LevelMax { get; init; } = 100;

    public long MoneyMaxCents { get; init; } = 1800;

    public long AmountMaxCents { get; init; } = 2000;

    /// <summary>Amounts of the red papers in order of opening, in cents.</summary>
    public IReadOnlyList<long> OpenListCents { get; init; } = [];

    public int MasterSpace { get; init; }

    /// <summary>Red papers a player may open per day (both paths); 0 for no limit.</summary>
    public int OpenLimitPerDay { get; init; }

    public bool WithdrawOpen { get; init; }

    public static RedPaperSetting Read(JsonObject? setting)
    {
        if (setting is null) return new RedPaperSetting();
        var list = new List<long>();
        if (setting["redbag_open_list"] is JsonArray amounts)
        {
            foreach (var a in amounts) list.Add(ClientJson.Cents(ClientJson.Number(a)));
        }
        return new RedPaperSetting
        {
            IsOpen = ClientJson.Int(setting["is_open"]) == 1,
            NewPlayer = setting.ContainsKey("new_redenvelope") && ClientJson.Flag(setting["new_redenvelope"]),
            LevelMax = setting.ContainsKey("level_max") ? ClientJson.Int(setting["level_max"]) : 100,
            MoneyMaxCents = setting.ContainsKey("money_max") ? ClientJson.Cents(ClientJson.Number(setting["money_max"])) : 1800,
            AmountMaxCents = setting.ContainsKey("amount_max") ? ClientJson.Cents(ClientJson.Number(setting["amount_max"])) : 2000,
            OpenListCents = list,
            MasterSpace = ClientJson.Int(setting["master_space"]),
            OpenLimitPerDay = ClientJson.Int(setting["redbag_open_limit_day"]),
            WithdrawOpen = ClientJson.Int(setting["is_withdraw_open"]) == 1,
        };
    }

    /// <summary>The withdrawal target the client asks for: the setting's target, or 20 when that is 0 or less.</summary>
    public long TargetCents => AmountMaxCents > 0 ? AmountMaxCents : 2000;

    /// <summary>Whether the client opens the red paper of a player now at <paramref name="currentLevel"/> by itself.</summary>
    public bool IsLocalPath(int currentLevel) => NewPlayer && LevelMax >= currentLevel;

    /// <summary>What the local path pays for the red paper number <paramref name="openedCount"/> at <paramref name="balanceCents"/>.</summary>
    public long LocalAmountCents(int openedCount, long balanceCents)
    {
        var amount = openedCount >= 0 && openedCount < OpenListCents.Count ? OpenListCents[openedCount] : 0;
        return MoneyMaxCents <= balanceCents + amount ? 0 : Math.Max(0, amount);
    }

    /// <summary>What the server pays for the red paper number <paramref name="openedCount"/>: the list's amount, at least one cent.</summary>
    public long ServerAmountCents(int openedCount)
    {
        var amount = openedCount >= 0 && openedCount < OpenListCents.Count ? OpenListCents[openedCount] : 0;
        return Math.Max(1, amount);
    }
}
