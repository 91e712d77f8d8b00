namespace Marvoon.Game.Tests;

/// <summary>
/// Test classes that use none of the game's process-wide state (pure functions, the cipher, the
/// JSON helpers). They run beside the game's other tests instead of after them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class NoSharedStateCollection
{
    public const string Name = "no shared state";
}
