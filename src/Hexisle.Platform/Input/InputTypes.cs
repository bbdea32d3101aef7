using System.Numerics;

namespace Hexisle.Platform.Input;

/// <summary>The keyboard keys the game reads.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Up, Down, Left, Right,
    Space, Escape, Enter, Tab, Backquote, Backspace, Minus, Period, LeftShift, RightShift,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Select, Start,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftStickPress, RightStickPress,
}

/// <summary>How a pointer (the mouse's left button or a touch) moved this frame.</summary>
public enum PointerPhase { Began, Moved, Stationary, Ended }

/// <summary>Who holds a pointer since it went down.</summary>
public enum PointerCapture
{
    /// <summary>No widget: the pointer belongs to the world.</summary>
    None,
    /// <summary>It went down on a widget; the world must ignore it.</summary>
    Ui,
    /// <summary>It drives the on-screen joystick.</summary>
    Joystick,
}

/// <summary>One pointer this frame. The mouse's left button is pointer 0. Positions are window pixels, top-left origin, y down.</summary>
public sealed class PointerState
{
    internal PointerState(int id) { Id = id; }

    public int Id { get; }
    public Vector2 Position { get; internal set; }
    public Vector2 StartPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public PointerPhase Phase { get; internal set; }
    public PointerCapture Capture { get; internal set; }

    /// <summary>Real seconds since it went down.</summary>
    public float HeldSeconds { get; internal set; }

    public bool IsOverUi => Capture == PointerCapture.Ui;

    public override string ToString() => $"pointer {Id} {Phase} at {Position} ({Capture})";
}

/// <summary>
/// What an input source reports for one frame: the raw held state. The input system works out presses,
/// releases and pointer phases by comparing with the previous frame.
/// </summary>
public sealed class InputFrame
{
    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _buttons = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _mouseButtons = new bool[3];
    internal readonly List<(int Id, Vector2 Position)> Pointers = new();
    internal readonly System.Text.StringBuilder Typed = new();

    /// <summary>Window size in pixels.</summary>
    public Vector2 WindowSize { get; set; } = new(1920f, 1080f);

    /// <summary>Where the mouse is, pressed or not; null when there is none.</summary>
    public Vector2? MousePosition { get; set; }

    public float ScrollDelta { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>Left stick, x right and y up, each -1..1.</summary>
    public Vector2 LeftStick { get; set; }

    public void SetKey(Key key, bool held) => _keys[(int)key] = held;
    public bool IsKeyHeld(Key key) => _keys[(int)key];
    public void SetButton(GamepadButton button, bool held) => _buttons[(int)button] = held;
    public bool IsButtonHeld(GamepadButton button) => _buttons[(int)button];

    /// <summary>Mouse buttons 0 (left), 1 (right), 2 (middle).</summary>
    public void SetMouseButton(int button, bool held) { if ((uint)button < 3) _mouseButtons[button] = held; }
    public bool IsMouseButtonHeld(int button) => (uint)button < 3 && _mouseButtons[button];

    /// <summary>A pointer held down this frame; the same id across frames is the same finger.</summary>
    public void AddPointer(int id, Vector2 position)
    {
        for (int i = 0; i < Pointers.Count; i++)
            if (Pointers[i].Id == id) { Pointers[i] = (id, position); return; }
        Pointers.Add((id, position));
    }

    /// <summary>Characters typed this frame (for text fields).</summary>
    public void AddTyped(char c) => Typed.Append(c);
    public void AddTyped(string s) => Typed.Append(s);

    internal void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        Array.Clear(_mouseButtons);
        Pointers.Clear();
        Typed.Clear();
        MousePosition = null;
        ScrollDelta = 0f;
        LeftStick = Vector2.Zero;
        GamepadConnected = false;
    }

    internal void CopyHeldTo(bool[] keys, bool[] buttons, bool[] mouse)
    {
        Array.Copy(_keys, keys, _keys.Length);
        Array.Copy(_buttons, buttons, _buttons.Length);
        Array.Copy(_mouseButtons, mouse, _mouseButtons.Length);
    }
}

/// <summary>Fills one frame of input: the desktop backend from the window, a test from a script.</summary>
public interface IInputSource
{
    /// <summary>Called once a frame, before any update, with a cleared frame. Keep the window size set.</summary>
    void Poll(InputFrame frame);
}
