using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Hosting;

/// <summary>
/// One frame of the engine, the same on every host. <see cref="Frame"/> runs, in this order:
/// <list type="number">
/// <item>clock: advance by the frame's real seconds (game time scaled);</item>
/// <item>input: this frame's touch from the pointer events since the last frame, then the UI step
/// (touch → UI ray cast → pointer, click and drag events of buttons and triggers);</item>
/// <item>main-thread queue: actions posted by other threads (network, SDK);</item>
/// <item>timers that are due;</item>
/// <item>Start of components enabled since the last frame, then Update;</item>
/// <item>tweens;</item>
/// <item>LateUpdate, then audio sources (clip ends);</item>
/// <item>scene loads requested before this phase (old scene destroyed, new one built and woken, callbacks);</item>
/// <item>destroys requested during the frame;</item>
/// <item>render, through the host's renderer.</item>
/// </list>
/// In steady state a frame allocates nothing: lists are reused and walked by index.
/// </summary>
public sealed class EngineLoop
{
    private readonly EngineContext _engine;

    public EngineLoop(EngineContext engine) => _engine = engine;

    /// <summary>Draws the loaded scenes; set by the host (none on the headless host).</summary>
    public Action? Render { get; set; }

    public void Frame(float realSeconds)
    {
        var e = _engine;
        e.Clock.Advance(realSeconds);
        e.Input.Update();
        e.Keys.Update();
        e.EventSystem.Process();
        e.MainThread.Drain();
        e.Timers.Update();
        var scheduler = e.Scenes.Scheduler;
        scheduler.RunStarts();
        scheduler.RunUpdates();
        e.Tweens.Update();
        scheduler.RunLateUpdates();
        e.Audio.Update();
        e.Scenes.CompletePendingLoads();
        scheduler.RunDestroys();
        if (Render == null) return;
        try
        {
            Render();
        }
        catch (Exception ex)
        {
            Log.Error(Log.EngineTag, $"render failed: {ex}");
        }
    }
}
