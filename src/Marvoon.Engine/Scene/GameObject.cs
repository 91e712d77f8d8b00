using System.Text;

namespace Marvoon.Engine.Scene;

/// <summary>
/// A node of a scene: a name, a tag, a render layer, an own active flag and components, one of
/// which is always its <see cref="Transform"/> (which holds the parent and the ordered children).
/// <para>A new object is detached: it belongs to no scene and its components get no hooks until it
/// is added to a loaded scene (<see cref="Scene.Add"/>) or parented under an object of one. That
/// lets a whole tree be built first and woken together, parents before children.</para>
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private Transform _transform;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    internal Scene? _scene;
    internal bool _destroyed;
    internal bool _destroyPending;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        _transform = new Transform();
        _components.Add(_transform);
        _transform.Attach(this);
        if (parent != null) _transform.SetParent(parent, false);
    }

    public string name { get; set; }

    /// <summary>A free label used by game code (e.g. "Guide"); "Untagged" by default.</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>The render layer by name (e.g. "rend_chess", "rend_ui"); cameras pick layers by name.</summary>
    public string layer { get; set; } = "Default";

    public Transform transform => _transform;

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>The scene the object lives in, or null while detached.</summary>
    public Scene? scene => _scene;

    /// <summary>In a loaded scene: its components receive hooks.</summary>
    public bool IsLive => _scene != null && _scene.isLoaded && !_destroyed;

    /// <summary>True from the moment <see cref="Destroy"/> was called on it or a parent.</summary>
    public bool IsDestroyed => _destroyed || _destroyPending;

    /// <summary>The engine services of the object's scene (throws while detached).</summary>
    public EngineContext Engine => _scene?.Manager?.Engine
        ?? throw new InvalidOperationException($"{GetPath()} is not in a scene of an engine");

    internal bool TryGetEngine(out EngineContext engine)
    {
        engine = _scene?.Manager?.Engine!;
        return engine != null;
    }

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    public int componentCount => _components.Count;

    internal List<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshTree();
    }

    /// <summary>
    /// Adds a component (its Awake and OnEnable run at once when the object is active in a loaded
    /// scene). Adding a transform type replaces the object's transform, keeping its place and values.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (_destroyed) throw new InvalidOperationException($"{name} is destroyed");
        if (component is Transform next)
        {
            if (_transform.GetType() == next.GetType()) return _transform;
            if (!_transform.GetType().IsAssignableFrom(next.GetType()))
                throw new InvalidOperationException($"{name} already has a {_transform.GetType().Name}");
            var old = _transform;
            old.ReplaceWith(next);
            _components[_components.IndexOf(old)] = next;
            _transform = next;
            next.Attach(this);
            old._destroyed = true;
            old.Detach();
            RefreshComponent(next);
            return next;
        }
        _components.Add(component);
        component.Attach(this);
        RefreshComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth first over this object and its descendants; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = _transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var found = kids[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var kids = _transform.Children;
        for (var i = 0; i < kids.Count; i++) kids[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A descendant by relative path ("content/levelTitle"), inactive ones included.</summary>
    public GameObject? Find(string path) => _transform.Find(path)?.gameObject;

    /// <summary>
    /// Destroys the object and its descendants at the end of the frame (at once when it is not in a
    /// loaded scene). Safe during any hook or iteration; calling it again does nothing.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (IsLive)
        {
            MarkPending(this);
            _scene!.Manager!.Scheduler.QueueDestroy(this);
        }
        else
        {
            DestroyNow();
        }
    }

    /// <summary>Same as <c>gameObject.Destroy()</c>, for callers that hold either kind of reference.</summary>
    public static void Destroy(GameObject? target) => target?.Destroy();

    /// <summary>The names from the root down, joined by '/': "Canvas/window/btnOk".</summary>
    public string GetPath()
    {
        var sb = new StringBuilder(name);
        for (var t = _transform.parent; t != null; t = t.parent) sb.Insert(0, '/').Insert(0, t.gameObject.name);
        return sb.ToString();
    }

    public override string ToString() => GetPath();

    // ---- engine internals ----

    internal void DestroyComponent(Component component)
    {
        if (component._destroyed || component._destroyPending) return;
        if (IsLive)
        {
            component._destroyPending = true;
            _scene!.Manager!.Scheduler.QueueDestroy(component);
        }
        else
        {
            DestroyComponentNow(component);
        }
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        c._destroyed = true;
        if (c._on)
        {
            c._on = false;
            if (_scene?.Manager != null) _scene.Manager.Scheduler.OnDisabled(c);
            c.CallOnDisable();
        }
        if (c._awoken) c.CallOnDestroy();
        _components.Remove(c);
    }

    private static void MarkPending(GameObject go)
    {
        go._destroyPending = true;
        var kids = go._transform.Children;
        for (var i = 0; i < kids.Count; i++) MarkPending(kids[i].gameObject);
    }

    internal void DestroyNow()
    {
        if (_destroyed) return;
        MarkDestroyed(this);
        var scheduler = _scene?.Manager?.Scheduler;
        DisableAll(this, scheduler);
        CallDestroyHooks(this);
        // Detach from the hierarchy last, so OnDestroy hooks still see their parents.
        var parent = _transform.parent;
        if (parent != null) parent.Children.Remove(_transform);
        else _scene?.RemoveRoot(this);
    }

    private static void MarkDestroyed(GameObject go)
    {
        go._destroyed = true;
        go._destroyPending = true;
        var kids = go._transform.Children;
        for (var i = 0; i < kids.Count; i++) MarkDestroyed(kids[i].gameObject);
    }

    private static void DisableAll(GameObject go, ComponentScheduler? scheduler)
    {
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._on) continue;
            c._on = false;
            scheduler?.OnDisabled(c);
            c.CallOnDisable();
        }
        var kids = go._transform.Children;
        for (var i = 0; i < kids.Count; i++) DisableAll(kids[i].gameObject, scheduler);
    }

    private static void CallDestroyHooks(GameObject go)
    {
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._awoken && !c._destroyed)
            {
                c._destroyed = true;
                c.CallOnDestroy();
            }
            c._destroyed = true;
        }
        var kids = go._transform.Children;
        for (var i = 0; i < kids.Count; i++) CallDestroyHooks(kids[i].gameObject);
    }

    /// <summary>Re-evaluates the active state of this subtree and delivers the hooks it calls for.</summary>
    internal void RefreshTree()
    {
        var parent = _transform.parent;
        RefreshTree(parent == null || parent.gameObject._activeInHierarchy);
    }

    private void RefreshTree(bool parentActive)
    {
        _activeInHierarchy = parentActive && _activeSelf;
        for (var i = 0; i < _components.Count; i++) RefreshComponent(_components[i]);
        var kids = _transform.Children;
        for (var i = 0; i < kids.Count; i++) kids[i].gameObject.RefreshTree(_activeInHierarchy);
    }

    internal void RefreshComponent(Component c)
    {
        if (c._destroyed || c.OwnerOrNull != this) return;
        var live = IsLive && _activeInHierarchy;
        if (live && !c._awoken)
        {
            c._awoken = true;
            c.CallAwake();
            if (c._destroyed || c.OwnerOrNull != this) return;
            live = IsLive && _activeInHierarchy;
        }
        var shouldBeOn = live && c.enabled;
        if (shouldBeOn && !c._on)
        {
            c._on = true;
            _scene!.Manager!.Scheduler.OnEnabled(c);
            c.CallOnEnable();
        }
        else if (!shouldBeOn && c._on)
        {
            c._on = false;
            _scene?.Manager?.Scheduler.OnDisabled(c);
            c.CallOnDisable();
        }
    }

    /// <summary>Called by the transform after a re-parent: fixes scene membership, then activation.</summary>
    internal void OnParentChanged(Transform? oldParent)
    {
        var newParent = _transform.parent;
        if (newParent == null)
        {
            _scene?.AddRootInternal(this);
        }
        else
        {
            if (oldParent == null) _scene?.RemoveRoot(this);
            var target = newParent.gameObject._scene;
            if (target != _scene) SetSceneRecursive(this, target);
        }
        RefreshTree();
    }

    internal static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go._scene = scene;
        var kids = go._transform.Children;
        for (var i = 0; i < kids.Count; i++) SetSceneRecursive(kids[i].gameObject, scene);
    }

    internal int RootIndex() => _scene?.RootIndexOf(this) ?? 0;

    internal void SetRootIndex(int index) => _scene?.SetRootIndex(this, index);
}
