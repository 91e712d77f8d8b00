using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Game.analytics;
using Marvoon.Game.core;

namespace Marvoon.Game.ui;

/// <summary>Notes the end of the application in the log and in BI; lives on an object kept across scene loads.</summary>
public sealed class ApplicationQuitReporter : Component
{
    public const string ObjectName = "game_application";

    /// <summary>Creates the reporter once per process.</summary>
    public static void Ensure()
    {
        var scenes = GameServices.Engine.Scenes;
        if (scenes.PersistentScene.FindObjectOfType<ApplicationQuitReporter>(includeInactive: true) is not null) return;
        var go = scenes.ActiveScene.CreateGameObject(ObjectName);
        go.AddComponent<ApplicationQuitReporter>();
        scenes.DontDestroyOnLoad(go);
    }

    protected override void OnApplicationQuit()
    {
        Log.Info(nameof(ApplicationQuitReporter), "OnApplicationQuit");
        BIClientLog.GAME_APPLICATION_QUIT();
    }
}
