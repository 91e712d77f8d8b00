using System.Runtime.InteropServices;

namespace Marvoon.Engine.Raylib;

/// <summary>
/// Checks before opening the window that there is a display to open it on. Raylib cannot report a
/// failed start-up of its window layer: it goes on and crashes, so the host asks first.
/// </summary>
/// <remarks>
/// The probe's connection is kept until the window has its own (<see cref="Dispose"/>): an X server whose
/// only client leaves resets itself (Xvfb does, unless started with -noreset), and the window's connection
/// would wait for that reset, about 50 ms.
/// </remarks>
public sealed partial class DisplayProbe : IDisposable
{
    private IntPtr _display;

    private DisplayProbe(IntPtr display, string? problem)
    {
        _display = display;
        Problem = problem;
    }

    /// <summary>Null when a window can be opened; otherwise a message saying why not and what to do.</summary>
    public string? Problem { get; }

    /// <summary>Connects to the display the window will open on; dispose once the window is open.</summary>
    public static DisplayProbe Connect()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(IntPtr.Zero, null);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return new DisplayProbe(IntPtr.Zero, "no display: DISPLAY is not set. Run the game in a desktop session, or under a virtual X server " +
                                                 "(for example: xvfb-run -s \"-screen 0 1024x1280x24\" dotnet run --project src/Marvoon.Desktop).");
        }
        try
        {
            var handle = XOpenDisplay(null);
            return handle == IntPtr.Zero
                ? new DisplayProbe(IntPtr.Zero, $"no display: cannot connect to the X server at DISPLAY={display}.")
                : new DisplayProbe(handle, null);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayProbe(IntPtr.Zero, "no display: the X11 client library (libX11) is not installed: " + ex.Message);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
