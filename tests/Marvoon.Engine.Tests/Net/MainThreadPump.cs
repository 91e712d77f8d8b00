using Marvoon.Engine.Hosting;

namespace Marvoon.Engine.Tests.Net;

/// <summary>
/// Drains a main-thread queue on the test thread, as a frame loop would, and records whether
/// every callback ran inside a drain on this thread.
/// </summary>
public sealed class MainThreadPump
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private bool _draining;

    public MainThreadQueue Queue { get; } = new();

    public List<string> Misplaced { get; } = [];

    /// <summary>Call at the start of every callback.</summary>
    public void Check(string what)
    {
        if (!_draining || Environment.CurrentManagedThreadId != _thread) Misplaced.Add(what);
    }

    /// <summary>Drains frames until <paramref name="done"/> holds; gives up after a generous bound so a hang fails instead of blocking.</summary>
    public void Until(Func<bool> done, string waitingFor)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            Frame();
            if (done()) return;
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("never happened: " + waitingFor);
            Thread.Sleep(2);
        }
    }

    public void Frame()
    {
        _draining = true;
        try { Queue.Drain(); }
        finally { _draining = false; }
    }
}
