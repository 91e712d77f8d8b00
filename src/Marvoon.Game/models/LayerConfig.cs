namespace Marvoon.Game.models;

/// <summary>The settings the layered configuration keeps for itself: rate pop-up, piggy bank, shop offers and the in-game guide hand.</summary>
public sealed class LayerConfig
{
    /// <summary>Serial number of each configuration layer the server placed the player in.</summary>
    public Dictionary<string, string> SnDictionary = new(StringComparer.Ordinal);

    public bool rateSwitch;

    /// <summary>Red-paper open counts at which the rate-us window pops up; null when never set (read as empty).</summary>
    public List<int>? rateArray = [];

    public int piggyAdTimes = 3;

    public List<int> piggyCoinArray = [];

    public List<ShopItemConfig> shopItemArray = [];

    /// <summary>Whether level 1 opens the help pages before its guide.</summary>
    public bool guideHelpSwitch = true;

    /// <summary>Idle seconds on the board before the hint hand points at a removable tile.</summary>
    public float guideIntervalTime = 3f;

    /// <summary>Levels on which the hint hand is shown.</summary>
    public List<int> guideLevelList = Enumerable.Range(1, 15).ToList();
}
