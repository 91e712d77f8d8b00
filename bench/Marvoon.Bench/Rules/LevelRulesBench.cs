using BenchmarkDotNet.Attributes;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;

namespace Marvoon.Bench.Rules;

/// <summary>
/// The level model's costs: laying out and dealing a 300-tile, 6-layer level, and touch picks through
/// <see cref="LevelManager.RemoveSlotStyle"/> with the board's and the game scene's listeners attached,
/// against a minimal array-based implementation of the same rules that calls the same listeners directly
/// (the baseline; the ratio is what matters) and one that announces nothing. Each pick benchmark clears the whole board once per invocation.
/// </summary>
[MemoryDiagnoser]
public class LevelRulesBench
{
    private MapSource _dealt = null!;

    // Three tiles far apart: the grid they span is refused instead of allocated.
    private readonly MapSource _farTiles = new("""{"l":[{"t":[[0,0,0],[102350,102350,0],[0,50,0]]}]}""", handMade: false);
    private Slot[] _order = null!;
    private Slot[] _all = null!;
    private int[] _styles = null!;
    private int[] _locks = null!;
    private MinimalRules _minimal = null!;
    private MinimalRules _minimalWithCallbacks = null!;
    private int _heard;

    [GlobalSetup]
    public void Setup()
    {
        Log.MinLevel = LogLevel.Warning;
        _dealt = new MapSource(BenchBoard.MapText(withFaces: false), handMade: false);

        // The pick board: hand-made faces along the clearing order, listeners like the board view's and the game scene's.
        if (LevelManager.Init(new MapSource(BenchBoard.MapText(withFaces: true), handMade: true)) != LevelInitResult.Ready)
            throw new InvalidOperationException("bench map did not lay out");
        var cells = BenchBoard.Placed().Select(BenchBoard.Cell).ToArray();
        var minX = cells.Min(c => c.X);
        var minY = cells.Min(c => c.Y);
        _order = cells.Select(c => LevelManager.slotArray[c.X - minX][c.Y - minY][c.Z]!).ToArray();
        _all = _order.ToArray();
        _styles = _all.Select(s => s.style).ToArray();
        _locks = _all.Select(s => s.lockCount).ToArray();
        var bus = EventManager.Instance;
        bus.RegisterListener(GameEvent.NOTICE_SLOT_STYLE_CHANGE, _ => _heard++, this);
        bus.RegisterListener(GameEvent.NOTICE_SLOT_LOCK_COUNT_CHANGE, _ => _heard++, this);
        bus.RegisterListener(GameEvent.NOTICE_SLOT_REMOVE_SUCCESS, _ => _heard++, this);

        _minimal = new MinimalRules(_all, _order);
        _minimalWithCallbacks = new MinimalRules(_all, _order)
        {
            StyleChanged = _ => _heard++,
            LockChanged = _ => _heard++,
            SetRemoved = _ => _heard++,
        };
        if (PickAllThroughLevelManager() != LevelManager.GameState.win || _minimal.PickAll() != MinimalRules.State.Win)
            throw new InvalidOperationException("the bench pick order does not clear the board");

        // Both sides must do the same announcing work: as many listener calls per cleared board.
        _heard = 0;
        PickAllThroughLevelManager();
        var viaModel = _heard;
        _heard = 0;
        _minimalWithCallbacks.PickAll();
        if (_heard != viaModel || viaModel == 0)
            throw new InvalidOperationException($"the level model made {viaModel} listener calls, the minimal rules {_heard}");
    }

    [Benchmark]
    public LevelInitResult Init_300_tiles_6_layers() => LevelManager.Init(_dealt);

    [Benchmark]
    public LevelInitResult Init_three_far_apart_tiles_refused() => LevelManager.Init(_farTiles);

    [Benchmark(OperationsPerInvoke = BenchBoard.Tiles)]
    public LevelManager.GameState Picks_LevelManager_with_listeners() => PickAllThroughLevelManager();

    [Benchmark(OperationsPerInvoke = BenchBoard.Tiles, Baseline = true)]
    public MinimalRules.State Picks_minimal_arrays_with_callbacks() => _minimalWithCallbacks.PickAll();

    [Benchmark(OperationsPerInvoke = BenchBoard.Tiles)]
    public MinimalRules.State Picks_minimal_arrays_silent() => _minimal.PickAll();

    private LevelManager.GameState PickAllThroughLevelManager()
    {
        for (var i = 0; i < _all.Length; i++)
        {
            _all[i].style = _styles[i];
            _all[i].lockCount = _locks[i];
        }
        LevelManager.slotPool.Clear();
        LevelManager.curRemoveCount = 0;
        LevelManager.gameState = LevelManager.GameState.none;
        foreach (var slot in _order) LevelManager.RemoveSlotStyle(slot, false);
        return LevelManager.gameState;
    }

    private sealed class MapSource(string text, bool handMade) : ILevelSource
    {
        private readonly LevelConfig _record = new() { ID = 1, Map = 1, Difficulty = 10, Seed = [12345] };

        public int CurrentLevel => 1;

        public int GetConfigLevel(int reallyLevel) => reallyLevel;

        public LevelConfig? GetLevelConfig(int levelId) => _record;

        public string? GetEditLevelData(int levelId) => handMade ? text : null;

        public string? GetCommonMapData(int mapId) => handMade ? null : text;
    }
}
