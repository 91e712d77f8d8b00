/*
 * Sends the server requests that break its rules, mostly over a raw WebSocket client, and then
 * reads the stored profile, ledger and wallet to see what changed. Each test starts its own server
 * and binds a client to an account first. Where a record could be damaged, a known one is synced
 * beforehand, so that there is a value to compare with afterwards.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Marvoon.Server.Socket;

namespace Marvoon.Server.Tests;

/// <summary>What a hostile client tries; after each attack the rows of the players are what they were.</summary>
public sealed class AttackTests
{
    private static JsonObject Record(int level, int coin) => new() { ["currentLevel"] = level, ["coin"] = coin, ["itemBack"] = 6 };

    [Fact]
    public async Task Another_players_user_id_in_a_request_acts_on_the_bound_account_only()
    {
        await using var server = await ServerFixture.StartAsync();
        await using var victim = await server.BoundClientAsync();
        await victim.RequestAsync("profile", "sync", new JsonObject { ["server"] = Record(9, 100) });
        await using var attacker = await server.BoundClientAsync();

        // The foreign id goes into the envelope and into several spellings of the field. The sync
        // still answers 0: the ids are ignored, not refused, and the account bound to the
        // connection decides whose row is written.
        attacker.PlatformId = victim.PlatformId;
        var extra = new JsonObject { ["server"] = Record(1, 0), ["user_id"] = victim.AccountId, ["userID"] = victim.AccountId };
        Assert.Equal(0, (await attacker.RequestAsync("profile", "sync", extra)).Code);
        await attacker.RequestAsync("level", "set_level", new JsonObject { ["level"] = 5, ["userId"] = victim.PlatformId });

        Assert.Contains("\"currentLevel\":9", (await server.ProfileAsync(victim.AccountId)).Record);
        // The level 5 sent with the other player's id must not show up here, so the last won level
        // is still 0.
        Assert.Equal(0, (await server.ProfileAsync(victim.AccountId)).LastWonLevel);
        Assert.Contains("\"currentLevel\":1", (await server.ProfileAsync(attacker.AccountId)).Record);
    }

    [Fact]
    public async Task A_repeated_withdrawal_is_recorded_once_and_one_above_the_balance_not_at_all()
    {
        var layers = TestLayers.WithRedPaper(s => s["amount_max"] = "5");
        await using var server = await ServerFixture.StartAsync(o => o.LayerFile = layers);
        await using var client = await server.BoundClientAsync();
        var withdraw = new JsonObject { ["qqq"] = 5.0, ["type"] = 2, ["account_type"] = "amazon", ["email"] = "a.b@example.com" };

        // Nothing has been earned yet, so the request is answered with a false status and leaves
        // no ledger row.
        var early = await client.RequestAsync("redenvelope", "withdraw", withdraw);
        Assert.False(early.Result["status"]!.GetValue<bool>());
        Assert.False(early.Result["is_end"]!.GetValue<bool>());
        Assert.Empty(await server.LedgerAsync(client.AccountId));

        await client.RequestAsync("level", "set_level", new JsonObject { ["level"] = 3 });
        Assert.Equal(0, (await client.RequestAsync("redenvelope", "sync", new JsonObject { ["qqq"] = 6.01, ["total"] = 1 })).Code);
        // The same withdrawal is sent three times. Each answer reports success, so a client may
        // retry after a lost reply, but only the first one writes anything.
        for (var i = 0; i < 3; i++)
        {
            Assert.True((await client.RequestAsync("redenvelope", "withdraw", withdraw)).Result["status"]!.GetValue<bool>());
        }
        // The ledger counts in cents: 6.01 is stored as 601 and the withdrawal as -500, which
        // leaves 101.
        Assert.Equal([601L, -500L], (await server.LedgerAsync(client.AccountId)).Select(r => r.ChangeCents));
        Assert.Single(await server.Store.ReadAsync(tx => tx.GetWithdrawalsAsync(client.AccountId)));

        // A different account type and address make this a new withdrawal and not a repeat, and
        // 5.00 is more than the 1.01 that is left.
        var other = new JsonObject { ["qqq"] = 5.0, ["type"] = 2, ["account_type"] = "paypal", ["email"] = "c@example.com" };
        Assert.Equal(ErrorCodes.Refused, (await client.RequestAsync("redenvelope", "withdraw", other)).Code);
        Assert.Equal(101, (await server.WalletAsync(client.AccountId)).BalanceCents);
    }

    [Fact]
    public async Task An_oversized_frame_closes_the_connection_and_changes_nothing()
    {
        await using var server = await ServerFixture.StartAsync();
        await using var client = await server.BoundClientAsync();
        await client.RequestAsync("profile", "sync", new JsonObject { ["server"] = Record(4, 10) });

        // The padding alone is as long as the frame limit, so the JSON around it pushes the frame
        // over. The record of 99 would show in the profile if the frame were handled after all.
        var huge = RawClient.Envelope("profile", "sync", new JsonObject { ["server"] = Record(99, 99), ["pad"] = new string('x', server.Options.Limits.MaxFrameBytes) }, client.PlatformId);
        await client.SendTextAsync(huge.ToJsonString());
        // Null means that the connection ended without a reply; the close status is read after
        // that.
        Assert.Null(await client.ReceiveAsync());
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, client.CloseStatus);
        Assert.Contains("\"currentLevel\":4", (await server.ProfileAsync(client.AccountId)).Record);
    }

    [Fact]
    public async Task A_thousand_malformed_frames_are_answered_with_errors_and_the_server_goes_on()
    {
        // The test connects over loopback. The exemption keeps the rate limit out of the way, so
        // that the frames are answered for their content.
        await using var server = await ServerFixture.StartAsync(o => o.Limits.ExemptLoopback = true);
        await using var client = await server.BoundClientAsync();
        await client.RequestAsync("profile", "sync", new JsonObject { ["server"] = Record(4, 10) });
        // The fixed seed gives the same sequence of frames on each run.
        var random = new Random(7);
        // The shapes go from empty and cut-off text through wrong JSON types to values out of
        // range and 100 nested arrays.
        string[] shapes =
        [
            "", "{", "[]", "null", "{\"cmd\":5}", "{\"cmd\":\"profile\",\"params\":[]}", "{\"cmd\":\"profile\",\"params\":{\"action\":\"sync\",\"server\":\"x\"}}",
            "{\"cmd\":\"profile\",\"params\":{\"action\":\"sync\",\"server\":{\"currentLevel\":-1}}}", "{\"cmd\":\"level\",\"params\":{\"action\":\"set_level\",\"level\":1e40}}",
            new string('[', 100) + new string(']', 100), "{\"cmd\":\"redenvelope\",\"params\":{\"action\":\"sync\",\"qqq\":\"6.01\",\"total\":true}}",
        ];
        var errors = 0;
        for (var i = 0; i < 1000; i++)
        {
            await client.SendTextAsync(shapes[random.Next(shapes.Length)]);
            var reply = await client.ReceiveAsync();
            Assert.NotNull(reply);
            if (reply["result"]!["code"]!.GetValue<int>() != 0) errors++;
        }
        // Each frame got one reply and none had code 0; the request below shows that the same
        // connection still works.
        Assert.Equal(1000, errors);
        Assert.Equal(0, (await client.RequestAsync("redenvelope", "balance")).Code);

        // A text frame that is not UTF-8 ends the connection (WebSocket's own rule); the server goes on.
        await client.SendBytesAsync([(byte)'{', 0xC3, 0x28, 0xFF, (byte)'}']);
        // 0xC3 opens a two-byte sequence that 0x28 cannot continue, and 0xFF does not occur in
        // UTF-8 at all.
        Assert.Null(await client.ReceiveAsync());
        await using var next = await server.BoundClientAsync();
        Assert.Equal(0, (await next.RequestAsync("redenvelope", "balance")).Code);
        Assert.Contains("\"currentLevel\":4", (await server.ProfileAsync(client.AccountId)).Record);
        Assert.Equal(0, (await server.ProfileAsync(client.AccountId)).LastWonLevel);
        Assert.Empty(await server.LedgerAsync(client.AccountId));
    }

    [Fact]
    public async Task Commands_past_the_rate_limit_are_refused_without_a_relogin_code_and_connections_past_the_limit_not_accepted()
    {
        await using var server = await ServerFixture.StartAsync(o =>
        {
            o.Limits.CommandBurst = 5;
            o.Limits.CommandsPerSecond = 1;
            o.Limits.MaxConnectionsPerAddress = 2;
        });
        await using var client = await server.BoundClientAsync();
        var codes = new List<int>();
        // Eight requests in quick succession outrun a burst of 5 that refills at one a second.
        // Which of them is refused depends on timing, so only the presence of the code is checked.
        for (var i = 0; i < 8; i++) codes.Add((await client.RequestAsync("redenvelope", "balance")).Code);
        Assert.Contains(ErrorCodes.RateLimited, codes);
        Assert.DoesNotContain(500001, codes);

        // This connection and the first one fill the two places allowed for the address, and both
        // must stay open while the third is tried. That one fails while connecting, before any
        // command is sent.
        await using var second = await RawClient.ConnectAsync(server.Server.BaseAddress);
        await Assert.ThrowsAnyAsync<WebSocketException>(() => RawClient.ConnectAsync(server.Server.BaseAddress));
        _ = Encoding.UTF8;
    }
}
