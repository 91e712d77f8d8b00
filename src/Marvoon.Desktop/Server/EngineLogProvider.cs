/*
 * Bridges Microsoft.Extensions.Logging to the engine's static log: the embedded server's logging
 * asks the provider for loggers, and each one formats an entry and forwards it at once. No state
 * is kept, so category names are dropped and disposal has nothing to release.
 */
using Marvoon.Engine.Logging;
using Microsoft.Extensions.Logging;

namespace Marvoon.Desktop.Server;

/// <summary>Writes the embedded server's warnings and errors to the game's own log, under the tag "GameServer".</summary>
internal sealed class EngineLogProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new EngineLogger();

    public void Dispose()
    {
    }

    private sealed class EngineLogger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel >= Microsoft.Extensions.Logging.LogLevel.Warning;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Callers may log without asking IsEnabled first, so the threshold is enforced here
            // too.
            if (!IsEnabled(logLevel)) return;
            // The usual formatters ignore the exception, hence its type and message are appended;
            // the stack trace is not.
            var text = formatter(state, exception) + (exception is null ? "" : " (" + exception.GetType().Name + ": " + exception.Message + ")");
            if (logLevel >= Microsoft.Extensions.Logging.LogLevel.Error) Marvoon.Engine.Logging.Log.Error(GameServerChoice.Tag, text);
            else Marvoon.Engine.Logging.Log.Warning(GameServerChoice.Tag, text);
        }
    }
}
