/*
 * Starts a child process, waits for it with a time limit and returns its exit code with all it
 * wrote. The overload taking arguments builds a dotnet command line and hands it to the one taking
 * a ProcessStartInfo, which sets up the redirection itself.
 */
using System.Diagnostics;

namespace Marvoon.Desktop.Tests;

/// <summary>Runs the built program (marvoon.dll beside the tests) as a child process.</summary>
public static class ProgramRunner
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "marvoon.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment != null)
        {
            foreach (var (key, value) in environment)
            {
                // The child inherits this process's variables, so null is the way to take one
                // away.
                if (value is null) start.Environment.Remove(key);
                else start.Environment[key] = value;
            }
        }
        return Run(start, timeoutSeconds);
    }

    /// <summary>Runs <paramref name="start"/> with both streams read, killing it with its children when it outlives the timeout.</summary>
    public static Result Run(ProcessStartInfo start, int timeoutSeconds)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(start.FileName)} did not exit within {timeoutSeconds} s");
        }
        // Result waits here until each stream has been read to its end.
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
