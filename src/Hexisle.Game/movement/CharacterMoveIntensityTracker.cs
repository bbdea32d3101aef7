/// <summary>Offers the character's move intensity as the shift intensity of what it carries.</summary>
public class CharacterMoveIntensityTracker : ShiftIntensitySource
{
    internal IMovingObject? _movementController;

    // A missing or destroyed mover counts as standing still.
    public override float ShiftIntensity
        => _movementController is { } m && !(m is Component c && c.IsDestroyed) ? m.MoveIntensity : 0f;

    protected override void OnCreate() => _movementController = GetComponent<IMovingObject>();
}
