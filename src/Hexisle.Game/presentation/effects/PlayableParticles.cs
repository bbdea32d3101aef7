using Hexisle.Platform.Audio;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Rendering;

/// <summary>A particle burst played where it is put.</summary>
public class PlayablePooledParticleSystem : PlayablePooledObject
{
    internal ParticleEmitter? particles;

    public override void Create()
    {
        base.Create();
        // Pooled particles play only when asked: playing on enabling would burst where the effect last was.
        if (particles == null) return;
        particles.PlayOnEnable = false;
        particles.Stop();
        particles.Clear();
    }

    public override void Play() => particles?.Play();
}

/// <summary>A particle burst with a sound from the audio manager at its place.</summary>
public class PlayablePooledParticleWithAudio : PlayablePooledParticleSystem
{
    internal string _playableAudioId = "";

    public override void Play()
    {
        base.Play();
        AudioManager.PlayAtPosition(_playableAudioId, Transform.Position);
    }
}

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

/// <summary>Plays an effect by id at a point; called from designer-bound events.</summary>
public class PlayableEffect : Component
{
    internal Transform? _playablePoint;
    internal string _playableId = "";

    [Bindable]
    public void Play() => PlayableManager.PlayAtPosition(_playableId, (_playablePoint ?? Transform).Position);
}
