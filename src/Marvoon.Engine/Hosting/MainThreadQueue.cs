using System.Collections.Concurrent;
using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Hosting;

/// <summary>
/// Actions posted from any thread (socket reads, HTTP completions, native callbacks) and run
/// on the main thread when the frame loop drains the queue, so game code stays single-threaded.
/// An action that throws is logged and the rest still run.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    public int Count => _pending.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
    }

    /// <summary>Runs what was posted before this call; actions posted meanwhile wait for the next drain.</summary>
    public int Drain()
    {
        var count = _pending.Count;
        var ran = 0;
        while (ran < count && _pending.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error(Log.EngineTag, $"main-thread action failed: {ex}");
            }
        }
        return ran;
    }
}
