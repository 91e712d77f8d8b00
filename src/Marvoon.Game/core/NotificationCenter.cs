using System.Collections.Concurrent;
using Marvoon.Engine.Logging;

namespace Marvoon.Game.core;

/// <summary>
/// A named publish/subscribe centre: listeners are stored per notice name and per owning target
/// (compared by identity, at most one action per target and name) and called in registration order.
/// <para>
/// Dispatch calls a snapshot of the name's listeners, so a listener removed meanwhile is still called
/// by the running dispatch and one added meanwhile is first called by the next. One-shot listeners are
/// removed when the dispatch that called them (or a nested one) has finished. Registration, removal and
/// the whole dispatch hold one re-entrant lock, so listeners may register, remove and dispatch again on
/// the same thread. A listener's exception stops the dispatch, reaches the dispatcher, and leaves the
/// pending one-shot removals for the next dispatch on this centre to finish.
/// </para>
/// </summary>
public sealed class NotificationCenter
{
    private static readonly ConcurrentDictionary<string, NotificationCenter> instanceMap = new(StringComparer.Ordinal);

    private readonly Dictionary<string, ListenerMap> _dic = new(StringComparer.Ordinal);
    private readonly HashSet<(object Target, ListenerMap Map)> needRemovedActions = new(PendingRemovalComparer.Instance);
    private readonly object _locker = new();

    private NotificationCenter(string name) => instName = name;

    public string instName { get; }

    /// <summary>The centre registered under <paramref name="key"/>, created on first request; it lives for the rest of the process.</summary>
    public static NotificationCenter GetInstance(string key) => instanceMap.GetOrAdd(key, static k => new NotificationCenter(k));

    public void RegisterListener(string name, Action<object?> action, object? target = null, bool isOnce = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a notice name is required", nameof(name));
        if (action is null) throw new ArgumentException("a listener action is required", nameof(action));
        if (target is null) throw new ArgumentException("a listener target is required", nameof(target));
        lock (_locker)
        {
            if (!_dic.TryGetValue(name, out var map))
            {
                map = new ListenerMap();
                _dic[name] = map;
            }
            if (map.ContainsKey(target))
            {
                Log.Warning(instName, "消息重复注册:" + name + " target:" + target);
                return;
            }
            if (isOnce)
            {
                // The marker is a second link of the chain, so removing the caller's action leaves it in place.
                Action<object?> marker = _ => needRemovedActions.Add((target, map));
                map[target] = action + marker;
            }
            else
            {
                map[target] = action;
            }
        }
    }

    /// <summary>
    /// With an action: takes it out of the target's chain (the target goes when nothing is left); true when the
    /// name has the target. With only a target: drops the target from the name. With neither: drops the whole name.
    /// </summary>
    public bool RemoveListener(string name, Action<object?>? action = null, object? target = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a notice name is required", nameof(name));
        lock (_locker)
        {
            if (action is null && target is null) return _dic.Remove(name);
            if (!_dic.TryGetValue(name, out var map)) return false;
            if (action is null) return map.Remove(target!);
            if (target is null || !map.TryGetValue(target, out var chain)) return false;
            var rest = (Action<object?>?)Delegate.Remove(chain, action);
            if (rest is null) map.Remove(target);
            else map[target] = rest;
            return true;
        }
    }

    /// <summary>Drops <paramref name="target"/> from every notice name; other targets keep their listeners.</summary>
    public void RemoveListener(object target)
    {
        if (target is null) throw new ArgumentException("a listener target is required", nameof(target));
        lock (_locker)
        {
            foreach (var map in _dic.Values) map.Remove(target);
        }
    }

    public void DispatchNotice(string name, object? msg = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a notice name is required", nameof(name));
        lock (_locker)
        {
            var count = _dic.TryGetValue(name, out var map) ? map.Count : 0;
            if (count == 1)
            {
                map!.GetAt(0).Value(msg);
            }
            else if (count > 1)
            {
                var snapshot = new Action<object?>[count];
                for (var i = 0; i < count; i++) snapshot[i] = map!.GetAt(i).Value;
                foreach (var action in snapshot) action(msg);
            }
            if (needRemovedActions.Count > 0)
            {
                foreach (var (target, owner) in needRemovedActions) owner.Remove(target);
                needRemovedActions.Clear();
            }
        }
    }

    /// <summary>Whether <paramref name="target"/> listens to <paramref name="name"/>.</summary>
    public bool HasListener(string name, object target)
    {
        lock (_locker) return _dic.TryGetValue(name, out var map) && map.ContainsKey(target);
    }

    /// <summary>Drops every listener and pending removal (tests start each case from an empty centre).</summary>
    internal void Clear()
    {
        lock (_locker)
        {
            _dic.Clear();
            needRemovedActions.Clear();
        }
    }

    private sealed class ListenerMap() : OrderedDictionary<object, Action<object?>>(ReferenceEqualityComparer.Instance);

    private sealed class PendingRemovalComparer : IEqualityComparer<(object Target, ListenerMap Map)>
    {
        public static readonly PendingRemovalComparer Instance = new();

        public bool Equals((object Target, ListenerMap Map) x, (object Target, ListenerMap Map) y) =>
            ReferenceEquals(x.Target, y.Target) && ReferenceEquals(x.Map, y.Map);

        public int GetHashCode((object Target, ListenerMap Map) obj) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj.Target), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj.Map));
    }
}
