/*
 * Drives a Clock by hand through Advance and compares scaled, unscaled and real time after a few
 * quarter-second frames. A last test starts a stopwatch clock, which runs without Advance.
 */
using Marvoon.Engine.Timing;

namespace Marvoon.Engine.Tests.Timing;

public class ClockTests
{
    [Fact]
    public void Game_time_follows_the_time_scale_while_unscaled_and_real_time_do_not()
    {
        // Scale 1, 0.5 and 0 give 0.25 + 0.125 + 0 = 0.375 of game time, while unscaled time sums
        // to 0.75. The frozen frame still counts in frameCount.
        var clock = new Clock();
        clock.Advance(0.25f);
        clock.timeScale = 0.5f;
        clock.Advance(0.25f);
        clock.timeScale = 0f;
        clock.Advance(0.25f);

        Assert.Equal(3, clock.frameCount);
        Assert.Equal(0.375f, clock.time);
        Assert.Equal(0.75f, clock.unscaledTime);
        Assert.Equal(0.75f, clock.realtimeSinceStartup);
        Assert.Equal(0f, clock.deltaTime);
        Assert.Equal(0.25f, clock.unscaledDeltaTime);
        Assert.True(clock.IsManual);
    }

    [Fact]
    public void A_stalled_frame_counts_at_most_the_maximum_step_in_game_time_but_fully_in_real_time()
    {
        var clock = new Clock { maximumDeltaTime = 0.25f };
        clock.Advance(2f);
        Assert.Equal(0.25f, clock.deltaTime);
        Assert.Equal(0.25f, clock.time);
        Assert.Equal(2f, clock.realtimeSinceStartup);
    }

    [Fact]
    public void A_real_time_clock_reads_its_stopwatch()
    {
        var clock = Clock.StartRealtime();
        Assert.False(clock.IsManual);
        var first = clock.RealtimeAsDouble;
        // Two reads could fall on the same stopwatch tick, so this waits until the reading moves.
        SpinWait.SpinUntil(() => clock.RealtimeAsDouble > first);
        Assert.True(clock.RealtimeAsDouble > first);
    }
}
