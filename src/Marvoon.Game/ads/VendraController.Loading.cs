/*
 * Maps an ad kind to its SDK load call, load state and reload timer, so all kinds share the same
 * reload paths. A used ad is replaced at once by ReloadAfterUse, a failed one after ReloadSeconds
 * by ScheduleReload. Both set Load_loading before calling Load, which only sends the request; the
 * outcome arrives later in the kind's load event handlers.
 */
using Marvoon.Game.platform;

namespace Marvoon.Game.ads;

// Reloads: after an ad was used, and 10 seconds after a failed load or playback.
public sealed partial class VendraController
{
    /// <summary>After a play or close: a kind whose ad was used (state None) loads the next one.</summary>
    private void ReloadAfterUse(AdType type)
    {
        ref var state = ref StateOf(type);
        // Makes repeated calls harmless: a rewarded video's completion starts the load and sets
        // Load_loading, so the close that follows does not request a second one.
        if (state != VendraLoadState.None) return;
        state = VendraLoadState.Load_loading;
        Load(type, showAfterLoad: false);
    }

    /// <summary>Loads the kind again in 10 seconds (replacing a reload already waiting).</summary>
    private void ScheduleReload(AdType type)
    {
        ref var timer = ref TimerOf(type);
        CancelTimer(ref timer);
        timer = After(ReloadSeconds, () =>
        {
            // The timer has fired, so its handle is cleared. Field and state are looked up again
            // because a lambda cannot capture the ref local above.
            TimerOf(type) = default;
            StateOf(type) = VendraLoadState.Load_loading;
            Load(type, showAfterLoad: false);
        });
    }

    private void Load(AdType type, bool showAfterLoad)
    {
        switch (type)
        {
            case AdType.Incentive:
                SDKInterface.loadRewardvideo("");
                break;
            case AdType.Insert:
                SDKInterface.loadInterstitialVideo("");
                break;
            case AdType.Banner:
                SDKInterface.loadBannerAd((int)_lastBannerSizeType, "");
                break;
            case AdType.NativeFeed:
                // Reuses the frame last given to LoadNativeFeedAd, so a reload keeps that size and
                // place.
                var f = _lastNativeFeedFrame;
                SDKInterface.loadNativeFeedAd(f.x, f.y, f.width, f.height, showAfterLoad, "");
                break;
        }
    }

    /// <summary>
    /// Returns the field itself by reference, so an assignment through the result changes the
    /// controller's state.
    /// </summary>
    private ref VendraLoadState StateOf(AdType type)
    {
        switch (type)
        {
            case AdType.Incentive: return ref _vendraRewardLoadState;
            case AdType.Insert: return ref _vendraInterstitialLoadState;
            case AdType.Banner: return ref _vendraBannerAdLoadState;
            case AdType.NativeFeed: return ref _vendraNativeFeedLoadState;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "no load state for this kind");
        }
    }

    private ref Engine.Timing.TimerHandle TimerOf(AdType type)
    {
        switch (type)
        {
            case AdType.Incentive: return ref _loadRewardTimer;
            case AdType.Insert: return ref _loadInterstitialTimer;
            case AdType.Banner: return ref _loadBannerAdTimer;
            case AdType.NativeFeed: return ref _loadNativeFeedTimer;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "no reload timer for this kind");
        }
    }
}
