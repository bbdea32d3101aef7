/*
 * Keeps a scripted input state that calls change between frames and that Poll copies into the
 * cleared frame the input system hands it. Held keys, buttons and pointers stay in their sets and
 * are reported again at each poll until released. Taps, clicks and typed text are used up by the
 * poll that reports them. Attach must run first, since it makes the input system poll this object.
 */
using System.Numerics;

namespace Hexisle.Platform.Input;

/// <summary>
/// Input for headless runs: hold and release keys, tap them for one frame, move and press the pointer,
/// set the stick. Changes show in the next frame's input.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly HashSet<GamepadButton> _buttons = new();
    private readonly Dictionary<int, Vector2> _pointers = new();
    private readonly HashSet<int> _releaseAfterPoll = new();
    private readonly System.Text.StringBuilder _typed = new();

    public Vector2 WindowSize { get; set; } = new(1920f, 1080f);
    public Vector2? MousePosition { get; set; }
    public Vector2 Stick { get; set; }
    public bool GamepadConnected { get; set; }

    /// <summary>Makes this the world's input source.</summary>
    public static ScriptedInput Attach(World world)
    {
        var s = new ScriptedInput();
        world.GetSystem<InputSystem>().Source = s;
        return s;
    }

    public void Hold(Key key) => _held.Add(key);
    /// <summary>
    /// Also cancels a tap that no poll has reported yet.
    /// </summary>
    public void Release(Key key) { _held.Remove(key); _tapped.Remove(key); }
    public void ReleaseAllKeys() { _held.Clear(); _tapped.Clear(); }

    /// <summary>Held for exactly one frame.</summary>
    public void Tap(Key key) => _tapped.Add(key);

    public void HoldButton(GamepadButton b) => _buttons.Add(b);
    public void ReleaseButton(GamepadButton b) => _buttons.Remove(b);

    public void PointerDown(Vector2 windowPosition, int id = 0)
    {
        _pointers[id] = windowPosition;
        // Cancels the release left by an unpolled Click, so the pointer now stays down until
        // PointerUp.
        _releaseAfterPoll.Remove(id);
        if (id == 0) MousePosition = windowPosition;
    }

    public void PointerMove(Vector2 windowPosition, int id = 0)
    {
        // A pointer that is not down stays up; for id 0 the mouse still moves, as a hover.
        if (_pointers.ContainsKey(id)) _pointers[id] = windowPosition;
        if (id == 0) MousePosition = windowPosition;
    }

    /// <summary>
    /// If no poll came since PointerDown, the press is never seen.
    /// </summary>
    public void PointerUp(int id = 0) { _pointers.Remove(id); _releaseAfterPoll.Remove(id); }

    /// <summary>Down in the next frame, up in the one after.</summary>
    public void Click(Vector2 windowPosition, int id = 0)
    {
        PointerDown(windowPosition, id);
        // Must follow PointerDown, which removes the id from this set.
        _releaseAfterPoll.Add(id);
    }

    public void Type(string text) => _typed.Append(text);

    public void Poll(InputFrame frame)
    {
        frame.WindowSize = WindowSize;
        frame.MousePosition = MousePosition;
        frame.GamepadConnected = GamepadConnected;
        frame.LeftStick = Stick;
        foreach (var k in _held) frame.SetKey(k, true);
        // Tapping a key already held gives no new press, as it was down the frame before.
        foreach (var k in _tapped) frame.SetKey(k, true);
        _tapped.Clear();
        foreach (var b in _buttons) frame.SetButton(b, true);
        foreach (var (id, pos) in _pointers)
        {
            frame.AddPointer(id, pos);
            if (id == 0) frame.SetMouseButton(0, true);
        }
        // Removed only after being reported, so the next poll lacks the id and the input system
        // marks the pointer Ended.
        foreach (var id in _releaseAfterPoll) _pointers.Remove(id);
        _releaseAfterPoll.Clear();
        if (_typed.Length > 0) { frame.AddTyped(_typed.ToString()); _typed.Clear(); }
    }
}
