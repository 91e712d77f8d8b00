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
        if (DisplayProbe.Problem() is { } problem) throw new DisplayUnavailableException(problem);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!RL.IsWindowReady()) throw new DisplayUnavailableException("the window could not be opened (no OpenGL 3.3 driver?)");
        RL.SetWindowMinSize(WindowOptions.MinWidth, WindowOptions.MinHeight);
        // The host paces frames itself, so raylib must not wait inside EndDrawing.
        RL.SetTargetFPS(0);
        RL.SetExitKey(KeyboardKey.Null);
        if (!ButtonPressCounter.Install()) Log.Debug(Tag, "clicks within one frame cannot be counted: raylib's button state only");
        var window = new RaylibWindow(options);
        Log.Info(Tag, $"window {window.Width}x{window.Height}, game viewport {window.Viewport.Size.X}x{window.Viewport.Size.Y}");
        return window;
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
        RL.CloseWindow();
    }
}
