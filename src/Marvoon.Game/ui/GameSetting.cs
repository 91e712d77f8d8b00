using System.Globalization;
using System.Text.Json.Nodes;
using Marvoon.Engine.Audio;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Pooling;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Timing;
using Marvoon.Game.core;

namespace Marvoon.Game.ui;

/// <summary>
/// The player's sound switches (stored under "KEY_GAME_SETTING") and the player of background music
/// (one source kept across scenes) and of sound effects (pooled sound players).
/// </summary>
public sealed class GameSetting : Singleton<GameSetting>
{
    private const string Tag = nameof(GameSetting);

    public const string SettingKey = "KEY_GAME_SETTING";
    public const string BackgroundMusicName = "background_music";
    public const string HallMusic = "music/map1";
    public const string GameMusic = "music/gameplay1";
    public const int SoundPoolStartSize = 50;

    public JsonObject? commonSetting;
    public bool isMusic = true;
    public bool isEffect = true;

    /// <summary>Stored and restored only.</summary>
    public bool isChat = true;

    /// <summary>Covered tiles much darker, so they stand out on light backgrounds too (stored as "isHighContrast").</summary>
    public bool isHighContrast;

    public string defaultSetting = "{'timeDiff':0,'isMusic':1,'isEffect':1,'isChat':1}";
    private AudioSource? _bgAudioSource;
    public bool isInit;
    public float hallVolumeMax = 0.3f;
    public float gameVolumeMax = 1.0f;

    /// <summary>Length of the music fade-out, seconds.</summary>
    public float durationTime = 0.2f;

    /// <summary>The running fade-out.</summary>
    public TimerHandle? time;

    public string soundTemplatePath = "prefabs/sound_prefabs/SoundPrefab";
    public bool isHallBg = true;
    private readonly Dictionary<string, SoundItem> _playingSoundDict = new(StringComparer.Ordinal);

    public AudioSource? BackgroundSource => _bgAudioSource;

    public IReadOnlyDictionary<string, SoundItem> PlayingSounds => _playingSoundDict;

    /// <summary>Reads the stored switches and creates the music player; later calls do nothing.</summary>
    public void init()
    {
        if (isInit) return;
        isInit = true;
        var engine = GameServices.Engine;
        commonSetting = ReadSettings(engine.Prefs.HasKey(SettingKey) ? engine.Prefs.GetString(SettingKey) : null);
        isMusic = JsonEx.GetInt(commonSetting, "isMusic") == 1;
        isEffect = JsonEx.GetInt(commonSetting, "isEffect") == 1;
        isChat = JsonEx.GetInt(commonSetting, "isChat") == 1;
        isHighContrast = JsonEx.GetInt(commonSetting, "isHighContrast") == 1;

        var go = engine.Scenes.ActiveScene.CreateGameObject(BackgroundMusicName);
        _bgAudioSource = go.AddComponent<AudioSource>();
        engine.Scenes.DontDestroyOnLoad(go);
    }

    /// <summary>Stores the three switches as 1 or 0 and flushes the store.</summary>
    public void save()
    {
        init();
        commonSetting ??= ReadSettings(null);
        commonSetting["isMusic"] = isMusic ? 1 : 0;
        commonSetting["isEffect"] = isEffect ? 1 : 0;
        commonSetting["isChat"] = isChat ? 1 : 0;
        commonSetting["isHighContrast"] = isHighContrast ? 1 : 0;
        var prefs = GameServices.Engine.Prefs;
        prefs.SetString(SettingKey, JsonEx.ToJson(commonSetting));
        prefs.Save();
    }

    /// <summary>Puts a music loop on the music player: the hall and level music bring their own volume.</summary>
    public void replaceClip(string clipFile)
    {
        init();
        var source = _bgAudioSource!;
        CancelFade();
        // Music other than the hall's and the level's keeps the volume it had before the change.
        var volume = source.volume;
        if (source.isPlaying)
        {
            source.volume = 0f;
            source.Stop();
        }
        source.volume = volume;
        if (clipFile == HallMusic)
        {
            source.volume = hallVolumeMax;
            isHallBg = true;
        }
        else if (clipFile == GameMusic)
        {
            source.volume = gameVolumeMax;
            isHallBg = false;
        }
        source.clip = GameServices.Engine.Assets.LoadAudioClip(clipFile);
        source.loop = true;
        if (isMusic) source.Play();
        else source.Stop();
    }

    public void SetMusicState(bool state)
    {
        init();
        isMusic = state;
        var source = _bgAudioSource!;
        if (state)
        {
            CancelFade();
            source.volume = isHallBg ? hallVolumeMax : gameVolumeMax;
            source.Play();
        }
        else if (source.isPlaying)
        {
            fadeOutClip();
        }
    }

    /// <summary>
    /// Lowers the music in steps of 0.1 over <see cref="durationTime"/> and stops it once the volume is
    /// 0.1 or less, and in any case when the fade ends.
    /// </summary>
    public void fadeOutClip()
    {
        init();
        var source = _bgAudioSource;
        if (source is null || !source.isPlaying) return;
        CancelFade();
        time = GameServices.Engine.Timers.During(durationTime, elapsed =>
        {
            if (!source.isPlaying) return;
            var v = StepOf(elapsed, durationTime);
            var volume = Math.Round((isHallBg ? hallVolumeMax : gameVolumeMax) - v, 1);
            if (volume <= 0.1)
            {
                source.volume = 0f;
                source.Stop();
            }
            else
            {
                source.volume = (float)volume;
            }
        }, () =>
        {
            time = null;
            source.Stop();
        });
    }

    /// <summary>The fade's progress rounded to one decimal, as the volume steps use it.</summary>
    internal static double StepOf(float elapsed, float duration) =>
        double.Parse((elapsed / duration).ToString("#0.0", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>Plays an effect on a pooled sound player; nothing when effects are off or the clip is missing.</summary>
    public AudioSource? PlayEffect(string clipFile, bool isLoop)
    {
        init();
        if (!isEffect) return null;
        var engine = GameServices.Engine;
        var pool = engine.Pools.GetOrCreate(soundTemplatePath, MakeSoundPlayer, SoundPoolStartSize);
        var clip = engine.Assets.LoadAudioClip(clipFile);
        if (clip is null) return null;
        var go = pool.Get();
        var item = go?.GetComponent<SoundItem>();
        if (go is null || item?._audioSource is null)
        {
            Log.Error(Tag, "soundItem is NULL clipFile : " + clipFile);
            if (go is not null) pool.Release(go);
            return null;
        }
        var source = item._audioSource;
        source.clip = clip;
        if (!isLoop)
        {
            // The clip sounds in real time whatever the game's time scale, so its end is timed the same way.
            engine.Timers.After(clip.length, () => GiveBack(pool, go, item, clipFile), TimeKind.Real);
        }
        source.Play();
        _playingSoundDict[clipFile] = item;
        return source;
    }

    private void GiveBack(GameObjectPool pool, GameObject go, SoundItem item, string clipFile)
    {
        item.Stop();
        if (item._audioSource is not null) item._audioSource.clip = null;
        if (!go.IsDestroyed) pool.Release(go);
        // A later effect of the same path owns the entry now; only this player's own entry goes.
        if (_playingSoundDict.TryGetValue(clipFile, out var current) && current == item) _playingSoundDict.Remove(clipFile);
    }

    private GameObject? MakeSoundPlayer()
    {
        var engine = GameServices.Engine;
        var go = engine.Layouts.Instantiate(soundTemplatePath);
        if (go is null) return null;
        if (go.GetComponent<SoundItem>() is null) go.AddComponent<SoundItem>();
        return go;
    }

    private void CancelFade()
    {
        if (time is { } handle) GameServices.Engine.Timers.Cancel(handle);
        time = null;
    }

    private JsonObject ReadSettings(string? stored)
    {
        if (stored is not null)
        {
            if (JsonEx.TryParse(stored, out var node) && node is JsonObject stored0) return stored0;
            Log.Warning(Tag, "KEY_GAME_SETTING is not a settings object, using the defaults: " + stored);
        }
        return (JsonObject)JsonEx.Parse(defaultSetting)!;
    }
}
