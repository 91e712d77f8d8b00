namespace Marvoon.Desktop.Tests.Game;

/// <summary>Tests that run the game itself in this process's window: alone, since the game's singletons and the window are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameWindowCollection
{
    public const string Name = "game in the window";
}
