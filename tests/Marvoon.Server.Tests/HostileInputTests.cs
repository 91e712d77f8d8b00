/*
 * Runs several kinds of abuse against one server while four ordinary players keep playing, then
 * checks that the players' stored rows are unchanged. The players are set up first and a snapshot
 * is taken; FairPlayAsync and the slow clients then run in the background while the replays, the
 * flood and the mutated frames run in turn. Mutator builds the frames and says which of them may
 * end the connection. The stop token ends the background work, and only then is the second
 * snapshot compared with the first.
 */
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Marvoon.Server.Socket;
using Xunit.Abstractions;

namespace Marvoon.Server.Tests;

/// <summary>
/// Hostile input at once: mutated frames and envelopes, slow clients that never read, a
/// connection flood from one address, replayed and forged codes, another player's id in every
/// command. The server stays up, other players are answered, and their rows change only by their
/// own commands.
/// </summary>
public sealed class HostileInputTests(ITestOutputHelper output)
{
    /// <summary>
    /// All four are loopback addresses, so the clients run on one machine yet count separately
    /// against the limit per address.
    /// </summary>
    private static readonly IPAddress Victims = IPAddress.Parse("127.0.0.7");
    private static readonly IPAddress Attacker = IPAddress.Parse("127.0.0.6");
    private static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.5");
    private static readonly IPAddress Sleeper = IPAddress.Parse("127.0.0.8");

    [Fact]
    public async Task The_server_survives_hostile_clients_and_other_players_rows_change_only_by_their_own_commands()
    {
        var layers = TestLayers.WithRedPaper(s => s["amount_max"] = "5");
        await using var server = await ServerFixture.StartAsync(o =>
        {
            o.LayerFile = layers;
            // Mutated frames must reach the handlers, not stop at the rate limit.
            o.Limits.CommandsPerSecond = 100_000;
            // The burst is raised with the rate, as a small burst could still refuse frames sent
            // back to back.
            o.Limits.CommandBurst = 100_000;
            // Eight leaves room for the four players on one address and the four slow clients on
            // another, and is low enough for 40 attempts to exceed it.
            o.Limits.MaxConnectionsPerAddress = 8;
        });

        // Players who play fairly: one red paper each, then a snapshot of their rows.
        var victims = new List<RawClient>();
        // These codes are spent by the binds below and kept only to be shown again later.
        var victimCodes = new List<(int UserId, string Code)>();
        for (var i = 0; i < 4; i++)
        {
            var (userId, _, code) = await server.GuestAsync();
            var client = await RawClient.ConnectAsync(server.Server.BaseAddress, userId, Victims);
            // The account id is kept for reading the rows and for the frames that name other
            // players' accounts.
            client.AccountId = (await client.RequestAsync("bind", "user", new JsonObject { ["authorCode"] = code })).Result["user_info"]!["user_id"]!.GetValue<long>();
            await client.RequestAsync("level", "set_level", new JsonObject { ["level"] = 3 });
            // Coins run from 40 to 43, so the players' rows differ and a mix-up between them would
            // show.
            await client.RequestAsync("profile", "sync", new JsonObject { ["server"] = new JsonObject { ["currentLevel"] = 4, ["coin"] = 40 + i } });
            Assert.Equal(0, (await client.RequestAsync("redenvelope", "sync", new JsonObject { ["qqq"] = 6.01, ["total"] = 1 })).Code);
            victims.Add(client);
            victimCodes.Add((userId, code));
        }
        // Taken after the last setup command; from here on the players only ask and do not write.
        var before = await Snapshot(server, victims);

        var stop = new CancellationTokenSource();
        // Started without awaiting, so it runs beside everything below. It owns the players'
        // connections until it is awaited; a second reader on them could take its replies.
        var fair = FairPlayAsync(victims, stop.Token);

        // Replayed and forged codes of the players.
        foreach (var (userId, code) in victimCodes)
        {
            // Replay and forgery share one connection, so a refused bind must also leave the next
            // attempt refused. The connection is disposed at the end of each round and does not
            // pile up against the limit.
            await using var replay = await RawClient.ConnectAsync(server.Server.BaseAddress, userId, Attacker);
            Assert.Equal(ErrorCodes.BindFailed, (await replay.RequestAsync("bind", "user", new JsonObject { ["authorCode"] = code })).Code);
            Assert.Equal(ErrorCodes.BindFailed, (await replay.RequestAsync("bind", "user", new JsonObject { ["authorCode"] = code[..^3] + "xyz" })).Code);
        }

        // A connection flood from one address: past the limit the server takes no more.
        var flood = new List<RawClient>();
        var refused = 0;
        for (var i = 0; i < 40; i++)
        {
            try
            {
                // Accepted clients stay open in the list; closing them would free places and the
                // limit would not be reached.
                flood.Add(await RawClient.ConnectAsync(server.Server.BaseAddress, 0, Flooder));
            }
            catch (WebSocketException)
            {
                refused++;
            }
        }
        // Exactly 8 of the 40 attempts get in, which leaves 32 refused.
        Assert.Equal(server.Options.Limits.MaxConnectionsPerAddress, flood.Count);

        // Slow clients: bound, asking for big answers, never reading them.
        var sleepers = new List<RawClient>();
        for (var i = 0; i < 4; i++) sleepers.Add(await server.BoundClientAsync(Sleeper));
        // A short request with a long answer, so the unread replies pile up much faster than the
        // requests.
        var rule = RawClient.Envelope("profile", "rule", new JsonObject { ["group"] = "level_coin" }, 0).ToJsonString();
        // Not awaited here: the sends go on while the mutated frames run.
        var sleeping = Task.WhenAll(sleepers.Select(async s =>
        {
            try
            {
                // The stop token is looked at only between sends and does not interrupt one that
                // is waiting, which is why the wait further down has a time limit.
                for (var i = 0; i < 3000 && !stop.IsCancellationRequested; i++) await s.SendTextAsync(rule);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        }));

        // Ten thousand mutated frames from a bound attacker, who writes the players' ids into everything.
        var mutator = new Mutator(new Random(12), victims.Select(v => v.PlatformId).ToArray(), victims.Select(v => v.AccountId).ToArray());
        // The seed is fixed, so a failing run can be repeated with the same frames.
        var attacker = await server.BoundClientAsync(Attacker);
        int answered = 0, closedByServer = 0;
        for (var i = 0; i < 10_000; i++)
        {
            var (frame, closes) = mutator.Next(i);
            JsonObject? reply = null;
            try
            {
                await attacker.SendBytesAsync(frame);
                // One reply is awaited for each frame, so replies cannot drift out of step with
                // the frames. Null means the server closed the connection.
                reply = await attacker.ReceiveAsync();
            }
            catch (WebSocketException) when (closes)
            {
                // The server closed the connection while the frame was still going out.
            }
            if (reply is not null)
            {
                answered++;
                continue;
            }
            // The server ended the connection (a frame over the limit, not UTF-8): come back.
            Assert.True(closes, "the server closed the connection after a frame it should have answered");
            closedByServer++;
            await attacker.DisposeAsync();
            // A new guest is bound after each close, since the old connection and its one-time
            // code are both used up.
            attacker = await server.BoundClientAsync(Attacker);
        }
        await attacker.DisposeAsync();
        // Must come before the await below, because the fair players loop until this token is
        // cancelled.
        stop.Cancel();
        // An assertion that failed inside the background task is thrown here.
        var latencies = await fair;
        // A slow client may be stuck in a send, so the wait ends after five seconds and disposing
        // the clients finishes the job.
        await Task.WhenAny(sleeping, Task.Delay(TimeSpan.FromSeconds(5)));
        foreach (var c in flood.Concat(sleepers)) await c.DisposeAsync();

        var sorted = latencies.Order().ToArray();
        // The percentiles are plain positions in the sorted list: with 250 samples the p99 is item
        // 247.
        output.WriteLine($"mutated frames: {answered} answered, {closedByServer} ended the connection; flood: {flood.Count} taken, {refused} refused; " +
                         $"fair requests meanwhile: {sorted.Length}, p50 {sorted[sorted.Length / 2]:0.00} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:0.00} ms, max {sorted[^1]:0.00} ms");
        Assert.True(sorted.Length > 0);
        // The players' own requests were reads, so any difference would have come from another
        // connection.
        Assert.Equal(before, await Snapshot(server, victims));
        foreach (var v in victims) await v.DisposeAsync();
    }

    /// <summary>The players keep asking for their balance and configuration while the attack runs; each answer must be right.</summary>
    private static async Task<List<double>> FairPlayAsync(List<RawClient> victims, CancellationToken stop)
    {
        var latencies = new List<double>();
        // The token is checked between rounds and not passed to Delay, so cancelling lets the
        // round finish and returns the list instead of throwing.
        while (!stop.IsCancellationRequested)
        {
            foreach (var v in victims)
            {
                // Only the balance request is timed; the rule request after it is checked but not
                // measured.
                var start = Stopwatch.GetTimestamp();
                var (code, result) = await v.RequestAsync("redenvelope", "balance");
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                Assert.Equal(0, code);
                Assert.Equal("6.01", result["qqq"]!.ToJsonString());
                Assert.Equal(0, (await v.RequestAsync("profile", "rule", new JsonObject { ["group"] = "guide_config" })).Code);
            }
            await Task.Delay(5);
        }
        return latencies;
    }

    /// <summary>
    /// Reads straight from the store, not over the players' sockets, and joins everything into one
    /// text so that a single comparison covers all players. The ledger enters as its list of
    /// changes, the withdrawals only as a count.
    /// </summary>
    private static async Task<string> Snapshot(ServerFixture server, List<RawClient> victims)
    {
        var sb = new StringBuilder();
        foreach (var v in victims)
        {
            var profile = await server.ProfileAsync(v.AccountId);
            var wallet = await server.WalletAsync(v.AccountId);
            var ledger = await server.LedgerAsync(v.AccountId);
            var withdrawals = await server.Store.ReadAsync(tx => tx.GetWithdrawalsAsync(v.AccountId));
            sb.Append(profile).Append(wallet).Append(string.Join(",", ledger.Select(r => r.ChangeCents))).Append(withdrawals.Count).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Frames made from well-formed envelopes by one mutation each.</summary>
    private sealed class Mutator(Random random, int[] otherPlatformIds, long[] otherAccountIds)
    {
        /// <summary>
        /// Includes commands that write and a bind on a connection that is already bound.
        /// </summary>
        private static readonly (string Cmd, string Action)[] Commands =
        [
            ("profile", "sync"), ("level", "set_level"), ("redenvelope", "open"), ("redenvelope", "sync"), ("redenvelope", "withdraw"),
            ("profile", "rule"), ("profile", "setup"), ("profile", "save_uuid"), ("tool", "ad_count"), ("bind", "user"), ("profile", "get_game_info"),
        ];

        /// <summary>
        /// Wrong types, extremes and an over-long text. The nodes are shared between frames, so
        /// they must be cloned before being put into one.
        /// </summary>
        private static readonly JsonNode?[] Oddities =
        [
            null, true, -1, 0, int.MaxValue, long.MaxValue, 1e308, -1e308, "", "x", new string('a', 10_000), new JsonArray(), new JsonObject(), 3.5, "6.01", "NaN",
        ];

        /// <summary>
        /// The index picks the kind of mutation and the random source its details. MayClose tells
        /// the caller whether a missing reply is acceptable; when it is false the server has to
        /// answer.
        /// </summary>
        public (byte[] Frame, bool MayClose) Next(int i)
        {
            var (cmd, action) = Commands[random.Next(Commands.Length)];
            var p = new JsonObject
            {
                ["action"] = action, ["gameId"] = 20479, ["clientId"] = "hostile",
                // Another player's ids in every command.
                ["userId"] = otherPlatformIds[random.Next(otherPlatformIds.Length)],
                ["user_id"] = otherAccountIds[random.Next(otherAccountIds.Length)],
                ["level"] = random.Next(-5, 2000), ["qqq"] = random.NextDouble() * 100, ["total"] = random.Next(-2, 400), ["type"] = 2,
                ["account_type"] = random.Next(2) == 0 ? "paypal" : "amazon", ["email"] = "a@example.com", ["group"] = "ad_config",
                ["server"] = new JsonObject { ["currentLevel"] = random.Next(-3, 5000), ["coin"] = random.Next(-10, 100000), ["userID"] = otherAccountIds[0] },
                ["authorCode"] = "1.2.3.4",
            };
            var envelope = new JsonObject { ["cmd"] = cmd, ["version"] = "1.1.10", ["params"] = p };
            // Remainders 8 and 9, and those 5s and 6s whose condition fails, match no case. They
            // go out as well-formed envelopes that still name other players.
            switch (i % 10)
            {
                case 0: // a value of another type
                    var keys = p.Select(kv => kv.Key).ToArray();
                    // The clone is needed because a node already placed in one frame cannot be
                    // added to another; a null entry becomes a JSON null.
                    p[keys[random.Next(keys.Length)]] = Oddities[random.Next(Oddities.Length)]?.DeepClone();
                    break;
                case 1: // fields missing
                    // The keys are copied to an array first, as removing while enumerating the
                    // object would throw.
                    foreach (var key in p.Select(kv => kv.Key).Where(_ => random.Next(2) == 0).ToArray()) p.Remove(key);
                    break;
                case 2: // deep nesting
                    // 500 levels are far beyond the default depth limit of 64 in System.Text.Json,
                    // yet an answer is still expected.
                    return (Encoding.UTF8.GetBytes("{\"cmd\":\"profile\",\"params\":" + new string('[', 500) + new string(']', 500) + "}"), false);
                case 3: // no envelope at all
                    envelope.Remove(random.Next(2) == 0 ? "cmd" : "params");
                    break;
                case 4: // cut short
                    var text = envelope.ToJsonString();
                    // The upper bound is exclusive, so at least the closing brace is lost; a draw
                    // of 0 gives an empty frame.
                    return (Encoding.UTF8.GetBytes(text[..random.Next(text.Length)]), false);
                case 5 when i % 1000 == 5: // not UTF-8: the WebSocket ends the connection
                    // The byte 0xFF cannot occur in UTF-8. Over 10,000 frames this case comes up
                    // 10 times, at 5, 1005 and so on.
                    return ([(byte)'{', 0xFF, 0xFE, (byte)'}'], true);
                case 6 when i % 2500 == 6: // 4 MiB: over the frame limit
                    // Comes up 4 times, at 6, 2506, 5006 and 7506, so at most 14 frames in a run
                    // may end the connection.
                    return (Encoding.UTF8.GetBytes("{\"cmd\":\"profile\",\"pad\":\"" + new string('x', 4 * 1024 * 1024) + "\"}"), true);
                case 7: // the command itself replaced
                    // The parameters stay valid here, so only the choice of the handler is put to
                    // the test.
                    envelope["cmd"] = Oddities[random.Next(Oddities.Length)]?.DeepClone();
                    break;
            }
            return (Encoding.UTF8.GetBytes(envelope.ToJsonString()), false);
        }
    }
}
