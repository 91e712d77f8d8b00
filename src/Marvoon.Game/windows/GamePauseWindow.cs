using Marvoon.Game.core;

namespace Marvoon.Game.windows;

/// <summary>
/// The setting window inside a level (its switches, help, rate, the pages, the info ad at the in-level
/// position), with the two ways out of the level, retry and home, each through an interstitial exit.
/// Close goes back to the board.
/// </summary>
public sealed class GamePauseWindow : HallSettingWindow
{
    public static new string resourceFile = "Prefabs/game/game_pause_window";

    private InsertAdExit? _exit;

    public InsertAdExit Exit => _exit ??= new InsertAdExit(this);

    public override void OnClose()
    {
        _exit?.Cancel();
        base.OnClose();
    }

    public void OnClickHomeBtn() => Exit.Leave(ZuConst.ADPos.PauseBackHomeInsert, "setting_home", () => LevelExits.ToHall(this));

    public void OnClickRetryBtn() => Exit.Leave(ZuConst.ADPos.PauseRetryInsert, "setting_retry", () => LevelExits.ToGame(this));
}
