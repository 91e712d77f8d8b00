using System.Globalization;
using System.Text.Json.Nodes;
using Marvoon.Engine.Application;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Net;
using Marvoon.Game.ads;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.platform;
using Marvoon.Game.redpaper;
using Marvoon.Game.ui;

namespace Marvoon.Game.net;

/// <summary>
/// Drives the login after the platform login: the hello request for the socket address, the socket, the
/// bind of the platform user to the game account, and a re-login when the server refuses or a command
/// could not go out. Every failure ends the sequence quietly and the game plays on local data.
/// <para>
/// Its creation lets the models register their listeners in a fixed order (profile, layered configuration,
/// red paper, ads, interstitials), so their replies are routed before anything is sent.
/// </para>
/// </summary>
public sealed class GameLogin : Singleton<GameLogin>
{
    private const string Tag = "GameLogin";

    public const string BIND_USER = "bind_user";
    public const string PROFILE_SAVE_UUID = "profile_save_uuid";

    /// <summary>Connect time-out of the hello request is the HTTP client's own (5 s); this bounds the whole request.</summary>
    public const double HelloTimeoutSeconds = 10;

    /// <summary>Real seconds that must pass between two re-logins.</summary>
    public const double ReloginSpacing = 10;

    public const int SocketOpenBiId = 99990050;

    /// <summary>
    /// True once a bind reply with code 0 arrived, until that connection closes: a bind belongs to its
    /// socket, so a new connection is unbound until its own bind reply.
    /// </summary>
    public bool HasBindUser;

    /// <summary>True after the first successful platform login.</summary>
    public bool isGetInfoList;

    /// <summary>Real-time seconds of the last re-login.</summary>
    public double lastReloadTime;

    private IHttpRequest? _hello;

    public GameLogin()
    {
        BIClientLog.GAME_SHELL_INIT();
        TCP.registerMessage(BIND_USER, OnBindUser, this);
        TCP.registerMessage(TCP.TCP_OPENED, _ => OnSocketOpen(), this);
        TCP.registerMessage(TCP.TCP_LOAD, _ => OnTcpLoad(), this);
        TCP.registerMessage(TCP.TCP_ERROR, _ => Log.Info(Tag, "Test Login OnTcpError  直接登录);"), this);
        TCP.registerMessage(ZuConst.Event.NOTICE_CONNECTON_CLOSE, _ => Unbind("the connection closed"), this);
        SdkNotificationCenter.defaultCenter.addEventLisener(SdkEventType.Get_GOOLEID_SUCCESS, this, OnGoogleIdSuccess);

        var profile = UserInfoModel.Instance;
        profile.RegisterListener();
        profile.IsUserBound = () => HasBindUser;
        profile.ReturnToHall = static () =>
        {
            GameSetting.Instance.fadeOutClip();
            GameLoadingScene.ShowHall();
        };
        LayerConfigModel.Instance.RegisterListener();
        RedPaperConfigModel.Instance.RegisterListener();
        AdsConfigModel.Instance.RegisterListener();
        InsertAdConfigModel.Instance.RegisterListener();
        // The downloader names the folder of downloaded maps (and finishes an install a kill cut short)
        // before any level is read.
        _ = DownloadZip.Instance;
        LevelConfigModel.Instance.Init();
        HasBindUser = false;
    }

    /// <summary>Starts (or restarts) the whole sequence with the platform login.</summary>
    public void LoginForSdk() => SdkLogin.Instance.Login(OnSdkLoginSuccess, OnSdkLoginFail);

    private void OnSdkLoginSuccess(JsonObject result)
    {
        BIClientLog.GAME_LOGIN_SUCCESS();
        Log.Info(Tag, "Test Login OnSdkLoginSuccess");
        NativePlatform.Current.CrashReporter.SetUserId(UserIdText());
        SendHello();
        if (!isGetInfoList)
        {
            SDKInterface.GetPayList();
            isGetInfoList = true;
        }
    }

    private static void OnSdkLoginFail(JsonObject result)
    {
    }

    private void SendHello()
    {
        var hello = SDKBaseInfo.Instance.GetServer();
        if (string.IsNullOrEmpty(hello))
        {
            Log.Info(Tag, "no game-info endpoint is set: playing on local data (直接登录)");
            return;
        }
        _hello?.Cancel();
        var url = hello + (hello.Contains('?') ? "&" : "?") + "user_id=" + UserIdText();
        _hello = GameServices.Engine.Net.Http.Get(url, HelloTimeoutSeconds, OnHello);
    }

    private void OnHello(HttpResult rep)
    {
        _hello = null;
        if (rep.Cancelled) return;
        if (!rep.HasResponse)
        {
            BIClientLog.GAME_HELLO(false, 404);
            Log.Info(Tag, "Test Login OnHelloSuccess rep is null 直接登录);");
            return;
        }
        BIClientLog.GAME_HELLO(rep.IsSuccess, rep.Status);
        if (!rep.IsSuccess)
        {
            Log.Info(Tag, "Test Login OnHelloSuccess rep isFail 直接登录);");
            return;
        }
        var address = SocketAddress(rep.Text);
        if (address is null) return;
        Log.Info(Tag, "Test Login OnHelloSuccess rep.IsSuccess TCP.Connect();" + address);
        // Connect drops an old connection without a notice; the new one is bound only by its own reply.
        Unbind("a new connection opens");
        TCP.Connect(address);
    }

    /// <summary>
    /// "host" verbatim, else "ws://" + "ip" + ":" + "port"; null (logged) for an answer that is not a JSON
    /// object or names neither, which would otherwise make the socket try "ws://:".
    /// </summary>
    public static string? SocketAddress(string body)
    {
        if (!JsonEx.TryParse(body, out var node) || node is not JsonObject answer)
        {
            Log.Warning(Tag, "the hello answer is not a JSON object: playing on local data (直接登录)");
            return null;
        }
        var host = JsonEx.GetString(answer, "host");
        if (host.Length > 0) return host;
        var ip = JsonEx.GetString(answer, "ip");
        var port = JsonEx.GetString(answer, "port");
        if (ip.Length > 0 && port.Length > 0) return "ws://" + ip + ":" + port;
        Log.Warning(Tag, "the hello answer has neither \"host\" nor \"ip\" and \"port\": playing on local data (直接登录)");
        return null;
    }

    private void OnSocketOpen()
    {
        SDKInterface.sendBiLog(SocketOpenBiId, null);
        Log.Info(Tag, "Test Login OnSocketOpen To Send BindUser");
        BindUser(0, null);
    }

    /// <summary>Sends "bind_user" for the platform user; the reply comes back under "bind_user".</summary>
    public void BindUser(int game_userId, string? sessionId)
    {
        var prefs = GameServices.Engine.Prefs;
        var parameters = new JsonObject
        {
            ["userId"] = SDKBaseInfo.UserInfo.userId,
            ["gameId"] = SDKBaseInfo.SystemInfo.appId,
            ["clientId"] = SDKBaseInfo.SystemInfo.clientId,
            ["authorCode"] = SDKBaseInfo.UserInfo.authorCode,
        };
        if (game_userId != 0) parameters["old_user_id"] = game_userId;
        if (!string.IsNullOrEmpty(sessionId)) parameters["old_session_id"] = sessionId;
        var snsId = prefs.GetString(ZuConst.KEY_SNS_ID);
        var type = "";
        if (snsId.Length > 0)
        {
            type = prefs.GetString(ZuConst.KEY_PLATFORM_TYPE);
            parameters["snsId"] = snsId;
            parameters["type"] = type;
        }
        Log.Info(Tag, "Test Login  BindUser snsId : " + snsId + "  type : " + type + "  userId : " + UserIdText()
                      + "old user id : " + game_userId.ToString(CultureInfo.InvariantCulture));
        NetworkManager.Instance.Request(BIND_USER, parameters);
    }

    private void OnBindUser(object? msg)
    {
        var result = JsonEx.Get(msg as JsonNode, "result");
        var code = JsonEx.GetInt(result, "code");
        if (code != 0)
        {
            Log.Info(Tag, "Test Login BindUser is fail: code ----> " + code.ToString(CultureInfo.InvariantCulture));
            TCP.Close();
            return;
        }
        HasBindUser = true;
        Log.Info(Tag, "Test Login BindUser is Success");
        var profile = UserInfoModel.Instance;
        profile.Parse(result);
        var data = profile.data;
        data.name = JsonEx.GetString(result, "user_info", "name");
        data.userID = JsonEx.GetInt(result, "user_info", "user_id");
        data.sessionID = JsonEx.GetString(result, "session_id");
        data.locationName = JsonEx.GetString(result, "user_info", "location_name");
        var absn = JsonEx.GetString(result, "absn");
        if (absn.Length > 0) data.abSN = absn;
        profile.Save();

        var isCreate = JsonEx.GetBool(result, "is_create");
        var platformUser = SDKBaseInfo.UserInfo.userId;
        if (isCreate)
        {
            AFClientLog.AF_REGISTRATION(platformUser);
            var prefs = GameServices.Engine.Prefs;
            prefs.SetInt(SdkLogin.YesterDayKey, GlobalFunc.CurrentLocalDays());
            prefs.Save();
        }
        else
        {
            AFClientLog.AF_LOGIN(platformUser);
        }
        BIClientLog.GAME_BIND_USER(isCreate, data.locationName);
        NativePlatform.Current.CrashReporter.SetUserId(UserIdText());
        var afId = NativePlatform.Current.Attribution.GetAppsFlyerId();
        if (string.IsNullOrEmpty(afId))
        {
            Log.Error(Tag, "AF_ID is NULL");
        }
        else
        {
            BIClientLog.BINDAFID(afId);
            BIClientLog.BINDGAAFID(afId);
        }
        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_ON_BINDUSER_FINISH);
        SDKInterface.GetGoogleID();
    }

    private void OnGoogleIdSuccess(SdkNotification notice)
    {
        try
        {
            if (UserInfoModel.Instance.data.userID == 0 || notice.UserInfo is not string text || text.Length == 0) return;
            var payload = JsonEx.Parse(text);
            var googleId = JsonEx.GetString(payload, "googleId");
            var deviceId = JsonEx.GetString(payload, "deviceId");
            BIClientLog.BI_COMMON(BIEventId.GOOGLE_ID_RECEIVED, googleId);
            NetworkManager.Instance.Request(PROFILE_SAVE_UUID,
                new JsonObject { ["uuid"] = deviceId, ["googleId"] = googleId, ["deviceId"] = deviceId },
                _ => BIClientLog.BI_COMMON(BIEventId.GOOGLE_ID_SAVED, googleId));
        }
        catch (Exception e)
        {
            Log.Error(Tag, "GetGoogleIdSuccess error" + e.Message);
        }
    }

    // While unbound the models keep or skip what needs the account (the red-paper sync is kept and sent after
    // the next bind) instead of sending it into a closed connection, where it would be lost.
    private void Unbind(string reason)
    {
        if (!HasBindUser) return;
        HasBindUser = false;
        Log.Info(Tag, "the user is no longer bound: " + reason);
    }

    // A command could not go out, or the server asked for a new login: log in again, at most once per
    // 10 s of real time and only while the network is reachable.
    private void OnTcpLoad()
    {
        var engine = GameServices.Engine;
        if (engine.App.Reachability == NetworkReachability.NotReachable) return;
        var now = engine.Clock.RealtimeAsDouble;
        if (now - lastReloadTime <= ReloginSpacing) return;
        lastReloadTime = now;
        Log.Info(Tag, "re-login after tcp_load");
        LoginForSdk();
    }

    private static string UserIdText() => SDKBaseInfo.UserInfo.userId.ToString(CultureInfo.InvariantCulture);
}
