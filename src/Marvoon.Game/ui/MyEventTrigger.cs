using Marvoon.Engine.UI;

namespace Marvoon.Game.ui;

/// <summary>Touch-event callbacks per event type, without duplicates, with a way to make one callback the only one.</summary>
public sealed class MyEventTrigger : EventTrigger
{
    /// <summary>Appends <paramref name="action"/> once: an earlier registration of it is removed first.</summary>
    public new void AddListener(EventTriggerType eventType, Action<PointerEventData> action)
    {
        base.RemoveListener(eventType, action);
        base.AddListener(eventType, action);
    }

    /// <summary>Makes <paramref name="action"/> the only callback of the type.</summary>
    public void AddListenerSingle(EventTriggerType eventType, Action<PointerEventData> action)
    {
        RemoveListeners(eventType);
        base.AddListener(eventType, action);
    }

    public void RemoveListener(EventTriggerType eventType) => RemoveListeners(eventType);

    public new void RemoveListener(EventTriggerType eventType, Action<PointerEventData> action) => base.RemoveListener(eventType, action);
}
