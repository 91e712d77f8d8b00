using Marvoon.Engine.Logging;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.ui;

namespace Marvoon.Game.net;

/// <summary>
/// Drives the login after the platform login: hello, connect, bind, and the re-login on server refusals.
/// Its creation lets the models register their listeners in a fixed order, so that their replies are
/// routed before anything is sent.
/// </summary>
public sealed class GameLogin : Singleton<GameLogin>
{
    private const string Tag = "GameLogin";

    /// <summary>True once a bind reply with code 0 arrived.</summary>
    public bool HasBindUser;

    public GameLogin()
    {
        BIClientLog.GAME_SHELL_INIT();
        var profile = UserInfoModel.Instance;
        profile.RegisterListener();
        profile.IsUserBound = () => HasBindUser;
        profile.ReturnToHall = static () =>
        {
            GameSetting.Instance.fadeOutClip();
            GameLoadingScene.ShowHall();
        };
        LayerConfigModel.Instance.RegisterListener();
        // The downloader names the folder of downloaded maps (and finishes an install a kill cut short)
        // before any level is read.
        _ = DownloadZip.Instance;
        LevelConfigModel.Instance.Init();
        HasBindUser = false;
    }

    /// <summary>Starts (or restarts) the whole login sequence.</summary>
    public void LoginForSdk() => Log.Info(Tag, "LoginForSdk: the platform login is not wired in yet; playing on local data (直接登录)");
}
