/*
 * Shows a text and icon that rise from where they are placed while both fade over the same
 * duration. Each play builds one sequence of joined tweens, and replaying or despawning kills it
 * first.
 */
using Hexisle.Platform.Rendering;
using Hexisle.Platform.Tweening;

/// <summary>A label with an icon that rises and fades ("+1" with the resource's icon).</summary>
public class PlayablePooledTextWithImage : PlayableLabel
{
    internal WorldIcon? _icon;
    internal float _movementY = 1f;
    internal float _duration = 1f;
    internal float _endAlpha;
    internal float _startAlpha = 1f;
    internal Ease _ease = Ease.Linear;

    private Sequence _sequence;
    private readonly Action<float> _setTextAlpha;

    public PlayablePooledTextWithImage() => _setTextAlpha = a => { if (_text != null) _text.Color = _text.Color.WithAlpha(a); };

    public WorldLabel? Text => _text;
    public WorldIcon? Icon => _icon;

    public override void Play()
    {
        // A replay restarts the rise from wherever the effect is now.
        _sequence.Kill();
        var t = Transform;
        var seq = Tweens.Sequence();
        // The end height is fixed here: from 2 with a movement of 1 it is 3, but a replay begun at
        // 2.4 ends at 3.4.
        seq.Join(t.MoveYTo(t.Position.Y + _movementY, _duration).SetEase(_ease));
        if (_text != null)
        {
            _setTextAlpha(_startAlpha);
            seq.Join(Tweens.Value(_startAlpha, _endAlpha, _duration, _setTextAlpha));
        }
        if (_icon != null)
        {
            _icon.Alpha = _startAlpha;
            seq.Join(_icon.FadeTo(_endAlpha, _duration));
        }
        _sequence = seq;
    }


    public void Play(Vector3 worldPos, string text, Asset? sprite)
    {
        // Contents go in before the inherited overload places the object and starts the tweens.
        if (_text != null) _text.Text = text;
        if (_icon != null) _icon.Sprite = sprite;
        Play(worldPos);
    }

    public override void Despawn()
    {
        // A tween left running would keep moving and fading the object after its return.
        _sequence.Kill();
        base.Despawn();
    }
}
