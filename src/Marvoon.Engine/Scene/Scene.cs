namespace Marvoon.Engine.Scene;

/// <summary>
/// A loaded set of root objects. Scenes are made by <see cref="SceneManager"/>; the manager also
/// keeps one persistent scene for objects marked to survive scene loads.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, SceneManager? manager)
    {
        this.name = name;
        Manager = manager;
    }

    public string name { get; }

    /// <summary>True while the scene is loaded: its objects' components receive hooks.</summary>
    public bool isLoaded { get; internal set; }

    internal SceneManager? Manager { get; }

    public int rootCount => _roots.Count;

    public IReadOnlyList<GameObject> GetRootGameObjects() => _roots;

    /// <summary>Creates an object as a root of this scene.</summary>
    public GameObject CreateGameObject(string name)
    {
        var go = new GameObject(name);
        Add(go);
        return go;
    }

    /// <summary>
    /// Makes <paramref name="go"/> (and its descendants) a root of this scene, taking it from its
    /// parent or previous scene. In a loaded scene its components wake up now.
    /// </summary>
    public void Add(GameObject go)
    {
        if (go.IsDestroyed) throw new InvalidOperationException($"{go.name} is destroyed");
        if (go.transform.parent != null) go.transform.SetParent(null, true);
        if (go._scene == this) return;
        go._scene?.RemoveRoot(go);
        GameObject.SetSceneRecursive(go, this);
        _roots.Add(go);
        go.RefreshTree();
    }

    /// <summary>
    /// A path ("Canvas/loading") from a root, or a bare name searched depth first over the whole
    /// scene. Only active objects are found, as game code expects of a global lookup.
    /// </summary>
    public GameObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = nameOrPath.AsSpan(0, slash);
            var rest = nameOrPath[(slash + 1)..];
            for (var i = 0; i < _roots.Count; i++)
            {
                var root = _roots[i];
                if (root.IsDestroyed || !rootName.SequenceEqual(root.name)) continue;
                var found = root.Find(rest);
                if (found != null && found.activeInHierarchy && !found.IsDestroyed) return found;
            }
            return null;
        }
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = FindByName(_roots[i], nameOrPath);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.activeInHierarchy || go.IsDestroyed) return null;
        if (go.name == name) return go;
        var t = go.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var found = FindByName(t.GetChild(i).gameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].IsDestroyed) continue;
            var found = _roots[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
            if (!_roots[i].IsDestroyed) _roots[i].GetComponentsInChildren(results, includeInactive);
    }

    internal void AddRootInternal(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    /// <summary>Destroys every root at once (scene unload), hooks included.</summary>
    internal void DestroyAllNow()
    {
        while (_roots.Count > 0)
        {
            var last = _roots[^1];
            last.DestroyNow();
            if (_roots.Count > 0 && _roots[^1] == last) _roots.RemoveAt(_roots.Count - 1);
        }
    }

    public override string ToString() => name;
}
