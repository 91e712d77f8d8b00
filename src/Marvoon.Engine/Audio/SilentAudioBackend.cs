namespace Marvoon.Engine.Audio;

/// <summary>The backend when there is no sound device (and in tests): plays nothing, never fails.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private int _next;

    public bool IsAvailable => false;

    /// <summary>Voices started so far (tests read it to see that a sound was asked for).</summary>
    public int PlayCount { get; private set; }

    public int Play(AudioClip clip, float volume, bool loop, float startTime)
    {
        PlayCount++;
        return ++_next;
    }

    public void Stop(int voice)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public void Update()
    {
    }

    public void Unload(string clipName)
    {
    }
}
