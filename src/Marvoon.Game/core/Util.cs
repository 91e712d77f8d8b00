using Marvoon.Engine.Scene;

namespace Marvoon.Game.core;

public static class Util
{
    /// <summary>The object's component of type <typeparamref name="T"/>, added when it has none.</summary>
    public static T AddComponent<T>(GameObject obj) where T : Component, new() => obj.GetComponent<T>() ?? obj.AddComponent<T>();
}
