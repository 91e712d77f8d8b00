/*
 * Plays one player's session from login to withdrawal with the game's own client code against a
 * running server. The steps depend on each other: the bind gives the account id, the won level
 * precedes the red paper, and the red paper pays for the withdrawal. After the money steps the
 * test compares the client's view with the wallet and ledger rows in the store. A helper checks
 * the JSON types of the configuration sections, because the client depends on them.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marvoon.Server.Tests;

/// <summary>A whole login and a won red-paper level, spoken by the game's own channel and request layer.</summary>
public sealed class GameLoginTests
{
    [Fact]
    public async Task The_game_logs_in_binds_syncs_gets_its_configuration_opens_a_red_paper_and_withdraws()
    {
        // A target of 5.00 lets the first red paper (6.01) reach it.
        var layers = TestLayers.WithRedPaper(s => s["amount_max"] = "5");
        await using var server = await ServerFixture.StartAsync(o => o.LayerFile = layers);
        var (userId, _, code) = await server.GuestAsync();
        var hello = await server.Http.GetFromJsonAsync<JsonObject>("/hello?user_id=" + userId);
        var host = hello!["host"]!.GetValue<string>();
        // The socket address is the HTTP base address with the ws scheme and the /ws path.
        Assert.Equal(server.Server.BaseAddress.Replace("http://", "ws://") + "/ws", host);

        using var game = new GameClient(userId);
        game.Connect(host);
        // Replies the game reads through a notice are awaited through that notice; the others use
        // the one-shot callback of Request.
        var bind = game.RequestByNotice("bind_user", "Notice_bind_user", new JsonObject { ["authorCode"] = code });
        Assert.Equal(0, bind["code"]!.GetValue<int>());
        Assert.True(bind["is_create"]!.GetValue<bool>());
        // The account id is the server's own number and keys the wallet and ledger below; userId
        // is the platform's and only serves the login.
        var accountId = bind["user_info"]!["user_id"]!.GetValue<int>();
        Assert.True(accountId > 0);
        Assert.Equal("Guest" + userId, bind["user_info"]!["name"]!.GetValue<string>());
        Assert.Equal(32, bind["session_id"]!.GetValue<string>().Length);
        Assert.False(string.IsNullOrEmpty(bind["absn"]!.GetValue<string>()));

        // A first start: no server record yet, so the client pushes its own.
        Assert.Null(game.RequestByNotice("profile_get_game_info", "Notice_profile_get_game_info")["info"]);
        // The record mixes fields the server keeps with ones it must not take from the client.
        // Coin 40 comes back as sent, while piggyCoin 999, amountTotal 99.5 and LocalMoneyTimes 7
        // must come back as 0, 6.01 and 1.
        var record = new JsonObject
        {
            ["key"] = "KEY_GUEST_INFO", ["abSN"] = "default", ["userID"] = accountId, ["name"] = "x", ["sessionID"] = "", ["locationName"] = "",
            ["todayTime"] = 20000, ["coin"] = 40, ["itemBack"] = 6, ["itemRefresh"] = 6, ["itemTip"] = 5, ["piggyCoin"] = 999,
            ["piggyWatchCount"] = 1, ["amountTotal"] = 99.5, ["LocalMoneyTimes"] = 7, ["currentLevel"] = 3, ["reviveTimes"] = 0, ["failTimes"] = 2,
        };
        // A JsonNode can have only one parent, so a clone is sent and the record stays free for
        // the second sync.
        Assert.Equal(0, game.Request("profile_sync", new JsonObject { ["server"] = record.DeepClone() })["code"]!.GetValue<int>());

        // Level 3 won (a red-paper level of the shipped table), then the groups are asked again.
        Assert.Equal(0, game.Request("level_set_level", new JsonObject { ["level"] = 3 })["code"]!.GetValue<int>());
        // Winning level 3 makes 4 the current level, and the record read back later must say so.
        record["currentLevel"] = 4;
        game.Request("profile_sync", new JsonObject { ["server"] = record.DeepClone() });
        var rules = new Dictionary<string, JsonObject>();
        foreach (var group in TestLayers.ClientGroups)
        {
            var rule = game.RequestByNotice("profile_rule", "Notice_profile_rule", new JsonObject { ["group"] = group });
            Assert.Equal(group, rule["group"]!.GetValue<string>());
            rules[group] = rule;
        }
        AssertSectionsCarryTheClientsTypes(rules, server.Server.BaseAddress);

        // This flag is compared by JSON kind, so a 1 or the text "true" would fail although it
        // looks alike.
        var setting = game.RequestByNotice("profile_setup", "Notice_profile_setup")["redenvelope_setting"]!.AsObject();
        Assert.Equal(JsonValueKind.True, setting["new_redenvelope"]!.GetValueKind());
        Assert.Equal(390, setting["redbag_open_list"]!.AsArray().Count);
        Assert.Equal("20", setting["master_space"]!.GetValue<string>());
        Assert.StartsWith(server.Server.BaseAddress + "/files/", setting["config"]!["url"]!.GetValue<string>());

        Assert.False(game.Request("redenvelope_status")["is_end"]!.GetValue<bool>());
        // The config field is a string that itself holds JSON, hence the second parse.
        var times = JsonNode.Parse(game.Request("redenvelope_get_config")["config"]!.GetValue<string>())!;
        Assert.Equal(JsonValueKind.True, times["btnStatus"]!.GetValueKind());
        Assert.Empty(game.Request("redenvelope_withdraw_log")["list"]!.AsArray());

        // The local path: the client pays list[0] = 6.01 itself and reports the new total as a widened float.
        var sync = game.Request("redenvelope_sync", new JsonObject { ["qqq"] = (double)6.01f, ["total"] = 1 });
        Assert.Equal(0, sync["code"]!.GetValue<int>());
        // 6.01f widened to double is about 6.0100002, yet the wallet must hold exactly 601 cents.
        Assert.Equal(601, (await server.WalletAsync(accountId)).BalanceCents);
        // Comparing the raw JSON text proves two things at once: the value is a number, not a
        // quoted string, and it has no float tail.
        Assert.Equal("6.01", game.RequestByNotice("redenvelope_balance", "Notice_redenvelope_balance")["qqq"]!.ToJsonString());

        var info = game.RequestByNotice("profile_get_game_info", "Notice_profile_get_game_info")["info"]!.AsObject();
        Assert.Equal(4, info["currentLevel"]!.GetValue<int>());
        Assert.Equal(40, info["coin"]!.GetValue<int>());
        // The total follows the wallet, not the 99.5 pushed earlier.
        Assert.Equal("6.01", info["amountTotal"]!.ToJsonString());
        Assert.Equal(1, info["LocalMoneyTimes"]!.GetValue<int>());
        Assert.Equal(0, info["piggyCoin"]!.GetValue<int>());
        Assert.Equal(accountId, info["userID"]!.GetValue<int>());

        // 5.00 is within the 6.01 balance and meets the lowered target. The spaces around the
        // email are deliberate: the log below must show it trimmed.
        var withdraw = game.Request("redenvelope_withdraw", new JsonObject
        {
            ["qqq"] = (double)5f, ["type"] = 2, ["account_type"] = "paypal", ["email"] = " player@example.com ",
        });
        Assert.True(withdraw["status"]!.GetValue<bool>());
        Assert.False(withdraw["is_end"]!.GetValue<bool>());
        var log = game.Request("redenvelope_withdraw_log")["list"]!.AsArray().Single()!;
        Assert.Equal("paypal", log["account_type"]!.GetValue<string>());
        Assert.Equal("player@example.com", log["email"]!.GetValue<string>());
        // The request was accepted, but its log entry is still open.
        Assert.False(log["status"]!.GetValue<bool>());
        // In the log the amount is text with two decimals, unlike the balance, which is a number.
        Assert.Equal("5.00", log["qqq"]!.GetValue<string>());
        // 601 cents less 500 leaves 101, shown as 1.01.
        Assert.Equal("1.01", game.RequestByNotice("redenvelope_balance", "Notice_redenvelope_balance")["qqq"]!.ToJsonString());
        // The ledger holds one row for each movement in order, and 601 - 500 adds up to the
        // balance.
        Assert.Equal([601L, -500L], (await server.LedgerAsync(accountId)).Select(r => r.ChangeCents));

        Assert.Equal(0, game.Request("tool_ad_count", new JsonObject { ["type"] = "reward" })["code"]!.GetValue<int>());
        Assert.Equal(0, game.Request("profile_save_uuid", new JsonObject { ["uuid"] = "d", ["googleId"] = "g", ["deviceId"] = "d" })["code"]!.GetValue<int>());
    }

    /// <summary>Each section has exactly the JSON types its client reads; a wrong one silently switches a feature off.</summary>
    private static void AssertSectionsCarryTheClientsTypes(Dictionary<string, JsonObject> rules, string baseAddress)
    {
        // Takes the first layer of the group whatever its name, since the layer name is the key of
        // rule_config.
        JsonNode Section(string group)
        {
            var config = rules[group]["rule_config"]!.AsObject();
            return config.First().Value!;
        }

        var ad = rules["ad_config"];
        // The ad group is read through rule_result instead: the layer marked true there must be a
        // key of rule_config as well.
        var adLayer = ad["rule_result"]!.AsObject().First();
        Assert.Equal(JsonValueKind.True, adLayer.Value!.GetValueKind());
        var display = ad["rule_config"]![adLayer.Key]!["display"]!;
        // These switches are the text "1", whereas InsertSwitch in the next group is the number 1.
        // GetValue throws on the wrong kind, so the two cannot be swapped unnoticed.
        Assert.All(new[] { "RewardSwitch", "InsertSwitch", "InfoSwitch", "BannerSwitch" }, k => Assert.Equal("1", display["switch"]![k]!.GetValue<string>()));
        Assert.Equal(JsonValueKind.Number, display["maxAdsTimes"]!["GameReviveReward"]!.GetValueKind());
        Assert.Equal(1, Section("ad_insert_config")["InsertConfig"]!["switch"]!["InsertSwitch"]!.GetValue<int>());
        Assert.Equal(JsonValueKind.True, Section("ad_insert_config")["InsertConfig"]!["VictoryPlayInsert"]!["LevelConfig"]!["is_open"]!.GetValueKind());
        Assert.Equal(JsonValueKind.Array, Section("ad_reward_config")["reward"]!["GameReviveReward"]!.GetValueKind());
        Assert.Equal(JsonValueKind.False, Section("rate_config")["is_open"]!.GetValueKind());
        Assert.Equal("1", Section("guide_config")["guidewindow_switch"]!.GetValue<string>());
        // Both sequences are compared in order, so a missing, doubled or moved level fails.
        Assert.Equal(Enumerable.Range(1, 15), Section("guide_config")["level_list"]!.AsArray().Select(n => n!.GetValue<int>()));
        Assert.Equal(1200, Section("level_coin")["Levelcoin_list"]!.AsArray().Count);
        // The order of the offers counts too: 1, 3, 2 and not sorted.
        Assert.Equal([1, 3, 2], Section("shop_config")["shop_config"]!.AsArray().Select(o => o!["id"]!.GetValue<int>()));
        Assert.Equal([1000, 1500], Section("piggy_bank")["coin_list"]!.AsArray().Select(n => n!.GetValue<int>()));
        // The url is the fixed public file name under /files/, so only the 16-character version
        // tells one content from another.
        foreach (var (group, file) in new[] { ("handlevel_config", "levels.zip"), ("level_config", "catalogue.json"), ("chest_config", "chests.json") })
        {
            Assert.Equal(baseAddress + "/files/" + file, Section(group)["url"]!.GetValue<string>());
            Assert.Equal(16, Section(group)["version"]!.GetValue<string>().Length);
        }
    }
}
