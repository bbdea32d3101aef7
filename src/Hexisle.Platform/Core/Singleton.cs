namespace Hexisle.Platform;

/// <summary>
/// Base of every manager: one class-level instance. A second instance destroys its own scene object in its
/// creation step (effective at the end of the frame) and reports itself as the duplicate, so a subclass
/// can skip its own set-up.
/// </summary>
[ExecutionOrder(-200)]
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? s_instance;

    /// <summary>The live instance, or null when there is none.</summary>
    protected static T? CurrentInstance
    {
        get
        {
            var i = s_instance;
            if (i == null) return null;
            if (i.IsDestroyed || i.SceneObjectOrNull?.World != World.CurrentOrNull) { s_instance = null; return null; }
            return i;
        }
    }

    public static bool HasInstance => CurrentInstance != null;

    /// <summary>True when this component found another instance in its creation step and is going away.</summary>
    protected bool IsDuplicate { get; private set; }

    protected internal override void OnCreate()
    {
        var existing = CurrentInstance;
        if (existing != null && existing != this)
        {
            IsDuplicate = true;
            SceneObject.Destroy(SceneObject);
            return;
        }
        s_instance = (T)this;
    }

    protected internal override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }
}
