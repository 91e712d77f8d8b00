using Marvoon.Engine.Logging;
using Marvoon.Game.gameplay;
using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// Where the exits of the level windows lead: the hall, or the game scene with the profile's current level
/// (the next level after a win, the same one after a loss). The music fades out, the scene changes, and the
/// window that asked closes.
/// </summary>
public static class LevelExits
{
    private const string Tag = nameof(LevelExits);

    public static void ToHall(BaseWindow window)
    {
        GameSetting.Instance.fadeOutClip();
        // The hall is not part of the game yet: home leads back into the level the player has reached.
        Log.Info(Tag, "home: the hall is not available, the level the player has reached opens");
        GameController.GoToGame();
        window.Close();
    }

    public static void ToGame(BaseWindow window)
    {
        GameSetting.Instance.fadeOutClip();
        GameController.GoToGame();
        window.Close();
    }
}
