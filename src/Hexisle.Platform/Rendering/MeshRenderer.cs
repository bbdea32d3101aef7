namespace Hexisle.Platform.Rendering;

/// <summary>Draws a mesh with a material at the object's transform. Renderers of one mesh and material draw in one batch.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private Material? _instance;
    internal int RegistryIndex = -1;

    public Mesh? Mesh { get; set; }

    /// <summary>The material as authored, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _instance = null; }
    }

    /// <summary>This renderer's own material: copied from the shared one on first use, so changes touch only this object.</summary>
    public Material Material
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = (_shared ?? DefaultMaterial).Clone();
            _shared = _instance;
            return _instance;
        }
        set { _shared = value; _instance = value; }
    }

    /// <summary>Multiplies the material colour for this object alone, without breaking its batch.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whatever the drawing backend keeps for this renderer between frames; the engine never reads it.</summary>
    public object? BackendData { get; set; }

    public static Material DefaultMaterial { get; } = new("Default", Color.White);

    /// <summary>The material that draws: the instance if one was made, else the shared one, else the default.</summary>
    public Material EffectiveMaterial => _shared ?? DefaultMaterial;

    public static MeshRenderer Create(string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    protected internal override void OnEnable() => SceneObject.World.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => SceneObject.World.GetSystem<RenderRegistry>().Remove(this);
}
