/*
 * Checks audio sources on a headless host, whose silent backend plays no sound but still keeps a
 * clip's time. Playback moves on only as the tests step the host, so they can look at a source
 * just before and just after its clip ends.
 */
using Marvoon.Engine.Audio;
using Marvoon.Engine.Hosting;

namespace Marvoon.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// At 8000 frames a second, 0.5 s needs 4000 frames.
    /// </summary>
    private static AudioClip Clip(float seconds) =>
        AudioClip.FromBytes("eff", AudioHeaderTests.Wav(8000, 1, 16, (int)(8000 * seconds)))!;

    [Fact]
    public void OnTheSilentBackendASoundStillPlaysForItsLength()
    {
        var backend = (SilentAudioBackend)_host.Engine.AudioBackend;
        var source = _host.Scene.CreateGameObject("effect").AddComponent<AudioSource>();
        source.clip = Clip(0.5f);

        source.Play();
        Assert.True(source.isPlaying);
        Assert.Equal(1, backend.PlayCount);
        _host.StepSeconds(0.4f);
        Assert.True(source.isPlaying);
        // The range leaves room for time passing in whole frames.
        Assert.InRange(source.time, 0.38f, 0.42f);
        // 0.4 s and 0.15 s add up to 0.55 s, past the clip's 0.5 s, so the source must end without
        // a Stop call.
        _host.StepSeconds(0.15f);
        Assert.False(source.isPlaying);
        Assert.Equal(0, _host.Engine.Audio.PlayingCount);
    }

    [Fact]
    public void LoopsPlayUntilStoppedAndIgnorePausedGameTime()
    {
        var source = _host.Scene.CreateGameObject("music").AddComponent<AudioSource>();
        source.clip = Clip(0.5f);
        source.loop = true;
        // Game time stands still at scale 0, so the sound can advance only on unscaled time.
        _host.Engine.Clock.timeScale = 0f;

        source.Play();
        _host.StepSeconds(1.3f);
        Assert.True(source.isPlaying);
        // 1.3 s is two whole loops of 0.5 s and 0.3 s of the third.
        Assert.InRange(source.time, 0.25f, 0.35f);

        source.Stop();
        Assert.False(source.isPlaying);
        source.Play();
        // Deactivating the object must stop a sound that is already playing.
        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
        source.Play(); // inactive: nothing plays
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void PlayingWithoutAClipDoesNothing()
    {
        var source = _host.Scene.CreateGameObject("effect").AddComponent<AudioSource>();
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.isPlaying);
    }
}
