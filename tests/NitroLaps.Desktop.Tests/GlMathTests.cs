/*
 * Pushes points by hand through the model, view and projection matrices that GlMath builds and
 * checks where they land on screen. CameraAt sets up a camera, Ndc chains the three matrices and
 * divides by W, and SignedArea turns three projected corners into a winding direction. Positions
 * are compared with the camera's own viewport answers, windings by the sign of the area alone.
 */
using System.Numerics;
using NitroLaps.Desktop.Graphics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Desktop.Tests;

/// <summary>The mirror into OpenGL's axes: what the engine sees on the left must be drawn on the left, fronts as fronts.</summary>
public sealed class GlMathTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, and this initialiser runs before the test
    /// body, so the host is up before CameraAt creates an object.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The position is set before LookAt because the viewing direction is worked out from it; the
    /// two points must differ.
    /// </summary>
    private static Camera CameraAt(Vector3 position, Vector3 lookAt, bool orthographic = false)
    {
        var go = new GameObject("camera");
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        return cam;
    }

    /// <summary>Normalised device coordinates of an engine-space point, through the matrices handed to raylib.</summary>
    private static Vector3 Ndc(Camera cam, Vector3 local, Matrix4x4 localToWorld)
    {
        // Then applies its left argument first: model, view, projection. Passing the camera's own
        // aspect keeps X comparable with WorldToViewportPoint.
        var mvp = GlMath.Then(GlMath.Then(GlMath.Model(localToWorld), GlMath.View(cam)), GlMath.Projection(cam, cam.aspect));
        // raylib layout is column vectors: clip = M · v, i.e. v · transpose(M) in System.Numerics terms.
        var clip = Vector4.Transform(new Vector4(local, 1f), Matrix4x4.Transpose(mvp));
        // Dividing by a negative W would flip the point and still give believable coordinates, so
        // such a point fails here instead.
        Assert.True(clip.W > 0f, "The point is behind the camera.");
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    /// <summary>
    /// Twice the triangle's area, positive when a, b, c run anticlockwise with Y up: (0,0), (1,0),
    /// (0,1) gives 1 * 1 - 0 * 0 = 1.
    /// </summary>
    private static float SignedArea(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Points_land_where_the_engine_camera_says(bool orthographic)
    {
        var cam = CameraAt(new Vector3(2, 3, -8), new Vector3(0, 0, 5), orthographic);
        // The first point is the look-at target and lands in the centre; the rest lie off the axis
        // at other depths, so a flipped or swapped axis shows.
        Vector3[] points = [new(0, 0, 5), new(3, 1, 6), new(-2, -1, 3), new(1, 2, 20)];

        foreach (var p in points)
        {
            var ndc = Ndc(cam, p, Matrix4x4.Identity);
            var viewport = cam.WorldToViewportPoint(p);
            // Viewport coordinates run from 0 to 1 and device coordinates from -1 to 1, so 0.5
            // maps to 0 and 1 to 1.
            Assert.Equal(viewport.X * 2f - 1f, ndc.X, 3);
            Assert.Equal(viewport.Y * 2f - 1f, ndc.Y, 3);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
    }

    [Fact]
    public void Depth_grows_with_distance_from_near_to_far()
    {
        var cam = CameraAt(Vector3.Zero, Vector3.UnitZ);
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 100f;

        Assert.Equal(-1f, Ndc(cam, new Vector3(0, 0, 0.5f), Matrix4x4.Identity).Z, 3);
        Assert.Equal(1f, Ndc(cam, new Vector3(0, 0, 100f), Matrix4x4.Identity).Z, 3);
        // Perspective depth is not linear, so only the order is checked: 10 gives about 0.910 and
        // 20 about 0.960.
        Assert.True(Ndc(cam, new Vector3(0, 0, 10f), Matrix4x4.Identity).Z < Ndc(cam, new Vector3(0, 0, 20f), Matrix4x4.Identity).Z);
    }

    [Fact]
    public void Engine_fronts_become_anticlockwise_once_two_corners_are_swapped()
    {
        // A quad facing the camera, and one facing away; uploads swap the second and third corner.
        var cam = CameraAt(new Vector3(0, 0, -10), Vector3.Zero);
        var facing = new MeshBuilder().AddQuad(new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0)).ToMesh();
        var away = new MeshBuilder().AddQuad(new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0), new Vector3(-1, -1, 0)).ToMesh();

        foreach (var (mesh, front) in new[] { (facing, true), (away, false) })
        {
            var v = mesh.vertices;
            var t = mesh.triangles;
            for (var i = 0; i < t.Length; i += 3)
            {
                // Index i + 2 goes before i + 1 to copy the upload's swap. Clockwise corners
                // (-1,-1), (-1,1), (1,1) are then measured as (-1,-1), (1,1), (-1,1), which gives
                // 2 * 2 - 0 * 2 = 4, a positive area.
                var area = SignedArea(Ndc(cam, v[t[i]], Matrix4x4.Identity), Ndc(cam, v[t[i + 2]], Matrix4x4.Identity), Ndc(cam, v[t[i + 1]], Matrix4x4.Identity));
                Assert.True(front ? area > 0 : area < 0, $"Triangle {i / 3}: area {area}.");
            }
        }
    }

    [Fact]
    public void A_mirrored_placement_turns_fronts_around_which_culling_must_undo()
    {
        var cam = CameraAt(new Vector3(0, 0, -10), Vector3.Zero);
        var quad = new MeshBuilder().AddQuad(new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0)).ToMesh();
        var mirror = Matrix4x4.CreateScale(-1, 1, 1);

        var v = quad.vertices;
        var t = quad.triangles;
        // The same swap as for an unmirrored quad, but negating X reverses the winding, so the
        // area of a front comes out negative.
        var area = SignedArea(Ndc(cam, v[t[0]], mirror), Ndc(cam, v[t[2]], mirror), Ndc(cam, v[t[1]], mirror));

        Assert.True(area < 0);
        // The determinant is -1 * 1 * 1 = -1; its sign tells a mirrored placement from a plain one
        // without projecting anything.
        Assert.True(mirror.GetDeterminant() < 0);
    }

    [Fact]
    public void Engine_right_is_screen_right()
    {
        var cam = CameraAt(new Vector3(0, 5, -10), new Vector3(0, 0, 10));

        // The 0.1 margin also rejects a point that collapses towards the middle of the screen.
        Assert.True(Ndc(cam, new Vector3(5, 0, 10), Matrix4x4.Identity).X > 0.1f);
        Assert.True(Ndc(cam, new Vector3(-5, 0, 10), Matrix4x4.Identity).X < -0.1f);
    }

    [Fact]
    public void Directions_and_positions_mirror_the_same_way()
    {
        Assert.Equal(new Vector3(1, 2, -3), GlMath.ToGl(new Vector3(1, 2, 3)));
        var m = Matrix4x4.CreateTranslation(1, 2, 3);
        // The local origin is its own mirror image, so the result shows only how Model carries the
        // translation, which must match ToGl.
        var gl = Vector4.Transform(new Vector4(0, 0, 0, 1), Matrix4x4.Transpose(GlMath.Model(m)));
        Assert.Equal(new Vector4(1, 2, -3, 1), gl);
    }
}
