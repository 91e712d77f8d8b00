using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Application;

/// <summary>Starts the file log of a run at &lt;data&gt;/logs/marvoon.log.</summary>
public static class LogSetup
{
    public const string FileName = "marvoon.log";

    /// <summary>A log that has grown past this is moved aside (marvoon.log.1) when a run starts.</summary>
    public const long RotateBytes = 8L * 1024 * 1024;

    public static string LogPath(string dataPath) => Path.Combine(dataPath, "logs", FileName);

    /// <summary>Adds a file sink beside the existing ones; dispose it at exit to remove and close it.</summary>
    public static IDisposable Start(string dataPath)
    {
        var path = LogPath(dataPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var info = new FileInfo(path);
        if (info.Exists && info.Length > RotateBytes) File.Move(path, path + ".1", overwrite: true);
        var sink = new FileLogSink(path);
        Log.AddSink(sink);
        return new Registration(sink);
    }

    private sealed class Registration(FileLogSink sink) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Log.RemoveSink(sink);
            sink.Dispose();
        }
    }
}
