using Marvoon.Game.gameplay;

namespace Marvoon.Bench.Rules;

/// <summary>
/// The tray rules on plain arrays, the yardstick for the level model: tile i has a face, a cover count and the
/// indices of the tiles it covers; the tray is an array of faces. Same rules, no tray copies; the changes are
/// announced by calling plain callbacks (when given) where the level model sends its notices.
/// </summary>
public sealed class MinimalRules
{
    public enum State { None, Win, Failed }

    private readonly int[] _startFaces;
    private readonly int[] _startLocks;
    private readonly int[][] _below;
    private readonly int[] _order;
    private readonly int[] _faces;
    private readonly object[] _boxed;
    private readonly int[] _locks;
    private readonly int[] _tray = new int[16];
    private int _trayCount;
    private int _removed;
    private State _state;

    /// <summary>Called with the tile index when a tile leaves the board and when a cover count changes, and after a set.</summary>
    public Action<object?>? StyleChanged, LockChanged, SetRemoved;

    internal MinimalRules(Slot[] tiles, Slot[] order)
    {
        var index = new Dictionary<(int, int, int), int>();
        for (var i = 0; i < tiles.Length; i++) index[(tiles[i].arrayX, tiles[i].arrayY, tiles[i].arrayZ)] = i;
        _startFaces = tiles.Select(t => t.style).ToArray();
        _startLocks = tiles.Select(t => t.lockCount).ToArray();
        _below = tiles.Select(t => new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) }
            .Select(d => index.TryGetValue((t.arrayX + d.Item1, t.arrayY + d.Item2, t.arrayZ - 1), out var j) ? j : -1)
            .Where(j => j >= 0).ToArray()).ToArray();
        _order = order.Select(t => index[(t.arrayX, t.arrayY, t.arrayZ)]).ToArray();
        _faces = new int[tiles.Length];
        _boxed = Enumerable.Range(0, tiles.Length).Select(i => (object)i).ToArray();
        _locks = new int[tiles.Length];
    }

    public State PickAll()
    {
        Array.Copy(_startFaces, _faces, _faces.Length);
        Array.Copy(_startLocks, _locks, _locks.Length);
        _trayCount = 0;
        _removed = 0;
        _state = State.None;
        foreach (var tile in _order) Pick(tile);
        return _state;
    }

    private void Pick(int tile)
    {
        var face = _faces[tile];
        var at = _trayCount;
        for (var i = _trayCount - 1; i >= 0; i--)
        {
            if (_tray[i] == face)
            {
                at = i + 1;
                break;
            }
        }
        Array.Copy(_tray, at, _tray, at + 1, _trayCount - at);
        _tray[at] = face;
        _trayCount++;
        var same = 0;
        for (var i = 0; i < _trayCount; i++)
        {
            if (_tray[i] == face) same++;
        }
        if (same >= 3)
        {
            _removed += 3;
            var kept = 0;
            for (var i = 0; i < _trayCount; i++)
            {
                if (_tray[i] != face) _tray[kept++] = _tray[i];
            }
            _trayCount = kept;
            SetRemoved?.Invoke(null);
            if (_removed >= _faces.Length) _state = State.Win;
        }
        else if (_trayCount > 6)
        {
            _state = State.Failed;
        }
        _faces[tile] = 0;
        StyleChanged?.Invoke(_boxed[tile]);
        foreach (var below in _below[tile])
        {
            if (_faces[below] <= 0) continue;
            _locks[below]--;
            LockChanged?.Invoke(_boxed[below]);
        }
    }
}
