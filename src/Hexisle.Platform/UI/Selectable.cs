using System.Numerics;

using Hexisle.Platform.Rendering;

namespace Hexisle.Platform.UI;

/// <summary>Where a pointer is, for a control that holds it.</summary>
public readonly record struct UiPointer(int Id, Vector2 WindowPosition);

/// <summary>A control the pointer can press: tints its graphic while pressed or not interactable.</summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private Color _normalTint = Color.White;
    private Color _pressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    private Color _disabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) IsPressed = false; }
    }

    /// <summary>The graphic that shows the state; the first graphic of the object when not set.</summary>
    public Graphic? TargetGraphic { get => _targetGraphic ?? SceneObject.GetComponent<Graphic>(); set => _targetGraphic = value; }

    public Color NormalTint { get => _normalTint; set => _normalTint = value; }
    public Color PressedTint { get => _pressedTint; set => _pressedTint = value; }
    public Color DisabledTint { get => _disabledTint; set => _disabledTint = value; }

    /// <summary>A pointer went down on the control and is still over it.</summary>
    public bool IsPressed { get; internal set; }

    internal bool CanPress => _interactable && IsActiveAndEnabled;

    internal virtual void PointerDown(UiPointer p) { }
    internal virtual void PointerDrag(UiPointer p) { }

    /// <summary>Release; <paramref name="over"/> when the pointer is still over the control.</summary>
    internal virtual void PointerUp(UiPointer p, bool over) { }

    /// <summary>Brings the look in line with the state, once a frame.</summary>
    internal virtual void Refresh()
    {
        var g = TargetGraphic;
        if (g != null) g.Tint = !_interactable ? _disabledTint : IsPressed ? _pressedTint : _normalTint;
    }

    protected internal override void OnEnable() => SceneObject.World.GetSystem<UiSystem>().Register(this);

    protected internal override void OnDisable()
    {
        SceneObject.World.GetSystem<UiSystem>().Unregister(this);
        IsPressed = false;
        var g = TargetGraphic;
        if (g != null && !g.IsDestroyed) g.Tint = Color.White;
    }
}

/// <summary>Raises <see cref="OnClick"/> when a pointer goes down and comes up on it.</summary>
public sealed class Button : Selectable
{
    private readonly BoundEvent _onClick = new();

    public BoundEvent OnClick => _onClick;

    /// <summary>Presses the button from code, as a click would (nothing when not interactable or inactive).</summary>
    public void Click()
    {
        if (CanPress) _onClick.Invoke();
    }

    internal override void PointerUp(UiPointer p, bool over)
    {
        if (over && CanPress) _onClick.Invoke();
    }
}

/// <summary>An on/off switch; a click flips it. <see cref="Checkmark"/> is shown while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private Graphic? _checkmark;
    private readonly BoundEvent<bool> _onValueChanged = new();

    public BoundEvent<bool> OnValueChanged => _onValueChanged;

    public Graphic? Checkmark { get => _checkmark; set => _checkmark = value; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (value == _isOn) return;
            _isOn = value;
            ShowCheckmark();
            _onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the change event (for views that mirror a setting).</summary>
    public void SetIsOnWithoutNotify(bool value) { _isOn = value; ShowCheckmark(); }

    internal override void PointerUp(UiPointer p, bool over)
    {
        if (over && CanPress) IsOn = !_isOn;
    }

    private void ShowCheckmark()
    {
        if (_checkmark != null && !_checkmark.IsDestroyed) _checkmark.Enabled = _isOn;
    }

    protected internal override void OnStart() => ShowCheckmark();
}

/// <summary>
/// A horizontal value picker. Pressing or dragging sets the value from the pointer's place along the slider.
/// The value always lies between the minimum and the maximum (re-clamped when they change).
/// </summary>
public sealed class Slider : Selectable
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;
    private RectLayout? _fillRect;
    private RectLayout? _handleRect;
    private readonly BoundEvent<float> _onValueChanged = new();

    public BoundEvent<float> OnValueChanged => _onValueChanged;

    /// <summary>Stretched from the left edge to the value.</summary>
    public RectLayout? FillRect { get => _fillRect; set => _fillRect = value; }

    /// <summary>Moved along with the value.</summary>
    public RectLayout? HandleRect { get => _handleRect; set => _handleRect = value; }

    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, true); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>0 at the minimum, 1 at the maximum (0 when they are equal).</summary>
    public float NormalizedValue
    {
        get => _maxValue > _minValue ? (_value - _minValue) / (_maxValue - _minValue) : 0f;
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = _minValue;
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Max(MathF.Ceiling(lo), MathF.Floor(hi)));
        if (v == _value) return;
        _value = v;
        if (notify) _onValueChanged.Invoke(v);
    }

    internal override void PointerDown(UiPointer p) => SetFromPointer(p);
    internal override void PointerDrag(UiPointer p) => SetFromPointer(p);

    private void SetFromPointer(UiPointer p)
    {
        if (!CanPress) return;
        var layout = SceneObject.GetComponent<RectLayout>();
        if (layout == null || layout.Rect.Width <= 0f) return;
        Vector2 local = layout.WindowToLocal(p.WindowPosition);
        NormalizedValue = (local.X - layout.Rect.X) / layout.Rect.Width;
    }

    internal override void Refresh()
    {
        base.Refresh();
        float n = Math.Clamp(NormalizedValue, 0f, 1f);
        if (_fillRect != null && !_fillRect.IsDestroyed)
        {
            // The fill spans from the left edge to the value; only its height may add to the span.
            _fillRect.SetAnchors(Vector2.Zero, new Vector2(n, 1f));
            _fillRect.Size = new Vector2(0f, _fillRect.Size.Y);
        }
        if (_handleRect != null && !_handleRect.IsDestroyed) _handleRect.SetAnchors(new Vector2(n, 0f), new Vector2(n, 1f));
    }
}

/// <summary>A one-line text entry: a click focuses it, typed characters are added, Backspace removes, Enter or a click elsewhere ends the edit.</summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private Text? _textComponent;
    private Graphic? _placeholder;
    private int _characterLimit;
    private readonly BoundEvent<string> _onValueChanged = new();
    private readonly BoundEvent<string> _onEndEdit = new();

    public BoundEvent<string> OnValueChanged => _onValueChanged;
    public BoundEvent<string> OnEndEdit => _onEndEdit;

    public Text? TextComponent { get => _textComponent; set => _textComponent = value; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get => _placeholder; set => _placeholder = value; }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get => _characterLimit; set => _characterLimit = Math.Max(0, value); }

    public bool IsFocused { get; internal set; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
            if (value == _text) return;
            _text = value;
            _onValueChanged.Invoke(value);
        }
    }

    public void SetTextWithoutNotify(string value) => _text = value ?? "";

    internal override void PointerUp(UiPointer p, bool over)
    {
        if (over && CanPress) SceneObject.World.GetSystem<UiSystem>().Focus(this);
    }

    internal void Type(ReadOnlySpan<char> chars, bool backspace)
    {
        string t = _text;
        if (backspace && t.Length > 0) t = t[..^1];
        foreach (char c in chars)
            if (!char.IsControl(c)) t += c;
        Text = t;
    }

    internal void EndEdit()
    {
        IsFocused = false;
        _onEndEdit.Invoke(_text);
    }

    internal override void Refresh()
    {
        base.Refresh();
        if (_textComponent != null && !_textComponent.IsDestroyed)
        {
            bool caret = IsFocused && (int)(SceneObject.World.Clock.RealTimeD * 2.0) % 2 == 0;
            _textComponent.Content = caret ? _text + "|" : _text;
        }
        if (_placeholder != null && !_placeholder.IsDestroyed) _placeholder.Enabled = _text.Length == 0 && !IsFocused;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) SceneObject.World.GetSystem<UiSystem>().Focus(null);
    }
}
