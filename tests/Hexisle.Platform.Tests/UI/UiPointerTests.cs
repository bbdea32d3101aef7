/*
 * Checks who receives a pointer, a key or typed text: a widget, the floating joystick or a focused
 * text field. ScriptedInput queues the input, a host frame delivers it, and the tests then read
 * the widgets, the joystick's deflection or the recorded events. Input therefore has no effect
 * until a frame runs, and steps that must be seen one after another get a frame each. The owner of
 * a pointer is settled when it goes down and holds until it is released.
 */
using System.Numerics;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.Input;
using Hexisle.Platform.UI;

namespace Hexisle.Platform.Tests.UI;

/// <summary>Pointers routed to widgets and to the joystick, at a 1920x1080 window (one pixel per canvas unit).</summary>
public sealed class UiPointerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedInput _input;
    private readonly Canvas _canvas;
    private readonly FloatingJoystick _joystick;
    private readonly Button _button;
    private int _clicks;

    // The button covers window pixels x 100..300, y 100..200.
    private static readonly Vector2 OnButton = new(200f, 150f);
    /// <summary>
    /// Lies on no widget in any of the tests, so a press here goes to the joystick.
    /// </summary>
    private static readonly Vector2 OffWidgets = new(1000f, 600f);

    public UiPointerTests()
    {
        // Attached before any widget exists and before the first frame, so every frame of a test
        // reads the scripted input.
        _input = ScriptedInput.Attach(_host.World);
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _joystick = new SceneObject("Joystick", _canvas.Transform).AddComponent<FloatingJoystick>();
        var b = new SceneObject("Button", _canvas.Transform);
        b.AddComponent<RectLayout>().Place(new Vector2(0f, 1f), new Vector2(100f, -100f), new Vector2(200f, 100f), new Vector2(0f, 1f));
        b.AddComponent<Image>();
        _button = b.AddComponent<Button>();
        _button.OnClick.AddListener(() => _clicks++);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up again at each use, so it shows the state after the latest frame. Use it while
    /// pointer 0 is down, as the null-forgiving operator assumes it exists.
    /// </summary>
    private PointerState Pointer0 => InputSystem.Current.GetPointer(0)!;

    [Fact]
    public void A_pointer_that_goes_down_on_a_widget_is_the_UI_s_and_never_drives_the_joystick()
    {
        _input.PointerDown(OnButton);
        _host.RunFrame();
        Assert.Equal(PointerCapture.Ui, Pointer0.Capture);
        Assert.True(InputSystem.Current.IsPointerOverUi(0));
        Assert.True(_button.IsPressed);
        Assert.False(_joystick.IsDragging);

        // Ends at (200, 450), below the button. The press is shown no longer, but the pointer
        // still belongs to the UI.
        _input.PointerMove(OnButton + new Vector2(0f, 300f)); // dragging over the joystick area does not hand it over
        _host.RunFrame();
        Assert.False(_joystick.IsDragging);
        Assert.Equal(Vector2.Zero, _joystick.Deflection);
        Assert.False(_button.IsPressed);

        _input.PointerUp();
        _host.RunFrame();
        Assert.Equal(0, _clicks); // released off the button
    }

    [Fact]
    public void A_click_on_a_button_raises_its_event_once_and_not_while_it_is_not_interactable()
    {
        _input.Click(OnButton);
        // Several frames, so that the press and the release of the click have both been handled
        // before counting.
        _host.RunFrames(3);
        Assert.Equal(1, _clicks);

        // A disabled button still takes the pointer. If it let the press through, the joystick
        // would start a drag under it.
        _button.Interactable = false;
        _input.Click(OnButton);
        _host.RunFrames(3);
        Assert.Equal(1, _clicks);
        Assert.False(_joystick.IsDragging); // still the UI's pointer
        Assert.Equal(_button.DisabledTint, _button.TargetGraphic!.Tint);
    }

    [Fact]
    public void A_pointer_outside_widgets_shows_the_joystick_there_and_release_hides_it()
    {
        // The ring is the joystick's visible background; it stays inactive until a press shows it.
        var ring = _joystick.Background!.SceneObject;
        Assert.False(ring.ActiveSelf);

        _input.PointerDown(OffWidgets);
        _host.RunFrame();
        Assert.Equal(PointerCapture.Joystick, Pointer0.Capture);
        Assert.True(ring.ActiveSelf);
        // The frame moves the ring, but its window position is worked out by a layout, so one must
        // run before reading it.
        UiSystem.Current.Layout(_input.WindowSize); // as drawing does
        Assert.Equal(OffWidgets, _joystick.Background!.WindowPosition);

        _input.PointerMove(OffWidgets + new Vector2(55f, 0f));
        _host.RunFrame();
        // Full deflection lies 110 pixels from the press point, so 55 pixels give 0.5.
        Assert.Equal(new Vector2(0.5f, 0f), _joystick.Deflection);
        UiSystem.Current.Layout(_input.WindowSize);
        Assert.Equal(OffWidgets + new Vector2(55f, 0f), _joystick.Knob!.WindowPosition);

        _input.PointerUp();
        _host.RunFrame();
        Assert.Equal(Vector2.Zero, _joystick.Deflection);
        Assert.False(ring.ActiveSelf);
        Assert.Equal(0, _clicks);
    }

    /// <summary>
    /// Drags are divided by a radius of 110: 55 gives 0.5, 88 gives 0.8, and longer ones are cut to
    /// length 1. The 8 pixel drag, at 0.07, falls in the dead zone, as does the stick at about
    /// 0.08. Values beyond it are not rescaled, so a stick at 0.6 stays 0.6. Drag, keys and stick
    /// are not added up; the longest one is used, so the A key at length 1 beats a 33 pixel drag at
    /// 0.3.
    /// </summary>
    public static TheoryData<string, Vector2?, Key[], Vector2, Vector2> DeflectionCases => new()
    {
        // name, pointer drag in window pixels (y down), keys, stick (y up), expected deflection (y up)
        { "inside the dead zone", new Vector2(8f, 0f), [], Vector2.Zero, Vector2.Zero },
        { "half way right", new Vector2(55f, 0f), [], Vector2.Zero, new Vector2(0.5f, 0f) },
        { "up past the radius is clamped", new Vector2(0f, -400f), [], Vector2.Zero, new Vector2(0f, 1f) },
        { "diagonal past the radius", new Vector2(300f, 300f), [], Vector2.Zero, new Vector2(0.70710677f, -0.70710677f) },
        { "W", null, [Key.W], Vector2.Zero, new Vector2(0f, 1f) },
        { "arrow left", null, [Key.Left], Vector2.Zero, new Vector2(-1f, 0f) },
        { "W and D", null, [Key.W, Key.D], Vector2.Zero, new Vector2(0.70710677f, 0.70710677f) },
        { "opposite keys cancel", null, [Key.A, Key.D], Vector2.Zero, Vector2.Zero },
        { "stick in the dead zone", null, [], new Vector2(0.06f, 0.05f), Vector2.Zero },
        { "stick part way", null, [], new Vector2(0f, -0.6f), new Vector2(0f, -0.6f) },
        { "stick corner is clamped", null, [], new Vector2(1f, 1f), new Vector2(0.70710677f, 0.70710677f) },
        { "longest source wins: key over small drag", new Vector2(33f, 0f), [Key.A], Vector2.Zero, new Vector2(-1f, 0f) },
        { "longest source wins: drag over small stick", new Vector2(0f, -88f), [], new Vector2(0.3f, 0f), new Vector2(0f, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(DeflectionCases))]
    public void Deflection_has_a_dead_zone_is_at_most_one_long_and_takes_keys_and_the_stick(string name, Vector2? drag, Key[] keys, Vector2 stick, Vector2 expected)
    {
        // The name labels the row in the test results; the discard marks the parameter as used.
        _ = name;
        // A null drag means no pointer at all, unlike a drag of zero length.
        if (drag is Vector2 d)
        {
            _input.PointerDown(OffWidgets);
            // The press gets its own frame so that the joystick is centred at OffWidgets before
            // the drag is measured from there.
            _host.RunFrame();
            _input.PointerMove(OffWidgets + d);
        }
        foreach (var k in keys) _input.Hold(k);
        _input.Stick = stick;
        _host.RunFrame();
        Assert.Equal(expected.X, _joystick.Deflection.X, 4);
        Assert.Equal(expected.Y, _joystick.Deflection.Y, 4);
        // The small margin allows for rounding when a vector is cut to length 1.
        Assert.True(_joystick.Deflection.Length() <= 1.0001f);
    }

    [Fact]
    public void Switching_the_joystick_off_zeroes_it_even_mid_drag_and_with_a_key_held()
    {
        _input.PointerDown(OffWidgets);
        _input.Hold(Key.D);
        _host.RunFrame();
        _input.PointerMove(OffWidgets + new Vector2(0f, -100f));
        _host.RunFrame();
        Assert.NotEqual(Vector2.Zero, _joystick.Deflection);

        // Read with no frame in between: switching off has to zero the deflection at once, not at
        // the next update.
        _joystick.SceneObject.SetActive(false);
        Assert.Equal(Vector2.Zero, _joystick.Deflection);
        // The pointer and the key are still down, so this frame shows that a joystick that is off
        // ignores them.
        _host.RunFrame();
        Assert.Equal(Vector2.Zero, _joystick.Deflection);

        // The pointer is released while the joystick is off, leaving the held D key as the one
        // source once it is on again.
        _input.PointerUp();
        _host.RunFrame();
        _joystick.SceneObject.SetActive(true);
        _host.RunFrame();
        Assert.Equal(new Vector2(1f, 0f), _joystick.Deflection); // the key still counts
    }

    [Fact]
    public void Toggles_flip_on_click_and_sliders_follow_the_pointer_in_whole_steps()
    {
        var t = new SceneObject("Toggle", _canvas.Transform);
        // The pivot is the bottom-left corner, so the toggle covers window x 100..180 and y
        // 900..980; the click below lands in its middle.
        t.AddComponent<RectLayout>().Place(new Vector2(0f, 0f), new Vector2(100f, 100f), new Vector2(80f, 80f), Vector2.Zero);
        t.AddComponent<Image>();
        var toggle = t.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        // Starts the toggle on without raising the event, so the list holds just the false from
        // the click.
        toggle.SetIsOnWithoutNotify(true);

        var s = new SceneObject("Slider", _canvas.Transform);
        s.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 40f)); // x 760..1160
        s.AddComponent<Image>();
        var slider = s.AddComponent<Slider>();
        slider.MinValue = 1f;
        slider.MaxValue = 5f;
        slider.WholeNumbers = true;
        var values = new List<float>();
        // Added after the range is set, so changes of value caused by setting the limits are not
        // recorded.
        slider.OnValueChanged.AddListener(values.Add);

        _input.Click(new Vector2(140f, 940f));
        _host.RunFrames(3);
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { false }, seen);

        // The left end stands for the minimum of 1, which the slider already has, so this press
        // adds no entry to the list.
        _input.PointerDown(new Vector2(760f, 540f));
        _host.RunFrame();
        _input.PointerMove(new Vector2(1000f, 545f)); // 0.6 of the way: 1 + 2.4 rounds to 3
        _host.RunFrame();
        // Well outside the slider's rectangle. The drag goes on because the slider owns the
        // pointer, and the value stops at the maximum of 5.
        _input.PointerMove(new Vector2(2000f, 545f)); // beyond the end
        _host.RunFrame();
        _input.PointerUp();
        _host.RunFrame();
        Assert.Equal(new[] { 3f, 5f }, values);
        Assert.False(_joystick.IsDragging);

        // Lowering the maximum below the current 5 pulls the value down to 2 and raises the event,
        // although no pointer is involved.
        slider.MaxValue = 2f; // re-clamps and tells
        Assert.Equal(2f, slider.Value);
        Assert.Equal(new[] { 3f, 5f, 2f }, values);
    }

    [Fact]
    public void A_text_field_takes_typing_and_holds_the_keyboard_away_from_the_joystick()
    {
        var f = new SceneObject("Field", _canvas.Transform);
        f.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(300f, 60f));
        f.AddComponent<Panel>();
        // The field keeps its own text and shows it through this separate child, so both are
        // checked below.
        var text = new SceneObject("Text", f.Transform).AddComponent<Text>();
        var field = f.AddComponent<InputField>();
        field.TextComponent = text;
        // Stays null until the edit ends, so the later check for 25 also proves that the event was
        // raised.
        string? ended = null;
        field.OnEndEdit.AddListener(v => ended = v);

        _input.Click(new Vector2(960f, 980f));
        _host.RunFrames(2);
        Assert.True(field.IsFocused);

        // Typing a letter and holding its key arrive together, as on a real keyboard. D would
        // normally push the joystick right, but the focused field has to keep it at zero.
        _input.Type("25d");
        _input.Hold(Key.D);
        _host.RunFrame();
        Assert.Equal(Vector2.Zero, _joystick.Deflection);
        _input.Release(Key.D);
        // Removes the typed d, leaving 25.
        _input.Tap(Key.Backspace);
        _host.RunFrame();
        Assert.Equal("25", field.Text);
        // While the field has focus just the beginning is compared; an exact match is asked for
        // after Enter has ended the edit.
        Assert.StartsWith("25", text.Content);

        _input.Tap(Key.Enter);
        _host.RunFrame();
        Assert.False(field.IsFocused);
        Assert.Equal("25", ended);
        Assert.Equal("25", text.Content);
    }
}
