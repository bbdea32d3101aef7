using Hexisle.Platform.Audio;

/// <summary>The sound of a picked-up resource, with a label and the resource's icon above it.</summary>
public class PlayablePooledResourcePickup : PlayablePooledObject
{
    internal string _playableTextId = "";
    internal Vector3 _textPlayableOffset = new(0f, 1f, 0f);
    internal AudioSource? _audio;
    /// <summary>A sound from the audio database, for level data (whose sources cannot hold a clip); empty for none.</summary>
    internal string _audioClipId = "";
    internal PlayableManager.PlayableObjectPool? _playableTextObjectPool;

    public override void Create()
    {
        base.Create();
        _playableTextObjectPool = PlayableManager.GetPool(_playableTextId);
    }

    public override void Play()
    {
        _audio?.Play();
        if (!string.IsNullOrEmpty(_audioClipId)) AudioManager.PlayAtPosition(_audioClipId, Transform.Position);
    }

    public void Play(Vector3 worldPos)
    {
        Transform.Position = worldPos;
        Play();
    }

    /// <summary>
    /// The sound here and a label above: a new one, or <paramref name="label"/> played again with the new text
    /// (a quick run of pickups counting up in one label). Returns the label shown, if any.
    /// </summary>
    public PlayablePooledTextWithImage? Play(Vector3 worldPos, string text, Asset? sprite, PlayablePooledTextWithImage? label = null)
    {
        Play(worldPos);
        label ??= _playableTextObjectPool?.GetObject<PlayablePooledTextWithImage>();
        label?.Play(worldPos + _textPlayableOffset, text, sprite);
        return label;
    }
}
