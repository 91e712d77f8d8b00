using Marvoon.Game.gameplay;
using Marvoon.Game.levels;

namespace Marvoon.Content.Levels;

/// <summary>
/// Deals and replays levels on the game's own level model, so that the generated levels are won
/// on exactly the board the player gets. The level model is one static per process: calls are
/// serialised (a deal takes microseconds, the solving runs in parallel outside the lock).
/// </summary>
public sealed class LevelManagerDealer : IDealer
{
    private static readonly object Gate = new();

    public SolverBoard Deal(string mapJson, bool handMade, int difficulty, int seed)
    {
        lock (Gate)
        {
            Start(mapJson, handMade, difficulty, seed);
            var tiles = new List<BoardTile>(LevelManager.maxCount);
            ForEachSlot(s => tiles.Add(new BoardTile(s.arrayX, s.arrayY, s.arrayZ, s.style)));
            return new SolverBoard(tiles);
        }
    }

    public bool ReplayWins(string mapJson, bool handMade, int difficulty, int seed, IReadOnlyList<BoardTile> picks)
    {
        lock (Gate)
        {
            Start(mapJson, handMade, difficulty, seed);
            foreach (var pick in picks)
            {
                var slot = LevelManager.slotArray[pick.X][pick.Y][pick.Z];
                // The board only offers uncovered tiles to touch.
                if (slot is null || slot.style == 0 || slot.lockCount != 0) return false;
                LevelManager.RemoveSlotStyle(slot, false);
                if (LevelManager.gameState == LevelManager.GameState.failed) return false;
            }
            return LevelManager.gameState == LevelManager.GameState.win;
        }
    }

    private static void Start(string mapJson, bool handMade, int difficulty, int seed)
    {
        var record = new LevelConfig { ID = 1, Map = 1, Difficulty = difficulty, Seed = [seed] };
        var result = LevelManager.Init(new ToolSource(record, mapJson, handMade));
        if (result != LevelInitResult.Ready) throw new InvalidOperationException($"the level model refused the map: {result}");
    }

    private static void ForEachSlot(Action<Slot> visit)
    {
        for (var x = 0; x < LevelManager._arrayMaxX; x++)
            for (var y = 0; y < LevelManager._arrayMaxY; y++)
                for (var z = 0; z < LevelManager._arrayMaxZ; z++)
                    if (LevelManager.slotArray[x][y][z] is { } slot) visit(slot);
    }

    private sealed class ToolSource(LevelConfig record, string mapJson, bool handMade) : ILevelSource
    {
        public int CurrentLevel => 1;

        public int GetConfigLevel(int reallyLevel) => 1;

        public LevelConfig? GetLevelConfig(int levelId) => record;

        public string? GetEditLevelData(int levelId) => handMade ? mapJson : null;

        public string? GetCommonMapData(int mapId) => mapJson;
    }
}
