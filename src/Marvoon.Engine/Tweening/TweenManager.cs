namespace Marvoon.Engine.Tweening;

/// <summary>Running tweens and sequences of one engine (filled in by the tween work).</summary>
public sealed class TweenManager
{
    private readonly EngineContext _engine;

    public TweenManager(EngineContext engine) => _engine = engine;

    internal EngineContext Engine => _engine;

    internal void Update() { }
}
