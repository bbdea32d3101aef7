using Hexisle.Platform.Authoring;

/// <summary>Turns the walk animation's footfall events into events others can follow.</summary>
public class CharacterStepObserver : Component
{
    public event Action? OnLeftStep;
    public event Action? OnRightStep;

    // Called by name from the walk clips' events.
    [Bindable]
    public void LeftStep() => OnLeftStep?.Invoke();

    [Bindable]
    public void RightStep() => OnRightStep?.Invoke();
}
