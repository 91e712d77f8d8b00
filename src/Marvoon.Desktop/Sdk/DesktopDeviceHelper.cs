using Marvoon.Game.platform;

namespace Marvoon.Desktop.Sdk;

/// <summary>Device identifiers of the desktop: a per-install device id, and no IMEI (a desktop has none, and none is collected).</summary>
public sealed class DesktopDeviceHelper(DesktopInstall install) : INativeDeviceHelper
{
    public string? getIMEI() => "";

    public string? getAndroidId() => install.DeviceId;
}
