using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Race;
using NitroLaps.Game.Race.Track;
using NitroLaps.Game.Vehicle;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Race.Rules;

/// <summary>The race scene carries the standings keeper, the badges and the player's minimap marker.</summary>
public sealed class RaceSceneWiringTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    private GameRun LoadRace(int level)
    {
        var run = new GameRun(_data.Path);
        GameManager.level_no = level;
        run.Engine.Scenes.LoadNow(NitroLaps.Game.Scenes.RaceScene.Name);
        return run;
    }

    /// <summary>Lets the autopilot press start and steps until the green light.</summary>
    private static void StartWithAutopilot(GameRun run)
    {
        new GameObject("autopilot").AddComponent(new Autopilot());
        run.Step();
        Assert.True(run.Host.StepUntil(() => game_starter.is_Race_Begin, 600));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void Every_AI_driver_keeps_to_the_levels_top_speed_and_the_players_car_does_not(int level)
    {
        using var run = LoadRace(level);
        StartWithAutopilot(run);
        run.Step();

        var ceiling = LevelCatalog.BuiltIn().Get(level).AiTopSpeedKmh!.Value;
        var drivers = GameObject.FindObjectsOfType<AIDriver>().Where(d => d.enabled).ToList();
        var rivals = drivers.Where(d => d.GetComponent<CarStatus>()!._is_AI_Car).ToList();
        Assert.Equal(LevelCatalog.BuiltIn().Get(level).AiCars.Count, rivals.Count);
        Assert.All(rivals, d => Assert.Equal(ceiling, d.speed_ceiling_kmh));
        var autopilot = drivers.Single(d => d.GetComponent<CarStatus>()!._is_Player_Car);
        Assert.False(autopilot.limit_speed);
        Assert.Equal(float.PositiveInfinity, autopilot.speed_ceiling_kmh);
    }

    [Fact]
    public void The_race_scene_counts_its_checkpoints_and_badges_every_car()
    {
        using var run = LoadRace(1);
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

    [Fact]
    public void The_minimap_draws_the_road_and_a_marker_for_every_car_but_no_land_or_car_bodies()
    {
        using var run = LoadRace(5);
        run.StepSeconds(2.5f);

        var minimap = GameObject.FindObjectOfType<Minimap_Cam_Script>()!.GetComponent<Camera>()!;
        var cars = GameObject.FindGameObjectsWithTag("car");
        var drawn = (from car in cars
                     from r in car.GetComponentsInChildren<MeshRenderer>()
                     where r.gameObject.activeInHierarchy && minimap.DrawsLayer(r.gameObject.layer)
                     select car).ToList();
        Assert.Equal(cars.Length, drawn.Count);
        Assert.Equal(cars.Length, drawn.Distinct().Count());

        var track = GameObject.FindWithTag("Car_Level")!;
        Assert.True(minimap.DrawsLayer(track.GetComponentsInChildren<MeshRenderer>().Single(r => r.gameObject.name == "Road").gameObject.layer));
        Assert.False(minimap.DrawsLayer(track.GetComponentsInChildren<MeshRenderer>().Single(r => r.gameObject.name == "Terrain look").gameObject.layer));
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(5, 4)]
    [InlineData(30, 8)]
    public void The_standings_card_has_a_line_per_car(int level, int lines)
    {
        using var run = LoadRace(level);
        StartWithAutopilot(run);
        run.Step(2);

        var card = GameObject.FindObjectsOfType<NitroLaps.Game.Hud.StandingsCard>(includeInactive: true).Single();
        Assert.True(card.gameObject.activeInHierarchy);
        Assert.Equal(lines, card.rows.Count(r => r.activeSelf));
        Assert.Equal(lines * card.rowHeight + card.padding, card.card!.sizeDelta.Y);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Cars_on_the_road_keep_their_freedom_to_turn(int level)
    {
        using var run = LoadRace(level);
        StartWithAutopilot(run);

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
