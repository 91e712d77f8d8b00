using Marvoon.Engine.Logging;

namespace Marvoon.Game.core;

/// <summary>
/// A process-wide object created with its default constructor on first use of <see cref="Instance"/>
/// (so its construction work, such as loading a table or registering listeners, happens then) and kept
/// for the rest of the process. First use is safe from several threads at once.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? _instance;
    private static readonly object _synclock = new();

    public static T Instance
    {
        get
        {
            if (_instance is null)
            {
                lock (_synclock)
                {
                    if (_instance is null)
                    {
                        _instance = new T();
                        Log.Debug("Singleton", string.Format("{0}：创建了单例对象", typeof(T).Name));
                    }
                }
            }
            return _instance;
        }
    }

    /// <summary>Whether the instance exists already (reading it does not create it).</summary>
    public static bool HasInstance => _instance is not null;

    /// <summary>Forgets the instance so the next use builds a fresh one (tests only; play never resets).</summary>
    internal static void ResetInstance()
    {
        lock (_synclock) _instance = null;
    }
}
