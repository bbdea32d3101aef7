/*
 * Places pooled labels in the world and animates them upward while they fade. The shared overloads
 * set colour, then text, then position, and end in the parameterless play that each concrete label
 * overrides with its own tweens. Both labels keep one running sequence, killed before a replay and
 * on despawn, so an object has only one rise at a time.
 */
using Hexisle.Platform.Rendering;
using Hexisle.Platform.Tweening;

/// <summary>An effect that shows a text in the world: placed, given its text and colour, then played.</summary>
public abstract class PlayableLabel : PlayablePooledObject
{
    internal WorldLabel? _text;

    public void Play(Vector3 worldPos)
    {
        // Position must be set before playing, because the overrides compute the end height from
        // the current one.
        Transform.Position = worldPos;
        Play();
    }

    public void Play(Vector3 worldPos, string text)
    {
        if (_text != null) _text.Text = text;
        Play(worldPos);
    }

    public void Play(Vector3 worldPos, string text, Color color)
    {
        // The colour's alpha matters only to the label without an icon, which fades from it; the
        // one with an icon overwrites it with its start alpha.
        if (_text != null) _text.Color = color;
        Play(worldPos, text);
    }
}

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
        seq.Join(t.MoveYTo(t.Position.Y + _movementY, _duration).SetEase(_ease));
        if (_text != null)
        {
            // Text and icon are both reset here, so each replay starts at full strength even if
            // the last fade was cut short.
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
        if (_text != null) _text.Text = text;
        if (_icon != null) _icon.Sprite = sprite;
        Play(worldPos);
    }

    public override void Despawn()
    {
        _sequence.Kill();
        base.Despawn();
    }
}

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
        // Runs before any colour passed to a play overload, so that colour's alpha replaces this
        // one.
        _setTextAlpha(_maxAlpha);
    }

    public override void Play()
    {
        _sequence.Kill();
        var t = Transform;
        var seq = Tweens.Sequence();
        seq.Join(t.MoveYTo(t.Position.Y + _movementY, _duration).SetEase(_ease));
        // Fades from whatever alpha the text has now: a label replayed at 0.4 goes from 0.4 to the
        // minimum.
        if (_text != null) seq.Join(Tweens.To(_getTextAlpha, _setTextAlpha, _minAlpha, _duration));
        _sequence = seq;
    }


    public override void Despawn()
    {
        // Stops the tweens before the object goes back, so they cannot alter its next use.
        _sequence.Kill();
        base.Despawn();
    }
}
