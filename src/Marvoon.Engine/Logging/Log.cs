namespace Marvoon.Engine.Logging;

/// <summary>
/// The one logger of the process. Every line has a level and a tag; sinks receive the lines
/// at or above <see cref="MinLevel"/>. Lines tagged <see cref="EngineTag"/> can be switched off
/// on their own (<see cref="EngineOutputEnabled"/>), which the start-up flow does; the engine's
/// errors (a failing component, a missing scene) are still written, since they are what a
/// maintainer reads the log for.
/// Sinks are called under a lock, so network threads may log safely.
/// <para>
/// Messages carry outside text (SDK commands, server close reasons, downloaded names). Control
/// characters in tag and message are written as escapes ("\n", "\u001B"), so every entry stays one
/// line and no outside text can write a line that looks like one of ours.
/// </para>
/// </summary>
public static class Log
{
    public const string EngineTag = "Engine";

    private static readonly object Gate = new();
    private static readonly AsyncLocal<CaptureLogSink?> Scoped = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static LogLevel MinLevel { get; set; } = LogLevel.Debug;

    /// <summary>False drops the engine's debug, info and warning lines; its errors are kept.</summary>
    public static bool EngineOutputEnabled { get; set; } = true;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Replaces every sink (the composition root sets console + file; tests may set a capture).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) _sinks = sinks;
    }

    /// <summary>
    /// Captures the lines logged by the current async flow (a test and what it calls) until disposed.
    /// Parallel tests each see only their own lines.
    /// </summary>
    public static CaptureScope Capture()
    {
        var previous = Scoped.Value;
        var sink = new CaptureLogSink();
        Scoped.Value = sink;
        return new CaptureScope(sink, () => Scoped.Value = previous);
    }

    public static void Debug(string tag, string message) => Write(LogLevel.Debug, tag, message);
    public static void Info(string tag, string message) => Write(LogLevel.Info, tag, message);
    public static void Warning(string tag, string message) => Write(LogLevel.Warning, tag, message);
    public static void Error(string tag, string message) => Write(LogLevel.Error, tag, message);

    public static void Write(LogLevel level, string tag, string message)
    {
        if (level < MinLevel) return;
        if (!EngineOutputEnabled && tag == EngineTag && level < LogLevel.Error) return;
        var entry = new LogEntry(DateTime.Now, level, EscapeControl(tag), EscapeControl(message));
        Scoped.Value?.Write(entry);
        lock (Gate)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(entry); }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
        }
    }

    /// <summary>The text with control characters and line separators written as escapes; the text itself when it has none.</summary>
    public static string EscapeControl(string text)
    {
        var i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var b = new System.Text.StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c)) b.Append(c);
            else if (c == '\n') b.Append("\\n");
            else if (c == '\r') b.Append("\\r");
            else if (c == '\t') b.Append("\\t");
            else b.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    internal static string Format(LogEntry e) =>
        $"{e.Time:yyyy-MM-dd HH:mm:ss.fff} {LevelName(e.Level)} [{e.Tag}] {e.Message}";

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };
}
