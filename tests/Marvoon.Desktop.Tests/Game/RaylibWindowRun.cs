using Marvoon.Engine;
using Marvoon.Engine.Application;
using Marvoon.Engine.Raylib;
using Marvoon.Engine.Timing;
using Marvoon.Game.core;
using Marvoon.Game.Tests.gameplay;

namespace Marvoon.Desktop.Tests.Game;

/// <summary>
/// The game's engine in the real window, on fixed 1/60 s frames and a data folder of its own, and its
/// screenshots. The game's statics are reset before the start and after the end.
/// </summary>
public class RaylibWindowRun : IDisposable
{
    private readonly string _shots;
    private readonly string _data;

    /// <param name="shots">The folder the screenshots go into (made when the first is taken).</param>
    public RaylibWindowRun(string shots)
    {
        _shots = shots;
        _data = Directory.CreateTempSubdirectory("marvoon-window-run-").FullName;
        GameSceneFixture.ResetStatics();
        Engine = new EngineContext { Clock = new Clock() };
        Engine.UseDataFolder(_data);
        Host = RaylibHost.Start(Engine, new WindowOptions { Resizable = false }, audio: false);
        Host.FixedStep = 1f / 60f;
        GameServices.Engine = Engine;
    }

    public EngineContext Engine { get; }

    public RaylibHost Host { get; }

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
        GC.SuppressFinalize(this);
    }
}
