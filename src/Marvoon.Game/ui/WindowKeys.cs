using Marvoon.Engine;
using Marvoon.Engine.Input;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.gameplay;

namespace Marvoon.Game.ui;

/// <summary>
/// The keyboard's way through the windows, pressing the buttons a player would tap, so every window leaves
/// by its own exit: Escape presses the top window's close button (or, in a level without a window, the
/// pause button); Enter presses the top window's main button. A key does nothing a tap could not do: a
/// button that is hidden or not interactable is not pressed. H switches the high-contrast setting.
/// </summary>
public sealed class WindowKeys : Component
{
    /// <summary>The close buttons of the window layouts.</summary>
    public static readonly string[] CloseButtons = ["btnClose", "closeBtn"];

    /// <summary>The main buttons of the window layouts, in order of preference: the first shown one is pressed.</summary>
    public static readonly string[] MainButtons = ["btnPlay", "btnResume", "btnRetry", "btnAd", "btnGray", "btnOk", "btnContinue", "rateBtn"];

    private readonly List<BaseWindow> _windows = [];
    private readonly List<Button> _buttons = [];

    /// <summary>Adds the keys to a persistent object, so they work in every scene.</summary>
    public static void Install(EngineContext engine)
    {
        var go = new GameObject(nameof(WindowKeys));
        engine.Scenes.ActiveScene.Add(go);
        engine.Scenes.DontDestroyOnLoad(go);
        go.AddComponent<WindowKeys>();
    }

    protected override void Update()
    {
        var keys = Engine.Keys;
        if (keys.GetKeyDown(GameKey.Escape)) Escape();
        else if (keys.GetKeyDown(GameKey.Enter)) Enter();
        if (keys.GetKeyDown(GameKey.Contrast)) ToggleContrast();
    }

    /// <summary>Switches the high-contrast setting, keeps it, and retints the covered tiles of the board in play.</summary>
    public void ToggleContrast() => SwitchContrast(Engine);

    /// <summary>The one high-contrast switch, shared by the H key and the setting window's switch.</summary>
    public static void SwitchContrast(EngineContext engine)
    {
        var setting = GameSetting.Instance;
        setting.isHighContrast = !setting.isHighContrast;
        setting.save();
        if (engine.Scenes.FindObjectOfType<Marvoon.Game.windows.HallSettingWindow>() is { IsShow: true } window) window.RefreshIcons();
        if (engine.Scenes.FindObjectOfType<ChessBoard>() is { } board)
            foreach (var shape in board.allShapesDic.Values) shape.UpdateLockState();
    }

    private void Escape()
    {
        if (TopWindow() is { } window)
        {
            Press(window, CloseButtons);
            return;
        }
        Engine.Scenes.FindObjectOfType<GameSceneView>()?.OnClickPauseBtn();
    }

    private void Enter()
    {
        if (TopWindow() is { } window) Press(window, MainButtons);
    }

    /// <summary>The shown window drawn last, that is the one on top.</summary>
    private BaseWindow? TopWindow()
    {
        if (BaseWindow.topWindow is { IsShow: true } top && top.gameObject.activeInHierarchy && !top.IsDestroyed) return top;
        _windows.Clear();
        Engine.Scenes.FindObjectsOfType(_windows);
        for (var i = _windows.Count - 1; i >= 0; i--)
        {
            if (_windows[i].IsShow && !_windows[i].IsDestroyed) return _windows[i];
        }
        return null;
    }

    private void Press(BaseWindow window, string[] names)
    {
        _buttons.Clear();
        window.gameObject.GetComponentsInChildren(_buttons);
        foreach (var name in names)
        {
            foreach (var button in _buttons)
            {
                if (button.gameObject.name != name || !button.gameObject.activeInHierarchy || !button.IsInteractable()) continue;
                button.onClick.Invoke();
                return;
            }
        }
    }
}
