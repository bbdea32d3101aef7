/*
 * Checks how MeshCache.Corners merges equal vertices for indexed drawing. It returns one index per
 * source vertex and fills the passed list with the source vertex that stands for each distinct
 * corner, or returns null when 16-bit indices cannot reach them all.
 */
using System.Numerics;
using Hexisle.Platform.Raylib.Rendering;
using Hexisle.Platform.Rendering;

namespace Hexisle.Smoke.Tests;

public sealed class MeshCacheTests
{
    [Fact]
    public void Corners_alike_in_place_normal_and_colour_are_uploaded_once_and_the_index_lists_every_triangle_as_it_was()
    {
        // A 2 by 2 grid of cells shares its 9 grid points; a red quad beside it on the same corner keeps its own.
        var mesh = new MeshBuilder()
            .Append(Shapes.Plane(2f, 2f, Color.White, 1f))
            .AddQuad(new(1, 0, -1), new(1, 0, 1), new(3, 0, 1), new(3, 0, -1), Color.Red)
            .ToMesh();
        var first = new List<int>();
        var corners = MeshCache.Corners(mesh, first);

        Assert.NotNull(corners);
        Assert.Equal(9 + 4, first.Count);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // Two hops, from source vertex to distinct corner and back to the vertex kept for it,
            // which may be another vertex but must carry equal data.
            int k = first[corners[i]];
            Assert.Equal(mesh.Positions[i], mesh.Positions[k]);
            Assert.Equal(mesh.Normals[i], mesh.Normals[k]);
            Assert.Equal(mesh.Colors[i], mesh.Colors[k]);
        }
    }

    [Fact]
    public void A_mesh_with_more_distinct_corners_than_16_bit_indices_reach_is_left_as_listed()
    {
        var b = new MeshBuilder();
        // No two triangles share a point, so this makes 66,000 distinct corners, above the 65,536
        // that 16 bits can number.
        for (int i = 0; i < 22000; i++) b.AddTriangle(new(i, 0, 0), new(i, 0, 1), new(i + 0.5f, 0, 0), Color.White);
        Assert.Null(MeshCache.Corners(b.ToMesh(), new List<int>()));
    }
}
