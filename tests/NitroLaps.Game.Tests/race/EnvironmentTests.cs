/*
 * Checks what a race scene gets from its level: fog, sky and ambient light for the environment
 * number, and checkpoint numbers, pickups and a finish for the level type. Each test fills a small
 * scene inside Build, lets a frame pass with Step, and then reads the active scene's render
 * settings, the checkpoint ids or the objects found by name. BuildLevel lays out the track shared
 * by the tests on level types, with places spaced so that a finish's z coordinate tells where it
 * was put.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Race;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Race;

public class EnvironmentTests : SceneTest
{
    [Theory]
    [InlineData(1, FogMode.Linear, 150, 186, 205)]
    [InlineData(2, FogMode.Exponential, 87, 80, 67)]
    [InlineData(3, FogMode.Linear, 219, 199, 207)]
    [InlineData(4, FogMode.Linear, 228, 228, 238)]
    public void Each_environment_sets_its_fog_sky_and_ambient(int env, FogMode mode, byte r, byte g, byte b)
    {
        var sky = new Material("sky " + env);
        Build(_ =>
        {
            new GameObject("level") { tag = "Car_Level" }.AddComponent(new Vehicle_LevelScript { env_Num = env });
            var meta = new env_start_meta();
            // The sky sits in slot env alone and each slot has its own red value, so a wrong index
            // shows at once: environment 3 must give red 0.3, while a neighbouring slot would give
            // 0.2 or 0.4 and a null sky.
            for (var i = 0; i <= 4; i++)
            {
                meta.skyboxes.Add(i == env ? sky : null);
                meta.ambient_color.Add(new Color(i / 10f, 0, 0));
            }
            new GameObject("meta").AddComponent(meta);
        });
        Step();
        var render = SceneManager.ActiveScene.Render;
        Assert.Equal(mode, render.fogMode);
        Assert.Equal(Color.FromBytes(r, g, b), render.fogColor);
        Assert.Same(sky, render.skybox);
        Assert.Equal(env / 10f, render.ambientLight.r, 4);
        // Linear fog is described by a start and an end distance, exponential fog by a density, so
        // each mode is checked on the values it uses.
        if (mode == FogMode.Linear)
            Assert.Equal((-7f, 129f), (render.fogStartDistance, render.fogEndDistance));
        else
            Assert.Equal(0.01f, render.fogDensity);
    }

    /// <summary>
    /// Number 7 matches none of the four environments above, and the meta lists stay empty, so
    /// there is no sky or ambient colour to look up for it.
    /// </summary>
    [Fact]
    public void Another_environment_number_only_sets_the_density()
    {
        Build(_ =>
        {
            new GameObject("level") { tag = "Car_Level" }.AddComponent(new Vehicle_LevelScript { env_Num = 7 });
            new GameObject("meta").AddComponent(new env_start_meta());
        });
        // Read before the step, so the comparison below shows that the frame left the colour
        // alone.
        var before = SceneManager.ActiveScene.Render.fogColor;
        Step();
        Assert.Equal(0.006f, SceneManager.ActiveScene.Render.fogDensity);
        Assert.Equal(before, SceneManager.ActiveScene.Render.fogColor);
    }

    private static readonly Template Marker = new("marker", root => root.name = "spawned");

    /// <summary>
    /// The checkpoints stand at z = 0, 10, 20, 30 and 40 and the win place at 99. A finish at 20 is
    /// therefore checkpoint 2 (the default winning number), at 40 the last checkpoint, and at 99
    /// the win place. The templates name what they spawn, which lets the tests find it.
    /// </summary>
    private (Vehicle_ENV_Script Env, List<WayPoint> Points) BuildLevel(LevelType type, int winning = 2)
    {
        Vehicle_ENV_Script env = null!;
        var points = new List<WayPoint>();
        Build(_ =>
        {
            var level = new GameObject("level") { tag = "Car_Level" };
            var track = new LevelTrack();
            for (var i = 0; i < 5; i++)
            {
                var cp = new GameObject("cp " + i);
                cp.transform.position = new Vector3(0, 0, i * 10);
                // The first checkpoint starts at 77, which is not its index, so overwriting it
                // would be noticed.
                points.Add(cp.AddComponent(new WayPoint { id = i == 0 ? 77 : 0 }));
                track.Checkpoints.Add(cp);
            }
            var nos = new GameObject("nos place");
            nos.transform.position = new Vector3(3, 0, 3);
            track.NosPoints.Add(nos);
            var win = new GameObject("win place");
            win.transform.position = new Vector3(0, 0, 99);
            level.AddComponent(track);
            level.AddComponent(new Vehicle_LevelScript { Level_Type = type, winning_WayPoint_Num = winning, Level_Win_Position = win.transform });
            env = new GameObject("env") { tag = "env" }.AddComponent(new Vehicle_ENV_Script
            {
                End_Point = new Template("end", r => r.name = "end point"),
                End_Point_Laps = new Template("end laps", r => r.name = "lap marker"),
                NOS_Obj = new Template("nos", r => r.name = "nos bottle"),
            });
        });
        Step();
        return (env, points);
    }

    [Theory]
    [InlineData(LevelType.Lap, "lap marker", 40f)]
    [InlineData(LevelType.Race, "end point", 20f)]
    [InlineData(LevelType.Drag, null, 0f)]
    [InlineData(LevelType.CheckPoints, null, 0f)]
    public void Circuit_levels_number_their_checkpoints_place_pickups_and_the_finish_their_type_calls_for(LevelType type, string? finish, float finishZ)
    {
        var (env, points) = BuildLevel(type);
        Assert.Equal(new[] { 77, 1, 2, 3, 4 }, points.Select(p => p.id));
        Assert.NotNull(GameObject.Find("nos bottle"));
        Assert.Equal(2, env.game_EndPoint_Num);
        // The other kind of finish must be absent; a type with no finish is checked for both names
        // below.
        Assert.Null(GameObject.Find(finish == "lap marker" ? "end point" : "lap marker"));
        if (finish is null)
        {
            Assert.Null(GameObject.Find("end point"));
            Assert.Null(GameObject.Find("lap marker"));
        }
        else
        {
            Assert.Equal(finishZ, GameObject.Find(finish)!.transform.position.Z, 3);
        }
    }

    /// <summary>
    /// The winning checkpoint number is still 2 here, so a finish at 99 rather than 20 shows that a
    /// stunt level goes by the win place. The ids staying 0 show that no numbering ran.
    /// </summary>
    [Fact]
    public void A_stunt_level_gets_only_its_finish_at_the_win_place()
    {
        var (_, points) = BuildLevel(LevelType.Stunt);
        Assert.Equal(new[] { 77, 0, 0, 0, 0 }, points.Select(p => p.id));
        Assert.Null(GameObject.Find("nos bottle"));
        Assert.Equal(99f, GameObject.Find("end point")!.transform.position.Z, 3);
    }

    [Fact]
    public void A_checkpoint_list_numbers_itself_leaving_the_first_alone()
    {
        var points = new List<WayPoint>();
        Build(_ =>
        {
            var container = new wayPoints_Container();
            for (var i = 0; i < 3; i++)
            {
                var cp = new GameObject("cp");
                // All three start at 9: the second and third must be rewritten to 1 and 2, while
                // the first has to keep its 9.
                points.Add(cp.AddComponent(new WayPoint { id = 9 }));
                container.wayPoints.Add(cp);
            }
            new GameObject("container").AddComponent(container);
        });
        Step();
        Assert.Equal(new[] { 9, 1, 2 }, points.Select(p => p.id));
    }
}
