/*
 * Starts two servers with one layer file and one signing key, and points the second at the first
 * one's PostgreSQL database. A guest made on node A plays there, disconnects, and signs in on node
 * B, which must show the same progress and balance. The player then holds a connection to each
 * node and sends the same withdrawal through both at once. Both replies must succeed, while the
 * database holds one withdrawal and one debit.
 */
using System.Text.Json.Nodes;

namespace Marvoon.Server.Tests;

/// <summary>Two stateless nodes on one PostgreSQL database: a player may come back on either.</summary>
public sealed class TwoNodeTests
{
    [PostgresFact]
    public async Task A_player_moves_from_node_a_to_node_b_and_a_withdrawal_sent_to_both_is_recorded_once()
    {
        var layers = TestLayers.WithRedPaper(s => s["amount_max"] = "5");
        string? database = null;
        // Node A has to start first: its callback captures the database name that node B's
        // callback then uses.
        await using var a = await ServerFixture.StartAsync(o =>
        {
            o.LayerFile = layers;
            o.SigningKey = "a-key-both-nodes-share-0123456789";
            database = o.Database;
        });
        await using var b = await ServerFixture.StartAsync(o =>
        {
            // Node B was given a fresh database of its own; it is dropped here, before its name is
            // overwritten and lost.
            TestDatabase.Drop(o.Database!);
            o.Database = database;
            o.LayerFile = layers;
            o.SigningKey = "a-key-both-nodes-share-0123456789";
        });
        // Only one of the two fixtures drops the shared database.
        b.Options.Database = null;

        var (userId, token, code) = await a.GuestAsync();
        await using (var onA = await RawClient.ConnectAsync(a.Server.BaseAddress, userId))
        {
            Assert.Equal(0, (await onA.RequestAsync("bind", "user", new JsonObject { ["authorCode"] = code })).Code);
            // The last pass leaves currentLevel 3 + 1 = 4 and coin 10 * 3 = 30, the values node B
            // is asked for below.
            foreach (var level in new[] { 2, 3 })
            {
                await onA.RequestAsync("level", "set_level", new JsonObject { ["level"] = level });
                await onA.RequestAsync("profile", "sync", new JsonObject { ["server"] = new JsonObject { ["currentLevel"] = level + 1, ["coin"] = 10 * level } });
            }
            Assert.Equal(0, (await onA.RequestAsync("redenvelope", "sync", new JsonObject { ["qqq"] = 6.01, ["total"] = 1 })).Code);
        }

        // The login code of node A's account service is good on node B once; node B knows the token too.
        var again = await b.Http.PostAsync("/account/token", System.Net.Http.Json.JsonContent.Create(new { token }));
        var fresh = (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<JsonObject>(again.Content))!["authorCode"]!.GetValue<string>();
        await using var onB = await RawClient.ConnectAsync(b.Server.BaseAddress, userId);
        Assert.Equal(0, (await onB.RequestAsync("bind", "user", new JsonObject { ["authorCode"] = fresh })).Code);
        var info = (await onB.RequestAsync("profile", "get_game_info")).Result["info"]!;
        Assert.Equal(4, info["currentLevel"]!.GetValue<int>());
        Assert.Equal(30, info["coin"]!.GetValue<int>());
        // Comparing the JSON text checks the amount exactly, so a rounding error such as 6.0099999
        // would fail.
        Assert.Equal("6.01", info["amountTotal"]!.ToJsonString());
        Assert.Equal("6.01", (await onB.RequestAsync("redenvelope", "balance")).Result["qqq"]!.ToJsonString());

        // The connection to node B stays open, so the player is now bound on both nodes.
        await using var secondOnA = await RawClient.ConnectAsync(a.Server.BaseAddress, userId);
        var login = await a.Http.PostAsync("/account/token", System.Net.Http.Json.JsonContent.Create(new { token }));
        var code3 = (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<JsonObject>(login.Content))!["authorCode"]!.GetValue<string>();
        Assert.Equal(0, (await secondOnA.RequestAsync("bind", "user", new JsonObject { ["authorCode"] = code3 })).Code);
        var withdraw = new JsonObject { ["qqq"] = 5.0, ["type"] = 2, ["account_type"] = "paypal", ["email"] = "p@example.com" };
        var both = await Task.WhenAll(secondOnA.RequestAsync("redenvelope", "withdraw", withdraw), onB.RequestAsync("redenvelope", "withdraw", withdraw));
        // The node that does not record the withdrawal must still report success, so the replies
        // alone cannot reveal a duplicate; the next two checks do.
        Assert.All(both, r => Assert.True(r.Result["status"]!.GetValue<bool>()));
        Assert.Single(await a.Store.ReadAsync(tx => tx.GetWithdrawalsAsync(info["userID"]!.GetValue<long>())));
        // In cents: 6.01 came in as 601 and 5.0 went out as -500, leaving 101; a second debit
        // would add another row.
        Assert.Equal([601L, -500L], (await b.LedgerAsync(info["userID"]!.GetValue<long>())).Select(r => r.ChangeCents));
    }
}
