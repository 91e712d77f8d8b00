namespace Marvoon.Engine.Audio;

/// <summary>The playing audio sources; the frame loop advances them once a frame (after LateUpdate).</summary>
public sealed class AudioSystem
{
    private readonly EngineContext _engine;
    private readonly List<AudioSource> _playing = new();

    public AudioSystem(EngineContext engine)
    {
        _engine = engine;
    }

    public int PlayingCount => _playing.Count;

    internal void Add(AudioSource s)
    {
        if (s._playingIndex >= 0) return;
        s._playingIndex = _playing.Count;
        _playing.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        var i = s._playingIndex;
        if (i < 0) return;
        s._playingIndex = -1;
        var last = _playing.Count - 1;
        var moved = _playing[last];
        _playing[i] = moved;
        _playing.RemoveAt(last);
        if (!ReferenceEquals(moved, s)) moved._playingIndex = i;
    }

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
