using Marvoon.Engine.Audio;
using Marvoon.Engine.Scene;

namespace Marvoon.Game.ui;

/// <summary>A pooled sound player: one audio source, handed out for one effect at a time.</summary>
public sealed class SoundItem : Component
{
    public AudioSource? _audioSource;

    protected override void Awake()
    {
        _audioSource ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
    }

    public void Stop() => _audioSource?.Stop();
}
