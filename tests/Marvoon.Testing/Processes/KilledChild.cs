using System.Diagnostics;

namespace Marvoon.Testing.Processes;

/// <summary>
/// Runs a child test program (a dll beside the tests) and kills it (SIGKILL on Unix) at a moment the test
/// chooses from its output. Kill tests use it to prove that what a process reported as done survives a kill.
/// </summary>
public static class KilledChild
{
    /// <summary>
    /// Runs the child, which reports its progress as lines "PREFIX N", lets it work for a while after its first
    /// report, kills it and returns the last number it reported.
    /// </summary>
    public static int RunAndKill(string childDll, string argument, string reportPrefix, TimeSpan after) =>
        RunAndKill(childDll, [argument], reportPrefix, after);

    /// <inheritdoc cref="RunAndKill(string, string, string, TimeSpan)"/>
    public static int RunAndKill(string childDll, IReadOnlyList<string> arguments, string reportPrefix, TimeSpan after)
    {
        var last = 0;
        var first = new ManualResetEventSlim();
        using var child = Start(childDll, arguments, redirectErrors: false);
        var reader = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (!line.StartsWith(reportPrefix, StringComparison.Ordinal)) continue;
                Volatile.Write(ref last, int.Parse(line.AsSpan(reportPrefix.Length)));
                first.Set();
            }
            first.Set();
        });
        if (!first.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException($"{childDll} reported nothing within 30 s");
        Thread.Sleep(after);
        child.Kill();
        child.WaitForExit();
        reader.Wait();
        if (child.ExitCode == 0) throw new InvalidOperationException($"{childDll} ended by itself before it was killed");
        return Volatile.Read(ref last);
    }

    /// <summary>
    /// Runs the child and reads its standard output line by line; the moment <paramref name="killNow"/> says so
    /// for a line, the child is killed from the reading thread (so it gets no further than it got while that line
    /// was read). Returns every line it wrote, the ones after the fatal line included. Fails when the child ends
    /// by itself or is not killed within <paramref name="limit"/>, saying what it wrote to standard error.
    /// </summary>
    public static IReadOnlyList<string> RunUntilKilled(string childDll, IReadOnlyList<string> arguments, Func<string, bool> killNow, TimeSpan limit)
    {
        using var child = Start(childDll, arguments, redirectErrors: true);
        var errors = new Queue<string>();
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors)
            {
                errors.Enqueue(e.Data);
                if (errors.Count > 20) errors.Dequeue();
            }
        };
        child.BeginErrorReadLine();
        var lines = new List<string>();
        var killed = false;
        var reader = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                lines.Add(line);
                if (killed || !killNow(line)) continue;
                child.Kill();
                killed = true;
            }
        });
        var timedOut = !reader.Wait(limit);
        if (timedOut)
        {
            child.Kill();
            reader.Wait();
        }
        child.WaitForExit();
        if (!killed)
        {
            string said;
            lock (errors) said = string.Join(Environment.NewLine, errors);
            throw new InvalidOperationException(childDll + (timedOut ? $" was still running after {limit}" : $" ended by itself with exit code {child.ExitCode}") +
                                                $"; its last lines: {string.Join(" | ", lines.TakeLast(5))}; the end of its standard error:{Environment.NewLine}{said}");
        }
        return lines;
    }

    private static Process Start(string childDll, IReadOnlyList<string> arguments, bool redirectErrors)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = redirectErrors, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, childDll));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }

    // The dotnet host that runs the tests, so the child runs on the same runtime.
    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
