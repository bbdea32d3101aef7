using Hexisle.Platform.Authoring;
using Hexisle.Platform.Input;

/// <summary>F3 opens and closes the debug menu's panel; the panel starts closed once every part of it is built.</summary>
public sealed class Debug_MenuToggle : Component
{
    internal SceneObject? _panel;
    internal Key _toggleKey = Key.F3;

    public bool IsOpen => _panel != null && _panel.ActiveSelf;

    protected override void OnStart() => SetOpen(false);

    protected override void OnUpdate()
    {
        if (InputSystem.Current.WasKeyPressed(_toggleKey)) Toggle();
    }

    [Bindable]
    public void Toggle() => SetOpen(!IsOpen);

    public void SetOpen(bool open)
    {
        if (_panel != null && _panel.ActiveSelf != open) _panel.SetActive(open);
    }
}
