using Hexisle.Platform.Audio;

/// <summary>
/// Loops a made-at-start-up clip on the object's audio source through the music group, so the music setting
/// mutes it like any other music.
/// </summary>
public class MusicLoop : Component
{
    internal string _clipId = "music";
    internal float _volume = 0.5f;

    private AudioSource? _source;

    protected override void OnStart()
    {
        var clip = AudioClipDatabase.FindSynthesizedClip(_clipId);
        if (clip == null)
        {
            TalvoLogger.Error($"MusicLoop on '{Name}': no clip is called '{_clipId}'.", SceneObject);
            return;
        }
        _source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _source.Clip = clip;
        _source.Loop = true;
        _source.Volume = _volume;
        _source.OutputGroupName = "BGM";
        _source.Play();
    }

    public bool IsPlaying => _source is { IsDestroyed: false } s && s.IsPlaying;
}
