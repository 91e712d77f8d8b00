using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Pooling;

/// <summary>
/// Named object pools (e.g. keyed by a template's resource path). Their roots live in the
/// persistent scene, so pooled objects survive scene loads.
/// </summary>
public sealed class PoolService
{
    private readonly EngineContext _engine;
    private readonly Dictionary<string, GameObjectPool> _pools = new(StringComparer.Ordinal);

    public PoolService(EngineContext engine) => _engine = engine;

    /// <summary>The pool under <paramref name="key"/>, created with <paramref name="startSize"/> objects the first time.</summary>
    public GameObjectPool GetOrCreate(string key, Func<GameObject?> create, int startSize)
    {
        if (_pools.TryGetValue(key, out var pool) && !pool.root.IsDestroyed) return pool;
        var root = new GameObject("pool:" + key);
        _engine.Scenes.DontDestroyOnLoad(root);
        pool = new GameObjectPool(key, create, startSize, root);
        _pools[key] = pool;
        return pool;
    }

    public bool TryGet(string key, out GameObjectPool pool) => _pools.TryGetValue(key, out pool!);
}
