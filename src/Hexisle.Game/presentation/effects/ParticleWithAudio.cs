using Hexisle.Platform.Audio;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Rendering;

/// <summary>Particles and a sound placed in the level, not pooled.</summary>
public class ParticleWithAudio : Component
{
    internal ParticleEmitter? _particleSystem;
    internal AudioSource? _audioSource;

    [Bindable]
    public void Play()
    {
        _particleSystem?.Play();
        _audioSource?.Play();
    }
}
