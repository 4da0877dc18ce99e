/*
 * Covers two separate things: Custom_AI_Car, which drives an object along a list of points, and
 * the minimap, made of a camera that follows the player car and a MapView that projects car marks
 * onto the picture. The mover tests let game time pass and check position and index. The minimap
 * tests build a scene with a player car and a rival, step once so the camera takes its place, and
 * then check its pose, the fog around a render, or the marks that RenderFrame collects and MapView
 * projects.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Race;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Race;

public class MoverAndMinimapTests : SceneTest
{
    private static Transform Point(Vector3 at)
    {
        var p = new GameObject("point");
        p.transform.position = at;
        return p.transform;
    }

    /// <summary>
    /// The mover has a point to go to, but can_run is left at its default, so two seconds must not
    /// move it at all.
    /// </summary>
    [Fact]
    public void A_mover_that_may_not_run_never_moves()
    {
        Custom_AI_Car mover = null!;
        Build(_ =>
        {
            mover = new GameObject("mover").AddComponent(new Custom_AI_Car());
            mover.points.Add(Point(new Vector3(0, 0, 50)));
        });
        StepSeconds(2f);
        Assert.Equal(Vector3.Zero, mover.transform.position);
    }

    [Fact]
    public void A_mover_advances_at_its_speed_without_overshooting_and_turns_towards_the_point()
    {
        Custom_AI_Car mover = null!;
        Build(_ =>
        {
            mover = new GameObject("mover").AddComponent(new Custom_AI_Car { can_run = true, speed = 6f });
            mover.points.Add(Point(new Vector3(20, 0, 0)));
            mover.points.Add(Point(new Vector3(20, 0, 20)));
        });
        StepSeconds(1f);
        // One second at speed 6 gives about 6 units; the margin of 0.2 allows for a frame more or
        // less.
        Assert.InRange(mover.transform.position.X, 5.8f, 6.2f);
        // The point lies along +X, which is yaw 90. The range accepts a turn still under way, but
        // not one that has barely begun or has gone past.
        Assert.True(mover.transform.eulerAngles.Y is > 45f and < 95f, $"yaw {mover.transform.eulerAngles.Y}");

        // Four seconds at speed 6 would cover 24 units, more than the 20 to the first point. The
        // mover must therefore have switched to index 1, and since the second point has the same
        // X, it must not have gone past 20.
        StepSeconds(3f);
        Assert.Equal(1, mover.index);
        Assert.True(mover.transform.position.X <= 20.0001f);
    }

    [Fact]
    public void With_one_point_the_mover_reaches_it_and_stays()
    {
        Custom_AI_Car mover = null!;
        Build(_ =>
        {
            mover = new GameObject("mover").AddComponent(new Custom_AI_Car { can_run = true, speed = 10f });
            mover.points.Add(Point(new Vector3(0, 0, 5)));
        });
        StepSeconds(2f);
        // The point is 5 units away and two seconds would cover 20, so exact equality shows the
        // last step was cut short at the point. With one point in the list, the index comes back
        // to 0.
        Assert.Equal(new Vector3(0, 0, 5), mover.transform.position);
        Assert.Equal(0, mover.index);
        // It pauses a frame at the point, targets it again, and keeps doing so without drifting.
        for (var i = 0; i < 6; i++)
        {
            Step();
            Assert.Equal(new Vector3(0, 0, 5), mover.transform.position);
            Assert.Equal(0, mover.index);
        }
    }

    private (Camera Camera, GameObject Car) BuildMinimap(bool fog)
    {
        Camera camera = null!;
        GameObject car = null!;
        Build(scene =>
        {
            scene.Render.fog = fog;
            // The AI car has the same tag and is created before the player car, so a camera that
            // took the first object tagged as a car would follow the wrong one.
            var decoy = new GameObject("ai") { tag = "car" };
            decoy.AddComponent(new CarStatus { _is_AI_Car = true });
            car = new GameObject("player") { tag = "car" };
            car.AddComponent(new CarStatus { _is_Player_Car = true });
            var cam = new GameObject("minimap");
            camera = cam.AddComponent(new Camera());
            cam.AddComponent<Minimap_Cam_Script>();
        });
        return (camera, car);
    }

    [Fact]
    public void The_minimap_hovers_170_above_the_player_car_looking_down_and_turning_with_it()
    {
        var (camera, car) = BuildMinimap(fog: true);
        car.transform.position = new Vector3(12, 3, -40);
        car.transform.eulerAngles = new Vector3(0, 135, 0);
        Step();

        // The car's height of 3 plus 170 gives 173; x and z are the car's own.
        Assert.Equal(new Vector3(12, 173, -40), camera.transform.position);
        var e = camera.transform.eulerAngles;
        Assert.Equal(90f, e.X, 1);
        // The pose is compared by direction vectors because at a pitch of 90 degrees yaw and roll
        // turn about the same axis, so those two angles do not describe it uniquely.
        Assert.True(Vector3.Distance(-Vector3.UnitY, camera.transform.forward) < 1e-3f);
        // Turning with the car: the map's up is the car's forward.
        Assert.True(Vector3.Distance(car.transform.forward, camera.transform.up) < 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // drawn in the frame the race was switched to, before anything in it started
    public void The_minimap_draws_without_fog_while_the_scene_keeps_it(bool started)
    {
        var (camera, _) = BuildMinimap(fog: true);
        if (started)
            Step();
        // The camera switches the scene's fog off just before it draws and puts it back just
        // after, so other cameras still draw with fog. This has to work even when no frame has run
        // yet.
        camera.RaisePreRender();
        Assert.False(SceneManager.ActiveScene.Render.fog);
        camera.RaisePostRender();
        Assert.True(SceneManager.ActiveScene.Render.fog);
        // A second round after a frame makes sure that the remembered value is still the scene's
        // fog setting and not the one switched off for the map.
        Step();
        camera.RaisePreRender();
        camera.RaisePostRender();
        Assert.True(SceneManager.ActiveScene.Render.fog);
    }

    /// <summary>A map camera over a player car turned by <paramref name="yaw"/>, and a rival placed in the player car's frame.</summary>
    private (Camera Camera, MapView Map, GameObject Car, GameObject Rival) BuildMarkedMinimap(float yaw, Vector3 rivalOffset)
    {
        Camera camera = null!;
        MapView map = null!;
        GameObject car = null!, rival = null!;
        Build(_ =>
        {
            car = new GameObject("player") { tag = "car" };
            car.AddComponent(new CarStatus { _is_Player_Car = true });
            car.transform.position = new Vector3(30, 4, -60);
            car.transform.eulerAngles = new Vector3(0, yaw, 0);
            Mark(car, new Color(1, 0.88f, 0.29f), 5f, 31f);
            rival = new GameObject("rival") { tag = "car" };
            rival.AddComponent(new CarStatus { _is_AI_Car = true });
            // The offset is given in the player car's frame, so (0, 0, 40) is 40 ahead of the car
            // at any yaw, and the expected place on the map does not depend on the yaw.
            rival.transform.position = car.transform.TransformPoint(rivalOffset);
            Mark(rival, new Color(0.84f, 0.15f, 0.24f), 3.5f, 30f);
            var cam = new GameObject("minimap");
            camera = cam.AddComponent(new Camera { fieldOfView = 60f, nearClipPlane = 1f, farClipPlane = 400f });
            map = cam.AddComponent(new MapView { pictureDistance = Minimap_Cam_Script.Height });
            cam.AddComponent<Minimap_Cam_Script>();
        });
        return (camera, map, car, rival);
    }

    /// <summary>
    /// The mark is a child of the car and moves with it. The heights 31 and 30 used above put the
    /// player's mark over the rival's, which is why it comes last in the projected list.
    /// </summary>
    private static void Mark(GameObject car, Color color, float radius, float height)
    {
        var marker = new GameObject("minimap marker");
        marker.transform.SetParent(car.transform, worldPositionStays: false);
        marker.AddComponent(new MapMark { color = color, radius = radius, height = height });
    }

    [Theory]
    // Ahead of the player car is up on the map whichever way it faces; to its right is right.
    [InlineData(0f, 0f, 40f)]
    [InlineData(135f, 0f, 40f)]
    [InlineData(270f, 25f, 0f)]
    [InlineData(135f, -30f, -45f)]
    public void A_rivals_mark_sits_where_it_drives_seen_from_the_player_cars_map(float yaw, float right, float ahead)
    {
        var (camera, map, _, rival) = BuildMarkedMinimap(yaw, new Vector3(right, 0, ahead));
        Step();

        var frame = new RenderFrame();
        frame.Collect(Engine);
        var marks = new List<MapMarkView>();
        map.Project(camera, frame.Marks, marks);

        Assert.Equal(2, marks.Count);
        // Height of the ground strip the camera sees from 170 up with a 60 degree view: 2 * 170 *
        // tan(30°), about 196.3. A rival 40 ahead thus sits at 0.5 + 40 / 196.3, about 0.704 up
        // the picture. Sideways the strip is wider by the aspect ratio.
        var seen = 2f * Minimap_Cam_Script.Height * MathF.Tan(MathF.PI / 6f);
        var expected = new Vector2(0.5f + right / (seen * camera.aspect), 0.5f + ahead / seen);
        var rivalMark = marks.Single(m => m.Color == rival.GetComponentInChildren<MapMark>()!.color);
        Assert.True(Vector2.Distance(expected, rivalMark.Viewport) < 1e-3f, $"The rival's mark is at {rivalMark.Viewport}, not {expected}.");
        // The player's mark is in the middle, on top, as large as a disc of its radius 31 above the car looks.
        Assert.True(Vector2.Distance(new Vector2(0.5f, 0.5f), marks[^1].Viewport) < 1e-4f);
        // At height 31 the disc is 139 from the camera, where the view is about 160.5 high, so a
        // radius of 5 covers about 0.031 of the picture.
        Assert.Equal(5f / ((Minimap_Cam_Script.Height - 31f) * 2f * MathF.Tan(MathF.PI / 6f)), marks[^1].Radius, 3);
    }

    [Fact]
    public void A_rival_on_higher_ground_is_marked_on_its_road_and_a_hidden_marker_shows_nothing()
    {
        var (camera, map, car, rival) = BuildMarkedMinimap(0f, new Vector3(0, 12, 40));
        // With the player's marker switched off, the rival's is the one mark left to project.
        car.GetComponentInChildren<MapMark>()!.gameObject.SetActive(false);
        Step();

        var frame = new RenderFrame();
        frame.Collect(Engine);
        var marks = new List<MapMarkView>();
        map.Project(camera, frame.Marks, marks);

        // The road is pictured flat in the player car's plane, so the mark keeps to the rival's place on it.
        var mark = Assert.Single(marks);
        Assert.Equal(map.ViewportPointOfGround(camera, rival.transform.position), mark.Viewport);
        // The 12 units of extra height must not count: 40 ahead on the flat road gives about
        // 0.704, whereas projecting from the rival's real height, 158 below the camera, would give
        // about 0.719.
        Assert.Equal(0.5f + 40f / (2f * Minimap_Cam_Script.Height * MathF.Tan(MathF.PI / 6f)), mark.Viewport.Y, 3);
    }

    /// <summary>
    /// The AI car is still in the scene with the same tag, so this also shows that the camera does
    /// not fall back to following it.
    /// </summary>
    [Fact]
    public void Without_a_player_car_the_minimap_stays_put()
    {
        var (camera, car) = BuildMinimap(fog: false);
        GameObject.Destroy(car);
        camera.transform.position = new Vector3(1, 2, 3);
        Step(3);
        Assert.Equal(new Vector3(1, 2, 3), camera.transform.position);
    }
}
