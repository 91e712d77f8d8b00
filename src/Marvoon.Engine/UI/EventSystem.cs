using System.Numerics;
using Marvoon.Engine.Input;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.UI;

/// <summary>
/// The UI step of the frame and the UI ray cast. Each frame it reads the touch and sends pointer
/// events: down, enter, begin-drag, drag, up, click (released over the pressed element without a
/// drag), end-drag, exit. Events go to the topmost element under the touch or the nearest parent
/// that handles them. The ray cast returns the raycast-target graphics under a screen point,
/// topmost first; canvas groups that do not block raycasts and masks that the point lies outside
/// of hide their subtrees from it.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineContext _engine;
    private readonly List<RaycastResult> _hits = new();
    private readonly PointerEventData _pointer = new();
    private Canvas[] _canvases = new Canvas[8];
    private int _depth;
    private bool _pressed;

    public EventSystem(EngineContext engine)
    {
        _engine = engine;
    }

    /// <summary>Screen pixels a press must travel before it becomes a drag.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>The focused element (a text field being edited), or null.</summary>
    public GameObject? currentSelectedGameObject { get; private set; }

    /// <summary>The pointer as the last UI step saw it.</summary>
    public PointerEventData Pointer => _pointer;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (ReferenceEquals(go, currentSelectedGameObject)) return;
        var old = currentSelectedGameObject;
        currentSelectedGameObject = go;
        if (old is not null)
            foreach (var c in old.Components)
                if (c is ISelectHandler s && !c.IsDestroyed) Safe(() => s.OnDeselect());
        if (go is not null)
            foreach (var c in go.Components)
                if (c is ISelectHandler s && c.isActiveAndEnabled) Safe(() => s.OnSelect());
    }

    /// <summary>Text typed on the keyboard, for the focused text field (the host calls this).</summary>
    public void SendText(string typed)
    {
        if (currentSelectedGameObject?.GetComponent<InputField>() is { } field && field.isActiveAndEnabled) field.Type(typed);
    }

    /// <summary>An editing key, for the focused text field (the host calls this).</summary>
    public void SendKey(EditKey key)
    {
        if (currentSelectedGameObject?.GetComponent<InputField>() is { } field && field.isActiveAndEnabled) field.Key(key);
    }

    /// <summary>True when the UI ray cast at the point finds any element.</summary>
    public bool IsPointerOverUI(Vector2 screen)
    {
        RaycastAll(screen, _hits);
        var over = _hits.Count > 0;
        _hits.Clear();
        return over;
    }

    /// <summary>True when the current touch (or the pointer) is over a UI element.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverUI(_engine.Input.touchCount > 0 ? _engine.Input.GetTouch(0).position : _engine.Input.mousePosition);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the elements under the point, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        var n = _engine.World.SortedRootCanvases(ref _canvases, _engine.RenderBackend.ScreenSize);
        _depth = 0;
        for (var i = 0; i < n; i++)
        {
            CastNode(_canvases[i].transform, screen, results);
            _canvases[i] = null!;
        }
        results.Reverse();
    }

    /// <summary>The topmost element under the point, or an invalid result.</summary>
    public RaycastResult RaycastTop(Vector2 screen)
    {
        RaycastAll(screen, _hits);
        var top = _hits.Count > 0 ? _hits[0] : default;
        _hits.Clear();
        return top;
    }

    private void CastNode(Transform t, Vector2 p, List<RaycastResult> results)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        var insideMask = true;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.enabled && !g.blocksRaycasts:
                    return;
                case Mask m when m.enabled && t is RectTransform mrt:
                    insideMask = mrt.ContainsWorldPoint(p);
                    break;
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.enabled && g.raycastTarget && t is RectTransform rt && rt.ContainsWorldPoint(p))
                results.Add(new RaycastResult(g, _depth++, p));
        }
        if (!insideMask) return;
        var kids = t.Children;
        for (var i = 0; i < kids.Count; i++) CastNode(kids[i], p, results);
    }

    /// <summary>The frame's UI step: turns this frame's touch into pointer events.</summary>
    internal void Process()
    {
        var input = _engine.Input;
        if (input.touchCount == 0)
        {
            if (_pressed) Release(_pointer.position, cancelled: true);
            return;
        }
        var touch = input.GetTouch(0);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                if (_pressed) Release(_pointer.position, cancelled: true);
                Press(touch.position);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (_pressed) Move(touch.position);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (_pressed) Release(touch.position, touch.phase == TouchPhase.Canceled);
                break;
        }
    }

    private void Press(Vector2 pos)
    {
        var e = _pointer;
        e.Reset();
        e.pointerId = 0;
        e.position = e.pressPosition = pos;
        e.eligibleForClick = true;
        _pressed = true;
        var top = RaycastTop(pos);
        e.pointerCurrentRaycast = top;
        var hit = top.gameObject;
        SetEnter(hit);
        e.rawPointerPress = hit;
        var downTarget = Execute(hit, Kind.Down);
        e.pointerPress = downTarget ?? FindHandler(hit, Kind.Click);
        e.pointerDrag = FindHandler(hit, Kind.Drag) ?? FindHandler(hit, Kind.BeginDrag);
        var select = FindHandler(hit, Kind.Select);
        SetSelectedGameObject(select);
    }

    private void Move(Vector2 pos)
    {
        var e = _pointer;
        e.delta = pos - e.position;
        e.position = pos;
        if (e.delta == Vector2.Zero && !e.dragging) return;
        var top = RaycastTop(pos);
        e.pointerCurrentRaycast = top;
        SetEnter(top.gameObject);
        if (e.pointerDrag is null) return;
        if (!e.dragging && Vector2.Distance(pos, e.pressPosition) >= dragThreshold)
        {
            e.dragging = true;
            e.eligibleForClick = false;
            Execute(e.pointerDrag, Kind.BeginDrag, exactOnly: true);
        }
        if (e.dragging && e.delta != Vector2.Zero) Execute(e.pointerDrag, Kind.Drag, exactOnly: true);
    }

    private void Release(Vector2 pos, bool cancelled)
    {
        var e = _pointer;
        e.delta = pos - e.position;
        e.position = pos;
        _pressed = false;
        var top = RaycastTop(pos);
        e.pointerCurrentRaycast = top;
        var press = e.pointerPress;
        if (press is not null) Execute(press, Kind.Up, exactOnly: true);
        if (!cancelled && press is not null && e.eligibleForClick)
        {
            // A click needs the release over the pressed element (or a child of it).
            var clickTarget = FindHandler(top.gameObject, Kind.Click);
            if (ReferenceEquals(clickTarget, press) || (clickTarget is null && IsUnder(top.gameObject, press)))
                Execute(press, Kind.Click, exactOnly: true);
        }
        if (e.dragging && e.pointerDrag is not null) Execute(e.pointerDrag, Kind.EndDrag, exactOnly: true);
        e.dragging = false;
        SetEnter(null);
        e.pointerPress = null;
        e.pointerDrag = null;
    }

    private void SetEnter(GameObject? hit)
    {
        var e = _pointer;
        var old = e.pointerEnter;
        if (ReferenceEquals(old, hit)) return;
        // Exit the old chain below the common parent, enter the new chain.
        for (var t = old?.transform; t is not null; t = t.parent)
        {
            if (hit is not null && hit.transform.IsChildOf(t)) break;
            Execute(t.gameObject, Kind.Exit, exactOnly: true);
        }
        e.pointerEnter = hit;
        for (var t = hit?.transform; t is not null; t = t.parent)
        {
            if (old is not null && old.transform.IsChildOf(t)) break;
            Execute(t.gameObject, Kind.Enter, exactOnly: true);
        }
    }

    private static bool IsUnder(GameObject? go, GameObject parent) => go is not null && go.transform.IsChildOf(parent.transform);

    internal enum Kind { Down, Up, Click, Enter, Exit, BeginDrag, Drag, EndDrag, Select }

    private static bool Handles(Component c, Kind kind) => kind switch
    {
        Kind.Down => c is IPointerDownHandler,
        Kind.Up => c is IPointerUpHandler,
        Kind.Click => c is IPointerClickHandler,
        Kind.Enter => c is IPointerEnterHandler,
        Kind.Exit => c is IPointerExitHandler,
        Kind.BeginDrag => c is IBeginDragHandler,
        Kind.Drag => c is IDragHandler,
        Kind.EndDrag => c is IEndDragHandler,
        Kind.Select => c is ISelectHandler,
        _ => false,
    };

    /// <summary>The object itself or its nearest parent with an enabled handler of the kind.</summary>
    private static GameObject? FindHandler(GameObject? go, Kind kind)
    {
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i].isActiveAndEnabled && Handles(comps[i], kind)) return t.gameObject;
        }
        return null;
    }

    /// <summary>Sends the event to the handlers of the object (or, unless exact, its nearest handling parent); returns who got it.</summary>
    private GameObject? Execute(GameObject? go, Kind kind, bool exactOnly = false)
    {
        var target = exactOnly ? go : FindHandler(go, kind);
        if (target is null) return null;
        var comps = target.Components;
        var handled = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled || !Handles(c, kind)) continue;
            handled = true;
            try
            {
                switch (kind)
                {
                    case Kind.Down: ((IPointerDownHandler)c).OnPointerDown(_pointer); break;
                    case Kind.Up: ((IPointerUpHandler)c).OnPointerUp(_pointer); break;
                    case Kind.Click: ((IPointerClickHandler)c).OnPointerClick(_pointer); break;
                    case Kind.Enter: ((IPointerEnterHandler)c).OnPointerEnter(_pointer); break;
                    case Kind.Exit: ((IPointerExitHandler)c).OnPointerExit(_pointer); break;
                    case Kind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(_pointer); break;
                    case Kind.Drag: ((IDragHandler)c).OnDrag(_pointer); break;
                    case Kind.EndDrag: ((IEndDragHandler)c).OnEndDrag(_pointer); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error(Log.EngineTag, $"{kind} handler of {c.GetType().Name} on {target.GetPath()} failed: {ex}");
            }
        }
        return handled ? target : null;
    }

    private static void Safe(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Log.Error(Log.EngineTag, $"selection handler failed: {ex}");
        }
    }
}
