/// <summary>The joystick's deflection shared between the widget binder and whatever steers by it.</summary>
public class JoystickInputSO : Asset
{
    private const float ZeroSquaredLength = 9.9999994e-11f;

    /// <summary>x = horizontal, y = vertical deflection.</summary>
    public Vector2 Direction { get; private set; }

    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;

    public bool HasInput => Direction.LengthSquared() >= ZeroSquaredLength;

    public void UpdateInput(Vector2 input)
    {
        // A NaN or infinite deflection would carry on into the character's position and never wash out.
        Direction = float.IsFinite(input.X) && float.IsFinite(input.Y) ? input : Vector2.Zero;
    }
}
