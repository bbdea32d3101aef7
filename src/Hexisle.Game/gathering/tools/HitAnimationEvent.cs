using Hexisle.Platform.Authoring;

/// <summary>Receives the impact events of the chop animations.</summary>
public class HitAnimationEvent : Component
{
    internal Pickaxe? _pickaxe;
    internal Axe? _axe;

    [Bindable]
    public void CallHitAxe() => _axe?.Hit();

    [Bindable]
    public void CallHitPickaxe() => _pickaxe?.Hit();
}
