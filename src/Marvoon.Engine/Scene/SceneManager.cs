using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Scene;

/// <summary>
/// Scenes by name. A scene is made by a builder registered under its name (or by a scene source,
/// such as scene files). <see cref="LoadSceneAsync"/> completes in the scene-load phase of the next
/// frame: the active scene's objects are destroyed (hooks included), except those moved to the
/// persistent scene by <see cref="DontDestroyOnLoad"/>; the new scene is built with hooks held back,
/// then woken as a whole (Awake/OnEnable, parents first), then <c>sceneLoaded</c> and the caller's
/// callback run. Global lookups search the active scene, then the persistent one.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Name of the scene that holds the objects kept across scene loads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Func<string, Action<Scene>?>> _sources = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private readonly Dictionary<string, Scene> _prebuilt = new(StringComparer.Ordinal);

    internal SceneManager(EngineContext engine)
    {
        Engine = engine;
        ActiveScene = new Scene("", this) { isLoaded = true };
        PersistentScene = new Scene(PersistentSceneName, this) { isLoaded = true };
    }

    public EngineContext Engine { get; }

    internal ComponentScheduler Scheduler { get; } = new();

    /// <summary>The scene loaded last (at start an empty, unnamed scene).</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The objects kept across loads live here.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene was loaded and woken, before the load's own callback.</summary>
    public event Action<Scene>? sceneLoaded;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    /// <summary>Adds a lookup consulted for names without a registered builder (e.g. scene files).</summary>
    public void AddSceneSource(Func<string, Action<Scene>?> source) => _sources.Add(source);

    public bool HasScene(string name) => Resolve(name) != null;

    /// <summary>True while a load was requested and has not completed.</summary>
    public bool IsLoading => _pending.Count > 0;

    /// <summary>
    /// Requests a scene; it replaces the active scene on a later frame and then calls
    /// <paramref name="onLoaded"/>. An unknown name is logged as an error and nothing changes.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name, Action<Scene>? onLoaded = null)
    {
        var op = new SceneLoadOperation(name, onLoaded);
        _pending.Add(op);
        return op;
    }

    /// <summary>
    /// Builds a scene ahead of its load: its objects are made now, without hooks, and the next load of that
    /// name takes them instead of building them on its frame; they wake when that load completes, as any
    /// loaded scene's objects do. A start-up builds its first scene on another thread while the window opens;
    /// nothing else may use the engine meanwhile. An unknown name or a scene built already does nothing.
    /// </summary>
    public void Prebuild(string name)
    {
        if (_prebuilt.ContainsKey(name) || Resolve(name) is not { } build) return;
        var scene = new Scene(name, this);
        // The scene is the active one while it is built, as on a load: what the builder places through the
        // active scene lands in it, unloaded, and wakes with it.
        var active = ActiveScene;
        ActiveScene = scene;
        try
        {
            Build(scene, build);
        }
        finally
        {
            ActiveScene = active;
        }
        _prebuilt[name] = scene;
    }

    /// <summary>Moves the root of <paramref name="go"/>'s hierarchy into the persistent scene.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root._scene == PersistentScene) return;
        if (root._scene == null)
        {
            PersistentScene.Add(root);
            return;
        }
        root._scene.RemoveRoot(root);
        GameObject.SetSceneRecursive(root, PersistentScene);
        PersistentScene.AddRootInternal(root);
    }

    /// <summary>An active object by path from a root ("Canvas/loading") or by name, in any loaded scene.</summary>
    public GameObject? Find(string nameOrPath) => ActiveScene.Find(nameOrPath) ?? PersistentScene.Find(nameOrPath);

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        ActiveScene.FindObjectOfType<T>(includeInactive) ?? PersistentScene.FindObjectOfType<T>(includeInactive);

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ActiveScene.FindObjectsOfType(results, includeInactive);
        PersistentScene.FindObjectsOfType(results, includeInactive);
    }

    /// <summary>
    /// Delivers OnApplicationQuit to the components of active objects in the loaded scenes (active
    /// scene first, then the persistent one). Called once by the host when it shuts down.
    /// </summary>
    public void NotifyApplicationQuit()
    {
        if (_quitNotified) return;
        _quitNotified = true;
        var listeners = new List<Component>();
        Collect(ActiveScene, listeners);
        Collect(PersistentScene, listeners);
        for (var i = 0; i < listeners.Count; i++) listeners[i].CallOnApplicationQuit();
    }

    private bool _quitNotified;

    private static void Collect(Scene scene, List<Component> into)
    {
        var roots = scene.GetRootGameObjects();
        for (var i = 0; i < roots.Count; i++) Collect(roots[i], into);
    }

    private static void Collect(GameObject go, List<Component> into)
    {
        if (!go.activeInHierarchy || go.IsDestroyed) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i]._awoken && comps[i].HasHook(ComponentHooks.Kind.OnApplicationQuit)) into.Add(comps[i]);
        var t = go.transform;
        for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i).gameObject, into);
    }

    /// <summary>Frame-loop phase: completes the loads requested before this frame's phase began.</summary>
    internal void CompletePendingLoads()
    {
        if (_pending.Count == 0) return;
        var count = _pending.Count;
        for (var i = 0; i < count; i++) Complete(_pending[i]);
        _pending.RemoveRange(0, count);
    }

    private void Complete(SceneLoadOperation op)
    {
        var build = Resolve(op.sceneName);
        if (build == null)
        {
            Log.Error(Log.EngineTag, $"scene '{op.sceneName}' cannot be loaded: no such scene");
            op.failed = true;
            op.isDone = true;
            return;
        }

        var old = ActiveScene;
        old.DestroyAllNow();
        old.isLoaded = false;

        if (_prebuilt.Remove(op.sceneName, out var scene))
        {
            ActiveScene = scene;
        }
        else
        {
            scene = new Scene(op.sceneName, this);
            ActiveScene = scene;
            Build(scene, build);
        }
        scene.isLoaded = true;
        var roots = scene.GetRootGameObjects();
        for (var i = 0; i < roots.Count; i++) roots[i].RefreshTree();

        op.scene = scene;
        op.isDone = true;
        Notify(scene, op);
    }

    private static void Build(Scene scene, Action<Scene> build)
    {
        try
        {
            build(scene);
        }
        catch (Exception ex)
        {
            Log.Error(Log.EngineTag, $"building scene '{scene.name}' failed: {ex}");
        }
    }

    private void Notify(Scene scene, SceneLoadOperation op)
    {
        try
        {
            sceneLoaded?.Invoke(scene);
        }
        catch (Exception ex)
        {
            Log.Error(Log.EngineTag, $"sceneLoaded handler for '{scene.name}' failed: {ex}");
        }
        try
        {
            op.OnLoaded?.Invoke(scene);
        }
        catch (Exception ex)
        {
            Log.Error(Log.EngineTag, $"load callback of scene '{scene.name}' failed: {ex}");
        }
    }

    private Action<Scene>? Resolve(string name)
    {
        if (_builders.TryGetValue(name, out var build)) return build;
        for (var i = 0; i < _sources.Count; i++)
        {
            var found = _sources[i](name);
            if (found != null) return found;
        }
        return null;
    }
}
