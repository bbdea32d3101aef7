/*
 * Samples the window's keyboard, mouse and first gamepad, then hands that sample to the world's
 * input system in a separate step. Open registers the layer as the input system's source. Each
 * frame BeforeStep copies raylib's state into the fields, and Poll writes those fields into the
 * given InputFrame without asking raylib again. BeforeStep therefore has to run before Poll, or
 * Poll repeats the previous sample.
 */
using System.Numerics;
using Hexisle.Platform.Input;
using Raylib_cs;
using R = Raylib_cs.Raylib;
using PadButton = Raylib_cs.GamepadButton;
using OurButton = Hexisle.Platform.Input.GamepadButton;

namespace Hexisle.Platform.Raylib.Input;

/// <summary>Reads the window's keyboard, mouse (as pointer 0) and first gamepad before each frame.</summary>
public sealed class RaylibInputLayer : IDesktopLayer, IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly (OurButton Ours, PadButton Raylib)[] ButtonMap =
    [
        (OurButton.South, PadButton.RightFaceDown), (OurButton.East, PadButton.RightFaceRight),
        (OurButton.West, PadButton.RightFaceLeft), (OurButton.North, PadButton.RightFaceUp),
        (OurButton.LeftShoulder, PadButton.LeftTrigger1), (OurButton.RightShoulder, PadButton.RightTrigger1),
        (OurButton.Select, PadButton.MiddleLeft), (OurButton.Start, PadButton.MiddleRight),
        (OurButton.DPadUp, PadButton.LeftFaceUp), (OurButton.DPadDown, PadButton.LeftFaceDown),
        (OurButton.DPadLeft, PadButton.LeftFaceLeft), (OurButton.DPadRight, PadButton.LeftFaceRight),
        (OurButton.LeftStickPress, PadButton.LeftThumb), (OurButton.RightStickPress, PadButton.RightThumb),
    ];

    /// <summary>
    /// Parallel to KeyMap: _keys[i] holds the state of KeyMap[i], so both loops must use the same
    /// index. _buttons pairs with ButtonMap in the same way.
    /// </summary>
    private readonly bool[] _keys = new bool[KeyMap.Length];
    private readonly bool[] _buttons = new bool[ButtonMap.Length];
    private readonly bool[] _mouse = new bool[3];
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2 _mousePos, _stick, _window;
    private float _scroll;
    private bool _pad;

    public void Open(World world) => world.GetSystem<InputSystem>().Source = this;

    public void BeforeStep(World world)
    {
        _window = new Vector2(R.GetScreenWidth(), R.GetScreenHeight());
        for (int i = 0; i < KeyMap.Length; i++) _keys[i] = R.IsKeyDown(KeyMap[i].Raylib);
        _mousePos = R.GetMousePosition();
        _mouse[0] = R.IsMouseButtonDown(MouseButton.Left);
        _mouse[1] = R.IsMouseButtonDown(MouseButton.Right);
        _mouse[2] = R.IsMouseButtonDown(MouseButton.Middle);
        // Overwritten rather than summed, so a sample that is not polled before the next
        // BeforeStep loses its scroll, and so does its typed text.
        _scroll = R.GetMouseWheelMove();
        _typed.Clear();
        // Raylib queues typed characters and returns 0 once the queue is empty, so several from
        // one frame are kept in order. Code points from 0x10000 up do not fit one char and are
        // dropped: U+00E9 is appended, U+1F600 is not.
        for (int c = R.GetCharPressed(); c != 0; c = R.GetCharPressed())
            if (c is > 0 and < 0x10000) _typed.Append((char)c);
        _pad = R.IsGamepadAvailable(0);
        if (_pad)
        {
            // The pad's y axis points down; ours points up.
            _stick = new Vector2(R.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -R.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            for (int i = 0; i < ButtonMap.Length; i++) _buttons[i] = R.IsGamepadButtonDown(0, ButtonMap[i].Raylib);
        }
        else
        {
            // Without this, a stick or button held as the pad disconnects would stay held.
            _stick = Vector2.Zero;
            Array.Clear(_buttons);
        }
    }

    public void Poll(InputFrame frame)
    {
        frame.WindowSize = _window;
        frame.MousePosition = _mousePos;
        frame.ScrollDelta = _scroll;
        // Writes only keys that are down and never clears one, so a release shows only if the
        // frame arrives with that key unset. Gamepad buttons work alike, while mouse buttons are
        // written both ways.
        for (int i = 0; i < KeyMap.Length; i++) if (_keys[i]) frame.SetKey(KeyMap[i].Key, true);
        for (int b = 0; b < 3; b++) frame.SetMouseButton(b, _mouse[b]);
        if (_mouse[0]) frame.AddPointer(0, _mousePos);
        // A mouse has one position: holding the right button stands for a second finger on the screen.
        if (_mouse[1]) frame.AddPointer(1, _mousePos);
        frame.GamepadConnected = _pad;
        frame.LeftStick = _stick;
        for (int i = 0; i < ButtonMap.Length; i++) if (_buttons[i]) frame.SetButton(ButtonMap[i].Ours, true);
        if (_typed.Length > 0) frame.AddTyped(_typed.ToString());
    }

    public void AfterStep(World world) { }
    public void DrawOverlay(World world, int width, int height) { }
    public void Close() { }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // Adding i needs both enums to number these keys in unbroken runs: i = 3 pairs Key.A + 3
        // with KeyboardKey.D.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(
        [
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
            (Key.Backquote, KeyboardKey.Grave), (Key.Backspace, KeyboardKey.Backspace), (Key.Minus, KeyboardKey.Minus),
            (Key.Period, KeyboardKey.Period), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        ]);
        return map.ToArray();
    }
}
