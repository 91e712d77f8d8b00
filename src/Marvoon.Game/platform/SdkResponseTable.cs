/*
 * Maps the command of a decoded native response to what androidSDKInterface does with it. The
 * bridge looks the command text up in Routes; a hit yields a Route that it follows in a fixed
 * order: log lines first, then the BI record if BiId is set, then the event. A miss is logged and
 * dropped, so a new native command raises no event until it has an entry here. The BI ids sit
 * beside the table because the bridge also needs one for outgoing commands.
 */
namespace Marvoon.Game.platform;

/// <summary>
/// Native response commands and the event each one dispatches, compared exactly: the native side's
/// commands differ in case ("vendra_Banner_close" beside "vendra_bannerad_will_show") and are matched as sent.
/// </summary>
public static class SdkResponseTable
{
    /// <summary>
    /// Sent by the bridge's SendCommand rather than through a route, before the native call and
    /// with the command's masked JSON as data; login and loginByToken both pass through it.
    /// </summary>
    public const int BiLoginStarted = 99990001;
    /// <summary>
    /// Goes out after the user id has been stored and before the listeners run, so a listener that
    /// throws cannot keep it from being sent.
    /// </summary>
    public const int BiLoginSuccess = 99990002;
    /// <summary>
    /// Shared by failure and cancellation, so the BI id alone cannot tell them apart; the
    /// dispatched event does.
    /// </summary>
    public const int BiLoginFailed = 99990003;
    public const int BiSocketOpened = 99990050;

    /// <summary>
    /// For example, {"cmd":"login_cancel"} has no responseCmd, so cmd is looked up: the bridge
    /// sends BI record 99990003 with null data, then dispatches LOGIN_CANCEL with the JSON text.
    /// Entries are set through the indexer, so repeating a key would silently replace the earlier
    /// route instead of throwing.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Route> Routes = new Dictionary<string, Route>(StringComparer.Ordinal)
    {
        ["login_success"] = new(SdkEventType.LOGIN_SUCCESS, BiLoginSuccess),
        ["login_fail"] = new(SdkEventType.LOGIN_FAIL, BiLoginFailed),
        ["login_failed"] = new(SdkEventType.LOGIN_FAIL, BiLoginFailed),
        ["login_cancel"] = new(SdkEventType.LOGIN_CANCEL, BiLoginFailed),
        ["get_googlePlayList_success"] = new(SdkEventType.GET_GGLIST_SUCCESS),
        ["get_googlePlayList_fail"] = new(SdkEventType.GET_GGLIST_FAIL, LogError: true),
        ["get_googleId_success"] = new(SdkEventType.Get_GOOLEID_SUCCESS),
        ["get_push_permission"] = new(SdkEventType.PUSH_IS_OPENORNOT),
        ["surveyBean_sucess"] = new(SdkEventType.SURVEY_BEAN_SUCCESS),
        ["surveyBean_fail"] = new(SdkEventType.SURVEY_BEAN_FAIL, LogError: true),
        ["surveyAPI_Change"] = new(SdkEventType.SURVEY_API_CHANGE),
        ["vendra_init_success"] = new(SdkEventType.VENDRA_INIT_SUCCESS, LogDebug: true),
        ["vendra_init_fail"] = new(SdkEventType.VENDRA_INIT_FAIL, LogDebug: true),
        ["vendra_reward_load_success"] = new(SdkEventType.VENDRA_REWARD_LOAD_SUCCESS, LogDebug: true),
        ["vendra_reward_load_fail"] = new(SdkEventType.VENDRA_REWARD_LOAD_FAIL, LogDebug: true),
        ["vendra_reward_start"] = new(SdkEventType.VENDRA_REWARD_START, LogDebug: true),
        ["vendra_reward_clicked"] = new(SdkEventType.VENDRA_REWARD_CLICK, LogDebug: true),
        ["vendra_reward_completed"] = new(SdkEventType.VENDRA_REWARD_COMPLETED, LogDebug: true),
        ["vendra_reward_closed"] = new(SdkEventType.VENDRA_REWARD_CLOSED, LogDebug: true),
        ["vendra_reward_playBack_error"] = new(SdkEventType.VENDRA_REWARD_PLAYBACK_ERROR, LogDebug: true),
        ["vendra_interstitial_load_success"] = new(SdkEventType.VENDRA_INTERSTITIAL_LOAD_SUCCESS, LogDebug: true),
        ["vendra_interstitial_load_fail"] = new(SdkEventType.VENDRA_INTERSTITIAL_LOAD_FAIL, LogDebug: true),
        ["vendra_interstitial_start"] = new(SdkEventType.VENDRA_INTERSTITIAL_PLAY_START, LogDebug: true),
        ["vendra_interstitial_clicked"] = new(SdkEventType.VENDRA_INTERSTITIAL_CLICK, LogDebug: true),
        ["vendra_interstitial_closed"] = new(SdkEventType.VENDRA_INTERSTITIAL_CLOSED, LogDebug: true),
        ["vendra_interstitial_playBack_error"] = new(SdkEventType.VENDRA_INTERSTITIAL_PLAYBACK_ERROR, LogDebug: true),
        ["vendra_Banner_load_success"] = new(SdkEventType.VENDRA_BANNERAD_LOAD_SUCCESS),
        ["vendra_Banner_fail"] = new(SdkEventType.VENDRA_BANNERAD_LOAD_FAILED),
        ["vendra_bannerad_will_show"] = new(SdkEventType.VENDRA_BANNERAD_WILL_SHOW),
        ["vendra_Banner_clicked"] = new(SdkEventType.VENDRA_BANNERAD_CLICKED),
        ["vendra_Banner_close"] = new(SdkEventType.VENDRA_BANNERAD_CLOSED),
        ["vendra_NativeFeed_load_success"] = new(SdkEventType.VENDRA_NATIVEFEED_LOAD_SUCCESS),
        ["vendra_NativeFeed_fail"] = new(SdkEventType.VENDRA_NATIVEFEED_LOAD_FAILED),
        ["vendra_NativeFeed_will_show"] = new(SdkEventType.VENDRA_NATIVEFEED_WILL_SHOW),
        ["vendra_NativeFeed_clicked"] = new(SdkEventType.VENDRA_NATIVEFEED_CLICKED),
        ["vendra_NativeFeed_close"] = new(SdkEventType.VENDRA_NATIVEFEED_DISLIKE),
    };

    /// <param name="Event">The event dispatched on <see cref="SdkNotificationCenter.defaultCenter"/>.</param>
    /// <param name="BiId">The BI record sent (without data) before dispatching, if any.</param>
    /// <param name="LogError">The response reports a failure worth an error line.</param>
    /// <param name="LogDebug">Ad responses get a debug line naming them.</param>
    public sealed record Route(string Event, int? BiId = null, bool LogError = false, bool LogDebug = false);
}
