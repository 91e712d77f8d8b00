namespace Marvoon.Engine.Logging;

/// <summary>A destination for log lines (console, file, a test's capture list).</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}

public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Tag, string Message);
