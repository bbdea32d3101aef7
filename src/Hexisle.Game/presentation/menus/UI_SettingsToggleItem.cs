/*
 * Keeps a toggle and its on/off picture in step with one stored boolean. A user's change goes
 * through SetBooleanValue into SettingsDatabase, and the database's change listener then calls
 * ShowValue to swap the picture. Both subscriptions last from OnEnable to OnDisable, with
 * _listening guarding against adding or removing them twice.
 */
using Hexisle.Platform.UI;

/// <summary>A toggle for one boolean setting, showing the on or off picture of its value.</summary>
public class UI_SettingsToggleItem : Component
{
    internal Toggle? _toggle;
    internal Image? _displayImage;
    internal Sprite? _onSprite;
    internal Sprite? _offSprite;
    internal string _settingsKey = "";

    private Action<bool>? _showValue;
    private Action<bool>? _setValue;
    private bool _listening;

    public string SettingsKey => _settingsKey;

    protected override void OnEnable()
    {
        if (_listening || !SettingsDatabase.HasInstance) return;
        bool value = SettingsDatabase.GetBool(_settingsKey);
        ShowValue(value);
        // Set without raising OnValueChanged, so loading the stored value does not count as a
        // change made by the user.
        _toggle?.SetIsOnWithoutNotify(value);
        SettingsDatabase.AddBooleanChangeListener(_settingsKey, _showValue ??= ShowValue);
        _toggle?.OnValueChanged.AddListener(_setValue ??= SetBooleanValue);
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        _toggle?.OnValueChanged.RemoveListener(_setValue!);
        // The settings database may be gone before this item is disabled; the toggle's listener is
        // removed either way.
        if (SettingsDatabase.HasInstance) SettingsDatabase.RemoveBooleanChangeListener(_settingsKey, _showValue!);
    }

    public void SetBooleanValue(bool value) => SettingsDatabase.SetBool(_settingsKey, value);

    private void ShowValue(bool value)
    {
        if (_displayImage != null) _displayImage.Sprite = value ? _onSprite : _offSprite;
    }
}
