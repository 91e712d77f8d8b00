using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.ui;

namespace Marvoon.Game.gameplay;

/// <summary>
/// Starts the level once the game scene has loaded: canvas and camera for the windows, the music, the level
/// model (whose announcement the board, created with the scene, already listens for) and the interface.
/// A level that cannot be laid out shows a message instead of an empty board.
/// </summary>
public sealed class GameController : Component
{
    private const string Tag = nameof(GameController);

    public const string SceneName = "game_scene";

    public GameSceneView? sceneView;
    public ChessBoard? chessBoard;

    /// <summary>Shown instead of the interface when the level cannot start.</summary>
    public GameObject? levelErrorNode;

    public LevelInitResult LastStart { get; private set; }

    public const string LevelErrorText = "This level cannot be loaded. Please try again later.";

    /// <summary>Loads the game scene and starts the player's current level in it.</summary>
    public static void GoToGame(Action<GameController?>? started = null)
    {
        ViewFactory.Instance.LoadScene<GameController>(SceneName, controller =>
        {
            if (controller is null) Log.Error(Tag, "the game scene has no game controller");
            controller?.Init();
            started?.Invoke(controller);
        });
    }

    public void Init() => Init(new GameLevelSource(() => UserInfoModel.Instance.data.currentLevel));

    /// <summary>Starts the level that <paramref name="levels"/> gives (the game's catalogue, or a tool's own levels).</summary>
    public void Init(ILevelSource levels)
    {
        var canvas = GetComponent<Canvas>();
        // Lay the interface out for the screen now: guides place their hands and lift buttons from it at once.
        canvas?.FitToScreen(Engine.RenderBackend.ScreenSize);
        ViewHelper.Instance.UICanvas = canvas;
        ViewHelper.Instance.GameCtrl = this;
        ZuConst.IsGaming = true;
        WindowTaskHelper.ClearAllTask();
        GameSetting.Instance.init();
        GameSetting.Instance.replaceClip(GameSetting.GameMusic);

        LastStart = LevelManager.Init(levels);
        if (LastStart != LevelInitResult.Ready)
        {
            ShowStartFailure(LastStart);
            return;
        }
        GlobalFunc.CheckAndSetActive(levelErrorNode, false);
        sceneView?.Init();
        UserInfoModel.Instance.data.reviveTimes = 0;
    }

    // There is no hall to return to yet: the scene stays empty and says why.
    private void ShowStartFailure(LevelInitResult why)
    {
        Log.Error(Tag, "level " + UserInfoModel.Instance.data.currentLevel + " cannot start: " + why);
        GlobalFunc.CheckAndSetActive(sceneView, false);
        GlobalFunc.CheckAndSetActive(levelErrorNode, true);
        ViewHelper.Instance.PopupWindow<WordTipWindow>(LevelErrorText);
    }
}
