using System.Runtime.InteropServices;

namespace Marvoon.Engine.Raylib;

/// <summary>
/// Checks before opening the window that there is a display to open it on. Raylib cannot report a
/// failed start-up of its window layer: it goes on and crashes, so the host asks first.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened; otherwise a message saying why not and what to do.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display: DISPLAY is not set. Run the game in a desktop session, or under a virtual X server " +
                   "(for example: xvfb-run -s \"-screen 0 1024x1280x24\" dotnet run --project src/Marvoon.Desktop).";
        }
        try
        {
            var handle = XOpenDisplay(null);
            if (handle == IntPtr.Zero) return $"no display: cannot connect to the X server at DISPLAY={display}.";
            XCloseDisplay(handle);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display: the X11 client library (libX11) is not installed: " + ex.Message;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
