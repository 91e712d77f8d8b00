namespace Marvoon.Game.gameplay;

/// <summary>
/// One tile place of the board grid. The grid owns its slots for the whole level; the tray holds copies,
/// whose grid fields say where the tile returns to.
/// </summary>
public sealed class Slot
{
    /// <summary>Grid column, 0 = leftmost occupied column.</summary>
    public int arrayX;

    /// <summary>Grid row, 0 = lowest occupied row.</summary>
    public int arrayY;

    /// <summary>Layer, 0 = the bottom layer.</summary>
    public int arrayZ;

    /// <summary>How many tiles of the next layer up cover this one; it can be picked only at 0.</summary>
    public int lockCount;

    /// <summary>The face, 1 ... Difficulty while on the board, 0 once it has left the board.</summary>
    public int style;

    public void SetArrayPos(int x, int y, int z)
    {
        arrayX = x;
        arrayY = y;
        arrayZ = z;
    }

    /// <summary>A tray entry for this tile: its face and grid place, not covered.</summary>
    public Slot CopyForPool() => new() { arrayX = arrayX, arrayY = arrayY, arrayZ = arrayZ, style = style };

    public override string ToString() => $"({arrayX},{arrayY},{arrayZ}) style {style} lock {lockCount}";
}
