namespace Marvoon.Desktop;

/// <summary>The engine demo.</summary>
public static class DemoScene
{
    public static void Build(Marvoon.Engine.EngineContext engine)
    {
    }
}
