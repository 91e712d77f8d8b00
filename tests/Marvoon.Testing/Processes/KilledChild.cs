using System.Diagnostics;

namespace Marvoon.Testing.Processes;

/// <summary>
/// Runs a child test program (a dll beside the tests) that reports its progress as lines "PREFIX N", lets it
/// work for a while after its first report, kills it (SIGKILL on Unix) and returns the last number it reported.
/// Kill tests use it to prove that what a process reported as done survives a kill at any moment.
/// </summary>
public static class KilledChild
{
    public static int RunAndKill(string childDll, string argument, string reportPrefix, TimeSpan after)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, childDll));
        start.ArgumentList.Add(argument);
        using var child = Process.Start(start)!;
        var last = 0;
        var first = new ManualResetEventSlim();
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

    // The dotnet host that runs the tests, so the child runs on the same runtime.
    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
