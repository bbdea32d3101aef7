/// <summary>Turns a world-space label about the vertical axis to face the camera.</summary>
public class UIFaceCamera : Component
{
    internal Transform? cameraTransform;

    protected override void OnStart() => cameraTransform ??= MainCamera.Find();

    protected override void OnUpdate()
    {
        var cam = cameraTransform;
        if (cam == null || cam.SceneObject.IsDestroyed) return;
        var t = Transform;
        Vector3 d = cam.Position - t.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-12f) return;
        t.Rotation = Rotations.LookRotation(d);
    }
}
