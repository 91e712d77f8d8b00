using System.Text.Json.Nodes;
using Marvoon.Engine.Application;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Timing;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.platform;

namespace Marvoon.Game.ads;

/// <summary>
/// The game's one gateway to the ad-mediation SDK behind the SDK bridge. It keeps a load state per
/// ad kind, preloads each kind and reloads after every use, retries failed loads after 10 seconds and a
/// failed SDK start after 5, asks the ad configuration whether a position may show an ad now, starts
/// ads for the windows, and turns the SDK's events into notices on the game's bus
/// ("NOTICE_VENDRA_…"), BI records and two reports to the game server.
/// <para>
/// Windows either listen to the notices or pass a callback to <see cref="PlayReward(string, Action{bool})"/>
/// and <see cref="PlayInterstitial(Action)"/>, which is called exactly once however the ad ends.
/// </para>
/// </summary>
public sealed partial class VendraController : Singleton<VendraController>
{
    /// <summary>Seconds before a failed load is tried again, and between on-demand loads of one kind.</summary>
    public const float ReloadSeconds = 10f;

    /// <summary>Seconds before a failed SDK start is tried again.</summary>
    public const float ReInitSeconds = 5f;

    /// <summary>The banner size <see cref="LoadAd"/> asks for.</summary>
    public const BannerAdSizeType DefaultBannerSize = BannerAdSizeType.BannerLargerSizeCN;

    /// <summary>
    /// Seconds a started ad may stay silent (no start, close or error event) before its callback is
    /// given up on, so a window never waits forever for an SDK that accepted a play and went quiet.
    /// </summary>
    public const float SilentPlaySeconds = 15f;

    private const string Tag = "Vendra";

    private VendraLoadState _vendraBannerAdLoadState;
    private VendraInitState _vendraInitState;
    private VendraLoadState _vendraInterstitialLoadState;
    private VendraLoadState _vendraNativeFeedLoadState;
    private VendraLoadState _vendraRewardLoadState;
    private bool _bannerIsShow;
    private string _bannerWindow = "";
    private bool _canShowInterstitial;
    private bool _canShowReward;
    private string _curWindow = "";
    private TimerHandle _initTimer;
    private BannerAdSizeType _lastBannerSizeType;
    private NativeFeedFrame _lastNativeFeedFrame;
    private TimerHandle _loadBannerAdTimer;
    private TimerHandle _loadInterstitialTimer;
    private TimerHandle _loadNativeFeedTimer;
    private TimerHandle _loadRewardTimer;
    private bool _rewardIsComplete;

    /// <summary>The ad configuration, looked up on first use.</summary>
    public AdsConfigModel? adModel;

    /// <summary>Seconds since 1970-01-01 UTC when the last completed rewarded video closed; 0 until one did in this run.</summary>
    public double lastRewardPlayTime;

    /// <summary>Game-clock seconds of the last on-demand load of a rewarded video / an interstitial.</summary>
    public float rewardTime;

    public float interstitialTime;

    private Action<bool>? _rewardCallback;
    private Action? _interstitialCallback;
    private TimerHandle _rewardWatch;
    private TimerHandle _interstitialWatch;

    /// <summary>A banner is on screen.</summary>
    public bool BannerIsShow => _bannerIsShow;

    public VendraInitState InitState => _vendraInitState;

    public VendraLoadState RewardLoadState => _vendraRewardLoadState;

    public VendraLoadState InterstitialLoadState => _vendraInterstitialLoadState;

    public VendraLoadState BannerLoadState => _vendraBannerAdLoadState;

    public VendraLoadState NativeFeedLoadState => _vendraNativeFeedLoadState;

    /// <summary>Interstitials may be preloaded (the display rules' "InsertSwitch" was "1" at the last <see cref="LoadAd"/>).</summary>
    public bool CanShowInterstitial => _canShowInterstitial;

    public bool CanShowReward => _canShowReward;

    /// <summary>The ad position of the banner last allowed to show.</summary>
    public string BannerWindow => _bannerWindow;

    /// <summary>The frame of the last native-feed request, in screen fractions.</summary>
    public NativeFeedFrame LastNativeFeedFrame => _lastNativeFeedFrame;

    public BannerAdSizeType LastBannerSizeType => _lastBannerSizeType;

    private AdsConfigModel AdModel => adModel ??= AdsConfigModel.Instance;

    /// <summary>Subscribes to the SDK's ad events; a second call replaces the first subscription.</summary>
    public void VendraRegister()
    {
        foreach (var (name, handler) in Handlers())
        {
            SdkNotificationCenter.defaultCenter.removeEventLisener(name, this);
            SdkNotificationCenter.defaultCenter.addEventLisener(name, this, handler);
        }
    }

    /// <summary>The 24 SDK events the controller hears, in subscription order, with their handlers.</summary>
    private IEnumerable<(string Name, Action<SdkNotification> Handler)> Handlers() =>
    [
        (SdkEventType.VENDRA_INIT_SUCCESS, OnInitSuccess),
        (SdkEventType.VENDRA_INIT_FAIL, OnInitFail),
        (SdkEventType.VENDRA_REWARD_LOAD_SUCCESS, OnRewardLoadSuccess),
        (SdkEventType.VENDRA_REWARD_LOAD_FAIL, OnRewardLoadFail),
        (SdkEventType.VENDRA_REWARD_PLAYBACK_ERROR, OnRewardPlayError),
        (SdkEventType.VENDRA_REWARD_CLOSED, OnRewardClose),
        (SdkEventType.VENDRA_REWARD_COMPLETED, OnRewardCompleted),
        (SdkEventType.VENDRA_REWARD_CLICK, OnRewardClick),
        (SdkEventType.VENDRA_REWARD_START, OnRewardStart),
        (SdkEventType.VENDRA_INTERSTITIAL_LOAD_SUCCESS, OnInterstitialLoadSuccess),
        (SdkEventType.VENDRA_INTERSTITIAL_LOAD_FAIL, OnInterstitialLoadFail),
        (SdkEventType.VENDRA_INTERSTITIAL_PLAY_START, OnInterstitialPlayStart),
        (SdkEventType.VENDRA_INTERSTITIAL_PLAYBACK_ERROR, OnInterstitialPlayError),
        (SdkEventType.VENDRA_INTERSTITIAL_CLOSED, OnInterstitialClose),
        (SdkEventType.VENDRA_BANNERAD_LOAD_FAILED, OnBannerAdLoadFail),
        (SdkEventType.VENDRA_BANNERAD_CLICKED, OnBannerAdClicked),
        (SdkEventType.VENDRA_BANNERAD_WILL_SHOW, OnBannerAdShow),
        (SdkEventType.VENDRA_BANNERAD_CLOSED, OnBannerAdClose),
        (SdkEventType.VENDRA_BANNERAD_LOAD_SUCCESS, OnBannerAdLoadSuccess),
        (SdkEventType.VENDRA_NATIVEFEED_LOAD_FAILED, OnNativeFeedLoadFail),
        (SdkEventType.VENDRA_NATIVEFEED_CLICKED, OnNativeFeedClicked),
        (SdkEventType.VENDRA_NATIVEFEED_WILL_SHOW, OnNativeFeedShow),
        (SdkEventType.VENDRA_NATIVEFEED_DISLIKE, OnNativeFeedClose),
        (SdkEventType.VENDRA_NATIVEFEED_LOAD_SUCCESS, OnNativeFeedLoadSuccess),
    ];

    /// <summary>The SDK events <see cref="VendraRegister"/> subscribes to, in order.</summary>
    public IReadOnlyList<string> RegisteredEvents => [.. Handlers().Select(h => h.Name)];

    /// <summary>(Re)starts preloading: rewarded videos, interstitials when switched on, and a banner.</summary>
    public void LoadAd()
    {
        Step("LoadAd");
        _canShowReward = true;
        _canShowInterstitial = CheckCanLoadAd(AdType.Insert);
        var initialised = _vendraInitState == VendraInitState.Init_success;
        if (initialised && _vendraRewardLoadState == VendraLoadState.None) SDKInterface.loadRewardvideo("");
        var skipToFrame = false;
        if (_canShowInterstitial)
        {
            if (!initialised) skipToFrame = true;
            else if (_vendraInterstitialLoadState == VendraLoadState.None) SDKInterface.loadInterstitialVideo("");
        }
        if (!skipToFrame && initialised && _vendraInterstitialLoadState == VendraLoadState.None)
        {
            _lastBannerSizeType = DefaultBannerSize;
            SDKInterface.loadBannerAd((int)DefaultBannerSize, "");
        }
        _lastNativeFeedFrame = default;
    }

    /// <summary>Whether a kind may be preloaded: the display rules exist, have "switch", and the kind's switch is "1".</summary>
    private bool CheckCanLoadAd(AdType type)
    {
        var display = AdModel.DisplayConfig;
        if (display is null || display["switch"] is not JsonObject sw) return false;
        var name = SwitchName(type);
        return name.Length > 0 && JsonEx.Get(sw, name) is JsonValue v && v.TryGetValue<string>(out var text) && text == "1";
    }

    // ---- SDK start ----

    private void OnInitSuccess(SdkNotification notification)
    {
        Step("OnInitSuccess");
        CancelTimer(ref _initTimer);
        if (_vendraInitState != VendraInitState.Init_success)
        {
            _vendraInitState = VendraInitState.Init_success;
            LoadAd();
        }
        BIClientLog.BI_COMMON(BIEventId.AD_SDK_INIT_SUCCESS);
        EventManager.Instance.RemoveListener(ZuConst.Event.NOTICE_USERLAYER_CHANGE, null, this);
        EventManager.Instance.RegisterListener(ZuConst.Event.NOTICE_USERLAYER_CHANGE, _ => LoadAd(), this);
    }

    private void OnInitFail(SdkNotification notification)
    {
        Step("OnInitFail");
        if (_vendraInitState == VendraInitState.Init_success)
        {
            CancelTimer(ref _initTimer);
            return;
        }
        _vendraInitState = VendraInitState.Init_fail;
        var payload = Payload(notification);
        BIClientLog.BI_COMMON(BIEventId.AD_SDK_INIT_FAIL, JsonEx.GetString(payload, "code"), JsonEx.GetString(payload, "errorStr"));
        CancelTimer(ref _initTimer);
        _initTimer = After(ReInitSeconds, () =>
        {
            _initTimer = default;
            SDKInterface.reInitVendra();
        });
    }

    // ---- helpers shared by the kinds ----

    /// <summary>The ad-kind name of the server reports and BI records.</summary>
    private static string ReportName(AdType type) => type switch
    {
        AdType.Incentive => "reward",
        AdType.Insert => "interstitial",
        AdType.Banner => "bannerAd",
        AdType.NativeFeed => "nativeFeed",
        _ => "",
    };

    /// <summary>
    /// Reports a loaded ad's provider, slot and price to the server and BI, when the event carried a
    /// payload and the channel is connected. True when it did.
    /// </summary>
    private bool ReportLoaded(SdkNotification notification, AdType type, out bool hadPayload)
    {
        var payload = Payload(notification);
        hadPayload = payload is not null;
        if (payload is null || !TCP.IsConnected()) return false;
        var provider = JsonEx.GetString(payload, "provider");
        var slotId = JsonEx.GetString(payload, "slotId");
        var price = JsonEx.GetString(payload, "price");
        var adType = ReportName(type);
        NetworkManager.Instance.Request("tool_save_ad_info", new JsonObject
        {
            ["provider"] = provider,
            ["slotId"] = slotId,
            ["adType"] = adType,
            ["ad_info"] = new JsonObject
            {
                ["provider"] = provider,
                ["slotId"] = slotId,
                ["price"] = price,
                ["adType"] = adType,
            },
        });
        BIClientLog.Load_AD_Info(slotId, provider, adType);
        return true;
    }

    /// <summary>Counts a finished ad on the server, while connected.</summary>
    private static void ReportCount(AdType type)
    {
        if (!TCP.IsConnected()) return;
        NetworkManager.Instance.Request("tool_ad_count", new JsonObject { ["type"] = ReportName(type) });
    }

    /// <summary>The notification's payload as a JSON object, or nothing when it is not one.</summary>
    private static JsonObject? Payload(SdkNotification? notification)
    {
        if (notification?.UserInfo is JsonObject obj) return obj;
        if (notification?.UserInfo is string text && JsonEx.TryParse(text, out var node)) return node as JsonObject;
        return null;
    }

    private static bool IsReachable => GameServices.Engine.App.Reachability != NetworkReachability.NotReachable;

    private static int CurrentLevel => UserInfoModel.Instance.data.currentLevel;

    private static float GameTime => GameServices.Engine.Clock.time;

    private static TimerHandle After(float seconds, Action action) =>
        GameServices.Engine.Timers.After(seconds, action, TimeKind.Real);

    private static void CancelTimer(ref TimerHandle handle)
    {
        if (handle.IsValid && GameServices.HasEngine) GameServices.Engine.Timers.Cancel(handle);
        handle = default;
    }

    private static void Step(string step) =>
        Log.Debug(Tag, GameServices.Engine.Clock.unscaledTime + ":Vendra --------> " + step);

    private static void Notice(string name, object? payload = null) => EventManager.Instance.DispatchNotice(name, payload);
}
