using Marvoon.Game.gameplay;

namespace Marvoon.Game.analytics;

/// <summary>The board fields of BI records, read from the level model at the moment a record is sent.</summary>
public sealed class LevelManagerBiSource : IBiLevelSource
{
    public static readonly LevelManagerBiSource Instance = new();

    public bool isEditLevelData => LevelManager.isEditLevelData;

    public BiLevelBoard? Board
    {
        get
        {
            var config = LevelManager.curLevelConfig;
            if (config is null) return null;
            return new BiLevelBoard(
                config.Map.ToString(System.Globalization.CultureInfo.InvariantCulture),
                config.Difficulty,
                config.Seed.Length > 0 ? config.Seed[0] : 0,
                LevelManager.maxZ + 1,
                LevelManager.maxCount,
                LevelManager.curRemoveCount);
        }
    }
}
