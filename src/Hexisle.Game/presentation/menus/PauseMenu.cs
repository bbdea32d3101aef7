using System.Globalization;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Input;
using Hexisle.Platform.UI;

/// <summary>
/// The pause and settings menu: Escape, the gamepad's start button or a HUD button opens it, and the game's
/// scaled time stands still while it is open. It holds the sound, music and vibration toggles (their own
/// components), the volume sliders, reduced motion, the text size, resume and quit.
/// </summary>
public class PauseMenu : Component
{
    public const string TEXT_SIZE_FORMAT = "Text size {0} %";

    internal SceneObject? _panel;
    internal Slider? _musicVolumeSlider;
    internal Slider? _sfxVolumeSlider;
    internal Toggle? _reducedMotionToggle;
    internal Text? _textSizeText;
    /// <summary>Opens with the keyboard's Escape and the gamepad's start button (off in tests that drive it directly).</summary>
    internal bool _listenForKeys = true;

    private float _timeScaleBeforeOpen = 1f;
    private bool _open;
    private Action<float>? _onMusic, _onSfx;
    private Action<bool>? _onReducedMotion;

    public bool IsOpen => _open;

    protected override void OnStart()
    {
        PlayerOptions.Apply();
        _panel?.SetActive(false);
        _musicVolumeSlider?.OnValueChanged.AddListener(_onMusic = v => PlayerOptions.MusicVolume = v);
        _sfxVolumeSlider?.OnValueChanged.AddListener(_onSfx = v => PlayerOptions.SfxVolume = v);
        _reducedMotionToggle?.OnValueChanged.AddListener(_onReducedMotion = v => PlayerOptions.ReducedMotion = v);
        _panel?.GetComponent<FocusScope>()?.OnBack.AddListener(Close);
    }

    protected override void OnDestroy()
    {
        if (_onMusic != null) _musicVolumeSlider?.OnValueChanged.RemoveListener(_onMusic);
        if (_onSfx != null) _sfxVolumeSlider?.OnValueChanged.RemoveListener(_onSfx);
        if (_onReducedMotion != null) _reducedMotionToggle?.OnValueChanged.RemoveListener(_onReducedMotion);
        _panel?.GetComponent<FocusScope>()?.OnBack.RemoveListener(Close);
        // Never leave the game frozen behind a menu that is gone.
        if (_open) Time.TimeScale = _timeScaleBeforeOpen;
        _open = false;
    }

    protected override void OnUpdate()
    {
        if (!_listenForKeys) return;
        var input = SceneObject.World.GetSystem<InputSystem>();
        var ui = SceneObject.World.GetSystem<UiSystem>();
        if (input.WasButtonPressed(GamepadButton.Start)) { Toggle(); return; }
        // Escape closes whatever menu is on top first; it opens this one only when nothing else took it.
        if (input.WasKeyPressed(Key.Escape) && !ui.BackHandledThisFrame && !_open && ui.FocusedField == null) Open();
    }

    [Bindable]
    public void Toggle()
    {
        if (_open) Close();
        else Open();
    }

    [Bindable]
    public void Open()
    {
        if (_open) return;
        _open = true;
        _timeScaleBeforeOpen = Time.TimeScale;
        Time.TimeScale = 0f;
        _musicVolumeSlider?.SetValueWithoutNotify(PlayerOptions.MusicVolume);
        _sfxVolumeSlider?.SetValueWithoutNotify(PlayerOptions.SfxVolume);
        _reducedMotionToggle?.SetIsOnWithoutNotify(PlayerOptions.ReducedMotion);
        ShowTextSize();
        _panel?.SetActive(true);
    }

    [Bindable]
    public void Close()
    {
        if (!_open) return;
        _open = false;
        _panel?.SetActive(false);
        Time.TimeScale = _timeScaleBeforeOpen;
        PlayerOptions.Flush();
    }

    [Bindable]
    public void Resume() => Close();

    /// <summary>Steps to the next text size (100, 125, 150 %, then back to 100).</summary>
    [Bindable]
    public void NextTextSize()
    {
        var sizes = PlayerOptions.TextScales;
        int i = Array.IndexOf(sizes, PlayerOptions.TextScale);
        PlayerOptions.TextScale = sizes[(i + 1) % sizes.Length];
        ShowTextSize();
    }

    /// <summary>Saves, then asks the host to close the game.</summary>
    [Bindable]
    public void Quit()
    {
        PlayerOptions.Flush();
        if (SaveManager.HasInstance) SaveManager.ForceSave();
        Application.Quit();
    }

    private void ShowTextSize()
    {
        if (_textSizeText != null)
            _textSizeText.Content = string.Format(CultureInfo.InvariantCulture, TEXT_SIZE_FORMAT, (int)MathF.Round(PlayerOptions.TextScale * 100f));
    }
}
