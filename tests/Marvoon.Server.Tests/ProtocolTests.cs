/*
 * Drives the server with the game's own protocol table and checks the reply to every entry, then
 * checks what happens to a client that never binds. The table is read from the server's resources,
 * so an entry added there is covered without a change here. Both tests rely on
 * RawClient.RequestAsync, which compares the cmd and action of each reply with the request.
 */
using System.Text.Json.Nodes;
using Marvoon.Server.Socket;

namespace Marvoon.Server.Tests;

/// <summary>The envelope as spoken: every command of the game's protocol table answered once, in order, under its cmd and action.</summary>
public sealed class ProtocolTests
{
    private static JsonObject ProtocolTable() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(ServerPaths.LocateResources(), "Configs", "Protocols.json")))!.AsObject();

    [Fact]
    public async Task Every_command_of_the_protocol_table_is_answered_under_its_cmd_and_action_and_the_heartbeat_with_nothing()
    {
        await using var server = await ServerFixture.StartAsync();
        // Makes sure the run really uses the database that TestDatabase selected, instead of
        // passing on the other engine.
        Assert.Equal(TestDatabase.IsPostgres ? "postgresql" : "sqlite", server.Store.Engine);
        await using var client = await server.BoundClientAsync();
        foreach (var (key, entry) in ProtocolTable())
        {
            var cmd = entry!["cmd"]!.GetValue<string>();
            // An entry without an action is sent with an empty one, and the key below is worked
            // out from that same empty text.
            var action = entry["params"]!["action"]?.GetValue<string>() ?? "";
            if (key == CommandRouter.HeartBeat)
            {
                // Sent as raw text because RequestAsync would wait for a reply that must not come.
                await client.SendTextAsync("{\"cmd\":\"heart_beat\",\"params\":{\"userId\":1,\"gameId\":9999,\"clientId\":\"c\"}}");
                continue;
            }
            Assert.Equal(key, CommandRouter.KeyOf(cmd, action));
            // RequestAsync checks that the next reply carries this command's cmd and action, so a reply to the heartbeat would fail here.
            var (code, _) = await client.RequestAsync(cmd, action);
            Assert.NotEqual(ErrorCodes.UnknownCommand, code);
            Assert.NotEqual(500001, code);
        }
    }

    [Fact]
    public async Task Commands_before_the_bind_are_refused_and_store_nothing()
    {
        await using var server = await ServerFixture.StartAsync();
        // The login creates the account, but its one-time code is left unused, so the socket
        // opened below is connected and not bound.
        var (userId, _, _) = await server.GuestAsync();
        await using var client = await RawClient.ConnectAsync(server.Server.BaseAddress, userId);
        foreach (var (cmd, action, p) in new[]
                 {
                     ("profile", "sync", new JsonObject { ["server"] = new JsonObject { ["currentLevel"] = 50 } }),
                     ("level", "set_level", new JsonObject { ["level"] = 3 }),
                     ("redenvelope", "withdraw", new JsonObject { ["qqq"] = 50, ["type"] = 2, ["account_type"] = "paypal", ["email"] = "a@b.cd" }),
                     ("profile", "get_game_info", new JsonObject()),
                 })
        {
            var (code, result) = await client.RequestAsync(cmd, action, p);
            Assert.Equal(ErrorCodes.NotBound, code);
            Assert.False(result["status"]!.GetValue<bool>());
        }
        // AccountId is filled in only by the fixture's bind, so here the account has to be looked
        // up by its platform id.
        var account = await server.Store.ReadAsync(tx => tx.FindAccountByPlatformIdAsync(userId));
        Assert.Null((await server.ProfileAsync(account!.Id)).Record);
        Assert.Equal(0, (await server.ProfileAsync(account.Id)).LastWonLevel);
    }
}
