/*
 * Exercises the chest table model: where its table comes from, how chests are looked up by level
 * and index, how rewards are drawn, and how a server update replaces the table. The model loads
 * when Instance is first used: a stored table that parses wins, otherwise the packed resource is
 * taken and stored. Tests therefore prepare Prefs and Resources before they touch Instance, mostly
 * through WithTable. Updates finish in Engine.MainThread.Drain, so their results are checked after
 * it.
 */
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Net;
using Marvoon.Game.core;
using Marvoon.Game.levels;
using Marvoon.Game.models;

namespace Marvoon.Game.Tests.models;

public sealed class ChestConfigModelTests : ModelFixture
{
    /// <summary>
    /// Level 1 holds two full chests; 2, 3 and 4 are edge shapes: an empty list, an object where a
    /// list belongs, and a chest with no rate, zero coins and its insert flag as text. Level 12,
    /// asked for below, is absent.
    /// </summary>
    private const string Table = """
        {
          "1": [ {"rate": 0.5, "coin": 20, "insert": 1, "reward": [[{"id": 2, "count": 1, "weight": 3}, {"id": 3, "count": 1, "weight": 1}]]},
                 {"rate": 1, "reward": [[{"id": 1, "count": 2, "weight": 0}, {"id": 3, "count": 1, "weight": 0}], [], [{"id": 2, "count": 1, "weight": -5}, {"id": 3, "count": 4, "weight": 2}]]} ],
          "2": [],
          "3": {"rate": 0.5},
          "4": [ {"coin": 0, "insert": "1"} ]
        }
        """;

    /// <summary>
    /// Sets the packed table first, because the model reads it while Instance is being created.
    /// </summary>
    private ChestConfigModel WithTable(string table = Table)
    {
        Resources.Set(ChestConfigModel.ResourcePath, table);
        return ChestConfigModel.Instance;
    }

    private static string Describe(List<Marvoon.Game.gameplay.ItemInfo>? list) => list is null ? "none" : string.Join(" ", list);

    [Fact]
    public void A_chest_gives_its_coins_first_then_one_entry_per_group_drawn_by_weight()
    {
        var model = WithTable();
        var tips = 0;
        for (var i = 0; i < 4000; i++)
        {
            var reward = model.GetChestReward(1, 0)!;
            Assert.Equal(2, reward.Count);
            // The coin amount becomes an item with id 4, and ItemInfo prints as id, x, count, so
            // 20 coins read 4x20.
            Assert.Equal("4x20", reward[0].ToString());
            Assert.Contains(reward[1].ToString(), new[] { "2x1", "3x1" });
            if (reward[1].id == 2) tips++;
        }
        // Weights 3 and 1 give id 2 a share of 3/4. Over 4000 draws the standard deviation is
        // about 0.007, so 0.03 either way leaves more than four deviations before chance fails the
        // test.
        Assert.InRange(tips / 4000.0, 0.72, 0.78);
        Assert.True(model.CheckCanPlayInsert(1, 0));
    }

    /// <summary>
    /// The second chest of level 1 has three groups: weights 0 and 0 fall back to the first entry,
    /// 1x2; the empty group is skipped; weights -5 and 2 count as 0 and 2, giving 3x4. The result
    /// is certain, so one draw is enough.
    /// </summary>
    [Fact]
    public void Groups_without_positive_weights_give_their_first_entry_and_empty_groups_give_nothing()
    {
        var model = WithTable();

        // No coin key: no coin entry. Negative weights count as 0, so the 2-weight entry always wins.
        Assert.Equal("1x2 3x4", Describe(model.GetChestReward(1, 1)));
        Assert.False(model.CheckCanPlayInsert(1, 1));
    }

    [Theory]
    [InlineData(1, 2, "0.5,1", 0.5f, "yes")]
    [InlineData(12, 0, "none", -1f, "none")]   // level missing from the table
    [InlineData(2, 0, "none", -1f, "none")]    // empty list
    [InlineData(3, 0, "none", -1f, "none")]    // not a list
    [InlineData(4, 1, "0", 0f, "")]            // a chest without rate, coins or groups
    public void Lookups_by_level_and_chest(int level, int count, string rates, float firstRate, string firstReward)
    {
        var model = WithTable();

        Assert.Equal(count, model.GetChestCount(level));
        var array = model.GetChestRateArray(level);
        Assert.Equal(rates, array is null ? "none" : string.Join(",", array.Select(r => r.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // A rate of -1 means there is no such chest, while a chest that lacks a rate reads 0, as
        // level 4 shows.
        Assert.Equal(firstRate, model.GetChestRate(level, 0));
        var reward = model.GetChestReward(level, 0);
        Assert.Equal(firstReward, reward is null ? "none" : reward.Count > 0 ? "yes" : "");
        // The count is one past the last index, so it must find nothing; for a missing level it is
        // 0.
        Assert.Null(model.GetChestData(level, count));
        Assert.Equal(-1f, model.GetChestRate(level, -1));
    }

    [Fact]
    public void The_insert_flag_is_read_as_an_int()
    {
        var model = WithTable();
        Assert.True(model.CheckCanPlayInsert(4, 0));
        Assert.False(model.CheckCanPlayInsert(12, 0));
    }

    [Fact]
    public void The_packed_table_is_stored_at_first_start_and_the_stored_one_wins_afterwards()
    {
        WithTable();
        Assert.Equal(1, Prefs.SaveCount);
        Assert.Equal(2, JsonEx.Parse(Prefs.GetString(ChestConfigModel.KEY))!["1"]!.AsArray().Count);

        // Dropping the singleton imitates a restart: the next Instance reads Prefs, where a table
        // unlike the packed one shows which of the two was used.
        Singleton<ChestConfigModel>.ResetInstance();
        Prefs.SetString(ChestConfigModel.KEY, """{"1":[{"rate":0.25}]}""");
        Assert.Equal(0.25f, ChestConfigModel.Instance.GetChestRate(1, 0));
        Assert.Equal(1, ChestConfigModel.Instance.GetChestCount(1));
    }

    [Fact]
    public void A_damaged_stored_table_gives_way_to_the_packed_one()
    {
        using var cap = Log.Capture();
        Prefs.SetString(ChestConfigModel.KEY, "{\"1\":[");

        Assert.Equal(2, WithTable().GetChestCount(1));
        Assert.True(cap.Contains("CHEST_CONFIG does not parse", LogLevel.Error));
        Assert.Equal(2, JsonEx.Parse(Prefs.GetString(ChestConfigModel.KEY))!["1"]!.AsArray().Count);
    }

    [Fact]
    public void Without_any_table_no_level_has_chests()
    {
        using var cap = Log.Capture();
        Resources.Hide(ChestConfigModel.ResourcePath);

        var model = ChestConfigModel.Instance;

        Assert.Null(model.GetChestData(1, 0));
        Assert.True(cap.Contains("chest config is null", LogLevel.Error));
        Assert.Null(model.GetChestRateArray(1));
        Assert.Null(model.GetChestReward(1, 0));
        Assert.False(Prefs.HasKey(ChestConfigModel.KEY));
    }

    [Fact]
    public void A_new_version_downloads_the_table_once_and_a_failed_or_broken_download_is_tried_again()
    {
        var net = new ScriptedNetworkServices(Engine.MainThread);
        Engine.Net = net;
        var model = WithTable();
        // Holds one answer per expected request; a surplus request would find the queue empty and
        // throw.
        var answers = new Queue<HttpResult>();
        net.ScriptedHttp.Responder = url => answers.Dequeue();
        var section = new JsonObject { ["version"] = "v2", ["url"] = "http://cfg/chest.json" };

        answers.Enqueue(ScriptedHttpClient.Refused("http://cfg/chest.json"));
        model.UpdateConfigFromServer(section);
        Engine.MainThread.Drain();
        // The version is stored only once a table has been accepted. Until then the same section
        // triggers another download, which the next two steps rely on.
        Assert.Equal("default", Prefs.GetString(ChestConfigModel.VERSION_KEY, "default"));

        answers.Enqueue(ScriptedHttpClient.Ok("http://cfg/chest.json", "not json"));
        model.UpdateConfigFromServer(section);
        Engine.MainThread.Drain();
        Assert.Equal(2, model.GetChestCount(1));
        Assert.Equal("default", Prefs.GetString(ChestConfigModel.VERSION_KEY, "default"));

        using var cap = Log.Capture();
        answers.Enqueue(ScriptedHttpClient.Ok("http://cfg/chest.json", """{"1":[{"rate":1,"coin":5}]}"""));
        model.UpdateConfigFromServer(section);
        Engine.MainThread.Drain();
        Assert.True(cap.Contains("宝箱奖励配置更新成功: http://cfg/chest.json"));
        Assert.Equal("v2", Prefs.GetString(ChestConfigModel.VERSION_KEY));
        Assert.Equal(1, model.GetChestCount(1));
        Assert.Single(JsonEx.Parse(Prefs.GetString(ChestConfigModel.KEY))!["1"]!.AsArray());

        // Neither call may send a request: v2 is already stored, and the second section carries no
        // version. The count stays at the three downloads above.
        model.UpdateConfigFromServer(section);
        model.UpdateConfigFromServer(new JsonObject { ["url"] = "http://cfg/other.json" });
        Assert.Equal(3, net.ScriptedHttp.Requests.Count);
    }

    /// <summary>
    /// Each body downloads well but must be refused whole: a number beyond the range of a double,
    /// 80 nested arrays, and a root that is a list instead of an object keyed by level.
    /// </summary>
    [Theory]
    [InlineData("""{"1":[{"rate":1e999,"coin":5}]}""")]
    [InlineData("""{"1":[{"rate":1,"reward":DEEP}]}""")]
    [InlineData("[1, 2]")]
    public void A_downloaded_table_that_cannot_be_stored_keeps_the_old_table_and_version(string body)
    {
        var net = new ScriptedNetworkServices(Engine.MainThread);
        Engine.Net = net;
        var model = WithTable();
        var stored = Prefs.GetString(ChestConfigModel.KEY);
        // Nested deeper than the writer goes, though the reader used to take it.
        body = body.Replace("DEEP", new string('[', 80) + new string(']', 80));
        net.ScriptedHttp.Responder = url => ScriptedHttpClient.Ok(url, body);

        model.UpdateConfigFromServer(new JsonObject { ["version"] = "v2", ["url"] = "http://cfg/chest.json" });
        Engine.MainThread.Drain();

        Assert.Equal("default", Prefs.GetString(ChestConfigModel.VERSION_KEY, "default"));
        Assert.Equal(stored, Prefs.GetString(ChestConfigModel.KEY));
        Assert.Equal(2, model.GetChestCount(1));
        // Saving writes the table held in memory, so this shows that the refused table did not
        // replace that one either.
        model.Save();
        Assert.Equal(stored, Prefs.GetString(ChestConfigModel.KEY));
    }
}
