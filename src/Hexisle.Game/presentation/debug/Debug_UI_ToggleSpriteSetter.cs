/*
 * Picks the image's sprite from the state of the toggle on the same object, once at start and
 * again on every change, until it stops listening on destruction.
 */
using Hexisle.Platform.UI;

/// <summary>Shows one picture while the toggle beside it is on and another while it is off.</summary>
public sealed class Debug_UI_ToggleSpriteSetter : Component
{
    internal Image? _image;
    internal Sprite? _onSprite;
    internal Sprite? _offSprite;
    private Toggle? _toggle;

    protected override void OnStart()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle == null)
        {
            TalvoLogger.Error("Debug_UI_ToggleSpriteSetter: there is no toggle on this object.", SceneObject);
            return;
        }
        _toggle.OnValueChanged.AddListener(SetCorrectSprite);
        // The listener hears only later changes, so the state the toggle starts in is applied by
        // hand.
        SetCorrectSprite(_toggle.IsOn);
    }

    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(SetCorrectSprite);

    public void SetCorrectSprite(bool value)
    {
        if (_image != null) _image.Sprite = value ? _onSprite : _offSprite;
    }
}
