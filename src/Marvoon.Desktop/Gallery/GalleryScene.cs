using Marvoon.Engine;
using Marvoon.Game.core;

namespace Marvoon.Desktop.Gallery;

/// <summary>The window gallery (<c>--gallery</c>): the scene file "Scenes/gallery" with its sample windows.</summary>
public static class GalleryScene
{
    public const string SceneName = "gallery";

    /// <param name="window">The class name of a game window to show alone instead of the samples, or null.</param>
    public static void Build(EngineContext engine, string? window = null)
    {
        GameServices.Engine = engine;
        GalleryView.Only = window;
        engine.Scenes.LoadSceneAsync(SceneName);
    }
}
