using System.Runtime.InteropServices;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;

namespace Marvoon.Game.gameplay;

// The rules of play: the tray, sets, win and loss, the three items, the hint queries and the pick record.
public static partial class LevelManager
{
    /// <summary>Tray places; the level fails when a touch pick leaves more than this minus one tiles without a set.</summary>
    public const int PoolCapacity = 7;

    /// <summary>
    /// A tile leaves the board (touch pick, or a tile brought by the tips item): a copy enters the tray, the
    /// tile's face becomes 0 and the tiles it covered are uncovered by one. True when a set was completed.
    /// </summary>
    public static bool RemoveSlotStyle(Slot slot, bool isTipItem)
    {
        if (slot.style <= 0)
        {
            Log.Warning(Tag, "tile is not on the board: " + slot);
            return false;
        }
        using var burst = Bus.EnterBurst();
        var result = AddSlotToPool(slot, isTipItem, burst);
        slot.style = 0;
        burst.Dispatch(StyleChanged, slot);
        UpdateUnderSlotLockCount(slot, false, burst);
        return result;
    }

    /// <summary>
    /// Puts a copy of the tile behind the rightmost tray tile of its face (or at the end), removes the set when
    /// it is the third of its face, and decides win or loss. Tiles brought by tips never fail the level.
    /// </summary>
    public static bool AddSlotToPool(Slot slot, bool isTipItem)
    {
        using var burst = Bus.EnterBurst();
        return AddSlotToPool(slot, isTipItem, burst);
    }

    private static bool AddSlotToPool(Slot slot, bool isTipItem, scoped in NotificationCenter.Burst burst)
    {
        var copy = slot.CopyForPool();
        var face = copy.style;
        // One pass from the right: where the copy goes, and how many tray tiles share its face.
        var tray = CollectionsMarshal.AsSpan(slotPool);
        var at = tray.Length;
        var same = 1;
        for (var i = tray.Length - 1; i >= 0; i--)
        {
            if (tray[i].style != face) continue;
            if (same == 1) at = i + 1;
            same++;
        }
        if (at == tray.Length)
        {
            slotPool.Add(copy);
        }
        else
        {
            // The tray holds a handful of tiles, so moving them by hand beats a general array copy.
            slotPool.Add(tray[^1]);
            tray = CollectionsMarshal.AsSpan(slotPool);
            for (var i = tray.Length - 2; i > at; i--) tray[i] = tray[i - 1];
            tray[at] = copy;
        }

        if (same < 3)
        {
            if (slotPool.Count > PoolCapacity - 1 && !isTipItem)
            {
                Log.Info(Tag, "<color=red>游戏失败！！！！</color>");
                gameState = GameState.failed;
            }
            return false;
        }

        curRemoveCount += 3;
        tray = CollectionsMarshal.AsSpan(slotPool);
        var kept = 0;
        for (var i = 0; i < tray.Length; i++)
        {
            if (tray[i].style != face) tray[kept++] = tray[i];
        }
        slotPool.RemoveRange(kept, tray.Length - kept);
        burst.Dispatch(SetRemoved);
        if (curRemoveCount >= maxCount)
        {
            Log.Info(Tag, "<color=yellow>游戏成功！！！</color>");
            gameState = GameState.win;
        }
        return true;
    }

    /// <summary>
    /// Uncovers (<paramref name="add"/> false) or covers again (true) by one the tiles on the board in the four
    /// diagonal places of the layer below, announcing each change.
    /// </summary>
    public static void UpdateUnderSlotLockCount(Slot slot, bool add)
    {
        using var burst = Bus.EnterBurst();
        UpdateUnderSlotLockCount(slot, add, burst);
    }

    private static void UpdateUnderSlotLockCount(Slot slot, bool add, scoped in NotificationCenter.Burst burst)
    {
        var z = slot.arrayZ - 1;
        if (z < 0 || z >= _arrayMaxZ) return;
        var delta = add ? 1 : -1;
        // The diagonals in the order (-1,-1), (-1,+1), (+1,-1), (+1,+1), each column looked up once.
        for (var dx = -1; dx <= 1; dx += 2)
        {
            var x = slot.arrayX + dx;
            if ((uint)x >= (uint)_arrayMaxX) continue;
            var column = slotArray[x];
            for (var dy = -1; dy <= 1; dy += 2)
            {
                var y = slot.arrayY + dy;
                if ((uint)y >= (uint)_arrayMaxY) continue;
                if (column[y][z] is not { style: > 0 } below) continue;
                below.lockCount += delta;
                burst.Dispatch(LockChanged, below);
            }
        }
    }

    /// <summary>
    /// The back item: the tray's last (rightmost) tile returns to its place and covers the tiles below it again.
    /// Its own cover count is counted afresh from the tiles now above it, since tiles may have left or come
    /// back above it while it was away. False, with a warning, on an empty tray.
    /// </summary>
    public static bool ReturnSlotFromPool()
    {
        if (slotPool.Count == 0)
        {
            Log.Warning(Tag, "No step can back");
            return false;
        }
        using var burst = Bus.EnterBurst();
        var entry = slotPool[^1];
        var slot = slotArray[entry.arrayX][entry.arrayY][entry.arrayZ]!;
        slot.style = entry.style;
        var kept = slot.lockCount;
        slot.lockCount = FindSlotLockCount(slot);
        slotPool.RemoveAt(slotPool.Count - 1);
        Bus.DispatchNotice(GameEvent.NOTICE_RETURN_SLOT_TO_CHESS);
        burst.Dispatch(StyleChanged, slot);
        if (slot.lockCount != kept) burst.Dispatch(LockChanged, slot);
        UpdateUnderSlotLockCount(entry, true, burst);
        return true;
    }

    /// <summary>
    /// The tips item: picks the face to complete (the rightmost pair in the tray, else the tray's last tile, else
    /// the first tile found) and announces with NOTICE_USE_TIP_ITEM each board tile that completes its set,
    /// covered or not, scanning from the top layer, top row, rightmost place. The board then moves each one
    /// like a pick with the tips flag. Returns the chosen tiles in that order.
    /// </summary>
    public static List<Slot> UseTipsItem()
    {
        var face = 0;
        var need = 3;
        if (slotPool.Count > 0)
        {
            face = slotPool[^1].style;
            need = 2;
            for (var i = slotPool.Count - 1; i > 0; i--)
            {
                if (slotPool[i].style == slotPool[i - 1].style)
                {
                    face = slotPool[i].style;
                    need = 1;
                    break;
                }
            }
        }

        var taken = new List<Slot>(need);
        for (var z = _arrayMaxZ - 1; z >= 0 && taken.Count < need; z--)
        {
            for (var y = _arrayMaxY - 1; y >= 0 && taken.Count < need; y--)
            {
                for (var x = _arrayMaxX - 1; x >= 0 && taken.Count < need; x--)
                {
                    var slot = slotArray[x][y][z];
                    if (slot is not { style: > 0 }) continue;
                    if (face == 0) face = slot.style;
                    if (slot.style == face) taken.Add(slot);
                }
            }
        }
        foreach (var slot in taken) Bus.DispatchNotice(GameEvent.NOTICE_USE_TIP_ITEM, slot);
        Log.Info(Tag, "slotpool max style is " + face);
        return taken;
    }

    /// <summary>
    /// The refresh item: deals the given faces (or the board's own, shuffled on the level generator) back onto the
    /// tiles still on the board and announces NOTICE_CREATE_SHAPES. Cover counts stay, since no tile moves.
    /// </summary>
    public static void UseRefreshItem(List<int>? styles = null)
    {
        if (styles is null)
        {
            styles = GetCurStyleList();
            ShuffleList(styles);
        }
        SetStyleToSlot(styles, true);
        Bus.DispatchNotice(GameEvent.NOTICE_CREATE_SHAPES);
    }

    /// <summary>
    /// The faces on the board in reverse grid order (layers, rows, columns ascending), so that
    /// <see cref="SetStyleToSlot"/> on the unshuffled list gives every tile its own face back.
    /// </summary>
    public static List<int> GetCurStyleList()
    {
        var list = new List<int>(maxCount);
        for (var z = 0; z < _arrayMaxZ; z++)
        {
            for (var y = 0; y < _arrayMaxY; y++)
            {
                for (var x = 0; x < _arrayMaxX; x++)
                {
                    if (slotArray[x][y][z] is { style: > 0 } slot) list.Add(slot.style);
                }
            }
        }
        list.Reverse();
        return list;
    }

    /// <summary>True when the tray's last two tiles have the same face.</summary>
    public static bool CheckPoolEndIsSame() => slotPool.Count >= 2 && slotPool[^1].style == slotPool[^2].style;

    /// <summary>
    /// True when some face with two tiles in the tray has a free tile on the board; <paramref name="hasClick"/>
    /// tells whether <paramref name="clickStyle"/> is such a paired face.
    /// </summary>
    public static bool CheckHasCanRemoveSlot(int clickStyle, out bool hasClick)
    {
        hasClick = false;
        var paired = PairedFaces();
        if (paired.Count == 0) return false;
        hasClick = paired.Contains(clickStyle);
        foreach (var face in paired)
        {
            if (FirstFreeTile(face) is not null) return true;
        }
        return false;
    }

    /// <summary>The free tile that completes a set, for the guide hand: the first free tile of the first paired face that has one.</summary>
    public static Slot? GetCanRemoveSlot()
    {
        foreach (var face in PairedFaces())
        {
            if (FirstFreeTile(face) is { } slot) return slot;
        }
        return null;
    }

    /// <summary>The first three grid places holding a slot, from the top layer down, lowest row first, rightmost first.</summary>
    public static List<Slot> GetGuideSlotList()
    {
        var list = new List<Slot>(3);
        for (var z = _arrayMaxZ - 1; z >= 0; z--)
        {
            for (var y = 0; y < _arrayMaxY; y++)
            {
                for (var x = _arrayMaxX - 1; x >= 0; x--)
                {
                    if (slotArray[x][y][z] is not { } slot) continue;
                    list.Add(slot);
                    if (list.Count == 3) return list;
                }
            }
        }
        return list;
    }

    /// <summary>
    /// Counts a touch pick and gives its analytics values: the tray size before the pick; whether a completing
    /// pick was available and taken ("0" none, "1" another tile chosen, "2" taken); the same with "_1" or "_2"
    /// for whether the tray ends in a pair; the pick number.
    /// </summary>
    public static string[] GetChessBiLog(int clickStyle)
    {
        clickSlotCount++;
        var before = slotPool.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string can, detail;
        if (!CheckHasCanRemoveSlot(clickStyle, out var hasClick))
        {
            can = detail = "0";
        }
        else
        {
            can = hasClick ? "2" : "1";
            detail = can + "_" + (CheckPoolEndIsSame() ? "1" : "2");
        }
        return [before, can, detail, clickSlotCount.ToString(System.Globalization.CultureInfo.InvariantCulture)];
    }

    // Faces with two tiles in the tray, in the order their second tile stands.
    private static List<int> PairedFaces()
    {
        var seen = new List<int>(slotPool.Count);
        var paired = new List<int>(3);
        foreach (var entry in slotPool)
        {
            if (seen.Contains(entry.style))
            {
                if (!paired.Contains(entry.style)) paired.Add(entry.style);
            }
            else
            {
                seen.Add(entry.style);
            }
        }
        return paired;
    }

    // Free tiles are visited columns first, then rows, then layers (layer innermost).
    private static Slot? FirstFreeTile(int face)
    {
        for (var x = 0; x < _arrayMaxX; x++)
        {
            for (var y = 0; y < _arrayMaxY; y++)
            {
                for (var z = 0; z < _arrayMaxZ; z++)
                {
                    if (slotArray[x][y][z] is { lockCount: <= 0 } slot && slot.style == face) return slot;
                }
            }
        }
        return null;
    }
}
