namespace Marvoon.Game.analytics;

/// <summary>
/// BI event ids: the game id 20479 followed by a four-digit event code, except the two Google-id
/// records (prefix 20249) and the SDK's and attribution records with plain ids.
/// </summary>
public static class BIEventId
{
    public const int GameId = 20479;

    public static int Of(int code) => GameId * 10000 + code;

    // named events
    public const int GAME_HELLO = 204790003;
    public const int GAME_ENTER_HALL = 204790005;
    public const int GAME_APPLICATION_QUIT = 204790006;
    public const int GAME_SHELL_INIT = 204790011;
    public const int GAME_LOGIN_SUCCESS = 204790013;
    public const int GAME_BIND_USER = 204790016;
    public const int PLAY_AD_SUCCESS = 204790019;
    public const int PLAY_AD_FAIL = 204790020;
    public const int LOAD_REWARD_AD_SUCCESS = 204790021;
    public const int LOAD_REWARD_AD_FAIL = 204790022;
    public const int PLAY_REWARD_AD_SUCCESS = 204790023;
    public const int PLAY_REWARD_AD_FAIL = 204790024;
    public const int REWARD_AD_CLICK = 204790025;
    public const int REWARD_AD_CLOSE = 204790026;
    public const int REWARD_AD_BUTTON_SHOW = 204790027;
    public const int REWARD_AD_BUTTON_CLICK = 204790028;
    public const int REDBAG_CLICK_BTN = 204790033;
    public const int GAME_REDPAPER_OPEN_SUCCESS = 204790036;
    public const int GAME_REDPAPER_CLICK_RECORD_BTN = 204790039;
    public const int GAME_REDPAPER_WITHDRAW_SUCCESS = 204790044;
    public const int GAME_REDPAPER_WITHDRAW_FAIL = 204790045;
    public const int REDBAG_GET_INFO = 204790046;
    public const int PLAY_INSERT_SUCCESS = 204790047;
    public const int PLAY_INSERT_CLOSE = 204790048;
    public const int Load_AD_Info = 204790049;
    public const int PLAY_InfoAD_SUCCESS = 204790050;
    public const int PLAY_InfoAD_Fail = 204790051;
    public const int HW_REDPAPER_OPEN_WINDOW_DATA_BACK = 204790052;
    public const int HW_REDPAPER_CLICK_BTN = 204790053;
    public const int PLAY_INSERT_LOAD_FAIL = 204790054;
    public const int PLAY_INSERT_PLAY_FAIL = 204790055;
    public const int GOTO_PLAY_INSERT = 204790056;
    public const int LOAD_BANNER_AD_SUCCESS = 204790057;
    public const int LOAD_BANNER_AD_FAIL = 204790058;
    public const int SHOW_BANNER_AD = 204790059;
    public const int HIDE_BANNER_AD = 204790060;
    public const int CLICK_BANNER_AD = 204790061;
    public const int LOAD_NATIVEFEED_AD_SUCCESS = 204790063;
    public const int LOAD_NATIVEFEED_AD_FAIL = 204790064;
    public const int SHOW_NATIVEFEED_AD = 204790065;
    public const int HIDE_NATIVEFEED_AD = 204790066;
    public const int GAME_AD_LAYER_CHANGE = 204790067;
    public const int PLAY_REWARD_PLAY_FAIL_REASON = 204790076;

    // generic forms (BI_COMMON / NO_PARAM_LOG)
    /// <summary>Game scene set up a level's display: coin reward, coins, guide-help switch, guide interval.</summary>
    public const int LEVEL_DISPLAY = 204790009;
    /// <summary>Red-paper open window sent its server open request (no values).</summary>
    public const int REDPAPER_OPEN_REQUEST = 204790068;
    /// <summary>Red-paper open window received the server's answer.</summary>
    public const int REDPAPER_OPEN_ANSWER = 204790069;
    /// <summary>Red-paper open window chose "local" or "server".</summary>
    public const int REDPAPER_OPEN_PATH = 204790070;
    /// <summary>Ad SDK failed to initialise: code, error text.</summary>
    public const int AD_SDK_INIT_FAIL = 204790074;
    /// <summary>Ad SDK initialised.</summary>
    public const int AD_SDK_INIT_SUCCESS = 204790075;
    /// <summary>Guide window shown: guide level + "_1".</summary>
    public const int GUIDE_WINDOW_SHOW = 204791027;
    /// <summary>Guide window closed: guide level + "_1".</summary>
    public const int GUIDE_WINDOW_CLOSE = 204791028;
    /// <summary>Level won: coin reward, coins, failures on the level + 1.</summary>
    public const int LEVEL_WIN = 204792005;
    /// <summary>Revive window shown: its count after the increment.</summary>
    public const int REVIVE_WINDOW_SHOW = 204792006;
    /// <summary>A free tile was tapped: the four tray values.</summary>
    public const int TILE_TAP = 204792020;
    /// <summary>Fail window shown: the failure count after the increment.</summary>
    public const int FAIL_WINDOW_SHOW = 204792032;
    /// <summary>A window button was pressed: window name, button name.</summary>
    public const int WINDOW_BUTTON = 204792050;
    /// <summary>Login scene, before it creates the loading scene object.</summary>
    public const int LOGIN_SCENE_BEFORE_LOADING = 204792051;
    /// <summary>Login scene, after the loading scene object was created.</summary>
    public const int LOGIN_SCENE_AFTER_LOADING = 204792052;
    /// <summary>Rate window shown.</summary>
    public const int RATE_WINDOW_SHOW = 204792054;
    /// <summary>A window or help page was shown: its name.</summary>
    public const int WINDOW_SHOW = 204792056;
    /// <summary>An item button was pressed and the item is available: the item.</summary>
    public const int ITEM_PRESSED = 204792057;
    /// <summary>The item took effect: the item.</summary>
    public const int ITEM_USED = 204792058;
    /// <summary>Shop buy button pressed: the item.</summary>
    public const int SHOP_BUY_PRESSED = 204792059;
    /// <summary>Shop purchase with coins succeeded: the item.</summary>
    public const int SHOP_BUY_DONE = 204792060;
    /// <summary>The guide hand was shown: the tray count.</summary>
    public const int GUIDE_HAND_SHOW = 204792061;
    /// <summary>The player tapped the tile the guide hand points at: the tray count.</summary>
    public const int GUIDE_HAND_TAP = 204792062;
    /// <summary>The SDK returned the Google account id.</summary>
    public const int GOOGLE_ID_RECEIVED = 202491174;
    /// <summary>The server answered "profile_save_uuid".</summary>
    public const int GOOGLE_ID_SAVED = 202491175;

    // records without envelope
    public const int BINDAFID = 4001;
    public const int BINDGAAFID = -1;
}
