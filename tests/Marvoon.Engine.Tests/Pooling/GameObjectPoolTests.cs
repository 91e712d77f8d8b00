/*
 * Covers the object pool's counts, parenting and lifetime inside a headless engine, which is
 * created per test and disposed after it. Objects move between idle under the pool's root and
 * active in a scene, and the host is stepped where a scene load or destruction has to take effect.
 */
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Tests.Pooling;

public class GameObjectPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_pool_starts_full_grows_by_one_hands_out_active_and_takes_back_inactive_under_its_root()
    {
        var made = 0;
        var pool = _host.Engine.Pools.GetOrCreate("prefabs/sound_item", () => new GameObject($"item{made++}"), 2);
        Assert.Equal((2, 2), (pool.CountIdle, pool.CountCreated));
        Assert.False(pool.root.transform.GetChild(0).gameObject.activeSelf);

        var canvas = _host.Scene.CreateGameObject("Canvas");
        var a = pool.Get(canvas.transform)!;
        var b = pool.Get()!;
        // Only two were made up front, so the third Get calls the factory once, raising the
        // created count from 2 to 3.
        var c = pool.Get()!;
        Assert.True(a.activeInHierarchy && b.activeInHierarchy && c.activeInHierarchy);
        Assert.Same(canvas.transform, a.transform.parent);
        Assert.Equal(3, pool.CountCreated);

        pool.Release(a);
        // A repeated release must change nothing. If it were queued twice, CountIdle would be 2
        // and two callers could receive the same object.
        pool.Release(a);
        Assert.False(a.activeSelf);
        Assert.Same(pool.root.transform, a.transform.parent);
        Assert.Equal(1, pool.CountIdle);
        Assert.Same(a, pool.Get());
        // The key alone finds the existing pool, and the new factory and count of 50 are ignored.
        Assert.Same(pool, _host.Engine.Pools.GetOrCreate("prefabs/sound_item", () => null, 50));
    }

    [Fact]
    public void Pooled_objects_survive_scene_loads_and_destroyed_ones_are_skipped()
    {
        var pool = _host.Engine.Pools.GetOrCreate("p", () => new GameObject("x"), 2);
        _host.Scenes.Register("next", _ => { });
        // Taken out before the load, this object shows that even one in use outlives the scene
        // change.
        var outside = pool.Get()!;
        _host.Scenes.LoadSceneAsync("next");
        _host.Step();
        Assert.False(outside.IsDestroyed);

        var idle = pool.Get()!;
        pool.Release(idle);
        // Destroyed while idle, it must be passed over by the next Get instead of being handed out
        // dead.
        idle.Destroy();
        _host.Step();
        var next = pool.Get()!;
        Assert.NotSame(idle, next);
        Assert.False(next.IsDestroyed);
    }
}
