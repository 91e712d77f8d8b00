/*
 * Turns game events into BI records. Each public method pairs one fixed id from BIEventId with
 * that event's own text fields and passes both to _SendBiLogWithUserInfo, which advances the
 * record counter, adds the envelope and hands the JSON to the native SDK. Fields keeps the pairs
 * in the order given and turns a null value into "". The envelope is written after the event's own
 * fields, so a key used by both ends up with the envelope's value; check new field names against
 * AddEnvelope.
 */
namespace Marvoon.Game.analytics;

/// <summary>The named events of the catalogue, each with its fixed id and fields.</summary>
public static partial class BIClientLog
{
    // ---- application and login ----

    public static void GAME_HELLO(bool success, int statusCode) =>
        _SendBiLogWithUserInfo(BIEventId.GAME_HELLO, Fields(("success", Flag(success)), ("statusCode", Int(statusCode))));

    /// <summary>
    /// With null the sender starts an empty record, so only the envelope goes out. "is_gaming" and
    /// the board fields are read from ZuConst.IsGaming at the moment of the call, so calling before
    /// or after a scene change gives a different record.
    /// </summary>
    public static void GAME_ENTER_HALL() => _SendBiLogWithUserInfo(BIEventId.GAME_ENTER_HALL, null);

    /// <summary>
    /// Position() reads the same flag as the envelope's "is_gaming": quitting during a level sends
    /// "1" in both, and the board fields too when a board exists.
    /// </summary>
    public static void GAME_APPLICATION_QUIT() =>
        _SendBiLogWithUserInfo(BIEventId.GAME_APPLICATION_QUIT, Fields(("position", Position())));

    public static void GAME_SHELL_INIT() => _SendBiLogWithUserInfo(BIEventId.GAME_SHELL_INIT, null);

    /// <summary>
    /// The envelope leaves out "level" and "levelInfo" while the profile's currentLevel is 0, so
    /// their presence depends on the profile already being filled when this is called.
    /// </summary>
    public static void GAME_LOGIN_SUCCESS() => _SendBiLogWithUserInfo(BIEventId.GAME_LOGIN_SUCCESS, null);

    /// <summary>
    /// The flag travels as "True" or "False". REDBAG_GET_INFO has a field of the same name but
    /// passes on whatever text its caller gives.
    /// </summary>
    public static void GAME_BIND_USER(bool isNewUser, string country) =>
        _SendBiLogWithUserInfo(BIEventId.GAME_BIND_USER, Fields(("isNewUser", Flag(isNewUser)), ("country", country)));

    // ---- ads ----

    public static void PLAY_AD_SUCCESS(string playWindowName) =>
        _SendBiLogWithUserInfo(BIEventId.PLAY_AD_SUCCESS, Fields(("playWindowName", playWindowName)));

    /// <summary>
    /// Key spelling differs between the ad events: "playWindowName" here, "WindowName" for rewarded
    /// videos, "window_name" for banners. Keys are compared ordinally and written as they stand, so
    /// they are not interchangeable.
    /// </summary>
    public static void PLAY_AD_FAIL(string playWindowName) =>
        _SendBiLogWithUserInfo(BIEventId.PLAY_AD_FAIL, Fields(("playWindowName", playWindowName)));

    public static void LOAD_REWARD_AD_SUCCESS() => _SendBiLogWithUserInfo(BIEventId.LOAD_REWARD_AD_SUCCESS, null);

    public static void LOAD_REWARD_AD_FAIL() => _SendBiLogWithUserInfo(BIEventId.LOAD_REWARD_AD_FAIL, null);

    /// <summary>
    /// "from_name" is the constant "noLevel", even when "position" is "1" because the video was
    /// played in a level.
    /// </summary>
    public static void PLAY_REWARD_AD_SUCCESS(string windowName) =>
        _SendBiLogWithUserInfo(BIEventId.PLAY_REWARD_AD_SUCCESS,
            Fields(("WindowName", windowName), ("position", Position()), ("from_name", "noLevel")));

    public static void PLAY_REWARD_AD_FAIL(string windowName) =>
        _SendBiLogWithUserInfo(BIEventId.PLAY_REWARD_AD_FAIL, Fields(("WindowName", windowName), ("position", Position())));

    public static void REWARD_AD_CLICK(string windowName) =>
        _SendBiLogWithUserInfo(BIEventId.REWARD_AD_CLICK, Fields(("WindowName", windowName)));

    public static void REWARD_AD_CLOSE(string windowName) =>
        _SendBiLogWithUserInfo(BIEventId.REWARD_AD_CLOSE, Fields(("WindowName", windowName)));

    public static void REWARD_AD_BUTTON_SHOW(string windowName) =>
        _SendBiLogWithUserInfo(BIEventId.REWARD_AD_BUTTON_SHOW, Fields(("WindowName", windowName)));

    /// <summary>
    /// "canshow_ad" is a constant; no load state is consulted here, so the caller decides when a
    /// click counts.
    /// </summary>
    public static void REWARD_AD_BUTTON_CLICK(string windowName) =>
        _SendBiLogWithUserInfo(BIEventId.REWARD_AD_BUTTON_CLICK, Fields(("WindowName", windowName), ("canshow_ad", "1")));

    public static void PLAY_INSERT_SUCCESS() => _SendBiLogWithUserInfo(BIEventId.PLAY_INSERT_SUCCESS, null);

    public static void PLAY_INSERT_CLOSE(string playWindowName) =>
        _SendBiLogWithUserInfo(BIEventId.PLAY_INSERT_CLOSE, Fields(("playWindowName", playWindowName)));

    /// <param name="ad_load_type">"reward", "interstitial", "bannerAd" or "nativeFeed".</param>
    public static void Load_AD_Info(string ad_slotId, string ad_provider, string ad_load_type) =>
        _SendBiLogWithUserInfo(BIEventId.Load_AD_Info,
            Fields(("ad_slotId", ad_slotId), ("ad_provider", ad_provider), ("ad_load_type", ad_load_type)));

    public static void PLAY_InfoAD_SUCCESS(string playInfoWindowName) =>
        _SendBiLogWithUserInfo(BIEventId.PLAY_InfoAD_SUCCESS, Fields(("playInfoWindowName", playInfoWindowName)));

    public static void PLAY_InfoAD_Fail(string playInfoWindowName) =>
        _SendBiLogWithUserInfo(BIEventId.PLAY_InfoAD_Fail, Fields(("playInfoWindowName", playInfoWindowName)));

    /// <summary>
    /// Carries no reason for the failure; only the playback failures go through AdFailure and bring
    /// an error text.
    /// </summary>
    public static void PLAY_INSERT_LOAD_FAIL() => _SendBiLogWithUserInfo(BIEventId.PLAY_INSERT_LOAD_FAIL, null);

    /// <param name="error">The ad error kind's name, or the error text the ad SDK reported.</param>
    /// <param name="detail">A text given by the caller.</param>
    public static void PLAY_INSERT_PLAY_FAIL(string error, string detail) =>
        _SendBiLogWithUserInfo(BIEventId.PLAY_INSERT_PLAY_FAIL, AdFailure(error, detail));

    public static void GOTO_PLAY_INSERT(string playWindowName) =>
        _SendBiLogWithUserInfo(BIEventId.GOTO_PLAY_INSERT, Fields(("playWindowName", playWindowName)));

    public static void LOAD_BANNER_AD_SUCCESS() => _SendBiLogWithUserInfo(BIEventId.LOAD_BANNER_AD_SUCCESS, null);

    public static void LOAD_BANNER_AD_FAIL() => _SendBiLogWithUserInfo(BIEventId.LOAD_BANNER_AD_FAIL, null);

    public static void SHOW_BANNER_AD(string window_name) =>
        _SendBiLogWithUserInfo(BIEventId.SHOW_BANNER_AD, Fields(("window_name", window_name)));

    public static void HIDE_BANNER_AD(string window_name) =>
        _SendBiLogWithUserInfo(BIEventId.HIDE_BANNER_AD, Fields(("window_name", window_name)));

    public static void CLICK_BANNER_AD(string window_name) =>
        _SendBiLogWithUserInfo(BIEventId.CLICK_BANNER_AD, Fields(("window_name", window_name)));

    public static void LOAD_NATIVEFEED_AD_SUCCESS() => _SendBiLogWithUserInfo(BIEventId.LOAD_NATIVEFEED_AD_SUCCESS, null);

    public static void LOAD_NATIVEFEED_AD_FAIL() => _SendBiLogWithUserInfo(BIEventId.LOAD_NATIVEFEED_AD_FAIL, null);

    public static void SHOW_NATIVEFEED_AD() => _SendBiLogWithUserInfo(BIEventId.SHOW_NATIVEFEED_AD, null);

    public static void HIDE_NATIVEFEED_AD() => _SendBiLogWithUserInfo(BIEventId.HIDE_NATIVEFEED_AD, null);

    /// <summary>
    /// The caller supplies "ad_sn" here, and null becomes "". AdFailure reads the value itself and
    /// writes "error" for null.
    /// </summary>
    public static void GAME_AD_LAYER_CHANGE(string ad_sn) =>
        _SendBiLogWithUserInfo(BIEventId.GAME_AD_LAYER_CHANGE, Fields(("ad_sn", ad_sn)));

    /// <summary>
    /// The rewarded-video counterpart of PLAY_INSERT_PLAY_FAIL, with the same three fields from
    /// AdFailure, so the event id alone tells the two kinds apart.
    /// </summary>
    public static void PLAY_REWARD_PLAY_FAIL_REASON(string error, string detail) =>
        _SendBiLogWithUserInfo(BIEventId.PLAY_REWARD_PLAY_FAIL_REASON, AdFailure(error, detail));

    // ---- red paper ----

    public static void REDBAG_CLICK_BTN() =>
        _SendBiLogWithUserInfo(BIEventId.REDBAG_CLICK_BTN, Fields(("position", Position()), ("state", "0")));

    /// <param name="from">"local" or "server".</param>
    public static void GAME_REDPAPER_OPEN_SUCCESS(string from, float amountThisTime, float amountTotal) =>
        _SendBiLogWithUserInfo(BIEventId.GAME_REDPAPER_OPEN_SUCCESS, Fields(("from", from),
            ("amountThisTime", FloatText(amountThisTime)), ("amountTotal", FloatText(amountTotal)), ("score", "2")));

    public static void GAME_REDPAPER_CLICK_RECORD_BTN() => _SendBiLogWithUserInfo(BIEventId.GAME_REDPAPER_CLICK_RECORD_BTN, null);

    /// <summary>
    /// "amountTotal" is the caller's figure and "amount_total" in the envelope is the model's. The
    /// keys differ, so both stay in the record and may disagree if the model changes around the
    /// call.
    /// </summary>
    public static void GAME_REDPAPER_WITHDRAW_SUCCESS(float amountWithdraw, float amountTotal) =>
        _SendBiLogWithUserInfo(BIEventId.GAME_REDPAPER_WITHDRAW_SUCCESS, Withdrawal(amountWithdraw, amountTotal));

    public static void GAME_REDPAPER_WITHDRAW_FAIL(float amountWithdraw, float amountTotal) =>
        _SendBiLogWithUserInfo(BIEventId.GAME_REDPAPER_WITHDRAW_FAIL, Withdrawal(amountWithdraw, amountTotal));

    /// <summary>The accepted red-paper setting, each value as text.</summary>
    public static void REDBAG_GET_INFO(string is_open, string force_popup, string is_withdraw_open, string is_withdraw_type,
        string count_day, string count_level, string redbag_receive_limit_day, string redbag_open_limit_day,
        string levelCount, string money, string amountWithdraw, string isNewUser, string request_sn) =>
        _SendBiLogWithUserInfo(BIEventId.REDBAG_GET_INFO, Fields(
            ("is_open", is_open), ("force_popup", force_popup), ("is_withdraw_open", is_withdraw_open),
            ("is_withdraw_type", is_withdraw_type), ("count_day", count_day), ("count_level", count_level),
            ("redbag_receive_limit_day", redbag_receive_limit_day), ("redbag_open_limit_day", redbag_open_limit_day),
            ("levelCount", levelCount), ("money", money), ("amountWithdraw", amountWithdraw), ("isNewUser", isNewUser),
            ("request_sn", request_sn)));

    /// <summary>"amount_total" is also an envelope field, so the record carries the model's total in its place.</summary>
    public static void HW_REDPAPER_OPEN_WINDOW_DATA_BACK(float amount_total, float amount_thistime, string from) =>
        _SendBiLogWithUserInfo(BIEventId.HW_REDPAPER_OPEN_WINDOW_DATA_BACK, Fields(
            ("amount_total", FloatTextDot(amount_total)), ("amount_thistime", FloatTextDot(amount_thistime)), ("from", from)));

    /// <param name="window_name">"open", "open2" or "withdraw".</param>
    /// <param name="btn_name">"paypal" or "amazon".</param>
    public static void HW_REDPAPER_CLICK_BTN(string window_name, string btn_name, float amount_total) =>
        _SendBiLogWithUserInfo(BIEventId.HW_REDPAPER_CLICK_BTN, Fields(
            ("window_name", window_name), ("btn_name", btn_name), ("amount_total", FloatText(amount_total))));

    /// <summary>
    /// Builds the fields shared by both playback-failure events, adding the current ad serial so
    /// that callers need not look it up.
    /// </summary>
    private static OrderedDictionary<string, string> AdFailure(string error, string detail)
    {
        string adSn;
        // Reading the serial must not cost the failure record: an exception here would otherwise
        // leave through the caller before anything was sent.
        try
        {
            // A null serial gives the same "error" text as a failed read, while an empty one stays
            // "".
            adSn = BiEnvelopeSources.Ads.AdSn ?? "error";
        }
        catch (Exception ex)
        {
            // The record looks the same for a null serial and a thrown exception, so this warning
            // is what distinguishes them.
            Marvoon.Engine.Logging.Log.Warning(Tag, "ad_sn unreadable: " + ex.Message);
            adSn = "error";
        }
        return Fields(("error", error), ("ad_sn", adSn), ("detail", detail));
    }

    /// <summary>
    /// Shared by the success and failure events. FloatText keeps 7 significant digits and uses the
    /// device's separator: 1234.5 becomes "1234.5" or "1234,5", and 1234567.75 becomes "1234568".
    /// </summary>
    private static OrderedDictionary<string, string> Withdrawal(float amountWithdraw, float amountTotal) =>
        Fields(("amountWithdraw", FloatText(amountWithdraw)), ("amountTotal", FloatText(amountTotal)));
}
