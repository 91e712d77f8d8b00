/*
 * Checks the engine's timers by stepping a headless host frame by frame and recording which
 * callbacks ran. xUnit builds a new instance for each test, so each one has its own host, clock
 * and timer list, and Dispose ends that host. Timers advance only inside Step, so a test registers
 * its timers first, steps, and then compares the record.
 */
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Timing;

namespace Marvoon.Engine.Tests.Timing;

public class TimerServiceTests : IDisposable
{
    /// <summary>
    /// One eighth is exact in binary, so frame times add up without rounding and can be compared
    /// for equality.
    /// </summary>
    private const float Dt = 0.125f;
    private readonly HeadlessHost _host = new();
    private TimerService Timers => _host.Engine.Timers;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_timer_fires_once_in_the_frame_its_time_is_reached()
    {
        var firedAt = new List<float>();
        // 0.4 falls between frames: three steps reach 0.375, too early, and the fourth reaches
        // 0.5, which is the time recorded.
        Timers.After(0.4f, () => firedAt.Add(_host.Engine.Clock.time));
        _host.Step(3, Dt);
        Assert.Empty(firedAt);
        _host.Step(5, Dt);
        Assert.Equal([0.5f], firedAt);
        Assert.Equal(0, Timers.Count);
    }

    [Fact]
    public void Game_time_timers_wait_while_time_is_frozen_and_real_time_timers_do_not()
    {
        var fired = new List<string>();
        Timers.After(0.25f, () => fired.Add("game"));
        Timers.After(0.25f, () => fired.Add("real"), TimeKind.Real);
        _host.Engine.Clock.timeScale = 0;
        _host.Step(4, Dt);
        Assert.Equal(["real"], fired);
        _host.Engine.Clock.timeScale = 1;
        _host.Step(2, Dt);
        Assert.Equal(["real", "game"], fired);
    }

    [Fact]
    public void Cancel_all_ends_only_cancellable_timers_and_a_handle_cancels_one()
    {
        var fired = new List<string>();
        Timers.After(0.25f, () => fired.Add("scene"), cancellable: true);
        Timers.After(0.25f, () => fired.Add("keeps"));
        var single = Timers.After(0.25f, () => fired.Add("single"));

        // The count covers just the timer marked cancellable. The handle of "single" is still live
        // here, so its first Cancel returns true and the second false.
        Assert.Equal(1, Timers.CancelAll());
        Assert.True(Timers.Cancel(single));
        Assert.False(Timers.Cancel(single));
        _host.Step(4, Dt);
        Assert.Equal(["keeps"], fired);
    }

    [Fact]
    public void Repeating_timers_keep_their_rhythm_and_owned_timers_end_with_their_object()
    {
        var ticks = 0;
        var owned = 0;
        var owner = _host.Scene.CreateGameObject("owner");
        var every = Timers.Every(0.25f, () => ticks++);
        Timers.Every(0.25f, () => owned++, owner: owner);
        // Eight frames make 1 s, which is four periods of 0.25 s.
        _host.Step(8, Dt);
        Assert.Equal((4, 4), (ticks, owned));

        owner.Destroy();
        _host.Step(4, Dt);
        Assert.Equal((6, 4), (ticks, owned));
        Timers.Cancel(every);
        _host.Step(4, Dt);
        Assert.Equal(6, ticks);
    }

    [Fact]
    public void During_reports_elapsed_time_each_frame_and_ends_on_time()
    {
        var seen = new List<float>();
        var done = false;
        Timers.During(0.3f, e => seen.Add(e), () => done = true);
        _host.Step(4, Dt);
        // The third frame is at 0.375, but the elapsed time handed out stops at the duration, 0.3,
        // and no fourth call follows.
        Assert.Equal([0.125f, 0.25f, 0.3f], seen);
        Assert.True(done);
    }

    [Fact]
    public void A_failing_action_is_logged_and_later_timers_still_fire()
    {
        using var cap = Log.Capture();
        var fired = false;
        Timers.After(0.1f, () => throw new InvalidOperationException("timer broke"));
        Timers.After(0.1f, () => fired = true);
        _host.Step(1, Dt);
        Assert.True(fired);
        Assert.True(cap.Contains("timer broke", LogLevel.Error));
    }
}
