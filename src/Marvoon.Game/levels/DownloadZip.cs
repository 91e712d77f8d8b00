using Marvoon.Engine.Logging;
using Marvoon.Engine.Net;
using Marvoon.Game.core;

namespace Marvoon.Game.levels;

/// <summary>
/// Fetches level content and configuration texts that the server announces. For now it carries
/// the configuration-text fetch (the level catalogue and chest configuration use it); the level
/// archive and red-paper table downloads join it later.
/// </summary>
public sealed class DownloadZip
{
    private const string Tag = "DownloadZip";

    private static DownloadZip? _instance;

    /// <summary>The running downloader.</summary>
    public static DownloadZip Instance
    {
        get => _instance ??= new DownloadZip();
        set => _instance = value;
    }

    /// <summary>Seconds before a configuration fetch gives up (tests shorten it).</summary>
    public double ConfigTimeoutSeconds { get; set; } = 30;

    /// <summary>
    /// HTTP GET of <paramref name="url"/>; on success the body, decoded as UTF-8, goes to
    /// <paramref name="completeDel"/> on the main thread when it is not empty. A failure, or an
    /// error inside the callback, is logged and the callback is not called (again).
    /// </summary>
    public IHttpRequest DownConfigData(string url, Action<string> completeDel)
    {
        return GameServices.Engine.Net.Http.Get(url, ConfigTimeoutSeconds, result =>
        {
            if (!result.IsSuccess)
            {
                LogError(url, result.Error ?? "HTTP " + result.Status);
                return;
            }
            try
            {
                var text = result.Text;
                if (!string.IsNullOrEmpty(text)) completeDel(text);
            }
            catch (Exception e)
            {
                LogError(url, e.Message);
            }
        });
    }

    private static void LogError(string url, string error) =>
        Log.Error(Tag, "Download config Json error: url = " + url + "," + error);
}
