namespace Hexisle.Platform.Rendering;

/// <summary>
/// A step for <see cref="World.StagedLoadPreparations"/>: builds the level's model meshes, a model a call, while a
/// scene is being made. A scene's model renderers get their models only when it is switched in, so without this
/// every mesh was built in the switch frame (about 45 ms on the main island). A model that fails to build is left
/// for its first renderer to report.
/// </summary>
public sealed class StagedModels(IEnumerable<ModelAsset> models)
{
    private readonly ModelAsset[] _models = models.ToArray();
    private int _next;

    public bool Step(World world)
    {
        while (_next < _models.Length)
        {
            var model = _models[_next++];
            if (model.IsBuilt) continue;
            try { _ = model.Mesh; }
            catch (InvalidOperationException) { }
            return false;
        }
        return true;
    }
}
