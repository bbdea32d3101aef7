using Hexisle.Platform.Cameras;

/// <summary>Where the main camera is.</summary>
public static class MainCamera
{
    /// <summary>
    /// Finds the main camera's transform, or null when there is none: the camera brain of the current world,
    /// else the object tagged as the main camera.
    /// </summary>
    public static Func<Transform?> Find { get; set; } = FindInCurrentWorld;

    public static Transform? FindInCurrentWorld()
    {
        var brain = CameraBrain.Main;
        if (brain != null && !brain.IsDestroyed) return brain.Transform;
        var world = World.CurrentOrNull;
        return world == null ? null : MainCameraYaw.FindMainCamera(world)?.Transform;
    }
}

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
