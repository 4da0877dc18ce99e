using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Race;
using NitroLaps.Game.Race.Track;
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Race;

/// <summary>
/// An autopilot race on a level of the built-in list. The level races are the slowest tests, so they sit in two
/// classes (one per check) that run side by side.
/// </summary>
internal static class AutopilotRace
{
    public const int FramesPerSecond = 60;

    public static IEnumerable<object[]> Levels() =>
        Enumerable.Range(1, LevelCatalog.BuiltIn().Count).Select(n => new object[] { n });

    public static IEnumerable<object[]> LapLevels() =>
        Enumerable.Range(1, LevelCatalog.BuiltIn().Count)
            .Where(n => LevelCatalog.BuiltIn().Get(n).Type == LevelType.Lap)
            .Select(n => new object[] { n });

    public static GameRun Start(string data, int number)
    {
        var run = new GameRun(data);
        GameManager.level_no = number;
        run.Engine.Scenes.LoadNow(NitroLaps.Game.Scenes.RaceScene.Name);
        new GameObject("autopilot").AddComponent(new Autopilot());
        run.Step();
        Assert.True(run.Host.StepUntil(() => game_starter.is_Race_Begin, FramesPerSecond * 10), "the race never started");
        return run;
    }
}

/// <summary>Every level can be finished: the autopilot gets the player there, and the first levels are won with the starter car.</summary>
[Trait(TestSpeed.Name, TestSpeed.Slow)]
public sealed class AutopilotRaceTests : IDisposable
{
    private const int FramesPerSecond = AutopilotRace.FramesPerSecond;
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Theory]
    [MemberData(nameof(AutopilotRace.Levels), MemberType = typeof(AutopilotRace))]
    public void The_autopilot_drives_every_level_to_its_result(int number)
    {
        var level = LevelCatalog.BuiltIn().Get(number);
        using var run = AutopilotRace.Start(_data.Path, number);
        var hud = GameObject.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;

        // Frames rather than game time: the finish slows the game down and the result panels stop it.
        var handled = run.Host.StepUntil(() => hud.is_game_ended, FramesPerSecond * (int)(150f * level.Laps + 60f));

        Assert.True(handled, $"level {number} ({level.Type} on {level.Track.Id}) never reached its result");
        Assert.Empty(run.Engine.ComponentErrors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void With_the_starter_car_and_no_upgrades_the_autopilot_wins_the_first_levels(int number)
    {
        using var run = AutopilotRace.Start(_data.Path, number);
        Assert.Equal(1, game_data.Instance.ist_weapon_no);
        var hud = GameObject.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;

        Assert.True(run.Host.StepUntil(() => hud.is_game_ended, FramesPerSecond * 240), $"level {number} never reached its result");
        Assert.True(hud.game_status, $"level {number} was lost with car 1");
        Assert.Equal(200 * number, hud.level_coins);
    }
}

/// <summary>On lap levels no AI car is left stuck.</summary>
[Trait(TestSpeed.Name, TestSpeed.Slow)]
public sealed class AutopilotLapTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Theory]
    [MemberData(nameof(AutopilotRace.LapLevels), MemberType = typeof(AutopilotRace))]
    public void On_lap_levels_every_AI_car_completes_the_laps_within_twice_the_leaders_time(int number)
    {
        var level = LevelCatalog.BuiltIn().Get(number);
        using var run = AutopilotRace.Start(_data.Path, number);
        // The race keeps counting (the standings still cap the AI by its lead over the player), but no one
        // reaches its last lap, so nothing ends while the watch looks on.
        GameObject.FindWithTag("Car_Level")!.GetComponent<Vehicle_LevelScript>()!.how_Many_Laps = 99;

        var watch = new RaceWatch();
        var started = run.Engine.Clock.RealTime;
        var done = new Dictionary<GameObject, float>();
        while (run.Engine.Clock.RealTime - started < 150f * level.Laps + 60f)
        {
            run.Step(10);
            watch.Sample();
            foreach (var car in watch.Cars)
            {
                if (!done.ContainsKey(car) && watch.Laps(car) >= level.Laps)
                    done[car] = run.Engine.Clock.RealTime - started;
            }
            if (done.Count == watch.Cars.Count())
                break;
            if (done.Count > 0 && run.Engine.Clock.RealTime - started > 2f * done.Values.Min() + 5f)
                break;
        }

        Assert.NotEmpty(done);
        var leader = done.Values.Min();
        foreach (var car in watch.Cars)
        {
            Assert.True(done.TryGetValue(car, out var t) && t <= 2f * leader + 5f,
                $"level {number}: {car.name} did not complete {level.Laps} laps within twice the leader's time; it covered {watch.Laps(car):0.00}");
        }
        Assert.Empty(run.Engine.ComponentErrors);
    }
}
