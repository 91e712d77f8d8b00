using Marvoon.Engine.Net;
using Marvoon.Engine.Storage;

namespace Marvoon.Engine.Application;

/// <summary>Puts the real, disk-backed services of a desktop run onto a context.</summary>
public static class DesktopServices
{
    /// <summary>
    /// Preferences and credentials in <paramref name="dataPath"/>, the system browser, the
    /// machine's reachability and the .NET network clients. Call once at start-up, after
    /// <see cref="DataFolder.Resolve"/>.
    /// </summary>
    public static void UseDataFolder(this EngineContext context, string dataPath)
    {
        DataFolder.Create(dataPath);
        context.DataPath = dataPath;
        context.Prefs = FilePreferenceStore.InFolder(dataPath);
        context.Credentials = FileCredentialStore.InFolder(dataPath);
        context.App = new AppServices(dataPath);
        context.Net = new SystemNetworkServices(context.MainThread);
    }
}
