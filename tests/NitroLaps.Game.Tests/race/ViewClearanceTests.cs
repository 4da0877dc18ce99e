using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Race;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Race;

/// <summary>Rivals near the driving camera fade out instead of filling the view; rank badges keep a sane size.</summary>
public class ViewClearanceTests : SceneTest
{
    private Camera _camera = null!;
    private ViewClearance _clearance = null!;

    /// <summary>The camera at the origin looking along +z; cars are 2 m cubes tagged "car".</summary>
    private void BuildView(Action? more = null)
    {
        Build(_ =>
        {
            var eye = new GameObject("main camera") { tag = Camera.MainCameraTag };
            _camera = eye.AddComponent(new Camera { fieldOfView = 60f, nearClipPlane = 0.3f });
            _clearance = eye.AddComponent(new ViewClearance());
            // Runs inside the build, after the camera exists, so these cars are present from the
            // first pass on.
            more?.Invoke();
        });
        Step();
    }

    /// <summary>
    /// Makes a car with its body centred on the car's origin and a badge 2 m above it. The player
    /// and rival flags exclude each other, and rivals all get id 1, so the id does not tell them
    /// apart.
    /// </summary>
    private static GameObject Cube(string name, Vector3 at, bool player = false)
    {
        var car = new GameObject(name) { tag = "car" };
        car.transform.position = at;
        var body = new GameObject("body");
        body.transform.SetParent(car.transform, worldPositionStays: false);
        // A 2 m box reaches 1 m from its centre, which the distances in the tests build on.
        body.AddComponent(new MeshFilter { mesh = MeshBuilder.Box(new Vector3(2f, 2f, 2f)) });
        body.AddComponent(new MeshRenderer { material = new Material("paint") { color = new Color(0.8f, 0.1f, 0.1f) } });
        var status = new CarStatus { _is_Player_Car = player, _is_AI_Car = !player, car_Id = player ? 0 : 1 };
        status.transparent = RankBadges.Transparent();
        status.positions = RankBadges.Materials(4);
        status.positionStatusShower = RankBadges.Badge(car, 2f, status.transparent);
        car.AddComponent(status);
        return car;
    }

    private static MeshRenderer Body(GameObject car) => car.transform.Find("body")!.gameObject.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// The expected opacities fit a straight rise from 0 at 1.2 m to 1 at 4 m. For z = 3.5 the
    /// distance is 2.5, and (2.5 - 1.2) / 2.8 = 0.464; for z = 4.8 it is 3.8, giving 0.929. At z =
    /// 0.5 the camera is inside the cube.
    /// </summary>
    [Theory]
    // The cube's near face is 1 m short of its centre: distance from the camera = z - 1.
    [InlineData(0.5f, false, 0f)]
    [InlineData(1.9f, false, 0f)]
    [InlineData(3.5f, true, 0.464f)]
    [InlineData(4.8f, true, 0.929f)]
    [InlineData(9f, true, 1f)]
    public void A_rival_closing_in_on_the_camera_fades_and_is_hidden_before_it_reaches_it(float z, bool drawn, float opacity)
    {
        GameObject rival = null!;
        BuildView(() => rival = Cube("rival", new Vector3(0f, 0f, z)));
        var body = Body(rival);
        Assert.Equal(drawn, body.enabled);
        // Compared to two decimals, so the three-digit values in the data need not be exact.
        Assert.Equal(opacity, body.material!.color.a, 2);
        // Its badge goes as soon as the car starts to fade, so no badge floats over an empty spot.
        Assert.Equal(opacity == 1f, rival.GetComponent<CarStatus>()!.positionStatusShower!.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void A_rival_that_drops_back_is_drawn_as_before()
    {
        GameObject rival = null!;
        BuildView(() => rival = Cube("rival", new Vector3(0f, 0f, 0.5f)));
        Assert.False(Body(rival).enabled);
        rival.transform.position = new Vector3(0f, 0f, 20f);
        Step();
        Assert.True(Body(rival).enabled);
        Assert.Equal(1f, Body(rival).material!.color.a);
        // Compares the whole colour, so a fade that altered the paint as well as the opacity would
        // show here.
        Assert.Equal(new Color(0.8f, 0.1f, 0.1f), Body(rival).material!.color);
    }

    [Fact]
    public void While_another_camera_fills_the_view_a_close_rival_is_shown_as_it_is()
    {
        GameObject rival = null!, countdown = null!;
        BuildView(() =>
        {
            rival = Cube("rival", new Vector3(0f, 0f, 0.5f));
            countdown = new GameObject("countdown camera");
            // The higher depth puts this camera over the main one, so nearness to the main camera
            // must not matter while it is active.
            countdown.AddComponent(new Camera { depth = 5 });
        });
        Assert.True(Body(rival).enabled);
        Assert.Equal(1f, Body(rival).material!.color.a);

        // The rival has not moved: giving the view back to the main camera is alone enough to hide
        // it.
        countdown.SetActive(false);
        Step();
        Assert.False(Body(rival).enabled);
    }

    [Fact]
    public void The_players_own_car_is_never_faded()
    {
        GameObject player = null!;
        // The near face is 0.5 m away, a distance at which a rival is hidden.
        BuildView(() => player = Cube("player", new Vector3(0f, 0f, 1.5f), player: true));
        Assert.True(Body(player).enabled);
        Assert.Equal(1f, Body(player).material!.color.a);
    }

    /// <summary>
    /// Ways to bring the drawn body to the camera while the car's origin stays put, each through a
    /// different part of the transform chain.
    /// </summary>
    public enum Reach { BodyMovedToTheCamera, BodyScaledUp, CarScaledUp, BodyOnAnInnerFrame }

    [Theory]
    // The car's origin stays 30 m ahead; only its drawn body comes within a metre of the camera.
    [InlineData(Reach.BodyMovedToTheCamera)]
    [InlineData(Reach.BodyScaledUp)]
    [InlineData(Reach.CarScaledUp)]
    [InlineData(Reach.BodyOnAnInnerFrame)]
    public void A_rival_is_judged_by_its_drawn_body_not_by_where_the_car_stands(Reach reach)
    {
        GameObject rival = null!;
        BuildView(() => rival = Cube("rival", new Vector3(0f, 0f, 30f)));
        var drawn = Body(rival);
        // Makes sure the body is drawn at 30 m, so that the later hiding is due to the change
        // below.
        Assert.True(drawn.enabled);
        var body = drawn.transform;
        switch (reach)
        {
            case Reach.BodyMovedToTheCamera:
                // 30 - 29 puts the body's centre at z = 1 and its near face right at the camera.
                body.localPosition = new Vector3(0f, 0f, -29f);
                break;
            case Reach.BodyScaledUp:
                // The cube grows to 60 m, so its near face lies at 30 - 30 = 0 although its centre
                // has not moved.
                body.localScale = new Vector3(30f, 30f, 30f);
                break;
            case Reach.CarScaledUp:
                // Gives the same size as scaling the body, but the scale has to be inherited from
                // the parent.
                rival.transform.localScale = new Vector3(30f, 30f, 30f);
                break;
            case Reach.BodyOnAnInnerFrame:
                var frame = new GameObject("frame");
                frame.transform.SetParent(rival.transform, worldPositionStays: false);
                // The frame's scale doubles the body's offset: 30 - 14.5 - 2 * 7.25 = 1. The cube
                // is then 4 m wide, so the camera ends up inside it. Leaving out the frame's
                // offset or its scale would give a wrong distance.
                frame.transform.localPosition = new Vector3(0f, 0f, -14.5f);
                frame.transform.localScale = new Vector3(2f, 2f, 2f);
                body.SetParent(frame.transform, worldPositionStays: false);
                body.localPosition = new Vector3(0f, 0f, -7.25f);
                break;
        }
        Step();
        Assert.False(drawn.enabled);
        Assert.Equal(0f, drawn.material!.color.a);
    }

    [Fact]
    public void A_rival_that_joins_or_leaves_mid_race_is_faded_or_forgotten_with_the_others()
    {
        GameObject first = null!;
        BuildView(() => first = Cube("first", new Vector3(0f, 0f, 40f)));
        // Added after the first pass, so it is faded only if cars joining later are picked up.
        var late = Cube("late", new Vector3(0f, 0f, 40f));
        Step();
        Assert.True(Body(late).enabled);

        late.transform.position = new Vector3(0f, 0f, 1.5f);
        first.transform.position = new Vector3(0f, 0f, 1.5f);
        Step();
        Assert.False(Body(late).enabled);
        Assert.False(Body(first).enabled);

        // Destroyed while it is hidden and known to the component; the next step has to cope with
        // that and still fade the other car correctly.
        GameObject.Destroy(first);
        late.transform.position = new Vector3(0f, 0f, 3.5f);
        Step();
        Assert.True(Body(late).enabled);
        Assert.Equal(0.464f, Body(late).material!.color.a, 2);
    }

    /// <summary>The badge's height on screen as a share of the view's height.</summary>
    private float BadgeShare(GameObject badge)
    {
        // Takes the badge as 1.2 m high at scale 1, so half of it is 0.6 m. The world scale is
        // used because the badge may also inherit scale from its parents.
        var scale = badge.transform.lossyScale.Y;
        var top = _camera.WorldToViewportPoint(badge.transform.position + new Vector3(0f, 0.6f * scale, 0f));
        var bottom = _camera.WorldToViewportPoint(badge.transform.position - new Vector3(0f, 0.6f * scale, 0f));
        return top.Y - bottom.Y;
    }

    [Theory]
    // Badges hang 2 m over the cubes' centres: put the car 2 m low to have its badge straight ahead at z.
    [InlineData(1.5f)]
    [InlineData(3f)]
    [InlineData(6f)]
    public void A_badge_close_to_the_camera_is_shrunk_to_a_tenth_of_the_view(float z)
    {
        GameObject rival = null!;
        // With the car 10 m to the side its body is at least 9 m from the camera and does not
        // fade, so the badge stays enabled and only its size is tested.
        BuildView(() => rival = Cube("rival", new Vector3(10f, -2f, z)));
        var badge = rival.GetComponent<CarStatus>()!.positionStatusShower!;
        Assert.True(badge.GetComponent<MeshRenderer>()!.enabled);
        // With a 60 degree field of view the visible height at z = 6 is 6.93 m, so a full-size
        // badge would take 0.17 of it. At z = 1.5 the height is 1.73 m and the badge must shrink
        // to about 0.17 m.
        Assert.Equal(0.1f, BadgeShare(badge), 3);
    }

    [Fact]
    public void A_badge_handed_over_mid_race_is_the_one_sized_and_hidden()
    {
        GameObject rival = null!;
        BuildView(() => rival = Cube("rival", new Vector3(10f, -2f, 1.5f)));
        var status = rival.GetComponent<CarStatus>()!;
        var second = RankBadges.Badge(rival, 2f, status.transparent!);
        // Swapped after the first pass has handled the old badge, so holding on to that one would
        // leave the new badge at full size.
        status.positionStatusShower = second;
        Step();
        Assert.Equal(0.1f, BadgeShare(second), 3);

        // At the camera's plane the badge now shown is the one not drawn.
        rival.transform.position = new Vector3(8f, -2f, 0.4f);
        Step();
        Assert.False(second.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void A_distant_badge_keeps_its_size_and_one_at_the_camera_is_not_drawn()
    {
        GameObject far = null!, near = null!;
        BuildView(() =>
        {
            far = Cube("far", new Vector3(5f, -2f, 40f));
            // 8 m to the side the body is too far away to fade, so the badge must be hidden for
            // its own small depth of 0.4 m.
            near = Cube("near", new Vector3(8f, -2f, 0.4f));
        });
        var farBadge = far.GetComponent<CarStatus>()!.positionStatusShower!;
        Assert.Equal(1f, farBadge.transform.localScale.Y);
        // At 40 m the visible height is 46.2 m, so a 1.2 m badge takes about 0.026 of it, well
        // under a tenth, and needs no shrinking.
        Assert.InRange(BadgeShare(farBadge), 0.02f, 0.05f);
        Assert.False(near.GetComponent<CarStatus>()!.positionStatusShower!.GetComponent<MeshRenderer>()!.enabled);
    }
}
