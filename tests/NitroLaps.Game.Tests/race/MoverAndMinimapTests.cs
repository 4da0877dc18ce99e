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
        Assert.InRange(mover.transform.position.X, 5.8f, 6.2f);
        Assert.True(mover.transform.eulerAngles.Y is > 45f and < 95f, $"yaw {mover.transform.eulerAngles.Y}");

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

        Assert.Equal(new Vector3(12, 173, -40), camera.transform.position);
        var e = camera.transform.eulerAngles;
        Assert.Equal(90f, e.X, 1);
        Assert.True(Vector3.Distance(-Vector3.UnitY, camera.transform.forward) < 1e-3f);
        // Turning with the car: the map's up is the car's forward.
        Assert.True(Vector3.Distance(car.transform.forward, camera.transform.up) < 1e-3f);
    }

    [Fact]
    public void The_minimap_draws_without_fog_while_the_scene_keeps_it()
    {
        var (camera, _) = BuildMinimap(fog: true);
        Step();
        camera.RaisePreRender();
        Assert.False(SceneManager.ActiveScene.Render.fog);
        camera.RaisePostRender();
        Assert.True(SceneManager.ActiveScene.Render.fog);
    }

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
