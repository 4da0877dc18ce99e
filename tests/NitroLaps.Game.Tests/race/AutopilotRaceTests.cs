using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Game.Race;
using NitroLaps.Game.Race.Track;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Race;

/// <summary>Every level can be finished: the autopilot gets the player there, and no AI car is left stuck.</summary>
public sealed class AutopilotRaceTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    public static IEnumerable<object[]> Levels() =>
        Enumerable.Range(1, LevelCatalog.BuiltIn().Count).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_finishes_the_level_and_the_AI_cars_complete_it_too(int number)
    {
        var spec = LevelCatalog.BuiltIn().Get(number);
        using var run = new GameRun(_data.Path);
        GameManager.level_no = number;
        run.Engine.Scenes.LoadNow(NitroLaps.Game.Scenes.RaceScene.Name);
        new GameObject("autopilot").AddComponent(new Autopilot());
        run.Step();
        Assert.True(run.Host.StepUntil(() => game_starter.is_Race_Begin, 60 * 10), "the race never started");

        var watch = new RaceWatch();
        var player = Minimap_Cam_Script.FindPlayerCar()!;
        var finish = GameObject.FindWithTag("win")?.transform.position;
        var started = run.Engine.Clock.GameTime;
        var done = new Dictionary<GameObject, float>();
        var limit = 150f * spec.Laps + 60f;
        while (run.Engine.Clock.GameTime - started < limit)
        {
            run.Step(10);
            watch.Sample();
            foreach (var car in watch.Cars)
            {
                if (done.ContainsKey(car))
                    continue;
                var finished = spec.Type == LevelType.Lap
                    ? watch.Laps(car) >= spec.Laps
                    : finish is { } f && Vector3.Distance(Flat(car.transform.position), Flat(f)) < 10f;
                if (finished)
                    done[car] = run.Engine.Clock.GameTime - started;
            }
            if (done.Count == watch.Cars.Count())
                break;
            // Past twice the leader's time, whoever has not finished is stuck.
            if (done.Count > 0 && run.Engine.Clock.GameTime - started > 2f * done.Values.Min() + 5f)
                break;
        }

        Assert.True(done.ContainsKey(player), $"level {number} ({spec.Type} on {spec.Track.Id}): the player car did not finish; laps {watch.Laps(player):0.00}");
        if (spec.Type == LevelType.Lap)
        {
            var leader = done.Values.Min();
            foreach (var car in watch.Cars)
            {
                Assert.True(done.TryGetValue(car, out var t) && t <= 2f * leader + 5f,
                    $"level {number}: {car.name} did not complete the laps within twice the leader's time; laps {watch.Laps(car):0.00}");
            }
        }
        Assert.Empty(run.Engine.ComponentErrors);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
