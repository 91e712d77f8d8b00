using System.Net.NetworkInformation;
using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Application;

/// <summary>
/// The desktop's application services. Reachability comes from the machine's network interfaces
/// (checked at most once a second) unless <see cref="ForcedReachability"/> pins it, which tests
/// and an offline switch do. A game server on this machine (<see cref="LoopbackServer"/>) is
/// reachable without any network.
/// </summary>
public sealed class AppServices(string persistentDataPath, IUrlLauncher? launcher = null) : IAppServices
{
    private const string Tag = "App";
    private const long ProbeIntervalMs = 1000;

    private readonly IUrlLauncher _launcher = launcher ?? new SystemUrlLauncher();
    private NetworkReachability _probed;
    private long _probedAt;
    private bool _hasProbe;

    public int TargetFrameRate { get; set; } = 60;

    public bool MultiTouchEnabled { get; set; } = true;

    public bool QuitRequested { get; private set; }

    public string PersistentDataPath { get; } = persistentDataPath;

    /// <summary>When set, <see cref="Reachability"/> answers this instead of asking the machine.</summary>
    public NetworkReachability? ForcedReachability { get; set; }

    /// <summary>The game server in use is on a loopback address, so it can be reached whatever the network interfaces say.</summary>
    public bool LoopbackServer { get; set; }

    public NetworkReachability Reachability =>
        ForcedReachability ?? (LoopbackServer ? NetworkReachability.ReachableViaLocalAreaNetwork : Probe());

    public void Quit()
    {
        if (!QuitRequested) Log.Info(Tag, "quit requested");
        QuitRequested = true;
    }

    public bool OpenUrl(string url)
    {
        if (!TryParseWebAddress(url, out var address))
        {
            Log.Warning(Tag, "refused to open a non-web address");
            return false;
        }
        try
        {
            _launcher.Launch(address);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning(Tag, $"could not start the browser: {ex.Message}");
            return false;
        }
    }

    /// <summary>An absolute http or https address with a host; nothing else is ever handed to the opener.</summary>
    public static bool TryParseWebAddress(string? url, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        address = parsed;
        return true;
    }

    private NetworkReachability Probe()
    {
        var now = Environment.TickCount64;
        if (_hasProbe && now - _probedAt < ProbeIntervalMs) return _probed;
        _probedAt = now;
        _hasProbe = true;
        bool available;
        try
        {
            available = NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            available = false;
        }
        _probed = available ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        return _probed;
    }
}
