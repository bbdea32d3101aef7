namespace Hexisle.Platform.Rendering;

/// <summary>
/// Shows a <see cref="ModelAsset"/> from level data: on creation it sets up the object's <see cref="MeshRenderer"/>
/// (adding one when there is none) with the model's mesh, the material asset's shared material and a tint.
/// Runs before other components are created, so their creation steps already find the renderer filled in.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class ModelRenderer : Component
{
    internal ModelAsset? _model;
    internal MaterialAsset? _material;
    internal Color _tint = Color.White;

    private MeshRenderer? _renderer;

    /// <summary>The model shown; setting it swaps the mesh and keeps the material (a tree showing its damage).</summary>
    public ModelAsset? Model
    {
        get => _model;
        set
        {
            _model = value;
            if (_renderer != null) _renderer.Mesh = MeshOf(value);
        }
    }

    public MaterialAsset? MaterialAsset => _material;

    /// <summary>The renderer this component fills in; none before creation.</summary>
    public MeshRenderer? Renderer => _renderer;

    protected internal override void OnCreate()
    {
        _renderer = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        _renderer.Mesh = MeshOf(_model);
        if (_material != null) _renderer.SharedMaterial = _material.Material;
        _renderer.Tint = _tint;
    }

    private Mesh? MeshOf(ModelAsset? model)
    {
        if (model == null) return null;
        try { return model.Mesh; }
        catch (InvalidOperationException e)
        {
            // A broken model shows nothing rather than stopping the scene; the log says which part.
            Log.Error(e.Message, SceneObject);
            return null;
        }
    }
}
