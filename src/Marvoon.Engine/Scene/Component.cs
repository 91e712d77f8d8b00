using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Scene;

/// <summary>
/// A piece of behaviour or data on a <see cref="GameObject"/>. Subclasses override the hooks they
/// need; the engine calls them on the main thread in this order:
/// <list type="number">
/// <item><c>Awake</c> once, the first time the object is active in a loaded scene (at once when the
/// component is added to such an object, otherwise when the object is first activated or joins a
/// loaded scene). Awake runs even while the component itself is disabled.</item>
/// <item><c>OnEnable</c> right after Awake, and again every time the component becomes enabled and
/// its object active in the hierarchy (a parent's <c>SetActive(true)</c> counts).</item>
/// <item><c>Start</c> once, in the update phase of the first frame that begins after the component
/// was enabled, before its first <c>Update</c>.</item>
/// <item><c>Update</c> every frame, then (after tweens ran) <c>LateUpdate</c>. Both are opt-in: only a
/// type that overrides them is called, so passive components cost nothing per frame.</item>
/// <item><c>OnDisable</c> when the component is disabled, its object (or a parent) deactivated, or the
/// object destroyed while enabled.</item>
/// <item><c>OnDestroy</c> exactly once, for components that had their Awake, when the component or its
/// object is destroyed. <c>Destroy</c> takes effect at the end of the frame (after LateUpdate and
/// scene loads); from the call on <see cref="GameObject.IsDestroyed"/> is true and the object's
/// components get no more Update/LateUpdate calls.</item>
/// </list>
/// <c>OnApplicationQuit</c> runs once when the host shuts down, for components of active objects in
/// the loaded scenes, before anything is torn down.
/// Within one activation, parents come before children and components in the order they were added.
/// An exception thrown by a hook is logged as an error with the object's path and the loop goes on.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool _awoken;
    internal bool _on;          // OnEnable delivered and OnDisable not yet
    internal bool _started;
    internal bool _destroyed;
    internal bool _destroyPending;
    internal int _updateIndex = -1;
    internal int _registryIndex = -1; // place in the one ComponentRegistry of its kind, -1 when in none
    internal int _lateUpdateIndex = -1;
    internal bool _startQueued;
    internal ComponentHooks.Kind _hooks;

    protected Component()
    {
        _hooks = ComponentHooks.For(GetType());
    }

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform transform => gameObject.transform;

    public string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string value) => gameObject.CompareTag(value);

    /// <summary>The engine services of the scene the object lives in (throws while it is in none).</summary>
    public EngineContext Engine => gameObject.Engine;

    /// <summary>
    /// Disabled components get no OnEnable/Update/LateUpdate. Transforms cannot be disabled.
    /// </summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            if (this is Transform) return;
            _enabled = value;
            if (_gameObject != null) _gameObject.RefreshComponent(this);
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _gameObject != null && _gameObject.activeInHierarchy && !_destroyed;

    /// <summary>True once <see cref="Destroy()"/> was called on it or its object.</summary>
    public bool IsDestroyed => _destroyed || _destroyPending || (_gameObject?.IsDestroyed ?? false);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Removes this component at the end of the frame (a transform cannot be removed).</summary>
    public void Destroy()
    {
        if (this is Transform) throw new InvalidOperationException("a transform cannot be removed from its object");
        _gameObject?.DestroyComponent(this);
    }

    /// <summary>Destroys an object at the end of the frame (as <c>target.Destroy()</c>).</summary>
    protected static void Destroy(GameObject? target) => target?.Destroy();

    /// <summary>Removes a component at the end of the frame (as <c>target.Destroy()</c>).</summary>
    protected static void Destroy(Component? target) => target?.Destroy();

    /// <summary>Keeps this component's root object alive across scene loads.</summary>
    protected void DontDestroyOnLoad(GameObject target) => target.Engine.Scenes.DontDestroyOnLoad(target);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Called after the component is attached, before any hook; lets engine types initialise.</summary>
    internal virtual void OnAttached() { }

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        OnAttached();
    }

    internal void Detach() => _gameObject = null;

    internal GameObject? OwnerOrNull => _gameObject;

    internal void CallAwake() => Run(ComponentHooks.Kind.Awake);
    internal void CallOnEnable() => Run(ComponentHooks.Kind.OnEnable);
    internal void CallStart() => Run(ComponentHooks.Kind.Start);
    internal void CallUpdate() => Run(ComponentHooks.Kind.Update);
    internal void CallLateUpdate() => Run(ComponentHooks.Kind.LateUpdate);
    internal void CallOnDisable() => Run(ComponentHooks.Kind.OnDisable);
    internal void CallOnDestroy() => Run(ComponentHooks.Kind.OnDestroy);
    internal void CallOnApplicationQuit() => Run(ComponentHooks.Kind.OnApplicationQuit);

    internal bool HasHook(ComponentHooks.Kind hook) => (_hooks & hook) != 0;

    private void Run(ComponentHooks.Kind hook)
    {
        if ((_hooks & hook) == 0) return;
        try
        {
            switch (hook)
            {
                case ComponentHooks.Kind.Awake: Awake(); break;
                case ComponentHooks.Kind.OnEnable: OnEnable(); break;
                case ComponentHooks.Kind.Start: Start(); break;
                case ComponentHooks.Kind.Update: Update(); break;
                case ComponentHooks.Kind.LateUpdate: LateUpdate(); break;
                case ComponentHooks.Kind.OnDisable: OnDisable(); break;
                case ComponentHooks.Kind.OnDestroy: OnDestroy(); break;
                case ComponentHooks.Kind.OnApplicationQuit: OnApplicationQuit(); break;
            }
        }
        catch (Exception ex)
        {
            var path = _gameObject?.GetPath() ?? "(detached)";
            Log.Error(Log.EngineTag, $"{hook} of {GetType().Name} on {path} failed: {ex}");
        }
    }

    public override string ToString() => $"{GetType().Name} on {_gameObject?.GetPath() ?? "(detached)"}";
}
