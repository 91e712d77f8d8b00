/*
 * Runs a load test from one coordinating process. It starts the workers, waits for each to print
 * "ramped", samples the server's CPU and memory during the steady phase, then waits for the
 * workers to exit and merges the JSON line each one prints. Standard output is therefore the
 * protocol between the processes: a line that is neither "ramped" nor starts with a brace is
 * ignored. The exit status tells a script whether all players were bound and no request failed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Marvoon.Bench.Server;

/// <summary>
/// The load test's coordinator: starts worker processes that share the players, waits until all
/// are bound, then measures the server process (its CPU time and resident memory from /proc) over
/// the steady phase and merges the workers' latencies. Loopback only; every run is bounded by
/// --players and --seconds and stops by itself.
/// </summary>
public static class LoadHarness
{
    public static async Task<int> RunAsync(string[] args)
    {
        var o = LoadOptions.Parse(args);
        // Read before any worker starts, as the baseline for the memory per connection.
        var rssBefore = o.ServerPids.Sum(ServerRssKb);
        var dll = typeof(LoadHarness).Assembly.Location;
        var workers = new List<Process>();
        // Rounds up so no player is left over: 1000 players on 3 workers gives 334, and the shares
        // become 334, 334 and 332.
        var per = (o.Players + o.Workers - 1) / o.Workers;
        var ramped = 0;
        var allRamped = new TaskCompletionSource();
        var reports = new List<JsonObject>();
        var rampWatch = Stopwatch.StartNew();
        for (var w = 0; w < o.Workers; w++)
        {
            var count = Math.Min(per, o.Players - w * per);
            // Rounding up can use up the players early: 5 players on 4 workers gives shares of 2,
            // 2 and 1, and the fourth worker is not started.
            if (count <= 0) break;
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(dll);
            foreach (var a in o.WorkerArgs(w, w * per, count)) start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            workers.Add(process);
            process.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the worker's output.
                if (e.Data is null) return;
                if (e.Data == "ramped")
                {
                    if (Interlocked.Increment(ref ramped) == workers.Count) allRamped.TrySetResult();
                }
                else if (e.Data.StartsWith('{'))
                {
                    // Each worker's output arrives on its own callbacks, which can run at the same
                    // time, so the shared list needs the lock.
                    lock (reports) reports.Add(JsonNode.Parse(e.Data)!.AsObject());
                }
            };
            process.BeginOutputReadLine();
        }
        // Throws a TimeoutException if the workers are not all bound in time, so a stuck ramp ends
        // the run.
        await allRamped.Task.WaitAsync(TimeSpan.FromMinutes(15));
        var rampSeconds = rampWatch.Elapsed.TotalSeconds;
        var cpuStart = o.ServerPids.Sum(ServerCpuSeconds);
        var steady = Stopwatch.StartNew();
        // Memory is sampled halfway, while the connections are in use and well away from ramp-up
        // and shutdown.
        await Task.Delay(TimeSpan.FromSeconds(o.Seconds / 2.0));
        var rssMid = o.ServerPids.Sum(ServerRssKb);
        // Stops half a second short so the closing CPU sample falls before the workers wind down:
        // with 60 seconds the waits are 30 and 29.5. The floor of zero covers runs of a second or
        // less.
        await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, o.Seconds / 2.0 - 0.5)));
        var cpuEnd = o.ServerPids.Sum(ServerCpuSeconds);
        var steadySeconds = steady.Elapsed.TotalSeconds;
        // With redirected output this also waits for the end of each stream, so the reports are
        // complete before they are merged.
        foreach (var p in workers) await p.WaitForExitAsync();

        var latency = new LatencyHistogram();
        long players = 0, requests = 0, errors = 0, loginErrors = 0, disconnects = 0, reconnects = 0, acknowledged = 0, lost = 0;
        foreach (var r in reports)
        {
            disconnects += r["disconnects"]!.GetValue<long>();
            reconnects += r["reconnects"]!.GetValue<long>();
            acknowledged += r["acknowledged"]!.GetValue<long>();
            lost += r["lost"]!.GetValue<long>();
            players += r["players"]!.GetValue<long>();
            requests += r["requests"]!.GetValue<long>();
            errors += r["errors"]!.GetValue<long>();
            loginErrors += r["loginErrors"]!.GetValue<long>();
            latency.Merge(r["latency"]!.AsObject());
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"players {players}/{o.Players} bound in {rampSeconds:0.0} s (login errors {loginErrors}); steady {steadySeconds:0} s: " +
            $"{requests} requests ({requests / Math.Max(1, steadySeconds):0}/s), errors {errors}; " +
            $"latency p50 {latency.Percentile(0.5):0.00} ms, p99 {latency.Percentile(0.99):0.00} ms, max {latency.MaxMs:0.0} ms"));
        if (disconnects > 0 || o.VerifyDb is not null)
        {
            Console.WriteLine($"connections lost {disconnects}, logged in again {reconnects}; acknowledged wins {acknowledged}, lost {(o.VerifyDb is null ? "not checked" : lost.ToString(CultureInfo.InvariantCulture))}");
        }
        if (o.ServerPids.Length > 0)
        {
            // CPU is a share of one core summed over the server processes: 45 CPU seconds in a
            // 30-second phase prints 150%. Memory growth is divided by the players the workers
            // reported, with a floor of 1 to avoid dividing by zero.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"server ({o.ServerPids.Length} process(es)): CPU {(cpuEnd - cpuStart) / steadySeconds * 100:0}% of one core; resident {rssMid / 1024.0:0} MiB " +
                $"({(rssMid - rssBefore) / Math.Max(1.0, players):0.0} KiB per connection over {rssBefore / 1024.0:0} MiB before)"));
        }
        // Lost connections and lost wins are printed but do not change the status.
        return errors == 0 && loginErrors == 0 && players == o.Players ? 0 : 1;
    }

    private static double ServerCpuSeconds(int pid)
    {
        // Fields 14 and 15 of /proc/PID/stat: user and system time in clock ticks (100 per second on Linux).
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name in field 2 may itself contain spaces or parentheses, so splitting
        // starts after the last closing one. Index 0 is then field 3, which puts fields 14 and 15
        // at 11 and 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>
    /// The kernel gives this value in kB: "VmRSS: 20480 kB" splits into three parts and yields
    /// 20480. A status without that line counts as 0.
    /// </summary>
    private static long ServerRssKb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        return 0;
    }
}
