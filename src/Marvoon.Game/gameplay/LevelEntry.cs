using Marvoon.Engine;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.levels;
using Marvoon.Game.models;

namespace Marvoon.Game.gameplay;

/// <summary>
/// Starts a level straight from the program (development entry while there is no start-up flow): the game
/// runs on the host's engine, the profile follows won levels, and the game scene opens at the level asked for.
/// </summary>
public static class LevelEntry
{
    private const string Tag = nameof(LevelEntry);

    public static void Start(EngineContext engine, int level, Action<GameController?>? started = null)
    {
        var profile = Profile(engine);
        profile.data.currentLevel = Math.Max(1, level);
        profile.Save();
        Log.Info(Tag, "starting level " + profile.data.currentLevel);
        GameController.GoToGame(started);
    }

    private static UserInfoModel Profile(EngineContext engine)
    {
        GameServices.Engine = engine;
        // The downloader names the folder of downloaded maps (and finishes an install a kill cut short)
        // before any level is read.
        _ = DownloadZip.Instance;
        var profile = UserInfoModel.Instance;
        // The login controller registers the profile's listeners once it exists; without it nobody else does.
        profile.RegisterListener();
        return profile;
    }
}
