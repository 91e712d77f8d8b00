namespace Marvoon.Content.Levels;

/// <summary>
/// Finds a winning order of picks for a dealt board without items, on the tray rules of play:
/// a picked tile joins the tray, three of a face leave together, and a pick that leaves seven
/// tiles in the tray without completing a set loses.
///
/// Depth-first search over the set of removed tiles (which also fixes the tray: a face holds
/// its removed count mod 3 places), with
/// - a memo of dead positions by a Zobrist hash of the removed set,
/// - move ordering: picks that complete a set, then picks that pair a face already waiting,
///   then picks that open covered tiles or have partners on the board,
/// - symmetry: of several free tiles of one face that cover nothing, only one is tried,
/// - a node budget, so that an unlucky deal is dropped rather than searched for long.
/// </summary>
public sealed class Solver
{
    public const int TrayPlaces = 7;

    private readonly SolverBoard _board;
    private readonly long _budget;
    private readonly int[] _lock;
    private readonly bool[] _removed;
    private readonly int[] _tray;
    private readonly ulong[] _zobrist;
    private readonly int[] _free;
    private readonly int[] _freePos;
    private readonly int[] _path;
    private readonly int[][] _moves;
    private readonly int[][] _scores;
    private readonly int[] _freeOfFace;
    private readonly HashSet<ulong> _dead = [];
    private int _freeCount;
    private int _trayTotal;
    private int _removedCount;
    private ulong _hash;
    private long _nodes;

    public Solver(SolverBoard board, long nodeBudget = 400_000)
    {
        _board = board;
        _budget = nodeBudget;
        var n = board.Count;
        _lock = (int[])board.CoverCount.Clone();
        _removed = new bool[n];
        _tray = new int[board.FaceCount];
        _freeOfFace = new int[board.FaceCount];
        _zobrist = new ulong[n];
        var state = 0x9E3779B97F4A7C15UL;
        for (var i = 0; i < n; i++) _zobrist[i] = SplitMix(ref state);
        _free = new int[n];
        _freePos = new int[n];
        Array.Fill(_freePos, -1);
        for (var i = 0; i < n; i++) if (_lock[i] == 0) AddFree(i);
        _path = new int[n];
        _moves = new int[n + 1][];
        _scores = new int[n + 1][];
    }

    public static SolveResult Solve(SolverBoard board, long nodeBudget = 400_000) => new Solver(board, nodeBudget).Run();

    public SolveResult Run()
    {
        if (_board.Count % 3 != 0) return new SolveResult(null, 0, false);
        var won = Search(0);
        return new SolveResult(won ? (int[])_path.Clone() : null, _nodes, !won && _nodes > _budget);
    }

    private bool Search(int depth)
    {
        if (_removedCount == _board.Count) return true;
        if (_nodes > _budget || _dead.Contains(_hash)) return false;
        _nodes++;

        var count = CollectMoves(depth);
        var moves = _moves[depth];
        for (var k = 0; k < count; k++)
        {
            var tile = moves[k];
            var face = _board.Faces[tile];
            var completes = _tray[face] == 2;
            if (!completes && _trayTotal + 1 >= TrayPlaces) continue;
            Apply(tile, completes);
            _path[depth] = tile;
            if (Search(depth + 1)) return true;
            Undo(tile, completes);
            if (_nodes > _budget) return false;
        }
        _dead.Add(_hash);
        return false;
    }

    // Fills _moves[depth] with the free tiles worth trying, best first; returns how many.
    private int CollectMoves(int depth)
    {
        var moves = _moves[depth] ??= new int[_board.Count];
        var scores = _scores[depth] ??= new int[_board.Count];
        var faces = _board.Faces;
        Array.Clear(_freeOfFace);
        for (var k = 0; k < _freeCount; k++) _freeOfFace[faces[_free[k]]]++;

        var count = 0;
        var childlessTried = 0UL; // faces (up to 63) whose childless free tile is already listed
        for (var k = 0; k < _freeCount; k++)
        {
            var tile = _free[k];
            var face = faces[tile];
            var below = _board.Below[tile];
            if (below.Length == 0)
            {
                var bit = 1UL << face;
                if ((childlessTried & bit) != 0) continue;
                childlessTried |= bit;
            }
            var opened = 0;
            foreach (var b in below) if (_lock[b] == 1) opened++;
            var inTray = _tray[face];
            var partners = _freeOfFace[face] - 1;
            int score;
            if (inTray == 2) score = 100_000 + opened;
            else if (inTray == 1) score = 50_000 + (partners > 0 ? 20_000 : 0) + opened * 100;
            else score = Math.Min(partners, 2) * 10_000 + opened * 1_000 - below.Length;
            // Insertion into the sorted list: boards are small, so this beats a general sort.
            var at = count++;
            while (at > 0 && scores[at - 1] < score)
            {
                scores[at] = scores[at - 1];
                moves[at] = moves[at - 1];
                at--;
            }
            scores[at] = score;
            moves[at] = tile;
        }
        return count;
    }

    private void Apply(int tile, bool completes)
    {
        var face = _board.Faces[tile];
        _removed[tile] = true;
        _removedCount++;
        _hash ^= _zobrist[tile];
        RemoveFree(tile);
        if (completes)
        {
            _tray[face] = 0;
            _trayTotal -= 2;
        }
        else
        {
            _tray[face]++;
            _trayTotal++;
        }
        foreach (var b in _board.Below[tile])
        {
            if (--_lock[b] == 0) AddFree(b);
        }
    }

    private void Undo(int tile, bool completes)
    {
        var face = _board.Faces[tile];
        var below = _board.Below[tile];
        for (var k = below.Length - 1; k >= 0; k--)
        {
            var b = below[k];
            if (_lock[b]++ == 0) RemoveFree(b);
        }
        if (completes)
        {
            _tray[face] = 2;
            _trayTotal += 2;
        }
        else
        {
            _tray[face]--;
            _trayTotal--;
        }
        AddFree(tile);
        _hash ^= _zobrist[tile];
        _removedCount--;
        _removed[tile] = false;
    }

    private void AddFree(int tile)
    {
        _freePos[tile] = _freeCount;
        _free[_freeCount++] = tile;
    }

    private void RemoveFree(int tile)
    {
        var pos = _freePos[tile];
        var last = _free[--_freeCount];
        _free[pos] = last;
        _freePos[last] = pos;
        _freePos[tile] = -1;
    }

    private static ulong SplitMix(ref ulong state)
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
