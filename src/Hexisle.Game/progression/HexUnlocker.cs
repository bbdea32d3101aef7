using Hexisle.Platform.Authoring;

/// <summary>Shakes the camera from events of a tile's animations.</summary>
public class HexUnlocker : Component
{
    [Bindable]
    public void Shake() => CameraShaker.Instance?.ShakeCamera(1f);
}
