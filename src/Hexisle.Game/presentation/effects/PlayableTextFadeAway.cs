/*
 * Raises a label while fading it from its present alpha to the minimum. Spawning restores full
 * alpha, playing starts the tweens, and despawning stops them.
 */
using Hexisle.Platform.Rendering;
using Hexisle.Platform.Tweening;

/// <summary>A label alone that rises and fades.</summary>
public class PlayableTextFadeAway : PlayableLabel
{
    internal float _movementY = 1f;
    internal float _duration = 1f;
    internal float _minAlpha;
    internal float _maxAlpha = 1f;
    internal Ease _ease = Ease.Linear;

    private Sequence _sequence;
    private readonly Func<float> _getTextAlpha;
    private readonly Action<float> _setTextAlpha;

    public PlayableTextFadeAway()
    {
        _getTextAlpha = () => _text?.Color.A ?? 0f;
        _setTextAlpha = a => { if (_text != null) _text.Color = _text.Color.WithAlpha(a); };
    }

    public WorldLabel? Text => _text;

    public override void Spawn()
    {
        base.Spawn();
        // The last use may have ended at the minimum alpha, and playing does not reset it, so
        // without this a reused label could start invisible.
        _setTextAlpha(_maxAlpha);
    }

    public override void Play()
    {
        _sequence.Kill();
        var t = Transform;
        var seq = Tweens.Sequence();
        seq.Join(t.MoveYTo(t.Position.Y + _movementY, _duration).SetEase(_ease));
        // The getter supplies the starting alpha, so a replay without a spawn continues from the
        // current fade.
        if (_text != null) seq.Join(Tweens.To(_getTextAlpha, _setTextAlpha, _minAlpha, _duration));
        _sequence = seq;
    }


    public override void Despawn()
    {
        _sequence.Kill();
        base.Despawn();
    }
}
