/// <summary>
/// Where movement code reads the main camera's yaw (degrees). By default the world yaw of the first active
/// scene object tagged "MainCamera", or 0 without one; the camera system may replace <see cref="Provider"/>.
/// </summary>
public static class MainCameraYaw
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    private static Func<float> s_provider = FromTaggedObject;
    private static SceneObject? s_cached;

    /// <summary>Setting null restores the default.</summary>
    public static Func<float> Provider
    {
        get => s_provider;
        set => s_provider = value ?? FromTaggedObject;
    }

    /// <summary>The current yaw; a provider that gives no finite number counts as 0.</summary>
    public static float Degrees
    {
        get
        {
            float yaw = s_provider();
            return float.IsFinite(yaw) ? yaw : 0f;
        }
    }

    public static float FromTaggedObject()
    {
        var world = World.CurrentOrNull;
        if (world == null) return 0f;
        var camera = FindMainCamera(world);
        return camera == null ? 0f : camera.Transform.EulerAngles.Y;
    }

    public static SceneObject? FindMainCamera(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var c = s_cached;
        if (c != null && c.World == world && !c.IsDestroyed && c.ActiveInHierarchy && c.CompareTag(MAIN_CAMERA_TAG)) return c;
        s_cached = null;
        foreach (var root in world.Roots)
        {
            var found = Find(root);
            if (found != null) return s_cached = found;
        }
        return null;
    }

    private static SceneObject? Find(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return null;
        if (o.CompareTag(MAIN_CAMERA_TAG)) return o;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = Find(t.GetChild(i).SceneObject);
            if (found != null) return found;
        }
        return null;
    }
}
