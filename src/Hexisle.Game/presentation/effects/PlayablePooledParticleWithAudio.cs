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
