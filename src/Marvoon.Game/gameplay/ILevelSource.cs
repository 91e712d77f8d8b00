using Marvoon.Game.levels;

namespace Marvoon.Game.gameplay;

/// <summary>
/// Where <see cref="LevelManager.Init()"/> finds the level to play: the player's level number (the profile's
/// current level), the catalogue (level number → level id → record) and the map texts (hand-made maps with
/// their faces by level id, shared maps by map number; plain JSON text, already deciphered).
/// The game wires the profile, the level catalogue and the resource lookup to it at start-up; tools and
/// tests give their own.
/// </summary>
public interface ILevelSource
{
    /// <summary>The player's current level number.</summary>
    int CurrentLevel { get; }

    /// <summary>The level id played at the player's level number.</summary>
    int GetConfigLevel(int reallyLevel);

    /// <summary>The catalogue record of a level id, or null when there is none.</summary>
    LevelConfig? GetLevelConfig(int levelId);

    /// <summary>The JSON text of the hand-made map (with faces) of a level id, or null.</summary>
    string? GetEditLevelData(int levelId);

    /// <summary>The JSON text of a shared map (positions only), or null.</summary>
    string? GetCommonMapData(int mapId);
}
