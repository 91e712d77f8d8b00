using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marvoon.Desktop.Ads;
using Marvoon.Engine;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.platform;

namespace Marvoon.Desktop.Sdk;

/// <summary>
/// The platform SDK of the desktop: it takes the same JSON commands and named calls as the phone
/// SDK and answers the same way, with JSON that is URL-encoded, then base64-encoded, sent to the
/// bridge object's response method on the main thread. With a game server configured, login goes
/// through its account service (the install's account, a login token, a one-time code the server
/// checks at the bind); without one, or while it cannot be reached, it is a guest account kept for
/// this installation. BI records go to the <see cref="BiInbox"/>; ad calls go to the desktop ad
/// network (<see cref="DesktopAdNetwork"/>), which answers as the phone's ad SDK does.
/// </summary>
public sealed class DesktopPlatformSdk : INativeSdkHelper
{
    public const string GuestLoginType = "guest";
    public const string TokenExpired = "TOKEN_EXPIRED_ERROR";
    public const string LoginTypeUnsupported = "LOGIN_TYPE_UNSUPPORTED";
    private const string Tag = "DesktopSdk";

    private readonly DesktopInstall install;
    private readonly BiInbox inbox;
    private readonly EngineContext engine;
    private readonly AccountService? accounts;

    public DesktopPlatformSdk(DesktopInstall install, BiInbox inbox, EngineContext engine, DesktopAdSettings? ads = null, AccountService? accounts = null)
    {
        this.install = install;
        this.inbox = inbox;
        this.engine = engine;
        this.accounts = accounts;
        Ads = new DesktopAdNetwork(engine, ads ?? DesktopAdSettings.Default, Respond);
    }

    /// <summary>The ad mediation behind the ad calls.</summary>
    public DesktopAdNetwork Ads { get; }

    public void callSDKFunction(string json)
    {
        JsonObject? command;
        try
        {
            command = JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
            command = null;
        }
        var cmd = Text(command?["cmd"]);
        switch (cmd)
        {
            case "login":
                Ads.EnsureStarted();
                Login(Text(command!["loginType"]));
                break;
            case "loginByToken":
                Ads.EnsureStarted();
                LoginByToken(Text(command!["token"]));
                break;
            default:
                Log.Warning(Tag, "callSDKFunction: unknown command " + SdkJson.Shorten(command is null ? "(not a JSON object)" : cmd, 128));
                break;
        }
    }

    public void sendBiLog(int evtId, string? json) => inbox.Write(evtId, json);

    public void SendOperatingLog(string evtName) => inbox.Write(evtName, null);

    public void SendOperatingLog(string evtName, string json) => inbox.Write(evtName, json);

    public void GetGoogleID() => Respond(new JsonObject
    {
        ["responseCmd"] = "get_googleId_success",
        ["googleId"] = install.AdvertisingId,
        ["deviceId"] = install.DeviceId,
    });

    public void ReInitAdSdk() => Ads.ReInit();

    public void LoadRewardAd(string rewardId) => Ads.Load(AdKind.Reward);

    public void PlayRewardedVideo() => Ads.PlayReward();

    public void LoadInterstitialAd(string interstitialId) => Ads.Load(AdKind.Interstitial);

    public void PlayInterstitialVideo() => Ads.PlayInterstitial();

    public void LoadBanner(int sizeType, string bannerId) => Ads.Load(AdKind.Banner);

    public void ShowBannerVideo(string position) => Ads.ShowBanner(position);

    public void HideBannerVideo() => Ads.HideBanner();

    public void LoadNativeFeed(float x, float y, float width, float height, bool showAfterLoad, string nativeFeedId) =>
        Ads.LoadNativeFeed(x, y, width, height, showAfterLoad);

    public void ShowNativeFeed(float x, float y) => Ads.ShowNativeFeed(x, y);

    public void HideNativeFeed() => Ads.HideNativeFeed();

    /// <summary>The encoding of every response: JSON, URL-encoded, then base64 of its UTF-8 bytes.</summary>
    public static string Encode(JsonObject response) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(WebUtility.UrlEncode(JsonEx.ToJson(response))));

    private void Login(string loginType)
    {
        if (loginType != GuestLoginType)
        {
            Log.Info(Tag, $"login: type '{SdkJson.Shorten(loginType, 64)}' is not offered on the desktop");
            Respond(new JsonObject { ["responseCmd"] = "login_fail", ["info"] = LoginTypeUnsupported });
            return;
        }
        if (accounts is not null)
        {
            var installKey = install.InstallKey;
            var knownId = install.UserId;
            _ = ServerLogin(() => accounts.GuestAsync(installKey, knownId), LocalGuestLogin);
            return;
        }
        LocalGuestLogin();
    }

    private void LocalGuestLogin()
    {
        var (userId, token) = install.GuestAccount();
        RespondLoggedIn(userId, "Guest" + userId, token, DesktopInstall.NewAuthorCode());
    }

    private void LoginByToken(string token)
    {
        if (accounts is not null)
        {
            _ = ServerLogin(() => accounts.TokenAsync(token), () => LocalTokenLogin(token));
            return;
        }
        LocalTokenLogin(token);
    }

    private void LocalTokenLogin(string token)
    {
        if (!install.IsCurrentToken(token))
        {
            Respond(new JsonObject { ["responseCmd"] = "login_fail", ["info"] = TokenExpired });
            return;
        }
        RespondLoggedIn(install.UserId, "Guest" + install.UserId, token, DesktopInstall.NewAuthorCode());
    }

    /// <summary>
    /// Logs in at the account service off the main thread and answers on it. A refused token is a
    /// "TOKEN_EXPIRED_ERROR" failure (the game then logs in as a guest again); an unreachable server
    /// falls back to the local login, so the game plays offline as the same player.
    /// </summary>
    private async Task ServerLogin(Func<Task<AccountLogin>> login, Action offline)
    {
        var result = await login().ConfigureAwait(false);
        engine.MainThread.Post(() =>
        {
            switch (result.Kind)
            {
                case AccountLoginKind.LoggedIn:
                    install.KeepServerAccount(result.UserId, result.Token);
                    RespondLoggedIn(result.UserId, result.UserName, result.Token, result.AuthorCode);
                    break;
                case AccountLoginKind.Refused:
                    Log.Info(Tag, "login: the account service refused the stored token");
                    Respond(new JsonObject { ["responseCmd"] = "login_fail", ["info"] = TokenExpired });
                    break;
                default:
                    Log.Warning(Tag, "login: the account service of " + accounts!.BaseAddress + " cannot be reached; logging in offline");
                    offline();
                    break;
            }
        });
    }

    private void RespondLoggedIn(int userId, string userName, string token, string authorCode)
    {
        Log.Info(Tag, $"login: guest {userId}");
        Respond(new JsonObject
        {
            ["responseCmd"] = "login_success",
            ["userId"] = userId,
            ["userName"] = userName,
            ["token"] = token,
            ["authorCode"] = authorCode,
        });
    }

    /// <summary>Answers later on the main thread, as a native SDK does, never inside the call.</summary>
    private void Respond(JsonObject response)
    {
        var encoded = Encode(response);
        engine.MainThread.Post(() => NativeMessages.Send(engine.Scenes, androidSDKInterface.ObjectName, androidSDKInterface.ResponseMethod, encoded));
    }

    private static string Text(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
}
