using System.Numerics;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.UI;

/// <summary>A row of a <see cref="RecyclingList"/> that fills itself for an index.</summary>
public interface IRecyclingListItem
{
    void ScrollCellIndex(int index);
}

/// <summary>
/// A vertical list of <see cref="totalCount"/> rows of which only the visible ones exist: rows are
/// copies of <see cref="itemTemplate"/>, reused as they scroll out and in, and each is filled for
/// its index by <see cref="itemBinder"/> (or its components that implement
/// <see cref="IRecyclingListItem"/>). Dragging scrolls it; its own rectangle is the viewport (give it
/// a <see cref="Mask"/> to clip and a transparent image to catch drags between rows).
/// </summary>
public sealed class RecyclingList : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly Dictionary<int, GameObject> _visible = new();
    private readonly Stack<GameObject> _spare = new();
    private readonly List<int> _leaving = new();
    private RectTransform? _content;
    private int _totalCount;
    private float _offset;
    private float _velocity;
    private bool _dragging;
    private bool _movedThisFrame;

    /// <summary>The row to copy (kept inactive).</summary>
    public GameObject? itemTemplate { get; set; }

    /// <summary>Row height in canvas units; 0 takes the template's height.</summary>
    public float itemHeight { get; set; }

    public float spacing { get; set; }

    /// <summary>Space above the first row and below the last.</summary>
    public float padding { get; set; }

    public Action<GameObject, int>? itemBinder { get; set; }

    public int totalCount
    {
        get => _totalCount;
        set
        {
            _totalCount = Math.Max(0, value);
            _offset = Math.Clamp(_offset, 0, MaxOffset);
            Layout(rebindAll: false);
        }
    }

    /// <summary>How far the list is scrolled down from the top, in canvas units.</summary>
    public float scrollOffset
    {
        get => _offset;
        set
        {
            _offset = Math.Clamp(value, 0, MaxOffset);
            Layout(rebindAll: false);
        }
    }

    /// <summary>The rows that exist now, by index.</summary>
    public IReadOnlyDictionary<int, GameObject> visibleItems => _visible;

    public float RowHeight => itemHeight > 0 ? itemHeight
        : itemTemplate?.transform is RectTransform t && t.rect.height > 0 ? t.rect.height : 100f;

    private float Stride => RowHeight + spacing;

    private float ViewportHeight => transform is RectTransform rt ? rt.rect.height : 0f;

    public float contentHeight => _totalCount == 0 ? 0 : padding * 2 + _totalCount * RowHeight + (_totalCount - 1) * spacing;

    private float MaxOffset => MathF.Max(0, contentHeight - ViewportHeight);

    /// <summary>Scrolls so that row <paramref name="startIndex"/> is at the top and fills every visible row again.</summary>
    public void RefillCells(int startIndex = 0)
    {
        _offset = startIndex <= 0 ? 0 : Math.Clamp(padding + startIndex * Stride, 0, MaxOffset);
        Layout(rebindAll: true);
    }

    /// <summary>Fills the visible rows again (the data changed, the count did not).</summary>
    public void RefreshCells() => Layout(rebindAll: true);

    /// <summary>After a flick the list glides on; this fraction of its speed is left after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per second the list is gliding at (0 at rest).</summary>
    public float velocity => _velocity;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _velocity = 0;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Screen pixels to canvas units: the list's world scale.
        var scale = transform.lossyScale.Y;
        var step = eventData.delta.Y / (scale == 0 ? 1 : scale);
        scrollOffset = _offset + step;
        var dt = Engine.Clock.unscaledDeltaTime;
        if (dt > 0) _velocity = float.Lerp(_velocity, step / dt, 0.5f);
        _movedThisFrame = true;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
    }

    protected override void Update()
    {
        if (_dragging)
        {
            // A finger that stops before letting go leaves the list at rest.
            if (!_movedThisFrame) _velocity = float.Lerp(_velocity, 0f, 0.5f);
            _movedThisFrame = false;
            return;
        }
        if (_velocity == 0) return;
        var dt = Engine.Clock.unscaledDeltaTime;
        _velocity *= MathF.Pow(decelerationRate, dt);
        if (MathF.Abs(_velocity) < 1f)
        {
            _velocity = 0;
            return;
        }
        var before = _offset;
        scrollOffset = _offset + _velocity * dt;
        if (_offset == before) _velocity = 0; // ran into an end
    }

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
        itemTemplate?.SetActive(false);
    }

    protected override void OnEnable() => Layout(rebindAll: false);

    private RectTransform Content()
    {
        if (_content is not null && !_content.IsDestroyed) return _content;
        var existing = transform.Find("content");
        var go = existing?.gameObject ?? new GameObject("content", transform);
        _content = go.transform as RectTransform ?? go.AddComponent<RectTransform>();
        _content.anchorMin = new Vector2(0, 1);
        _content.anchorMax = new Vector2(1, 1);
        _content.pivot = new Vector2(0.5f, 1);
        _content.sizeDelta = Vector2.Zero;
        _content.anchoredPosition = Vector2.Zero;
        return _content;
    }

    private void Layout(bool rebindAll)
    {
        if (itemTemplate is null || OwnerOrNull is null) return;
        var content = Content();
        content.sizeDelta = new Vector2(0, contentHeight);
        content.anchoredPosition = new Vector2(0, _offset);
        var stride = Stride;
        var first = stride > 0 ? (int)MathF.Floor((_offset - padding) / stride) : 0;
        // The last row that starts above the viewport's bottom edge.
        var last = stride > 0 ? (int)MathF.Ceiling((_offset + ViewportHeight - padding) / stride) - 1 : _totalCount - 1;
        first = Math.Max(0, first);
        last = Math.Min(_totalCount - 1, last);

        _leaving.Clear();
        foreach (var (index, _) in _visible)
            if (index < first || index > last) _leaving.Add(index);
        foreach (var index in _leaving)
        {
            var row = _visible[index];
            _visible.Remove(index);
            row.SetActive(false);
            _spare.Push(row);
        }
        for (var i = first; i <= last; i++)
        {
            var fresh = false;
            if (!_visible.TryGetValue(i, out var row))
            {
                row = _spare.Count > 0 ? _spare.Pop() : NewRow(content);
                _visible[i] = row;
                fresh = true;
            }
            var rt = (RectTransform)row.transform;
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, RowHeight);
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, -(padding + i * stride));
            if (!row.activeSelf) row.SetActive(true);
            if (fresh || rebindAll) Bind(row, i);
        }
    }

    private GameObject NewRow(RectTransform content)
    {
        var row = Engine.Layouts.Clone(itemTemplate!, content);
        row.name = itemTemplate!.name;
        if (row.transform is not RectTransform) row.AddComponent<RectTransform>();
        var rt = (RectTransform)row.transform;
        var template = itemTemplate.transform as RectTransform;
        rt.sizeDelta = new Vector2(template?.sizeDelta.X ?? 0, RowHeight);
        return row;
    }

    private void Bind(GameObject row, int index)
    {
        try
        {
            itemBinder?.Invoke(row, index);
            foreach (var c in row.GetComponentsInChildren<IRecyclingListItem>(includeInactive: true)) c.ScrollCellIndex(index);
        }
        catch (Exception ex)
        {
            Marvoon.Engine.Logging.Log.Error(Marvoon.Engine.Logging.Log.EngineTag, $"list row {index} of {gameObject.GetPath()} failed to fill: {ex}");
        }
    }
}
