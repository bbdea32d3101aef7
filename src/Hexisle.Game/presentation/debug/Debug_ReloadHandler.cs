/// <summary>
/// Restarts the application in place: the objects that outlive scene loads are destroyed and the loader scene
/// opens again, so it builds them afresh.
/// </summary>
public sealed class Debug_ReloadHandler : Component
{
    private static Debug_ReloadHandler? _instance;

    internal SceneObject? _persistentObjectsParent;

    internal static Debug_ReloadHandler? Instance => _instance is { IsDestroyed: false } i ? i : null;

    protected override void OnCreate()
    {
        // One handler per run: a restart destroys this one before the loader makes the next.
        if (Instance != null && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        Scenes.KeepAcrossLoads(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public static void ForceReloadApplication()
    {
        var handler = Instance;
        if (handler == null)
        {
            TalvoLogger.Error("Debug_ReloadHandler: there is no reload handler; the application was not restarted.");
            return;
        }
        if (handler._persistentObjectsParent != null) SceneObject.Destroy(handler._persistentObjectsParent);
        SceneObject.Destroy(handler.SceneObject);
        // Destructions take effect at the end of the frame, before the scene load, so the loader never meets the old ones.
        Scenes.Load(0);
    }
}
