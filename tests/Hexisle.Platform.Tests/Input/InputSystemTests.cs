/*
 * Checks how scripted keys, pointers and stick values turn into per-frame input state. A test
 * queues input on the script, runs a frame so that the input system samples it, and then reads the
 * result. Press, release and pointer phases describe the change between two frames, so the number
 * of frames run between actions matters.
 */
using System.Numerics;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.Input;

namespace Hexisle.Platform.Tests.Input;

public sealed class InputSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedInput _input;

    public InputSystemTests() { _input = ScriptedInput.Attach(_host.World); }
    public void Dispose() => _host.Dispose();

    private static InputSystem Sys => InputSystem.Current;

    [Fact]
    public void Keys_are_pressed_for_one_frame_held_while_down_and_released_for_one_frame()
    {
        var log = new List<(bool Pressed, bool Held, bool Released)>();
        // Logs the three key states after exactly one frame, so each list entry stands for one
        // frame.
        void Frame() { _host.RunFrame(); log.Add((Sys.WasKeyPressed(Key.Space), Sys.IsKeyHeld(Key.Space), Sys.WasKeyReleased(Key.Space))); }

        _input.Hold(Key.Space);
        Frame();
        Frame();
        _input.Release(Key.Space);
        Frame();
        Frame();
        // A tap is down for one frame and released in the next, without a Release call.
        _input.Tap(Key.Space);
        Frame();
        Frame();

        Assert.Equal(new[]
        {
            (true, true, false), (false, true, false), (false, false, true), (false, false, false),
            (true, true, false), (false, false, true),
        }, log);
    }

    [Fact]
    public void A_pointer_begins_stays_moves_and_ends_and_is_gone_the_frame_after()
    {
        var phases = new List<PointerPhase?>();
        // Null is logged when pointer 0 doesn't exist, which is how its removal shows up in the
        // list.
        void Frame() { _host.RunFrame(); phases.Add(Sys.GetPointer(0)?.Phase); }

        _input.PointerDown(new Vector2(10f, 10f));
        Frame();
        Frame();
        _input.PointerMove(new Vector2(15f, 12f));
        Frame();
        var p = Sys.GetPointer(0)!;
        // The delta covers the last frame only: (15, 12) - (10, 10) = (5, 2). The start position
        // stays where the pointer went down.
        Assert.Equal(new Vector2(5f, 2f), p.Delta);
        Assert.Equal(new Vector2(10f, 10f), p.StartPosition);
        _input.PointerUp();
        Frame();
        Assert.Equal(new Vector2(15f, 12f), Sys.GetPointer(0)!.Position); // an ended pointer keeps its last place
        Assert.True(Sys.WasMouseButtonReleased(0));
        Frame();

        Assert.Equal(new PointerPhase?[] { PointerPhase.Began, PointerPhase.Stationary, PointerPhase.Moved, PointerPhase.Ended, null }, phases);
    }

    [Fact]
    public void Touches_are_tracked_by_id_and_a_click_lasts_one_frame()
    {
        _input.PointerDown(new Vector2(1f, 1f), id: 3);
        // The click uses pointer 0 and also counts as mouse button 0, so it lives beside touch 3
        // without replacing it.
        _input.Click(new Vector2(2f, 2f));
        _host.RunFrame();
        Assert.Equal(2, Sys.PointerCount);
        Assert.True(Sys.WasMouseButtonPressed(0));
        _host.RunFrame();
        Assert.Equal(PointerPhase.Ended, Sys.GetPointer(0)!.Phase);
        Assert.Equal(PointerPhase.Stationary, Sys.GetPointer(3)!.Phase);
        _host.RunFrame();
        // The click is gone one frame after it ended, while the touch that was never lifted
        // remains.
        Assert.Equal(3, Assert.Single(Sys.Pointers).Id);
    }

    [Fact]
    public void The_stick_is_clamped_to_the_unit_square_and_bad_values_read_as_rest()
    {
        _input.Stick = new Vector2(3f, -0.5f);
        _host.RunFrame();
        // Each axis is clamped by itself: 3 becomes 1 and -0.5 is kept, so the direction may
        // change.
        Assert.Equal(new Vector2(1f, -0.5f), Sys.LeftStick);
        _input.Stick = new Vector2(float.NaN, 0.5f);
        _host.RunFrame();
        // One NaN axis sets the whole stick to rest, including the valid 0.5.
        Assert.Equal(Vector2.Zero, Sys.LeftStick);
    }
}
