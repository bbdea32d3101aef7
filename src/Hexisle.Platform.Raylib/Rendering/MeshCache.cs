using System.Numerics;
using Hexisle.Platform.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Hexisle.Platform.Raylib.Rendering;

/// <summary>GPU copies of our meshes, uploaded on first draw and kept for the window's life.</summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<Mesh, RlMesh> _uploaded = new(ReferenceEqualityComparer.Instance);

    public int Count => _uploaded.Count;

    public RlMesh Get(Mesh mesh)
    {
        if (_uploaded.TryGetValue(mesh, out var m)) return m;
        m = Upload(mesh);
        _uploaded[mesh] = m;
        return m;
    }

    private static RlMesh Upload(Mesh mesh)
    {
        var m = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocTexCoords();
        mesh.Positions.CopyTo(m.VerticesAs<Vector3>());
        mesh.Normals.CopyTo(m.NormalsAs<Vector3>());
        var colors = m.ColorsAs<Raylib_cs.Color>();
        var src = mesh.Colors;
        for (int i = 0; i < src.Length; i++)
            colors[i] = new Raylib_cs.Color(Color.ToByte(src[i].R), Color.ToByte(src[i].G), Color.ToByte(src[i].B), Color.ToByte(src[i].A));
        m.TexCoordsAs<Vector2>().Clear();
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (var m in _uploaded.Values) Raylib_cs.Raylib.UnloadMesh(m);
        _uploaded.Clear();
    }
}
