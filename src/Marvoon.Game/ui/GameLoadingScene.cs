using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Timing;
using Marvoon.Engine.UI;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.windows;

namespace Marvoon.Game.ui;

/// <summary>
/// The loading screen: one object kept across scene loads that covers the display, performs the scene
/// change (<see cref="GoToHall"/> or <see cref="GoToGame"/>) 0.4 s after it started covering, and
/// uncovers once the new scene is set up. Every scene change of the game goes through it.
/// <para>
/// Status: 2 while covering before the change, 3 while closing, 0 once the uncovering animation ended.
/// The login's change shows the still <see cref="loginBg"/>; every other change plays the covering clip on
/// <see cref="bg"/> and, when closing, the uncovering clip.
/// </para>
/// </summary>
public sealed class GameLoadingScene : Component
{
    private const string Tag = nameof(GameLoadingScene);

    public const string ResourcePath = "Prefabs/game/game_loading";
    public const string ObjectName = "game_loading";
    public const string HallSceneName = "hall_scene";
    public const string CloseClip = "Loading_animation_character_close";
    public const string OpenClip = "Loading_animation_character_open";

    /// <summary>Seconds from the start of covering to the scene change.</summary>
    public const float ShowDelay = 0.4f;

    /// <summary>Seconds from <see cref="Close"/> until the screen is hidden at the latest.</summary>
    public const float CloseDelay = 1f;

    /// <summary>Logged when the closing timer hides the screen: from then on the scene below takes taps.</summary>
    public const string HiddenLog = "Loading Scene ----> hidden";

    public const int StatusCovering = 2;
    public const int StatusClosing = 3;
    public const int StatusClosed = 0;

    private static GameLoadingScene? _instance;

    /// <summary>The animated background of in-game changes (clips <see cref="CloseClip"/> and <see cref="OpenClip"/>).</summary>
    public Animator? bg;

    /// <summary>The still background shown while logging in.</summary>
    public GameObject? loginBg;

    private CanvasGroup? _canvasGroup;

    /// <summary>What runs once the screen covers: normally <see cref="GoToHall"/> or <see cref="GoToGame"/>.</summary>
    public Action? showEndCal;

    private int _status = StatusClosed;
    private TimerHandle? _showTimer;
    private TimerHandle? _closeTimer;

    /// <summary>The live loading screen, or null before the first scene created it.</summary>
    public static GameLoadingScene? Instance => _instance is { IsDestroyed: false } live ? live : null;

    public int status => _status;

    public CanvasGroup? canvasGroup => _canvasGroup;

    /// <summary>True from <see cref="Show"/> until the scene change has run (a second request meanwhile is ignored).</summary>
    public bool IsCovering => _status == StatusCovering && gameObject.activeSelf;

    protected override void Awake()
    {
        _instance = this;
        _canvasGroup = GetComponent<CanvasGroup>();
        GameServices.Engine.Scenes.DontDestroyOnLoad(gameObject);
    }

    /// <summary>
    /// The loading screen, created from its layout when there is none yet (inactive, named
    /// <see cref="ObjectName"/>), with the two BI records around the creation. Null when the layout is missing.
    /// </summary>
    public static GameLoadingScene? Create()
    {
        if (Instance is { } existing) return existing;
        BIClientLog.BI_COMMON(BIEventId.LOGIN_SCENE_BEFORE_LOADING);
        var go = GameServices.Engine.Layouts.Instantiate(ResourcePath);
        if (go is null) return null;
        go.name = ObjectName;
        var screen = go.GetComponent<GameLoadingScene>();
        if (screen is null)
        {
            Log.Error(Tag, ResourcePath + " has no " + Tag);
            go.Destroy();
            return null;
        }
        go.SetActive(false);
        BIClientLog.BI_COMMON(BIEventId.LOGIN_SCENE_AFTER_LOADING);
        return screen;
    }

    /// <summary>Covers the display and runs <paramref name="showEndCallback"/> 0.4 s later (game time, cancellable).</summary>
    public void Show(Action? showEndCallback, SwitchSceneData data)
    {
        gameObject.SetActive(true);
        CancelTimers();
        if (_canvasGroup is not null) _canvasGroup.alpha = 1f;
        if (data.type == LoadingType.login)
        {
            GlobalFunc.CheckAndSetActive(loginBg, true);
            GlobalFunc.CheckAndSetActive(bg?.gameObject, false);
        }
        else
        {
            GlobalFunc.CheckAndSetActive(loginBg, false);
            if (bg is not null)
            {
                bg.gameObject.SetActive(true);
                bg.enabled = true;
                bg.Play(CloseClip);
            }
        }
        showEndCal = showEndCallback;
        _status = StatusCovering;
        _showTimer = GameServices.Engine.Timers.After(ShowDelay, () =>
        {
            _showTimer = null;
            showEndCal?.Invoke();
        }, TimeKind.Game, cancellable: true);
    }

    /// <summary>Uncovers: plays the uncovering clip where the animated background shows, and hides the screen after 1 s at the latest.</summary>
    public void Close()
    {
        _status = StatusClosing;
        if (bg is not null)
        {
            bg.enabled = true;
            // On an inactive background (the login's change) the clip cannot run; the timer below hides the screen.
            if (bg.gameObject.activeInHierarchy) bg.Play(OpenClip, OnOpenAnimationEnd);
        }
        _closeTimer = GameServices.Engine.Timers.After(CloseDelay, () =>
        {
            _closeTimer = null;
            if (!gameObject.activeSelf) return;
            gameObject.SetActive(false);
            Log.Info(Tag, HiddenLog);
        }, TimeKind.Game, cancellable: true);
    }

    /// <summary>The uncovering clip ended: the screen is hidden and the change is announced as finished.</summary>
    public void OnOpenAnimationEnd()
    {
        if (bg is not null) _status = StatusClosed;
        gameObject.SetActive(false);
        Log.Info(Tag, " Loading Scene ----> Close ");
        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_LOADING_FINISH);
    }

    /// <summary>
    /// The change to the hall: push the profile when connected, leave the level, pass through the empty
    /// scene, load the hall, set up its home view, then uncover.
    /// </summary>
    public static void GoToHall()
    {
        if (TCP.IsConnected()) UserInfoModel.Instance.SyncLocalDataToServer();
        ZuConst.IsGaming = false;
        var factory = ViewFactory.Instance;
        factory.RunToEmptyScene(() => factory.LoadScene(HallSceneName, () =>
        {
            var home = GameServices.Engine.Scenes.Find(HallHomeView.ObjectName)?.GetComponent<HallHomeView>();
            if (home is null) Log.Error(Tag, "the hall scene has no " + HallHomeView.ObjectName);
            home?.Init();
            Log.Info(Tag, "the hall is set up");
            ViewHelper.Instance.GameCtrl = null;
            BIClientLog.GAME_ENTER_HALL();
            Instance?.Close();
        }));
    }

    /// <summary>The change into the player's level: pass through the empty scene, load the game scene, start its controller, then uncover.</summary>
    public static void GoToGame()
    {
        ZuConst.IsGaming = true;
        var factory = ViewFactory.Instance;
        factory.RunToEmptyScene(() => factory.LoadScene(GameController.SceneName, () =>
        {
            var controller = GameServices.Engine.Scenes.Find("UICanvas")?.GetComponent<GameController>();
            if (controller is null) Log.Error(Tag, "the game scene has no game controller on \"UICanvas\"");
            else
            {
                ViewHelper.Instance.GameCtrl = controller;
                controller.Init();
            }
            Instance?.Close();
        }));
    }

    /// <summary>
    /// Back to the hall behind the loading screen (what "home" and "close" buttons call); the loading screen is
    /// created first when the game was entered without the start-up flow.
    /// </summary>
    public static void ShowHall() => Change(GoToHall, SwitchSceneData.ToHall);

    /// <summary>Into the player's level behind the loading screen (the hall's start button, "next" and "retry").</summary>
    public static void ShowGame() => Change(GoToGame, SwitchSceneData.ToGame);

    private static void Change(Action change, SwitchSceneData data)
    {
        var screen = Instance ?? Create();
        if (screen is null)
        {
            // Without its layout the change still happens, uncovered.
            change();
            return;
        }
        // A second tap while the screen already covers would load the scene twice.
        if (screen.IsCovering) return;
        screen.Show(change, data);
    }

    private void CancelTimers()
    {
        var timers = GameServices.Engine.Timers;
        if (_showTimer is { } show) timers.Cancel(show);
        if (_closeTimer is { } close) timers.Cancel(close);
        _showTimer = _closeTimer = null;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Forgets the live screen (tests start each case without one).</summary>
    internal static void ResetInstance() => _instance = null;
}
