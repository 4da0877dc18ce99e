/*
 * Loads the full race scene for a chosen level and checks that its parts are connected: drivers,
 * standings, badges, minimap and cameras. LoadRace sets the level number and loads the scene;
 * tests that need moving cars then call StartWithAutopilot, which returns once the race has begun.
 * From there a test steps the run and reads the live scene objects, once or on every frame. All
 * runs of a test share its temporary data folder, and each test disposes its run before the folder
 * is deleted.
 */
using System.Numerics;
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

    /// <summary>
    /// The level number must be set before LoadNow, because the scene is built for the level it
    /// finds there. The caller owns the returned run and has to dispose it.
    /// </summary>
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
        // The wait is limited to 600 steps, so a race that does not begin fails here instead of
        // hanging the test.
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

        // A level without an AI top speed would throw on this line, so only levels that define one
        // can be added as rows.
        var ceiling = LevelCatalog.BuiltIn().Get(level).AiTopSpeedKmh!.Value;
        // The autopilot drives the player's car through an enabled AIDriver as well, so the list
        // holds the rivals plus one, and the two kinds are told apart by their CarStatus.
        var drivers = GameObject.FindObjectsOfType<AIDriver>().Where(d => d.enabled).ToList();
        var rivals = drivers.Where(d => d.GetComponent<CarStatus>()!._is_AI_Car).ToList();
        Assert.Equal(LevelCatalog.BuiltIn().Get(level).AiCars.Count, rivals.Count);
        Assert.All(rivals, d => Assert.Equal(ceiling, d.speed_ceiling_kmh));
        var autopilot = drivers.Single(d => d.GetComponent<CarStatus>()!._is_Player_Car);
        Assert.False(autopilot.limit_speed);
        // An infinite ceiling means no limit, so the level's cap on rivals does not leak onto the
        // player's car.
        Assert.Equal(float.PositiveInfinity, autopilot.speed_ceiling_kmh);
    }

    [Fact]
    public void The_race_scene_counts_its_checkpoints_and_badges_every_car()
    {
        using var run = LoadRace(1);
        run.Step(3);

        var keeper = GameObject.FindObjectOfType<WayPointManager>()!;
        var level = GameObject.FindWithTag("Car_Level")!.GetComponent<LevelTrack>()!;
        // The keeper's total is one less than the number of checkpoints on the track: a track with
        // 10 gives 9.
        Assert.Equal(level.Checkpoints.Count - 1, keeper.total_WayPoints);

        // The rank is used as an index into positions, so with 4 cars the last one needs index 3
        // and each car at least 4 materials.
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
        // A dot of the map only: nothing the driving view would draw.
        Assert.NotNull(marker.GetComponent<MapMark>());
        Assert.Empty(marker.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        // The marker appears 2 seconds after the start, so 2.5 s leaves some margin.
        run.StepSeconds(2.5f);
        Assert.True(marker.activeSelf);
        Assert.Empty(run.Engine.ComponentErrors);
    }

    [Fact]
    public void The_minimap_pictures_the_road_and_shows_a_mark_for_every_car_where_it_drives_but_no_land_or_car_bodies()
    {
        using var run = LoadRace(5);
        // The player's mark stays hidden for its first 2 seconds; counting earlier would find one
        // mark too few.
        run.StepSeconds(2.5f);

        var minimap = GameObject.FindObjectOfType<Minimap_Cam_Script>()!.GetComponent<Camera>()!;
        var map = minimap.GetComponent<MapView>()!;
        var frame = new RenderFrame();
        frame.Collect(run.Engine);
        var marks = new List<MapMarkView>();
        // The marks are collected and projected as plain data, so their place, order and colour
        // can be checked without drawing an image.
        map.Project(minimap, frame.Marks, marks);

        // One mark a car, each on its car's ground, the player's in the middle and drawn last, over the others.
        var cars = GameObject.FindGameObjectsWithTag("car");
        Assert.Equal(cars.Length, marks.Count);
        foreach (var car in cars)
        {
            // Both sides are viewport points, which run from 0 to 1, so the tolerance is a
            // ten-thousandth of the map's width or height.
            var at = map.ViewportPointOfGround(minimap, car.transform.position);
            Assert.Contains(marks, m => Vector2.Distance(m.Viewport, at) < 1e-4f);
        }
        var player = Minimap_Cam_Script.FindPlayerCar()!;
        // The list is in drawing order, so its last entry is the mark on top; (0.5, 0.5) is the
        // middle of the viewport.
        Assert.True(Vector2.Distance(new Vector2(0.5f, 0.5f), marks[^1].Viewport) < 1e-3f, $"The player's mark is at {marks[^1].Viewport}.");
        Assert.Equal(player.GetComponent<CarStatus>()!.miniMap_Indicator!.GetComponent<MapMark>()!.color, marks[^1].Color);
        Assert.True(marks[^1].Radius > marks[0].Radius, "The player's mark is the larger.");

        // The picture holds the road, not the land or the cars' bodies.
        var track = GameObject.FindWithTag("Car_Level")!;
        // Road and land are found by object name, and Single throws if a name is missing or used
        // twice, so renaming either object breaks this test.
        var road = track.GetComponentsInChildren<MeshRenderer>().Single(r => r.gameObject.name == "Road");
        Assert.True(minimap.DrawsLayer(road.gameObject.layer));
        Assert.False(minimap.DrawsLayer(track.GetComponentsInChildren<MeshRenderer>().Single(r => r.gameObject.name == "Terrain look").gameObject.layer));
        Assert.DoesNotContain(cars.SelectMany(c => c.GetComponentsInChildren<MeshRenderer>()), r => minimap.DrawsLayer(r.gameObject.layer));
        var area = MapView.PictureArea(frame.Items, minimap, out _, out _)!.Value;
        // The mesh bounds are in the road's own space and are moved to world space before they are
        // compared with the pictured area.
        var roadBox = road.GetComponent<MeshFilter>()!.mesh!.bounds.Transformed(road.transform.LocalToWorld);
        Assert.Equal(roadBox.min.X, area.x, 2);
        Assert.Equal(roadBox.max.Z, area.yMax, 2);
    }

    /// <summary>
    /// The line count includes the player, so it is one more than the number of rivals.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(5, 4)]
    [InlineData(30, 8)]
    public void The_standings_card_has_a_line_per_car(int level, int lines)
    {
        using var run = LoadRace(level);
        StartWithAutopilot(run);
        run.Step(2);

        // Inactive objects are searched too, so a hidden card fails on the next assertion, which
        // says more than an empty search would.
        var card = GameObject.FindObjectsOfType<NitroLaps.Game.Hud.StandingsCard>(includeInactive: true).Single();
        Assert.True(card.gameObject.activeInHierarchy);
        Assert.Equal(lines, card.rows.Count(r => r.activeSelf));
        // The card grows by one row height for each line shown, while the padding is added once.
        Assert.Equal(lines * card.rowHeight + card.padding, card.card!.sizeDelta.Y);
    }

    [Theory]
    [InlineData(5)]
    // These grids spawn several rivals from one car template.
    [InlineData(26)]
    [InlineData(30)]
    [InlineData(32)]
    public void Every_AI_driver_has_a_name_of_its_own_on_the_standings_card(int level)
    {
        using var run = LoadRace(level);
        StartWithAutopilot(run);
        var rivals = GameObject.FindObjectsOfType<CarStatus>().Where(s => s._is_AI_Car).Select(s => s.name).ToList();
        Assert.Equal(GameObject.FindWithTag("Car_Level")!.GetComponent<Vehicle_LevelScript>()!.How_Many_AICars.Count, rivals.Count);
        Assert.All(rivals, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        Assert.Equal(rivals.Count, rivals.Distinct().Count());

        // Once every car has passed a checkpoint, the card shows each name once.
        var keeper = GameObject.FindObjectOfType<WayPointManager>()!;
        // All is true for an empty list, so the Count test keeps the wait from ending before the
        // keeper has any cars. The limit is 30 seconds at 60 steps each.
        Assert.True(run.Host.StepUntil(() => keeper.carPositions.Count > 0 && keeper.carPositions.All(p => p > 0), 60 * 30));
        var gui = GameObject.FindWithTag("ingamegui")!.GetComponent<NitroLaps.Game.Hud.InGameGUI>()!;
        // Takes one line more than there are rivals, for the player, and leaves out unused lines,
        // whose equal texts would count as duplicates.
        var lines = gui.player_Names.Take(rivals.Count + 1).Select(t => t.text).ToList();
        Assert.Equal(lines.Count, lines.Distinct().Count());
    }

    [Theory]
    [InlineData(5)]
    [InlineData(25)]
    public void The_standings_card_does_not_flick_back_and_forth_between_two_orders(int level)
    {
        using var run = LoadRace(level);
        StartWithAutopilot(run);
        var gui = GameObject.FindWithTag("ingamegui")!.GetComponent<NitroLaps.Game.Hud.InGameGUI>()!;
        var cars = GameObject.FindGameObjectsWithTag("car").Length;
        // Joins the shown names into one string, so two orders can be compared and used as a
        // dictionary key.
        string Card() => string.Join(",", gui.player_Names.Take(cars).Select(t => t.text));

        // Every order the card has left, with the frame it left it; coming back to one within a second is a flicker.
        var left = new Dictionary<string, int>();
        var shown = Card();
        var changes = 0;
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            run.Step();
            var now = Card();
            if (now == shown)
                continue;
            changes++;
            // If an order leaves at frame 100 and returns at frame 130, the gap of 30 is under 60
            // and fails; a return at frame 170 passes. An order not seen before has no entry and
            // passes as well.
            Assert.False(left.TryGetValue(now, out var when) && frame - when < 60, $"the card went back to {now} after {frame - when} frames");
            // The frame is stored under the order that has just gone, before shown moves on, and a
            // later departure overwrites an earlier one.
            left[shown] = frame;
            shown = now;
        }
        // Without this check a card that is stuck on one order would pass.
        Assert.True(changes > 0, "the card should follow the race");
    }

    [Fact]
    public void A_rival_overtaking_through_the_chase_camera_is_not_drawn_and_no_badge_fills_the_view()
    {
        using var run = LoadRace(5);
        StartWithAutopilot(run);
        run.StepSeconds(3f);
        var camera = Camera.main!;
        var rival = GameObject.FindObjectsOfType<CarStatus>().First(s => s._is_AI_Car).gameObject;
        var badges = new List<MeshRenderer>();
        foreach (var status in GameObject.FindObjectsOfType<CarStatus>())
        {
            // Every badge showing a rank, as right after a checkpoint.
            var badge = status.positionStatusShower!.GetComponent<MeshRenderer>()!;
            badge.material = status.positions[0];
            badges.Add(badge);
        }

        // Leaves out the badge, which is measured separately below, and parts on layers the camera
        // does not draw, as their renderers say nothing about this view.
        var looks = rival.GetComponentsInChildren<MeshRenderer>().Where(r => r.gameObject.name != "rank badge" && camera.DrawsLayer(r.gameObject.layer)).ToList();
        var seen = 0;
        for (var frame = 0; frame < 40; frame++)
        {
            // Hold the rival where the camera hangs, its roof just under the lens and its badge level with it.
            var body = rival.GetComponent<Rigidbody>()!;
            // The place is worked out again on every frame, because the chase camera moves on and
            // physics would carry the rival away.
            var under = camera.transform.position - new System.Numerics.Vector3(0f, 1.2f, 0f);
            rival.transform.position = under;
            body.position = under;
            run.Step();
            Assert.All(looks, r => Assert.False(r.enabled));
            foreach (var badge in badges.Where(b => b.enabled))
            {
                var depth = camera.WorldToViewportPoint(badge.transform.position).Z;
                // A depth of zero or less puts the badge at or behind the camera, where the share
                // below would have no meaning.
                if (depth <= 0f)
                    continue;
                seen++;
                // The view is 2 * depth * tan(half the field of view) high, and PI / 360 halves
                // the degrees and turns them into radians in one go. With 60 degrees and depth 12
                // it is about 13.9 high, so a badge of scale 1 takes 1.2 / 13.9, about 0.087,
                // which is within the limit.
                var share = badge.transform.lossyScale.Y * 1.2f / (2f * depth * MathF.Tan(camera.fieldOfView * MathF.PI / 360f));
                Assert.InRange(share, 0f, 0.101f);
            }
        }
        // Makes sure that at least one badge was measured; otherwise the loop could pass without
        // checking a share.
        Assert.True(seen > 0);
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
                // Only cars with all wheels down are checked, since a car in the air has its yaw
                // held. Looking on every one of the 300 frames also catches a freeze that lasts a
                // single frame.
                if (car.GetComponent<VehicleController>()!.wheels_grounded.All(g => g))
                    Assert.Equal(RigidbodyConstraints.None, car.GetComponent<Rigidbody>()!.constraints);
            }
        }
    }
}
