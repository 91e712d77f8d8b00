using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;

namespace Marvoon.Game.core;

/// <summary>
/// A process-wide component that lives on a scene object. <see cref="Instance"/> takes the live one from the
/// loaded scenes, or creates an object "(singleton) " + type with a new component (kept across scene loads
/// when <see cref="isGolbal"/> is set). Once the application began quitting it creates nothing and gives null.
/// Destroying the component forgets it, so the next use finds or creates another.
/// </summary>
public abstract class ComponentSingleton<T> : Component where T : Component, new()
{
    private static T? _instance;
    private static readonly object _lock = new();

    /// <summary>Set when the application quits (the engine calls <see cref="OnApplicationQuit"/> on the live instance).</summary>
    public static bool ApplicationIsQuitting { get; set; }

    /// <summary>Whether a created instance survives scene loads.</summary>
    public static bool isGolbal { get; set; } = true;

    public static T? Instance
    {
        get
        {
            if (ApplicationIsQuitting)
            {
                Log.Warning("Singleton", "[Singleton] " + typeof(T) + " already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance is not null && !_instance.gameObject.IsDestroyed) return _instance;
                _instance = null;
                var scenes = GameServices.Engine.Scenes;
                var found = new List<T>();
                scenes.FindObjectsOfType(found);
                found.RemoveAll(c => c.gameObject.IsDestroyed);
                if (found.Count > 1)
                {
                    Log.Warning("Singleton", "[Singleton] " + typeof(T).Name + " should never be more than 1 in scene!");
                }
                if (found.Count > 0)
                {
                    _instance = found[0];
                    return _instance;
                }
                var go = scenes.ActiveScene.CreateGameObject("(singleton) " + typeof(T));
                _instance = go.AddComponent<T>();
                if (isGolbal && !GameServices.Engine.App.QuitRequested) scenes.DontDestroyOnLoad(go);
                return _instance;
            }
        }
    }

    /// <summary>Called by the engine when the application quits: no instance is created after this.</summary>
    protected override void OnApplicationQuit() => ApplicationIsQuitting = true;

    protected override void OnDestroy()
    {
        lock (_lock)
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }

    /// <summary>Forgets the instance and the quitting flag (tests start each case from none).</summary>
    internal static void ResetInstance()
    {
        lock (_lock)
        {
            _instance = null;
            ApplicationIsQuitting = false;
        }
    }
}
