using Marvoon.Engine.Logging;

namespace Marvoon.Game.platform;

/// <summary>
/// Device identifiers only the native side can read, for the attribution SDK's set-up. The native
/// support class is created once per run; its results are passed on unchanged.
/// </summary>
public static class PlatformHelper
{
    /// <summary>Simple name of the native support class; its full name is the package id, a dot and this.</summary>
    public const string SupportClassName = "DeviceHelper";

    private const string Tag = "PlatformHelper";

    public static bool isInit;
    public static INativeDeviceHelper? androidHelper;

    public static void Init()
    {
        if (isInit) return;
        isInit = true;
        var className = AndroidSDKClass.UniqueID + "." + SupportClassName;
        androidHelper = NativePlatform.Current.CreateDeviceHelper(className);
        if (androidHelper is null) Log.Error(Tag, $"native class {className} is not available");
    }

    public static string? GetIMEI()
    {
        Init();
        return androidHelper is null ? "" : androidHelper.getIMEI();
    }

    public static string? GetAndroidId()
    {
        Init();
        return androidHelper is null ? "" : androidHelper.getAndroidId();
    }

    internal static void Reset()
    {
        isInit = false;
        androidHelper = null;
    }
}
