using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// Where the exits of the level windows lead: the hall, or the game scene with the profile's current level
/// (the next level after a win, the same one after a loss). The music fades out, the loading screen covers
/// the change, and the window that asked closes.
/// </summary>
public static class LevelExits
{
    public static void ToHall(BaseWindow window)
    {
        GameSetting.Instance.fadeOutClip();
        GameLoadingScene.ShowHall();
        window.Close();
    }

    public static void ToGame(BaseWindow window)
    {
        GameSetting.Instance.fadeOutClip();
        GameLoadingScene.ShowGame();
        window.Close();
    }
}
