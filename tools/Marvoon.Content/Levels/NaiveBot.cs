namespace Marvoon.Content.Levels;

/// <summary>
/// A casual player without look-ahead: it completes a set when it can, otherwise pairs a face
/// already waiting in the tray, otherwise taps any free tile at random. Its win rate over many
/// plays is the level's felt difficulty (the solver only proves that a win exists).
/// </summary>
public static class NaiveBot
{
    /// <summary>The share of <paramref name="plays"/> games won, each game seeded from <paramref name="seed"/> and its number.</summary>
    public static double WinRate(SolverBoard board, int plays, ulong seed)
    {
        var wins = 0;
        var state = new PlayState(board);
        for (var p = 0; p < plays; p++)
        {
            var rng = seed * 0x9E3779B97F4A7C15UL + (ulong)p;
            if (Play(board, state, ref rng)) wins++;
        }
        return plays == 0 ? 0 : (double)wins / plays;
    }

    private static bool Play(SolverBoard board, PlayState s, ref ulong rng)
    {
        s.Reset();
        var best = new int[board.Count];
        while (s.Removed < board.Count)
        {
            var bestRank = -1;
            var bestCount = 0;
            for (var k = 0; k < s.FreeCount; k++)
            {
                var tile = s.Free[k];
                var rank = s.Tray[board.Faces[tile]];
                if (rank > bestRank)
                {
                    bestRank = rank;
                    bestCount = 0;
                }
                if (rank == bestRank) best[bestCount++] = tile;
            }
            if (bestCount == 0) return false;
            var pick = best[(int)(Next(ref rng) % (ulong)bestCount)];
            if (!s.Pick(pick)) return false;
        }
        return true;
    }

    private static ulong Next(ref ulong state)
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private sealed class PlayState(SolverBoard board)
    {
        public readonly int[] Free = new int[board.Count];
        public readonly int[] Tray = new int[board.FaceCount];
        private readonly int[] _lock = new int[board.Count];
        private readonly int[] _pos = new int[board.Count];
        public int FreeCount;
        public int Removed;
        private int _trayTotal;

        public void Reset()
        {
            Array.Copy(board.CoverCount, _lock, board.Count);
            Array.Clear(Tray);
            FreeCount = 0;
            Removed = 0;
            _trayTotal = 0;
            for (var i = 0; i < board.Count; i++) if (_lock[i] == 0) Add(i);
        }

        /// <summary>Picks a free tile; false when the pick fills the tray without a set.</summary>
        public bool Pick(int tile)
        {
            var last = Free[--FreeCount];
            Free[_pos[tile]] = last;
            _pos[last] = _pos[tile];
            Removed++;
            foreach (var b in board.Below[tile]) if (--_lock[b] == 0) Add(b);
            var face = board.Faces[tile];
            if (Tray[face] == 2)
            {
                Tray[face] = 0;
                _trayTotal -= 2;
                return true;
            }
            Tray[face]++;
            return ++_trayTotal < Solver.TrayPlaces;
        }

        private void Add(int tile)
        {
            _pos[tile] = FreeCount;
            Free[FreeCount++] = tile;
        }
    }
}
