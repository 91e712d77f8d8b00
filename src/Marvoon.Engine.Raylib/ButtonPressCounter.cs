using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Marvoon.Engine.Raylib;

/// <summary>
/// Counts presses of the left mouse button as the window system reports them. raylib keeps only the
/// button's state at the end of each event poll, so a press and release that arrive in the same poll
/// (a touchpad tap, a fast click, a synthetic click) leave no trace in it. This puts a handler of our
/// own in front of raylib's button callback inside raylib's bundled GLFW: it counts the press and
/// hands every event on to raylib unchanged.
/// <para>
/// The bundled GLFW exports nothing, so the callback setter is found in the library's own symbol table
/// (the shipped library is not stripped). The address is used only after the same table gives the
/// right address for an exported function; on any mismatch, or off Linux x64, nothing is installed and
/// raylib's own state is all there is.
/// </para>
/// </summary>
internal static unsafe class ButtonPressCounter
{
    private const string SetterName = "glfwSetMouseButtonCallback";
    private const string AnchorName = "GetWindowHandle";
    private const int LeftButton = 0;
    private const int Press = 1;

    private static delegate* unmanaged<IntPtr, int, int, int, void> _raylibHandler;
    private static int _presses;
    private static IntPtr _setterAddress;
    private static Task<IntPtr>? _finding;

    /// <summary>Starts reading raylib's symbol table on the thread pool (it needs no window), so that <see cref="Install"/> finds the setter ready.</summary>
    public static void FindAhead()
    {
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64) _finding ??= Task.Run(FindSetterOrZero);
    }

    /// <summary>Installs the counter on raylib's open window (each new window needs it again); false when it cannot be (see the class notes).</summary>
    public static bool Install()
    {
        _presses = 0;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return false;
        try
        {
            if (_setterAddress == IntPtr.Zero) _setterAddress = _finding?.GetAwaiter().GetResult() ?? FindSetter();
            if (_setterAddress == IntPtr.Zero) return false;
            var setter = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)_setterAddress;
            var window = (IntPtr)RL.GetWindowHandle();
            if (window == IntPtr.Zero) return false;
            var previous = setter(window, &OnButton);
            // raylib gives every window the same handler; a second install must not make ours call itself.
            if (_raylibHandler == null) _raylibHandler = previous;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    private static IntPtr FindSetterOrZero()
    {
        try
        {
            return FindSetter();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return IntPtr.Zero;
        }
    }

    // The address of the bundled GLFW's callback setter, or zero when it cannot be trusted.
    private static IntPtr FindSetter()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var library)) return IntPtr.Zero;
        if (!NativeLibrary.TryGetExport(library, AnchorName, out var anchor)) return IntPtr.Zero;
        if (dladdr(anchor, out var info) == 0 || info.FileName == IntPtr.Zero) return IntPtr.Zero;
        var file = Marshal.PtrToStringUTF8(info.FileName);
        if (file is null) return IntPtr.Zero;
        var symbols = ElfSymbols.Read(file, AnchorName, SetterName);
        if (!symbols.TryGetValue(AnchorName, out var anchorValue) || !symbols.TryGetValue(SetterName, out var setterValue)) return IntPtr.Zero;
        return info.BaseAddress + (nint)anchorValue == anchor ? info.BaseAddress + (nint)setterValue : IntPtr.Zero;
    }

    /// <summary>Left-button presses since the last call.</summary>
    public static int TakePresses() => Interlocked.Exchange(ref _presses, 0);

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton && action == Press) Interlocked.Increment(ref _presses);
        if (_raylibHandler != null) _raylibHandler(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr BaseAddress;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}
