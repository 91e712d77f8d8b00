namespace Marvoon.Game.core;

/// <summary>
/// The game's event bus: every game notice goes through the centre named "EventManager".
/// Registrations without a target use the manager itself as the target, so two target-less
/// registrations of one name collide (the second is refused with the duplicate warning).
/// Owners remove their listeners by target when they are torn down; removing by action alone looks under
/// the manager itself, where target-less registrations live.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    public const string CenterName = "EventManager";

    private readonly NotificationCenter _notificationCenter = NotificationCenter.GetInstance(CenterName);

    public NotificationCenter Center => _notificationCenter;

    public void RegisterListener(string name, Action<object?> action, object? target = null, bool isOnce = false) =>
        _notificationCenter.RegisterListener(name, action, target ?? this, isOnce);

    public bool RemoveListener(string name, Action<object?>? action = null, object? target = null) =>
        _notificationCenter.RemoveListener(name, action, target ?? (action is null ? null : this));

    public void RemoveListener(object target) => _notificationCenter.RemoveListener(target);

    public void DispatchNotice(string name, object? msg = null) => _notificationCenter.DispatchNotice(name, msg);

    /// <summary>Drops every game listener (tests start each case from an empty bus).</summary>
    internal void Clear() => _notificationCenter.Clear();
}
