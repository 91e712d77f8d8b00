using System.Runtime.InteropServices;
using Marvoon.Engine.Audio;
using Marvoon.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marvoon.Engine.Raylib;

/// <summary>
/// Plays clips through raylib's audio device. A one-shot clip is decoded once and played through
/// sound aliases, so the same effect can overlap itself; a looping clip, or one started part-way,
/// is streamed as music (refilled in <see cref="Update"/>). <see cref="Open"/> falls back to the
/// silent backend when there is no sound device, so the game still starts and plays.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const string Tag = "Audio";

    private sealed class Voice
    {
        public int Id;
        public string Clip = "";
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public GCHandle Pinned;
    }

    private readonly Dictionary<string, Sound> _decoded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _undecodable = new(StringComparer.Ordinal);
    private readonly List<Voice> _voices = [];
    private int _nextVoice;

    private RaylibAudioBackend()
    {
    }

    /// <summary>The raylib backend when a sound device opens, else the silent one (with one log line saying so).</summary>
    public static IAudioBackend Open()
    {
        AlsaMessages.Silence();
        // raylib's own warning would say the same as the line below, less clearly.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (RL.IsAudioDeviceReady()) return new RaylibAudioBackend();
        Log.Warning(Tag, "no sound device could be opened: the game plays without sound");
        return new SilentAudioBackend();
    }

    public bool IsAvailable => true;

    public int Play(AudioClip clip, float volume, bool loop, float startTime)
    {
        if (clip.Data is not { Length: > 0 }) return 0;
        var voice = loop || startTime > 0 ? StartMusic(clip, loop, startTime) : StartSound(clip);
        if (voice is null) return 0;
        voice.Id = ++_nextVoice;
        voice.Clip = clip.name;
        _voices.Add(voice);
        SetVolume(voice, volume);
        return voice.Id;
    }

    public void Stop(int voice)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id != voice) continue;
            Release(_voices[i]);
            _voices.RemoveAt(i);
            return;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        for (var i = 0; i < _voices.Count; i++)
            if (_voices[i].Id == voice) SetVolume(_voices[i], volume);
    }

    /// <summary>True while music is held (the window is in the background); sound effects play out.</summary>
    public bool MusicPaused { get; private set; }

    /// <summary>Holds or resumes every music stream where it is.</summary>
    public void PauseMusic(bool paused)
    {
        if (paused == MusicPaused) return;
        MusicPaused = paused;
        foreach (var v in _voices)
        {
            if (!v.IsMusic) continue;
            if (paused) RL.PauseMusicStream(v.Music);
            else RL.ResumeMusicStream(v.Music);
        }
    }

    public void Update()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.IsMusic)
            {
                // A held stream reports that it is not playing; it is not finished.
                if (MusicPaused) continue;
                RL.UpdateMusicStream(v.Music);
                if (RL.IsMusicStreamPlaying(v.Music)) continue;
            }
            else if (RL.IsSoundPlaying(v.Sound))
            {
                continue;
            }
            Release(v);
            _voices.RemoveAt(i);
        }
    }

    public void Unload(string clipName)
    {
        if (!_decoded.Remove(clipName, out var sound)) return;
        // Aliases share the decoded samples: stop them before the samples go.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].IsMusic || _voices[i].Clip != clipName) continue;
            Release(_voices[i]);
            _voices.RemoveAt(i);
        }
        RL.UnloadSound(sound);
    }

    private Voice? StartSound(AudioClip clip)
    {
        if (!_decoded.TryGetValue(clip.name, out var sound))
        {
            if (_undecodable.Contains(clip.name)) return null;
            var wave = RL.LoadWaveFromMemory("." + clip.Format, clip.Data!);
            if (!RL.IsWaveValid(wave))
            {
                _undecodable.Add(clip.name);
                Log.Error(Tag, $"sound '{clip.name}' could not be decoded");
                return null;
            }
            sound = RL.LoadSoundFromWave(wave);
            RL.UnloadWave(wave);
            _decoded[clip.name] = sound;
        }
        var alias = RL.LoadSoundAlias(sound);
        RL.PlaySound(alias);
        return new Voice { Sound = alias };
    }

    private unsafe Voice? StartMusic(AudioClip clip, bool loop, float startTime)
    {
        // A music stream decodes from the caller's bytes while it plays: keep them pinned until it ends.
        var pinned = GCHandle.Alloc(clip.Data!, GCHandleType.Pinned);
        Music music;
        var ext = System.Text.Encoding.ASCII.GetBytes("." + clip.Format + "\0");
        fixed (byte* type = ext)
        {
            music = RL.LoadMusicStreamFromMemory((sbyte*)type, (byte*)pinned.AddrOfPinnedObject(), clip.Data!.Length);
        }
        if (!RL.IsMusicValid(music))
        {
            pinned.Free();
            Log.Error(Tag, $"sound '{clip.name}' could not be streamed");
            return null;
        }
        music.Looping = loop;
        RL.PlayMusicStream(music);
        if (startTime > 0) RL.SeekMusicStream(music, startTime);
        if (MusicPaused) RL.PauseMusicStream(music);
        return new Voice { Music = music, IsMusic = true, Pinned = pinned };
    }

    private static void SetVolume(Voice v, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (v.IsMusic) RL.SetMusicVolume(v.Music, volume);
        else RL.SetSoundVolume(v.Sound, volume);
    }

    private static void Release(Voice v)
    {
        if (v.IsMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
            if (v.Pinned.IsAllocated) v.Pinned.Free();
        }
        else
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices) Release(v);
        _voices.Clear();
        foreach (var sound in _decoded.Values) RL.UnloadSound(sound);
        _decoded.Clear();
        RL.CloseAudioDevice();
    }
}
