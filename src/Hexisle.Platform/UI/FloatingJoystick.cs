using System.Numerics;
using Hexisle.Platform.Input;

using Hexisle.Platform.Rendering;

namespace Hexisle.Platform.UI;

/// <summary>
/// The on-screen joystick. It appears where a pointer goes down inside its area (and on no other widget);
/// the knob follows the pointer within <see cref="Radius"/>; it hides again on release.
/// WASD, the arrows and the gamepad's left stick feed the same deflection. Of the three sources the
/// longest one wins (they are not added), so a resting finger never cancels a held key; the result is at
/// most 1 long. Pointer and stick deflections shorter than <see cref="DeadZone"/> count as zero.
/// </summary>
public sealed class FloatingJoystick : Component
{
    private float _radius = 110f;
    private float _deadZone = 0.1f;
    private bool _useKeyboard = true;
    private bool _useGamepad = true;
    private bool _hideWhenIdle = true;
    private RectLayout? _background;
    private RectLayout? _knob;

    private int _pointerId = -1;
    private Vector2 _origin;

    /// <summary>Full deflection distance, in the joystick's own units (canvas units unless scaled).</summary>
    public float Radius { get => _radius; set => _radius = MathF.Max(1f, value); }

    /// <summary>0..1 of the radius.</summary>
    public float DeadZone { get => _deadZone; set => _deadZone = Math.Clamp(value, 0f, 0.99f); }

    public bool UseKeyboard { get => _useKeyboard; set => _useKeyboard = value; }
    public bool UseGamepad { get => _useGamepad; set => _useGamepad = value; }
    public bool HideWhenIdle { get => _hideWhenIdle; set => _hideWhenIdle = value; }

    /// <summary>The ring placed where the pointer went down; made on creation when not set.</summary>
    public RectLayout? Background { get => _background; set => _background = value; }

    /// <summary>The knob, a child of the background; made on creation when not set.</summary>
    public RectLayout? Knob { get => _knob; set => _knob = value; }

    /// <summary>x right, y up; 0 at rest, at most 1 long.</summary>
    public Vector2 Deflection { get; private set; }

    /// <summary>The same as <see cref="Deflection"/>.</summary>
    public Vector2 Direction => Deflection;

    public Vector2 PointerDeflection { get; private set; }
    public bool IsDragging => _pointerId >= 0;

    protected internal override void OnCreate()
    {
        if (SceneObject.GetComponent<RectLayout>() == null) SceneObject.AddComponent<RectLayout>().Stretch();
        if (_background == null) BuildVisuals();
        ShowVisuals(!_hideWhenIdle);
    }

    protected internal override void OnEnable() => SceneObject.World.GetSystem<UiSystem>().Register(this);

    protected internal override void OnDisable()
    {
        SceneObject.World.GetSystem<UiSystem>().Unregister(this);
        Release();
        Deflection = Vector2.Zero;
    }

    private void BuildVisuals()
    {
        var pivot = SceneObject.GetComponent<RectLayout>()!.Pivot;
        float d = _radius * 2f;
        var bg = new SceneObject("Joystick Base", Transform);
        _background = bg.AddComponent<RectLayout>().Place(pivot, Vector2.Zero, new Vector2(d, d), new Vector2(0.5f, 0.5f));
        bg.AddComponent(new Image { Sprite = Sprite.FromIcon("circle"), Color = new Color(0f, 0f, 0f, 0.22f), RaycastTarget = false });

        var ring = new SceneObject("Joystick Ring", bg.Transform);
        ring.AddComponent<RectLayout>().Stretch();
        ring.AddComponent(new Image { Sprite = Sprite.FromIcon("ring"), Color = new Color(1f, 1f, 1f, 0.75f), RaycastTarget = false });

        var knob = new SceneObject("Joystick Knob", bg.Transform);
        float k = _radius * 0.9f;
        _knob = knob.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(k, k));
        knob.AddComponent(new Image { Sprite = Sprite.FromIcon("circle"), Color = new Color(1f, 1f, 1f, 0.92f), RaycastTarget = false });
    }

    private void ShowVisuals(bool show)
    {
        if (_background != null && !_background.IsDestroyed) _background.SceneObject.SetActive(show);
    }

    private Vector2 ToLocal(Vector2 windowPixel) => SceneObject.GetComponent<RectLayout>()!.WindowToLocal(windowPixel);

    internal void BeginDrag(PointerState p)
    {
        _pointerId = p.Id;
        _origin = ToLocal(p.Position);
        if (_background != null && !_background.IsDestroyed)
        {
            var pivot = SceneObject.GetComponent<RectLayout>()!.Pivot;
            _background.SetAnchors(pivot, pivot);
            _background.AnchoredPosition = _origin;
        }
        SetKnob(Vector2.Zero);
        PointerDeflection = Vector2.Zero;
        ShowVisuals(true);
    }

    internal void Drag(int pointerId, Vector2 windowPixel)
    {
        if (pointerId != _pointerId) return;
        Vector2 offset = ToLocal(windowPixel) - _origin;
        float len = offset.Length();
        if (len > _radius) offset *= _radius / len;
        SetKnob(offset);
        Vector2 raw = offset / _radius;
        PointerDeflection = raw.Length() < _deadZone ? Vector2.Zero : raw;
    }

    internal void EndDrag(int pointerId)
    {
        if (pointerId == _pointerId) Release();
    }

    private void Release()
    {
        _pointerId = -1;
        PointerDeflection = Vector2.Zero;
        SetKnob(Vector2.Zero);
        ShowVisuals(!_hideWhenIdle);
    }

    private void SetKnob(Vector2 offset)
    {
        if (_knob != null && !_knob.IsDestroyed) _knob.AnchoredPosition = offset;
    }

    internal void UpdateDeflection(InputSystem input, bool keyboardAllowed, bool gamepadAllowed = true)
    {
        Vector2 best = PointerDeflection;
        if (_useKeyboard && keyboardAllowed) best = Longest(best, input.KeyboardDirection);
        if (_useGamepad && gamepadAllowed)
        {
            var stick = input.LeftStick;
            best = Longest(best, stick.Length() < _deadZone ? Vector2.Zero : stick);
        }
        float len = best.Length();
        Deflection = len > 1f ? best / len : best;
    }

    private static Vector2 Longest(Vector2 a, Vector2 b) => b.LengthSquared() > a.LengthSquared() ? b : a;
}
