using Marvoon.Engine.Settings;

namespace Marvoon.Game.platform;

/// <summary>Constants of the SDK bridge. The package id and the SDK keys are deployment settings.</summary>
public static class AndroidSDKClass
{
    /// <summary>The engine's player class on the native side; its "currentActivity" holds the framework helper.</summary>
    public static string EnginePlayerClass => AppSettings.Current.Get("EnginePlayerClass");

    /// <summary>The application package id: attribution key, store page link and device helper class prefix.</summary>
    public static string UniqueID => AppSettings.Current.Get("UniqueID");

    public static string AppsFlyerDevKey => AppSettings.Current.Get("AppsFlyerDevKey");

    public static string BuglyAppId => AppSettings.Current.Get("BuglyAppId");
}
