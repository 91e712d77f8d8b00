using System.Text.Json;
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.levels;

namespace Marvoon.Game.gameplay;

/// <summary>
/// The level in play: the board grid of tile places, the tray, the counts, the game state and the seeded
/// level generator, with the operations that lay a level out and the rules of play. There is one level at
/// a time, so all state is static; <see cref="Init()"/> rebuilds it at every level start.
/// <para>
/// A map is an object with an offset "p" [x, y, z] and layers "l", each with its own offset "p" and tiles
/// "t" of [x, y, face]. A tile's grid cell is its map position divided by 50 (x, y) and by −100 (z, so a
/// more negative z is a higher layer), rounded half to even in single precision. A tile is covered by the
/// four diagonal places of the layer directly above. Dealt levels get their faces from the generator
/// seeded by the record's first seed, so a level always deals the same board.
/// </para>
/// </summary>
public static partial class LevelManager
{
    public enum GameState
    {
        none = 0,
        win = 1,
        failed = 2,
    }

    private const string Tag = "LevelManager";

    // The game's bus, reached directly: picks send several notices each.
    private static readonly NotificationCenter Bus = NotificationCenter.GetInstance(EventManager.CenterName);
    private static readonly NotificationCenter.NoticeChannel StyleChanged = Bus.Channel(GameEvent.NOTICE_SLOT_STYLE_CHANGE);
    private static readonly NotificationCenter.NoticeChannel LockChanged = Bus.Channel(GameEvent.NOTICE_SLOT_LOCK_COUNT_CHANGE);
    private static readonly NotificationCenter.NoticeChannel SetRemoved = Bus.Channel(GameEvent.NOTICE_SLOT_REMOVE_SUCCESS);

    /// <summary>
    /// The largest grid a map may span (columns, rows, layers). Every real board fits in a fraction of
    /// it; a map beyond it is refused, so a few far-flung tiles cannot make the grid take up memory.
    /// </summary>
    public const int MaxGridColumns = 64, MaxGridRows = 64, MaxGridLayers = 32;

    public static LevelConfig? curLevelConfig;
    public static JsonNode? curMapData;
    public static bool isEditLevelData;
    public static List<Slot> slotPool = [];
    public static Slot?[][][] slotArray = [];
    public static int curLevel = 24;
    public static int curRemoveCount;
    public static int maxCount;
    public static int _arrayMaxX, _arrayMaxY, _arrayMaxZ;
    public static int maxX = -100, maxY = -100, maxZ = -100, minX = 100, minY = 100, minZ = 100;
    public static GameState gameState;
    public static int clickSlotCount;
    public static ulong seed = 5309162496;
    public static readonly ulong A = 25214903917;
    public static readonly uint C = 11;
    public static readonly ulong M = 281474976710656;
    public static ulong startSeed = 5309162496;

    /// <summary>
    /// Where levels come from (the player's level, the catalogue, the map texts). The game sets it at
    /// start-up; tools and tests set their own.
    /// </summary>
    public static ILevelSource? Source { get; set; }

    /// <summary>Lays out the level from <paramref name="source"/> (which becomes <see cref="Source"/>).</summary>
    public static LevelInitResult Init(ILevelSource source)
    {
        Source = source;
        return Init();
    }

    /// <summary>
    /// Builds the whole level model for the player's level and announces it with NOTICE_CREATE_SHAPES.
    /// Anything but <see cref="LevelInitResult.Ready"/> means the level cannot start (no record, no map,
    /// unreadable or empty map): nothing is announced and the board is empty.
    /// </summary>
    public static LevelInitResult Init()
    {
        slotPool = [];
        maxX = maxY = maxZ = -100;
        minX = minY = minZ = 100;
        curRemoveCount = 0;

        try
        {
            isEditLevelData = LoadLevelData();
        }
        catch (JsonException e)
        {
            Log.Error(Tag, "level map is not JSON, level " + curLevel + ": " + e.Message);
            return Refuse(LevelInitResult.BadMapData);
        }
        if (curLevelConfig is null)
        {
            Log.Error(Tag, "no level config for level " + curLevel);
            return Refuse(LevelInitResult.NoLevelRecord);
        }
        if (curMapData is null) return Refuse(LevelInitResult.NoMapData);

        if (!isEditLevelData)
        {
            var seeds = curLevelConfig.Seed;
            if (seeds is null || seeds.Length == 0) Log.Error(Tag, "Level config Error " + curLevel + " has no seed");
            InitSeed(seeds is { Length: > 0 } ? seeds[0] : 0);
        }
        var laid = InitSlots();
        if (laid != LevelInitResult.Ready) return Refuse(laid);
        if (!isEditLevelData) InitStyle();
        InitSlotLock();

        Bus.DispatchNotice(GameEvent.NOTICE_CREATE_SHAPES);
        gameState = GameState.none;
        clickSlotCount = 0;
        return LevelInitResult.Ready;
    }

    /// <summary>
    /// Chooses the player's level and reads its map into <see cref="curMapData"/>; true when the map carries its
    /// faces (hand-made). Without a record nothing is read; without map text (or with text that is not JSON)
    /// <see cref="curMapData"/> is left empty. Throws <see cref="JsonException"/> when the text is not JSON.
    /// </summary>
    public static bool LoadLevelData()
    {
        var source = Source ?? throw new InvalidOperationException("LevelManager.Source is not set: the game wires the level sources at start-up");
        curLevel = source.CurrentLevel;
        var levelId = source.GetConfigLevel(curLevel);
        curLevelConfig = source.GetLevelConfig(levelId);
        if (curLevelConfig is null) return false;

        var handMade = false;
        var text = source.GetEditLevelData(levelId);
        if (text is not null) handMade = true;
        else text = source.GetCommonMapData(curLevelConfig.Map);

        // Without a map of its own the level cannot start: laying out whichever map was loaded before would give
        // the level a board that depends on what was played earlier in the session.
        curMapData = null;
        if (text is not null) curMapData = JsonEx.Parse(text);
        else Log.Error(Tag, "no map data " + curLevelConfig.Map);
        return handMade;
    }

    /// <summary>Builds <see cref="slotArray"/> from <see cref="curMapData"/>: one slot per distinct grid cell, a later tile replacing an earlier one.</summary>
    public static LevelInitResult InitSlots()
    {
        var cells = new Dictionary<(int X, int Y, int Z), Slot>();
        var root = curMapData;
        var mapOffset = IntArray2Vector3(JsonEx.Get(root, "p"));
        if (JsonEx.Get(root, "l") is JsonArray layers)
        {
            foreach (var layer in layers)
            {
                if (JsonEx.Get(layer, "t") is not JsonArray tiles) continue;
                var layerOffset = IntArray2Vector3(JsonEx.Get(layer, "p"));
                var oz = (long)mapOffset.Z + layerOffset.Z;
                var gz = (int)MathF.Round(-oz / 100f);
                foreach (var tile in tiles)
                {
                    if (tile is not JsonArray { Count: >= 3 } t) continue;
                    if (!TryReadInt(t[0], out var x) || !TryReadInt(t[1], out var y))
                    {
                        Log.Warning(Tag, "bad tile " + JsonEx.ToJson(t) + " in map " + curLevelConfig?.Map);
                        continue;
                    }
                    var face = 0;
                    if (isEditLevelData && !TryReadInt(t[2], out face))
                    {
                        Log.Warning(Tag, "bad tile " + JsonEx.ToJson(t) + " in map " + curLevelConfig?.Map);
                        continue;
                    }
                    // A face without a picture can never be matched, so the level could not be won.
                    if (isEditLevelData && !IsKnownFace(face))
                    {
                        Log.Error(Tag, "bad map data: tile " + JsonEx.ToJson(t) + " of level " + curLevel + " has face " + face + ", not 1-" + MaxFaces);
                        return LevelInitResult.BadMapData;
                    }
                    var gx = (int)MathF.Round(((long)x + mapOffset.X + layerOffset.X) / 50f);
                    var gy = (int)MathF.Round(((long)y + mapOffset.Y + layerOffset.Y) / 50f);
                    minX = Math.Min(minX, gx);
                    maxX = Math.Max(maxX, gx);
                    minY = Math.Min(minY, gy);
                    maxY = Math.Max(maxY, gy);
                    minZ = Math.Min(minZ, gz);
                    maxZ = Math.Max(maxZ, gz);
                    var slot = new Slot();
                    if (isEditLevelData) slot.style = face;
                    slot.SetArrayPos(gx, gy, gz);
                    cells[(gx, gy, gz)] = slot;
                }
            }
        }

        maxCount = cells.Count;
        if (maxCount == 0)
        {
            Log.Error(Tag, "no tiles in the map of level " + curLevel);
            return LevelInitResult.NoTiles;
        }
        var sx = (long)maxX - minX + 1;
        var sy = (long)maxY - minY + 1;
        var sz = (long)maxZ - minZ + 1;
        if (sx > MaxGridColumns || sy > MaxGridRows || sz > MaxGridLayers)
        {
            Log.Error(Tag, $"bad map data: the map of level {curLevel} spans {sx} x {sy} x {sz} places, too large to lay out (at most {MaxGridColumns} x {MaxGridRows} x {MaxGridLayers})");
            return LevelInitResult.BadMapData;
        }
        _arrayMaxX = (int)sx;
        _arrayMaxY = (int)sy;
        _arrayMaxZ = (int)sz;
        slotArray = new Slot?[_arrayMaxX][][];
        for (var x = 0; x < _arrayMaxX; x++)
        {
            var column = slotArray[x] = new Slot?[_arrayMaxY][];
            for (var y = 0; y < _arrayMaxY; y++) column[y] = new Slot?[_arrayMaxZ];
        }
        foreach (var slot in cells.Values)
        {
            slot.SetArrayPos(slot.arrayX - minX, slot.arrayY - minY, slot.arrayZ - minZ);
            slotArray[slot.arrayX][slot.arrayY][slot.arrayZ] = slot;
        }
        return LevelInitResult.Ready;
    }

    /// <summary>Sets the cover count of every tile on the board.</summary>
    public static void InitSlotLock()
    {
        for (var x = 0; x < _arrayMaxX; x++)
        {
            for (var y = 0; y < _arrayMaxY; y++)
            {
                for (var z = 0; z < _arrayMaxZ; z++)
                {
                    var slot = slotArray[x][y][z];
                    if (slot is { style: > 0 }) slot.lockCount = FindSlotLockCount(slot);
                }
            }
        }
    }

    /// <summary>How many tiles on the board cover <paramref name="slot"/>: the four diagonal places of the layer directly above.</summary>
    public static int FindSlotLockCount(Slot slot)
    {
        var z = slot.arrayZ + 1;
        if (z >= _arrayMaxZ) return 0;
        var count = 0;
        for (var i = 0; i < 4; i++)
        {
            if (OnBoard(slot.arrayX + DiagonalX[i], slot.arrayY + DiagonalY[i], z) is not null) count++;
        }
        return count;
    }

    public static void InitSeed(long s) => seed = startSeed = unchecked((ulong)s);

    /// <summary>
    /// The next number of the level generator in [min, max): the 48-bit linear congruential step, taking the low
    /// part of the state. An empty range gives <paramref name="min"/>.
    /// </summary>
    public static int RandIntSeed(int min, int max)
    {
        seed = unchecked(seed * A + C) % M;
        var d = unchecked((uint)(max - min));
        if (d == 0) return min;
        return unchecked(min + (int)(seed % d));
    }

    /// <summary>Seeded in-place shuffle into a random cyclic permutation (Sattolo's algorithm) on the level generator.</summary>
    public static void ShuffleList<T>(IList<T> list)
    {
        var i = list.Count;
        while (i > 1)
        {
            i--;
            var j = RandIntSeed(0, i);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>
    /// Deals the faces: each of the Difficulty faces three times per full round the tile count allows, random
    /// faces three at a time for the rest, shuffled with the level generator and written into the grid.
    /// </summary>
    public static void InitStyle()
    {
        var d = curLevelConfig?.Difficulty ?? 0;
        var n = maxCount;
        if (n % 3 != 0) Log.Error(Tag, "Level config Error " + curLevel);
        if (d < 1 || d > MaxFaces)
        {
            Log.Error(Tag, "Level config Error " + curLevel + " Difficulty " + d);
            d = Math.Clamp(d, 1, MaxFaces);
        }
        var r = n / 3 / d;
        var list = new List<int>(n + 2);
        for (var round = 0; round < r; round++)
        {
            for (var f = 1; f <= d; f++)
            {
                list.Add(f);
                list.Add(f);
                list.Add(f);
            }
        }
        LogStyles(list);
        for (var left = n - 3 * d * r; left > 0; left -= 3)
        {
            var f = RandIntSeed(1, d + 1);
            list.Add(f);
            list.Add(f);
            list.Add(f);
        }
        LogStyles(list);
        ShuffleList(list);
        LogStyles(list);
        SetStyleToSlot(list, false);
    }

    /// <summary>The number of different faces the tile pictures allow.</summary>
    public const int MaxFaces = 20;

    /// <summary>Faces are 1 to <see cref="MaxFaces"/>; 0 is no face.</summary>
    public static bool IsKnownFace(int face) => face is >= 1 and <= MaxFaces;

    /// <summary>
    /// Whether every tile of a hand-made map that names a face names one with a picture. Tiles the
    /// layout skips anyway (not arrays, unreadable numbers) are left to it.
    /// </summary>
    public static bool HasOnlyKnownFaces(JsonNode? map)
    {
        if (JsonEx.Get(map, "l") is not JsonArray layers) return true;
        foreach (var layer in layers)
        {
            if (JsonEx.Get(layer, "t") is not JsonArray tiles) continue;
            foreach (var tile in tiles)
            {
                if (tile is JsonArray { Count: >= 3 } t && TryReadInt(t[2], out var face) && !IsKnownFace(face)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Writes faces into the grid from the end of the list backwards, visiting layers from the bottom, rows
    /// from the lowest and columns from the left; a refresh skips tiles that left the board. Leftover first
    /// elements stay unused; a list too short leaves the remaining places as they are.
    /// </summary>
    public static void SetStyleToSlot(IReadOnlyList<int> styleList, bool isRefresh)
    {
        var k = styleList.Count - 1;
        for (var z = 0; z < _arrayMaxZ; z++)
        {
            for (var y = 0; y < _arrayMaxY; y++)
            {
                for (var x = 0; x < _arrayMaxX; x++)
                {
                    var slot = slotArray[x][y][z];
                    if (slot is null || (isRefresh && slot.style == 0)) continue;
                    if (k < 0) return;
                    slot.style = styleList[k--];
                }
            }
        }
    }

    /// <summary>An integer triple from an array of at least 3 elements whose first is an integer; zero otherwise.</summary>
    public static (int X, int Y, int Z) IntArray2Vector3(JsonNode? array)
    {
        if (array is not JsonArray { Count: >= 3 } a || JsonEx.KindOf(a[0]) != JsonKind.Int) return (0, 0, 0);
        return (JsonEx.GetInt(a[0]), JsonEx.GetInt(a[1]), JsonEx.GetInt(a[2]));
    }

    /// <summary>A grid slot still on the board at (x, y, z), or null outside the grid, on an empty place, or for a tile away.</summary>
    public static Slot? OnBoard(int x, int y, int z)
    {
        if ((uint)x >= (uint)_arrayMaxX || (uint)y >= (uint)_arrayMaxY || (uint)z >= (uint)_arrayMaxZ) return null;
        var slot = slotArray[x][y][z];
        return slot is { style: > 0 } ? slot : null;
    }

    private static readonly int[] DiagonalX = [-1, -1, 1, 1];
    private static readonly int[] DiagonalY = [-1, 1, -1, 1];

    // Tile numbers are read as text and parsed as 32-bit integers, so "12" and 12 both read as 12.
    private static bool TryReadInt(JsonNode? node, out int value)
    {
        value = 0;
        switch (JsonEx.KindOf(node))
        {
            case JsonKind.Int:
                value = JsonEx.GetInt(node);
                return true;
            case JsonKind.String:
            case JsonKind.Long:
            case JsonKind.Double:
                return int.TryParse(JsonEx.GetString(node), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value);
            default:
                return false;
        }
    }

    private static LevelInitResult Refuse(LevelInitResult why)
    {
        slotArray = [];
        _arrayMaxX = _arrayMaxY = _arrayMaxZ = 0;
        maxCount = 0;
        return why;
    }

    private static void LogStyles(List<int> list)
    {
        if (Log.MinLevel <= LogLevel.Debug) Log.Debug(Tag, string.Join(",", list));
    }

    /// <summary>Puts every field back to its value before the first level (tests start each case from there).</summary>
    internal static void Reset()
    {
        curLevelConfig = null;
        curMapData = null;
        isEditLevelData = false;
        slotPool = [];
        slotArray = [];
        curLevel = 24;
        curRemoveCount = maxCount = 0;
        _arrayMaxX = _arrayMaxY = _arrayMaxZ = 0;
        maxX = maxY = maxZ = -100;
        minX = minY = minZ = 100;
        gameState = GameState.none;
        clickSlotCount = 0;
        seed = startSeed = 5309162496;
        Source = null;
    }
}
