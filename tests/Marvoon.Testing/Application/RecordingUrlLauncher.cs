using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Application;

/// <summary>Opens nothing: logs and keeps the addresses, for headless runs and tests.</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<Uri> _opened = [];

    public IReadOnlyList<Uri> Opened => _opened;

    public void Launch(Uri address)
    {
        _opened.Add(address);
        Log.Info("App", "open url: " + address.AbsoluteUri);
    }
}
