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
