using Marvoon.Engine;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Game.core;
using Marvoon.Game.net;

namespace Marvoon.Game.ui;

/// <summary>
/// The first scene's start-up: engine settings, the screen classes, the loading screen (created once per
/// process), the privacy gate, then the login and the change to the hall behind the loading screen.
/// </summary>
public sealed class LoginScene : Component
{
    private const string Tag = nameof(LoginScene);

    public const string SceneName = "login_scene";

    /// <summary>The consent panel of the scene; when the scene has none, consent counts as given.</summary>
    public PrivacyPanel? privacyPanel;

    /// <summary>Opens the first scene on <paramref name="engine"/>: what a plain start of the program does.</summary>
    public static void Open(EngineContext engine)
    {
        GameServices.Engine = engine;
        engine.Scenes.LoadSceneAsync(SceneName);
    }

    /// <summary>
    /// Builds the first scene ahead of <see cref="Open"/> (its objects wake when it opens) and reads what the
    /// loading screen it creates is built from (layout, component types, pictures, fonts), so that the first
    /// frames cost less. Safe on another thread only while nothing else uses <paramref name="engine"/>.
    /// </summary>
    public static void Preload(EngineContext engine)
    {
        engine.Scenes.Prebuild(SceneName);
        engine.Layouts.Preload(GameLoadingScene.ResourcePath);
    }

    protected override void Awake()
    {
        var app = GameServices.Engine.App;
        app.TargetFrameRate = 60;
        app.MultiTouchEnabled = false;
        Log.EngineOutputEnabled = false;
    }

    protected override void Start()
    {
        ScreenHelper.Init();
        GameLoadingScene.Create();
        ApplicationQuitReporter.Ensure();
        var panel = privacyPanel ?? GameServices.Engine.Scenes.FindObjectOfType<PrivacyPanel>(includeInactive: true);
        if (panel is null)
        {
            Log.Warning(Tag, "the first scene has no consent panel; going on as if consent was given");
            OnPrivacy(true);
            return;
        }
        panel.CheckPrivacy(OnPrivacy);
    }

    private static void OnPrivacy(bool accepted)
    {
        if (!accepted)
        {
            GameServices.Engine.App.Quit();
            return;
        }
        GameLogin.Instance.LoginForSdk();
        var screen = GameLoadingScene.Instance;
        if (screen is null)
        {
            Log.Error(Tag, "no loading screen: going to the hall without it");
            GameLoadingScene.GoToHall();
            return;
        }
        screen.Show(GameLoadingScene.GoToHall, SwitchSceneData.Login);
    }
}
