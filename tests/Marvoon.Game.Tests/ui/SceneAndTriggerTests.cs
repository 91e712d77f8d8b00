/*
 * Checks scene changes through ViewFactory, the rotation and mask of the waiting spinner, and the
 * listener lists of MyEventTrigger. Host and Canvas come from UiFixture, and time moves only when
 * a test steps the host, so timers, tweens and loads finish at known moments.
 */
using System.Numerics;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Timing;
using Marvoon.Engine.Tweening;
using Marvoon.Engine.UI;
using Marvoon.Game.ui;

namespace Marvoon.Game.Tests.ui;

public sealed class SceneAndTriggerTests : UiFixture
{
    /// <summary>
    /// Both timers are due at 0.5 seconds and the tween at 0.25, and the scene change is requested
    /// before any time passes. Stepping a full second gives anything that survived the change time
    /// to report itself.
    /// </summary>
    [Fact]
    public void Leaving_for_the_empty_scene_ends_cancellable_timers_and_tweens_but_keeps_the_other_timers()
    {
        var fired = new List<string>();
        Host.Engine.Timers.After(0.5f, () => fired.Add("cancellable"), TimeKind.Game, cancellable: true);
        Host.Engine.Timers.After(0.5f, () => fired.Add("kept"));
        var mover = Host.Scene.CreateGameObject("mover");
        var completed = false;
        mover.transform.TweenLocalMove(new Vector3(100, 0, 0), 0.25f).OnComplete(() => completed = true);
        var loaded = false;

        ViewFactory.Instance.RunToEmptyScene(() => loaded = true);
        Host.StepSeconds(1f);

        Assert.True(loaded);
        Assert.Equal(ViewFactory.EmptySceneName, Host.Scene.name);
        Assert.Equal(["kept"], fired);
        Assert.False(completed);
    }

    [Fact]
    public void A_loaded_scene_hands_over_its_first_component_of_the_asked_type()
    {
        // The registered builder fills the scene when it is loaded; the object's name later shows
        // that the component came from there.
        Host.Scenes.Register("hall_scene", scene => scene.CreateGameObject("hall_home").AddComponent<NetworkWaiting>());
        NetworkWaiting? found = null;

        ViewFactory.Instance.LoadScene<NetworkWaiting>("hall_scene", view => found = view);
        Host.Step();

        Assert.Equal("hall_home", found?.name);
    }

    [Fact]
    public void The_spinner_turns_once_every_two_seconds_and_its_mask_switches()
    {
        var spinner = Host.Engine.Layouts.Instantiate(NetworkWaiting.resourceFile, Canvas.transform)!.GetComponent<NetworkWaiting>()!;
        Host.Step();
        Assert.True(spinner.IsSpinning);
        // A turn in two seconds is 180 degrees a second, so half a second gives 90, negative for
        // the direction. Steps of 1/64 are exact in binary, and 32 of them make 0.5 without
        // rounding drift.
        Host.StepSeconds(0.5f, 1f / 64);
        Assert.Equal(-90f, NormalisedZ(spinner.loadIcon!), 1);

        spinner.SetMask(false);
        Assert.False(spinner.maskNode!.activeSelf);
        spinner.SetMask(true);
        Assert.True(spinner.maskNode.activeSelf);
    }

    /// <summary>
    /// Brings an angle into the range above -180 up to and including 180, so equal rotations
    /// compare equal: 270 becomes -90, and -180 becomes 180.
    /// </summary>
    private static float NormalisedZ(Transform t)
    {
        var z = t.localEulerAngles.Z % 360f;
        return z > 180f ? z - 360f : z <= -180f ? z + 360f : z;
    }

    [Fact]
    public void The_trigger_keeps_each_callback_once_and_can_make_one_the_only_callback()
    {
        var go = Host.Scene.CreateGameObject("trigger");
        var trigger = go.AddComponent<MyEventTrigger>();
        var calls = new List<string>();
        Action<PointerEventData> a = _ => calls.Add("a"), b = _ => calls.Add("b"), c = _ => calls.Add("c");
        var data = new PointerEventData();

        trigger.AddListener(EventTriggerType.PointerClick, a);
        trigger.AddListener(EventTriggerType.PointerClick, b);
        trigger.AddListener(EventTriggerType.PointerClick, a);
        trigger.Trigger(EventTriggerType.PointerClick, data);
        // Adding a callback again moves it to the end: a, b, a leaves b, a.
        Assert.Equal(["b", "a"], calls);

        calls.Clear();
        trigger.AddListener(EventTriggerType.PointerDown, a);
        // Replaces the click callbacks only; the one on PointerDown stays, which is why a still
        // follows c.
        trigger.AddListenerSingle(EventTriggerType.PointerClick, c);
        trigger.Trigger(EventTriggerType.PointerClick, data);
        trigger.Trigger(EventTriggerType.PointerDown, data);
        Assert.Equal(["c", "a"], calls);

        // With a callback given, that one is removed; with only the event type, the whole list for
        // that type goes.
        trigger.RemoveListener(EventTriggerType.PointerDown, a);
        trigger.RemoveListener(EventTriggerType.PointerClick);
        Assert.Equal(0, trigger.ListenerCount(EventTriggerType.PointerDown));
        Assert.Equal(0, trigger.ListenerCount(EventTriggerType.PointerClick));
    }
}
