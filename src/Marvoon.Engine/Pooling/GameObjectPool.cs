using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Pooling;

/// <summary>
/// Reusable objects made by one factory (usually instantiating a template). The pool starts with
/// <c>startSize</c> objects, makes one more whenever it runs short, hands objects out activated and
/// takes them back deactivated, moved under its own root object. Objects destroyed while out are
/// simply forgotten.
/// </summary>
public sealed class GameObjectPool
{
    private readonly Func<GameObject?> _create;
    private readonly Stack<GameObject> _idle = new();
    private int _created;

    /// <param name="root">The object the idle objects wait under.</param>
    public GameObjectPool(string name, Func<GameObject?> create, int startSize, GameObject root)
    {
        this.name = name;
        _create = create;
        this.root = root;
        for (var i = 0; i < startSize; i++)
        {
            var go = Make();
            if (go == null) break;
            Park(go);
        }
    }

    public string name { get; }

    public GameObject root { get; }

    /// <summary>Objects waiting in the pool.</summary>
    public int CountIdle => _idle.Count;

    /// <summary>Objects the pool has made so far.</summary>
    public int CountCreated => _created;

    /// <summary>An object, activated (under <paramref name="parent"/> when given); null only when the factory fails.</summary>
    public GameObject? Get(Transform? parent = null)
    {
        GameObject? go = null;
        while (_idle.Count > 0)
        {
            var candidate = _idle.Pop();
            if (!candidate.IsDestroyed)
            {
                go = candidate;
                break;
            }
        }
        go ??= Make();
        if (go == null) return null;
        if (parent != null) go.transform.SetParent(parent, false);
        go.SetActive(true);
        return go;
    }

    /// <summary>Takes an object back: deactivated and moved under the pool's root.</summary>
    public void Release(GameObject go)
    {
        if (go.IsDestroyed || _idle.Contains(go)) return;
        Park(go);
    }

    private void Park(GameObject go)
    {
        go.SetActive(false);
        if (!root.IsDestroyed) go.transform.SetParent(root.transform, false);
        _idle.Push(go);
    }

    private GameObject? Make()
    {
        try
        {
            var go = _create();
            if (go != null) _created++;
            return go;
        }
        catch (Exception ex)
        {
            Log.Error(Log.EngineTag, $"pool '{name}' could not make an object: {ex}");
            return null;
        }
    }
}
