namespace Marvoon.Game.Tests;

/// <summary>The tests that use the game's process-wide state; they run one at a time, beside the others.</summary>
[CollectionDefinition(Name)]
public sealed class GameStateCollection
{
    public const string Name = "game state";
}
