using Hexisle.Platform.Input;
using Hexisle.Platform.UI;

/// <summary>Presses a HUD button from the keyboard (the key is shown on the button), as a click would.</summary>
public class UI_ButtonKey : Component
{
    internal Button? _button;
    internal Key _key = Key.Enter;

    protected override void OnCreate() => _button ??= GetComponent<Button>();

    protected override void OnUpdate()
    {
        if (_button != null && InputSystem.Current.WasKeyPressed(_key)) _button.Click();
    }
}
