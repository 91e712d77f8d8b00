using System.Diagnostics;
using Marvoon.Engine.Audio;
using Marvoon.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marvoon.Engine.Raylib;

/// <summary>
/// Runs the engine in the window: each frame it reads the pointer, runs the engine's frame loop
/// (which draws the loaded scenes through <see cref="Backend"/> and refills audio streams) and paces to the target frame rate
/// (<see cref="Application.IAppServices.TargetFrameRate"/>). <see cref="FrameTimes"/> records the
/// work of each frame, without the wait for the next one.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const string Tag = "Host";

    private readonly EngineContext _engine;
    private readonly PointerInput _pointer = new();
    private readonly KeyboardInput _keyboard = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly IAudioBackend _audio;
    private long _lastFrameStart;
    private bool _disposed;

    private RaylibHost(EngineContext engine, RaylibWindow window, RaylibRenderBackend backend, IAudioBackend audio)
    {
        _engine = engine;
        Window = window;
        Backend = backend;
        _audio = audio;
    }

    /// <summary>Frames a second while the window is unfocused or minimised.</summary>
    public const int BackgroundFrameRate = 5;

    public RaylibWindow Window { get; }

    /// <summary>True while the window is unfocused or minimised: music held, few frames a second.</summary>
    public bool InBackground { get; private set; }

    public RaylibRenderBackend Backend { get; }

    public FrameTimeRecorder FrameTimes { get; } = new();

    /// <summary>
    /// When set, every frame advances the engine by this many seconds whatever time really passed
    /// (automation and screenshots: the same frames give the same picture).
    /// </summary>
    public float? FixedStep { get; set; }

    /// <summary>Milliseconds the last frame's work took (without the wait for the next frame).</summary>
    public double LastFrameMilliseconds { get; private set; }

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Raised once, right after the first frame was put on the screen: the moment for work the first screen does not need.</summary>
    public event Action? FirstFramePresented;

    /// <summary>
    /// Opens the window and the sound device and installs the window's renderer and audio into the
    /// engine. Throws <see cref="DisplayUnavailableException"/> when there is no display.
    /// </summary>
    public static RaylibHost Start(EngineContext engine, WindowOptions? options = null, bool audio = true)
    {
        var window = RaylibWindow.Open(options ?? new WindowOptions());
        return Start(engine, window, audio ? RaylibAudioBackend.Open() : new SilentAudioBackend());
    }

    /// <summary>
    /// Installs the renderer of a window and a sound device, both opened beforehand, into the engine. A
    /// start-up can open the window while another thread prepares the engine and opens the sound device
    /// (<see cref="RaylibAudioBackend.Open"/> needs no window).
    /// </summary>
    public static RaylibHost Start(EngineContext engine, RaylibWindow window, IAudioBackend sound)
    {
        var backend = new RaylibRenderBackend(engine.Textures) { Viewport = window.Viewport };
        engine.RenderBackend = backend;
        engine.AudioBackend = sound;
        engine.Loop.Render ??= engine.Renderer.RenderFrame;
        return new RaylibHost(engine, window, backend, sound);
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits, or <paramref name="maxFrames"/> ran; the last
    /// of those frames is saved to <paramref name="screenshotPath"/> when given. False when a screenshot
    /// was asked for and not saved.
    /// </summary>
    public bool Run(int? maxFrames = null, string? screenshotPath = null)
    {
        var saved = false;
        // Automated runs (fixed steps) always run flat out and draw every frame, so their pictures repeat.
        var idleSaving = FixedStep is null;
        Backend.SkipUnchanged = idleSaving;
        while (!Window.ShouldClose && !_engine.App.QuitRequested && (maxFrames is null || Frames < maxFrames))
        {
            if (idleSaving) SetBackground(Window.IsMinimized || !Window.IsFocused);
            var last = maxFrames is not null && Frames == maxFrames - 1;
            if (RunFrame(last ? screenshotPath : null)) saved = true;
            Pace(InBackground ? BackgroundFrameRate : _engine.App.TargetFrameRate);
        }
        SetBackground(false);
        if (screenshotPath is not null && !saved && (maxFrames is null || Frames < maxFrames))
            Log.Warning(Tag, "the window closed before the screenshot frame");
        var t = FrameTimes;
        if (t.Count > 0)
            Log.Info(Tag, FormattableString.Invariant($"frame work over the last {t.Count} frames: p50 {t.P50:0.00} ms, p99 {t.P99:0.00} ms, max {t.Max:0.00} ms"));
        return screenshotPath is null || saved;
    }

    /// <summary>One frame; with <paramref name="screenshotPath"/> its picture is saved as a PNG (true when it was).</summary>
    public bool RunFrame(string? screenshotPath = null)
    {
        var start = _clock.ElapsedTicks;
        var dt = FixedStep ?? (Frames == 0 ? 1f / 60f : (float)((start - _lastFrameStart) / (double)Stopwatch.Frequency));
        _lastFrameStart = start;

        if (Window.UpdateViewport()) Backend.Viewport = Window.Viewport;
        _pointer.Poll(_engine.Input, Window.Viewport);
        _keyboard.Poll(_engine.EventSystem, _engine.Keys);
        if (KeyboardInput.FullscreenPressed) Window.ToggleFullscreen();
        if (KeyboardInput.ScreenshotPressed && screenshotPath is null) screenshotPath = BugReportScreenshotPath();

        if (screenshotPath is not null) Backend.RedrawNextFrame();
        RL.BeginDrawing();
        var drawn = Backend.FramesRendered;
        _engine.Loop.Frame(dt);
        var saved = false;
        if (Backend.LastFrameSkipped)
        {
            // The window still shows this very picture: no drawing, no swap; input is read all the same.
            RL.PollInputEvents();
        }
        else
        {
            if (Backend.FramesRendered == drawn) RL.ClearBackground(Color.Black);
            saved = screenshotPath is not null && Window.SaveScreenshot(screenshotPath);
            RL.EndDrawing();
        }

        if (Frames == 0) ReportFirstFrame();
        Frames++;
        LastFrameMilliseconds = (_clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency;
        FrameTimes.Record(LastFrameMilliseconds);
        if (Frames == 1) FirstFramePresented?.Invoke();
        return saved;
    }

    // The process's start time costs a few milliseconds to read the first time (the process information is
    // loaded then): it is read on the thread pool while the window opens, so the first frame's report need not wait.
    private static Task<DateTime>? _processStarted;

    /// <summary>Starts reading when this process started, for the report of its first frame.</summary>
    internal static void ReadStartTimeAhead() => _processStarted ??= Task.Run(() => Process.GetCurrentProcess().StartTime);

    /// <summary>Logs how long after the process started its first frame was on the screen (the start-up time).</summary>
    private static void ReportFirstFrame()
    {
        ReadStartTimeAhead();
        var started = _processStarted!.GetAwaiter().GetResult();
        Log.Info(Tag, FormattableString.Invariant($"first frame presented {(DateTime.Now - started).TotalMilliseconds:0} ms after the process started"));
    }

    /// <summary>Where F12 saves the frame: screenshots/ in the data folder, named by the time.</summary>
    private string BugReportScreenshotPath()
    {
        var folder = Path.Combine(_engine.DataPath, "screenshots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, $"marvoon-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    private void SetBackground(bool background)
    {
        if (background == InBackground) return;
        InBackground = background;
        if (_audio is RaylibAudioBackend sound) sound.PauseMusic(background);
        Log.Info(Tag, background ? "window in the background: music held, few frames" : "window in the foreground again");
    }

    /// <summary>Waits until the next frame is due at <paramref name="fps"/> frames a second (no wait when it is 0 or less).</summary>
    private void Pace(int fps)
    {
        if (fps <= 0) return;
        var due = _lastFrameStart + Stopwatch.Frequency / fps;
        while (true)
        {
            var left = (due - _clock.ElapsedTicks) * 1000.0 / Stopwatch.Frequency;
            if (left <= 0) return;
            // Sleep most of the wait, then spin the last stretch: sleeps overshoot by up to a millisecond.
            // A frame that drew nothing new needs no such precision, and spinning would cost more than the frame.
            if (Backend.LastFrameSkipped || InBackground) Thread.Sleep((int)Math.Ceiling(left));
            else if (left > 1.5) Thread.Sleep((int)(left - 1));
            else Thread.SpinWait(50);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Backend.Dispose();
        if (_audio is IDisposable d) d.Dispose();
        Window.Dispose();
    }
}
