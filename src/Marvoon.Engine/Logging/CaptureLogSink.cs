/*
 * Guards one list with a lock, so threads may write while another reads; Entries hands out a
 * snapshot.
 */
namespace Marvoon.Engine.Logging;

/// <summary>Keeps log entries in memory; tests assert on the exact texts.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public void Write(LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    /// <summary>
    /// Matches case-sensitively on part of the message; a null level accepts every level.
    /// </summary>
    public bool Contains(string text, LogLevel? level = null) =>
        Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
