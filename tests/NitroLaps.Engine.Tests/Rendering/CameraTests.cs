/*
 * Checks how a camera maps world points to viewport, screen and UI coordinates and back to rays,
 * what it culls, and how the shared camera list and the main camera are chosen. Cameras come from
 * At and live in the engine run by _host. Expected values are worked out by hand for a 1280 by 720
 * screen unless a test resizes it. A viewport point runs from 0 to 1 across the view, with the
 * depth along the camera's forward axis in Z.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so cameras and logged errors do not carry over.
    /// As a field initializer it runs before a test makes its first GameObject.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The rotation is nullable because Quaternion.Identity is not a constant and cannot be a
    /// default argument; a plain default would be the all-zero quaternion, which is no rotation.
    /// </summary>
    private static Camera At(Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject("camera");
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void All_cameras_are_the_enabled_ones_on_active_objects_as_a_search_finds_them()
    {
        var a = At(Vector3.Zero);
        var b = At(Vector3.One);
        var c = At(Vector3.UnitX);
        // Compares as sets, so the order of the list is left open. Called after each change to
        // catch a list that lags behind the scene.
        void Same() => Assert.Equal(GameObject.FindObjectsOfType<Camera>().ToHashSet(), Camera.allCameras.ToHashSet());

        Same();
        Assert.Equal(3, Camera.allCameras.Count);
        a.enabled = false;
        Same();
        b.gameObject.SetActive(false);
        Same();
        Assert.Equal([c], Camera.allCameras);
        a.enabled = true;
        b.gameObject.SetActive(true);
        Same();
        GameObject.Destroy(c.gameObject);
        // The list is compared one step after the Destroy, so the test does not settle what it
        // holds in between.
        _host.Step();
        Same();
        Assert.Equal(2, Camera.allCameras.Count);
    }

    [Fact]
    public void A_point_straight_ahead_is_in_the_middle_of_the_view()
    {
        var cam = At(new Vector3(1, 2, 3));

        var v = cam.WorldToViewportPoint(new Vector3(1, 2, 13));

        MeshChecks.AssertNear(new Vector3(0.5f, 0.5f, 10f), v);
    }

    [Fact]
    public void Right_is_plus_x_and_up_is_plus_y_on_screen()
    {
        var cam = At(Vector3.Zero);
        // The angle is vertical: at 90 degrees half the view's height equals the depth, 10 here.
        // One unit up is then a tenth of the half height, giving 0.55.
        cam.fieldOfView = 90f;

        var right = cam.WorldToViewportPoint(new Vector3(1, 0, 10));
        var up = cam.WorldToViewportPoint(new Vector3(0, 1, 10));

        var aspect = 1280f / 720f;
        // Sideways the same unit is also divided by the aspect: 0.5 + 0.5 · 0.1 / 1.778 ≈ 0.528.
        Assert.Equal(0.5f + 0.5f * (1f / 10f / aspect), right.X, 5);
        Assert.Equal(0.5f, right.Y, 5);
        Assert.Equal(0.5f + 0.5f * (1f / 10f), up.Y, 5);
    }

    [Fact]
    public void Points_behind_have_negative_depth()
    {
        var cam = At(Vector3.Zero);

        // The sign of Z is what tells a point behind the eye from one in front.
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, -5)).Z < 0f);
    }

    [Fact]
    public void Turning_the_camera_turns_the_view()
    {
        // A positive yaw turns forward towards +X.
        var cam = At(Vector3.Zero, EulerMath.FromEuler(0, 90, 0));

        MeshChecks.AssertNear(new Vector3(0.5f, 0.5f, 7f), cam.WorldToViewportPoint(new Vector3(7, 0, 0)));
        // Facing +X, the camera's right is -Z, so a point at z = -1 shows right of the middle.
        Assert.True(cam.WorldToViewportPoint(new Vector3(7, 0, -1)).X > 0.5f);
    }

    [Fact]
    public void An_orthographic_camera_shows_its_size_without_perspective()
    {
        var cam = At(new Vector3(0, 100, 0), EulerMath.FromEuler(90, 0, 0));
        cam.orthographic = true;
        // The size is half the view's height, so z = 20 falls exactly on the top edge.
        cam.orthographicSize = 20f;

        // Looking down with +Z up the screen.
        var top = cam.WorldToViewportPoint(new Vector3(0, 0, 20));
        // This point is 10 from the camera and the other 100, yet both must land at the same
        // height on screen.
        var near = cam.WorldToViewportPoint(new Vector3(0, 90, 20));

        Assert.Equal(1f, top.Y, 4);
        Assert.Equal(1f, near.Y, 4);
        Assert.Equal(100f, top.Z, 3);
        // Half the width is 20 · 1.778 ≈ 35.6, so x = 10 lands at about 0.641.
        Assert.Equal(0.5f + 0.5f * 10f / (20f * 1280f / 720f), cam.WorldToViewportPoint(new Vector3(10, 0, 0)).X, 4);
    }

    [Fact]
    public void Screen_points_follow_the_viewport_rect()
    {
        var cam = At(Vector3.Zero);
        cam.rect = new Rect(0.5f, 0f, 0.5f, 0.5f);

        var p = cam.WorldToScreenPoint(new Vector3(0, 0, 10));

        // The rect spans 0.5 to 1 across and 0 to 0.5 in height, so its middle is at 0.75 and 0.25
        // of the screen: (960, 180).
        Assert.Equal(1280f * 0.75f, p.X, 3);
        Assert.Equal(720f * 0.25f, p.Y, 3);
        Assert.Equal(1280f * 0.5f / (720f * 0.5f), cam.aspect, 4);
    }

    [Fact]
    public void UI_points_account_for_the_letterbox()
    {
        // The 1280 by 720 UI fits at scale 1 and leaves 320 pixels on each side. The window's
        // middle, x = 960, is therefore 640 in UI space.
        Screen.Of(_host.Engine).Resize(1920, 720);
        var cam = At(Vector3.Zero);

        var centre = cam.WorldToUIPoint(new Vector3(0, 0, 10));
        var above = cam.WorldToUIPoint(new Vector3(0, 1, 10));

        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);
        // UI y grows downwards.
        Assert.True(above.Y < 360f);
        Assert.Equal(10f, centre.Z, 4);
    }

    [Fact]
    public void The_view_ray_through_the_centre_is_the_forward_axis()
    {
        var cam = At(new Vector3(0, 5, 0), EulerMath.FromEuler(30, 45, 0));

        var (origin, direction) = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));

        MeshChecks.AssertNear(cam.transform.forward, direction);
        // The ray starts on the near plane, not at the eye, so depths along it are offset by
        // nearClipPlane.
        MeshChecks.AssertNear(cam.transform.position + cam.transform.forward * cam.nearClipPlane, origin);
        var p = origin + direction * 10f;
        MeshChecks.AssertNear(new Vector3(0.5f, 0.5f, 10f + cam.nearClipPlane), cam.WorldToViewportPoint(p), 1e-3f);
    }

    [Fact]
    public void Rays_and_projections_agree_off_centre()
    {
        var cam = At(new Vector3(3, 1, -2), EulerMath.FromEuler(10, -20, 0));

        // Different offsets on the two axes, so swapped or flipped axes would not pass. Depth is
        // not compared, since 25 along a slanted ray is less than 25 in depth.
        var (origin, direction) = cam.ViewportPointToRay(new Vector2(0.2f, 0.9f));
        var v = cam.WorldToViewportPoint(origin + direction * 25f);

        Assert.Equal(0.2f, v.X, 4);
        Assert.Equal(0.9f, v.Y, 4);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_for_it()
    {
        Assert.Null(Camera.main);
        var untagged = At(Vector3.Zero);
        // An untagged camera is not used as a fallback.
        Assert.Null(Camera.main);

        var tagged = At(Vector3.Zero);
        tagged.gameObject.tag = Camera.MainCameraTag;
        var second = At(Vector3.Zero);
        second.gameObject.tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.main);

        // Disabling the component and deactivating the object both take a camera out of the
        // running, and the next tagged one takes over.
        tagged.enabled = false;
        Assert.Same(second, Camera.main);
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.NotNull(untagged);
    }

    [Fact]
    public void Frustum_checks_use_the_sphere_radius()
    {
        var cam = At(Vector3.Zero);
        cam.farClipPlane = 100f;

        Assert.True(cam.CanSee(new Vector3(0, 0, 50), 1f));
        Assert.False(cam.CanSee(new Vector3(0, 0, -5), 1f));
        // The centre is behind the eye, but the sphere reaches 0.5 in front of it.
        Assert.True(cam.CanSee(new Vector3(0, 0, -0.5f), 1f));
        // With the far plane at 100, this sphere starts at 101 and is out, while the next starts
        // at 99.5 and is in.
        Assert.False(cam.CanSee(new Vector3(0, 0, 102), 1f));
        Assert.True(cam.CanSee(new Vector3(0, 0, 100.5f), 1f));
        Assert.False(cam.CanSee(new Vector3(0, 40, 50), 1f));
        Assert.True(cam.CanSee(new Vector3(0, 40, 50), 15f));
    }

    [Theory]
    // A flat tile of land behind the camera: the sphere round it reaches past the eye, the box does not.
    [InlineData(0f, -2f, -40f, 50f, 1f, 30f, false)]
    [InlineData(0f, 0f, 50f, 5f, 5f, 5f, true)]
    // The tile under the camera itself.
    [InlineData(0f, -2f, 0f, 20f, 1f, 20f, true)]
    // Past the far plane (100 m), and just reaching back inside it.
    [InlineData(0f, 0f, 130f, 20f, 1f, 20f, false)]
    [InlineData(0f, 0f, 115f, 20f, 1f, 20f, true)]
    // Wholly right of the view, wholly above it, and straddling its left edge.
    [InlineData(80f, 0f, 10f, 10f, 1f, 10f, false)]
    [InlineData(0f, 60f, 20f, 5f, 5f, 5f, false)]
    [InlineData(-40f, 0f, 30f, 15f, 1f, 15f, true)]
    public void Box_checks_keep_what_reaches_into_the_view(float x, float y, float z, float ex, float ey, float ez, bool seen)
    {
        var cam = At(Vector3.Zero);
        cam.farClipPlane = 100f;
        // The rows give half sizes, while Bounds takes the full size.
        var box = new Bounds(new Vector3(x, y, z), new Vector3(ex, ey, ez) * 2f);

        Assert.Equal(seen, cam.CanSee(box));
        // The same box seen from a camera turned about: from the other side.
        var turned = At(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        turned.farClipPlane = 100f;
        // A half turn about Y negates x and z and leaves an axis-aligned box's size as it was, so
        // the answer must not change.
        Assert.Equal(seen, turned.CanSee(new Bounds(new Vector3(-x, y, -z), box.size)));
    }

    [Fact]
    public void Box_checks_cull_a_wide_tile_behind_the_eye_that_its_sphere_keeps_and_work_orthographic()
    {
        var cam = At(Vector3.Zero);
        // The box ends at z = -10, behind the eye. Its half diagonal is about 58 and its centre
        // about 40 away, so the sphere round it still reaches into the view.
        var behind = new Bounds(new Vector3(0f, -2f, -40f), new Vector3(100f, 2f, 60f));
        Assert.True(cam.CanSee(behind.center, behind.extents.Length()));
        Assert.False(cam.CanSee(behind));

        var ortho = At(Vector3.Zero);
        ortho.orthographic = true;
        ortho.orthographicSize = 10f;
        // Half the height is 10: this box spans 8.5 to 9.5 and is in, the next spans 10.5 to 11.5
        // and is out.
        Assert.True(ortho.CanSee(new Bounds(new Vector3(0f, 9f, 10f), Vector3.One)));
        Assert.False(ortho.CanSee(new Bounds(new Vector3(0f, 11f, 10f), Vector3.One)));
        Assert.False(ortho.CanSee(new Bounds(new Vector3(0f, 0f, -10f), Vector3.One)));
    }

    [Fact]
    public void Pre_and_post_render_handlers_run_and_a_throwing_one_is_logged()
    {
        var cam = At(Vector3.Zero);
        var calls = new List<string>();
        cam.OnPreRender += c => calls.Add("pre " + c.name);
        cam.OnPostRender += _ => throw new InvalidOperationException("boom");

        cam.RaisePreRender();
        // The handler's exception must not escape from here; it ends up as one component error and
        // a log line naming the event.
        cam.RaisePostRender();

        Assert.Equal(["pre camera"], calls);
        Assert.Single(_host.Engine.ComponentErrors);
        Assert.Contains(_host.Engine.LogLines, l => l.Contains("OnPostRender") && l.Contains("boom"));
    }

    [Fact]
    public void The_screen_maps_window_pixels_to_the_ui_reference_space_and_back()
    {
        var screen = new ScreenState();
        screen.Resize(1280, 1080);

        // The smaller of 1280 / 1280 and 1080 / 720 sets the scale. The 360 pixels left over in
        // height are split into 180 above and below.
        Assert.Equal(1f, screen.UIScale);
        Assert.Equal(new Vector2(0, 180), screen.UIOffset);
        Assert.Equal(new Vector2(0, 0), screen.ScreenToUI(new Vector2(0, 180)));

        screen.Resize(2560, 1440);
        Assert.Equal(2f, screen.UIScale);
        Assert.Equal(new Vector2(640, 360), screen.ScreenToUI(new Vector2(1280, 720)));
        var p = new Vector2(123, 456);
        MeshChecks.AssertNear(new Vector3(p, 0), new Vector3(screen.ScreenToUI(screen.UIToScreen(p)), 0));
    }
}
