using System.Reflection;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;
using Marvoon.Game.net;
using Marvoon.Game.platform;
using Marvoon.Game.ui;

namespace Marvoon.Testing;

/// <summary>
/// The one reset of the game's process-wide state for a test: every singleton of the game (found by
/// its base class, so a new one needs no entry here), the static models, the buses and the engine of
/// <see cref="GameServices"/>. A fixture calls it before it builds its world and after the test.
/// Tests that use this state run one at a time (see each test project's game-state collection).
/// </summary>
public static class GameProcessState
{
    public static void Reset()
    {
        // The channel first: it detaches its socket, so nothing of the last test arrives later.
        TCP.Reset();
        NotificationCenter.GetInstance(EventManager.CenterName).Clear();
        SdkNotificationCenter.defaultCenter.Clear();

        SDKBaseInfo.Reset();
        ProtocolConfig.Reset();
        PlatformHelper.Reset();
        NativePlatform.Reset();
        androidSDKInterface.Reset();
        BIClientLog.Reset();
        BiEnvelopeSources.Reset();
        LevelManager.Reset();
        ResourceManager.ClearSpriteCache();
        WindowTaskHelper.ClearAllTask();
        ScreenHelper.Reset();
        CameraHelper.Reset();
        GameLoadingScene.ResetInstance();
        BaseWindow.topWindow = null;
        Const.isInGuide = false;
        Const.shapeGroup = [1, 2, 3, 4];
        ZuConst.IsGaming = false;
        ZuConst.ServerLevelDataDir = "";
        // The first scene switches the engine's own log lines off; later tests expect them.
        Marvoon.Engine.Logging.Log.EngineOutputEnabled = true;

        foreach (var singleton in SingletonBases) singleton.Invoke(null, null);
        GameServices.Reset();
    }

    // ResetInstance of Singleton<T> and ComponentSingleton<T> for every T of the game.
    private static readonly MethodInfo[] SingletonBases = FindSingletonResets();

    private static MethodInfo[] FindSingletonResets()
    {
        var resets = new List<MethodInfo>();
        foreach (var type in typeof(GameServices).Assembly.GetTypes())
        {
            if (type.IsGenericTypeDefinition) continue;
            for (var b = type.BaseType; b is not null; b = b.BaseType)
            {
                if (!b.IsGenericType) continue;
                var definition = b.GetGenericTypeDefinition();
                if (definition != typeof(Singleton<>) && definition != typeof(ComponentSingleton<>)) continue;
                var reset = b.GetMethod("ResetInstance", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public);
                if (reset is not null) resets.Add(reset);
                break;
            }
        }
        return [.. resets];
    }
}
