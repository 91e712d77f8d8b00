/*
 * Logs the player in through the native SDK, whose answer comes back later as a notification
 * rather than as a return value. Construction restores the token and login type, then subscribes
 * to the success and failure notices, so the handlers are in place before Login can be called.
 * Login keeps the caller's callbacks and starts the SDK call. The matching handler then updates
 * the token, on success also fills SDKBaseInfo.UserInfo, from which NetworkManager takes the
 * userId of its commands, and last invokes the callback.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.ads;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.platform;

namespace Marvoon.Game.net;

/// <summary>
/// The platform login through the native SDK: by the stored token when there is one, otherwise by the
/// login type. The token lives in the protected credential storage, never in the plain preference store.
/// Its creation also sets up the crash reporter and the attribution SDK.
/// </summary>
public sealed class SdkLogin : Singleton<SdkLogin>
{
    private const string Tag = "SdkLogin";

    /// <summary>
    /// Names the token in both the protected storage and the plain preference store; with another
    /// value, tokens already saved would no longer be found.
    /// </summary>
    public const string TokenKey = "SdkLogin_Token_Key";
    public const string LoginTypeKey = "SdkLogin_LoginType_Key";
    public const string DefaultLoginType = "guest";
    public const string YesterDayKey = "YesterDay";
    public const string TokenExpired = "TOKEN_EXPIRED_ERROR";
    public const string CrashChannel = "and_gg";
    public const string AttributionCallbackObject = "AppsFlyerTrackerCallbacks";

    /// <summary>
    /// Empty means no token, which makes Login go by login type.
    /// </summary>
    private string _token = "";
    private string _loginType = DefaultLoginType;
    private Action<JsonObject>? _cbFunSuccess;
    private Action<JsonObject>? _cbFunFail;

    public SdkLogin()
    {
        SDKInterface.init();
        _token = ReadToken();
        var prefs = GameServices.Engine.Prefs;
        var type = prefs.GetString(LoginTypeKey);
        _loginType = string.IsNullOrEmpty(type) ? DefaultLoginType : type;

        var center = SdkNotificationCenter.defaultCenter;
        center.addEventLisener(SdkEventType.LOGIN_SUCCESS, this, OnLoginSuccess);
        center.addEventLisener(SdkEventType.LOGIN_FAIL, this, OnLoginFail);

        var crash = NativePlatform.Current.CrashReporter;
        // The user id is read here once, at construction, so it is 0 if no login has succeeded
        // yet.
        crash.Configure(CrashChannel, ZuConst.Version, UserIdText(), 0);
        crash.Init(AndroidSDKClass.BuglyAppId);
        crash.EnableExceptionHandler();

        var attribution = NativePlatform.Current.Attribution;
        attribution.SetAppId(AndroidSDKClass.UniqueID);
        attribution.Init(AndroidSDKClass.AppsFlyerDevKey, AttributionCallbackObject);
        attribution.SetCollectAndroidId(true);
        attribution.SetCollectImei(true);
        // The native device helper is asked for the IMEI first, then for the Android id.
        var imei = PlatformHelper.GetIMEI() ?? "";
        var androidId = PlatformHelper.GetAndroidId() ?? "";
        attribution.SetAndroidIdData(androidId);
        attribution.SetImeiData(imei);

        var ads = VendraController.Instance;
        ads.VendraRegister();
        ads.LoadAd();
    }

    /// <summary>
    /// Each call replaces both callbacks, null included. They are not cleared after an answer, so a
    /// later notice reaches the same pair.
    /// </summary>
    public void Login(Action<JsonObject>? funSuccess, Action<JsonObject>? funFail)
    {
        _cbFunSuccess = funSuccess;
        _cbFunFail = funFail;
        if (_token.Length == 0) SDKInterface.login(_loginType, "");
        else SDKInterface.loginByToken(_token, _loginType, "");
    }

    /// <summary>
    /// Null or empty falls back to "guest". The choice is saved for the next start and takes effect
    /// with the next Login call.
    /// </summary>
    public void SetLoginType(string loginType)
    {
        _loginType = string.IsNullOrEmpty(loginType) ? DefaultLoginType : loginType;
        var prefs = GameServices.Engine.Prefs;
        prefs.SetString(LoginTypeKey, _loginType);
        prefs.Save();
    }

    /// <summary>
    /// An exception from reading the answer or from the success callback itself ends in the catch
    /// below as a log line, and the next-day check is then skipped.
    /// </summary>
    private void OnLoginSuccess(SdkNotification notice)
    {
        try
        {
            var payload = ParsePayload(notice);
            if (payload is null) throw new FormatException("the login answer is not a JSON object");
            // The fields may sit under "result" or at the top level: {"result":{"userId":7}} and
            // {"userId":7} both give userId 7.
            var result = payload["result"] as JsonObject ?? payload;
            // An answer without a "token" member leaves the stored token as it is.
            if (result.ContainsKey("token")) StoreToken(JsonEx.GetString(result, "token"));
            SDKBaseInfo.UserInfo.authorCode = JsonEx.GetString(result, "authorCode");
            SDKBaseInfo.UserInfo.userId = JsonEx.GetInt(result, "userId");
            SDKBaseInfo.UserInfo.userName = JsonEx.GetString(result, "userName");
            SDKBaseInfo.UserInfo.userPicUrl = JsonEx.GetString(result, "purl");
            Log.Info(Tag, "Test Login Sdk Success userId " + SDKBaseInfo.UserInfo.userId.ToString(CultureInfo.InvariantCulture));
            // Runs after the token and UserInfo are written, so the callback can already send
            // requests carrying the new userId.
            _cbFunSuccess?.Invoke(result);
            CheckNextDayLogin();
        }
        catch (Exception e)
        {
            Log.Error(Tag, e.Message);
        }
    }

    // The day after a new account was made, the login counts once as a next-day return.
    private static void CheckNextDayLogin()
    {
        var prefs = GameServices.Engine.Prefs;
        var yesterday = prefs.GetInt(YesterDayKey, -1);
        // With 100 stored, only a login on day 101 counts; -1 means no day was stored.
        if (yesterday == -1 || GlobalFunc.CurrentLocalDays() != yesterday + 1) return;
        BIClientLog.SendOperatingLog("TomorrowLogin");
        // Overwriting the day stops a second count: another login on day 101 compares with 0 + 1
        // and returns.
        prefs.SetInt(YesterDayKey, 0);
        prefs.Save();
    }

    private void OnLoginFail(SdkNotification notice)
    {
        // An unreadable failure becomes an empty object, so the caller still hears of it.
        var payload = SafeParse(notice) ?? new JsonObject();
        if (JsonEx.GetString(payload, "info") == TokenExpired)
        {
            Log.Info(Tag, "the stored login token has expired: the next login goes by login type");
            // Without this, every further Login would send the expired token again.
            StoreToken("");
        }
        _cbFunFail?.Invoke(payload);
    }

    /// <summary>
    /// Sets memory and protected storage together, so this session and the next start use the same
    /// token.
    /// </summary>
    private void StoreToken(string token)
    {
        _token = token;
        GameServices.Engine.Credentials.Set(TokenKey, token);
    }

    /// <summary>
    /// The token of the protected storage. A token an earlier installation left in the plain preference
    /// store is moved there once (unless the protected storage holds one already) and deleted from the plain store.
    /// </summary>
    private static string ReadToken()
    {
        var engine = GameServices.Engine;
        var stored = engine.Credentials.Get(TokenKey) ?? "";
        var prefs = engine.Prefs;
        if (!prefs.HasKey(TokenKey)) return stored;
        var plain = prefs.GetString(TokenKey);
        if (stored.Length == 0 && plain.Length > 0)
        {
            // Copied before the plain key is deleted: if this throws, the plain token is still
            // there. With nothing stored and "abc" plain the result is "abc"; with "x" stored it
            // stays "x".
            engine.Credentials.Set(TokenKey, plain);
            stored = plain;
        }
        prefs.DeleteKey(TokenKey);
        prefs.Save();
        Log.Info(Tag, "moved the login token from the preference store to the protected storage");
        return stored;
    }

    /// <summary>
    /// Accepts JSON text or a ready object; anything else gives null, and parse errors go to the
    /// caller.
    /// </summary>
    private static JsonObject? ParsePayload(SdkNotification notice) =>
        notice.UserInfo is string text ? JsonEx.Parse(text) as JsonObject : notice.UserInfo as JsonObject;

    private static JsonObject? SafeParse(SdkNotification notice)
    {
        try
        {
            return ParsePayload(notice);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException)
        {
            Log.Warning(Tag, "unreadable login failure: " + e.Message);
            return null;
        }
    }

    private static string UserIdText() => SDKBaseInfo.UserInfo.userId.ToString(CultureInfo.InvariantCulture);
}
