/*
 * Measures request latency without competing load, with server and client in the same process.
 * RunAsync starts the server on a fresh folder, logs one client in, and sends three prepared
 * frames in turn, waiting for each reply before the next. The times are kept per command and
 * printed through Percentiles. The folder is removed at the end, whether or not the run succeeded.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Marvoon.Server;

namespace Marvoon.Bench.Server;

/// <summary>
/// One bound client's request round trip on loopback: a server in this process (SQLite in a
/// temporary folder), one player, and N rounds of profile_sync, level_set_level and profile_rule,
/// each timed from send to reply. Prints p50/p99/max per command.
/// </summary>
public static class ServerRoundTripBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        // The option is recognised only as the first argument; otherwise 5000 rounds run.
        var rounds = args.Length >= 2 && args[0] == "--rounds" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5000;
        var dir = Path.Combine(Path.GetTempPath(), "marvoon-bench-server-" + Guid.NewGuid().ToString("N"));
        var settings = Marvoon.Engine.Settings.AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.json"), new Dictionary<string, string>(), []);
        await using var server = await GameServer.StartAsync(new ServerOptions { DataDir = dir, PackPassword = settings.Get("PackPassword"), Limits = { ExemptLoopback = true } });
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
            await using var client = await BenchClient.LoginAsync(http, Guid.NewGuid().ToString("N"), null, CancellationToken.None);
            var record = new JsonObject { ["currentLevel"] = 2, ["coin"] = 100, ["itemBack"] = 6, ["itemTip"] = 6, ["itemRefresh"] = 6 };
            // The frames are built once, outside the timed part, so each round sends the same
            // content.
            var sync = BenchClient.Envelope("profile", "sync", client.PlatformId, new JsonObject { ["server"] = record });
            var level = BenchClient.Envelope("level", "set_level", client.PlatformId, new JsonObject { ["level"] = 1 });
            var rule = BenchClient.Envelope("profile", "rule", client.PlatformId, new JsonObject { ["group"] = "ad_config" });
            var times = new Dictionary<string, List<double>> { ["profile_sync"] = [], ["level_set_level"] = [], ["profile_rule"] = [] };
            // Rounds -200 to -1 are the warm-up: they are sent and checked like the rest, but
            // their times are dropped.
            for (var i = -200; i < rounds; i++)
            {
                foreach (var (name, frame) in new[] { ("profile_sync", sync), ("level_set_level", level), ("profile_rule", rule) })
                {
                    var start = Stopwatch.GetTimestamp();
                    var reply = await client.RequestAsync(frame, CancellationToken.None);
                    var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    // A refused request ends the benchmark, so the figures hold successful replies
                    // only.
                    if (reply["result"]!["code"]!.GetValue<int>() != 0) throw new InvalidOperationException(name + " failed: " + reply.ToJsonString());
                    if (i >= 0) times[name].Add(ms);
                }
            }
            Console.WriteLine($"one bound client, loopback, SQLite, {rounds} rounds after 200 warm-up rounds:");
            foreach (var (name, ms) in times) Console.WriteLine(Percentiles.Row(name, ms));
            return 0;
        }
        finally
        {
            // The order matters: the server stops using the database, then clearing the pools
            // closes the idle connections that still hold its file open, and only then can the
            // folder be deleted on systems that lock open files.
            await server.StopAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}
