/// <summary>How hard the carrier of a stack is moving (0 when still); carried stacks sway by it.</summary>
public abstract class ShiftIntensitySource : Component
{
    public abstract float ShiftIntensity { get; }
}
