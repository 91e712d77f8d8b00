/*
 * Checks scripts of named steps that run one after another on a headless host. Chained calls only
 * collect the steps; Run carries them out and steps the host's frames. A step that fails ends the
 * run with an exception naming the step and showing the object tree.
 */
using Marvoon.Engine.Hosting;

namespace Marvoon.Engine.Tests.Hosting;

public class StepScriptTests
{
    [Fact]
    public void Steps_run_in_order_on_the_frame_loop()
    {
        using var host = new HeadlessHost();
        var shown = false;
        var log = new List<string>();
        new StepScript(host, 0.125f)
            .Do("schedule", () => host.Engine.Timers.After(0.5f, () => shown = true))
            .Check("not yet", () => !shown)
            .Until("shown", () => shown)
            .Do("note", () => log.Add($"frame {host.Engine.Clock.frameCount}"))
            .Wait(0.25f)
            .Run();
        Assert.Equal(["frame 4"], log);
        // Do runs its action and then steps one frame. The timer fires in frame 4, "note" logs
        // that number and moves on to 5, and waiting 0.25 s at 0.125 s adds 2, making 7.
        Assert.Equal(7, host.Engine.Clock.frameCount);
    }

    [Fact]
    public void A_failing_step_names_itself_and_shows_the_tree()
    {
        using var host = new HeadlessHost();
        host.Scene.CreateGameObject("Canvas");
        var script = new StepScript(host)
            .Do("first", () => { })
            .Until("never", () => false, maxFrames: 5)
            .Do("not reached", () => throw new InvalidOperationException());
        var ex = Assert.Throws<StepFailedException>(script.Run);
        Assert.Contains("step 2 \"never\"", ex.Message);
        Assert.Contains("Canvas", ex.Message);
        // One frame for "first" and the five that "never" may use; the third step does not run.
        Assert.Equal(6, host.Engine.Clock.frameCount);

        // An exception thrown inside a step is wrapped, and its text must survive in the new
        // message.
        var throwing = new StepScript(host).Do("boom", () => throw new InvalidOperationException("kaput"));
        Assert.Contains("kaput", Assert.Throws<StepFailedException>(throwing.Run).Message);
    }
}
