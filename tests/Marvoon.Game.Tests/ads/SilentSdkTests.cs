/*
 * Covers plays for which the SDK stays silent, so that a waiting window is not held for good. The
 * fake native side answers the start and the loads, the test then plays an ad and runs the engine
 * loop in small frames until the silence limit is passed. A start message ends that limit, and
 * from then on only the close decides.
 */
using Marvoon.Game.ads;
using Marvoon.Game.platform;
using Marvoon.Game.Tests.platform;

namespace Marvoon.Game.Tests.ads;

/// <summary>An SDK that starts and loads, then accepts a play and never says anything about it.</summary>
public sealed class SilentSdkTests : AdModelFixture
{
    private void Seconds(float seconds)
    {
        // Time advances only through these frames. The sum of 0.1 steps is not exact, so the tests
        // stay well clear of the limit instead of landing on it.
        for (var t = 0f; t < seconds; t += 0.1f) Engine.Loop.Frame(0.1f);
    }

    // The SDK has started and loaded a rewarded video.
    private static VendraController StartWithARewardLoaded()
    {
        SDKInterface.init();
        var ads = VendraController.Instance;
        ads.VendraRegister();
        FakeNativePlatform.Respond("""{"responseCmd": "vendra_init_success"}""");
        FakeNativePlatform.Respond("""{"responseCmd": "vendra_reward_load_success"}""");
        return ads;
    }

    [Fact]
    public void A_play_the_sdk_accepted_but_never_started_lets_the_window_go_on_after_fifteen_seconds()
    {
        var ads = StartWithARewardLoaded();
        FakeNativePlatform.Respond("""{"responseCmd": "vendra_interstitial_load_success"}""");
        Assert.Equal(VendraLoadState.Load_success, ads.RewardLoadState);
        bool? rewarded = null;
        var continued = 0;

        Assert.Equal(VendraErrorType.None, ads.PlayReward("revive", ok => rewarded = ok));
        Assert.Equal(VendraErrorType.None, ads.PlayInterstitial(() => continued++));
        Assert.Contains("PlayRewardedVideo()", Native.Calls);
        Seconds(VendraController.SilentPlaySeconds - 1);
        Assert.Null(rewarded);
        Assert.Equal(0, continued);

        // The total is now about 15.5 seconds, just over the limit.
        Seconds(1.5f);
        // The assertion also fails on null, so it proves that the callback ran and reported no
        // reward.
        Assert.False(rewarded);
        Assert.Equal(1, continued);

        // A late close reaches nobody twice.
        FakeNativePlatform.Respond("""{"responseCmd": "vendra_interstitial_closed"}""");
        Assert.Equal(1, continued);
    }

    [Fact]
    public void Once_the_video_has_started_the_window_waits_for_its_close()
    {
        var ads = StartWithARewardLoaded();
        bool? rewarded = null;

        ads.PlayReward("revive", ok => rewarded = ok);
        FakeNativePlatform.Respond("""{"responseCmd": "vendra_reward_start"}""");
        Seconds(VendraController.SilentPlaySeconds + 5);
        Assert.Null(rewarded);

        // Completion alone is not asserted; the result is read after the close that follows it.
        FakeNativePlatform.Respond("""{"responseCmd": "vendra_reward_completed"}""");
        FakeNativePlatform.Respond("""{"responseCmd": "vendra_reward_closed"}""");
        Assert.True(rewarded);
    }
}
