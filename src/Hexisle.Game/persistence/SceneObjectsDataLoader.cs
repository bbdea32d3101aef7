/// <summary>Calls every loadable of the freshly loaded scene, inactive ones too, in ascending load order.</summary>
[ExecutionOrder(-201)]
public sealed class SceneObjectsDataLoader : Component
{
    protected override void OnCreate()
    {
        var loadables = SceneObject.World.FindAll<ILoadable>(includeInactive: true);
        // OrderBy is stable: equal orders keep the order the scene query gave.
        foreach (var l in loadables.OrderBy(l => l.LoadOrder).ToList())
        {
            try { l.Load(); }
            catch (Exception e) { TalvoLogger.Error($"SceneObjectsDataLoader: loading {l} failed: {e}"); }
        }
    }
}
