using Marvoon.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marvoon.Engine.Raylib;

/// <summary>
/// The native window (one per process, as raylib allows). Tracks the letterboxed viewport across
/// resizes and saves PNG screenshots of the frame being drawn.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public const string Tag = "Window";

    private bool _open;

    private RaylibWindow(WindowOptions options)
    {
        Options = options;
        _open = true;
        Viewport = Viewport.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    public WindowOptions Options { get; }

    public Viewport Viewport { get; private set; }

    public int Width => RL.GetScreenWidth();

    public int Height => RL.GetScreenHeight();

    public bool IsFocused => RL.IsWindowFocused();

    public bool IsMinimized => RL.IsWindowMinimized() || RL.IsWindowHidden();

    /// <summary>The player closed the window (Escape does not close it).</summary>
    public bool ShouldClose => RL.WindowShouldClose();

    /// <summary>Opens the window; <see cref="DisplayUnavailableException"/> with a clear message when there is no display.</summary>
    public static RaylibWindow Open(WindowOptions options)
    {
        using var probe = DisplayProbe.Connect();
        if (probe.Problem is { } problem) throw new DisplayUnavailableException(problem);
        ButtonPressCounter.FindAhead();
        RaylibHost.ReadStartTimeAhead();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        var kept = options.PlacementPath is null || options.ExplicitSize ? null : WindowPlacement.Load(options.PlacementPath);
        var width = kept?.Width ?? options.Width;
        var height = kept?.Height ?? options.Height;
        RL.InitWindow(Math.Max(1, width), Math.Max(1, height), options.Title);
        if (!RL.IsWindowReady()) throw new DisplayUnavailableException("the window could not be opened (no OpenGL 3.3 driver?)");
        RL.SetWindowMinSize(WindowOptions.MinWidth, WindowOptions.MinHeight);
        // The host paces frames itself, so raylib must not wait inside EndDrawing.
        RL.SetTargetFPS(0);
        RL.SetExitKey(KeyboardKey.Null);
        if (!ButtonPressCounter.Install()) Log.Debug(Tag, "clicks within one frame cannot be counted: raylib's button state only");
        var window = new RaylibWindow(options);
        if (kept is not null) window.Restore(kept);
        else if (options.PlacementPath is not null && !options.ExplicitSize) window.FitToScreen();
        Log.Info(Tag, $"window {window.Width}x{window.Height}, game viewport {window.Viewport.Size.X}x{window.Viewport.Size.Y}");
        return window;
    }

    /// <summary>True while the window covers its screen without borders (F11, Alt+Enter).</summary>
    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    // The windowed place to go back to, and to keep, while the window is fullscreen.
    private (int x, int y, int w, int h) _windowed;

    /// <summary>Between windowed and borderless fullscreen on the window's screen; the choice is kept.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) _windowed = Current();
        RL.ToggleBorderlessWindowed();
        Log.Info(Tag, IsFullscreen ? "fullscreen" : "windowed");
        KeepPlacement();
    }

    private static (int x, int y, int w, int h) Current()
    {
        var p = RL.GetWindowPosition();
        return ((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    private void Restore(WindowPlacement kept)
    {
        var monitor = RL.GetCurrentMonitor();
        var origin = RL.GetMonitorPosition(monitor);
        var mw = RL.GetMonitorWidth(monitor);
        var mh = RL.GetMonitorHeight(monitor);
        // A place on a screen that is no longer there (or was made smaller) is not taken: the title bar must be reachable.
        if (mw <= 0 || (kept.X >= origin.X - kept.Width / 2 && kept.X < origin.X + mw - 50 && kept.Y >= origin.Y && kept.Y < origin.Y + mh - 50))
            RL.SetWindowPosition(kept.X, kept.Y);
        _windowed = Current();
        if (kept.Fullscreen) RL.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// A first start: the 9:16 window scaled by the screen's pixel density (so it is as large to the eye as on
    /// an ordinary screen), but never taller than most of the screen, centred on it.
    /// </summary>
    private void FitToScreen()
    {
        var monitor = RL.GetCurrentMonitor();
        var mw = RL.GetMonitorWidth(monitor);
        var mh = RL.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var scale = Math.Max(1f, RL.GetWindowScaleDPI().Y);
        var h = (int)Math.Min(Options.Height * scale, mh * 0.85f);
        var w = h * Options.Width / Options.Height;
        if (h < WindowOptions.MinHeight || (w == Width && h == Height)) return;
        RL.SetWindowSize(w, h);
        var origin = RL.GetMonitorPosition(monitor);
        RL.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }

    private void KeepPlacement()
    {
        if (Options.PlacementPath is null) return;
        var full = IsFullscreen;
        var (x, y, w, h) = full ? _windowed : Current();
        new WindowPlacement(x, y, w, h, full).Save(Options.PlacementPath);
    }

    /// <summary>Refits the viewport after the player resized the window; true when it changed.</summary>
    public bool UpdateViewport()
    {
        var fitted = Viewport.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
        if (fitted == Viewport) return false;
        Viewport = fitted;
        return true;
    }

    /// <summary>
    /// Saves what was drawn so far this frame as a PNG. Call between drawing and the end of the frame
    /// (after the swap the back buffer's contents are undefined).
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            path = Path.GetFullPath(path);
            if (!RL.ExportImage(image, path))
            {
                Log.Error(Tag, $"screenshot could not be written to {path}");
                return false;
            }
            Log.Info(Tag, $"screenshot saved to {path}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(Tag, $"screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        KeepPlacement();
        RL.CloseWindow();
    }
}
