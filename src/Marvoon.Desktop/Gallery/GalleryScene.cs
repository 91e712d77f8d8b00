using Marvoon.Engine;
using Marvoon.Game.core;

namespace Marvoon.Desktop.Gallery;

/// <summary>The window gallery (<c>--gallery</c>): the scene file "Scenes/gallery" with its sample windows.</summary>
public static class GalleryScene
{
    public const string SceneName = "gallery";

    public static void Build(EngineContext engine)
    {
        GameServices.Engine = engine;
        engine.Scenes.LoadSceneAsync(SceneName);
    }
}
