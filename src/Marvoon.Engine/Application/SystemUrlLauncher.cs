using System.Diagnostics;

namespace Marvoon.Engine.Application;

/// <summary>
/// Opens an address with the desktop's own opener: xdg-open on Linux, open on macOS, the shell's
/// URL association on Windows. The address is handed over as one argument and never passes
/// through a command interpreter, so no character in it can start another command.
/// </summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    public void Launch(Uri address)
    {
        var start = CreateStartInfo(address, OperatingSystem.IsWindows(), OperatingSystem.IsMacOS());
        using var process = Process.Start(start);
    }

    internal static ProcessStartInfo CreateStartInfo(Uri address, bool windows, bool macOS)
    {
        if (windows)
        {
            // ShellExecute on an http(s) address opens the registered browser; cmd.exe is not involved.
            return new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        }
        var start = new ProcessStartInfo(macOS ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        return start;
    }
}
