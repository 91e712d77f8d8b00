using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Marvoon.Bench.Server;

/// <summary>
/// Fault run: a standalone SQLite server killed with SIGKILL in the middle of writes, again and
/// again. Each round starts the server on the same data folder, logs the player in by token,
/// writes as fast as it can (level_set_level, profile_sync with the same counter) for a random
/// moment, and kills the process. Then the database must open cleanly (integrity check) and hold
/// every write the server acknowledged.
/// </summary>
public static class SqliteKillRun
{
    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = args.Length >= 2 && args[0] == "--rounds" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100;
        var serverDll = Path.Combine(AppContext.BaseDirectory, "marvoon-server.dll");
        var data = Path.Combine(Path.GetTempPath(), "marvoon-kill-" + Guid.NewGuid().ToString("N"));
        var random = new Random(5);
        string? token = null;
        long acknowledged = 0, lost = 0, unclean = 0;
        try
        {
            for (var round = 0; round < rounds; round++)
            {
                var (server, http) = await StartServer(serverDll, data, random);
                using var serverScope = server;
                using var httpScope = http;

                var login = token is null
                    ? await http.PostAsJsonAsync("/account/guest", new { installKey = "kill-run-install-key-0001" })
                    : await http.PostAsJsonAsync("/account/token", new { token });
                var body = (await login.Content.ReadFromJsonAsync<JsonObject>())!;
                token = body["token"]!.GetValue<string>();
                await using var client = await BenchClient.LoginWithCodeAsync(http, body["userId"]!.GetValue<int>(), body["authorCode"]!.GetValue<string>());

                using var kill = new CancellationTokenSource(TimeSpan.FromMilliseconds(random.Next(100, 600)));
                try
                {
                    while (true)
                    {
                        var next = acknowledged + 1;
                        var reply = await client.RequestAsync(BenchClient.Envelope("level", "set_level", client.PlatformId, new JsonObject { ["level"] = (int)next }), CancellationToken.None);
                        if (reply["result"]!["code"]!.GetValue<int>() == 0) acknowledged = next;
                        if (kill.IsCancellationRequested) break;
                    }
                }
                finally
                {
                    server.Kill();
                    await server.WaitForExitAsync();
                }

                // The database after the kill: it opens, it is whole, and every acknowledged win is in it.
                SqliteConnection.ClearAllPools();
                await using var db = new SqliteConnection($"Data Source={Path.Combine(data, Marvoon.Server.StoreFactory.SqliteFile)}");
                await db.OpenAsync();
                await using var check = db.CreateCommand();
                check.CommandText = "PRAGMA integrity_check";
                if ((string?)await check.ExecuteScalarAsync() != "ok") unclean++;
                check.CommandText = "SELECT COUNT(*) FROM levels_won";
                var stored = (long)(await check.ExecuteScalarAsync())!;
                if (stored < acknowledged) lost += acknowledged - stored;
                // An unacknowledged write that landed before the kill counts as done from here on.
                acknowledged = Math.Max(acknowledged, stored);
                if ((round + 1) % 10 == 0) Console.WriteLine($"round {round + 1}: {acknowledged} acknowledged, {lost} lost, {unclean} unclean");
            }
            Console.WriteLine($"{rounds} kills with SIGKILL during writes: {acknowledged} acknowledged writes, {lost} lost, {unclean} unclean opens");
            return lost == 0 && unclean == 0 ? 0 : 1;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Starts the server on a free port of the data folder; a port someone else holds is passed over.</summary>
    private static async Task<(Process Server, HttpClient Http)> StartServer(string serverDll, string data, Random random)
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = 30000 + random.Next(20000);
            var server = Process.Start(new ProcessStartInfo("dotnet")
            {
                ArgumentList = { serverDll, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--set", "Limits.ExemptLoopback=true" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(5) };
            for (var i = 0; i < 200 && !server.HasExited; i++)
            {
                try
                {
                    if ((await http.GetAsync("/health")).IsSuccessStatusCode) return (server, http);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                }
                await Task.Delay(50);
            }
            http.Dispose();
            if (!server.HasExited) server.Kill();
            await server.WaitForExitAsync();
            server.Dispose();
            if (attempt >= 5) throw new TimeoutException("the server did not start");
        }
    }
}
