namespace Marvoon.Game.gameplay;

/// <summary>One entry of a reward list: an item id (1 back, 2 tips, 3 refresh, 4 coins) and how many.</summary>
public sealed class ItemInfo
{
    public int id;
    public int count;

    public ItemInfo()
    {
    }

    public ItemInfo(int id, int count)
    {
        this.id = id;
        this.count = count;
    }

    public override string ToString() => id + "x" + count;
}
