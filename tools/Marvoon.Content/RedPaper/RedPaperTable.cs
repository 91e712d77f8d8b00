using System.Text;

namespace Marvoon.Content.RedPaper;

/// <summary>
/// The packed red-paper level table "Configs/RedPaperConfig": one entry per level from "1" to "1200",
/// in order, each saying whether winning the level opens a red paper and the level's open counts.
/// Red papers come often while a player is new (every one of the first five levels, then every second
/// level to 30, every third below 100) and every fifth level after that, so one is never far away.
/// </summary>
public static class RedPaperTable
{
    public const int LevelCount = 1200;
    public const string Path = "resources/Configs/RedPaperConfig.json";

    /// <summary>Whether winning <paramref name="level"/> opens a red paper.</summary>
    public static bool IsRedPaperLevel(int level) => level switch
    {
        <= 5 => true,
        <= 30 => level % 2 == 0,
        < 100 => level % 3 == 0,
        _ => level % 5 == 0,
    };

    /// <summary>How many red papers a red-paper level may hand out in one go and in all.</summary>
    public static (int Once, int Total) Counts(int level) => level <= 30 ? (1, 5) : (1, 3);

    /// <summary>One level per line, so that a change to one level is one line of difference.</summary>
    public static string Text()
    {
        var sb = new StringBuilder("{\n");
        for (var level = 1; level <= LevelCount; level++)
        {
            var (once, total) = Counts(level);
            sb.Append('"').Append(level).Append("\":{\"levelHallRedPaper\":").Append(IsRedPaperLevel(level) ? 1 : 0)
              .Append(",\"levelOnceTimes\":").Append(once).Append(",\"levelTotalTimes\":").Append(total).Append('}');
            sb.Append(level < LevelCount ? ",\n" : "\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    public static GeneratedFile File() => new(Path, new UTF8Encoding(false).GetBytes(Text()));

    /// <summary>The "redpaper" command of the content tool.</summary>
    public static int Run(string root)
    {
        GeneratedFile.WriteAll(root, [File()], "redpaper");
        return 0;
    }
}
