using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Marvoon.Engine.Logging;

namespace Marvoon.Game.core;

/// <summary>
/// A named publish/subscribe centre: listeners are stored per notice name and per owning target
/// (compared by identity, at most one action per target and name) and called in registration order.
/// <para>
/// Dispatch calls a snapshot of the name's listeners, so a listener removed meanwhile is still called
/// by the running dispatch and one added meanwhile is first called by the next. One-shot listeners are
/// removed when the dispatch that called them (or a nested one) has finished; until then a nested dispatch
/// of the same name passes them over, so each is called exactly once. Registration, removal and
/// the whole dispatch hold one re-entrant lock, so listeners may register, remove and dispatch again on
/// the same thread. A listener's exception stops the dispatch, reaches the dispatcher, and leaves the
/// pending one-shot removals for the next dispatch on this centre to finish.
/// </para>
/// </summary>
public sealed class NotificationCenter
{
    private static readonly ConcurrentDictionary<string, NotificationCenter> instanceMap = new(StringComparer.Ordinal);

    // One channel per notice name ever registered or resolved; channels are never dropped, so a resolved one stays valid.
    private readonly Dictionary<string, NoticeChannel> _dic = new(StringComparer.Ordinal);
    private readonly HashSet<(object Target, ListenerMap Map)> needRemovedActions = new(PendingRemovalComparer.Instance);
    // One-shot listeners that have run and wait for their removal: a nested dispatch of the same name skips them.
    private readonly HashSet<Action<object?>> _spentOnce = new(ReferenceEqualityComparer.Instance);
    private readonly Lock _locker = new();
    private bool _removalsPending;

    // Notice names are nearly always the same constant strings, so recent lookups are remembered by reference.
    private readonly string?[] _recentNames = new string?[8];
    private readonly NoticeChannel?[] _recentChannels = new NoticeChannel?[8];
    private int _recentNext;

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
            var map = ChannelOf(name).Map ??= new ListenerMap();
            if (map.Contains(target))
            {
                Log.Warning(instName, "消息重复注册:" + name + " target:" + target);
                return;
            }
            if (isOnce)
            {
                // The marker is a second link of the chain, so removing the caller's action leaves it in place.
                var marker = new OnceMarker(this, target, map);
                marker.Chain = action + marker.Fire;
                map.Set(target, marker.Chain);
            }
            else
            {
                map.Set(target, action);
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
            if (!_dic.TryGetValue(name, out var channel) || channel.Map is not { } map) return false;
            if (action is null && target is null)
            {
                // A pending one-shot removal keeps pointing at the dropped map, so it cannot touch later registrations.
                channel.Map = null;
                return true;
            }
            if (action is null) return map.Remove(target!);
            if (target is null || !map.TryGet(target, out var chain)) return false;
            var rest = (Action<object?>?)Delegate.Remove(chain, action);
            // A one-shot marker left alone is no listener: the target goes, so it may register again.
            if (rest is null || (rest.HasSingleTarget && rest.Target is OnceMarker)) map.Remove(target);
            else map.Set(target, rest);
            return true;
        }
    }

    /// <summary>Drops <paramref name="target"/> from every notice name; other targets keep their listeners.</summary>
    public void RemoveListener(object target)
    {
        if (target is null) throw new ArgumentException("a listener target is required", nameof(target));
        lock (_locker)
        {
            foreach (var channel in _dic.Values) channel.Map?.Remove(target);
        }
    }

    public void DispatchNotice(string name, object? msg = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a notice name is required", nameof(name));
        // Inside a burst (see EnterBurst) the lock is ours already; re-entering it would change nothing.
        if (_locker.IsHeldByCurrentThread)
        {
            DispatchHeld(Find(name), msg);
            return;
        }
        lock (_locker) DispatchHeld(Find(name), msg);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void DispatchHeld(NoticeChannel? channel, object? msg)
    {
        if (channel is not null)
        {
            foreach (var action in channel.Listeners)
            {
                if (_removalsPending && _spentOnce.Contains(action)) continue;
                action(msg);
            }
        }
        if (_removalsPending) FinishOneShotRemovals();
    }

    // Kept out of the dispatch itself, which then stays small enough for the common case of nothing pending.
    private void FinishOneShotRemovals()
    {
        foreach (var (target, owner) in needRemovedActions)
        {
            // Only the listener that ran goes: one its owner registered anew after removing it stays.
            if (owner.TryGet(target, out var current) && _spentOnce.Contains(current)) owner.Remove(target);
        }
        needRemovedActions.Clear();
        _spentOnce.Clear();
        _removalsPending = false;
    }

    /// <summary>
    /// The channel of a notice name, for a sender that sends it often: dispatching through the channel skips
    /// finding the name. A channel stays valid for the life of the centre, whatever is registered or removed.
    /// </summary>
    internal NoticeChannel Channel(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a notice name is required", nameof(name));
        lock (_locker) return ChannelOf(name);
    }

    /// <summary>
    /// Holds the centre's lock until the burst is disposed, for an operation that sends several notices: its
    /// dispatches then neither take the lock nor ask whether it is held.
    /// </summary>
    internal Burst EnterBurst() => new(this, _locker.EnterScope());

    /// <summary>Whether <paramref name="target"/> listens to <paramref name="name"/>.</summary>
    public bool HasListener(string name, object target)
    {
        lock (_locker) return _dic.TryGetValue(name, out var channel) && channel.Map is { } map && map.Contains(target);
    }

    /// <summary>Drops every listener and pending removal (tests start each case from an empty centre).</summary>
    internal void Clear()
    {
        lock (_locker)
        {
            foreach (var channel in _dic.Values) channel.Map = null;
            needRemovedActions.Clear();
            _spentOnce.Clear();
            _removalsPending = false;
        }
    }

    private NoticeChannel? Find(string name)
    {
        for (var i = 0; i < _recentNames.Length; i++)
        {
            if (ReferenceEquals(_recentNames[i], name)) return _recentChannels[i];
        }
        if (!_dic.TryGetValue(name, out var channel)) return null;
        _recentNames[_recentNext] = name;
        _recentChannels[_recentNext] = channel;
        _recentNext = (_recentNext + 1) % _recentNames.Length;
        return channel;
    }

    private NoticeChannel ChannelOf(string name)
    {
        if (!_dic.TryGetValue(name, out var channel))
        {
            channel = new NoticeChannel(this, name);
            _dic[name] = channel;
        }
        return channel;
    }

    /// <summary>
    /// One notice name of a centre; it holds the name's listeners while the name has any registration, with the
    /// array that dispatch walks. A change makes a new array, so a running dispatch keeps walking the old one.
    /// </summary>
    internal sealed class NoticeChannel(NotificationCenter center, string name)
    {
        private ListenerMap? _map;
        private Action<object?>[]? _listeners;

        public NotificationCenter Center { get; } = center;

        public string Name { get; } = name;

        /// <summary>Null until the first registration and again once the whole name is removed.</summary>
        public ListenerMap? Map
        {
            get => _map;
            set
            {
                // A dropped map may still get pending one-shot removals; they no longer concern this channel.
                _map?.Owner = null;
                _map = value;
                _map?.Owner = this;
                _listeners = null;
            }
        }

        public Action<object?>[] Listeners => _listeners ?? TakeListeners();

        public void ListenersChanged() => _listeners = null;

        private Action<object?>[] TakeListeners() => _listeners = _map?.ToArray() ?? [];
    }

    /// <summary>A held lock of the centre; notices sent through it are dispatched directly.</summary>
    internal ref struct Burst
    {
        private readonly NotificationCenter _center;
        private Lock.Scope _scope;

        internal Burst(NotificationCenter center, Lock.Scope scope)
        {
            _center = center;
            _scope = scope;
        }

        /// <summary>Dispatches the channel's notice; the channel must belong to the burst's centre.</summary>
        public readonly void Dispatch(NoticeChannel channel, object? msg = null)
        {
            if (!ReferenceEquals(channel.Center, _center)) ThrowForeignChannel();
            _center.DispatchHeld(channel, msg);
        }

        public void Dispose() => _scope.Dispose();

        private static void ThrowForeignChannel() =>
            throw new ArgumentException("the channel belongs to another centre", "channel");
    }

    /// <summary>The listeners of one notice name by target, in registration order.</summary>
    internal sealed class ListenerMap
    {
        private readonly OrderedDictionary<object, Action<object?>> _byTarget = new(ReferenceEqualityComparer.Instance);

        /// <summary>The channel this map serves, told of every change; null once the map is dropped.</summary>
        public NoticeChannel? Owner;

        public bool Contains(object target) => _byTarget.ContainsKey(target);

        public bool TryGet(object target, out Action<object?> action) => _byTarget.TryGetValue(target, out action!);

        public void Set(object target, Action<object?> action)
        {
            _byTarget[target] = action;
            Owner?.ListenersChanged();
        }

        public bool Remove(object target)
        {
            if (!_byTarget.Remove(target)) return false;
            Owner?.ListenersChanged();
            return true;
        }

        public Action<object?>[] ToArray()
        {
            var actions = new Action<object?>[_byTarget.Count];
            for (var i = 0; i < actions.Length; i++) actions[i] = _byTarget.GetAt(i).Value;
            return actions;
        }
    }

    /// <summary>The last link of a one-shot listener's chain: once called, the listener waits for removal.</summary>
    private sealed class OnceMarker(NotificationCenter center, object target, ListenerMap map)
    {
        public Action<object?>? Chain;

        public void Fire(object? _)
        {
            center.needRemovedActions.Add((target, map));
            center._spentOnce.Add(Chain!);
            center._removalsPending = true;
        }
    }

    private sealed class PendingRemovalComparer : IEqualityComparer<(object Target, ListenerMap Map)>
    {
        public static readonly PendingRemovalComparer Instance = new();

        public bool Equals((object Target, ListenerMap Map) x, (object Target, ListenerMap Map) y) =>
            ReferenceEquals(x.Target, y.Target) && ReferenceEquals(x.Map, y.Map);

        public int GetHashCode((object Target, ListenerMap Map) obj) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(obj.Target), RuntimeHelpers.GetHashCode(obj.Map));
    }
}
