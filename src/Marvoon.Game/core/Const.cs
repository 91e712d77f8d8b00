namespace Marvoon.Game.core;

/// <summary>Item icon names, the tile-art groups and the guide flag.</summary>
public static class Const
{
    /// <summary>Item id (1 back, 2 tips, 3 refresh, 4 coins) → icon resource name.</summary>
    public static readonly IReadOnlyDictionary<int, string> PropResName = new Dictionary<int, string>
    {
        [1] = "icon_back",
        [2] = "icon_tip",
        [3] = "icon_refresh",
        [4] = "icon_coin",
    };

    /// <summary>The tile-art group numbers; the board reshuffles this list at each level start and maps faces through it.</summary>
    public static List<int> shapeGroup = [1, 2, 3, 4];

    /// <summary>True while a play guide is shown.</summary>
    public static bool isInGuide;
}
