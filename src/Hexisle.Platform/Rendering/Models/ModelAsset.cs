using System.Numerics;
using Hexisle.Platform.Authoring;

namespace Hexisle.Platform.Rendering;

/// <summary>The primitive a model part is made of. Level data writes the names in camel case ("hexPrism").</summary>
public enum ModelShape
{
    /// <summary>Pointy-topped hex prism standing on y = 0: radius (centre to corner), height, bevel, top colour.</summary>
    HexPrism,
    /// <summary>Prism of any number of sides standing on y = 0: segments, radius, height, bevel, top colour.</summary>
    Prism,
    /// <summary>Round prism standing on y = 0; with a top radius it tapers (a frustum).</summary>
    Cylinder,
    /// <summary>Cone standing on y = 0; with a top radius it is cut off flat.</summary>
    Cone,
    /// <summary>Box of a size, centred on the origin.</summary>
    Box,
    /// <summary>Icosphere centred on the origin; detail 0 to 3.</summary>
    Sphere,
    /// <summary>Upright capsule of a total height, centred on the origin.</summary>
    Capsule,
    /// <summary>Flat quad on y = 0 facing up, size x by z.</summary>
    Plane,
    /// <summary>Flat frame of segments sides standing on y = 0 (6: a hex ring): radius, thickness, height.</summary>
    Ring,
}

/// <summary>
/// One primitive of a model, placed in the model's own space. Which fields count depends on the shape:
/// radius and height for the round ones and hex prisms (a hex prism's radius is centre to corner), size for
/// boxes and planes, cell size for the grid a plane is split into (0: one quad), segments for the sides of
/// prisms, cylinders, cones, capsules and rings, detail for the subdivision of spheres and the cap rings of
/// capsules, top radius to taper cylinders and cut cones, thickness for rings. A top colour paints the faces
/// that look up.
/// </summary>
public sealed class ModelPart
{
    internal ModelShape _shape = ModelShape.Box;
    [AllowedRange(0, 1000)] internal float _radius = 0.5f;
    [AllowedRange(0, 1000)] internal float? _topRadius;
    [AllowedRange(0, 1000)] internal float _height = 1f;
    [AllowedRange(0, 1000)] internal float _thickness = 0.2f;
    [AllowedRange(0, 1000)] internal Vector3 _size = Vector3.One;
    [AllowedRange(0, 1000)] internal float _cellSize;
    [AllowedRange(3, 256)] internal int _segments = 8;
    [AllowedRange(0, 5)] internal int? _detail;
    internal float _bevel;
    internal Color _color = Color.White;
    internal Color? _topColor;
    internal float _jitter;
    internal int _seed;
    internal Vector3 _position;
    internal Vector3 _rotation;
    internal Vector3 _scale = Vector3.One;
}

/// <summary>
/// A low-poly model described by level data: a list of primitives, each with its size, colour and pose.
/// The parts are joined into one vertex-coloured <see cref="Mesh"/> the first time it is asked for, and that mesh
/// is kept, so every renderer of the model shares it (and draws in one batch).
/// </summary>
public sealed class ModelAsset : Asset
{
    internal ModelPart[] _parts = [];
    private Mesh? _mesh;

    public ModelAsset() { }

    internal ModelAsset(string id, params ModelPart[] parts)
    {
        AssetId = id;
        _parts = parts ?? [];
    }

    public IReadOnlyList<ModelPart> Parts => _parts;

    /// <summary>Whether the mesh has been built yet.</summary>
    public bool IsBuilt => Volatile.Read(ref _mesh) != null;

    /// <summary>
    /// The joined mesh, built on first use. It may be built ahead on a worker thread (<see cref="BuildAhead"/>):
    /// whichever build finishes first is the one every renderer shares.
    /// </summary>
    public Mesh Mesh
    {
        get
        {
            var mesh = Volatile.Read(ref _mesh);
            if (mesh != null) return mesh;
            var built = Build();
            return Interlocked.CompareExchange(ref _mesh, built, null) ?? built;
        }
    }

    /// <summary>
    /// Builds the meshes of the given models on the thread pool, so the scene that shows them finds them made;
    /// a model that fails to build is left for its first real use to report.
    /// </summary>
    public static Task BuildAhead(IEnumerable<ModelAsset> models)
    {
        ArgumentNullException.ThrowIfNull(models);
        var list = models.Where(m => !m.IsBuilt).ToArray();
        return Task.Run(() =>
        {
            foreach (var m in list)
            {
                try { _ = m.Mesh; }
                catch (InvalidOperationException) { }
            }
        });
    }

    /// <summary>Drops the built mesh after the parts were changed, so the next use builds it again.</summary>
    public void Rebuild() => _mesh = null;

    private Mesh Build()
    {
        var parts = new MeshPart[_parts.Length];
        for (int i = 0; i < _parts.Length; i++)
        {
            var p = _parts[i] ?? throw new InvalidOperationException($"Model '{AssetId}': part {i} is missing.");
            Mesh m;
            try { m = ModelShapes.Build(p); }
            catch (ArgumentException e)
            {
                throw new InvalidOperationException($"Model '{AssetId}': part {i} ({ModelShapes.NameOf(p._shape)}): {e.Message}", e);
            }
            parts[i] = new MeshPart(m, MeshPart.Pose(p._position, p._rotation, p._scale), Color.White);
        }
        return Shapes.Combine(AssetId.Length > 0 ? AssetId : "Model", parts);
    }
}

/// <summary>
/// A material described by level data. Its <see cref="Material"/> is made once and shared by every renderer
/// that names the asset, so they batch together; a renderer that changes its own copy goes through
/// <see cref="MeshRenderer.Material"/>.
/// </summary>
public sealed class MaterialAsset : Asset
{
    internal Color _color = Color.White;
    internal float _alpha = 1f;
    internal bool _transparent;
    internal bool _unlit;
    private Material? _material;

    public Color Color => _color;
    public bool Unlit => _unlit;

    /// <summary>Transparent when asked for, or when the colour is not fully opaque.</summary>
    public bool Transparent => _transparent || EffectiveAlpha < 1f;

    private float EffectiveAlpha => Maths.Clamp01(_color.A * _alpha);

    public Material Material => _material ??= new Material(AssetId.Length > 0 ? AssetId : "Material", _color with { A = EffectiveAlpha }, Transparent) { Unlit = _unlit };
}
