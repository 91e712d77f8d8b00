/*
 * Reads pass to the capture sink, and disposing runs the restore action, so nested scopes must end
 * innermost first.
 */
namespace Marvoon.Engine.Logging;

public sealed class CaptureScope(CaptureLogSink sink, Action restore) : IDisposable
{
    public CaptureLogSink Sink { get; } = sink;

    public IReadOnlyList<LogEntry> Entries => Sink.Entries;

    public bool Contains(string text, LogLevel? level = null) => Sink.Contains(text, level);

    public void Dispose() => restore();
}
