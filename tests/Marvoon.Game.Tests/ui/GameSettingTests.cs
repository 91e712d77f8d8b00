/*
 * Exercises GameSetting, which keeps the music, effect and chat switches in the preferences, plays
 * background music on one lasting source and effects on pooled players. Tests usually store a
 * settings text first, then call init or simply start a sound, and read the result from the
 * source, the pool or the log. The host's clock drives fades and the return of finished players.
 * Switches, source and playing sounds live in the one instance, so a restart is imitated by
 * resetting it.
 */
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.ui;

namespace Marvoon.Game.Tests.ui;

public sealed class GameSettingTests : UiFixture
{
    /// <summary>
    /// Fetches the instance anew on each use, so it does not hold on to one that ResetInstance has
    /// dropped.
    /// </summary>
    private static GameSetting Setting => GameSetting.Instance;

    /// <summary>
    /// With nothing stored all switches are on. Once an object is stored only the integer 1 means
    /// on: true, the string "1", 2 and a missing key all read as off.
    /// </summary>
    [Theory]
    [InlineData(null, true, true, true)]
    [InlineData("{\"timeDiff\":5,\"isMusic\":0,\"isEffect\":1,\"isChat\":0}", false, true, false)]
    [InlineData("{\"isMusic\":true,\"isEffect\":\"1\",\"isChat\":2}", false, true, false)]
    [InlineData("{}", false, false, false)]
    public void The_switches_read_on_only_for_a_stored_integer_one(string? stored, bool music, bool effect, bool chat)
    {
        if (stored is not null) Host.Engine.Prefs.SetString(GameSetting.SettingKey, stored);

        Setting.init();

        Assert.Equal((music, effect, chat), (Setting.isMusic, Setting.isEffect, Setting.isChat));
    }

    /// <summary>
    /// The defaults stay on, unlike with an empty object, which switches everything off. Saving
    /// afterwards writes a proper object with timeDiff 0 over the unusable text.
    /// </summary>
    [Theory]
    [InlineData("{'isMusic':0")]
    [InlineData("[0, 0]")]
    [InlineData("")]
    public void A_stored_text_that_is_no_settings_object_leaves_the_defaults_and_is_logged(string stored)
    {
        Host.Engine.Prefs.SetString(GameSetting.SettingKey, stored);
        using var cap = Log.Capture();

        Setting.init();

        Assert.True(Setting.isMusic && Setting.isEffect && Setting.isChat);
        Assert.True(cap.Contains("KEY_GAME_SETTING", LogLevel.Warning));
        Setting.save();
        Assert.Equal(0, JsonEx.GetInt(JsonEx.Parse(Host.Engine.Prefs.GetString(GameSetting.SettingKey)), "timeDiff"));
    }

    [Fact]
    public void Music_switched_off_stays_off_after_a_restart_and_the_other_values_are_carried()
    {
        // Single-quoted JSON is accepted on reading. The timeDiff of 7 is not touched by the test
        // and must come back unchanged from the save.
        Host.Engine.Prefs.SetString(GameSetting.SettingKey, "{'timeDiff':7,'isMusic':1,'isEffect':1,'isChat':1}");
        Setting.init();
        Setting.isMusic = false;
        Setting.save();

        GameSetting.ResetInstance();
        GameSetting.Instance.init();

        Assert.False(GameSetting.Instance.isMusic);
        Assert.True(GameSetting.Instance.isEffect);
        var stored = JsonEx.Parse(Host.Engine.Prefs.GetString(GameSetting.SettingKey));
        Assert.Equal(0, JsonEx.GetInt(stored, "isMusic"));
        Assert.Equal(7, JsonEx.GetInt(stored, "timeDiff"));
    }

    [Fact]
    public void Music_plays_on_one_source_kept_across_scenes_at_the_hall_or_level_volume()
    {
        // An empty scene under this name is enough, since the test needs only the scene change.
        Host.Scenes.Register("game_scene", _ => { });
        Setting.replaceClip(GameSetting.HallMusic);
        var source = Setting.BackgroundSource!;
        Assert.Equal(GameSetting.BackgroundMusicName, source.name);
        Assert.True(source.isPlaying && source.loop);
        Assert.Equal(0.3f, source.volume);
        Assert.Equal(GameSetting.HallMusic, source.clip!.name);

        Host.Scenes.LoadSceneAsync("game_scene");
        Host.Step();
        Setting.replaceClip(GameSetting.GameMusic);

        Assert.False(source.IsDestroyed);
        Assert.Same(source, Host.Find(GameSetting.BackgroundMusicName)!.GetComponent<Engine.Audio.AudioSource>());
        Assert.Equal(1.0f, source.volume);
        Assert.False(Setting.isHallBg);

        // This clip is neither hall nor level music, so the volume and isHallBg keep their last
        // values.
        Setting.replaceClip("sounds/eff_common_tips");
        Assert.Equal(1.0f, source.volume);
        Assert.False(Setting.isHallBg);
    }

    [Fact]
    public void Music_stays_silent_when_switched_off_and_comes_back_at_its_volume()
    {
        Host.Engine.Prefs.SetString(GameSetting.SettingKey, "{'isMusic':0,'isEffect':1}");
        // The switch is respected without a call of init in the test, so the stored setting is
        // read on first use.
        Setting.replaceClip(GameSetting.HallMusic);
        var source = Setting.BackgroundSource!;
        Assert.False(source.isPlaying);

        Setting.SetMusicState(true);

        Assert.True(source.isPlaying);
        Assert.Equal(0.3f, source.volume);
    }

    /// <summary>
    /// The fade starts at the volume of the music, 1.0 or 0.3, and goes down by 0.1. On reaching
    /// 0.1 it stops the source and sets the volume to 0, so 0.2 is the last level heard.
    /// </summary>
    [Theory]
    [InlineData(GameSetting.GameMusic, new[] { 1.0f, 0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f })]
    [InlineData(GameSetting.HallMusic, new[] { 0.3f, 0.2f })]
    public void Switching_music_off_fades_it_in_tenths_and_stops_it_at_a_tenth_within_the_fade(string music, float[] steps)
    {
        Setting.replaceClip(music);
        var source = Setting.BackgroundSource!;
        var heard = new List<float>();

        Setting.SetMusicState(false);
        var frames = 0;
        while (source.isPlaying && frames++ < 100)
        {
            // Steps of 5 ms are finer than the fade's own, so no level is skipped; a level is
            // noted when it differs from the last. The loop gives up after 100 steps, half a
            // second.
            Host.Step(1, 0.005f);
            if (source.isPlaying && (heard.Count == 0 || heard[^1] != source.volume)) heard.Add(source.volume);
        }

        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.volume);
        Assert.InRange(frames * 0.005f, 0f, 0.2f + 1e-4f);
        // Repeated subtraction of 0.1 drifts in float, hence the rounding before comparing.
        Assert.Equal(steps, heard.Select(v => MathF.Round(v, 2)).ToArray());
    }

    [Fact]
    public void New_music_during_a_fade_is_not_stopped_by_it()
    {
        Setting.replaceClip(GameSetting.GameMusic);
        Setting.fadeOutClip();
        // Stops partway through the fade, which lasts up to 0.2 seconds; the half second after the
        // new clip would expose a fade still running.
        Host.Step(1, 0.05f);

        Setting.replaceClip(GameSetting.HallMusic);
        Host.StepSeconds(0.5f, 0.05f);

        Assert.True(Setting.BackgroundSource!.isPlaying);
        Assert.Equal(0.3f, Setting.BackgroundSource.volume);
    }

    /// <summary>
    /// The first effect fills the pool with its whole starting size and takes one player, leaving
    /// one fewer idle. When the clip has run out the player goes back without a clip and its entry
    /// in PlayingSounds is removed.
    /// </summary>
    [Fact]
    public void Effects_play_on_pooled_players_that_return_when_their_clip_ends()
    {
        var source = Setting.PlayEffect("sounds/eff_connect_select", false)!;
        Assert.True(source.isPlaying);
        Assert.True(Host.Engine.Pools.TryGet(Setting.soundTemplatePath, out var pool));
        Assert.Equal(GameSetting.SoundPoolStartSize, pool.CountCreated);
        Assert.Equal(GameSetting.SoundPoolStartSize - 1, pool.CountIdle);
        Assert.Same(source, Setting.PlayingSounds["sounds/eff_connect_select"]._audioSource);

        Host.StepSeconds(source.clip!.length + 0.1f);

        Assert.Equal(GameSetting.SoundPoolStartSize, pool.CountIdle);
        Assert.Null(source.clip);
        Assert.Empty(Setting.PlayingSounds);
    }

    /// <summary>
    /// None of the effects can end, as no time is stepped, so the last one finds no idle player and
    /// one more is created.
    /// </summary>
    [Fact]
    public void Fifty_one_overlapping_effects_grow_the_pool_by_one()
    {
        for (var i = 0; i < GameSetting.SoundPoolStartSize + 1; i++)
        {
            Assert.NotNull(Setting.PlayEffect("sounds/eff_common_btn", false));
        }

        Assert.True(Host.Engine.Pools.TryGet(Setting.soundTemplatePath, out var pool));
        Assert.Equal(GameSetting.SoundPoolStartSize + 1, pool.CountCreated);
        Assert.Equal(0, pool.CountIdle);
    }

    /// <summary>
    /// The two refusals happen at different points. With effects off the pool is not even created;
    /// with a missing clip it exists, but as many players are idle as were created.
    /// </summary>
    [Fact]
    public void Effects_off_or_a_missing_clip_play_nothing_and_take_no_player()
    {
        Host.Engine.Prefs.SetString(GameSetting.SettingKey, "{'isMusic':1,'isEffect':0}");
        Assert.Null(Setting.PlayEffect("sounds/eff_common_btn", false));
        Assert.False(Host.Engine.Pools.TryGet(Setting.soundTemplatePath, out _));

        Setting.isEffect = true;
        Assert.Null(Setting.PlayEffect("sounds/no_such_sound", false));
        Assert.True(Host.Engine.Pools.TryGet(Setting.soundTemplatePath, out var pool));
        Assert.Equal(pool.CountCreated, pool.CountIdle);
    }

    [Fact]
    public void Without_a_sound_player_template_an_effect_is_logged_and_skipped()
    {
        Resources.Hide(Setting.soundTemplatePath);
        using var cap = Log.Capture();

        Assert.Null(Setting.PlayEffect("sounds/eff_common_btn", false));

        Assert.True(cap.Contains("soundItem is NULL clipFile : sounds/eff_common_btn", LogLevel.Error));
    }

    /// <summary>
    /// Time beyond the clip's length must not return a looping player, so one stays out of the pool
    /// and keeps its clip.
    /// </summary>
    [Fact]
    public void A_looping_effect_keeps_its_player()
    {
        var source = Setting.PlayEffect("sounds/eff_common_tips", true)!;
        Host.StepSeconds(source.clip!.length + 0.5f);
        Assert.NotNull(source.clip);
        Assert.True(Host.Engine.Pools.TryGet(Setting.soundTemplatePath, out var pool));
        Assert.Equal(GameSetting.SoundPoolStartSize - 1, pool.CountIdle);
    }
}
