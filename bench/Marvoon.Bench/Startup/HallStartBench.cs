using System.Diagnostics;
using System.Globalization;
using Marvoon.Engine.Raylib;

namespace Marvoon.Bench.Startup;

/// <summary>
/// Time from starting the built program to the interactive hall: the first frame after the loading screen
/// hid itself, when the Play button takes a tap. Each round runs a cold start (a new data folder, consent given
/// by <c>--accept-privacy</c>, the embedded server making its database) and then a second start on that folder,
/// on the real clock, and stops the program once the hall takes taps. The loading screen's fixed 0.4 s + 1 s are
/// part of the wait; the table also shows the time beyond them and the moments in between, read from the
/// program's own log lines as they arrive on its console.
/// <code>dotnet run -c Release --project bench/Marvoon.Bench -- hall [--rounds N] [--game PATH/marvoon.dll]</code>
/// </summary>
public static class HallStartBench
{
    private const double FixedSeconds = 0.4 + 1.0;

    // The program's log lines that mark each moment, in the order they come.
    private static readonly (string Name, string Marker)[] Moments =
    [
        ("first frame on the screen", "first frame presented"),
        ("embedded game server up (started after the first frame)", "[GameServer] game server up at "),
        ("hall set up", "the hall is set up"),
        ("user bound on the socket", "Test Login BindUser is Success"),
        ("hall takes taps", "Loading Scene ----> hidden"),
    ];

    public static int Run(string[] args)
    {
        var rounds = FrameReport.Option(args, "--rounds", 5);
        var game = FrameReport.Text(args, "--game") is { } built ? Path.GetFullPath(built) : Built();
        using var display = VirtualDisplay.EnsureDisplay(inProcess: false);
        var cold = Moments.Select(_ => new List<double>()).ToArray();
        var warm = Moments.Select(_ => new List<double>()).ToArray();
        // One untimed run warms the disk cache and the JIT's files, as any later start finds them.
        RunOnce(game, NewFolder(), display.Display);
        for (var r = 0; r < rounds; r++)
        {
            var data = NewFolder();
            try
            {
                Add(cold, RunOnce(game, data, display.Display));
                Add(warm, RunOnce(game, data, display.Display));
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }
        Console.WriteLine($"{rounds} rounds, ms from starting the program (median; the loading screen's fixed {FixedSeconds:0.0} s included)");
        Console.WriteLine("| moment | new install | second start |");
        Console.WriteLine("| --- | ---: | ---: |");
        for (var m = 0; m < Moments.Length; m++)
            Console.WriteLine(FormattableString.Invariant($"| {Moments[m].Name} | {Median(cold[m]):0} | {Median(warm[m]):0} |"));
        var last = Moments.Length - 1;
        Console.WriteLine(FormattableString.Invariant(
            $"| hall takes taps, beyond the fixed {FixedSeconds:0.0} s | {Median(cold[last]) - FixedSeconds * 1000:0} | {Median(warm[last]) - FixedSeconds * 1000:0} |"));
        return 0;
    }

    private static string NewFolder() => Directory.CreateTempSubdirectory("marvoon-hall-start-").FullName;

    private static void Add(List<double>[] into, double[] times)
    {
        for (var m = 0; m < times.Length; m++) into[m].Add(times[m]);
    }

    private static double Median(List<double> values)
    {
        var valid = values.Where(v => v >= 0).Order().ToList();
        return valid.Count == 0 ? double.NaN : valid[valid.Count / 2];
    }

    /// <summary>Milliseconds from the start to each moment (−1 for one that never came), stopping the program at the last.</summary>
    private static double[] RunOnce(string game, string data, string display)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--data-dir", data, "--accept-privacy", "--verbose" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        var times = Enumerable.Repeat(-1.0, Moments.Length).ToArray();
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var giveUp = TimeSpan.FromSeconds(60);
        while (process.StandardOutput.ReadLine() is { } line)
        {
            for (var m = 0; m < Moments.Length; m++)
            {
                if (times[m] < 0 && line.Contains(Moments[m].Marker, StringComparison.Ordinal)) times[m] = watch.Elapsed.TotalMilliseconds;
            }
            // The bind may come just after the hall takes taps; wait for it a little, then stop.
            if (times[^1] >= 0 && (times[3] >= 0 || watch.Elapsed.TotalMilliseconds > times[^1] + 3000)) break;
            if (watch.Elapsed > giveUp) break;
        }
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        if (times[^1] < 0) throw new InvalidOperationException("the program never showed a hall that takes taps");
        return times;
    }

    private static string Built()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Marvoon.Desktop", "bin", "Release", "net10.0", "marvoon.dll");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("the program is not built in Release: dotnet build -c Release src/Marvoon.Desktop");
    }
}
