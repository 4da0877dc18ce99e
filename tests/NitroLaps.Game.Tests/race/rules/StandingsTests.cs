/*
 * Checks how WayPointManager turns checkpoint entries into laps, progress, ranks, AI speed caps
 * and the end of the race. BuildRace sets up the HUD, a level, an environment with checkpoints and
 * one car per grid place, then steps once before anything is reported. Report then feeds entries
 * straight to the keeper, so no physics is involved except in the last test, which drives a car
 * through real trigger volumes. Results are read from the keeper, from the CarStatus and AIDriver
 * of the cars, and from the HUD texts and the arbiter. Ranks count from zero, so 0 is the lead.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Game.Race;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Tests.Race.Rules;

/// <summary>Laps, progress, ranks and AI speed caps from checkpoint reports.</summary>
public class StandingsTests : RulesFixture
{
    private WayPointManager _keeper = null!;
    /// <summary>
    /// The index in this list equals the car's id: the player is added first as 0 and the AI cars
    /// follow.
    /// </summary>
    private readonly List<GameObject> _cars = new();

    private CarStatus Status(int id) => _cars[id].GetComponent<CarStatus>()!;

    private AIDriver Driver(int id) => _cars[id].GetComponent<AIDriver>()!;

    private void BuildRace(int checkpoints, int aiCars = 0, int laps = 3, LevelType type = LevelType.Lap)
    {
        Build(_ =>
        {
            BuildHud();
            BuildLevel(type, aiCars, laps);
            var env = new GameObject("env") { tag = "env" };
            // The checkpoints are bare objects without colliders; only their number matters when
            // entries are reported by hand.
            var script = new Vehicle_ENV_Script();
            for (var i = 0; i < checkpoints; i++)
                script.wayPoints.Add(new GameObject("checkpoint " + i));
            env.AddComponent(script);
            for (var id = 0; id <= aiCars; id++)
            {
                var car = new GameObject(id == 0 ? "player" : "ai " + id) { tag = "car" };
                car.AddComponent(new CarStatus
                {
                    car_Id = id,
                    _is_Player_Car = id == 0,
                    _is_AI_Car = id > 0,
                    name = id == 0 ? "You" : "AI " + id,
                });
                // The driver is disabled so that it does not drive; it is there to receive the
                // speed cap.
                if (id > 0)
                    car.AddComponent(new AIDriver { enabled = false });
                _cars.Add(car);
            }
            // The keeper is created last, when the level, the environment and the cars it works
            // with already exist.
            _keeper = new GameObject("standings").AddComponent(new WayPointManager());
        });
        Step();
    }

    /// <summary>
    /// Entries are passed on in the order given. The order matters, because a lap depends on which
    /// checkpoint came before.
    /// </summary>
    private void Report(int car, params int[] checkpoints)
    {
        foreach (var w in checkpoints)
            _keeper.UpdateStatus(w, _cars[car]);
    }

    [Fact]
    public void The_keeper_counts_the_checkpoints_of_the_environment_less_one()
    {
        BuildRace(checkpoints: 6);
        // Six checkpoints are numbered 0 to 5, so the total is also the number of the last one.
        Assert.Equal(5, _keeper.total_WayPoints);
    }

    /// <summary>
    /// Progress is laps times the last checkpoint's number, plus the checkpoint just entered. With
    /// 4 checkpoints, the entries 1, 2, 3, 0, 1 give one lap and 1 * 3 + 1 = 4.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 1, 2, 3 }, 0, 3)]
    [InlineData(4, new[] { 1, 2, 3, 0 }, 1, 3)]
    [InlineData(4, new[] { 1, 2, 3, 0, 1 }, 1, 4)]
    // A second entry of the last checkpoint already counts the lap, and the next entry counts another.
    [InlineData(4, new[] { 1, 2, 3, 3, 0 }, 2, 6)]
    // Whatever follows the last checkpoint completes the lap, even a checkpoint further on.
    [InlineData(5, new[] { 2, 4, 1 }, 1, 5)]
    // With one checkpoint a lap is worth nothing and every entry is a lap.
    [InlineData(1, new[] { 0, 0, 0 }, 3, 0)]
    public void Laps_and_progress_follow_the_entries(int checkpoints, int[] entries, int laps, int progress)
    {
        // A 99-lap race cannot end within these few entries, so they are judged on counting alone.
        BuildRace(checkpoints, laps: 99);
        Report(0, entries);
        Assert.Equal(laps, _keeper.laps[0]);
        Assert.Equal(progress, _keeper.carPositions[0]);
        AssertNoComponentErrors();
    }

    [Fact]
    public void The_first_AI_report_makes_it_the_leader_and_the_player_level_with_the_rest_takes_the_worst_rank()
    {
        BuildRace(checkpoints: 5, aiCars: 2);
        Report(1, 3);

        // The sorted list holds progress values, best first, and not car ids.
        Assert.Equal(new[] { 3, 0, 0 }, _keeper.sorted_CarPosition);
        Assert.Equal(new[] { "AI 1", "AI 2", "You" }, Gui.player_Names.Take(3).Select(t => t.text));
        // AI 2 and the player are level at 0 and share ranks 1 and 2; the player is given the
        // worse one, 2.
        Assert.Equal(2, Status(0).car_Position);
        // Three cars fill three lines, and the fourth must be blank.
        Assert.Equal("", Gui.player_Names[3].text);
    }

    [Theory]
    // Every car of a tie gets a line of its own, in the order they got there; the player's judged rank is the
    // worst of the tied ranks whatever the card shows.
    [InlineData(new[] { 2, 0, 1, 3 }, new[] { 4, 4, 4, 4 }, new[] { "AI 2", "You", "AI 1", "AI 3" }, 3)]
    // Cars that have not moved off the grid are level too: the AI cars by id, then the player.
    [InlineData(new[] { 3 }, new[] { 4 }, new[] { "AI 3", "AI 1", "AI 2", "You" }, 3)]
    [InlineData(new[] { 0 }, new[] { 4 }, new[] { "You", "AI 1", "AI 2", "AI 3" }, 0)]
    [InlineData(new[] { 0, 2 }, new[] { 4, 5 }, new[] { "AI 2", "You", "AI 1", "AI 3" }, 1)]
    [InlineData(new[] { 1, 0 }, new[] { 4, 4 }, new[] { "AI 1", "You", "AI 2", "AI 3" }, 1)]
    // First there, the player stays on top of the card, yet level it is judged behind the AI car.
    [InlineData(new[] { 0, 1 }, new[] { 4, 4 }, new[] { "You", "AI 1", "AI 2", "AI 3" }, 1)]
    public void Cars_level_on_progress_each_take_one_of_the_tied_ranks(int[] cars, int[] checkpoints, string[] names, int judged)
    {
        BuildRace(checkpoints: 10, aiCars: 3);
        for (var k = 0; k < cars.Length; k++)
            Report(cars[k], checkpoints[k]);

        // The card and the judged rank are checked apart because a tie can split them. When the
        // player and then AI 1 reach checkpoint 4, the card shows the player first while the
        // judged rank is 1.
        Assert.Equal(names, Gui.player_Names.Take(4).Select(t => t.text));
        Assert.Equal(judged, Status(0).car_Position);
        Assert.Equal(judged, _keeper.JudgedRank(0));
    }

    [Fact]
    public void Cars_running_together_keep_their_lines_while_they_take_turns_at_the_checkpoints()
    {
        BuildRace(checkpoints: 20, aiCars: 2);
        // Sets gather each name seen on a line, so one entry at the end means the line never
        // changed hands.
        var tops = new HashSet<string>();
        var seconds = new HashSet<string>();
        // The last checkpoint is 19 and the loop stops at 14, so no lap is counted and progress
        // equals the checkpoint number.
        for (var w = 1; w < 15; w++)
        {
            // AI 2 is always first through, AI 1 a moment later; the player trails.
            Report(2, w);
            tops.Add(Gui.player_Names[0].text);
            seconds.Add(Gui.player_Names[1].text);
            Report(1, w);
            tops.Add(Gui.player_Names[0].text);
            seconds.Add(Gui.player_Names[1].text);
        }

        Assert.Equal(new[] { "AI 2" }, tops);
        Assert.Equal(new[] { "AI 1" }, seconds);
        Assert.Equal("You", Gui.player_Names[2].text);
    }

    [Fact]
    public void A_car_that_passes_another_takes_its_line()
    {
        BuildRace(checkpoints: 20, aiCars: 1);
        Report(1, 1, 2, 3);
        // Drawing level is not enough: AI 1 reached checkpoint 3 first and keeps the top line
        // until the player enters checkpoint 4.
        Report(0, 1, 2, 3);
        Assert.Equal("AI 1", Gui.player_Names[0].text);
        Report(0, 4);
        Assert.Equal("You", Gui.player_Names[0].text);
        Assert.Equal(0, Status(0).car_Position);
    }

    [Fact]
    public void At_the_same_progress_a_car_over_the_line_is_ahead_of_one_still_short_of_it()
    {
        // Checkpoint 3 of a lap and checkpoint 0 of the next are worth the same progress.
        BuildRace(checkpoints: 4, aiCars: 1, laps: 5);
        Report(1, 1, 2, 3);
        Report(0, 1, 2, 3, 0);

        // The player has 1 * 3 + 0 and the AI car 0 * 3 + 3, both 3. The laps decide the order,
        // and here the judged rank does not treat the cars as tied.
        Assert.Equal(_keeper.carPositions[0], _keeper.carPositions[1]);
        Assert.Equal("You", Gui.player_Names[0].text);
        Assert.Equal(0, Status(0).car_Position);
    }

    [Fact]
    public void A_three_lap_race_ends_at_the_first_entry_after_the_third_pass_of_the_last_checkpoint()
    {
        BuildRace(checkpoints: 4, laps: 3);
        var shown = new List<string>();
        for (var lap = 0; lap < 3; lap++)
        {
            Report(0, 1, 2, 3);
            // The third pass of checkpoint 3 must leave the race open, as the lap is counted only
            // by the entry that follows.
            Assert.False(Arbiter.is_game_ended());
            Report(0, 0);
            shown.Add(LapLabel.text);
        }

        Assert.Equal(new[] { "1", "2", "3" }, shown);
        Assert.True(Arbiter.is_game_ended());
        Assert.True(Arbiter.is_game_status);
        // The end of the race also slows the game's pace to a fifth.
        Assert.Equal(0.2f, Time.SpeedFactor);
    }

    [Fact]
    public void An_AI_car_finishing_the_laps_ends_nothing_and_shows_the_players_lap_count()
    {
        BuildRace(checkpoints: 3, aiCars: 1, laps: 1);
        Report(1, 1, 2, 0);

        Assert.Equal(1, _keeper.laps[1]);
        // The label stays on the player's count although the report came from the AI car.
        Assert.Equal("0", LapLabel.text);
        Assert.False(Arbiter.is_game_ended());
    }

    [Fact]
    public void The_player_ends_the_race_on_its_own_last_lap_even_when_an_AI_lap_came_in_between()
    {
        BuildRace(checkpoints: 3, aiCars: 1, laps: 1);
        Report(0, 1, 2);
        Report(1, 1, 2, 0);
        Assert.False(Arbiter.is_game_ended());
        // This entry brings the player to one lap and progress 1 * 2 + 0 = 2, the same as the AI
        // car.
        Report(0, 0);
        Assert.Equal("1", LapLabel.text);
        Assert.True(Arbiter.is_game_ended());
        // Level with the AI car, which got to the last checkpoint first, the player is second.
        Assert.False(Arbiter.is_game_status);
    }

    /// <summary>
    /// The rows stand on the edges of the bands: 30 or more ahead gives 40, a lead of 2 to 29 gives
    /// 120, and 20 or more behind gives 350.
    /// </summary>
    [Theory]
    [InlineData(30, 40f)]
    [InlineData(45, 40f)]
    [InlineData(29, 120f)]
    [InlineData(2, 120f)]
    [InlineData(-20, 350f)]
    [InlineData(-33, 350f)]
    public void AI_speed_caps_follow_the_lead_over_the_player(int lead, float cap)
    {
        BuildRace(checkpoints: 100, aiCars: 2);
        // The player reports first, so the AI car's lead is measured against 40. A lead of 45
        // means checkpoint 85, still short of the last one, 99.
        Report(0, 40);
        Report(1, 40 + lead);

        Assert.Equal(cap, Driver(1).maximum_speed);
    }

    /// <summary>
    /// These leads lie between the fixed bands: 1 is just below the 120 band and -19 just short of
    /// the 350 band.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-19)]
    public void Close_to_the_player_an_AI_car_gets_a_fresh_random_cap_at_every_report(int lead)
    {
        BuildRace(checkpoints: 100, aiCars: 1);
        Report(0, 40);
        Report(1, 40 + lead);
        var caps = new HashSet<float>();
        for (var i = 0; i < 40; i++)
        {
            // Repeating checkpoint 40 leaves the player's progress and the lead unchanged, so a
            // different cap can only come from a new draw.
            Report(0, 40);
            caps.Add(Driver(1).maximum_speed);
        }

        Assert.All(caps, c => Assert.InRange(c, 150f, 299f));
        // Forty draws from 150 whole numbers give more than five different ones practically every
        // time, so the random source needs no seed.
        Assert.True(caps.Count > 5, "the cap should be drawn anew at every report");
        Assert.All(caps, c => Assert.Equal(MathF.Floor(c), c));
    }

    [Fact]
    public void Each_AI_car_gets_its_own_cap_and_the_player_car_is_never_capped()
    {
        BuildRace(checkpoints: 100, aiCars: 2);
        // The player's car is given a driver on purpose: 77 matches no cap, so any write to it
        // would show.
        var player = _cars[0].AddComponent(new AIDriver { enabled = false, maximum_speed = 77f });
        Report(0, 10);
        Report(1, 50);
        Report(2, 15);

        // The leads over the player's 10 are 40 for the first AI car and 5 for the second, which
        // fall in different bands.
        Assert.Equal(40f, Driver(1).maximum_speed);
        Assert.Equal(120f, Driver(2).maximum_speed);
        Assert.Equal(77f, player.maximum_speed);
    }

    [Fact]
    public void Reports_of_cars_without_race_status_or_outside_the_grid_are_ignored()
    {
        BuildRace(checkpoints: 4, aiCars: 1);
        var stranger = new GameObject("stranger") { tag = "car" };
        var extra = new GameObject("extra") { tag = "car" };
        // Id 5 lies outside a grid of two cars; the other stranger has no CarStatus at all.
        extra.AddComponent(new CarStatus { car_Id = 5 });
        _keeper.UpdateStatus(2, stranger);
        _keeper.UpdateStatus(2, extra);

        Assert.Equal(new[] { 0, 0 }, _keeper.carPositions);
        AssertNoComponentErrors();
    }

    [Fact]
    public void Without_a_level_reports_are_dropped_until_one_exists()
    {
        Build(_ =>
        {
            BuildHud();
            _keeper = new GameObject("standings").AddComponent(new WayPointManager());
            var car = new GameObject("player") { tag = "car" };
            car.AddComponent(new CarStatus { _is_Player_Car = true });
            _cars.Add(car);
        });
        Step();
        Report(0, 1);
        Assert.Null(_keeper.level_Script);
        // Without a level the arrays are not set up, so a report must return before it indexes
        // them.
        Assert.Empty(_keeper.carPositions);
    }

    [Fact]
    public void A_car_driving_through_a_checkpoint_is_reported_to_the_keeper()
    {
        Build(_ =>
        {
            BuildHud();
            BuildLevel(aiCars: 0);
            var env = new GameObject("env") { tag = "env" };
            var script = new Vehicle_ENV_Script();
            for (var i = 0; i < 4; i++)
            {
                // The volumes are 6 wide and 20 apart, so they do not overlap and the car is
                // inside one at a time.
                var cp = Volume("Untagged", new Vector3(0, 0, 20 * (i + 1)));
                cp.AddComponent(new WayPoint());
                script.wayPoints.Add(cp);
            }
            env.AddComponent(script);
            _keeper = new GameObject("standings").AddComponent(new WayPointManager());
            var car = new GameObject("player") { tag = "car" };
            // Without gravity the car stays at the height it is placed at.
            car.AddComponent(new Rigidbody { useGravity = false });
            car.AddComponent(new SphereCollider { radius = 0.5f });
            car.AddComponent(new CarStatus { _is_Player_Car = true });
            _cars.Add(car);
        });
        Step();
        // Checkpoint 1 comes before 2 as in a real lap. The progress of 2 comes from the second
        // entry, with no lap counted.
        DriveInto(_cars[0], WayPointsOf()[1]);
        DriveInto(_cars[0], WayPointsOf()[2]);

        Assert.Equal(2, _keeper.carPositions[0]);
        AssertNoComponentErrors();
    }

    private List<GameObject> WayPointsOf() => GameObject.FindWithTag("env")!.GetComponent<Vehicle_ENV_Script>()!.wayPoints;
}
