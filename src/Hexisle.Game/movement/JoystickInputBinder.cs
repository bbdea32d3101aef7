using Hexisle.Platform.UI;

/// <summary>Copies the on-screen joystick's deflection into the shared input asset every frame.</summary>
public class JoystickInputBinder : Component
{
    internal FloatingJoystick? _joystick;
    internal JoystickInputSO? _input;

    protected override void OnEnable() => _input?.UpdateInput(Vector2.Zero);

    // Deactivating the joystick's object (input blocking) lands here, so the character stops.
    protected override void OnDisable() => _input?.UpdateInput(Vector2.Zero);

    protected override void OnUpdate()
    {
        if (_input == null) return;
        _input.UpdateInput(_joystick != null && !_joystick.IsDestroyed ? _joystick.Direction : Vector2.Zero);
    }
}
