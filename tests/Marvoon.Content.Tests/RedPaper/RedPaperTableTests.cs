using System.Text.Json;
using Marvoon.Content.RedPaper;

namespace Marvoon.Content.Tests.RedPaper;

public class RedPaperTableTests
{
    [Fact]
    public void The_committed_table_is_what_the_tool_makes_and_holds_every_level_in_order()
    {
        var committed = File.ReadAllBytes(Path.Combine(RepositoryRoot.Locate(), RedPaperTable.Path));
        Assert.True(committed.SequenceEqual(RedPaperTable.File().Bytes), "run the redpaper command again: the table is stale");

        using var doc = JsonDocument.Parse(committed);
        var entries = doc.RootElement.EnumerateObject().ToArray();
        // The game bounds its search for the next red paper by the entry count, so keys must run 1, 2, 3 … without a gap.
        Assert.Equal(Enumerable.Range(1, 1200).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), entries.Select(e => e.Name));
        var marked = entries.Where(e => e.Value.GetProperty("levelHallRedPaper").GetInt32() == 1).Select(e => int.Parse(e.Name, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(1, marked[0]);
        // Never more than five levels without a red paper.
        Assert.All(marked.Zip(marked.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 1, 5));
        Assert.Equal(1200, marked[^1]);
        Assert.All(entries, e =>
        {
            Assert.True(e.Value.GetProperty("levelOnceTimes").GetInt32() >= 1);
            Assert.True(e.Value.GetProperty("levelTotalTimes").GetInt32() >= e.Value.GetProperty("levelOnceTimes").GetInt32());
        });
    }
}
