using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Marvoon.Engine.Raylib;

/// <summary>
/// Silences the ALSA library's own error lines (dozens of them on a machine without a sound card),
/// so a missing sound device shows as the audio backend's one log line.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _done;

    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set;
        setHandler(&Ignore);
    }

    // The C handler is variadic; the fixed arguments are all it needs to ignore the message.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
