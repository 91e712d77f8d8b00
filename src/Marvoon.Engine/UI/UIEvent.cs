using Marvoon.Engine.Logging;

namespace Marvoon.Engine.UI;

/// <summary>
/// A list of callbacks (a button's click, a field's end of edit). Callbacks that a layout file
/// defines are persistent: <see cref="RemoveAllListeners"/> removes only those added at run time.
/// A callback that throws is logged; the others still run.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _persistent = new();
    private readonly List<(Scene.GameObject target, string method)> _calls = new();
    private readonly List<Action> _runtime = new();

    public int RuntimeListenerCount => _runtime.Count;

    public int PersistentListenerCount => _persistent.Count;

    public void AddListener(Action action) => _runtime.Add(action);

    public void RemoveListener(Action action) => _runtime.Remove(action);

    public void RemoveAllListeners() => _runtime.Clear();

    public void AddPersistentListener(Action action) => _persistent.Add(action);

    /// <summary>A layout callback: the parameterless method of that name on a component of the target object.</summary>
    public void AddPersistentCall(Scene.GameObject target, string method)
    {
        _calls.Add((target, method));
        _persistent.Add(() => CallMethod(target, method));
    }

    /// <summary>Gives another event the same layout callbacks, their targets mapped (a copied object's copies).</summary>
    internal void CopyPersistentTo(UIEvent other, Func<Scene.GameObject, Scene.GameObject> map)
    {
        foreach (var (target, method) in _calls) other.AddPersistentCall(map(target), method);
    }

    private static void CallMethod(Scene.GameObject go, string method)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var c in go.Components)
        {
            var m = c.GetType().GetMethod(method, flags, Type.EmptyTypes);
            if (m is null) continue;
            try
            {
                m.Invoke(c, null);
            }
            catch (System.Reflection.TargetInvocationException ex)
            {
                throw ex.InnerException ?? ex;
            }
            return;
        }
        Log.Error(Log.EngineTag, $"no method {method}() on {go.GetPath()}");
    }

    public void Invoke()
    {
        for (var i = 0; i < _persistent.Count; i++) Run(_persistent[i]);
        // A callback may remove itself or add others while running; later additions wait for the next call.
        var n = _runtime.Count;
        for (var i = 0; i < n && i < _runtime.Count; i++) Run(_runtime[i]);
    }

    private static void Run(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Log.Error(Log.EngineTag, $"UI callback failed: {ex}");
        }
    }
}

/// <summary>A callback list with one argument (a text field's new text).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _runtime = new();

    public void AddListener(Action<T> action) => _runtime.Add(action);

    public void RemoveListener(Action<T> action) => _runtime.Remove(action);

    public void RemoveAllListeners() => _runtime.Clear();

    public void Invoke(T value)
    {
        var n = _runtime.Count;
        for (var i = 0; i < n && i < _runtime.Count; i++)
        {
            try
            {
                _runtime[i](value);
            }
            catch (Exception ex)
            {
                Log.Error(Log.EngineTag, $"UI callback failed: {ex}");
            }
        }
    }
}
