using System.Text.Json.Nodes;
using Marvoon.Engine;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Timing;

namespace Marvoon.Desktop.Ads;

/// <summary>
/// The ad mediation of the desktop platform SDK: it takes the bridge's ad calls and answers with the
/// ad SDK's responses (start-up, loads after a settable delay, playback events), through the same
/// encoded responses as every other SDK answer. It serves our own house ads, drawn by
/// <see cref="AdOverlay"/> above everything in the window; nothing is played aloud, fetched or tracked.
/// <para>
/// It starts up the first time the game reaches the SDK's login or ad calls, as a phone SDK starts
/// with the game's first call into it, so the game has subscribed to the answer by then.
/// </para>
/// </summary>
public sealed class DesktopAdNetwork
{
    /// <summary>Seconds a rewarded video runs before it counts as watched.</summary>
    public const float RewardSeconds = 5f;

    /// <summary>Seconds before an interstitial may be closed.</summary>
    public const float InterstitialClosableSeconds = 2f;

    /// <summary>Seconds the ad SDK takes to start.</summary>
    public const float InitSeconds = 0.2f;

    public const string Provider = "marvoon-house";
    private const string Tag = "DesktopAds";

    private readonly EngineContext _engine;
    private DesktopAdSettings _settings;
    private readonly Action<JsonObject> _respond;
    private readonly Dictionary<AdKind, TimerHandle> _loads = [];
    private readonly HashSet<AdKind> _loaded = [];
    private readonly Dictionary<AdKind, int> _loadRequests = [];
    private TimerHandle _initTimer;
    private TimerHandle _rewardTimer;
    private int _served;
    private bool _showCardAfterLoad;
    private AdOverlay? _overlay;

    public DesktopAdNetwork(EngineContext engine, DesktopAdSettings settings, Action<JsonObject> respond)
    {
        _engine = engine;
        _settings = settings;
        _respond = respond;
    }

    /// <summary>The behaviour settings; changing them takes effect from the next start, load or play.</summary>
    public DesktopAdSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public AdInitPhase Init { get; private set; }

    /// <summary>The full-window ad on screen, if any.</summary>
    public AdKind? FullScreen { get; private set; }

    public HouseAd? FullScreenAd { get; private set; }

    /// <summary>Real time since start-up when the full-window ad appeared.</summary>
    public double FullScreenSince { get; private set; }

    /// <summary>The rewarded video on screen has run to its end.</summary>
    public bool RewardWatched { get; private set; }

    public bool BannerVisible { get; private set; }

    public HouseAd? BannerAd { get; private set; }

    /// <summary>The card size, in screen fractions, of an ad loaded for no size: the game's window ad frames (600 × 210 of its 720 × 1280 canvas).</summary>
    public static readonly (float Width, float Height) DefaultCardSize = (600f / 720f, 210f / 1280f);

    /// <summary>The native-feed card on screen, in screen fractions, if any.</summary>
    public (float X, float Y, float Width, float Height)? CardFrame { get; private set; }

    public HouseAd? CardAd { get; private set; }

    /// <summary>The frame of the last native-feed load.</summary>
    public (float X, float Y, float Width, float Height) LastCardFrame { get; private set; }

    public bool IsLoaded(AdKind kind) => _loaded.Contains(kind);

    /// <summary>Load requests the game made for a kind since start-up (for the log and tests).</summary>
    public int LoadRequests(AdKind kind) => _loadRequests.GetValueOrDefault(kind);

    /// <summary>Times the game asked the ad SDK to start again.</summary>
    public int ReInitRequests { get; private set; }

    /// <summary>Seconds the full-window ad has been on screen.</summary>
    public float FullScreenSeconds => FullScreen is null ? 0 : (float)(_engine.Clock.RealtimeAsDouble - FullScreenSince);

    /// <summary>The player may close the full-window ad now (the "X" of a rewarded video is always there).</summary>
    public bool CanClose => FullScreen switch
    {
        AdKind.Reward => true,
        AdKind.Interstitial => FullScreenSeconds >= InterstitialClosableSeconds,
        _ => false,
    };

    /// <summary>Starts the ad SDK once; later calls do nothing.</summary>
    public void EnsureStarted()
    {
        if (Init == AdInitPhase.NotStarted) StartInit();
    }

    public void ReInit()
    {
        ReInitRequests++;
        switch (Init)
        {
            case AdInitPhase.Ready:
                // The game asks again when it missed the answer: tell it once more.
                Respond("vendra_init_success");
                break;
            case AdInitPhase.Starting:
                break;
            default:
                StartInit();
                break;
        }
    }

    public void Load(AdKind kind)
    {
        _loadRequests[kind] = LoadRequests(kind) + 1;
        EnsureStarted();
        if (Init != AdInitPhase.Ready)
        {
            Respond(LoadFailCommand(kind), "-1", "the ad SDK is not started");
            return;
        }
        if (_loads.ContainsKey(kind) || _loaded.Contains(kind)) return;
        _loads[kind] = _engine.Timers.After(_settings.LoadDelaySeconds, () => FinishLoad(kind), TimeKind.Real);
    }

    public void LoadNativeFeed(float x, float y, float width, float height, bool showAfterLoad)
    {
        LastCardFrame = (x, y, width, height);
        _showCardAfterLoad = showAfterLoad;
        if (_loaded.Contains(AdKind.NativeFeed))
        {
            if (showAfterLoad) ShowNativeFeed(x, y);
            return;
        }
        Load(AdKind.NativeFeed);
    }

    public void PlayReward()
    {
        EnsureStarted();
        if (!TryStartPlay(AdKind.Reward, "vendra_reward_playBack_error")) return;
        RewardWatched = false;
        Respond("vendra_reward_start");
        _rewardTimer = _engine.Timers.After(RewardSeconds, () =>
        {
            _rewardTimer = default;
            if (FullScreen != AdKind.Reward) return;
            RewardWatched = true;
            Respond("vendra_reward_completed");
        }, TimeKind.Real);
    }

    public void PlayInterstitial()
    {
        EnsureStarted();
        if (!TryStartPlay(AdKind.Interstitial, "vendra_interstitial_playBack_error")) return;
        Respond("vendra_interstitial_start");
    }

    public void ShowBanner(string position)
    {
        if (!_loaded.Contains(AdKind.Banner))
        {
            Log.Debug(Tag, "ShowBanner: no banner loaded");
            return;
        }
        if (BannerVisible) return;
        BannerVisible = true;
        BannerAd ??= NextAd();
        Overlay().Refresh();
        Respond("vendra_bannerad_will_show");
    }

    public void HideBanner()
    {
        // A hidden banner is used up: the next show needs a new load.
        _loaded.Remove(AdKind.Banner);
        BannerAd = null;
        if (!BannerVisible) return;
        BannerVisible = false;
        Overlay().Refresh();
    }

    public void ShowNativeFeed(float x, float y)
    {
        if (!_loaded.Contains(AdKind.NativeFeed))
        {
            Log.Debug(Tag, "ShowNativeFeed: no native ad loaded");
            return;
        }
        // The card keeps the size it was loaded for. An ad preloaded before any window asked for one (the game
        // starts that way) was loaded for no size: it takes the size of the windows' ad frames.
        var last = LastCardFrame;
        CardFrame = last.Width > 0 && last.Height > 0 ? (x, y, last.Width, last.Height) : (x, y, DefaultCardSize.Width, DefaultCardSize.Height);
        CardAd ??= NextAd();
        Overlay().Refresh();
        Respond("vendra_NativeFeed_will_show");
    }

    public void HideNativeFeed()
    {
        // A card still loading for the window that closed must not appear after it.
        _showCardAfterLoad = false;
        _loaded.Remove(AdKind.NativeFeed);
        CardAd = null;
        if (CardFrame is null) return;
        CardFrame = null;
        Overlay().Refresh();
    }

    // ---- what the player does ----

    /// <summary>The player closes the full-window ad ("X" during a rewarded countdown closes it unwatched).</summary>
    public void CloseFullScreen()
    {
        if (FullScreen is not { } kind || !CanClose) return;
        FullScreen = null;
        FullScreenAd = null;
        if (_rewardTimer.IsValid) _engine.Timers.Cancel(_rewardTimer);
        _rewardTimer = default;
        Overlay().Refresh();
        Respond(kind == AdKind.Reward ? "vendra_reward_closed" : "vendra_interstitial_closed");
    }

    /// <summary>The player taps an ad's picture: the click is reported; nothing opens.</summary>
    public void Click(AdKind kind) => Respond(kind switch
    {
        AdKind.Reward => "vendra_reward_clicked",
        AdKind.Interstitial => "vendra_interstitial_clicked",
        AdKind.Banner => "vendra_Banner_clicked",
        _ => "vendra_NativeFeed_clicked",
    });

    /// <summary>The player closes the banner with its "x".</summary>
    public void CloseBanner()
    {
        if (!BannerVisible) return;
        BannerVisible = false;
        Overlay().Refresh();
        Respond("vendra_Banner_close");
    }

    /// <summary>The player dismisses the native-feed card with its "x".</summary>
    public void DislikeCard()
    {
        if (CardFrame is null) return;
        CardFrame = null;
        CardAd = null;
        _loaded.Remove(AdKind.NativeFeed);
        Overlay().Refresh();
        Respond("vendra_NativeFeed_close");
    }

    // ---- inside ----

    private void StartInit()
    {
        Init = AdInitPhase.Starting;
        _initTimer = _engine.Timers.After(InitSeconds, () =>
        {
            _initTimer = default;
            if (_settings.InitFail)
            {
                Init = AdInitPhase.Failed;
                Respond("vendra_init_fail", "-1", "the ad SDK is set to fail its start (Ads.InitFail)");
                return;
            }
            Init = AdInitPhase.Ready;
            Respond("vendra_init_success");
        }, TimeKind.Real);
    }

    private void FinishLoad(AdKind kind)
    {
        _loads.Remove(kind);
        if (_settings.LoadFail)
        {
            Respond(LoadFailCommand(kind), "-2", "network error (Ads.LoadFail)");
            return;
        }
        var fill = _settings.FillRate;
        if (fill <= 0 || (fill < 1 && _engine.Random.NextDouble() >= fill))
        {
            Respond(LoadFailCommand(kind), "3", "no fill");
            return;
        }
        _loaded.Add(kind);
        var response = Response(LoadSuccessCommand(kind));
        response["provider"] = Provider;
        response["slotId"] = "desktop-" + kind.ToString().ToLowerInvariant();
        response["price"] = "0";
        _respond(response);
        if (kind == AdKind.NativeFeed && _showCardAfterLoad) ShowNativeFeed(LastCardFrame.X, LastCardFrame.Y);
    }

    private bool TryStartPlay(AdKind kind, string errorCommand)
    {
        if (FullScreen is not null)
        {
            Respond(errorCommand, "-4", "another ad is on screen");
            return false;
        }
        if (!_loaded.Remove(kind))
        {
            Respond(errorCommand, "-3", "no ad loaded");
            return false;
        }
        if (_settings.PlaybackError)
        {
            Respond(errorCommand, "-5", "playback error (Ads.PlaybackError)");
            return false;
        }
        FullScreen = kind;
        FullScreenAd = NextAd();
        FullScreenSince = _engine.Clock.RealtimeAsDouble;
        Overlay().Refresh();
        return true;
    }

    private HouseAd NextAd() => HouseAd.All[_served++ % HouseAd.All.Count];

    private AdOverlay Overlay() => _overlay is { IsAlive: true } ? _overlay : _overlay = AdOverlay.Create(_engine, this);

    private static string LoadSuccessCommand(AdKind kind) => kind switch
    {
        AdKind.Reward => "vendra_reward_load_success",
        AdKind.Interstitial => "vendra_interstitial_load_success",
        AdKind.Banner => "vendra_Banner_load_success",
        _ => "vendra_NativeFeed_load_success",
    };

    private static string LoadFailCommand(AdKind kind) => kind switch
    {
        AdKind.Reward => "vendra_reward_load_fail",
        AdKind.Interstitial => "vendra_interstitial_load_fail",
        AdKind.Banner => "vendra_Banner_fail",
        _ => "vendra_NativeFeed_fail",
    };

    private void Respond(string command) => _respond(Response(command));

    private void Respond(string command, string code, string error)
    {
        Log.Info(Tag, $"{command}: {error}");
        var response = Response(command);
        response["code"] = code;
        response["errorStr"] = error;
        _respond(response);
    }

    private static JsonObject Response(string command) => new() { ["responseCmd"] = command };
}
