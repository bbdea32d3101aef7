/*
 * Puts the pickup at a point, starts its particles and sound, then shows the amount through a
 * separate label taken from another pool. The text overload runs the position overload, which runs
 * the plain one.
 */
using Hexisle.Platform.Rendering;

/// <summary>The burst and sound of picked-up money, with a label of the amount above it.</summary>
public class PlayablePooledCashPickup : PlayablePooledObject
{
    internal string _playableTextId = "";
    internal string _audioClipId = "";
    internal Vector3 _textPlayableOffset = new(0f, 1f, 0f);
    internal ParticleEmitter? _particles;
    internal PlayableManager.PlayableObjectPool? _playableTextObjectPool;

    public override void Create()
    {
        base.Create();
        if (_particles != null)
        {
            _particles.PlayOnEnable = false;
            _particles.Stop();
            _particles.Clear();
        }
        _playableTextObjectPool = PlayableManager.GetPool(_playableTextId);
    }

    public override void Play()
    {
        _particles?.Play();
        AudioManager.Play(_audioClipId);
    }

    public void Play(Vector3 worldPos)
    {
        Transform.Position = worldPos;
        Play();
    }

    public void Play(Vector3 worldPos, string text)
    {
        Play(worldPos);
        // A missing pool or label skips only the text. With the default offset, money at height 2
        // gets its label at height 3.
        _playableTextObjectPool?.GetObject<PlayablePooledTextWithImage>()?.Play(worldPos + _textPlayableOffset, text);
    }
}
