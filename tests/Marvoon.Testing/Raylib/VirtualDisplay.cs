using System.Diagnostics;

namespace Marvoon.Engine.Raylib;

/// <summary>
/// A virtual X server (Xvfb) for tests and benchmarks on machines without a screen. <see cref="EnsureDisplay"/>
/// starts one only when no display is set (the server itself picks a free display number and
/// announces it once it accepts connections) and points DISPLAY at it; disposing stops it again. With a display already set it
/// does nothing.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    public const string XvfbProgram = "Xvfb";

    private static readonly string? Inherited = Environment.GetEnvironmentVariable("DISPLAY");

    private readonly Process? _server;
    private readonly string? _previousDisplay;

    private readonly bool _inProcess;

    private VirtualDisplay(Process? server, string display, string? previousDisplay, bool inProcess = false)
    {
        _inProcess = inProcess;
        _server = server;
        Display = display;
        _previousDisplay = previousDisplay;
    }

    /// <summary>The display name in use (":N").</summary>
    public string Display { get; }

    /// <summary>True when this instance started the server.</summary>
    public bool Started => _server is not null;

    /// <summary>The display to draw on: the one set, or a new Xvfb screen of the given size.</summary>
    /// <param name="inProcess">
    /// Also set DISPLAY in the native environment, for a window opened by this process. Changing the
    /// native environment races with other threads reading it, so a process that only starts
    /// children (passing them <see cref="Display"/>) should say false.
    /// </param>
    public static VirtualDisplay EnsureDisplay(int width = 1024, int height = 1280, TimeSpan? timeout = null, bool inProcess = true)
    {
        // Only a display the process was started with is shared: one that another test of this process
        // started may stop while this one still draws on it.
        var current = Inherited;
        if (!string.IsNullOrEmpty(current)) return new VirtualDisplay(null, current, current);
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("a virtual display needs Xvfb on Linux");

        if (FindOnPath(XvfbProgram) is null) throw new InvalidOperationException("Xvfb is not installed (apt-get install xvfb)");
        var wait = timeout ?? TimeSpan.FromSeconds(20);
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var server = StartServer(width, height);
            server.ErrorDataReceived += static (_, _) => { };
            server.BeginErrorReadLine();
            // Xvfb picks a free display number itself and writes it to standard output once it accepts
            // connections, so parallel test runs can never end up sharing (and stopping) one server.
            var announced = server.StandardOutput.ReadLineAsync();
            if (announced.Wait(wait) && int.TryParse(announced.Result?.Trim(), out var number))
            {
                // Drain the rest so a chatty server never blocks on a full pipe.
                _ = server.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                var display = ":" + number;
                if (inProcess) NativeEnvironment.Set("DISPLAY", display);
                return new VirtualDisplay(server, display, null, inProcess);
            }
            Stop(server);
        }
        throw new InvalidOperationException("Xvfb did not accept connections");
    }

    // A small shell stays beside the server and stops it once this process is gone, so a test run
    // that crashes or is killed leaves no X server behind.
    private const string Watchdog = """
        parent=$1; shift
        Xvfb "$@" & x=$!
        while kill -0 "$parent" 2>/dev/null && kill -0 "$x" 2>/dev/null; do sleep 1; done
        kill "$x" 2>/dev/null
        wait "$x" 2>/dev/null
        """;

    private static Process StartServer(int width, int height)
    {
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // -noreset: an X server resets when its last client leaves, and a window opened during that
        // reset fails (raylib then crashes), and tests open and close windows one after another.
        foreach (var arg in new[] { "-c", Watchdog, "sh", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        server.Dispose();
    }

    public void Dispose()
    {
        if (_server is null) return;
        Stop(_server);
        if (_inProcess && _previousDisplay is null) NativeEnvironment.Unset("DISPLAY");
    }
}
