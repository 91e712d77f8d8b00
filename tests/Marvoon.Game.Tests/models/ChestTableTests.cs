/*
 * Walks the real chest table for levels 1 to 1200 and checks its shape, weights and generosity.
 * The first test works on the raw JSON and adds up expected payouts from the weights instead of
 * drawing, so its averages do not vary between runs. The second goes through GetChestReward and
 * compares exact results.
 */
using System.Text.Json.Nodes;
using Marvoon.Game.core;
using Marvoon.Game.models;

namespace Marvoon.Game.Tests.models;

/// <summary>The shipped chest table: every level of the catalogue has a sound set of chests, and the rewards stay modest.</summary>
public sealed class ChestTableTests : ModelFixture
{
    [Fact]
    public void Every_catalogue_level_has_ordered_chests_ending_at_the_bar_end_with_drawable_groups()
    {
        var table = ChestConfigModel.Instance.ConfigData!;
        var expectedItems = 0.0;
        var expectedCoins = 0.0;
        for (var level = 1; level <= 1200; level++)
        {
            var chests = Assert.IsType<JsonArray>(table[level.ToString()]);
            Assert.InRange(chests.Count, 1, 3);
            // Starts at 0 for each level, so the first rate must be above 0 and each later one
            // above the one before; the check after the loop wants the last to be exactly 1.
            var last = 0f;
            foreach (var chest in chests)
            {
                var rate = JsonEx.GetFloat(chest, "rate");
                Assert.True(rate > last && rate <= 1f, $"level {level}: rates must rise within (0, 1]");
                last = rate;
                expectedCoins += JsonEx.GetInt(chest, "coin");
                foreach (var group in JsonEx.Get(chest, "reward") as JsonArray ?? [])
                {
                    var entries = Assert.IsType<JsonArray>(group);
                    var sum = entries.Sum(e => JsonEx.GetInt(e, "weight"));
                    Assert.True(sum > 0, $"level {level}: a group needs a positive weight");
                    foreach (var e in entries)
                    {
                        Assert.InRange(JsonEx.GetInt(e, "id"), 1, 4);
                        Assert.True(JsonEx.GetInt(e, "count") > 0);
                        // An entry adds its count times its chance: count 1 with weight 3 in a
                        // group summing to 4 adds 0.75. Id 4 is coins and joins the coin total.
                        if (JsonEx.GetInt(e, "id") == 4) expectedCoins += JsonEx.GetInt(e, "count") * (double)JsonEx.GetInt(e, "weight") / sum;
                        else expectedItems += JsonEx.GetInt(e, "count") * (double)JsonEx.GetInt(e, "weight") / sum;
                    }
                }
            }
            Assert.Equal(1f, last);
        }

        // Rewarding without flooding: about one item every two levels and a few dozen coins a level
        // (an item costs 100 coins in the shop).
        Assert.InRange(expectedItems / 1200, 0.4, 1.0);
        Assert.InRange(expectedCoins / 1200, 15, 60);
    }

    [Fact]
    public void The_first_levels_hand_out_the_item_the_next_level_teaches()
    {
        var model = ChestConfigModel.Instance;
        // Levels 1, 2 and 3 must give ids 1, 2 and 3 with certainty, so the groups here can leave
        // nothing to chance.
        Assert.Equal(["4x20", "1x1"], model.GetChestReward(1, 0)!.Select(i => i.ToString()));
        Assert.Equal(["4x20", "2x1"], model.GetChestReward(2, 0)!.Select(i => i.ToString()));
        Assert.Equal(["4x20", "3x1"], model.GetChestReward(3, 0)!.Select(i => i.ToString()));
        Assert.False(model.CheckCanPlayInsert(1, 0));
    }
}
