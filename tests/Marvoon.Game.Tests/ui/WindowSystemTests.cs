/*
 * Drives the window system from opening to release. A test opens a window through ViewHelper, or
 * preloads it through ViewFactory, steps the host's frames and then checks the recorded calls, the
 * registry and BaseWindow.topWindow. Settings are read from the layout when a window is created,
 * so a test that needs others replaces the layout before the first open. Fields that matter during
 * the open are set on a preloaded instance, which the next open of that class reuses.
 */
using System.Numerics;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Tweening;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.ui;

namespace Marvoon.Game.Tests.ui;

public sealed class WindowSystemTests : UiFixture
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the plain layouts are back in
    /// place before a test overwrites one.
    /// </summary>
    public WindowSystemTests() => WindowLayouts.AddAll(Resources);

    /// <summary>
    /// PopupWindow returns null when opening fails; throwing here stops the test with the class
    /// name instead of a later null error. Tests that expect a failure call PopupWindow directly.
    /// </summary>
    private static T Open<T>(params object?[] param) where T : BaseWindow =>
        ViewHelper.Instance.PopupWindow<T>(param) ?? throw new InvalidOperationException(typeof(T).Name + " did not open");

    [Fact]
    public void A_window_is_built_from_its_layout_with_its_settings_on_top_of_the_defaults()
    {
        Resources.Set("Prefabs/test/probe_window", WindowLayouts.Probe("""{ "windowAnimation": "None", "mask": 0.6, "isDock": true, "zorder": 0 }"""));

        var w = Open<ProbeWindow>("a", 2);

        Assert.Equal(WindowAnimation.None, w.windowAnimation);
        Assert.Equal(0.6f, w.mask);
        Assert.True(w.isDock);
        // The layout does not mention this value, the scale time or autoRelease, so these three
        // checks show that the defaults survive where the layout is silent.
        Assert.Equal(TouchMode.Screen, w.touchMode);
        Assert.Equal(0.8f, w.scaleAniTime);
        Assert.True(w.autoRelease);
        Assert.Same(Canvas.transform, w.transform.parent);
        Assert.Same(w, ViewHelper.Instance.GetWindow<ProbeWindow>());
        Assert.Same(w, BaseWindow.topWindow);
        // No frame has been stepped yet: without an animation, OnShowFinish comes inside the open
        // call itself.
        Assert.Equal(["Init", "OnShow", "OnShowFinish"], w.Calls);
        Assert.Equal(["a", 2], w.LastParam!);
        Assert.NotNull(w.okButton);
        Assert.True(ViewHelper.Instance.IsWindowOpen("ProbeWindow"));
        Assert.True(ViewHelper.Instance.IsWindowOpen<ProbeWindow>());
    }

    [Fact]
    public void Every_button_plays_the_click_sound_and_keeps_only_the_handlers_its_layout_defines()
    {
        var w = ViewFactory.Instance.PreLoadWindw<ProbeWindow>()!;
        Host.Step();
        var w2 = Open<ProbeWindow>();
        Assert.Same(w, w2);
        Host.Step();

        Host.TapObject(w.okButton!.gameObject);

        Assert.Contains("OnClickOk", w.Calls);
        Assert.True(GameSetting.Instance.PlayingSounds.ContainsKey(ViewComponent.ClickSound));
        // The one run-time listener is the click sound. The layout's OnClickOk ran too but is not
        // counted here, and opening the preloaded window did not attach the sound a second time.
        Assert.Equal(1, w.okButton.onClick.RuntimeListenerCount);
    }

    [Fact]
    public void Run_time_click_handlers_attached_before_the_view_wakes_are_replaced_by_the_click_sound()
    {
        var root = new Engine.Scene.GameObject("view");
        var buttonGo = new Engine.Scene.GameObject("btn", root.transform);
        buttonGo.AddComponent<RectTransform>();
        var button = buttonGo.AddComponent<Button>();
        var stale = 0;
        button.onClick.AddListener(() => stale++);
        root.AddComponent<ProbeWindow>();

        // The handler has to be attached before this line. Joining the canvas brings the view into
        // the scene and wakes it, and waking throws out run-time handlers in favour of the click
        // sound.
        root.transform.SetParent(Canvas.transform, false);
        button.onClick.Invoke();

        Assert.Equal(0, stale);
        Assert.True(GameSetting.Instance.PlayingSounds.ContainsKey(ViewComponent.ClickSound));
    }

    [Fact]
    public void Opening_a_shown_window_again_reruns_OnShow_with_the_new_parameters_without_replaying_the_animation()
    {
        var w = Open<ProbeWindow>(1);
        // A quarter of a second is 16 steps of 1/64, well inside the 0.8 second animation, so the
        // scale is caught while it is still moving.
        Host.StepSeconds(0.25f, 1f / 64);
        var scaleMidway = w.transform.localScale;

        var again = Open<ProbeWindow>(2);

        Assert.Same(w, again);
        Assert.Equal(2, w.Shows);
        Assert.Equal([2], w.LastParam!);
        // Only 0.25 of the 0.8 seconds have passed, so this one signal comes from the second open
        // and not from the end of the animation.
        Assert.Equal(1, w.ShowFinishes);
        Assert.Equal(scaleMidway, w.transform.localScale);
        // Opening again also brings the window in front of its siblings.
        Assert.Equal(Canvas.transform.childCount - 1, w.transform.GetSiblingIndex());
    }

    [Fact]
    public void The_scale_animation_runs_from_the_start_scale_and_signals_its_end_unless_a_close_interrupts_it()
    {
        var w = Open<ProbeWindow>();
        Assert.Equal(new Vector3(0.98f, 0.98f, 1f), w.transform.localScale);
        Assert.NotNull(w.tweener);
        Assert.Equal(Ease.OutElastic, w.tweener!.ease);
        Host.StepSeconds(0.8f, 1f / 64);
        // 0.8 seconds is 51.2 steps of 1/64; the extra frame covers the fraction left over, so
        // that the tween reaches its end.
        Host.Step();
        Assert.Equal(1, w.ShowFinishes);
        Assert.Equal(Vector3.One, w.transform.localScale);

        var second = Open<SecondProbeWindow>();
        Host.StepSeconds(0.25f, 1f / 64);
        second.Close();
        // This runs well past the moment the animation would have ended, so a finish count of 0
        // shows that the close stopped it and did not merely come first.
        Host.StepSeconds(1f, 1f / 64);

        Assert.Equal(0, second.ShowFinishes);
        // The closing order matters to subclasses: OnClose and OnHideFinish run while the
        // listeners are still attached, and Clear comes last.
        Assert.Equal(["Init", "OnShow", "Close", "OnClose", "OnHideFinish", "RemoveAllListener", "Clear"], second.Calls);
        Assert.True(second.IsDestroyed);
        Assert.Null(ViewHelper.Instance.GetWindow<SecondProbeWindow>());
    }

    /// <summary>
    /// Each row holds a label, a change made to the shown top window and whether a hiding window
    /// then closes it. The first row meets all the conditions; each of the others breaks one.
    /// </summary>
    public static TheoryData<string, Action<ProbeWindow>, bool> HideOtherCases => new()
    {
        { "normal top of another class", _ => { }, true },
        { "docked top", top => top.isDock = true, false },
        { "modal top", top => top.windowType = WindowType.Modal, false },
        { "float top", top => top.windowType = WindowType.Float, false },
        { "top not shown", top => top.MarkNotShown(), false },
    };

    [Theory]
    [MemberData(nameof(HideOtherCases))]
    public void A_hiding_window_closes_only_a_shown_normal_undocked_top_of_another_class(string _, Action<ProbeWindow> makeTop, bool closed)
    {
        var top = Open<ProbeWindow>();
        makeTop(top);
        // Preloading gives the instance before it is shown, because isHideOther has to be set by
        // the time the open looks at the current top window.
        var hider = ViewFactory.Instance.PreLoadWindw<SecondProbeWindow>()!;
        hider.isHideOther = true;

        Open<SecondProbeWindow>();

        Assert.Equal(closed, top.Calls.Contains("Close"));
        // The hider becomes the top window in every row, even when the old top stays open beneath
        // it.
        Assert.Same(hider, BaseWindow.topWindow);
    }

    [Fact]
    public void A_hiding_window_does_not_close_a_top_of_its_own_class_nor_record_a_previous_window()
    {
        var top = Open<ProbeWindow>();
        top.isHideOther = true;

        // The window being opened is here also the current top. Without the comparison of classes
        // it would close itself and name itself as its previous window.
        var again = Open<ProbeWindow>();

        Assert.Same(top, again);
        Assert.True(top.IsShow);
        Assert.Null(top.prevWindow);
    }

    [Fact]
    public void Closing_the_top_window_leaves_no_top_window_and_modal_or_float_windows_never_become_top()
    {
        var below = Open<ProbeWindow>();
        var top = Open<SecondProbeWindow>();
        Assert.Same(below, top.prevWindow);

        top.Close();
        // The window below is still shown and is known as prevWindow, yet closing does not make it
        // the top again. Code that reads topWindow must expect null while windows are open.
        Assert.Null(BaseWindow.topWindow);

        var modal = ViewFactory.Instance.PreLoadWindw<ThirdProbeWindow>()!;
        modal.windowType = WindowType.Modal;
        Open<ThirdProbeWindow>();
        Assert.Null(BaseWindow.topWindow);
        Assert.True(below.IsShow);
    }

    [Fact]
    public void A_window_kept_after_closing_stays_registered_and_listening_and_is_reused_by_the_next_open()
    {
        var w = ViewFactory.Instance.PreLoadWindw<ProbeWindow>()!;
        // With autoRelease off, a close only deactivates the object, so the instance, its
        // registration and its listeners all outlive it.
        w.autoRelease = false;
        var heard = 0;
        w.RegisterListener("NOTICE_PROBE", _ => heard++);
        Open<ProbeWindow>();

        w.Close();
        EventManager.Instance.DispatchNotice("NOTICE_PROBE");

        Assert.False(w.gameObject.activeSelf);
        Assert.False(w.IsDestroyed);
        Assert.Same(w, ViewHelper.Instance.GetWindow<ProbeWindow>());
        Assert.False(ViewHelper.Instance.IsWindowOpen<ProbeWindow>());
        // The notice was sent after the close, so a kept window goes on reacting to notices while
        // it is hidden.
        Assert.Equal(1, heard);

        var again = Open<ProbeWindow>();
        Assert.Same(w, again);
        Assert.True(w.gameObject.activeSelf);
        // Init runs once for each instance and not for each open, so state that must be fresh on
        // reuse belongs in OnShow.
        Assert.Single(w.Calls, "Init");
        Assert.DoesNotContain("Clear", w.Calls);
    }

    [Fact]
    public void A_released_window_drops_its_listeners_and_a_closed_window_closes_once()
    {
        var w = Open<ProbeWindow>();
        var heard = 0;
        w.RegisterListener("NOTICE_PROBE", _ => heard++);

        w.Close();
        w.Close();
        // The destruction is checked only after a frame has passed, and the second Close before it
        // must add no further OnClose.
        Host.Step();
        EventManager.Instance.DispatchNotice("NOTICE_PROBE");

        Assert.Equal(0, heard);
        Assert.Single(w.Calls, "OnClose");
        Assert.True(w.isReleased);
        Assert.False(ViewHelper.Instance.IsWindowOpen("ProbeWindow"));
    }

    [Fact]
    public void Float_windows_are_never_registered_and_each_open_makes_a_new_one()
    {
        Resources.Set("Prefabs/test/probe_window", WindowLayouts.Probe("""{ "windowType": "Float", "windowAnimation": "None" }"""));

        var first = Open<ProbeWindow>();
        var second = Open<ProbeWindow>();

        Assert.NotSame(first, second);
        // Two windows are open and the registry is still empty, so a float window can be reached
        // only through the reference its open returned.
        Assert.Empty(ViewHelper.Instance.m_windowDict);
        Assert.Null(BaseWindow.topWindow);
        first.Close();
        Host.Step();
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsShow);
    }

    [Fact]
    public void Failures_while_creating_are_logged_and_give_no_window()
    {
        using var cap = Log.Capture();

        // A missing layout is logged as an error but still yields a window: a bare object named
        // after its class, placed under the canvas, without content. The other failures below give
        // null.
        var missing = Open<MissingLayoutWindow>();
        Assert.True(cap.Contains("Prefabs/test/nowhere", LogLevel.Error));
        Assert.Equal("MissingLayoutWindow", missing.name);
        Assert.Null(missing.transform.Find("content"));
        Assert.Same(Canvas.transform, missing.transform.parent);

        Assert.Null(ViewFactory.Instance.LoadUI(typeof(AbstractProbeWindow)));
        Assert.True(cap.Contains("AbstractProbeWindowis can not find", LogLevel.Error));

        // The exception has to be set before OnShow runs, hence the preload.
        var broken = ViewFactory.Instance.PreLoadWindw<SecondProbeWindow>()!;
        broken.ThrowOnShow = new InvalidOperationException("boom");
        Assert.Null(ViewHelper.Instance.PopupWindow<SecondProbeWindow>());
        Assert.True(cap.Contains("CreateWindow Error!!:: SecondProbeWindow , error :: boom", LogLevel.Error));

        // This comes last because the opens above need the canvas.
        ViewHelper.Instance.UICanvas = null;
        Assert.Null(ViewHelper.Instance.PopupWindow<ThirdProbeWindow>());
        Assert.True(cap.Contains("CreateWindow Error!!::No UICanvas ThirdProbeWindow", LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_window_whose_OnShow_throws_leaves_the_screen_tappable_and_the_window_below_on_top(bool autoRelease)
    {
        // A full-size image behind all windows acts as a probe: a tap that reaches it proves that
        // no touch mask was left over it.
        var behind = Host.Scene.CreateGameObject("behind");
        behind.transform.SetParent(Canvas.transform, false);
        behind.AddComponent<RectTransform>().sizeDelta = new Vector2(720, 1280);
        behind.AddComponent<Image>();
        behind.transform.SetAsFirstSibling();
        var below = Open<ProbeWindow>();
        // The lower window must not catch the tap with its own mask, or the check could not tell
        // whose mask was in the way.
        below.ChangeTouchMode(TouchMode.None);
        Host.Step();

        var broken = ViewFactory.Instance.PreLoadWindw<SecondProbeWindow>()!;
        broken.autoRelease = autoRelease;
        broken.mask = 0.7f;
        broken.ThrowOnShow = new InvalidOperationException("boom");
        using (Log.Capture()) Assert.Null(ViewHelper.Instance.PopupWindow<SecondProbeWindow>());
        Host.Step();

        // The content covers x 160 to 560 and y 490 to 790 of the 720 by 1280 canvas, so the point
        // (20, 20) can hit only a mask or what lies behind.
        var corner = Host.CanvasToScreen(new Vector2(20, 20));
        Assert.Same(behind, Host.Engine.EventSystem.RaycastTop(corner).gameObject);
        Assert.Same(below, BaseWindow.topWindow);
        Assert.False(broken.IsShow);
        Assert.DoesNotContain("OnClose", broken.Calls);
        // A failed open follows autoRelease as a close does: the window is destroyed, or it stays
        // registered for the next try. OnClose is skipped either way, since the window was never
        // fully shown.
        Assert.Equal(autoRelease, broken.IsDestroyed);
        Assert.Equal(!autoRelease, ViewHelper.Instance.GetWindow<SecondProbeWindow>() == broken);

        // Once it no longer fails, the window opens as any other, with its animation.
        if (!autoRelease) broken.ThrowOnShow = null;
        // With autoRelease the broken instance is gone and this builds a new one that has no
        // exception set; otherwise the kept instance is shown, which is why its exception was
        // cleared above.
        var again = Open<SecondProbeWindow>();
        Assert.True(again.IsShow);
        Assert.NotNull(again.tweener);
        Assert.Same(again, BaseWindow.topWindow);
    }

    [Fact]
    public void A_queued_window_whose_OnShow_throws_lets_the_next_queued_window_open()
    {
        // The queue is idle, so this task runs inside AddTask and the first window is open before
        // the next line.
        WindowTaskHelper.AddTask(() => WindowTaskHelper.OpenQueued<ProbeWindow>());
        var broken = ViewFactory.Instance.PreLoadWindw<SecondProbeWindow>()!;
        broken.ThrowOnShow = new InvalidOperationException("boom");
        WindowTaskHelper.AddTask(() => WindowTaskHelper.OpenQueued<SecondProbeWindow>());
        WindowTaskHelper.AddTask(() => WindowTaskHelper.OpenQueued<ThirdProbeWindow>());

        // The first window closes and moves the queue on, as a reward window does.
        using (Log.Capture())
        {
            ViewHelper.Instance.GetWindow<ProbeWindow>()!.Close();
            // This starts the second task, whose window fails to open. No window is left that
            // could close and call DoNext, so the failed open has to move the queue on itself, or
            // the third window would wait for ever.
            WindowTaskHelper.DoNext();
        }

        Assert.True(ViewHelper.Instance.IsWindowOpen<ThirdProbeWindow>());
        Assert.Same(ViewHelper.Instance.GetWindow<ThirdProbeWindow>(), BaseWindow.topWindow);
    }

    [Fact]
    public void A_scene_change_leaves_no_stale_window_or_top_window_behind()
    {
        Host.Scenes.Register("next", _ => { });
        var old = Open<ProbeWindow>();
        var loaded = false;
        Host.Scenes.LoadSceneAsync("next", _ => loaded = true);
        Host.Step();
        Assert.True(loaded);
        Assert.True(old.IsDestroyed);
        Assert.Null(BaseWindow.topWindow);

        var canvas = Host.Scene.CreateGameObject("UICanvas").AddComponent<Canvas>();
        // The scene change dropped the old canvas, and creating a new one does not register it.
        // Until it is assigned, PopupWindow logs an error and returns null.
        Assert.Null(ViewHelper.Instance.UICanvas);
        ViewHelper.Instance.UICanvas = canvas;
        var fresh = Open<ProbeWindow>();

        Assert.NotSame(old, fresh);
        Assert.Same(fresh, ViewHelper.Instance.GetWindow<ProbeWindow>());
    }

    [Fact]
    public void Window_and_screen_touch_masks_catch_touches_outside_the_content_and_none_lets_them_through()
    {
        var behind = Host.Scene.CreateGameObject("behind");
        behind.transform.SetParent(Canvas.transform, false);
        behind.AddComponent<RectTransform>().sizeDelta = new Vector2(720, 1280);
        var backButton = behind.AddComponent<Image>();
        behind.transform.SetAsFirstSibling();

        var w = Open<ProbeWindow>();
        Host.Step();
        var corner = Host.CanvasToScreen(new Vector2(20, 20));
        Assert.Equal(BaseWindow.TouchMaskName, Host.Engine.EventSystem.RaycastTop(corner).gameObject?.name);
        var mask = (RectTransform)w.touchMask!.transform;
        Assert.Equal(ScreenHelper.ScreenSizeOnCanvas(w), mask.sizeDelta);
        // Index 0 puts the mask behind the content, so the button still receives its taps.
        Assert.Equal(0, mask.GetSiblingIndex());

        w.ChangeTouchMode(TouchMode.Window);
        // Window mode shrinks the mask to the window's own rectangle, which is the whole canvas
        // here because the root is stretched; Screen mode uses the size of the screen in canvas
        // units.
        Assert.Equal(new Vector2(720, 1280), mask.sizeDelta);

        w.ChangeTouchMode(TouchMode.None);
        Assert.Same(backButton.gameObject, Host.Engine.EventSystem.RaycastTop(corner).gameObject);
    }

    [Fact]
    public void The_dimming_layer_lies_behind_the_content_and_fades_in_over_its_time()
    {
        Resources.Set("Prefabs/test/probe_window", WindowLayouts.Probe("""{ "mask": 0.5, "maskAniTime": 0.25, "windowAnimation": "None" }"""));
        var w = Open<ProbeWindow>();
        var dim = w.windowMask!;
        Assert.Equal(0, dim.transform.GetSiblingIndex());
        // The layer only darkens; catching touches is left to the touch mask.
        Assert.False(dim.raycastTarget);
        Assert.Equal(new Vector2(2048, 2048), ((RectTransform)dim.transform).sizeDelta);
        Assert.Equal(0f, dim.alpha);

        // The fade takes 0.25 seconds, which is 16 steps of 1/64.
        Host.StepSeconds(0.25f, 1f / 64);
        Host.Step();
        Assert.Equal(0.5f, dim.alpha, 3);

        w.ChangeMask(0);
        Assert.Equal(0f, dim.alpha);
        // With a fade time of zero the new alpha applies within the call, so no frame is stepped
        // before the check.
        w.maskAniTime = 0;
        w.ChangeMask(0.7f);
        Assert.Equal(0.7f, dim.alpha, 3);
    }

    [Fact]
    public void A_window_with_a_z_order_takes_that_sibling_place()
    {
        Open<SecondProbeWindow>();
        Open<ThirdProbeWindow>();
        Resources.Set("Prefabs/test/probe_window", WindowLayouts.Probe("""{ "zorder": 1 }"""));

        // Two windows are open already and a window without a z-order would go in front of both;
        // index 1 puts this one above the first sibling only.
        var w = Open<ProbeWindow>();

        Assert.Equal(1, w.transform.GetSiblingIndex());
    }

    [Fact]
    public void The_slide_in_moves_the_content_from_a_screen_width_left_to_its_place()
    {
        Resources.Set("Prefabs/test/probe_window", WindowLayouts.Probe("""{ "windowAnimation": "MoveToRight" }"""));
        var w = Open<ProbeWindow>();
        var content = w.transform.Find("content")!;
        // The slide starts one screen width to the left of the window's own x, before any frame
        // has run.
        Assert.Equal(w.transform.localPosition.X - ScreenHelper.ScreenSizeOnCanvas(w).X, content.localPosition.X, 3);

        Host.StepSeconds(1f, 1f / 64);
        Host.Step();

        Assert.Equal(BaseWindow.MoveToRightEndX, content.localPosition.X, 3);
        Assert.Equal(1, w.ShowFinishes);
    }

    [Fact]
    public void Fade_windows_never_signal_the_end_of_their_show()
    {
        Resources.Set("Prefabs/test/probe_window", WindowLayouts.Probe("""{ "windowAnimation": "Fade" }"""));
        var w = Open<ProbeWindow>();
        // Two seconds is far longer than the fade needs, so the signal is not just late. Work
        // placed in OnShowFinish is not reached with this animation.
        Host.StepSeconds(2f);
        Assert.Equal(0, w.ShowFinishes);
    }

    [Fact]
    public void The_registry_looks_windows_up_by_class_and_clears_them_all()
    {
        var helper = ViewHelper.Instance;
        // An empty name is a caller's mistake and throws, whereas the name of a class that is not
        // registered gives null.
        var ex = Assert.Throws<ArgumentException>(() => helper.GetWindow(""));
        Assert.StartsWith("GetWindow windowType is null", ex.Message);

        var a = Open<ProbeWindow>();
        var b = Open<SecondProbeWindow>();
        // The key is already taken by the first window, and the first registration wins.
        helper.AddDict("ProbeWindow", b);
        Assert.Same(a, helper.GetWindow("ProbeWindow"));

        helper.Clear();
        Host.Step();

        // Clear drops the canvas along with the windows, so one must be assigned before the next
        // open.
        Assert.Null(helper.UICanvas);
        Assert.Empty(helper.m_windowDict);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Contains("Clear", a.Calls);
    }
}
