/*
 * Checks generated meshes by their geometry rather than by vertex lists: closed surfaces, outward
 * faces, signed volume, bounds, normals and UVs, mostly through the MeshChecks helpers. Static
 * methods such as Box, Strip and Merge return a finished mesh. A builder instance instead collects
 * shapes, each added under the Transform, Color and SubMesh set at that moment, until ToMesh or
 * WriteTo produces the mesh. Y is up, a path heading +Z has +X on its right, and a triangle faces
 * the side from which its corners run clockwise.
 */
using System.Numerics;
using NitroLaps.Engine.Rendering;
using static NitroLaps.Engine.Tests.Rendering.MeshChecks;

namespace NitroLaps.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    [Fact]
    public void A_box_is_closed_faces_out_and_has_its_size()
    {
        var box = MeshBuilder.Box(new Vector3(2, 3, 4));

        // Six faces with four corners of their own, since each face needs its own normals and UVs.
        // Two triangles a face make 36 indices.
        Assert.Equal(24, box.vertexCount);
        Assert.Equal(36, box.indexCount);
        AssertClosed(box);
        AssertFacesOutward(box, Vector3.Zero);
        // 2 · 3 · 4. The sign matters too: inward winding would make the volume negative.
        Assert.Equal(24f, SignedVolume(box), 3);
        AssertNear(new Vector3(2, 3, 4), box.bounds.size);
        AssertNear(Vector3.Zero, box.bounds.center);
        Assert.All(box.uv, uv => Assert.InRange(uv.X, 0f, 1f));
        // No colour was set, so the mesh carries no colour array.
        Assert.Null(box.colors);
    }

    [Fact]
    public void Box_faces_have_flat_normals_along_the_axes()
    {
        var box = MeshBuilder.Box(Vector3.One);

        var distinct = box.normals.Distinct().ToList();
        Assert.Equal(6, distinct.Count);
        Assert.Contains(Vector3.UnitX, distinct);
        Assert.Contains(-Vector3.UnitZ, distinct);
        // The parts of a unit vector add up to 1 only when it lies along an axis; a slanted one
        // gives more.
        Assert.All(FaceNormals(box), n => Assert.Equal(1f, MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z), 4));
    }

    [Fact]
    public void Box_uv_runs_right_and_up_on_the_front_face()
    {
        // The face towards -Z is the one a camera looking along +Z sees: +X is its right, +Y its up.
        var box = MeshBuilder.Box(new Vector3(2, 2, 2));

        for (var i = 0; i < box.vertexCount; i++)
        {
            // The other faces have UV directions of their own, which this test leaves open.
            if (box.normals[i] != -Vector3.UnitZ)
                continue;
            var p = box.vertices[i];
            Assert.Equal(p.X > 0 ? 1f : 0f, box.uv[i].X);
            Assert.Equal(p.Y > 0 ? 1f : 0f, box.uv[i].Y);
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(16)]
    [InlineData(40)]
    public void A_cylinder_is_closed_and_holds_the_volume_of_its_prism(int segments)
    {
        var mesh = MeshBuilder.Cylinder(0.5f, 2f, segments);

        AssertClosed(mesh);
        AssertFacesOutward(mesh, Vector3.Zero);
        // Base area n/2 · r² · sin(2π/n) with r² = 0.25, times the height 2. Three segments give
        // about 0.65, well below the 1.57 of a true cylinder.
        var prism = segments / 2f * 0.25f * MathF.Sin(MathF.Tau / segments) * 2f;
        Assert.Equal(prism, SignedVolume(mesh), 3);
        AssertNear(new Vector3(0, -1, 0), new Vector3(0, mesh.bounds.min.Y, 0));
        Assert.Equal(1f, mesh.bounds.max.Y, 4);
    }

    [Fact]
    public void Cylinder_sides_are_smooth()
    {
        var mesh = MeshBuilder.Cylinder(1f, 1f, 12);

        // Side normals point straight out from the axis, with no vertical part.
        var side = mesh.normals.Where(n => MathF.Abs(n.Y) < 1e-5f).ToList();
        Assert.NotEmpty(side);
        // At least, not exactly: vertices repeated at a seam may differ by rounding and count as
        // further directions.
        Assert.True(side.Distinct().Count() >= 12);
    }

    [Fact]
    public void A_wheel_turns_about_the_x_axis()
    {
        var tyre = MeshBuilder.Wheel(0.4f, 0.3f, 20);

        AssertClosed(tyre);
        AssertFacesOutward(tyre, Vector3.Zero);
        // The width lies along X, the axle, and the diameter 2 · 0.4 along Y and Z.
        Assert.Equal(0.3f, tyre.bounds.size.X, 4);
        Assert.Equal(0.8f, tyre.bounds.size.Y, 3);
        Assert.Equal(0.8f, tyre.bounds.size.Z, 3);
    }

    [Fact]
    public void Wheel_rims_sit_outside_the_sidewalls_and_face_away()
    {
        var tyreColour = new Color(0.1f, 0.1f, 0.1f);
        var rimColour = new Color(0.8f, 0.8f, 0.8f);
        var wheel = MeshBuilder.Wheel(0.4f, 0.3f, 20, tyreColour, rimColour);

        Assert.NotNull(wheel.colors);
        // Rim vertices are found by colour alone, so the two colours must differ.
        var rim = Enumerable.Range(0, wheel.vertexCount).Where(i => wheel.colors![i] == rimColour).ToList();
        Assert.NotEmpty(rim);
        Assert.All(rim, i =>
        {
            // Half the width is 0.15, so the rims stand slightly proud of the tyre's sides and do
            // not share a plane with them.
            Assert.True(MathF.Abs(wheel.vertices[i].X) > 0.15f);
            // A positive product means the normal points away from the middle, whichever side the
            // rim is on.
            Assert.True(wheel.normals[i].X * wheel.vertices[i].X > 0f);
        });
        Assert.Contains(tyreColour, wheel.colors!);
    }

    [Fact]
    public void A_sphere_is_closed_and_round()
    {
        var sphere = MeshBuilder.Sphere(2f, 24, 12);

        AssertClosed(sphere);
        AssertFacesOutward(sphere, Vector3.Zero);
        Assert.All(sphere.vertices, p => Assert.Equal(2f, p.Length(), 4));
        var exact = 4f / 3f * MathF.PI * 8f;
        // Flat faces between points on the sphere cut inside it, so the volume stays below the
        // exact 33.5 but must reach 93% of it.
        Assert.InRange(SignedVolume(sphere), exact * 0.93f, exact);
        // With the centre at the origin, the smooth normal is the direction of the vertex itself.
        Assert.All(sphere.vertices.Zip(sphere.normals), pn => AssertNear(Vector3.Normalize(pn.First), pn.Second));
    }

    [Fact]
    public void A_plane_faces_up_with_its_cells_and_uv()
    {
        var plane = new MeshBuilder().AddPlane(new Vector3(1, 0, 2), new Vector2(4, 6), 2, 3, new Vector2(2, 3)).ToMesh();

        // Neighbouring cells share vertices: 2 by 3 cells need 3 by 4 of them.
        Assert.Equal(3 * 4, plane.vertexCount);
        Assert.Equal(2 * 3 * 6, plane.indexCount);
        Assert.All(FaceNormals(plane), n => AssertNear(Vector3.UnitY, n));
        Assert.All(plane.normals, n => AssertNear(Vector3.UnitY, n));
        // The centre (1, 0, 2) less half of the 4 by 6 size; the second number of the size runs
        // along Z.
        AssertNear(new Vector3(-1, 0, -1), plane.bounds.min);
        AssertNear(new Vector3(3, 0, 5), plane.bounds.max);
        // The last argument is how often the UV repeats across the whole plane, not per cell.
        Assert.Equal(2f, plane.uv.Max(u => u.X), 5);
        Assert.Equal(3f, plane.uv.Max(u => u.Y), 5);
        // UV grows with x and z (the picture's up is +Z).
        var far = Array.IndexOf(plane.vertices, plane.vertices.MaxBy(p => p.X + p.Z));
        Assert.Equal(new Vector2(2, 3), plane.uv[far]);
    }

    [Fact]
    public void A_strip_along_a_straight_path_is_a_flat_band()
    {
        Vector3[] path = [new(0, 0, 0), new(0, 0, 5), new(0, 0, 10)];

        var strip = MeshBuilder.Strip(path, 4f, uvLength: 5f);

        Assert.All(FaceNormals(strip), n => AssertNear(Vector3.UnitY, n));
        Assert.Equal(-2f, strip.bounds.min.X, 5);
        Assert.Equal(2f, strip.bounds.max.X, 5);
        Assert.Equal(10f, strip.bounds.size.Z, 5);
        for (var i = 0; i < strip.vertexCount; i++)
        {
            // U is 0 on the left edge (-X when heading +Z), V the distance travelled over uvLength.
            Assert.Equal(strip.vertices[i].X < 0 ? 0f : 1f, strip.uv[i].X);
            Assert.Equal(strip.vertices[i].Z / 5f, strip.uv[i].Y, 5);
        }
    }

    [Fact]
    public void A_strip_keeps_its_width_round_a_corner()
    {
        Vector3[] path = [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10)];

        var strip = MeshBuilder.Strip(path, 4f);

        // Heading +Z the right edge is x = 2; heading +X it is z = 8. The corner point lies on both.
        Assert.Contains(strip.vertices, p => Vector3.Distance(p, new Vector3(2, 0, 8)) < 1e-4f);
        // The outer side of the same corner. Both points are about 2.83 from the path's corner,
        // more than the half width of 2, because the joint is mitred to keep the band 4 wide on
        // both legs.
        Assert.Contains(strip.vertices, p => Vector3.Distance(p, new Vector3(-2, 0, 12)) < 1e-4f);
        Assert.All(FaceNormals(strip), n => AssertNear(Vector3.UnitY, n));
    }

    [Fact]
    public void A_closed_strip_joins_its_ends_and_keeps_counting_distance()
    {
        Vector3[] square = [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0)];

        var loop = MeshBuilder.Strip(square, 2f, closed: true, uvLength: 10f);

        // The first pair of vertices is repeated at the end. It has the same position but needs a
        // different V, 4 instead of 0, or the last segment's texture would run backwards.
        Assert.Equal((square.Length + 1) * 2, loop.vertexCount);
        Assert.Equal(square.Length * 6, loop.indexCount);
        AssertNear(loop.vertices[0], loop.vertices[^2]);
        AssertNear(loop.vertices[1], loop.vertices[^1]);
        // Four sides of 10 make 40 travelled, divided by the uvLength of 10.
        Assert.Equal(4f, loop.uv[^1].Y, 4);
        Assert.All(FaceNormals(loop), n => AssertNear(Vector3.UnitY, n));
    }

    [Fact]
    public void A_path_given_with_its_start_repeated_makes_the_same_loop()
    {
        Vector3[] square = [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0)];
        // The repeated start would be a closing segment of no length, so it has to be dropped for
        // the two meshes to match exactly.
        Vector3[] repeated = [.. square, square[0]];

        var a = MeshBuilder.Strip(square, 2f, closed: true);
        var b = MeshBuilder.Strip(repeated, 2f, closed: true);

        Assert.Equal(a.vertices, b.vertices);
        Assert.Equal(a.triangles, b.triangles);
    }

    [Fact]
    public void Banked_strips_face_their_up_vectors()
    {
        // At right angles to the path's +Z heading, so the band can face exactly this way: a bank
        // of 45 degrees.
        var up = Vector3.Normalize(new Vector3(1, 1, 0));
        Vector3[] path = [new(0, 0, 0), new(0, 0, 10)];

        var strip = new MeshBuilder().AddStrip(path, 4f, ups: [up, up]).ToMesh();

        Assert.All(FaceNormals(strip), n => AssertNear(up, n));
    }

    /// <summary>
    /// Profile points are offsets from the path, to the right and up. Their order decides which
    /// side the surface faces, so reversing a profile turns it over.
    /// </summary>
    [Fact]
    public void Sweep_edges_face_as_documented()
    {
        Vector3[] path = [new(0, 0, 0), new(0, 0, 10)];

        // Bottom-to-top on the right of the path: a wall facing left, back towards the road.
        var wall = new MeshBuilder().AddSweep(path, [new(3, 0), new(3, 1)]).ToMesh();
        Assert.All(FaceNormals(wall), n => AssertNear(-Vector3.UnitX, n));

        // Top-to-bottom faces right.
        var outer = new MeshBuilder().AddSweep(path, [new(3, 1), new(3, 0)]).ToMesh();
        Assert.All(FaceNormals(outer), n => AssertNear(Vector3.UnitX, n));
    }

    [Fact]
    public void A_kerb_profile_gives_flat_faces_and_spans_its_profile_in_u()
    {
        Vector3[] path = [new(0, 0, 0), new(0, 0, 10)];

        // Four profile points make three faces: up the side nearest the path, across the top and
        // down the far side.
        var kerb = new MeshBuilder().AddSweep(path, [new(4, 0), new(4, 0.3f), new(4.6f, 0.3f), new(4.6f, 0)]).ToMesh();

        // Rounding clears tiny float differences that would otherwise make Distinct count one
        // direction several times.
        var normals = FaceNormals(kerb).Select(n => new Vector3(MathF.Round(n.X), MathF.Round(n.Y), MathF.Round(n.Z))).Distinct().ToList();
        Assert.Equal(3, normals.Count);
        Assert.Contains(-Vector3.UnitX, normals);
        Assert.Contains(Vector3.UnitY, normals);
        Assert.Contains(Vector3.UnitX, normals);
        // U runs from 0 to 1 over the profile as a whole, not over each face.
        Assert.Equal(0f, kerb.uv.Min(u => u.X));
        Assert.Equal(1f, kerb.uv.Max(u => u.X), 5);
    }

    /// <summary>
    /// Covers a single point, two points in the same place, and a loop of two points, which
    /// encloses nothing. Each is passed over without an exception, and the shared builder stays
    /// empty.
    /// </summary>
    [Fact]
    public void Too_short_paths_add_nothing()
    {
        var b = new MeshBuilder();

        b.AddStrip([new Vector3(1, 2, 3)], 4f);
        b.AddStrip([new Vector3(1, 2, 3), new Vector3(1, 2, 3)], 4f);
        b.AddStrip([new Vector3(0, 0, 0), new Vector3(0, 0, 1)], 4f, closed: true);

        Assert.Equal(0, b.VertexCount);
    }

    [Fact]
    public void Merging_places_and_colours_each_part()
    {
        var red = new Color(1, 0, 0);
        var box = MeshBuilder.Box(Vector3.One);

        // Row-vector matrices apply from left to right: the second box is doubled first and then
        // moved, so it spans x = 2 to 4. The other order would double the move as well.
        var merged = MeshBuilder.Merge("pair",
            new MeshPart(box, Matrix4x4.CreateTranslation(-2, 0, 0), red),
            new MeshPart(box, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(3, 0, 0)));

        Assert.Equal(48, merged.vertexCount);
        AssertNear(new Vector3(-2.5f, -1, -1), merged.bounds.min);
        AssertNear(new Vector3(4, 1, 1), merged.bounds.max);
        Assert.Equal(1f + 8f, SignedVolume(merged), 3);
        Assert.NotNull(merged.colors);
        // Parts are added in the order given, so the first box owns vertices 0 to 23.
        Assert.All(Enumerable.Range(0, 24), i => Assert.Equal(red, merged.colors![i]));
        // Once one part has a colour each vertex needs one, and a part without gets white.
        Assert.All(Enumerable.Range(24, 24), i => Assert.Equal(Color.White, merged.colors![i]));
    }

    [Fact]
    public void A_mirroring_transform_keeps_faces_outward()
    {
        var box = MeshBuilder.Box(new Vector3(1, 2, 3));

        // Negating one axis reverses the winding, so the corner order has to be swapped back or
        // the box would be inside out.
        var mirrored = MeshBuilder.Merge("mirrored", new MeshPart(box, Matrix4x4.CreateScale(-1, 1, 1)));

        AssertClosed(mirrored);
        AssertFacesOutward(mirrored, Vector3.Zero);
        Assert.Equal(6f, SignedVolume(mirrored), 3);
    }

    [Fact]
    public void Rotated_parts_get_rotated_normals()
    {
        // The transform is set before the plane is added, as it is applied to shapes when they go
        // in.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateRotationY(MathF.PI / 2) };

        var mesh = b.AddPlane(Vector3.Zero, Vector2.One).ToMesh();
        var tilted = new MeshBuilder { Transform = Matrix4x4.CreateRotationX(MathF.PI / 2) }.AddPlane(Vector3.Zero, Vector2.One).ToMesh();

        // A turn about Y leaves an upward normal as it is; the tilt about X takes it to +Z.
        Assert.All(mesh.normals, n => AssertNear(Vector3.UnitY, n));
        Assert.All(tilted.normals, n => AssertNear(Vector3.Transform(Vector3.UnitY, Matrix4x4.CreateRotationX(MathF.PI / 2)), n));
        // Normals worked out from the triangles must agree with the stored ones.
        Assert.All(FaceNormals(tilted), n => AssertNear(tilted.normals[0], n));
    }

    [Fact]
    public void Non_uniform_scale_keeps_normals_perpendicular_to_the_surface()
    {
        // Normals cannot simply go through the same matrix. One along (1, 1) would become (1, 4),
        // while the stretched surface's true normal is along (1, 0.25); the two have a dot product
        // of only about 0.47, below the 0.5 asked for.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateScale(1, 4, 1) };

        var sphere = b.AddSphere(Vector3.Zero, 1f, 16, 8).ToMesh();

        var faces = FaceNormals(sphere).ToList();
        var t = sphere.triangles;
        for (var i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Dot(faces[i / 3], sphere.normals[t[i]]) > 0.5f);
    }

    [Fact]
    public void Sub_meshes_keep_their_triangles_apart()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        // Index 1 is skipped on purpose, so the mesh must still report three sub-meshes with an
        // empty one between.
        b.SubMesh = 2;
        b.AddBox(new Vector3(3, 0, 0), Vector3.One);

        var mesh = b.ToMesh();

        Assert.Equal(3, mesh.subMeshCount);
        Assert.Equal(36, mesh.GetTriangles(0).Length);
        Assert.Empty(mesh.GetTriangles(1));
        Assert.Equal(36, mesh.GetTriangles(2).Length);
        // Sub-meshes share one vertex list, so the second box's indices start after the first
        // box's 24 vertices.
        Assert.All(mesh.GetTriangles(2), i => Assert.True(i >= 24));
        Assert.Equal(72, mesh.triangles.Length);
    }

    [Fact]
    public void Adding_a_mesh_carries_its_sub_meshes_after_the_current_one()
    {
        var two = new MeshBuilder();
        two.AddBox(Vector3.Zero, Vector3.One);
        two.SubMesh = 1;
        two.AddSphere(Vector3.Zero, 1f, 8, 4);
        var source = two.ToMesh();

        // The source's sub-meshes are shifted by the builder's current index: 0 becomes 1 and 1
        // becomes 2.
        var b = new MeshBuilder { SubMesh = 1 };
        b.AddMesh(source);
        var mesh = b.ToMesh();

        Assert.Equal(3, mesh.subMeshCount);
        Assert.Empty(mesh.GetTriangles(0));
        Assert.Equal(source.GetTriangles(0).Length, mesh.GetTriangles(1).Length);
        Assert.Equal(source.GetTriangles(1).Length, mesh.GetTriangles(2).Length);
        // Adding the mesh leaves the builder's own index where the caller had it.
        Assert.Equal(1, b.SubMesh);
    }

    [Fact]
    public void A_mesh_without_normals_gets_computed_ones_when_added()
    {
        var bare = new Mesh();
        // Only positions and indices are given. The corners run clockwise seen from -Z, so the
        // computed normals must point that way.
        bare.SetData([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)], [0, 1, 2]);

        var mesh = new MeshBuilder().AddMesh(bare).ToMesh();

        Assert.All(mesh.normals, n => AssertNear(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Quads_from_positions_face_the_viewer_they_are_clockwise_for()
    {
        var b = new MeshBuilder();
        // Seen from -Z (a camera looking along +Z): bottom-left, top-left, top-right, bottom-right.
        b.AddQuad(new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0));

        var mesh = b.ToMesh();

        // The winding and the stored normals are checked separately, as either could be wrong
        // alone.
        Assert.All(FaceNormals(mesh), n => AssertNear(-Vector3.UnitZ, n));
        Assert.All(mesh.normals, n => AssertNear(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Writing_into_an_existing_mesh_replaces_it_in_one_change()
    {
        var mesh = MeshBuilder.Box(Vector3.One);
        var before = mesh.Version;

        new MeshBuilder().AddSphere(Vector3.Zero, 1f, 8, 4).WriteTo(mesh);

        // One step, although vertices, normals and triangles are all replaced, so whoever watches
        // Version sees a single change.
        Assert.Equal(before + 1, mesh.Version);
        // The old box's corners are about 0.87 from the centre, so a leftover vertex would fail
        // here.
        Assert.All(mesh.vertices, p => Assert.Equal(1f, p.Length(), 4));
    }

    [Fact]
    public void Clearing_a_builder_starts_over()
    {
        // Colour, transform and sub-mesh all differ from a new builder's, so each assertion below
        // shows one of them put back.
        var b = new MeshBuilder { Color = Color.Red, Transform = Matrix4x4.CreateTranslation(5, 0, 0), SubMesh = 1 };
        b.AddBox(Vector3.Zero, Vector3.One);

        // Resets the settings as well as the geometry. A kept transform would centre the box at x
        // = 5, and a kept sub-mesh would give two.
        b.Clear();
        var mesh = b.AddBox(Vector3.Zero, Vector3.One).ToMesh();

        Assert.Equal(24, mesh.vertexCount);
        Assert.Equal(1, mesh.subMeshCount);
        Assert.Null(mesh.colors);
        AssertNear(Vector3.Zero, mesh.bounds.center);
    }
}
