/// <summary>A character mover that reports how fast it is going, for animation.</summary>
public interface ICharacterMovementController
{
    float CurrentMoveSpeed { get; }
}

/// <summary>Something that moves with an intensity: 0 standing still, 1 full speed.</summary>
public interface IMovingObject
{
    float MoveIntensity { get; }
}
