/*
 * Checks what RenderFrame gathers from an engine: drawable items, cameras, lights, map marks and
 * the scene's render settings. A test builds objects with Drawn, Cam or directly, calls Collect to
 * take a snapshot, then reads the frame's lists or asks CollectFor to narrow the items to one
 * camera. Changes to objects show up in those lists after another Collect. xUnit creates a new
 * instance per test, so the host and frame start fresh each time and Dispose ends the host; the
 * Cube mesh alone is shared.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Engine.Tests.Rendering;

public sealed class RenderFrameTests : IDisposable
{
    /// <summary>
    /// One unit on each side and centred on the origin, so it reaches 0.5 from its object's
    /// position; the expected radii and areas below rest on that. It is shared by the tests, so
    /// don't modify it in one.
    /// </summary>
    private static readonly Mesh Cube = MeshBuilder.Box(Vector3.One);

    private readonly HeadlessHost _host = new();
    private readonly RenderFrame _frame = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The position is local and set after parenting, so it is relative to the parent when there is
    /// one. A null mesh means Cube, which is why a test wanting no mesh must clear the filter
    /// afterwards.
    /// </summary>
    private static MeshRenderer Drawn(string name, Vector3 position, Transform? parent = null, Mesh? mesh = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
            go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.localPosition = position;
        go.AddComponent<MeshFilter>().mesh = mesh ?? Cube;
        return go.AddComponent<MeshRenderer>();
    }

    private static Camera Cam(string name, Vector3 position, float depth = 0f, string? tag = null)
    {
        var go = new GameObject(name);
        if (tag is not null)
            go.tag = tag;
        go.transform.position = position;
        var cam = go.AddComponent<Camera>();
        cam.depth = depth;
        return cam;
    }

    /// <summary>
    /// Collects anew on each call, so a test can change the scene and call it again; names come in
    /// the frame's item order.
    /// </summary>
    private List<string> Names()
    {
        _frame.Collect(_host.Engine);
        return _frame.Items.Select(i => i.Renderer.gameObject.name).ToList();
    }

    [Fact]
    public void Visible_renderers_are_collected_with_their_world_placement()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(5, 0, 0);
        parent.transform.rotation = EulerMath.FromEuler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = Drawn("child", new Vector3(0, 1, 3), parent.transform);

        _frame.Collect(_host.Engine);

        var item = Assert.Single(_frame.Items);
        Assert.Same(child, item.Renderer);
        Assert.Same(Cube, item.Mesh);
        var expected = child.transform.LocalToWorld;
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], item.LocalToWorld[r, c], 4);
        }
        MeshChecks.AssertNear(child.transform.position, item.Center);
        // The bounding sphere's radius is half the unit cube's diagonal, 0.866, times the parent's
        // scale of 2, giving about 1.732.
        Assert.Equal(MathF.Sqrt(3f) * 0.5f * 2f, item.Radius, 4);
        Assert.False(item.Mirrored);
    }

    [Fact]
    public void Inactive_objects_and_disabled_renderers_are_not_drawn()
    {
        var parent = new GameObject("parent");
        Drawn("under-parent", Vector3.Zero, parent.transform);
        var off = Drawn("disabled", Vector3.Zero);
        off.enabled = false;
        var hidden = Drawn("inactive", Vector3.Zero);
        hidden.gameObject.SetActive(false);
        Drawn("shown", Vector3.Zero);

        // The child stays active itself, yet its inactive parent is enough to leave it out.
        parent.SetActive(false);
        Assert.Equal(["shown"], Names());

        parent.SetActive(true);
        Assert.Equal(["under-parent", "shown"], Names());
        Assert.False(off.isVisible);
        Assert.False(hidden.isVisible);
    }

    [Fact]
    public void Renderers_without_a_drawable_mesh_are_skipped()
    {
        var noFilter = new GameObject("no-filter");
        noFilter.AddComponent<MeshRenderer>();
        Drawn("empty-mesh", Vector3.Zero, mesh: new Mesh());
        var nullMesh = Drawn("null-mesh", Vector3.Zero);
        nullMesh.GetComponent<MeshFilter>()!.mesh = null;

        Assert.Empty(Names());
    }

    [Fact]
    public void Destroyed_objects_are_gone_after_the_frame()
    {
        var doomed = Drawn("doomed", Vector3.Zero);
        Drawn("kept", Vector3.Zero);

        GameObject.Destroy(doomed.gameObject);
        // Destroy is followed by a full frame, after which the object must no longer be collected.
        _host.Step();

        Assert.Equal(["kept"], Names());
    }

    [Fact]
    public void Objects_kept_across_loads_are_drawn_too()
    {
        var kept = Drawn("kept", Vector3.Zero);
        GameObject.DontDestroyOnLoad(kept.gameObject);
        Drawn("scene", Vector3.Zero);

        // "kept" was created first but comes last, because the active scene's objects are listed
        // ahead of those kept across loads.
        Assert.Equal(["scene", "kept"], Names());
    }

    [Fact]
    public void Cameras_come_in_depth_order_and_only_when_enabled()
    {
        var overlay = Cam("overlay", Vector3.Zero, depth: 5);
        var first = Cam("first", Vector3.Zero, depth: -1);
        var tieA = Cam("tie-a", Vector3.Zero, depth: 2);
        var tieB = Cam("tie-b", Vector3.Zero, depth: 2);
        var off = Cam("off", Vector3.Zero, depth: 0);
        off.enabled = false;
        var inactive = Cam("inactive", Vector3.Zero, depth: 0);
        inactive.gameObject.SetActive(false);

        _frame.Collect(_host.Engine);

        // Depths run -1, 2, 2, 5, and the tie keeps creation order. The two cameras left out have
        // depth 0 and would otherwise stand second and third.
        Assert.Equal([first, tieA, tieB, overlay], _frame.Cameras);
    }

    [Fact]
    public void A_camera_shows_only_the_layers_in_its_mask()
    {
        var cam = Cam("cam", new Vector3(0, 0, -10));
        var onDefault = Drawn("default", Vector3.Zero);
        var onNine = Drawn("nine", Vector3.Zero);
        onNine.gameObject.layer = 9;
        var list = new List<RenderItem>();
        _frame.Collect(_host.Engine);

        // The mask has one bit per layer: this value has every bit set but that of layer 9.
        cam.cullingMask = ~(1 << 9);
        _frame.CollectFor(cam, list);
        Assert.Equal([onDefault], list.Select(i => i.Renderer));

        cam.cullingMask = 1 << 9;
        // The same list is passed again and ends up with one item, so CollectFor replaces its
        // contents. No new Collect is needed after changing the mask.
        _frame.CollectFor(cam, list);
        Assert.Equal([onNine], list.Select(i => i.Renderer));
    }

    [Fact]
    public void A_maps_picture_covers_everything_on_its_cameras_layers_wherever_the_camera_is_and_nothing_else()
    {
        var cam = Cam("map", new Vector3(0, 100, 0));
        cam.transform.rotation = EulerMath.FromEuler(90, 0, 0);
        cam.cullingMask = 1 << 9;
        // Nothing has been collected yet, so there is no area to report and the result is null.
        Assert.Null(MapView.PictureArea(_frame.Items, cam, out _, out _));

        var near = Drawn("near", new Vector3(2, 0, 3));
        near.gameObject.layer = 9;
        var far = Drawn("far away", new Vector3(-400, 6, 900));
        far.gameObject.layer = 9;
        Drawn("other layer", new Vector3(5000, 0, 0));
        _frame.Collect(_host.Engine);

        var area = MapView.PictureArea(_frame.Items, cam, out var bottom, out var top);
        // The rectangle lies in X and Z. X runs from -400.5 (far) to 2.5 (near), a width of 403; Z
        // runs from 2.5 (near) to 900.5 (far), a height of 898. Bottom and top are world heights:
        // near's underside at -0.5 and far's upper side at 6.5. The cube at x = 5000 is on another
        // layer and must not stretch it.
        Assert.Equal(new Rect(-400.5f, 2.5f, 403f, 898f), area);
        Assert.Equal(-0.5f, bottom);
        Assert.Equal(6.5f, top);
    }

    [Fact]
    public void Only_marks_that_are_enabled_on_active_objects_are_collected()
    {
        var shown = new GameObject("shown").AddComponent(new MapMark());
        new GameObject("switched off").AddComponent(new MapMark { enabled = false });
        var hidden = new GameObject("hidden");
        hidden.AddComponent(new MapMark());
        hidden.SetActive(false);
        _frame.Collect(_host.Engine);
        Assert.Equal([shown], _frame.Marks);
    }

    [Fact]
    public void Objects_out_of_view_are_culled_unless_asked_not_to()
    {
        var cam = Cam("cam", Vector3.Zero);
        Drawn("ahead", new Vector3(0, 0, 20));
        Drawn("behind", new Vector3(0, 0, -20));
        Drawn("far-left", new Vector3(-200, 0, 20));
        Drawn("beyond-far-plane", new Vector3(0, 0, 5000));
        // At distance 20 the left edge of a 16:9 view with a 30 degree vertical half-angle lies at
        // x = -20.53. The centre, 0.4 further out, is outside, but the cube reaches 0.5 and so
        // still crosses the edge by 0.1.
        Drawn("straddling-the-edge", new Vector3(-20f * 16f / 9f * MathF.Tan(MathF.PI / 6f) - 0.4f, 0, 20));
        var list = new List<RenderItem>();
        _frame.Collect(_host.Engine);

        _frame.CollectFor(cam, list);
        Assert.Equal(["ahead", "straddling-the-edge"], list.Select(i => i.Renderer.gameObject.name));

        _frame.CollectFor(cam, list, cull: false);
        Assert.Equal(5, list.Count);
    }

    [Fact]
    public void The_main_light_is_the_brightest_directional_one()
    {
        var dim = new GameObject("dim").AddComponent<Light>();
        dim.intensity = 0.5f;
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.intensity = 1.2f;
        var lamp = new GameObject("lamp").AddComponent<Light>();
        // Far brighter than the sun, but a point light, so it may appear in Lights and not as
        // MainLight. The disabled light appears in neither.
        lamp.type = LightType.Point;
        lamp.intensity = 50f;
        var off = new GameObject("off").AddComponent<Light>();
        off.intensity = 10f;
        off.enabled = false;

        _frame.Collect(_host.Engine);

        Assert.Same(sun, _frame.MainLight);
        Assert.Equal([dim, sun, lamp], _frame.Lights);
    }

    [Fact]
    public void Render_settings_are_the_active_scene_s()
    {
        _frame.Collect(_host.Engine);

        Assert.Same(_host.Engine.Scenes.Active.Render, _frame.Settings);
    }

    [Fact]
    public void Negative_scale_is_reported_as_mirrored()
    {
        var r = Drawn("mirror", Vector3.Zero);
        // Negating a single axis makes the determinant negative, which reverses the triangles'
        // apparent winding.
        r.transform.localScale = new Vector3(-1, 1, 1);

        _frame.Collect(_host.Engine);

        Assert.True(Assert.Single(_frame.Items).Mirrored);
    }

    [Fact]
    public void Collecting_again_allocates_nothing()
    {
        Cam("cam", new Vector3(0, 0, -10));
        new GameObject("sun").AddComponent<Light>();
        var root = new GameObject("root");
        for (var i = 0; i < 50; i++)
            Drawn("r" + i, new Vector3(i, 0, 0), root.transform);
        // Room for 64 items, so the 50 collected never make the list itself grow.
        var list = new List<RenderItem>(64);
        // An unmeasured first pass lets buffers reach their size, so the second pass measures the
        // steady state.
        _frame.Collect(_host.Engine);
        _frame.CollectFor(_frame.Cameras[0], list);

        // Counts this thread's allocations alone, so tests running on other threads don't disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _frame.Collect(_host.Engine);
        _frame.CollectFor(_frame.Cameras[0], list);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
