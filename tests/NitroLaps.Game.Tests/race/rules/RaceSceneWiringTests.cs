using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Platform;
using NitroLaps.Game.Race;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Race.Rules;

/// <summary>The race scene carries the standings keeper, the badges and the player's minimap marker.</summary>
public sealed class RaceSceneWiringTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void The_race_scene_counts_its_checkpoints_and_badges_every_car()
    {
        using var run = new GameRun(_data.Path);
        GameManager.level_no = 1;
        run.Engine.Scenes.LoadNow(NitroLaps.Game.Scenes.RaceScene.Name);
        run.Step(3);

        var keeper = GameObject.FindObjectOfType<WayPointManager>()!;
        var level = GameObject.FindWithTag("Car_Level")!.GetComponent<LevelTrack>()!;
        Assert.Equal(level.Checkpoints.Count - 1, keeper.total_WayPoints);

        var cars = GameObject.FindGameObjectsWithTag("car").Select(c => c.GetComponent<CarStatus>()!).ToList();
        Assert.True(cars.Count > 1);
        Assert.All(cars, c =>
        {
            Assert.NotNull(c.positionStatusShower?.GetComponent<MeshRenderer>());
            Assert.True(c.positions.Count >= cars.Count);
            Assert.NotNull(c.transparent);
        });

        var player = cars.Single(c => c._is_Player_Car);
        var marker = player.miniMap_Indicator!;
        Assert.False(Camera.main!.DrawsLayer(marker.layer));
        run.StepSeconds(2.5f);
        Assert.True(marker.activeSelf);
        Assert.Empty(run.Engine.ComponentErrors);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Cars_on_the_road_keep_their_freedom_to_turn(int level)
    {
        using var run = new GameRun(_data.Path);
        GameManager.level_no = level;
        run.Engine.Scenes.LoadNow(NitroLaps.Game.Scenes.RaceScene.Name);
        new GameObject("autopilot").AddComponent(new Autopilot());
        run.Step();
        Assert.True(run.Host.StepUntil(() => game_starter.is_Race_Begin, 600));

        for (var frame = 0; frame < 300; frame++)
        {
            run.Step();
            foreach (var car in GameObject.FindGameObjectsWithTag("car"))
            {
                if (car.GetComponent<VehicleController>()!.wheels_grounded.All(g => g))
                    Assert.Equal(RigidbodyConstraints.None, car.GetComponent<Rigidbody>()!.constraints);
            }
        }
    }
}
