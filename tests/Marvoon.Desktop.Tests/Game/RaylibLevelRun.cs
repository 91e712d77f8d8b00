using Marvoon.Engine;
using Marvoon.Engine.Application;
using Marvoon.Engine.Raylib;
using Marvoon.Engine.Timing;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.Tests.gameplay;

namespace Marvoon.Desktop.Tests.Game;

/// <summary>
/// A level of the game in the real window, on fixed 1/60 s frames and a data folder of its own, and its
/// screenshots. The game's statics are reset before the start and after the end.
/// </summary>
public sealed class RaylibLevelRun : IDisposable
{
    private readonly string _shots;
    private readonly string _data;

    /// <param name="shots">The folder the screenshots go into (made when the first is taken).</param>
    /// <param name="before">Runs once the engine is in place, before the level starts (to set preferences).</param>
    public RaylibLevelRun(string shots, int level, Action<EngineContext>? before = null)
    {
        _shots = shots;
        _data = Directory.CreateTempSubdirectory("marvoon-level-run-").FullName;
        GameSceneFixture.ResetStatics();
        Engine = new EngineContext { Clock = new Clock() };
        Engine.UseDataFolder(_data);
        Host = RaylibHost.Start(Engine, new WindowOptions { Resizable = false }, audio: false);
        Host.FixedStep = 1f / 60f;
        GameServices.Engine = Engine;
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

    public EngineContext Engine { get; }

    public RaylibHost Host { get; }

    public GameController Controller { get; private set; }

    /// <summary>The window's height in pixels (screenshots have their origin at the top, the world at the bottom).</summary>
    public float ViewportHeight => Host.Window.Viewport.Size.Y;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>Runs one more frame and saves it as <paramref name="name"/>.png.</summary>
    public PngPixels Shoot(string name)
    {
        Directory.CreateDirectory(_shots);
        var path = Path.Combine(_shots, name + ".png");
        Host.RunFrame(path);
        Console.WriteLine("screenshot: " + path);
        return PngPixels.Load(path);
    }

    public void Dispose()
    {
        Host.Dispose();
        GameSceneFixture.ResetStatics();
        Directory.Delete(_data, recursive: true);
    }
}
