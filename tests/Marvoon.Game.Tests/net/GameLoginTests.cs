/*
 * Runs the login chain from end to end on doubles: the SDK login yields a user and token, the
 * hello request yields a socket address, and a bind over that socket marks the user as bound.
 * LogInUntilBindIsSent carries a test to the point where the bind has left, and ReplyBind supplies
 * the server's verdict. Other tests stop the chain early with bad hello answers, an expired token
 * or a refused bind, and check what stays undone. Re-login runs through the TCP_LOAD notice and
 * depends on the host's clock, the network state and the token kept from the earlier login.
 */
using System.Text.Json.Nodes;
using Marvoon.Engine.Application;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Net;
using Marvoon.Game.core;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.platform;
using Marvoon.Game.Tests.platform;

namespace Marvoon.Game.Tests.net;

/// <summary>
/// The login on scripted doubles: the platform SDK answers the bridge's login commands, a scripted HTTP
/// client answers hello, and scripted sockets open at the next frame.
/// </summary>
public sealed class GameLoginTests : NetTestBase
{
    private const string Hello = "http://hello.test/hello";
    private readonly ScriptedNetworkServices _net;
    /// <summary>
    /// The responder lambda reads this field when a request arrives, so a test can replace the body
    /// after construction but before logging in.
    /// </summary>
    private string _helloBody = "{\"host\":\"ws://game.test/ws\"}";

    /// <summary>
    /// The login singletons are reset first, since they would otherwise carry over from an earlier
    /// test. The SDK user id is static as well and is put back to 0 by hand.
    /// </summary>
    public GameLoginTests()
    {
        ResetLogin();
        _net = UseScriptedNetwork();
        _net.ScriptedHttp.Responder = url => ScriptedHttpClient.Ok(url, _helloBody);
        SDKBaseInfo.UserInfo.userId = 0;
        SDKBaseInfo.Instance.SetServer(Hello);
        GuestAnswers("tok-1");
    }

    public override void Dispose()
    {
        ResetLogin();
        base.Dispose();
    }

    private static void ResetLogin()
    {
        Singleton<GameLogin>.ResetInstance();
        Singleton<SdkLogin>.ResetInstance();
        Singleton<LayerConfigModel>.ResetInstance();
    }

    /// <summary>
    /// Scripts the SDK's answer to the "login" command. The user id 555 is the SDK's; bind replies
    /// in these tests name user 77, which keeps the two ids distinguishable.
    /// </summary>
    private void GuestAnswers(string token) =>
        Native.Script["login"] = [$"{{\"responseCmd\":\"login_success\",\"userId\":555,\"userName\":\"Guest555\",\"token\":\"{token}\",\"authorCode\":\"code-1\"}}"];

    private ScriptedWebSocket Socket => _net.LastSocket!;

    private List<JsonObject> Frames(ScriptedWebSocket socket) => [.. socket.Sent.Select(t => (JsonObject)JsonEx.Parse(t)!)];

    /// <summary>
    /// Flattens frames to "cmd_action", so the bind appears as "bind_user".
    /// </summary>
    private string[] Commands(ScriptedWebSocket socket) =>
        [.. Frames(socket).Select(f => JsonEx.GetString(f, "cmd") + "_" + JsonEx.GetString(f, "params", "action"))];

    /// <summary>
    /// There is no socket until the hello answer has been processed, hence the null-tolerant
    /// pattern. On return the bind has been sent but not answered, so the user is still unbound.
    /// </summary>
    private void LogInUntilBindIsSent()
    {
        GameLogin.Instance.LoginForSdk();
        Until(() => _net.LastSocket is { } s && Commands(s).Contains("bind_user"), "the bind");
    }

    private void ReplyBind(string result) =>
        Socket.Receive("{\"cmd\":\"bind\",\"result\":{\"action\":\"user\"," + result + "}}");

    /// <summary>
    /// The closing quote is part of the searched text, so counting "login" does not also count
    /// "loginByToken".
    /// </summary>
    private int LoginCommands(string cmd) => Native.Calls.Count(c => c.StartsWith("callSDKFunction(") && c.Contains($"\"cmd\":\"{cmd}\""));

    [Fact]
    public void TheGuestLoginSaysHelloConnectsAndBindsThenReconcilesTheProfile()
    {
        Hear(ZuConst.Event.NOTICE_ON_BINDUSER_FINISH);
        LogInUntilBindIsSent();

        Assert.Equal("tok-1", GameServices.Engine.Credentials.Get(SdkLogin.TokenKey));
        // The token must land in the credential store and leave no copy in the plain preferences.
        Assert.False(GameServices.Engine.Prefs.HasKey(SdkLogin.TokenKey));
        Assert.Equal(Hello + "?user_id=555", _net.ScriptedHttp.Requests.Single().Url);
        Assert.Equal(GameLogin.HelloTimeoutSeconds, _net.ScriptedHttp.Requests.Single().TimeoutSeconds);
        Assert.Equal("ws://game.test/ws", Socket.Url);
        var bind = (JsonObject)Frames(Socket).Single(f => JsonEx.GetString(f, "cmd") == "bind")["params"]!;
        // Compared as a sequence, so the order of the parameters is checked along with their
        // names.
        Assert.Equal(["action", "gameId", "userId", "clientId", "authorCode"], bind.Select(p => p.Key));
        Assert.Equal((555, "code-1"), (JsonEx.GetInt(bind, "userId"), JsonEx.GetString(bind, "authorCode")));
        Assert.Contains("Crash.Configure(and_gg, 1.1.10, 0, 0)", Native.Calls);
        Assert.Contains("Crash.SetUserId(555)", Native.Calls);
        Assert.Contains(Native.Calls, c => c.StartsWith("AF.Init("));
        // The device helper is read once, IMEI first, and both values go to the attribution SDK.
        Assert.Equal(["Device.getIMEI()", "Device.getAndroidId()", "AF.SetAndroidIdData(a1b2c3d4e5f60718)", "AF.SetImeiData()"],
            Native.Calls.Where(c => c.StartsWith("Device.") || c.Contains("IdData(") || c.Contains("ImeiData(")));

        ReplyBind("\"code\":0,\"is_create\":true,\"session_id\":\"s-9\",\"absn\":\"B\",\"user_info\":{\"user_id\":77,\"name\":\"Ann\",\"location_name\":\"NZ\"}");
        Host.Step();
        Assert.True(GameLogin.Instance.HasBindUser);
        var data = UserInfoModel.Instance.data;
        // The profile takes user id 77 from the bind reply, not the 555 that the SDK reported.
        Assert.Equal((77, "Ann", "s-9", "NZ", "B"), (data.userID, data.name, data.sessionID, data.locationName, data.abSN));
        // Because the reply says is_create, today's day number is stored; the next-day return
        // check works from this value.
        Assert.Equal(GlobalFunc.CurrentLocalDays(), GameServices.Engine.Prefs.GetInt(SdkLogin.YesterDayKey));
        Assert.Equal([ZuConst.Event.NOTICE_ON_BINDUSER_FINISH], NoticeNames);
        Assert.Contains("profile_get_game_info", Commands(Socket));
        Assert.Contains("GetGoogleID()", Native.Calls);

        // The ids arrive after the bind, so they are forwarded at once. The device id is sent
        // twice, as deviceId and as uuid.
        SdkNotificationCenter.defaultCenter.dispatchEventLisener(SdkEventType.Get_GOOLEID_SUCCESS, null, "{\"googleId\":\"g-1\",\"deviceId\":\"d-1\"}");
        var save = (JsonObject)Frames(Socket).Single(f => JsonEx.GetString(f, "params", "action") == "save_uuid")["params"]!;
        Assert.Equal(("d-1", "g-1", "d-1"), (JsonEx.GetString(save, "uuid"), JsonEx.GetString(save, "googleId"), JsonEx.GetString(save, "deviceId")));
    }

    [Theory]
    [InlineData("{\"host\":\"wss://far.test:8443/ws\"}", "wss://far.test:8443/ws")]
    [InlineData("{\"ip\":\"10.0.0.1\",\"port\":9000}", "ws://10.0.0.1:9000")]
    [InlineData("{\"host\":\"\",\"ip\":\"10.0.0.1\",\"port\":\"9000\"}", "ws://10.0.0.1:9000")]
    [InlineData("<html>gateway</html>", null)]
    [InlineData("{\"ip\":\"10.0.0.1\"}", null)]
    [InlineData("[\"ws://x\"]", null)]
    public void TheHelloAnswerGivesTheSocketAddressOrEndsTheLoginQuietly(string body, string? address)
    {
        _helloBody = body;
        using var log = Log.Capture();
        GameLogin.Instance.LoginForSdk();
        Until(() => _net.ScriptedHttp.Requests.Count == 1 && _net.ScriptedHttp.Requests[0].IsDone, "the hello answer");
        Host.Step(2);
        // With no address no socket is created, so the null-conditional read gives null and
        // matches the expected value.
        Assert.Equal(address, _net.LastSocket?.Url);
        if (address is null) Assert.True(log.Contains("直接登录", LogLevel.Warning));
    }

    /// <summary>
    /// Status 0 stands for a refused request with no response at all. It is reported in the hello
    /// log as 404, while a real 500 is reported as itself.
    /// </summary>
    [Theory]
    [InlineData(500, "rep isFail")]
    [InlineData(0, "rep is null")]
    public void AFailedOrMissingHelloAnswerPlaysOnLocalData(int status, string logged)
    {
        _net.ScriptedHttp.Responder = url => status == 0 ? ScriptedHttpClient.Refused(url) : ScriptedHttpClient.Status(url, status);
        using var log = Log.Capture();
        GameLogin.Instance.LoginForSdk();
        Until(() => _net.ScriptedHttp.Requests.Count == 1 && _net.ScriptedHttp.Requests[0].IsDone, "the hello answer");
        // Without a usable answer no connection may be attempted.
        Assert.Empty(_net.Sockets);
        Assert.True(log.Contains(logged));
        var (_, hello) = Native.BiLogs.Single(b => b.Id == Marvoon.Game.analytics.BIEventId.GAME_HELLO);
        Assert.Contains(status == 0 ? "404" : "500", hello);
    }

    [Fact]
    public void ABindReplyWithACodeClosesTheChannelAndLeavesTheUserUnbound()
    {
        LogInUntilBindIsSent();
        // The reply names a user despite its error code; that id must not reach the profile, which
        // stays at 0.
        ReplyBind("\"code\":3,\"user_info\":{\"user_id\":77}");
        Host.Step();
        Assert.False(GameLogin.Instance.HasBindUser);
        Assert.True(Socket.ClosedByGame);
        Assert.Equal(0, UserInfoModel.Instance.data.userID);
    }

    /// <summary>
    /// The three ways a live connection ends in the test below: a close by the server, a transport
    /// error, and a server reply whose code ends the session.
    /// </summary>
    public enum ConnectionEnd { ServerClosed, SocketError, SessionEnded }

    [Theory]
    [InlineData(ConnectionEnd.ServerClosed)]
    [InlineData(ConnectionEnd.SocketError)]
    [InlineData(ConnectionEnd.SessionEnded)]
    public void AClosedConnectionUnbindsTheUserSoARedPaperSyncWaitsForTheBindOfTheReLogin(ConnectionEnd end)
    {
        const string bound = "\"code\":0,\"user_info\":{\"user_id\":77}";
        var prefs = GameServices.Engine.Prefs;
        LogInUntilBindIsSent();
        ReplyBind(bound);
        Host.Step();
        Assert.True(UserInfoModel.Instance.IsUserBound());
        var first = Socket;

        switch (end)
        {
            case ConnectionEnd.ServerClosed: first.ServerClose(1006, "gone"); break;
            case ConnectionEnd.SocketError: first.Fail("connection reset"); break;
            // The ending arrives inside an ordinary level reply: the code 500001 is what unbinds
            // the user, although the socket itself has reported no close.
            case ConnectionEnd.SessionEnded: first.Receive("{\"cmd\":\"level\",\"result\":{\"action\":\"set_level\",\"code\":500001}}"); break;
        }
        Host.Step();
        Assert.False(GameLogin.Instance.HasBindUser);
        // Checked separately from HasBindUser because the profile model asks through its own
        // delegate, and the two must agree.
        Assert.False(UserInfoModel.Instance.IsUserBound());

        // A red paper opened on the local path meanwhile is kept for the next bind, not sent into the closed socket.
        Marvoon.Game.redpaper.RedPaperConfigModel.Instance.SyncLocalOpen(6.01f, 1);
        // The opening is written to the store instead of being sent, so it waits there for a later
        // bind.
        Assert.NotEqual("", prefs.GetString(Marvoon.Game.redpaper.RedPaperConfigModel.PendingSyncKey));
        Assert.DoesNotContain("redenvelope_sync", Commands(first));

        // The first login stored a token, so the re-login goes by token; it is given the same
        // scripted answer as the guest login.
        Native.Script["loginByToken"] = Native.Script["login"];
        // One second past the spacing, as a notice that came sooner would be ignored.
        Host.Engine.Clock.Advance((float)GameLogin.ReloginSpacing + 1f);
        EventManager.Instance.DispatchNotice(TCP.TCP_LOAD);
        // The old socket also has a bind in its history, so the condition must first establish
        // that a new socket exists.
        Until(() => _net.LastSocket != first && Commands(Socket).Contains("bind_user"), "the bind of the re-login");
        Assert.False(GameLogin.Instance.HasBindUser);
        ReplyBind(bound);
        Host.Step();

        Assert.True(GameLogin.Instance.HasBindUser);
        // The bind itself releases the waiting sync. No further call is made by the test.
        Assert.Contains("redenvelope_sync", Commands(Socket));
        // Kept until the server's answer settles it.
        Socket.Receive("{\"cmd\":\"redenvelope\",\"result\":{\"action\":\"sync\",\"code\":0,\"status\":true,\"qqq\":6.01,\"total\":1}}");
        Host.Step();
        // The pending record is cleared by the server's successful answer, not by the sending, so
        // a connection lost in between would leave it in place.
        Assert.Equal("", prefs.GetString(Marvoon.Game.redpaper.RedPaperConfigModel.PendingSyncKey));
    }

    /// <summary>
    /// The failed token login does not fall back to a guest login within the same call. It erases
    /// the token, and the second call, finding none, logs in as guest and stores the new one.
    /// </summary>
    [Fact]
    public void AStoredTokenLogsInByTokenAndAnExpiredOneLetsTheNextTryLogInAsGuest()
    {
        GameServices.Engine.Credentials.Set(SdkLogin.TokenKey, "old-token");
        Native.Script["loginByToken"] = ["{\"responseCmd\":\"login_fail\",\"info\":\"TOKEN_EXPIRED_ERROR\"}"];
        GameLogin.Instance.LoginForSdk();
        Assert.Equal((1, 0), (LoginCommands("loginByToken"), LoginCommands("login")));
        Assert.Equal("", GameServices.Engine.Credentials.Get(SdkLogin.TokenKey));
        Assert.Empty(_net.ScriptedHttp.Requests);

        GameLogin.Instance.LoginForSdk();
        Assert.Equal((1, 1), (LoginCommands("loginByToken"), LoginCommands("login")));
        Assert.Contains(Native.Calls, c => c.Contains("\"cmd\":\"login\"") && c.Contains("\"loginType\":\"guest\""));
        Assert.Equal("tok-1", GameServices.Engine.Credentials.Get(SdkLogin.TokenKey));
    }

    [Fact]
    public void ATokenLeftInThePlainStoreMovesOnceToTheProtectedStorage()
    {
        var prefs = GameServices.Engine.Prefs;
        prefs.SetString(SdkLogin.TokenKey, "plain-token");
        // An empty script means the SDK gives no answer, so the token seen afterwards is the moved
        // one and not one renewed by a successful login.
        Native.Script["loginByToken"] = [];
        GameLogin.Instance.LoginForSdk();
        Assert.False(prefs.HasKey(SdkLogin.TokenKey));
        Assert.Equal("plain-token", GameServices.Engine.Credentials.Get(SdkLogin.TokenKey));
        Assert.Contains(Native.Calls, c => c.Contains("\"cmd\":\"loginByToken\"") && c.Contains("plain-token"));
    }

    /// <summary>
    /// The stored value is a day number, with 0 meaning already counted and a missing key meaning
    /// the account is not new. With today as day 100, a stored 99 counts and a stored 98 does not.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]  // the account is not new
    [InlineData(0, 0)]   // already counted
    [InlineData(1, 1)]   // made yesterday: counted once
    [InlineData(2, 0)]   // made two days ago
    public void TheLoginTheDayAfterANewAccountCountsOnceAsANextDayReturn(int daysAgo, int counted)
    {
        var prefs = GameServices.Engine.Prefs;
        var today = GlobalFunc.CurrentLocalDays();
        if (daysAgo == 0) prefs.SetInt(SdkLogin.YesterDayKey, 0);
        else if (daysAgo > 0) prefs.SetInt(SdkLogin.YesterDayKey, today - daysAgo);
        // Logging in twice on the same day shows that the return is counted once: the first login
        // sets the stored day to 0, which the second one finds.
        GameLogin.Instance.LoginForSdk();
        GameLogin.Instance.LoginForSdk();
        Assert.Equal(counted, Native.Calls.Count(c => c == "SendOperatingLog(TomorrowLogin)"));
        if (counted > 0) Assert.Equal(0, prefs.GetInt(SdkLogin.YesterDayKey, -1));
    }

    /// <summary>
    /// Trace from the first accepted try: a second notice at once and one 9.5 seconds later are
    /// ignored, and at 10.5 seconds the missing network blocks it. When the network returns with no
    /// more time passed, the login runs, so the blocked try did not restart the spacing.
    /// </summary>
    [Fact]
    public void TcpLoadLogsInAgainAtMostOncePerTenSecondsAndOnlyWhileReachable()
    {
        var login = GameLogin.Instance;
        var clock = Host.Engine.Clock;
        clock.Advance(30);
        EventManager.Instance.DispatchNotice(TCP.TCP_LOAD);
        EventManager.Instance.DispatchNotice(TCP.TCP_LOAD);
        // Both commands are added up because the first login goes as guest and stores a token,
        // which makes the next one go by token.
        Assert.Equal(1, LoginCommands("login") + LoginCommands("loginByToken"));

        clock.Advance(9.5f);
        EventManager.Instance.DispatchNotice(TCP.TCP_LOAD);
        Assert.Equal(1, LoginCommands("login") + LoginCommands("loginByToken"));

        ((AppServices)Host.Engine.App).ForcedReachability = NetworkReachability.NotReachable;
        clock.Advance(1f);
        EventManager.Instance.DispatchNotice(TCP.TCP_LOAD);
        Assert.Equal(1, LoginCommands("login") + LoginCommands("loginByToken"));

        ((AppServices)Host.Engine.App).ForcedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        EventManager.Instance.DispatchNotice(TCP.TCP_LOAD);
        Assert.Equal(2, LoginCommands("login") + LoginCommands("loginByToken"));
        // The time of the last accepted try has moved on from the first one at 30 seconds to the
        // latest.
        Assert.True(login.lastReloadTime > 40);
    }

    /// <summary>
    /// The bind has been sent but not answered. Sending it is not enough: the ids may go out just
    /// after the server has confirmed the user.
    /// </summary>
    [Fact]
    public void TheAdvertisingIdIsNotSentBeforeTheFirstBind()
    {
        LogInUntilBindIsSent();
        SdkNotificationCenter.defaultCenter.dispatchEventLisener(SdkEventType.Get_GOOLEID_SUCCESS, null, "{\"googleId\":\"g-1\",\"deviceId\":\"d-1\"}");
        Assert.DoesNotContain("profile_save_uuid", Commands(Socket));
    }
}
