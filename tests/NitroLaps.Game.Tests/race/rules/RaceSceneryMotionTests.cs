/*
 * Runs the game over a temporary data folder, loads the race scene for a chosen level and reads
 * the materials of its objects back. Each test goes through LoadRace, steps the run so the scenery
 * gets frames, then finds renderers by object name or cars by their status. The level travels
 * through the static GameManager.level_no, so it has to be set before the scene loads. A test that
 * needs two levels disposes the first run before it starts the second.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Race;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Race.Rules;

/// <summary>The race's scenery moves: the sky turns, the sea drifts, the ramps' arrows run, the player's car wears its paint.</summary>
public sealed class RaceSceneryMotionTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The callback runs once the run exists but before the scene loads, so values it puts in the
    /// store are there when the race is built.
    /// </summary>
    private GameRun LoadRace(int level, Action<GameRun>? before = null)
    {
        var run = new GameRun(_data.Path);
        before?.Invoke(run);
        GameManager.level_no = level;
        run.Engine.Scenes.LoadNow(NitroLaps.Game.Scenes.RaceScene.Name);
        return run;
    }

    private static MeshRenderer Renderer(string name) =>
        GameObject.FindObjectsOfType<MeshRenderer>().First(r => r.gameObject.name == name);

    [Fact]
    public void The_sky_is_a_panorama_of_the_environment_that_turns()
    {
        using var run = LoadRace(1);
        run.Step(2);
        var sky = run.Engine.Scenes.Active.Render.skybox;
        Assert.NotNull(sky?.mainTexture);
        var before = sky!.GetFloat(Material.Rotation);
        run.Host.StepSeconds(1f);
        Assert.NotEqual(before, sky.GetFloat(Material.Rotation));
    }

    [Fact]
    public void The_sea_drifts_and_the_ramp_arrows_run()
    {
        // Picking the first level whose environment has a water colour keeps the test independent
        // of level numbers.
        var coast = NitroLaps.Game.Race.Track.LevelCatalog.BuiltIn().Levels
            .First(l => NitroLaps.Game.Race.Track.EnvironmentLook.For(l.Environment).WaterColor is not null).Number;
        using (var run = LoadRace(coast))
        {
            run.Host.StepSeconds(1f);
            var sea = Renderer("Sea").material!;
            Assert.NotNull(sea.mainTexture);
            Assert.True(sea.mainTextureOffset.Y > 0f);
        }
        var stunt = NitroLaps.Game.Race.Track.LevelCatalog.BuiltIn().Levels.First(l => l.Type == LevelType.Stunt).Number;
        using (var run = LoadRace(stunt))
        {
            run.Host.StepSeconds(1f);
            // The arrows scroll the opposite way to the sea, so their offset falls below zero.
            Assert.True(Renderer("Ramps").material!.mainTextureOffset.Y < 0f);
        }
    }

    [Fact]
    public void The_players_car_wears_the_paint_kept_for_it()
    {
        using var run = LoadRace(1, r =>
        {
            r.Store.SetInt("weapon_sel_1", 1);
            r.Store.SetInt("car_paint_1", 3);
        });
        run.Step(3);
        var player = GameObject.FindObjectsOfType<CarStatus>().Single(c => c._is_Player_Car);
        var body = player.transform.Find("body")!.gameObject.GetComponent<MeshRenderer>()!;
        // The stored paint number counts from one: 3 selects Paints[2].
        Assert.Equal(Color.FromHex(NitroLaps.Game.Menus.CarPaint.Paints[2]), body.materials[0].color);
    }
}
