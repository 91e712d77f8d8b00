namespace Marvoon.Game.platform;

/// <summary>The native support class that reads device identifiers only the platform can see.</summary>
public interface INativeDeviceHelper
{
    string? getIMEI();

    string? getAndroidId();
}
