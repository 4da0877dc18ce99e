/*
 * Exercises the rules Mesh keeps as its arrays are assigned, recalculated and cleared, plus the
 * way Bounds grows under a rotation. Quad supplies a fresh four-vertex mesh to the tests that need
 * valid triangles, so each can change its mesh without affecting another. Vector results go
 * through MeshChecks.AssertNear, which tolerates rounding, while counts and versions are compared
 * exactly.
 */
using System.Numerics;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Engine.Tests.Rendering;

public sealed class MeshTests
{
    private static Mesh Quad()
    {
        var m = new Mesh("quad");
        // Corners run clockwise seen from -Z: for the first triangle cross((0,1,0), (1,1,0)) is
        // (0,0,-1), so the front faces -Z.
        m.vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
        m.triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    [Fact]
    public void Every_change_bumps_the_version()
    {
        var m = Quad();
        // v follows the expected version, and each ++v demands a step of exactly one per
        // operation.
        var v = m.Version;

        m.normals = new Vector3[4];
        Assert.Equal(++v, m.Version);
        m.uv = new Vector2[4];
        Assert.Equal(++v, m.Version);
        m.colors = new Color[4];
        Assert.Equal(++v, m.Version);
        m.RecalculateNormals();
        Assert.Equal(++v, m.Version);
        // Writing an element does not go through the property's setter, so MarkChanged has to
        // announce it.
        m.vertices[0] = new Vector3(-1, 0, 0);
        m.MarkChanged();
        Assert.Equal(++v, m.Version);
        m.Clear();
        Assert.Equal(++v, m.Version);
    }

    [Fact]
    public void Normals_are_recalculated_towards_the_clockwise_side()
    {
        var m = Quad();

        m.RecalculateNormals();

        Assert.All(m.normals, n => MeshChecks.AssertNear(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Shared_vertices_get_area_weighted_smooth_normals()
    {
        var m = new Mesh();
        // Two triangles meeting at a right angle along the edge (0,0,0)-(0,1,0), one twice the other's area.
        m.SetData(
            [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(0, 0, -2)],
            [0, 1, 2, 3, 0, 1]);

        m.RecalculateNormals();

        var a = -Vector3.UnitZ;   // the first triangle faces -Z, area 0.5
        var b = -Vector3.UnitX;   // the second faces -X, area 1
        // The weights are the cross product lengths, twice the areas: 0.5 gives 1 and 1 gives 2.
        // Vertex 0 is shared, so its normal is (-2,0,-1) normalized, about (-0.894, 0, -0.447);
        // vertices 2 and 3 belong to one triangle each and keep its plain normal.
        MeshChecks.AssertNear(Vector3.Normalize(a * 1f + b * 2f), m.normals[0]);
        MeshChecks.AssertNear(a, m.normals[2]);
        MeshChecks.AssertNear(b, m.normals[3]);
    }

    [Fact]
    public void Assigning_vertices_updates_the_bounds()
    {
        var m = new Mesh { vertices = [new(-1, 2, 3), new(4, -5, 6)] };

        MeshChecks.AssertNear(new Vector3(-1, -5, 3), m.bounds.min);
        MeshChecks.AssertNear(new Vector3(4, 2, 6), m.bounds.max);
    }

    [Fact]
    public void Triangles_must_be_whole_and_use_existing_vertices()
    {
        var m = Quad();

        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1]);
        // With four vertices the highest valid index is 3, so 4 is the first one out of range.
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1, 4]);
        Assert.Throws<ArgumentException>(() => m.triangles = [0, -1, 2]);
        // The rejected assignments left the quad's six indices in place.
        Assert.Equal(6, m.triangles.Length);
    }

    [Fact]
    public void Attributes_must_match_the_vertex_count()
    {
        var m = Quad();

        Assert.Throws<ArgumentException>(() => m.normals = new Vector3[3]);
        Assert.Throws<ArgumentException>(() => m.uv = new Vector2[5]);
        Assert.Throws<ArgumentException>(() => m.colors = new Color[1]);
        m.normals = [];
        Assert.Empty(m.normals);
    }

    [Fact]
    public void Vertices_cannot_shrink_under_the_triangles()
    {
        var m = Quad();

        // The quad's triangles still refer to index 3, which two vertices could not satisfy.
        var e = Assert.Throws<InvalidOperationException>(() => m.vertices = [Vector3.Zero, Vector3.One]);
        Assert.Contains("quad", e.Message);
        Assert.Equal(4, m.vertexCount);
    }

    [Fact]
    public void New_vertices_of_another_count_drop_stale_attributes()
    {
        var m = Quad();
        m.uv = new Vector2[4];
        m.colors = new Color[4];

        // Growing to five keeps every triangle index valid, so this is accepted, but four-element
        // attributes no longer fit.
        m.vertices = [.. m.vertices, new Vector3(2, 2, 2)];

        Assert.Empty(m.uv);
        Assert.Null(m.colors);
        Assert.Equal(5, m.vertexCount);
    }

    [Fact]
    public void Triangles_of_all_sub_meshes_read_as_one_list()
    {
        var m = Quad();
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([0, 2, 3], 1);

        Assert.Equal(2, m.subMeshCount);
        Assert.Equal([0, 1, 2, 0, 2, 3], m.triangles);
        Assert.Equal(6, m.indexCount);

        // Assigning the whole list collapses the sub-meshes into one.
        m.triangles = [0, 2, 3];
        Assert.Equal(1, m.subMeshCount);
    }

    [Fact]
    public void Only_meshes_with_triangles_are_drawable()
    {
        Assert.False(new Mesh().IsDrawable);
        Assert.False(new Mesh { vertices = [Vector3.Zero] }.IsDrawable);
        Assert.True(Quad().IsDrawable);
    }

    [Fact]
    public void Transformed_bounds_enclose_the_rotated_box()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));

        var turned = b.Transformed(Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(10, 0, 0));

        MeshChecks.AssertNear(new Vector3(10, 0, 0), turned.center);
        // A square of side 2 turned by 45 degrees is as wide as its diagonal, 2.828. It reaches
        // 1.414 either side of x = 10, so 11.4 is inside and 11.5 outside.
        Assert.Equal(2f * MathF.Sqrt(2f), turned.size.X, 4);
        Assert.Equal(2f, turned.size.Y, 4);
        Assert.True(turned.Contains(new Vector3(10 + 1.4f, 0, 0)));
        Assert.False(turned.Contains(new Vector3(10 + 1.5f, 0, 0)));
    }
}
