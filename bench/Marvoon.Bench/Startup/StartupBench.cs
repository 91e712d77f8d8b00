using System.Diagnostics;
using System.Runtime.InteropServices;
using Marvoon.Engine.Raylib;

namespace Marvoon.Bench.Startup;

/// <summary>
/// Start-up time of the game against a bare Raylib-cs program that opens the same window and presents one
/// frame (bench/Marvoon.BareWindow), in alternating rounds of one run: each is timed from the moment it is
/// started to the line it prints once its first frame is on the screen. The game runs its plain start with a
/// data folder that one untimed run has filled, as on a second start of an install. With <c>--published</c> both
/// are first published for this machine (self-contained, compiled ahead of time, as players get the game) and
/// those are timed; otherwise the Release builds run through <c>dotnet</c>.
/// <code>dotnet run -c Release --project bench/Marvoon.Bench -- startup [--rounds N] [--published] [--game PATH/marvoon.dll]</code>
/// </summary>
public static class StartupBench
{
    private const string Marker = "first frame presented";

    public static int Run(string[] args)
    {
        var rounds = FrameReport.Option(args, "--rounds", 7);
        using var display = VirtualDisplay.EnsureDisplay();
        var published = args.Contains("--published");
        var built = FrameReport.Text(args, "--game");
        var work = Path.Combine(Path.GetTempPath(), "marvoon-startup-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(work, "data");
        try
        {
            string[] game, bare;
            if (published)
            {
                game = [Publish("src/Marvoon.Desktop", Path.Combine(work, "game"), "marvoon")];
                bare = [Publish("bench/Marvoon.BareWindow", Path.Combine(work, "bare"), "Marvoon.BareWindow")];
            }
            else
            {
                game = ["dotnet", built is not null ? Path.GetFullPath(built) : Built("src/Marvoon.Desktop", "marvoon.dll")];
                bare = ["dotnet", Built("bench/Marvoon.BareWindow", "Marvoon.BareWindow.dll")];
            }
            string[] gameArgs = [.. game, "--data-dir", data, "--frames", "1", "--verbose"];
            Time(gameArgs);
            Time(bare);
            var gameTimes = new FrameTimeRecorder(rounds);
            var bareTimes = new FrameTimeRecorder(rounds);
            for (var r = 0; r < rounds; r++)
            {
                bareTimes.Record(Time(bare));
                gameTimes.Record(Time(gameArgs));
            }
            Console.WriteLine($"{rounds} rounds, time from start to the first frame on the screen");
            Console.WriteLine("| what | p50 ms | p99 ms | mean ms | max ms |");
            Console.WriteLine("| --- | ---: | ---: | ---: | ---: |");
            FrameReport.Row("bare Raylib-cs window, one frame", bareTimes);
            FrameReport.Row("the game's plain start", gameTimes);
            Console.WriteLine(FormattableString.Invariant($"ratio game/bare at p50: {gameTimes.P50 / bareTimes.P50:0.00}"));
            return 0;
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Starts the program (the first argument) with the rest and returns the milliseconds until it printed the
    /// marker line. A run whose window could not be opened is repeated: a virtual display under load now and
    /// then refuses a connection.
    /// </summary>
    private static double Time(string[] args)
    {
        for (var attempt = 1; ; attempt++)
        {
            try { return TimeOnce(args); }
            catch (InvalidOperationException) when (attempt < 3) { }
        }
    }

    private static double TimeOnce(string[] args)
    {
        var start = new ProcessStartInfo(args[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args[1..]) start.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        double? at = null;
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (at is null && line.Contains(Marker, StringComparison.Ordinal)) at = watch.Elapsed.TotalMilliseconds;
        }
        process.WaitForExit();
        return at ?? throw new InvalidOperationException($"{args[0]} exited ({process.ExitCode}) without presenting a frame:\n{errors}");
    }

    /// <summary>Publishes the project for this machine into <paramref name="folder"/> and returns its executable.</summary>
    private static string Publish(string project, string folder, string name)
    {
        var csproj = SourceFolder(project);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", csproj, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-o", folder }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"publishing {project} failed:\n{output}");
        return Path.Combine(folder, OperatingSystem.IsWindows() ? name + ".exe" : name);
    }

    /// <summary>The project's source folder, found walking up from the benchmarks.</summary>
    private static string SourceFolder(string project)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, project);
            if (Directory.Exists(path) && Directory.EnumerateFiles(path, "*.csproj").Any()) return path;
        }
        throw new DirectoryNotFoundException(project + " not found above " + AppContext.BaseDirectory);
    }

    private static string Built(string project, string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, project, "bin", "Release", "net10.0", file);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"{project} is not built in Release: dotnet build -c Release {project}");
    }
}
