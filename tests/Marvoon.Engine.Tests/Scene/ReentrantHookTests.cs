/*
 * Checks that hooks may change the very objects being woken or destroyed: hiding or destroying
 * themselves, destroying a sibling, adding a component. Build attaches a recorder with a callback
 * to a detached object, and adding that object to the scene then sets the hooks off. The shared
 * journal shows which hooks ran and how often.
 */
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Tests.Scene;

public class ReentrantHookTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object is still detached when journal and callback are set, so the callback can already
    /// act in Awake.
    /// </summary>
    private GameObject Build(string name, Action<HookRecorder, string> onHook, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<HookRecorder>();
        r.Journal = _journal;
        r.OnHook = onHook;
        return go;
    }

    [Fact]
    public void An_object_that_hides_itself_in_awake_gets_no_enable_and_its_children_stay_asleep()
    {
        var root = Build("win", (self, hook) => { if (hook == "Awake") self.gameObject.SetActive(false); });
        Build("child", (_, _) => { }, root.transform);
        _host.Scene.Add(root);
        _host.Step();
        // Hiding in Awake cuts the waking short: neither its own OnEnable nor the child's Awake
        // follows, even after a frame.
        Assert.Equal(["win.Awake"], _journal);

        root.SetActive(true);
        // Activation picks up where it stopped, without a second Awake for the parent.
        Assert.Equal(["win.Awake", "win.OnEnable", "child.Awake", "child.OnEnable"], _journal);
    }

    [Fact]
    public void Destroying_an_object_from_its_own_on_enable_or_a_siblings_destroy_hook_is_orderly()
    {
        var a = Build("a", (self, hook) => { if (hook == "OnEnable") self.gameObject.Destroy(); });
        var b = Build("b", (_, _) => { });
        // Runs while the frame's destructions are being carried out, so b is added to work in
        // progress; it must still be gone after the same step.
        var c = Build("c", (_, hook) => { if (hook == "OnDestroy") GameObject.Destroy(b); });
        _host.Scene.Add(a);
        _host.Scene.Add(b);
        _host.Scene.Add(c);
        c.Destroy();
        _host.Step();

        Assert.True(a.IsDestroyed && b.IsDestroyed && c.IsDestroyed);
        Assert.Equal(1, _journal.Count(l => l == "a.OnDestroy"));
        Assert.Equal(1, _journal.Count(l => l == "b.OnDestroy"));
        // The object marked itself during Scene.Add, before any frame, so Start must not reach it.
        Assert.DoesNotContain("a.Start", _journal);
        Assert.Equal(0, _host.Scene.rootCount);
    }

    [Fact]
    public void Components_added_in_awake_wake_too()
    {
        var go = new GameObject("host");
        var r = go.AddComponent<HookRecorder>();
        r.Journal = _journal;
        r.OnHook = (self, hook) =>
        {
            if (hook != "Awake") return;
            // The added recorder gets no callback, so its own Awake does not add yet another.
            var extra = self.gameObject.AddComponent<HookRecorder>();
            extra.Journal = _journal;
        };
        _host.Scene.Add(go);
        _host.Step();
        // Start is counted because it comes after the second recorder has its journal, whereas its
        // Awake may run before that.
        Assert.Equal(2, _journal.Count(l => l == "host.Start"));
    }
}
