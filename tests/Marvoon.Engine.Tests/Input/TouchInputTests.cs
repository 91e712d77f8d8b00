/*
 * Checks how pointer events turn into the touch that components see frame by frame. Events sent
 * between steps take effect in the next step, and a watcher component notes the phase and position
 * during its Update. The noted list has one entry for each frame, so the tests check the order of
 * phases and the frame each falls in.
 */
using System.Numerics;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Input;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Tests.Input;

public class TouchInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Notes the touch each frame as a component would see it in Update.</summary>
    private sealed class TouchWatcher : Component
    {
        public List<string> Seen { get; } = new();

        protected override void Update()
        {
            var input = Engine.Input;
            if (input.touchCount == 0)
            {
                // Frames without a touch are noted too, which shows that a touch is gone one frame
                // after its end.
                Seen.Add("none");
                return;
            }
            var t = input.GetTouch(0);
            Seen.Add($"{t.phase}@{t.position.X},{t.position.Y}");
        }
    }

    /// <summary>
    /// Steps once and clears the list, so that what a test reads starts with the first frame after
    /// this call.
    /// </summary>
    private TouchWatcher Watch()
    {
        var w = _host.Scene.CreateGameObject("watcher").AddComponent<TouchWatcher>();
        _host.Step();
        w.Seen.Clear();
        return w;
    }

    [Fact]
    public void A_drag_goes_through_began_moved_stationary_ended_then_no_touch()
    {
        var w = Watch();
        _host.TouchDown(new Vector2(10, 20));
        _host.Step();
        _host.TouchMove(new Vector2(15, 20));
        _host.Step();
        _host.Step();
        // The release is at a new position, which must show in the Ended entry without a Moved
        // entry before it.
        _host.TouchUp(new Vector2(15, 25));
        _host.Step(2);
        Assert.Equal(["Began@10,20", "Moved@15,20", "Stationary@15,20", "Ended@15,25", "none"], w.Seen);
    }

    [Fact]
    public void A_click_within_one_frame_still_shows_its_began_and_its_end_in_separate_frames()
    {
        var w = Watch();
        _host.TouchDown(new Vector2(5, 5));
        // Both events come before a step, so the end has to be held back one frame or Began would
        // be lost.
        _host.TouchUp(new Vector2(5, 5));
        _host.Step(3);
        Assert.Equal(["Began@5,5", "Ended@5,5", "none"], w.Seen);
    }

    [Fact]
    public void Tap_and_cancel_through_the_host()
    {
        var w = Watch();
        // Tap steps the host itself: its Began and Ended are both noted before the next press
        // starts.
        _host.Tap(new Vector2(360, 640));
        _host.TouchDown(new Vector2(1, 1));
        _host.Step();
        _host.Engine.Input.PointerCancel();
        _host.Step();
        Assert.Equal(["Began@360,640", "Ended@360,640", "Began@1,1", "Canceled@1,1"], w.Seen);
        // A cancelled touch can still be read during its last frame. The tap was the first press,
        // so this one has id 2.
        Assert.Equal(2, _host.Engine.Input.GetTouch(0).fingerId);
    }

    [Fact]
    public void A_release_without_a_press_is_ignored()
    {
        var input = new TouchInput();
        input.PointerUp(new Vector2(3, 3));
        // Without a host, the test must call Update itself for the event to be processed.
        input.Update();
        Assert.Equal(0, input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
    }
}
