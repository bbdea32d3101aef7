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
