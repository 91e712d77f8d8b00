/*
 * Keeps a list of callbacks for each pointer event type and runs them in the order they were
 * added. EventSystem finds the component through the handler interfaces it implements, and each On
 * method forwards its event to Trigger, which looks up the list for that type. Callbacks may add
 * or remove listeners while an event is being delivered.
 */
namespace Marvoon.Engine.UI;

/// <summary>
/// Lists of callbacks per pointer event type on one element (press, release, click, enter, exit,
/// drags). The UI step calls them with the pointer's data.
/// </summary>
public class EventTrigger : Marvoon.Engine.Scene.Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly Dictionary<EventTriggerType, List<Action<PointerEventData>>> _entries = new();

    /// <summary>Appends a callback for the type.</summary>
    public void AddListener(EventTriggerType type, Action<PointerEventData> action)
    {
        if (!_entries.TryGetValue(type, out var list)) _entries[type] = list = new List<Action<PointerEventData>>();
        list.Add(action);
    }

    public void RemoveListener(EventTriggerType type, Action<PointerEventData> action)
    {
        // Removes one matching entry, so a callback added twice needs two removals. The delegate
        // must equal the one that was added.
        if (_entries.TryGetValue(type, out var list)) list.Remove(action);
    }

    /// <summary>
    /// Drops the list from the dictionary without emptying it, so a Trigger already looping over it
    /// still runs the remaining callbacks.
    /// </summary>
    public void RemoveListeners(EventTriggerType type) => _entries.Remove(type);

    public int ListenerCount(EventTriggerType type) => _entries.TryGetValue(type, out var list) ? list.Count : 0;

    /// <summary>Runs the callbacks of a type (the UI step's entry point; tests may call it).</summary>
    public virtual void Trigger(EventTriggerType type, PointerEventData data)
    {
        if (!_entries.TryGetValue(type, out var list)) return;
        var n = list.Count;
        // The count taken beforehand leaves callbacks added during the run for the next event; the
        // live count keeps the index valid after removals. With three entries, if the first
        // removes the last, the loop ends after two.
        for (var i = 0; i < n && i < list.Count; i++)
        {
            // Caught per callback, so one that throws does not stop those after it.
            try
            {
                list[i](data);
            }
            catch (Exception ex)
            {
                Marvoon.Engine.Logging.Log.Error(Marvoon.Engine.Logging.Log.EngineTag, $"{type} callback on {gameObject.GetPath()} failed: {ex}");
            }
        }
    }

    /// <summary>
    /// EventSystem selects targets by interface, so an enabled trigger receives presses, clicks and
    /// drags ahead of its parents even when it has no callbacks for them.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => Trigger(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Trigger(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Trigger(EventTriggerType.PointerClick, eventData);
    public void OnPointerEnter(PointerEventData eventData) => Trigger(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Trigger(EventTriggerType.PointerExit, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Trigger(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Trigger(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Trigger(EventTriggerType.EndDrag, eventData);
}

public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    Drag,
    BeginDrag,
    EndDrag,
}
