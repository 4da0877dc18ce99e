using NitroLaps.Game.Scenes;

namespace NitroLaps.Game.Tests.Scenes;

/// <summary>The throwaway world stepped while a race loads, so the race's first collisions find their code compiled.</summary>
public class RaceWarmUpTests
{
    [Fact]
    public void The_warm_up_runs_every_physics_path_a_race_meets()
    {
        var report = RaceWarmUp.RunOnce();

        // Each car meets the other and the barrier; both cross the gate; the wheels' rays find the road, and a driver's the other car.
        Assert.True(report.Collisions >= 2, $"{report.Collisions} collisions, {report.TriggerEnters} entries, {report.TriggerExits} exits, {report.RayHits} hits");
        Assert.True(report.TriggerEnters >= 2, $"{report.TriggerEnters} trigger entries");
        Assert.True(report.TriggerExits >= 1, $"{report.TriggerExits} trigger exits");
        Assert.True(report.RayHits > 0, $"{report.RayHits} ray hits");
        Assert.True(report.BodyHits > 0, $"{report.BodyHits} rays met the other car");
    }

    [Fact]
    public void The_race_code_is_compiled_class_by_class()
    {
        // Every race, car and HUD class has methods; a handful of them would mean the namespaces were missed.
        Assert.True(RaceWarmUp.PrepareRaceCode() > 500);
    }
}
