/*
 * Runs tweens and sequences on a headless host and checks the values they write and the callbacks
 * they call. A tween is created through an extension on a transform or component, or through
 * Tweens.To and Tweens.Value with delegates. It moves only when the host is stepped, so each
 * expected value follows from the number of frames times their length. Every test gets its own
 * host and "tile" object from the constructor, and Dispose closes the host. The tests cover
 * easing, loops, time scales, killing, takeover between tweens, and the timeline of sequences.
 */
using System.Numerics;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Tweening;

namespace Marvoon.Engine.Tests.Tweening;

public class TweenTests : IDisposable
{
    // Frame steps that are exact in binary, so times land exactly.
    private const float Dt = 0.25f;
    private const float Fine = 1f / 64f;

    private readonly HeadlessHost _host = new();
    private readonly GameObject _go;

    public TweenTests()
    {
        _go = _host.Scene.CreateGameObject("tile");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Holds the two float members that the fade and fill tweens write. They start at opposite
    /// ends, so a fade to 0 and a fill to 1 both have a distance to cover.
    /// </summary>
    private sealed class Fader : Component, IAlphaTarget, IFillTarget
    {
        public float alpha { get; set; } = 1f;
        public float fillAmount { get; set; }
    }

    private sealed class Tint : Component, Marvoon.Engine.Tweening.IColorTarget
    {
        /// <summary>
        /// Each channel starts at a different value, so a tween that mixed up or skipped a channel
        /// would give a wrong colour.
        /// </summary>
        public Color color { get; set; } = new(0.25f, 0.5f, 0.75f, 1f);
    }

    private TweenManager Tweens => _host.Engine.Tweens;

    [Fact]
    public void A_move_follows_out_quad_by_default_and_ends_exactly_once()
    {
        var completions = 0;
        var tween = _go.transform.TweenLocalMove(new Vector3(1, 0, 0), 1f).OnComplete(() => completions++);
        Assert.Equal(Ease.OutQuad, tween.ease);

        _host.Step(1, Dt);
        // OutQuad is 1 - (1 - t)², so t = 0.25 gives 0.4375 and t = 0.5 gives 0.75.
        Assert.Equal(0.4375f, _go.transform.localPosition.X);
        _host.Step(1, Dt);
        Assert.Equal(0.75f, _go.transform.localPosition.X);
        _host.Step(2, Dt);
        Assert.Equal(new Vector3(1, 0, 0), _go.transform.localPosition);
        Assert.Equal(1, completions);
        // Frames after the end show that the finished tween has been removed and does not complete
        // a second time.
        _host.Step(2, Dt);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_from_that_frame_and_reads_its_start_value_after_the_delay()
    {
        _go.transform.localPosition = new Vector3(2, 0, 0);
        var t = _go.transform.TweenLocalMoveX(4f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _host.Step(1, Dt);
        _go.transform.localPosition = new Vector3(3, 0, 0); // moved during the delay: the tween starts from here
        // This frame uses up the last of the 0.5 s delay, so the tween starts at progress 0 and
        // the position stays at 3. The next frame adds a quarter of the way from 3 to 4, giving
        // 3.25. Had the start been read at creation, it would be 2.5.
        _host.Step(1, Dt);
        Assert.Equal(3f, _go.transform.localPosition.X);
        _host.Step(1, Dt);
        Assert.Equal(3.25f, _go.transform.localPosition.X);
        _host.Step(3, Dt);
        Assert.Equal(4f, _go.transform.localPosition.X);
        Assert.True(t.IsComplete);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f })]
    public void Loops_restart_or_go_back_and_forth(LoopType type, float[] expected)
    {
        var value = 0f;
        var steps = 0;
        // Two loops of 0.5 s at 0.25 s per frame put the frames at the middle and the end of each
        // loop.
        Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, type).OnStepComplete(() => steps++);
        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            _host.Step(1, Dt);
            seen.Add(value);
        }
        // Restart: the loop boundary shows the start of the next loop, the very end shows the end value.
        Assert.Equal(expected, seen);
        // The step callback runs at the end of each loop, the last one included.
        Assert.Equal(2, steps);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Endless_loops_keep_running_until_killed()
    {
        var value = 0f;
        var completed = false;
        var t = Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        // 41 frames are 10.25 s, or 20 full loops and a half. The middle of a loop is 0.5 in
        // either direction.
        _host.Step(41, Dt);
        Assert.True(t.IsActive);
        Assert.Equal(0.5f, value);
        t.Kill();
        Assert.False(completed);
        Assert.False(t.IsActive);

        // Completing an endless tween shows the end of the loop in play.
        var spin = 0f;
        var endless = Tweens.To(() => spin, v => spin = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completed = true);
        // 0.75 s is half-way through the second loop, so the value is 0.5 until the kill moves it
        // to that loop's end, 1. OnComplete runs here, unlike after the plain Kill above.
        _host.Step(3, Dt);
        endless.Kill(complete: true);
        Assert.Equal(1f, spin);
        Assert.True(completed);
    }

    [Fact]
    public void Time_scales_freeze_and_resume_and_unscaled_tweens_ignore_the_clock_scale()
    {
        var scaled = 0f;
        var unscaled = 0f;
        var own = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        var ownTween = Tweens.To(() => own, v => own = v, 1f, 1f).SetEase(Ease.Linear);

        _host.Step(1, Dt);
        _host.Engine.Clock.timeScale = 0f;
        // Both the clock and this tween are frozen now. When the clock alone resumes, this tween
        // must stay at 0.25, which shows that its own scale works apart from the clock's.
        ownTween.timeScale = 0f;
        _host.Step(1, Dt);
        Assert.Equal((0.25f, 0.5f, 0.25f), (scaled, unscaled, own));

        _host.Engine.Clock.timeScale = 1f;
        _host.Step(1, Dt);
        Assert.Equal((0.5f, 0.75f, 0.25f), (scaled, unscaled, own));
        ownTween.timeScale = 1f;
        _host.Step(1, Dt);
        Assert.Equal(0.5f, own);
    }

    [Fact]
    public void Kill_without_completing_calls_nothing_and_kill_with_completing_jumps_to_the_end()
    {
        var fader = _go.AddComponent<Fader>();
        var calls = new List<string>();
        var a = fader.TweenFade(0f, 1f).OnComplete(() => calls.Add("a")).OnKill(() => calls.Add("a.kill"));
        var b = fader.TweenFill(1f, 1f).OnComplete(() => calls.Add("b"));
        _host.Step(1, Dt);

        // A plain kill calls OnKill but not OnComplete and leaves alpha where it is. Killing with
        // complete writes the end value first and then calls OnComplete.
        a.Kill();
        b.Kill(complete: true);
        Assert.Equal(["a.kill", "b"], calls);
        Assert.Equal(1f, fader.fillAmount);
        var alphaAtKill = fader.alpha;
        // Four more frames would finish a 1 s fade, so an unchanged alpha shows that the killed
        // tween no longer writes.
        _host.Step(4, Dt);
        Assert.Equal(alphaAtKill, fader.alpha);
    }

    [Fact]
    public void A_tween_killed_from_its_own_update_or_loop_end_neither_completes_nor_moves_again()
    {
        var calls = new List<string>();
        var value = 0f;
        // Declared before the tween is built, because the callback has to refer to the tween that
        // it belongs to.
        Tweener<float>? byUpdate = null;
        byUpdate = Tweens.To(() => value, v => value = v, 1f, 2 * Dt).SetEase(Ease.Linear)
            .OnUpdate(() => { if (value >= 1f) byUpdate!.Kill(); })
            .OnComplete(() => calls.Add("update.complete"));
        var looped = 0f;
        // NaN equals no expected number, so the check on 0.5 also fails if the loop callback never
        // runs.
        var atKill = float.NaN;
        Tweener<float>? byLoop = null;
        byLoop = Tweens.To(() => looped, v => looped = v, 1f, 2 * Dt).SetEase(Ease.Linear).SetLoops(2)
            .OnStepComplete(() => { atKill = looped; byLoop!.Kill(); })
            .OnComplete(() => calls.Add("loop.complete"));
        Tweener<float>? byLastStep = null;
        // Lasts a single frame, so its only loop end is also its very end. A kill from that
        // callback must still hold back OnComplete.
        byLastStep = Tweens.Value(0f, 1f, Dt, _ => { }).OnStepComplete(() => byLastStep!.Kill()).OnComplete(() => calls.Add("step.complete"));

        _host.Step(4, Dt);

        Assert.Empty(calls);
        Assert.False(byUpdate.IsActive || byLoop.IsActive || byLastStep.IsActive);
        // The first frame wrote 0.5. In the second frame the loop ends and the callback runs
        // before that frame's value is written, so it still sees 0.5.
        Assert.Equal(0.5f, atKill);
        Assert.Equal(atKill, looped); // not rewound into the second loop after the kill
    }

    [Fact]
    public void A_colour_tween_changes_all_four_channels()
    {
        var tint = _go.AddComponent<Tint>();
        tint.TweenColor(new Color(1f, 1f, 1f, 0f), 0.5f).SetEase(Ease.Linear);
        _host.Step(1, Dt);
        // Half-way, each channel is the mean of start and end: (0.25 + 1) / 2 = 0.625 for the
        // first, and (1 + 0) / 2 = 0.5 for alpha.
        Assert.Equal(new Color(0.625f, 0.75f, 0.875f, 0.5f), tint.color);
        _host.Step(1, Dt);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), tint.color);
    }

    [Fact]
    public void Kill_all_and_kill_by_target_stop_the_right_tweens()
    {
        var other = _host.Scene.CreateGameObject("other");
        var fader = _go.AddComponent<Fader>();
        _go.transform.TweenScale(2f, 1f);
        fader.TweenFade(0f, 1f);
        other.transform.TweenScale(2f, 1f);
        Assert.Equal(3, Tweens.Count);

        // An object kills the tweens of its transform and components.
        Assert.Equal(2, Tweens.Kill(_go));
        // The tween on the other object must survive, and it is the one that KillAll then counts.
        Assert.True(Tweens.IsTweening(other.transform));
        Assert.Equal(1, Tweens.KillAll());
        _host.Step(4, Dt);
        // No frame ran before the kills, so both scales still have their starting value after four
        // more frames.
        Assert.Equal(Vector3.One, _go.transform.localScale);
        Assert.Equal(Vector3.One, other.transform.localScale);
    }

    [Fact]
    public void A_newer_tween_on_the_same_member_takes_over()
    {
        var first = _go.transform.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear);
        // Works on the same transform but on another member, so it must outlive the takeover
        // below.
        var scale = _go.transform.TweenScale(2f, 1f);
        _host.Step(1, Dt);
        Assert.Equal(2.5f, _go.transform.localPosition.X);

        // The takeover is checked after the next frame. By then the new tween has covered a
        // quarter of the 12.5 units from 2.5 to -10, which puts X at -0.625.
        var second = _go.transform.TweenLocalMoveX(-10f, 1f).SetEase(Ease.Linear);
        _host.Step(1, Dt);
        Assert.False(first.IsActive);
        Assert.True(second.IsActive && scale.IsActive);
        // The newer tween starts from where the older one left the member.
        Assert.Equal(2.5f - 12.5f * 0.25f, _go.transform.localPosition.X);
    }

    [Fact]
    public void An_older_tween_that_starts_late_does_not_take_over_from_a_newer_one()
    {
        // A tile picked (its move to the tray waits in a sequence) and at once sent back to the board.
        var toTray = _go.transform.TweenLocalMoveX(5f, 0.5f).SetEase(Ease.Linear);
        // The sequence would start toTray at 0.5 s, when the newer tween is half-way. Takeover
        // goes by which tween was made later, not by which starts later, so toTray must not stop
        // it.
        Tweens.Sequence().AppendInterval(0.5f).Append(toTray);
        var back = _go.transform.TweenLocalMoveX(-5f, 1f).SetEase(Ease.Linear);
        // 2 s outlast both the 1 s tween and the sequence, so a late write by toTray would show in
        // the final position.
        _host.Step(8, Dt);
        Assert.True(back.IsComplete);
        Assert.Equal(-5f, _go.transform.localPosition.X);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_stop()
    {
        var completed = false;
        _go.transform.TweenLocalMoveX(5f, 1f).OnComplete(() => completed = true);
        _host.Step(1, Dt);
        _go.Destroy();
        // 2 s are more than the tween had left, so a tween that outlived its object would have
        // completed by now.
        _host.Step(8, Dt);
        Assert.False(completed);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void A_sequence_plays_intervals_appends_joins_inserts_and_callbacks_on_time()
    {
        var log = new List<string>();
        var a = _host.Scene.CreateGameObject("a").transform;
        var b = _host.Scene.CreateGameObject("b").transform;
        var c = _host.Scene.CreateGameObject("c").transform;
        // Timeline: interval 0 to 0.5, a from 0.5 to 1, b joined to a from 0.5 to 1.5, and the
        // callback at 1.5. The insert puts c's X move at 0.25 to 0.5, and the last Join starts
        // with that insert, so c's Y move has the same span. Neither lengthens the sequence.
        var seq = Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(a.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Join(b.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"cb@{_host.Engine.Clock.time}"))
            .Insert(0.25f, c.TweenLocalMoveX(1f, 0.25f).SetEase(Ease.Linear))
            .Join(c.TweenLocalMoveY(2f, 0.25f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(1.5f, seq.duration);

        // Each step here is one frame of 16 / 64 = 0.25 s, not sixteen short ones.
        _host.Step(1, Fine * 16); // 0.25
        Assert.Equal((0f, 0f, 0f), (a.localPosition.X, b.localPosition.X, c.localPosition.X));
        _host.Step(1, Fine * 16); // 0.5
        Assert.Equal((0f, 0f, 1f, 2f), (a.localPosition.X, b.localPosition.X, c.localPosition.X, c.localPosition.Y));
        _host.Step(1, Fine * 16); // 0.75
        Assert.Equal((0.5f, 0.25f), (a.localPosition.X, b.localPosition.X));
        _host.Step(1, Fine * 16); // 1.0: a is done, b joined a so it runs on; the callback waits for b
        Assert.Equal((1f, 0.5f), (a.localPosition.X, b.localPosition.X));
        Assert.Empty(log);
        _host.Step(2, Fine * 16); // 1.5
        Assert.Equal(1f, b.localPosition.X);
        // The callback writes the clock time into its entry, so this checks both the frame it ran
        // in and that it came before completion.
        Assert.Equal(["cb@1.5", "done"], log);
        Assert.Equal(0, Tweens.Count);
    }

    [Theory]
    [InlineData(0.5f, 0.2f)]
    [InlineData(0.1f, 0.2f)]
    [InlineData(0.3f, 0.3f)]
    public void A_callback_after_intervals_that_do_not_add_up_exactly_in_binary_still_runs_at_the_end(float first, float second)
    {
        var calls = 0;
        Tweens.Sequence().AppendInterval(first).AppendInterval(second).AppendCallback(() => calls++);
        // Runs 0.1 s past the end, about six frames of 1/64 s, so a callback that ran again would
        // be counted too.
        _host.StepSeconds(first + second + 0.1f, Fine);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_sequence_killed_with_completing_runs_its_remaining_callbacks_once()
    {
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(_go.transform.TweenLocalMoveY(3f, 1f))
            .AppendCallback(() => log.Add("end"))
            .OnComplete(() => log.Add("done"));
        // This frame passes the callback at time 0, so "start" is logged before the kill and must
        // not be logged again. The kill then moves Y to 3 and runs "end" and "done" in timeline
        // order.
        _host.Step(1, Dt);
        seq.Kill(complete: true);
        _host.Step(2, Dt);
        Assert.Equal(["start", "end", "done"], log);
        Assert.Equal(3f, _go.transform.localPosition.Y);
    }

    [Fact]
    public void A_sequence_with_restart_loops_shows_each_loop_from_the_start()
    {
        var hits = 0;
        Tweens.Sequence()
            .Append(_go.transform.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => hits++)
            .SetLoops(3);
        _host.Step(1, Dt);
        Assert.Equal(0.5f, _go.transform.localPosition.X);
        _host.Step(2, Dt);
        Assert.Equal(0.5f, _go.transform.localPosition.X); // 0.75 s: half-way through the second loop
        Assert.Equal(1, hits);
        // The total is now 1.5 s, the end of the third loop. The last loop rests on its end value
        // instead of going back to 0, and the callback has run once per loop.
        _host.Step(3, Dt);
        Assert.Equal(1f, _go.transform.localPosition.X);
        Assert.Equal(3, hits);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_its_tweens_and_passes_each_callback_once_per_direction()
    {
        var ends = 0;
        var seq = Tweens.Sequence()
            .Append(_go.transform.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => ends++)
            .SetLoops(2, LoopType.Yoyo);
        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            _host.Step(1, Dt);
            seen.Add(_go.transform.localPosition.X);
        }
        Assert.Equal([0.5f, 1f, 0.5f, 0f], seen);
        // The callback lies at 0.5 s, the turning point where the way out meets the way back, and
        // is counted once there.
        Assert.Equal(1, ends);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_other_tweens_go_on()
    {
        using var cap = Log.Capture();
        var value = 0f;
        // Throws in the first frame. The other tween needs the second frame to reach 1, so it
        // shows that updating went on after the error.
        _go.transform.TweenLocalMoveX(1f, 0.25f).OnComplete(() => throw new InvalidOperationException("bad callback"));
        Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear);
        _host.Step(2, Dt);
        Assert.True(cap.Contains("bad callback", LogLevel.Error));
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Value_tweens_hand_out_each_frame_value_and_elastic_overshoots()
    {
        var seen = new List<float>();
        Tweens.Value(0.98f, 1f, 0.8f, v => seen.Add(v)).SetEase(Ease.OutElastic, 2f, 0f);
        _host.StepSeconds(1f, Fine);
        // The curve swings above 1 on its way, yet the last value handed out must be exactly the
        // target.
        Assert.Equal(1f, seen[^1]);
        Assert.Contains(seen, v => v > 1f);
    }
}
