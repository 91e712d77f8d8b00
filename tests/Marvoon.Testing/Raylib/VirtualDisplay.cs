using System.Diagnostics;
using System.Net.Sockets;

namespace Marvoon.Engine.Raylib;

/// <summary>
/// A virtual X server (Xvfb) for tests and benchmarks on machines without a screen. <see cref="EnsureDisplay"/>
/// starts one on a free display number only when no display is set, waits until it accepts
/// connections and points DISPLAY at it; disposing stops it again. With a display already set it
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
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var number = FreeDisplayNumber();
            var server = StartServer(number, width, height);
            // Drain its output so a chatty server never blocks on a full pipe.
            server.OutputDataReceived += static (_, _) => { };
            server.ErrorDataReceived += static (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();

            if (WaitUntilAccepting(number, server, wait))
            {
                var display = ":" + number;
                if (inProcess) NativeEnvironment.Set("DISPLAY", display);
                return new VirtualDisplay(server, display, null, inProcess);
            }
            Stop(server);
            // Another process may have taken the number meanwhile; try the next free one.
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

    private static Process StartServer(int number, int width, int height)
    {
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // -noreset: an X server resets when its last client leaves, and a window opened during that
        // reset fails (raylib then crashes); the readiness probe below is such a client.
        foreach (var arg in new[] { "-c", Watchdog, "sh", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     ":" + number, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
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

    private static int FreeDisplayNumber()
    {
        // Start away from the numbers desktops and ssh forwarding use; random so parallel runs rarely collide.
        var start = 100 + Random.Shared.Next(800);
        for (var n = start; n < start + 1000; n++)
        {
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        }
        // Servers killed outright leave their lock and socket files behind; Xvfb takes over a number whose
        // lock names a process that is gone.
        for (var n = start; n < start + 1000; n++)
        {
            if (IsStale($"/tmp/.X{n}-lock")) return n;
        }
        throw new InvalidOperationException("no free X display number");
    }

    private static bool IsStale(string lockFile)
    {
        try
        {
            return int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && pid > 0 && !Directory.Exists($"/proc/{pid}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool WaitUntilAccepting(int number, Process server, TimeSpan timeout)
    {
        var socketPath = $"/tmp/.X11-unix/X{number}";
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (server.HasExited) return false;
            if (File.Exists(socketPath))
            {
                try
                {
                    using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    socket.Connect(new UnixDomainSocketEndPoint(socketPath));
                    return true;
                }
                catch (SocketException)
                {
                    // Not listening yet.
                }
            }
            Thread.Sleep(20);
        }
        return false;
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
