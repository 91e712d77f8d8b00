using Marvoon.Game.core;

namespace Marvoon.Game.analytics;

/// <summary>The profile values every BI record carries.</summary>
public interface IBiProfileSource
{
    /// <summary>The level the player is on; 0 leaves "level" and "levelInfo" out of the record.</summary>
    int currentLevel { get; }

    string abSN { get; }

    int itemBack { get; }

    int itemTip { get; }

    int itemRefresh { get; }
}

/// <summary>The red-paper values every BI record carries.</summary>
public interface IBiRedPaperSource
{
    /// <summary>Red papers opened.</summary>
    int LocalMoneyTime { get; }

    float AmountMax { get; }

    float AmountTotal { get; }
}

/// <summary>The board of the level being played, as far as BI records describe it.</summary>
public interface IBiLevelSource
{
    /// <summary>True when the level data was edited by hand.</summary>
    bool isEditLevelData { get; }

    /// <summary>The loaded level's board, or null while no level configuration is loaded.</summary>
    BiLevelBoard? Board { get; }
}

/// <summary>The ad layer serial BI records of ad failures name.</summary>
public interface IBiAdSource
{
    /// <summary>The serial of the current ad layer, or null when it cannot be read.</summary>
    string? AdSn { get; }
}

/// <param name="Map">The level configuration's map.</param>
/// <param name="Difficulty">Number of faces.</param>
/// <param name="Seed">The first seed of the configuration.</param>
/// <param name="Layer">Highest layer index + 1.</param>
/// <param name="SumNumber">Tiles of the level.</param>
/// <param name="CurNumber">Tiles removed so far.</param>
public sealed record BiLevelBoard(string Map, int Difficulty, int Seed, int Layer, int SumNumber, int CurNumber);

/// <summary>
/// Where the BI envelope reads the player, red-paper, level and ad values at the moment a record is
/// sent. The board comes from the level model; each other model sets its source when it is created,
/// and until then the values are those of a new player: no level, the default A/B serial, no items,
/// no red papers, no readable ad serial.
/// </summary>
public static class BiEnvelopeSources
{
    public static IBiProfileSource Profile { get; set; } = Defaults.Instance;

    public static IBiRedPaperSource RedPaper { get; set; } = Defaults.Instance;

    public static IBiLevelSource Level { get; set; } = LevelManagerBiSource.Instance;

    public static IBiAdSource Ads { get; set; } = Defaults.Instance;

    public static void Reset()
    {
        Profile = Defaults.Instance;
        RedPaper = Defaults.Instance;
        Level = LevelManagerBiSource.Instance;
        Ads = Defaults.Instance;
    }

    private sealed class Defaults : IBiProfileSource, IBiRedPaperSource, IBiAdSource
    {
        public static readonly Defaults Instance = new();

        public int currentLevel => 0;
        public string abSN => ZuConst.NORMALABSN;
        public int itemBack => 0;
        public int itemTip => 0;
        public int itemRefresh => 0;
        public int LocalMoneyTime => 0;
        public float AmountMax => 0;
        public float AmountTotal => 0;
        public string? AdSn => null;
    }
}
