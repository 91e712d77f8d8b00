using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Audio;

/// <summary>
/// Plays a clip. The source keeps its own time from the engine clock (unscaled: pausing the game
/// does not stop sounds), so <see cref="isPlaying"/> ends after the clip's length even on the
/// silent backend; a looping source plays until stopped. Disabling or destroying it stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private int _voice;
    private float _time;
    private bool _playing;

    public AudioClip? clip { get; set; }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0 && gameObject.TryGetEngine(out var e)) e.AudioBackend.SetVolume(_voice, EffectiveVolume);
        }
    }

    public bool mute { get; set; }

    public bool loop { get; set; }

    public bool playOnAwake { get; set; }

    public bool isPlaying => _playing;

    /// <summary>Seconds into the clip.</summary>
    [Marvoon.Engine.Layout.DoNotCopy]
    public float time
    {
        get => _time;
        set => _time = Math.Max(0f, value);
    }

    private float EffectiveVolume => mute ? 0f : _volume;

    public void Play()
    {
        if (clip is null || !gameObject.TryGetEngine(out var e) || !isActiveAndEnabled) return;
        StopVoice(e);
        _time = 0;
        _playing = true;
        _voice = e.AudioBackend.Play(clip, EffectiveVolume, loop, 0f);
        e.Audio.Add(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _time = 0;
        if (gameObject.TryGetEngine(out var e))
        {
            StopVoice(e);
            e.Audio.Remove(this);
        }
    }

    /// <summary>Plays a clip once alongside whatever the source plays (a click over music).</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !gameObject.TryGetEngine(out var e) || !isActiveAndEnabled) return;
        e.AudioBackend.Play(oneShot, EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f), false, 0f);
    }

    /// <summary>Advances the source's time; a non-looping clip ends after its length.</summary>
    internal void Advance(float seconds)
    {
        if (!_playing || clip is null) return;
        _time += seconds;
        var length = clip.length;
        if (length <= 0f)
        {
            if (!loop) Stop();
            return;
        }
        if (_time < length) return;
        if (loop) _time %= length;
        else Stop();
    }

    protected override void OnEnable()
    {
        if (playOnAwake && !_playing) Play();
    }

    protected override void OnDisable() => Stop();

    private void StopVoice(EngineContext e)
    {
        if (_voice == 0) return;
        e.AudioBackend.Stop(_voice);
        _voice = 0;
    }
}
