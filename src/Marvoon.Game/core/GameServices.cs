using Marvoon.Engine;

namespace Marvoon.Game.core;

/// <summary>
/// The engine the game runs on. The host sets it once at start-up (tests set a fresh one per
/// test); the game's singletons and static models reach the preference store, clocks and
/// resources through it.
/// </summary>
public static class GameServices
{
    private static EngineContext? _engine;

    public static EngineContext Engine
    {
        get => _engine ?? throw new InvalidOperationException("GameServices.Engine is not set: the host sets it at start-up");
        set => _engine = value;
    }

    public static bool HasEngine => _engine is not null;

    /// <summary>Forgets the engine (tests start each case without one).</summary>
    internal static void Reset() => _engine = null;
}
