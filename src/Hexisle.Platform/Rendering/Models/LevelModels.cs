namespace Hexisle.Platform.Rendering;

/// <summary>
/// The models of the loaded level data. A window's host builds and uploads their meshes while a scene is being
/// made: a scene's model renderers get their models only when it is switched in, so otherwise every mesh was
/// built in the switch frame (about 45 ms on the main island) and uploaded in the first frame drawn after it.
/// </summary>
public sealed class LevelModels : WorldSystem
{
    public List<ModelAsset> All { get; } = new();
}
