/*
 * Drives many simulated players from one process and adds up their results. RunAsync fills the
 * clients array by parallel logins, then starts one PlayAsync loop per connected slot under a
 * common stop timer. Once the loops have ended it closes the clients, lets LostWins compare the
 * acknowledged wins with the database if asked to, and prints the report. The loops share the
 * counters and the histogram, while a player's index ties its slot in clients to its slot in
 * acked. A failed login leaves a null slot, which the later steps pass over.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;

namespace Marvoon.Bench.Server;

/// <summary>
/// One load process: its share of simulated players. Each logs in at the account service, asks
/// hello, opens its socket from one of several 127.0.0.x addresses (so the ephemeral ports of one
/// address do not run out) and binds; then, for the steady phase, plays a level every few seconds
/// (level_set_level, profile_sync, profile_rule × 10, profile_setup) and sends a heartbeat every
/// 10 s. Prints "ramped" when every player is bound, then one JSON line with its figures.
/// </summary>
public static class LoadWorker
{
    /// <summary>Acknowledged wins that the database does not hold, counted per player.</summary>
    private static async Task<long> LostWins(string connectionString, BenchClient?[] clients, int[] acked)
    {
        await using var db = new Npgsql.NpgsqlConnection(connectionString);
        await db.OpenAsync();
        long lost = 0;
        for (var i = 0; i < clients.Length; i++)
        {
            if (clients[i] is not { } c) continue;
            await using var count = new Npgsql.NpgsqlCommand(
                "SELECT COUNT(*) FROM levels_won w JOIN accounts a ON a.id = w.account_id WHERE a.platform_id = @p", db);
            count.Parameters.AddWithValue("p", (long)c.PlatformId);
            var stored = (long)(await count.ExecuteScalarAsync())!;
            // Clamped per player, so one player's surplus can't hide another's loss: 12
            // acknowledged and 10 stored adds 2, while 5 acknowledged and 6 stored (a win whose
            // reply never arrived) adds 0.
            lost += Math.Max(0, acked[i] - stored);
        }
        return lost;
    }

    /// <summary>
    /// One profile_rule request goes out per entry, so a level makes 13 timed requests: set_level,
    /// sync, these ten and setup. Changing the list changes the load.
    /// </summary>
    private static readonly string[] Groups =
        ["ad_config", "ad_insert_config", "ad_reward_config", "rate_config", "level_config", "piggy_bank", "shop_config", "chest_config", "level_coin", "guide_config"];

    public static async Task<int> RunAsync(LoadOptions o)
    {
        var latency = new LatencyHistogram();
        long errors = 0, requests = 0, loginErrors = 0, disconnects = 0, reconnects = 0;
        // Needs no interlocking, unlike the counters above: a slot is written only by its own
        // player, which awaits one request before the next.
        var acked = new int[o.Players];
        using var failover = o.Failover is null ? null : new HttpClient { BaseAddress = new Uri(o.Failover), Timeout = TimeSpan.FromSeconds(10) };
        // Logins beyond 64 at a time queue for a connection, and that wait counts against the 60 s
        // timeout.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = new Uri(o.Server), Timeout = TimeSpan.FromSeconds(60) };
        var clients = new BenchClient?[o.Players];
        using (var gate = new SemaphoreSlim(o.ConnectParallel))
        {
            await Task.WhenAll(Enumerable.Range(0, o.Players).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    var address = IPAddress.Parse("127.0.0." + (2 + (o.Offset + i) % o.Addresses));
                    // The key is built from the run name and the player's number across all
                    // workers, so workers need offset ranges that don't overlap, or two clients
                    // would log in with the same key.
                    clients[i] = await BenchClient.LoginAsync(http, "load-install-" + o.Run + "-" + (o.Offset + i).ToString("D8", System.Globalization.CultureInfo.InvariantCulture), address, CancellationToken.None);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Every failure is counted but only the first three are printed, so a server
                    // that is down doesn't flood the console.
                    if (Interlocked.Increment(ref loginErrors) <= 3) Console.Error.WriteLine("login failed: " + e.GetType().Name + ": " + e.Message);
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        Console.WriteLine("ramped");
        Console.Out.Flush();

        // Created after the ramp, so Seconds covers the steady phase alone, however long the
        // logins took.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(o.Seconds));
        var random = new Random(o.Offset);
        // The random delay spreads the first levels over one interval (a draw of 0.5 with 5 s
        // waits 2.5 s), so the players don't all send at once. ToArray starts every loop now, and
        // the draws are made one after another on this thread.
        var players = clients.Select((c, i) => c is null ? Task.CompletedTask : PlayAsync(i, random.NextDouble() * o.LevelEverySeconds, stop.Token)).ToArray();
        await Task.WhenAll(players);
        foreach (var c in clients)
        {
            if (c is not null) await c.DisposeAsync();
        }
        // Runs after every loop has ended, when acked no longer changes. A value of -1 means the
        // check was not asked for, as opposed to 0 for nothing lost.
        var lost = o.VerifyDb is null ? -1 : await LostWins(o.VerifyDb, clients, acked);
        var report = new JsonObject
        {
            ["players"] = clients.Count(c => c is not null),
            ["loginErrors"] = loginErrors,
            ["disconnects"] = disconnects,
            ["reconnects"] = reconnects,
            ["acknowledged"] = acked.Sum(a => (long)a),
            ["lost"] = lost,
            ["requests"] = requests,
            ["errors"] = errors,
            ["latency"] = latency.ToJson(),
        };
        Console.WriteLine(report.ToJsonString());
        return 0;

        async Task PlayAsync(int index, double startDelay, CancellationToken ct)
        {
            var client = clients[index]!;
            var level = 1;
            var lastBeat = Stopwatch.GetTimestamp();
            var heartbeat = $"{{\"cmd\":\"heart_beat\",\"params\":{{\"userId\":{client.PlatformId},\"gameId\":9999,\"clientId\":\"bench\"}}}}";
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(startDelay), ct);
                while (!ct.IsCancellationRequested)
                {
                    var cycle = Stopwatch.GetTimestamp();
                    if (Stopwatch.GetElapsedTime(lastBeat).TotalSeconds >= 10)
                    {
                        await client.SendAsync(heartbeat, ct);
                        lastBeat = Stopwatch.GetTimestamp();
                    }
                    await Timed(BenchClient.Envelope("level", "set_level", client.PlatformId, new JsonObject { ["level"] = level }));
                    // Raised before the sync, whose record names the next level to play: after
                    // set_level 1 it sends currentLevel 2 and 20 coins.
                    level++;
                    await Timed(BenchClient.Envelope("profile", "sync", client.PlatformId, new JsonObject
                    {
                        ["server"] = new JsonObject { ["currentLevel"] = level, ["coin"] = level * 10, ["itemBack"] = 6, ["itemTip"] = 6, ["itemRefresh"] = 6 },
                    }));
                    foreach (var group in Groups) await Timed(BenchClient.Envelope("profile", "rule", client.PlatformId, new JsonObject { ["group"] = group }));
                    await Timed(BenchClient.Envelope("profile", "setup", client.PlatformId));
                    // Until the next level, a heartbeat every 10 s, as the game sends it.
                    while (true)
                    {
                        // Measured from the start of the cycle, so the requests' own time is part
                        // of the interval: 0.3 s of requests leaves 4.7 s of 5. A cycle that
                        // overran goes straight to the next level.
                        var rest = TimeSpan.FromSeconds(o.LevelEverySeconds) - Stopwatch.GetElapsedTime(cycle);
                        if (rest <= TimeSpan.Zero) break;
                        var toBeat = TimeSpan.FromSeconds(10) - Stopwatch.GetElapsedTime(lastBeat);
                        if (toBeat <= TimeSpan.Zero)
                        {
                            await client.SendAsync(heartbeat, ct);
                            lastBeat = Stopwatch.GetTimestamp();
                            continue;
                        }
                        // Sleeps until whichever comes first, the next level or the next
                        // heartbeat, then works both out again.
                        await Task.Delay(rest < toBeat ? rest : toBeat, ct);
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException)
            {
                // A request cut by the end of the run aborts its socket: that is no lost connection.
                if (ct.IsCancellationRequested) return;
                Interlocked.Increment(ref disconnects);
                if (failover is null) return;
                // The node is gone: log in again by token at the other node, as the game's re-login does.
                for (var attempt = 0; attempt < 30 && !ct.IsCancellationRequested; attempt++)
                {
                    try
                    {
                        client = await BenchClient.ReconnectAsync(failover, client.Token, ct);
                        // Must be set before PlayAsync is called again, since that call takes its
                        // client from this slot. The final dispose and the database check read it
                        // too.
                        clients[index] = client;
                        Interlocked.Increment(ref reconnects);
                        // Plays the rest of the run in a nested call, which handles a further
                        // disconnect itself and starts with fresh level and heartbeat state.
                        await PlayAsync(index, 0, ct);
                        return;
                    }
                    catch (Exception retry) when (retry is HttpRequestException or System.Net.WebSockets.WebSocketException or IOException or InvalidOperationException)
                    {
                        // Waits without the stop token, so that the end of the run is noticed by
                        // the loop's condition and not thrown out of this handler.
                        await Task.Delay(500, CancellationToken.None);
                    }
                }
            }

            async Task Timed(string frame)
            {
                var start = Stopwatch.GetTimestamp();
                var reply = await client.RequestAsync(frame, ct);
                // Reached only when a reply came: a request that throws adds neither a latency nor
                // a request.
                latency.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                Interlocked.Increment(ref requests);
                var code = reply["result"]?["code"]?.GetValue<int>();
                // A reply without a code gives null, which also differs from 0 and counts as an
                // error.
                if (code != 0) Interlocked.Increment(ref errors);
                else if (reply["cmd"]?.GetValue<string>() == "level") acked[index]++;
            }
        }
    }
}
