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

    // Our meshes list every triangle's own corners. Corners alike in place, normal and colour (a quad's two
    // triangles share two, a fan's share the hub) are uploaded once and drawn through an index, so the driver
    // transforms each once: a software renderer spends much of its frame on vertices.
    private static RlMesh Upload(Mesh mesh)
    {
        var first = new List<int>(mesh.VertexCount);
        var corners = Corners(mesh, first);
        if (corners == null) return UploadListed(mesh);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var src = mesh.Colors;
        var m = new RlMesh(first.Count, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocTexCoords();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        var c = m.ColorsAs<Raylib_cs.Color>();
        for (int k = 0; k < first.Count; k++)
        {
            int i = first[k];
            v[k] = positions[i];
            n[k] = normals[i];
            c[k] = SceneRenderer.ToRl(src[i]);
        }
        corners.CopyTo(m.IndicesAs<ushort>());
        m.TexCoordsAs<Vector2>().Clear();
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Each listed corner's number among the distinct ones, which <paramref name="first"/> receives (where each
    /// is first listed); null when there are more than 16-bit indices reach.
    /// </summary>
    internal static ushort[]? Corners(Mesh mesh, List<int> first)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var corners = new ushort[positions.Length];
        var seen = new Dictionary<(Vector3, Vector3, uint), ushort>(positions.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            var rgba = SceneRenderer.ToRl(colors[i]);
            var key = (positions[i], normals[i], (uint)(rgba.R | rgba.G << 8 | rgba.B << 16 | rgba.A << 24));
            if (!seen.TryGetValue(key, out ushort k))
            {
                if (first.Count > ushort.MaxValue) return null;
                k = (ushort)first.Count;
                seen[key] = k;
                first.Add(i);
            }
            corners[i] = k;
        }
        return corners;
    }

    private static RlMesh UploadListed(Mesh mesh)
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
        for (int i = 0; i < src.Length; i++) colors[i] = SceneRenderer.ToRl(src[i]);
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
