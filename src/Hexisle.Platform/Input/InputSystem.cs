using System.Numerics;

namespace Hexisle.Platform.Input;

/// <summary>
/// This frame's input: keys held, pressed and released; pointers with their phases (the mouse's left button
/// is pointer 0); the gamepad's left stick and buttons. A source fills it at the very start of each frame.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    private readonly InputFrame _frame = new();
    private bool[] _keys = new bool[KeyCount], _prevKeys = new bool[KeyCount];
    private bool[] _buttons = new bool[ButtonCount], _prevButtons = new bool[ButtonCount];
    private bool[] _mouse = new bool[3], _prevMouse = new bool[3];
    private readonly List<PointerState> _pointers = new();
    private string _typed = "";

    /// <summary>Input runs before everything else in the frame.</summary>
    public override int Priority => -1000;

    /// <summary>The input system of the current world.</summary>
    public static InputSystem Current => World.Current.GetSystem<InputSystem>();

    /// <summary>Where input comes from; none means no input at all.</summary>
    public IInputSource? Source { get; set; }

    public Vector2 WindowSize { get; private set; } = new(1920f, 1080f);
    public Vector2? MousePosition { get; private set; }
    public float ScrollDelta { get; private set; }
    public bool GamepadConnected { get; private set; }
    public Vector2 LeftStick { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText => _typed;

    /// <summary>Pointers down this frame, and those that ended this frame (phase Ended), in the order they went down.</summary>
    public IReadOnlyList<PointerState> Pointers => _pointers;

    public int PointerCount => _pointers.Count;

    public PointerState? GetPointer(int id)
    {
        foreach (var p in _pointers) if (p.Id == id) return p;
        return null;
    }

    public bool IsKeyHeld(Key key) => _keys[(int)key];
    public bool WasKeyPressed(Key key) => _keys[(int)key] && !_prevKeys[(int)key];
    public bool WasKeyReleased(Key key) => !_keys[(int)key] && _prevKeys[(int)key];

    public bool IsButtonHeld(GamepadButton b) => _buttons[(int)b];
    public bool WasButtonPressed(GamepadButton b) => _buttons[(int)b] && !_prevButtons[(int)b];
    public bool WasButtonReleased(GamepadButton b) => !_buttons[(int)b] && _prevButtons[(int)b];

    public bool IsMouseButtonHeld(int button) => (uint)button < 3 && _mouse[button];
    public bool WasMouseButtonPressed(int button) => (uint)button < 3 && _mouse[button] && !_prevMouse[button];
    public bool WasMouseButtonReleased(int button) => (uint)button < 3 && !_mouse[button] && _prevMouse[button];

    /// <summary>True when the pointer went down on a widget (the world should not react to it).</summary>
    public bool IsPointerOverUi(int id) => GetPointer(id)?.IsOverUi ?? false;

    /// <summary>WASD and the arrows as a direction (x right, y up), each axis -1, 0 or 1, diagonals shortened to length 1.</summary>
    public Vector2 KeyboardDirection
    {
        get
        {
            float x = (IsKeyHeld(Key.D) || IsKeyHeld(Key.Right) ? 1f : 0f) - (IsKeyHeld(Key.A) || IsKeyHeld(Key.Left) ? 1f : 0f);
            float y = (IsKeyHeld(Key.W) || IsKeyHeld(Key.Up) ? 1f : 0f) - (IsKeyHeld(Key.S) || IsKeyHeld(Key.Down) ? 1f : 0f);
            var v = new Vector2(x, y);
            return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
        }
    }

    protected internal override void EarlyUpdate()
    {
        (_prevKeys, _keys) = (_keys, _prevKeys);
        (_prevButtons, _buttons) = (_buttons, _prevButtons);
        (_prevMouse, _mouse) = (_mouse, _prevMouse);

        _frame.Clear();
        Source?.Poll(_frame);
        _frame.CopyHeldTo(_keys, _buttons, _mouse);

        WindowSize = _frame.WindowSize;
        MousePosition = _frame.MousePosition;
        ScrollDelta = _frame.ScrollDelta;
        GamepadConnected = _frame.GamepadConnected;
        var stick = _frame.LeftStick;
        LeftStick = float.IsFinite(stick.X) && float.IsFinite(stick.Y) ? Vector2.Clamp(stick, -Vector2.One, Vector2.One) : Vector2.Zero;
        _typed = _frame.Typed.Length == 0 ? "" : _frame.Typed.ToString();
        UpdatePointers(World.Clock.UnscaledDeltaTime);
    }

    private void UpdatePointers(float dt)
    {
        // Pointers that ended last frame are gone now.
        for (int i = _pointers.Count - 1; i >= 0; i--)
            if (_pointers[i].Phase == PointerPhase.Ended) _pointers.RemoveAt(i);

        foreach (var p in _pointers)
        {
            int found = _frame.Pointers.FindIndex(r => r.Id == p.Id);
            if (found < 0)
            {
                p.Phase = PointerPhase.Ended;
                p.Delta = Vector2.Zero;
                continue;
            }
            var pos = _frame.Pointers[found].Position;
            p.Delta = pos - p.Position;
            p.Phase = p.Delta == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved;
            p.Position = pos;
            p.HeldSeconds += dt;
        }

        foreach (var (id, pos) in _frame.Pointers)
        {
            if (GetPointer(id) != null) continue;
            _pointers.Add(new PointerState(id) { Position = pos, StartPosition = pos, Phase = PointerPhase.Began });
        }
    }

    protected internal override void SceneUnloaded()
    {
        // Objects that held pointers are gone; the fingers now belong to the world.
        foreach (var p in _pointers) p.Capture = PointerCapture.None;
    }
}
