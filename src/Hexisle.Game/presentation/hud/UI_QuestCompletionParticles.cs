using Hexisle.Platform.Audio;

/// <summary>The burst and the sound of a claimed quest.</summary>
public class UI_QuestCompletionParticles : Component
{
    internal UIParticleBurst? _particleSystem;
    internal AudioSource? _audioSource;
    /// <summary>The made-at-start-up sound the source plays when it has no clip of its own.</summary>
    internal string _clipName = "";

    protected override void OnCreate()
    {
        if (_audioSource != null && _audioSource.Clip == null && _clipName.Length > 0)
        {
            _audioSource.Clip = ClipPlayer.FindClip(_clipName);
            if (_audioSource.Clip == null) TalvoLogger.Error($"UI_QuestCompletionParticles: no sound is called '{_clipName}'.", SceneObject);
        }
    }

    public void Play()
    {
        if (_particleSystem != null)
        {
            _particleSystem.Stop();
            _particleSystem.Clear();
            _particleSystem.Play();
        }
        _audioSource?.Play();
    }
}
