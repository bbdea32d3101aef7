using Hexisle.Platform.Physics;

/// <summary>The blade volume of a verdler tool; the same as <see cref="TriggerDetector"/>.</summary>
public class WeaponDetector : Component
{
    public event Action<Collider>? TriggerEntered;
    public event Action<Collider>? TriggerExited;

    protected override void OnTriggerEnter(Collider other) => TriggerEntered?.Invoke(other);

    protected override void OnTriggerExit(Collider other) => TriggerExited?.Invoke(other);
}
