namespace Marvoon.Engine.Layout;

public sealed class LayoutLoader
{
    private readonly EngineContext _engine;

    public LayoutLoader(EngineContext engine) => _engine = engine;
}
