using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Audio;

/// <summary>The playing audio sources; the frame loop advances them once a frame (after LateUpdate).</summary>
public sealed class AudioSystem
{
    private readonly EngineContext _engine;
    private readonly ComponentRegistry<AudioSource> _playing = new();

    public AudioSystem(EngineContext engine)
    {
        _engine = engine;
    }

    public int PlayingCount => _playing.Count;

    internal void Add(AudioSource s) => _playing.Add(s);

    internal void Remove(AudioSource s) => _playing.Remove(s);

    internal void Update()
    {
        var dt = _engine.Clock.unscaledDeltaTime;
        // Walk backwards: a source that ends removes itself by swapping the last one into its place.
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            if (i < _playing.Count) _playing[i].Advance(dt);
        }
        _engine.AudioBackend.Update();
    }
}
