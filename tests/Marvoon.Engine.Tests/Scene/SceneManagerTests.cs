/*
 * Checks the scene manager: registering builders, loading, building ahead, keeping objects across
 * loads, finding objects and passing on the application quit. LoadSceneAsync only files a request;
 * the swap happens at the end of a later frame, so the tests step the host before looking at the
 * result. A load takes down the old scene, wakes the new one and runs the callback. Builders come
 * from Register or from a scene source, and failures go to the log while the loop keeps running.
 */
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Tests.Scene;

public class SceneManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    private SceneManager Scenes => _host.Scenes;

    /// <summary>
    /// Registers a hall with one recorded object and one inactive object, which lets a test tell
    /// apart the searches that skip inactive objects and those that do not.
    /// </summary>
    private void RegisterHall()
    {
        Scenes.Register("hall_scene", scene =>
        {
            var canvas = scene.CreateGameObject("Canvas");
            var home = new GameObject("hall_home", canvas.transform);
            home.AddComponent<HookRecorder>().Journal = _journal;
            var hidden = new GameObject("hidden", canvas.transform);
            hidden.SetActive(false);
        });
    }

    [Fact]
    public void A_load_completes_on_a_later_frame_and_replaces_the_scene_except_kept_objects()
    {
        RegisterHall();
        var old = _host.Scene.CreateGameObject("old");
        var oldRec = old.AddComponent<HookRecorder>();
        oldRec.Journal = _journal;
        var kept = _host.Scene.CreateGameObject("game_loading");
        var keptChild = new GameObject("bg", kept.transform);
        // Called on the child, but the whole tree up to its root is kept, as the checks on the
        // parent show.
        Scenes.DontDestroyOnLoad(keptChild);
        _journal.Clear();

        // Written with its namespace because plain Scene here means the enclosing test namespace.
        Engine.Scene.Scene? loaded = null;
        var op = Scenes.LoadSceneAsync("hall_scene", s => loaded = s);
        Assert.False(op.isDone);
        Assert.True(Scenes.IsLoading);

        // The old scene still gets its full frame, Start included, before it is taken down.
        _host.Step();
        Assert.True(op.isDone);
        Assert.Same(loaded, Scenes.ActiveScene);
        Assert.Equal("hall_scene", Scenes.ActiveScene.name);
        // The old scene goes first; the new one wakes only once it is complete.
        Assert.Equal(["old.Start", "old.Update", "old.LateUpdate", "old.OnDisable", "old.OnDestroy", "hall_home.Awake", "hall_home.OnEnable"], _journal);
        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept, Scenes.Find("game_loading"));
        Assert.Same(keptChild.transform.parent, kept.transform);
        Assert.NotNull(Scenes.Find("Canvas/hall_home"));
        Assert.NotNull(Scenes.Find("hall_home"));
        // A search through the manager skips inactive objects, while Find on a game object, used
        // next, returns them.
        Assert.Null(Scenes.Find("Canvas/hidden"));
        Assert.NotNull(Scenes.Find("Canvas")!.Find("hidden"));
        Assert.NotNull(Scenes.FindObjectOfType<HookRecorder>());
    }

    [Fact]
    public void A_prebuilt_scene_wakes_only_when_its_load_completes_and_is_built_once()
    {
        var builds = 0;
        Scenes.Register("first_scene", scene =>
        {
            builds++;
            new GameObject("splash", scene.CreateGameObject("Canvas").transform).AddComponent<HookRecorder>().Journal = _journal;
        });
        Scenes.Prebuild("first_scene");
        Scenes.Prebuild("first_scene");
        // An unknown name must pass quietly and not disturb the scene built ahead.
        Scenes.Prebuild("no_such_scene");
        _host.Step();
        Assert.Equal(1, builds);
        // Building runs the builder at once but leaves the objects asleep and out of reach of
        // Find, even over a frame.
        Assert.Empty(_journal);
        Assert.Null(Scenes.Find("Canvas/splash"));

        Engine.Scene.Scene? loaded = null;
        Scenes.LoadSceneAsync("first_scene", s => loaded = s);
        _host.Step();
        // The load takes the scene built ahead and does not run the builder again.
        Assert.Equal(1, builds);
        Assert.Same(loaded, Scenes.ActiveScene);
        Assert.Equal(["splash.Awake", "splash.OnEnable"], _journal);
        Assert.NotNull(Scenes.Find("Canvas/splash"));

        // A later load of the same scene builds it afresh.
        Scenes.LoadSceneAsync("first_scene");
        _host.Step();
        // The first load used up the prebuilt scene, so this one had to call the builder.
        Assert.Equal(2, builds);
    }

    [Fact]
    public void A_prebuilt_scene_holds_the_roots_its_builder_adds_to_the_active_scene()
    {
        // A builder may place parentless objects through the active scene (as a layout instantiated without a
        // parent is): built ahead, they must land in the scene being built and wake with it, as on a plain load.
        Scenes.Register("first_scene", _ =>
        {
            var splash = new GameObject("splash");
            splash.AddComponent<HookRecorder>().Journal = _journal;
            // During a build ActiveScene has to mean the scene under construction. If it still
            // meant the running one, splash would wake here and the empty journal below would
            // fail.
            Scenes.ActiveScene.Add(splash);
        });
        Scenes.Prebuild("first_scene");
        Assert.Empty(_journal);

        Scenes.LoadSceneAsync("first_scene");
        _host.Step();
        Assert.Equal(["splash.Awake", "splash.OnEnable"], _journal);
        Assert.Same(Scenes.ActiveScene, Scenes.Find("splash")?.scene);
    }

    [Fact]
    public void A_load_requested_in_a_load_callback_completes_on_the_next_frame()
    {
        RegisterHall();
        Scenes.Register("loading_scene", _ => { });
        var order = new List<string>();
        Scenes.LoadSceneAsync("loading_scene", _ =>
        {
            order.Add($"loading@{_host.Engine.Clock.frameCount}");
            Scenes.LoadSceneAsync("hall_scene", _ => order.Add($"hall@{_host.Engine.Clock.frameCount}"));
        });
        _host.Step(3);
        // The inner request is not served in the frame whose callback made it; the third step is
        // spare and shows that nothing runs twice.
        Assert.Equal(["loading@1", "hall@2"], order);
    }

    [Fact]
    public void Scene_loaded_objects_start_in_the_following_frame()
    {
        RegisterHall();
        Scenes.LoadSceneAsync("hall_scene");
        _host.Step();
        // Loads complete after the frame's Start and update phases, so the new objects have woken
        // but must wait a frame for Start.
        Assert.DoesNotContain("hall_home.Start", _journal);
        _host.Step();
        Assert.Contains("hall_home.Start", _journal);
    }

    [Fact]
    public void A_missing_scene_is_logged_and_leaves_the_current_scene()
    {
        using var cap = Log.Capture();
        var keep = _host.Scene.CreateGameObject("stays");
        var called = false;
        var op = Scenes.LoadSceneAsync("no_such_scene", _ => called = true);
        _host.Step();
        // The operation still finishes, marked as failed, so code waiting on isDone is not left
        // hanging; the callback is skipped.
        Assert.True(op.isDone && op.failed);
        Assert.False(called);
        Assert.False(keep.IsDestroyed);
        Assert.True(cap.Contains("no_such_scene", LogLevel.Error));
    }

    [Fact]
    public void A_failing_builder_or_callback_is_logged_and_the_loop_goes_on()
    {
        using var cap = Log.Capture();
        Scenes.Register("broken", scene =>
        {
            scene.CreateGameObject("half");
            // Thrown after one object was made: the load still completes with what exists, so the
            // callback runs, throws as well, and "half" can be found.
            throw new InvalidOperationException("builder broke");
        });
        Scenes.LoadSceneAsync("broken", _ => throw new InvalidOperationException("callback broke"));
        _host.Step(2);
        Assert.True(cap.Contains("builder broke", LogLevel.Error));
        Assert.True(cap.Contains("callback broke", LogLevel.Error));
        Assert.NotNull(Scenes.Find("half"));
    }

    [Fact]
    public void Scene_sources_supply_scenes_without_a_registered_builder()
    {
        // A source answers with a builder for names it knows and null for others; HasScene follows
        // that answer without loading anything.
        Scenes.AddSceneSource(name => name.StartsWith("file_") ? scene => scene.CreateGameObject(name + "_root") : null);
        Assert.True(Scenes.HasScene("file_a"));
        Assert.False(Scenes.HasScene("other"));
        Scenes.LoadSceneAsync("file_a");
        _host.Step();
        Assert.NotNull(Scenes.Find("file_a_root"));
    }

    [Fact]
    public void Application_quit_reaches_active_objects_of_every_loaded_scene_once()
    {
        var heard = new List<string>();
        void Listen(GameObject go) => go.AddComponent<QuitListener>().Journal = heard;
        Listen(_host.Scene.CreateGameObject("login"));
        var loading = _host.Scene.CreateGameObject("game_loading");
        Listen(loading);
        // Takes game_loading out of the reach of scene changes, so the quit has to be passed to
        // kept objects as well as to the active scene.
        Scenes.DontDestroyOnLoad(loading);
        var hidden = _host.Scene.CreateGameObject("hidden");
        Listen(hidden);
        // An inactive object does not hear the quit, so "hidden" is missing from the expected
        // list.
        hidden.SetActive(false);

        Scenes.NotifyApplicationQuit();
        // The second call must do nothing, or each name would appear twice.
        Scenes.NotifyApplicationQuit();
        Assert.Equal(["login", "game_loading"], heard);
    }
}
