/*
 * Drives the pause menu with scripted keys and direct calls, and checks the clock, the focus, the
 * mixer and the stored options. Each test calls Start first, as the widget fields are null until
 * then. Start builds a joystick and a panel of four widgets, hands the panel and three of them to
 * the menu and runs one frame. PlayerOptions is reached through static members, so its values are
 * reloaded both before and after a test to keep one from leaking into the next.
 */
using Hexisle.Platform.Input;
using Hexisle.Platform.UI;

namespace Hexisle.Game.Tests.Presentation;

public sealed class PauseMenuTests : IDisposable
{
    private readonly AudioFixture _a = new();
    private ScriptedInput _input = null!;
    private PauseMenu _menu = null!;
    private SceneObject _panel = null!;
    private Slider _music = null!, _sfx = null!;
    private Toggle _reduced = null!;
    private Button _resume = null!;
    private FloatingJoystick _joystick = null!;

    public void Dispose()
    {
        PlayerOptions.Reload();
        _a.Dispose();
    }

    private void Start()
    {
        PlayerOptions.Reload();
        _a.Start(AudioFixture.Db());
        _input = ScriptedInput.Attach(_a.Save.World);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _joystick = new SceneObject("Joystick", canvas.Transform).AddComponent<FloatingJoystick>();
        _panel = new SceneObject("Panel", canvas.Transform);
        _panel.AddComponent<FocusScope>();
        // The widgets are 80 high and placed 100 apart, from 200 down to -100. They do not
        // overlap, and Down visits them in the order Music, Sfx, Reduced, Resume.
        RectLayout Place(SceneObject o, float y) => o.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(400f, 80f));
        _music = Widget<Slider>("Music", 200f);
        _sfx = Widget<Slider>("Sfx", 100f);
        _reduced = Widget<Toggle>("Reduced", 0f);
        _resume = Widget<Button>("Resume", -100f);
        T Widget<T>(string name, float y) where T : Selectable, new()
        {
            var o = new SceneObject(name, _panel.Transform);
            Place(o, y);
            o.AddComponent<Panel>();
            return o.AddComponent<T>();
        }
        // The menu lives on an object outside the panel, so hiding the panel does not switch off
        // the component that must still hear Escape.
        _menu = new SceneObject("PauseMenu").AddComponent(new PauseMenu { _panel = _panel, _musicVolumeSlider = _music, _sfxVolumeSlider = _sfx, _reducedMotionToggle = _reduced });
        // The menu has no field for the resume button, so its click has to be wired here.
        _resume.OnClick.AddListener(_menu.Resume);
        _a.Host.RunFrame();
    }

    /// <summary>
    /// A key is noticed only when a frame runs, so the tap and the frame belong together.
    /// </summary>
    private void Tap(Key key)
    {
        _input.Tap(key);
        _a.Host.RunFrame();
    }

    [Fact]
    public void Escape_opens_the_menu_and_stops_scaled_time_and_escape_again_resumes()
    {
        Start();
        Assert.False(_panel.ActiveSelf);
        Tap(Key.Escape);
        Assert.True(_menu.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        double before = _a.Save.World.Clock.TimeD;
        // The host runs on for a second, but with a time scale of 0 the world's clock must not
        // move at all, hence the exact comparison.
        _a.Host.RunSeconds(1f);
        Assert.Equal(before, _a.Save.World.Clock.TimeD);

        Tap(Key.Escape);
        Assert.False(_menu.IsOpen);
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Arrows_move_the_focus_and_steer_nothing_sliders_take_left_and_right_and_enter_presses()
    {
        Start();
        Tap(Key.Escape);
        _a.Host.RunFrame(); // the panel is laid out, then focused, in the frame after it opens
        var ui = _a.Save.World.GetSystem<UiSystem>();
        Assert.Same(_music, ui.Selected);

        // The key is held, not tapped, so that it is still down when the joystick is checked. A
        // joystick that went on reading the arrows would be deflected.
        _input.Hold(Key.Down);
        _a.Host.RunFrame();
        Assert.Same(_sfx, ui.Selected);
        Assert.Equal(Vector2.Zero, _joystick.Deflection); // an open menu takes the arrows
        _input.Release(Key.Down);
        _a.Host.RunFrame();

        Tap(Key.Left);
        Assert.Equal(0.9f, _sfx.Value, 3);
        Assert.Equal(0.9f, PlayerOptions.SfxVolume, 3);
        // Down moves from Sfx to the toggle, where Enter switches it, and then to Resume, where
        // Enter clicks it and so closes the menu.
        Tap(Key.Down);
        Tap(Key.Enter);
        Assert.True(_reduced.IsOn);
        Assert.True(PlayerOptions.ReducedMotion);
        Tap(Key.Down);
        Tap(Key.Enter);
        Assert.False(_menu.IsOpen);

        _input.Hold(Key.Up);
        _a.Host.RunFrame();
        Assert.NotEqual(Vector2.Zero, _joystick.Deflection); // closed: the arrows steer again
    }

    [Fact]
    public void The_volume_sliders_set_the_mixer_and_the_options_outlive_cleared_progress()
    {
        Start();
        _menu.Open();
        _music.Value = 0.5f;
        _sfx.Value = 0.1f;
        // Volume becomes decibels as 20 * log10(v): 0.5 gives -6.02 and 0.1 gives -20. Zero has no
        // logarithm, so it maps to the fixed disabled level.
        Assert.Equal(-6.02f, _a.Parameter(AudioManager.MUSIC_PARAMETER), 1);
        Assert.Equal(-20f, _a.Parameter(AudioManager.SFX_PARAMETER), 1);
        _music.Value = 0f;
        Assert.Equal(AudioManager.DISABLED_VOLUME_DB, _a.Parameter(AudioManager.MUSIC_PARAMETER));
        _menu.Close();

        // Reload drops the values in memory, so what is read next must come from the preferences,
        // which clearing the saved progress leaves in place. The volume is stored as the text
        // "0.1".
        SaveManager.ClearSaveData();
        PlayerOptions.Reload();
        Assert.Equal(0f, PlayerOptions.MusicVolume);
        Assert.Equal(0.1f, PlayerOptions.SfxVolume, 3);
        Assert.Equal("0.1", Preferences.GetString(PlayerOptions.SFX_VOLUME_KEY));
    }

    /// <summary>
    /// An offered size is kept, 9 comes back as 1.5, and text that is not a number falls back to 1.
    /// </summary>
    [Theory]
    [InlineData("1.25", 1.25f)]
    [InlineData("9", 1.5f)]
    [InlineData("big", 1f)]
    public void The_text_size_read_back_is_one_of_the_offered_sizes(string stored, float expected)
    {
        Start();
        // This writes past PlayerOptions, so Reload has to read the text again before Apply can
        // pass the size on to the UI system.
        Preferences.SetString(PlayerOptions.TEXT_SCALE_KEY, stored);
        PlayerOptions.Reload();
        PlayerOptions.Apply();
        Assert.Equal(expected, PlayerOptions.TextScale);
        Assert.Equal(expected, _a.Save.World.GetSystem<UiSystem>().TextScale);
    }
}
