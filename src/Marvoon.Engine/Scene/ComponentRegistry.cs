namespace Marvoon.Engine.Scene;

/// <summary>
/// The enabled components of one kind (cameras, sprite renderers, canvases, colliders, playing
/// audio sources), in a list that knows each one's place, so adding, removing and checking
/// membership take constant time and a frame walks it by index without allocating. Removing moves
/// the last item into the gap: the list keeps no order. A component kind belongs to one registry
/// at most, since the place is kept on the component itself.
/// </summary>
internal sealed class ComponentRegistry<T> where T : Component
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    /// <summary>The items, for walking by index (do not change the list through it).</summary>
    public List<T> Items => _items;

    public static bool Contains(T item) => item._registryIndex >= 0;

    /// <summary>Adds the item; false when it was already there.</summary>
    public bool Add(T item)
    {
        if (item._registryIndex >= 0) return false;
        item._registryIndex = _items.Count;
        _items.Add(item);
        return true;
    }

    public void Remove(T item)
    {
        var i = item._registryIndex;
        if (i < 0) return;
        item._registryIndex = -1;
        var last = _items.Count - 1;
        var moved = _items[last];
        _items[i] = moved;
        _items.RemoveAt(last);
        if (!ReferenceEquals(moved, item)) moved._registryIndex = i;
    }
}
