/*
 * Pins down which lifecycle hooks a component receives, in what order and in which frame.
 * HookRecorder components write each hook as "name.Hook" to one shared journal, and the tests
 * change objects, step the host and compare the journal, often clearing it first to look at one
 * phase. Waking happens at once, when an object joins the scene or is activated, while Start and
 * the updates come with a step and destruction waits for the end of a frame. Whether a recorder is
 * attached before or after its object goes live decides if its waking hooks appear.
 */
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Tests.Scene;

public class ComponentHookTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();

    /// <summary>
    /// The journal is set after AddComponent returns. On an object already live, Awake and OnEnable
    /// have run by then and went to the recorder's own default list, so they are missing from the
    /// shared one.
    /// </summary>
    private HookRecorder Add(GameObject go)
    {
        var r = go.AddComponent<HookRecorder>();
        r.Journal = _journal;
        return r;
    }

    /// <summary>A live root with a recorder, attached before the object joins the scene so Awake is recorded.</summary>
    private HookRecorder Spawn(string name, Action<HookRecorder, string>? onHook = null)
    {
        var go = new GameObject(name);
        var r = Add(go);
        r.OnHook = onHook;
        _host.Scene.Add(go);
        return r;
    }

    [Fact]
    public void Hooks_run_in_the_documented_order_over_a_lifetime()
    {
        var go = Spawn("a").gameObject;
        Assert.Equal(["a.Awake", "a.OnEnable"], _journal);

        _host.Step(2);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"], _journal);

        _journal.Clear();
        go.Destroy();
        // Destroy only marks the object; no hook runs inside the call itself.
        Assert.Empty(_journal);
        _host.Step();
        // Destroyed objects get no more updates in the frame of the call; the destroy lands at its end.
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], _journal);
        Assert.Null(_host.Find("a"));
    }

    [Fact]
    public void An_inactive_object_wakes_when_first_activated_and_its_children_follow_the_parent()
    {
        var parent = new GameObject("p");
        // Must come before the object joins the scene, or both objects would wake there.
        parent.SetActive(false);
        var child = new GameObject("c", parent.transform);
        Add(parent);
        Add(child);
        _host.Scene.Add(parent);
        Assert.Empty(_journal);

        parent.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], _journal);

        _journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], _journal);
        Assert.False(child.activeInHierarchy);
        // The child keeps its own flag while the parent hides it, which is why it returns with the
        // parent later.
        Assert.True(child.activeSelf);

        _journal.Clear();
        parent.SetActive(true);
        _host.Step();
        // Awake does not repeat on the second activation. Each phase runs over all objects before
        // the next one begins, with the parent ahead of the child.
        Assert.Equal(["p.OnEnable", "c.OnEnable", "p.Start", "c.Start", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"], _journal);
    }

    [Fact]
    public void A_tree_built_detached_wakes_as_a_whole_when_it_joins_a_scene()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root.transform);
        Add(root);
        Add(child);
        Assert.Empty(_journal);
        Assert.False(root.IsLive);

        _host.Scene.Add(root);
        Assert.Equal(["root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable"], _journal);
    }

    [Fact]
    public void A_disabled_component_awakes_but_gets_no_enable_or_updates_until_enabled()
    {
        var go = new GameObject("a");
        var r = Add(go);
        r.enabled = false;
        _host.Scene.Add(go);
        _host.Step();
        // Even after a full frame a disabled component has had nothing but Awake; Start waits
        // until it is enabled.
        Assert.Equal(["a.Awake"], _journal);

        r.enabled = true;
        _host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], _journal);
    }

    [Fact]
    public void Destroying_during_update_is_safe_and_on_destroy_comes_once()
    {
        var a = _host.Scene.CreateGameObject("a");
        var b = _host.Scene.CreateGameObject("b");
        // The object a was created first and updates first, so b is already marked when its turn
        // comes and must get no Update. The double call on b checks that a repeated request is
        // harmless.
        Add(a).OnHook = (self, hook) =>
        {
            if (hook != "Update") return;
            b.Destroy();
            b.Destroy();
            a.Destroy();
        };
        Add(b);
        _host.Step(3);

        Assert.Equal(1, _journal.Count(l => l == "a.OnDestroy"));
        Assert.Equal(1, _journal.Count(l => l == "b.OnDestroy"));
        Assert.DoesNotContain("b.Update", _journal);
        Assert.Equal(0, _host.Scene.rootCount);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
    }

    [Fact]
    public void Objects_created_during_update_start_and_update_from_the_next_frame()
    {
        var spawned = false;
        Spawn("spawner", (self, hook) =>
        {
            // The spawner updates each frame, so without the flag it would add another object in
            // the second step.
            if (hook != "Update" || spawned) return;
            spawned = true;
            Spawn("late");
        });
        _host.Step();
        // The new object wakes inside the Update that creates it, yet gets no LateUpdate in that
        // frame.
        Assert.Equal(["spawner.Awake", "spawner.OnEnable", "spawner.Start", "spawner.Update", "late.Awake", "late.OnEnable", "spawner.LateUpdate"], _journal);

        _journal.Clear();
        _host.Step();
        // Start of the waiting object runs before the first Update of the frame, even that of
        // older objects.
        Assert.Equal(["late.Start", "spawner.Update", "late.Update", "spawner.LateUpdate", "late.LateUpdate"], _journal);
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_the_object_path_and_the_loop_goes_on()
    {
        using var cap = Log.Capture();
        var canvas = _host.Scene.CreateGameObject("Canvas");
        var window = new GameObject("window", canvas.transform);
        var btn = new GameObject("btnOk", window.transform);
        Add(btn).OnHook = (_, hook) =>
        {
            if (hook == "Update") throw new InvalidOperationException("boom");
        };
        var other = Add(_host.Scene.CreateGameObject("other"));

        _host.Step(2);

        Assert.True(cap.Contains("Canvas/window/btnOk", LogLevel.Error));
        // The exception ends just the one hook call: other objects still update, and the throwing
        // component still gets LateUpdate and is called again in the next frame.
        Assert.Equal(2, _journal.Count(l => l == "other.Update"));
        Assert.Equal(2, _journal.Count(l => l == "btnOk.LateUpdate"));
    }

    [Fact]
    public void Only_components_that_override_update_are_scheduled()
    {
        var go = _host.Scene.CreateGameObject("a");
        go.AddComponent<Passive>();
        Add(go);
        // Passive overrides no per-frame hook, so the recorder is the one component counted.
        Assert.Equal(1, _host.Engine.Scenes.Scheduler.UpdateCount);
    }

    [Fact]
    public void Removing_a_component_delivers_disable_and_destroy_at_the_end_of_the_frame()
    {
        var go = _host.Scene.CreateGameObject("a");
        var r = Add(go);
        _host.Step();
        _journal.Clear();
        r.Destroy();
        Assert.Null(go.GetComponent<Passive>());
        _host.Step();
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], _journal);
        Assert.Null(go.GetComponent<HookRecorder>());
        // Destroying a component leaves its object alive.
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_parent_destroys_each_awoken_child_component_once_and_disables_only_enabled_ones()
    {
        var parent = _host.Scene.CreateGameObject("p");
        var shown = new GameObject("shown", parent.transform);
        var hidden = new GameObject("hidden", parent.transform);
        var never = new GameObject("never", parent.transform);
        // Set inactive before its recorder is added, so that recorder is never woken.
        never.SetActive(false);
        Add(parent);
        Add(shown);
        var hiddenRecorder = Add(hidden);
        Add(never);
        _host.Step();
        // Delivers OnDisable to the hidden recorder now, ahead of the clear below, so only
        // OnDestroy is left for it.
        hidden.SetActive(false);
        _journal.Clear();

        shown.Destroy();
        hiddenRecorder.Destroy();
        // Covers shown and hidden a second time through their parent. The journal is sorted before
        // the comparison, so the test fixes which hooks arrive and how often, not their sequence.
        parent.Destroy();
        _host.Step();

        // Requested three ways in one frame, each component still ends once; one never awoken gets nothing.
        Assert.Equal(["hidden.OnDestroy", "p.OnDestroy", "p.OnDisable", "shown.OnDestroy", "shown.OnDisable"], _journal.Order(StringComparer.Ordinal));
        Assert.True(never.IsDestroyed);
    }
}
