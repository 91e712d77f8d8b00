using System.Text.Json.Nodes;

namespace Marvoon.Server.Core;

/// <summary>
/// Which levels carry a red paper: up to level 1200 the level table ("levelHallRedPaper" reading
/// as the text "1"), above it every master_space-th level, as the game decides it.
/// </summary>
public sealed class RedPaperLevels(JsonObject table)
{
    public const int TableLevels = 1200;

    public JsonObject Table { get; } = table;

    public bool IsRedPaperLevel(int level, int masterSpace)
    {
        if (level < 1) return false;
        if (level <= TableLevels)
        {
            return Table[level.ToString(System.Globalization.CultureInfo.InvariantCulture)] is JsonObject entry &&
                   ClientJson.Text(entry["levelHallRedPaper"]) == "1";
        }
        return masterSpace >= 1 && (level - TableLevels) % masterSpace == 0;
    }

    /// <summary>The highest red-paper level below <paramref name="level"/>, 0 when there is none.</summary>
    public int Before(int level, int masterSpace)
    {
        var n = level - 1;
        if (n > TableLevels)
        {
            // Above the table the levels are arithmetic, so a far level costs no walk.
            var above = masterSpace >= 1 ? (n - TableLevels) / masterSpace * masterSpace : 0;
            if (above > 0) return TableLevels + above;
            n = TableLevels;
        }
        for (; n >= 1; n--)
        {
            if (IsRedPaperLevel(n, masterSpace)) return n;
        }
        return 0;
    }

    /// <summary>The per-level counts of a level's entry, (0, 0) when the table has none.</summary>
    public (int Once, int Total) Counts(int level) =>
        Table[level.ToString(System.Globalization.CultureInfo.InvariantCulture)] is JsonObject entry
            ? (ClientJson.Int(entry["levelOnceTimes"]), ClientJson.Int(entry["levelTotalTimes"]))
            : (0, 0);
}
