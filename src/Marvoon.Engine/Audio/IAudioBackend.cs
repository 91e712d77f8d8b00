namespace Marvoon.Engine.Audio;

/// <summary>
/// What plays sounds. The engine keeps every source's state (playing, time) itself from the clock, so
/// a backend only starts, stops and adjusts voices; a backend without a device may do nothing at all.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when no sound device could be opened (sources still keep time).</summary>
    bool IsAvailable { get; }

    /// <summary>Starts the clip from <paramref name="startTime"/> seconds; returns a voice handle (0 when nothing plays).</summary>
    int Play(AudioClip clip, float volume, bool loop, float startTime);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Called once a frame (stream refills).</summary>
    void Update();

    /// <summary>The clip of that name will not be played again; the backend may drop what it decoded.</summary>
    void Unload(string clipName);
}
