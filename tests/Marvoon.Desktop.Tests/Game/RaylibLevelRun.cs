using Marvoon.Engine;
using Marvoon.Game.gameplay;

namespace Marvoon.Desktop.Tests.Game;

/// <summary>A level of the game started in a <see cref="RaylibWindowRun"/>.</summary>
public sealed class RaylibLevelRun : RaylibWindowRun
{
    /// <param name="shots">The folder the screenshots go into (made when the first is taken).</param>
    /// <param name="before">Runs once the engine is in place, before the level starts (to set preferences).</param>
    public RaylibLevelRun(string shots, int level, Action<EngineContext>? before = null)
        : base(shots)
    {
        before?.Invoke(Engine);
        GameController? controller = null;
        LevelEntry.Start(Engine, level, c => controller = c);
        Frames(3);
        Controller = controller ?? throw new InvalidOperationException("level " + level + " did not start");
    }

    /// <summary>Starts the game scene again at the profile's current level.</summary>
    public void Restart()
    {
        GameController? controller = null;
        GameController.GoToGame(c => controller = c);
        Frames(3);
        Controller = controller ?? throw new InvalidOperationException("the game scene did not start again");
    }

    public GameController Controller { get; private set; }
}
