namespace Marvoon.Engine.Logging;

/// <summary>Writes log lines to the console: warnings and errors to standard error, the rest to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Lines below this level are left out (the program shows only warnings and errors unless asked).</summary>
    public LogLevel MinLevel { get; init; } = LogLevel.Debug;

    public void Write(LogEntry entry)
    {
        if (entry.Level < MinLevel) return;
        var writer = entry.Level >= LogLevel.Warning ? Console.Error : Console.Out;
        writer.WriteLine(Log.Format(entry));
    }
}
