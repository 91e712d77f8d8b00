/*
 * Gives the SDK bridge and its listeners one shared set of event names, so both sides agree on the
 * string that keys a listener list. SdkResponseTable picks one of these for a native command,
 * androidSDKInterface dispatches it, and SdkNotificationCenter calls the callbacks registered
 * under it. Matching is ordinal, so a name that differs only in case finds no listener and the
 * dispatch returns silently. Renaming a member changes its text as well.
 */
namespace Marvoon.Game.platform;

/// <summary>Names of the events the SDK bridge dispatches on <see cref="SdkNotificationCenter"/>; each text equals its member name.</summary>
public static class SdkEventType
{
    /// <summary>
    /// Dispatched after the bridge has stored the response map and user id in SDKBaseInfo.UserInfo,
    /// so a listener can already read them there.
    /// </summary>
    public const string LOGIN_SUCCESS = nameof(LOGIN_SUCCESS);
    /// <summary>
    /// Two native commands, "login_fail" and "login_failed", both arrive as this event.
    /// </summary>
    public const string LOGIN_FAIL = nameof(LOGIN_FAIL);
    public const string LOGIN_CANCEL = nameof(LOGIN_CANCEL);
    public const string GET_GGLIST_SUCCESS = nameof(GET_GGLIST_SUCCESS);
    public const string GET_GGLIST_FAIL = nameof(GET_GGLIST_FAIL);
    /// <summary>
    /// The mixed case is part of the text: a listener registered under "GET_GOOLEID_SUCCESS" would
    /// not be called.
    /// </summary>
    public const string Get_GOOLEID_SUCCESS = nameof(Get_GOOLEID_SUCCESS);
    public const string PUSH_IS_OPENORNOT = nameof(PUSH_IS_OPENORNOT);
    public const string SURVEY_BEAN_SUCCESS = nameof(SURVEY_BEAN_SUCCESS);
    public const string SURVEY_BEAN_FAIL = nameof(SURVEY_BEAN_FAIL);
    public const string SURVEY_API_CHANGE = nameof(SURVEY_API_CHANGE);
    public const string VENDRA_INIT_SUCCESS = nameof(VENDRA_INIT_SUCCESS);
    public const string VENDRA_INIT_FAIL = nameof(VENDRA_INIT_FAIL);
    public const string VENDRA_REWARD_LOAD_SUCCESS = nameof(VENDRA_REWARD_LOAD_SUCCESS);
    public const string VENDRA_REWARD_LOAD_FAIL = nameof(VENDRA_REWARD_LOAD_FAIL);
    public const string VENDRA_REWARD_START = nameof(VENDRA_REWARD_START);
    public const string VENDRA_REWARD_CLICK = nameof(VENDRA_REWARD_CLICK);
    public const string VENDRA_REWARD_COMPLETED = nameof(VENDRA_REWARD_COMPLETED);
    public const string VENDRA_REWARD_CLOSED = nameof(VENDRA_REWARD_CLOSED);
    public const string VENDRA_REWARD_PLAYBACK_ERROR = nameof(VENDRA_REWARD_PLAYBACK_ERROR);
    public const string VENDRA_INTERSTITIAL_LOAD_SUCCESS = nameof(VENDRA_INTERSTITIAL_LOAD_SUCCESS);
    public const string VENDRA_INTERSTITIAL_LOAD_FAIL = nameof(VENDRA_INTERSTITIAL_LOAD_FAIL);
    public const string VENDRA_INTERSTITIAL_PLAY_START = nameof(VENDRA_INTERSTITIAL_PLAY_START);
    public const string VENDRA_INTERSTITIAL_CLICK = nameof(VENDRA_INTERSTITIAL_CLICK);
    public const string VENDRA_INTERSTITIAL_CLOSED = nameof(VENDRA_INTERSTITIAL_CLOSED);
    public const string VENDRA_INTERSTITIAL_PLAYBACK_ERROR = nameof(VENDRA_INTERSTITIAL_PLAYBACK_ERROR);
    public const string VENDRA_BANNERAD_LOAD_SUCCESS = nameof(VENDRA_BANNERAD_LOAD_SUCCESS);
    public const string VENDRA_BANNERAD_LOAD_FAILED = nameof(VENDRA_BANNERAD_LOAD_FAILED);
    public const string VENDRA_BANNERAD_WILL_SHOW = nameof(VENDRA_BANNERAD_WILL_SHOW);
    public const string VENDRA_BANNERAD_CLICKED = nameof(VENDRA_BANNERAD_CLICKED);
    public const string VENDRA_BANNERAD_CLOSED = nameof(VENDRA_BANNERAD_CLOSED);
    public const string VENDRA_NATIVEFEED_LOAD_SUCCESS = nameof(VENDRA_NATIVEFEED_LOAD_SUCCESS);
    public const string VENDRA_NATIVEFEED_LOAD_FAILED = nameof(VENDRA_NATIVEFEED_LOAD_FAILED);
    public const string VENDRA_NATIVEFEED_WILL_SHOW = nameof(VENDRA_NATIVEFEED_WILL_SHOW);
    public const string VENDRA_NATIVEFEED_CLICKED = nameof(VENDRA_NATIVEFEED_CLICKED);
    /// <summary>
    /// Raised by the command "vendra_NativeFeed_close"; where the other ad kinds have a CLOSED
    /// event, the native feed has this one.
    /// </summary>
    public const string VENDRA_NATIVEFEED_DISLIKE = nameof(VENDRA_NATIVEFEED_DISLIKE);
}
