namespace Marvoon.Game.platform;

/// <summary>
/// The event centre of native SDK callbacks, heard by the platform login and the ad controller.
/// Listeners are kept per event name and per target, each target with its own chain of callbacks.
/// Unlike the game's event bus, registering the same callback twice makes it run twice.
/// Add, remove and dispatch hold one re-entrant lock, so a listener may dispatch again.
/// </summary>
public sealed class SdkNotificationCenter
{
    private static readonly Lazy<SdkNotificationCenter> Default = new(() => new SdkNotificationCenter());

    private readonly object _gate = new();
    private readonly Dictionary<string, List<Registration>> _listeners = new(StringComparer.Ordinal);

    public static SdkNotificationCenter defaultCenter => Default.Value;

    public void addEventLisener(string name, object target, Action<SdkNotification> action)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("event name is missing", nameof(name));
        if (action is null) throw new ArgumentException("listener action is missing", nameof(action));
        if (target is null) throw new ArgumentException("listener target is missing", nameof(target));
        lock (_gate)
        {
            if (!_listeners.TryGetValue(name, out var targets))
            {
                targets = [];
                _listeners[name] = targets;
            }
            var entry = targets.Find(r => ReferenceEquals(r.Target, target));
            if (entry is null) targets.Add(new Registration(target, [action]));
            else entry.Chain.Add(action);
        }
    }

    /// <summary>
    /// With an action, removes it from the target's chain (dropping the target when its chain empties);
    /// with only a target, drops the target; with neither, drops every listener of the name; with only an
    /// action, removes it from every target's chain.
    /// False when the name, target or action is not registered.
    /// </summary>
    public bool removeEventLisener(string name, object? target = null, Action<SdkNotification>? action = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("event name is missing", nameof(name));
        lock (_gate)
        {
            if (!_listeners.TryGetValue(name, out var targets)) return false;
            if (target is null && action is null)
            {
                _listeners.Remove(name);
                return true;
            }
            if (target is null) return RemoveFromEveryTarget(targets, action!);
            var index = targets.FindIndex(r => ReferenceEquals(r.Target, target));
            if (index < 0) return false;
            if (action is null)
            {
                targets.RemoveAt(index);
                return true;
            }
            var chain = targets[index].Chain;
            var at = chain.LastIndexOf(action);
            if (at < 0) return false;
            chain.RemoveAt(at);
            if (chain.Count == 0) targets.RemoveAt(index);
            return true;
        }
    }

    /// <summary>
    /// Calls every chain registered for the name, in registration order, with one shared record.
    /// Listeners added or removed meanwhile take effect from the next dispatch; a listener's
    /// exception stops the dispatch and reaches the caller.
    /// </summary>
    public void dispatchEventLisener(string name, object? source, object? userInfo)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("event name is missing", nameof(name));
        lock (_gate)
        {
            if (!_listeners.TryGetValue(name, out var targets) || targets.Count == 0) return;
            var notification = new SdkNotification(name, source, userInfo);
            var snapshot = targets.Select(r => r.Chain.ToArray()).ToArray();
            foreach (var chain in snapshot)
            {
                foreach (var action in chain) action(notification);
            }
        }
    }

    /// <summary>Drops every listener (tests start each case from an empty centre).</summary>
    internal void Clear()
    {
        lock (_gate) _listeners.Clear();
    }

    private static bool RemoveFromEveryTarget(List<Registration> targets, Action<SdkNotification> action)
    {
        var removed = false;
        foreach (var entry in targets)
        {
            var at = entry.Chain.LastIndexOf(action);
            if (at < 0) continue;
            entry.Chain.RemoveAt(at);
            removed = true;
        }
        targets.RemoveAll(r => r.Chain.Count == 0);
        return removed;
    }

    private sealed record Registration(object Target, List<Action<SdkNotification>> Chain);
}
