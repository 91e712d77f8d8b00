/*
 * Checks two kinds of singleton: a plain class created on first use, and a component looked up in
 * the engine's scenes or created there. Both cache their instance statically, so each test begins
 * with a fresh engine and cleared caches.
 */
using Marvoon.Engine;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;

namespace Marvoon.Game.Tests.core;

public sealed class SingletonTests : IDisposable
{
    public SingletonTests()
    {
        GameServices.Engine = new EngineContext();
        ComponentSingleton<Channel>.ResetInstance();
        Counted.ResetInstance();
    }

    public void Dispose() => ComponentSingleton<Channel>.ResetInstance();

    [Fact]
    public void Plain_singleton_is_created_once_even_under_concurrent_first_use()
    {
        using var cap = Log.Capture();
        var seen = new Counted[16];
        // Sixteen first uses compete; the pause in the Counted constructor widens the window in
        // which a second instance could be created.
        Parallel.For(0, seen.Length, i => seen[i] = Counted.Instance);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, Counted.Created);
        Assert.True(cap.Contains("Counted：创建了单例对象"));
    }

    [Fact]
    public void Component_singleton_takes_the_scene_one_or_creates_a_kept_object()
    {
        var scenes = GameServices.Engine.Scenes;
        var created = ComponentSingleton<Channel>.Instance!;
        Assert.Equal("(singleton) " + typeof(Channel), created.gameObject.name);
        Assert.Same(scenes.PersistentScene, created.gameObject.scene);
        Assert.Same(created, ComponentSingleton<Channel>.Instance);

        // Only the cached reference is forgotten. The object still lives in the persistent scene,
        // so the next use finds it there instead of creating another.
        ComponentSingleton<Channel>.ResetInstance();
        Assert.Same(created, ComponentSingleton<Channel>.Instance);
    }

    [Fact]
    public void Destroying_the_component_singleton_lets_the_next_use_create_another()
    {
        var first = ComponentSingleton<Channel>.Instance!;
        first.gameObject.Destroy();
        GameServices.Engine.Loop.Frame(0.016f);
        var second = ComponentSingleton<Channel>.Instance!;
        Assert.NotSame(first, second);
        Assert.False(second.gameObject.IsDestroyed);
    }

    [Fact]
    public void Component_singleton_gives_none_once_quitting_began()
    {
        var live = ComponentSingleton<Channel>.Instance!;
        // From here on Instance must not create anything: with the live object destroyed it
        // returns null, and the scene search confirms that no replacement appeared.
        GameServices.Engine.Scenes.NotifyApplicationQuit();
        Assert.True(ComponentSingleton<Channel>.ApplicationIsQuitting);
        live.gameObject.Destroy();
        GameServices.Engine.Loop.Frame(0.016f);
        Assert.Null(ComponentSingleton<Channel>.Instance);
        Assert.Null(GameServices.Engine.Scenes.FindObjectOfType<Channel>(includeInactive: true));
    }

    public sealed class Channel : ComponentSingleton<Channel>;

    private sealed class Counted : Singleton<Counted>
    {
        /// <summary>
        /// Counts constructor runs, atomically because they could happen on several threads.
        /// </summary>
        public static int Created;

        public Counted()
        {
            Interlocked.Increment(ref Created);
            Thread.Sleep(1);
        }

        /// <summary>
        /// Hides the inherited method so that the counter restarts together with the cached
        /// instance; otherwise creations from an earlier test would be counted.
        /// </summary>
        public static new void ResetInstance()
        {
            Created = 0;
            Singleton<Counted>.ResetInstance();
        }
    }
}
