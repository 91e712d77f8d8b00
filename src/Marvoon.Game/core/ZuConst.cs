using Marvoon.Engine.Settings;

namespace Marvoon.Game.core;

/// <summary>Process-wide flags, the client version, preference key names, ad and configuration names, application notices.</summary>
public static class ZuConst
{
    /// <summary>True while the level scene is active; read by ads, windows, BI and the profile to tell hall from game.</summary>
    public static bool IsGaming;

    /// <summary>The client version sent with every server command, in BI records and to the crash reporter.</summary>
    public const string Version = "1.1.10";

    public static string NowVersion = Version;

    /// <summary>The level-info field of BI records; it never changes.</summary>
    public const string NowTime = "-1";

    /// <summary>Folder of downloaded level data (data folder + "/LevelData/"), set when the level download starts; empty until then.</summary>
    public static string ServerLevelDataDir = "";

    /// <summary>Password of the downloaded level-data archives, shared with the level-data server (a deployment setting).</summary>
    public static string PackPassword => AppSettings.Current.Get("PackPassword");

    /// <summary>The default A/B group, the first group of the profile and of the configuration models.</summary>
    public const string NORMALABSN = "default";

    public const string BACKGROUND_MUSIC = "music/map1";
    public const string GAMEPLAY_MUSIC = "music/gameplay1";

    public const string KEY_USER_INFO = "KEY_USER_INFO";
    public const string KEY_GUEST_INFO = "KEY_GUEST_INFO";
    public const string KEY_SNS_ID = "KEY_SNS_ID";
    public const string KEY_PLATFORM_TYPE = "KEY_PLATFORM_TYPE";
    public const string KEY_GAME_SETTING = "KEY_GAME_SETTING";

    public static class HeartData
    {
        public const int MaxHeart = 5;
    }

    public static class PlatformType
    {
        public const string FACEBOOK = "facebook";
    }

    /// <summary>Ad placement names; each text equals its member name.</summary>
    public static class ADPos
    {
        // Banners
        public const string HallBanner = nameof(HallBanner);
        public const string GameBanner = nameof(GameBanner);

        // Native feeds
        public const string GameItemFreeInfo = nameof(GameItemFreeInfo);
        public const string GameDoubleRewardInfo = nameof(GameDoubleRewardInfo);
        public const string GameReviveInfo = nameof(GameReviveInfo);
        public const string GameFailInfo = nameof(GameFailInfo);
        public const string GameVictoryInfo = nameof(GameVictoryInfo);
        public const string GameSettingInfo = nameof(GameSettingInfo);
        public const string HallSettingInfo = nameof(HallSettingInfo);

        // Rewarded videos
        public const string ItemBackReward = nameof(ItemBackReward);
        public const string ItemTipsReward = nameof(ItemTipsReward);
        public const string ItemRefreshReward = nameof(ItemRefreshReward);
        public const string RewardDoubleReward = nameof(RewardDoubleReward);
        public const string PiggyBankReward = nameof(PiggyBankReward);
        public const string GameReviveReward = nameof(GameReviveReward);

        // Interstitials
        public const string PauseRetryInsert = nameof(PauseRetryInsert);
        public const string PauseBackHomeInsert = nameof(PauseBackHomeInsert);
        public const string VictoryPlayInsert = nameof(VictoryPlayInsert);
        public const string VictoryBackHomeInsert = nameof(VictoryBackHomeInsert);
        public const string VictoryCloseInsert = nameof(VictoryCloseInsert);
        public const string FailedBackHomeInsert = nameof(FailedBackHomeInsert);
        public const string FailedCloseInsert = nameof(FailedCloseInsert);
        public const string FailedRetryInsert = nameof(FailedRetryInsert);
        public const string NoThanksInsert = nameof(NoThanksInsert);
    }

    /// <summary>Names of the per-kind ad switches of the ad configuration.</summary>
    public static class ADSwitch
    {
        public const string RewardSwitch = nameof(RewardSwitch);
        public const string InsertSwitch = nameof(InsertSwitch);
        public const string InfoSwitch = nameof(InfoSwitch);
        public const string OpenScreenSwitch = nameof(OpenScreenSwitch);
        public const string BannerSwitch = nameof(BannerSwitch);
    }

    /// <summary>Section keys of the layered server configuration.</summary>
    public static class ProfileRuleKeys
    {
        public const string AdConfig = "ad_config";
        public const string AdRewardConfig = "ad_reward_config";
        public const string AdInsertConfig = "ad_insert_config";
        public const string RedPaperConfig = "redenvelope_setting";
        public const string LevelConfig = "level_config";
        public const string RateConfig = "rate_config";
        public const string PiggyConfig = "piggy_bank";
        public const string ShopConfig = "shop_config";
        public const string LevelCoin = "level_coin";
        public const string ChestConfig = "chest_config";
        public const string LevelPackage = "handlevel_config";
        public const string GudieConfig = "guide_config";
    }

    /// <summary>Names of the application notices (login, hall, day change, ads, red paper).</summary>
    public static class Event
    {
        /// <summary>No payload. The bind reply was applied.</summary>
        public const string NOTICE_ON_BINDUSER_FINISH = "NOTICE_ON_BINDUSER_FINISH";

        /// <summary>No payload. The bind reply was parsed by the profile.</summary>
        public const string NOTICE_NEWBINDUSER_DATA = "NOTICE_NEWBINDUSER_DATA";

        /// <summary>No payload. Server game data replaced the local profile.</summary>
        public const string NOTICE_CHANGE_USER = "NOTICE_CHANGE_USER";

        /// <summary>No payload. The hall home view was set up.</summary>
        public const string NOTICE_BACK_TO_HALL = "NOTICE_BACK_TO_HALL";

        /// <summary>No payload. The stored day number is older than today's: daily counters reset.</summary>
        public const string NOTICE_TODAY_TIME_CHANGE = "NOTICE_TODAY_TIME_CHANGE";

        /// <summary>No payload. A red-paper configuration carrying "is_open" arrived.</summary>
        public const string NOTICE_USERLAYER_CHANGE = "NOTICE_USERLAYER_CHANGE";

        /// <summary>No payload. The loading screen's closing animation ended.</summary>
        public const string NOTICE_LOADING_FINISH = "NOTICE_LOADING_FINISH";

        /// <summary>No payload. The socket channel closed the connection.</summary>
        public const string NOTICE_CONNECTON_CLOSE = "NOTICE_CONNECTON_CLOSE";

        /// <summary>No payload. The application was paused.</summary>
        public const string NOTICE_APP_PAUSE = "NOTICE_APP_PAUSE";

        public const string NOTICE_PROP_EDBAG_UPDATE_UI = "NOTICE_PROP_EDBAG_UPDATE_UI";

        /// <summary>Payload: boxed true. A withdrawal succeeded.</summary>
        public const string NOTICE_RED_PAPER_HW_WITHDRAW_SUCCESS = "NOTICE_RED_PAPER_HW_WITHDRAW_SUCCESS";

        public const string NOTICE_RED_PAPER_OPEN_SUCCESS = "NOTICE_RED_PAPER_OPEN_SUCCESS";
        public const string NOTICE_RED_PAPER_WITHDRAW_SUCCESS = "NOTICE_RED_PAPER_WITHDRAW_SUCCESS";

        /// <summary>No payload. A completed rewarded video closed.</summary>
        public const string NOTICE_VENDRA_REWARD_SUCCESS = "NOTICE_VENDRA_REWARD_SUCCESS";

        /// <summary>No payload. A rewarded video closed (completed or not).</summary>
        public const string NOTICE_VENDRA_REWARD_ClOSE = "NOTICE_VENDRA_REWARD_ClOSE";

        /// <summary>Payload: the ad error kind.</summary>
        public const string NOTICE_VENDRA_REWARD_FAIL = "NOTICE_VENDRA_REWARD_FAIL";

        /// <summary>No payload. Sent when an interstitial starts playing and again when it closes.</summary>
        public const string NOTICE_VENDRA_INTERSTITIAL_CLOSE = "NOTICE_VENDRA_INTERSTITIAL_CLOSE";

        /// <summary>Payload: the ad error kind.</summary>
        public const string NOTICE_VENDRA_INTERSTITIAL_FAIL = "NOTICE_VENDRA_INTERSTITIAL_FAIL";

        public const string NOTICE_VENDRA_INFOAD_LOAD_SUCCESS = "NOTICE_VENDRA_INFOAD_LOAD_SUCCESS";
        public const string NOTICE_VENDRA_INFOAD_SUCCESS = "NOTICE_VENDRA_INFOAD_SUCCESS";
        public const string NOTICE_VENDRA_INFOAD_FAIL = "NOTICE_VENDRA_INFOAD_FAIL";
        public const string NOTICE_VENDRA_LOAD_BANNER_SUCCESS = "NOTICE_VENDRA_LOAD_BANNER_SUCCESS";
    }
}
