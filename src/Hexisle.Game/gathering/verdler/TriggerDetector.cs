using Hexisle.Platform.Physics;

/// <summary>Passes on what enters and leaves the trigger collider on its object.</summary>
public class TriggerDetector : Component
{
    public event Action<Collider>? TriggerEntered;
    public event Action<Collider>? TriggerExited;

    protected override void OnTriggerEnter(Collider other) => TriggerEntered?.Invoke(other);

    protected override void OnTriggerExit(Collider other) => TriggerExited?.Invoke(other);
}
