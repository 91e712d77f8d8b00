namespace Marvoon.Engine.Scene;

/// <summary>
/// The per-frame lists of one engine: components waiting for Start, those that override Update
/// or LateUpdate, and deferred destroys. Lists are reused and iterated by index, so a steady frame
/// allocates nothing. Components enabled while a list runs join it in the next frame; disabled
/// ones leave a hole that is compacted after the pass.
/// </summary>
internal sealed class ComponentScheduler
{
    private readonly List<Component?> _update = new(256);
    private readonly List<Component?> _late = new(64);
    private readonly List<Component> _starts = new(64);
    private readonly List<GameObject> _destroyObjects = new(32);
    private readonly List<Component> _destroyComponents = new(8);
    private bool _updateHoles;
    private bool _lateHoles;

    internal int UpdateCount => _update.Count;

    internal void OnEnabled(Component c)
    {
        if ((c._hooks & ComponentHooks.Kind.Update) != 0 && c._updateIndex < 0)
        {
            c._updateIndex = _update.Count;
            _update.Add(c);
        }
        if ((c._hooks & ComponentHooks.Kind.LateUpdate) != 0 && c._lateUpdateIndex < 0)
        {
            c._lateUpdateIndex = _late.Count;
            _late.Add(c);
        }
        if (!c._started && !c._startQueued)
        {
            c._startQueued = true;
            _starts.Add(c);
        }
    }

    internal void OnDisabled(Component c)
    {
        if (c._updateIndex >= 0)
        {
            _update[c._updateIndex] = null;
            c._updateIndex = -1;
            _updateHoles = true;
        }
        if (c._lateUpdateIndex >= 0)
        {
            _late[c._lateUpdateIndex] = null;
            c._lateUpdateIndex = -1;
            _lateHoles = true;
        }
    }

    internal void QueueDestroy(GameObject go) => _destroyObjects.Add(go);

    internal void QueueDestroy(Component c) => _destroyComponents.Add(c);

    /// <summary>Start for every component enabled since the last pass (also those enabled by a Start).</summary>
    internal void RunStarts()
    {
        for (var i = 0; i < _starts.Count; i++)
        {
            var c = _starts[i];
            c._startQueued = false;
            if (!c._on || c._started || c.IsDestroyed) continue;
            c._started = true;
            c.CallStart();
        }
        _starts.Clear();
    }

    internal void RunUpdates()
    {
        var count = _update.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _update[i];
            if (c == null || !c._started || c.IsDestroyed) continue;
            c.CallUpdate();
        }
        if (_updateHoles) Compact(_update, late: false);
        _updateHoles = false;
    }

    internal void RunLateUpdates()
    {
        var count = _late.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _late[i];
            if (c == null || !c._started || c.IsDestroyed) continue;
            c.CallLateUpdate();
        }
        if (_lateHoles) Compact(_late, late: true);
        _lateHoles = false;
    }

    /// <summary>Carries out the destroys requested this frame, and those requested by their hooks.</summary>
    internal void RunDestroys()
    {
        for (var i = 0; i < _destroyComponents.Count; i++)
        {
            var c = _destroyComponents[i];
            c.OwnerOrNull?.DestroyComponentNow(c);
        }
        _destroyComponents.Clear();
        for (var i = 0; i < _destroyObjects.Count; i++) _destroyObjects[i].DestroyNow();
        _destroyObjects.Clear();
        if (_destroyComponents.Count > 0) RunDestroys();
    }

    private static void Compact(List<Component?> list, bool late)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            if (late) c._lateUpdateIndex = w;
            else c._updateIndex = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
