namespace Marvoon.Engine.Scene;

/// <summary>A requested scene load; done on a later frame, when the new scene is built.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, Action<Scene>? onLoaded)
    {
        this.sceneName = sceneName;
        OnLoaded = onLoaded;
    }

    public string sceneName { get; }

    public bool isDone { get; internal set; }

    /// <summary>True when the load ended without a scene (unknown name).</summary>
    public bool failed { get; internal set; }

    /// <summary>The loaded scene once done.</summary>
    public Scene? scene { get; internal set; }

    internal Action<Scene>? OnLoaded { get; }
}
