using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Game.Race;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Race.Rules;

/// <summary>A car that goes over the edge of the world is put back on the track instead of falling for ever.</summary>
public class OffWorldRescueTests : RulesFixture
{
    private GameObject _car = null!;
    private GameObject _checkpoint = null!;

    private void BuildRace(bool ai)
    {
        Build(_ =>
        {
            Ground();
            BuildHud();
            BuildLevel(LevelType.Race, aiCars: 1);
            // A straight racing line along z over the 400 m ground, which ends at x = ±200.
            var track = Level.gameObject.AddComponent(new LevelTrack());
            for (var z = -150; z <= 150; z += 10)
                track.AiRoute.Add(new Vector3(0f, 0f, z));
            _checkpoint = Volume("Untagged", new Vector3(0f, 0f, 40f), yaw: 0f);
            _checkpoint.AddComponent(new WayPoint());
            _car = RealCar("car", new Vector3(0f, 0.6f, 0f), extra: car =>
            {
                car.AddComponent(ai ? new CarStatus { _is_AI_Car = true, car_Id = 1 } : new CarStatus { _is_Player_Car = true });
                car.AddComponent(new OffWorldRescue());
            });
        });
        Step();
    }

    /// <summary>Places the car just past the edge of the ground, moving outwards, and lets it fall.</summary>
    private void PushOverTheEdge(Vector3 at)
    {
        var body = _car.GetComponent<Rigidbody>()!;
        _car.transform.position = at;
        body.position = at;
        body.velocity = new Vector3(30f, 0f, 0f);
    }

    [Theory]
    [InlineData(true, 60f)]
    [InlineData(true, -120f)]
    [InlineData(false, 60f)]
    public void A_car_without_a_checkpoint_behind_it_comes_back_on_the_racing_line_where_it_went_off(bool ai, float z)
    {
        BuildRace(ai);
        PushOverTheEdge(new Vector3(205f, 2f, z));

        var rescue = _car.GetComponent<OffWorldRescue>()!;
        Assert.True(Host.StepUntil(() => rescue.rescues > 0, 60 * 10));
        var at = _car.transform.position;
        Assert.InRange(at.X, -0.01f, 0.01f);
        Assert.InRange(at.Z, z - 5.01f, z + 5.01f);
        Assert.Equal(0f, _car.GetComponent<Rigidbody>()!.velocity.Length(), 3);
        // Facing along the line (+z), and it stays on the ground from there on.
        Assert.InRange(CarStatus.YawApart(_car.transform.eulerAngles.Y, 0f), 0f, 1f);
        StepSeconds(2f);
        Assert.Equal(1, rescue.rescues);
        Assert.InRange(_car.transform.position.Y, -1f, 3f);
        AssertNoComponentErrors();
    }

    [Fact]
    public void The_player_comes_back_over_its_last_checkpoint_as_the_reset_button_puts_it()
    {
        BuildRace(ai: false);
        DriveInto(_car, _checkpoint);
        PushOverTheEdge(new Vector3(205f, 2f, 120f));

        var rescue = _car.GetComponent<OffWorldRescue>()!;
        Assert.True(Host.StepUntil(() => rescue.rescues > 0, 60 * 10));
        var at = _car.transform.position;
        Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(0f, 40f)), 0f, 1f);
        Assert.InRange(at.Y, 2.5f, 3.5f);
    }

    [Fact]
    public void A_car_on_the_road_or_in_the_air_above_it_is_left_alone()
    {
        BuildRace(ai: true);
        var body = _car.GetComponent<Rigidbody>()!;
        body.velocity = new Vector3(0f, 25f, 0f);
        StepSeconds(6f);
        Assert.Equal(0, _car.GetComponent<OffWorldRescue>()!.rescues);
    }
}

/// <summary>The same in a real race: the player's car pushed over the land's edge comes back and races on.</summary>
public sealed class OffWorldRaceTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Theory]
    [InlineData(3)]
    [InlineData(29)]
    public void A_car_pushed_off_the_edge_of_the_land_is_put_back_and_its_race_goes_on(int level)
    {
        using var run = new GameRun(_data.Path);
        GameManager.level_no = level;
        run.Engine.Scenes.LoadNow(NitroLaps.Game.Scenes.RaceScene.Name);
        new GameObject("autopilot").AddComponent(new NitroLaps.Game.Race.Autopilot());
        run.Step();
        Assert.True(run.Host.StepUntil(() => game_starter.is_Race_Begin, 600));
        run.StepSeconds(4f);

        var player = Minimap_Cam_Script.FindPlayerCar()!;
        var route = GameObject.FindWithTag("Car_Level")!.GetComponent<LevelTrack>()!.AiRoute;
        var body = player.GetComponent<Rigidbody>()!;
        // Far out beyond any land, moving away from the track.
        var outside = player.transform.position + new Vector3(5000f, 20f, 0f);
        player.transform.position = outside;
        body.position = outside;
        body.velocity = new Vector3(80f, 0f, 0f);

        var rescue = player.GetComponent<OffWorldRescue>()!;
        Assert.True(run.Host.StepUntil(() => rescue.rescues > 0, 60 * 20));
        var back = player.transform.position;
        Assert.InRange(route.Min(p => Vector3.Distance(p, back)), 0f, 15f);

        // It drives on along the line from there (a stunt level counts no checkpoints, so the line is the measure).
        var from = Nearest(route, back);
        run.StepSeconds(8f);
        Assert.InRange((Nearest(route, player.transform.position) - from + route.Count) % route.Count, 5, route.Count / 2);
        Assert.Equal(1, rescue.rescues);
        Assert.Empty(run.Engine.ComponentErrors);
    }

    private static int Nearest(List<Vector3> route, Vector3 p) =>
        Enumerable.Range(0, route.Count).MinBy(i => Vector3.DistanceSquared(route[i], p));
}
