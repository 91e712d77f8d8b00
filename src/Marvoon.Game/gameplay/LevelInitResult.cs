namespace Marvoon.Game.gameplay;

/// <summary>How a level start ended; anything but <see cref="Ready"/> means no board was built or announced.</summary>
public enum LevelInitResult
{
    Ready,

    /// <summary>The catalogue has no record for the player's level.</summary>
    NoLevelRecord,

    /// <summary>No map text exists for the level.</summary>
    NoMapData,

    /// <summary>The map text is not JSON, its grid is too large to lay out, or a hand-made tile has a face without a picture.</summary>
    BadMapData,

    /// <summary>The map holds no tile.</summary>
    NoTiles,
}
