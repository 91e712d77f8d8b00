using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Application;

/// <summary>Opens nothing and logs the address: the launcher of a host without a desktop to open it on (headless runs).</summary>
public sealed class LoggingUrlLauncher : IUrlLauncher
{
    public void Launch(Uri address) => Log.Info("App", "open url: " + address.AbsoluteUri);
}
