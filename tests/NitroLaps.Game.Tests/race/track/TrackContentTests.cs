/*
 * Checks the track and level content of the game from two sides. One group of tests loads the
 * built-in catalogues and holds them to rules of variety, difficulty and consistent references
 * between levels and tracks. The other group builds small JSON texts with the Tracks and Levels
 * helpers, breaks one thing in each, and expects a ContentException that names the file and the
 * field path. Level texts are parsed against the built-in track catalogue, so those cases depend
 * on shipped ids such as meadow_oval and mesa_jumps.
 */
using System.Globalization;
using System.Text;
using NitroLaps.Game.Content;
using NitroLaps.Game.Race;
using NitroLaps.Game.Race.Track;

namespace NitroLaps.Game.Tests.Race.Track;

public class TrackContentTests
{
    [Fact]
    public void The_shipped_tracks_load_with_two_or_more_per_environment_and_every_kind_of_track()
    {
        var tracks = TrackCatalog.BuiltIn().Tracks;

        Assert.True(tracks.Count >= 8);
        // Environments are numbered 1 to 4, and two tracks in each already account for the minimum
        // of eight above.
        for (var env = 1; env <= 4; env++)
            Assert.True(tracks.Count(t => t.Environment == env) >= 2, $"environment {env}");
        // The minimums for the three kinds add up to the same eight: five circuits, one open track
        // without ramps and two open tracks with ramps.
        Assert.True(tracks.Count(t => t.Closed) >= 5);
        Assert.Contains(tracks, t => !t.Closed && t.Ramps.Count == 0);
        Assert.True(tracks.Count(t => !t.Closed && t.Ramps.Count > 0) >= 2);
        // At least one circuit must climb more than 15 m between its lowest and highest control
        // point, so a set of flat circuits fails.
        Assert.Contains(tracks, t => t.Closed && t.Points.Max(p => p.Height) - t.Points.Min(p => p.Height) > 15f);
        // Tracks are looked up by id, so a repeated id would make one of them ambiguous.
        Assert.Equal(tracks.Count, tracks.Select(t => t.Id).Distinct().Count());
    }

    [Fact]
    public void The_shipped_levels_load_and_cover_every_kind_and_every_track()
    {
        var levels = LevelCatalog.BuiltIn();
        var tracks = TrackCatalog.BuiltIn().Tracks;

        Assert.True(levels.Count >= 30);
        // Numbers must run 1, 2, 3 and so on without a gap and in list order, because the
        // sequences are compared element by element.
        Assert.Equal(Enumerable.Range(1, levels.Count), levels.Levels.Select(l => l.Number));
        foreach (var kind in Enum.GetValues<LevelType>())
            Assert.Contains(levels.Levels, l => l.Type == kind);
        // The comparison is between track objects and not ids, so a level has to hold a track
        // equal to the one the track catalogue returns. A new track without a level that uses it
        // fails here.
        foreach (var track in tracks)
            Assert.Contains(levels.Levels, l => l.Track == track);
        Assert.All(levels.Levels.Where(l => l.Type == LevelType.Stunt), l => Assert.Empty(l.AiCars));
        Assert.True(levels.Get(1).Type == LevelType.Lap);
    }

    [Fact]
    public void Levels_start_with_laps_and_get_harder()
    {
        var all = LevelCatalog.BuiltIn().Levels;
        // Integer division: 30 levels give a third of 10, so levels 1 to 10 are compared with 21
        // to 30. With 31 levels the last group becomes 22 to 31, and the middle levels are not
        // compared.
        var third = all.Count / 3;
        var first = all.Take(third).ToList();
        var last = all.Skip(all.Count - third).ToList();

        Assert.True(all.Take(5).Count(l => l.Type == LevelType.Lap) >= 3);
        // The margin is on the average: if the first third averages 2 rivals, the last third must
        // average more than 4.
        Assert.True(last.Average(l => l.AiCars.Count) > first.Average(l => l.AiCars.Count) + 2f);
        // Average throws on an empty sequence, so both thirds must contain at least one Lap level
        // for this check to pass.
        Assert.True(last.Where(l => l.Type == LevelType.Lap).Average(l => l.Laps) > first.Where(l => l.Type == LevelType.Lap).Average(l => l.Laps));
        Assert.Single(all[0].AiCars);
        // Equality works both ways: no level may exceed the limit, and at least one has to reach
        // it.
        Assert.Equal(LevelCatalog.MaxAiCars, all.Max(l => l.AiCars.Count));
    }

    [Fact]
    public void Every_level_with_rivals_holds_them_to_a_top_speed_that_rises_towards_the_last_levels()
    {
        // Levels without rivals are left out, since they have nobody to hold to a top speed. The
        // thirds below are therefore thirds of this shorter list and not of the whole catalogue.
        var raced = LevelCatalog.BuiltIn().Levels.Where(l => l.AiCars.Count > 0).ToList();
        Assert.All(raced, l => Assert.NotNull(l.AiTopSpeedKmh));
        // The first levels hold the rivals well under the starter car's top speed.
        var starter = NitroLaps.Game.Vehicle.CarCatalog.Get(1).top_speed_kmh;
        Assert.All(raced.Take(3), l => Assert.True(l.AiTopSpeedKmh < starter - 30f, $"level {l.Number}: {l.AiTopSpeedKmh} km/h"));
        // The null-forgiving reads that follow rely on the earlier check that each raced level has
        // a top speed. The averages must differ by more than 40 km/h, so 120 in the first third
        // calls for more than 160 in the last.
        var third = raced.Count / 3;
        Assert.True(raced.TakeLast(third).Average(l => l.AiTopSpeedKmh!.Value) > raced.Take(third).Average(l => l.AiTopSpeedKmh!.Value) + 40f);
    }

    [Fact]
    public void Level_finishes_name_checkpoints_the_track_really_has()
    {
        foreach (var level in LevelCatalog.BuiltIn().Levels)
        {
            // Checkpoints are numbered from 0, so a track with 12 of them accepts indexes 0 to 11.
            var count = TrackBuilder.CheckpointCount(level.Track);
            Assert.InRange(level.WinningWaypoint, 0, count - 1);
            // Checkpoint 0 lies at the start line, so a Race that ended there would have no
            // distance to cover.
            if (level.Type == LevelType.Race)
                Assert.InRange(level.WinningWaypoint, 1, count - 1);
            // These two types must carry a finish checkpoint: a null makes Value throw and fails
            // the test. The other types must leave it null.
            if (level.Type is LevelType.Drag or LevelType.CheckPoints)
                Assert.InRange(level.FinishCheckpoint!.Value, 1, count - 1);
            else
                Assert.Null(level.FinishCheckpoint);
            // The start position is an index into the points of the AI route, so it has to stay
            // below that track's route count.
            Assert.InRange(level.AiStartPosition, 0, TrackBuilder.AiRouteCount(level.Track) - 1);
        }
    }

    // ---------------------------------------------------------------- broken tracks

    /// <summary>A valid circuit (a 120 m circle) and a valid straight, with a hook to break one field.</summary>
    private static string Tracks(string circuitExtra = "", string straightExtra = "", Func<int, string>? point = null, string? secondId = null)
    {
        // The extra texts go in as raw JSON straight after the closed field, so each must begin
        // with its own comma. The ring is tracks[0] and the strip is tracks[1], which is what the
        // expected field paths count on.
        var sb = new StringBuilder("{ \"tracks\": [ { \"id\": \"ring\", \"name\": \"Ring\", \"environment\": 1, \"closed\": true" + circuitExtra + ", \"points\": [");
        for (var i = 0; i < 12; i++)
        {
            var a = MathF.Tau * i / 12f;
            // A hook that returns null keeps the normal circle point, so a case can replace one
            // point and leave the other eleven. Point 1 sits at 30° and becomes x 103.9, z 60.0.
            // The invariant culture keeps the decimal point, as a decimal comma would break the
            // JSON on some machines.
            var p = point?.Invoke(i) ?? string.Create(CultureInfo.InvariantCulture, $"{{ \"x\": {120f * MathF.Cos(a):0.0}, \"z\": {120f * MathF.Sin(a):0.0} }}");
            sb.Append(i == 0 ? "" : ", ").Append(p);
        }
        sb.Append("] }, { \"id\": \"" + (secondId ?? "strip") + "\", \"name\": \"Strip\", \"environment\": 2, \"closed\": false" + straightExtra
                  + ", \"points\": [ { \"x\": 0, \"z\": 0 }, { \"x\": 0, \"z\": 600 } ] } ] }");
        return sb.ToString();
    }

    /// <summary>
    /// Guards the broken cases below: if the unchanged template were refused, they could fail for a
    /// reason other than the one field they alter.
    /// </summary>
    [Fact]
    public void The_broken_track_file_template_is_itself_valid()
    {
        var catalog = TrackCatalog.Parse(Tracks(), "tracks.json");
        Assert.Equal(2, catalog.Tracks.Count);
        var withRamp = TrackCatalog.Parse(Tracks(straightExtra: ", \"ramps\": [ { \"at\": 200, \"length\": 12, \"height\": 2 } ], \"pickups\": [150]"), "tracks.json");
        Assert.Single(withRamp.Get("strip").Ramps);
    }

    [Fact]
    public void The_stunt_tracks_slow_their_big_jumps_and_fail_falls_and_other_tracks_have_speed_zones_and_a_mover()
    {
        var tracks = TrackCatalog.BuiltIn().Tracks;
        // Here a stunt track is any track with at least one ramp, whatever levels use it.
        var stunts = tracks.Where(t => t.Ramps.Count > 0).ToList();
        Assert.All(stunts, t => Assert.NotNull(t.FailDepth));
        // Each stunt track needs both kinds of slowed jump, so it takes at least two ramps: one
        // with Burst and one with Flight.
        Assert.All(stunts, t => Assert.Contains(t.Ramps, r => r.SlowMotion == JumpSlowMotion.Burst));
        Assert.All(stunts, t => Assert.Contains(t.Ramps, r => r.SlowMotion == JumpSlowMotion.Flight));
        // The slowed jumps are the big ones.
        Assert.All(stunts, t => Assert.All(t.Ramps.Where(r => r.SlowMotion != JumpSlowMotion.None),
            r => Assert.True(r.Height >= 3.5f, $"{t.Id}: a {r.Height} m ramp")));
        Assert.True(tracks.Count(t => t.SpeedZones.Count > 0) >= 3);
        Assert.Contains(tracks, t => t.Mover is not null);
        // The shipped data only shows that these fields are present; this parse on the strip pins
        // the exact values read from JSON.
        var parsed = TrackCatalog.Parse(Tracks(straightExtra: ", \"speed_zones\": [ { \"from\": 300, \"to\": 400 } ], \"fail_depth\": 8, \"mover\": { \"from\": 100, \"to\": 300, \"side\": -25 }"), "tracks.json").Get("strip");
        Assert.Equal([new SpeedZone(300f, 400f)], parsed.SpeedZones);
        Assert.Equal(8f, parsed.FailDepth);
        // The JSON gives only from, to and side, so the fourth value, 12, is the default the
        // parser fills in.
        Assert.Equal(new TrackMover(100f, 300f, -25f, 12f), parsed.Mover);
    }

    /// <summary>
    /// Each row pairs a JSON text with the exact path that must be blamed. Rows using Replace
    /// depend on the template's spelling: if the text no longer matches, nothing is broken and the
    /// row fails because no exception comes. Point 3 keeps its place at x 0, z 120, so only its
    /// width is wrong, while point 5 is pulled almost to the centre and the whole points list is
    /// blamed. In the last row, 300 m of a ring about 754 m round spans some 143°, so a straight
    /// run between its ends leaves the curve far behind.
    /// </summary>
    public static TheoryData<string, string> BrokenTracks => new()
    {
        { Tracks(circuitExtra: ", \"scenery_density\": 9"), "tracks[0].scenery_density" },
        { Tracks().Replace("\"environment\": 2", "\"environment\": 5"), "tracks[1].environment" },
        { Tracks().Replace(", \"closed\": true", ""), "tracks[0].closed" },
        { Tracks(secondId: "ring"), "tracks[1].id" },
        { Tracks(point: i => i == 3 ? "{ \"x\": 0, \"z\": 120, \"width\": 3 }" : null!), "tracks[0].points[3].width" },
        { Tracks(point: i => i == 2 ? "{ \"x\": \"far\", \"z\": 0 }" : null!), "tracks[0].points[2].x" },
        { Tracks(point: i => i == 5 ? "{ \"x\": -10, \"z\": 5 }" : null!), "tracks[0].points" },
        { Tracks(straightExtra: ", \"ramps\": [ { \"at\": 560, \"length\": 12, \"height\": 2 } ]"), "tracks[1].ramps[0].at" },
        { Tracks(straightExtra: ", \"ramps\": [ { \"at\": 200, \"length\": 4, \"height\": 6 } ]"), "tracks[1].ramps[0].height" },
        { Tracks(straightExtra: ", \"pickups\": [900]"), "tracks[1].pickups[0]" },
        { Tracks(circuitExtra: ", \"runoff\": 50"), "tracks[0].runoff" },
        // Slow motion is for kickers, must be over before the finish, and has three kinds.
        { Tracks(straightExtra: ", \"ramps\": [ { \"at\": 200, \"length\": 12, \"height\": 2, \"top\": 5, \"slow_motion\": \"burst\" } ]"), "tracks[1].ramps[0].slow_motion" },
        { Tracks(straightExtra: ", \"ramps\": [ { \"at\": 470, \"length\": 12, \"height\": 2, \"slow_motion\": \"flight\" } ]"), "tracks[1].ramps[0].slow_motion" },
        { Tracks(straightExtra: ", \"ramps\": [ { \"at\": 200, \"length\": 12, \"height\": 2, \"slow_motion\": \"bullet\" } ]"), "tracks[1].ramps[0].slow_motion" },
        // Speed zones: long enough, clear of the grid and the finish, and apart from the ramps.
        { Tracks(straightExtra: ", \"speed_zones\": [ { \"from\": 200, \"to\": 220 } ]"), "tracks[1].speed_zones[0].to" },
        { Tracks(straightExtra: ", \"speed_zones\": [ { \"from\": 300, \"to\": 560 } ]"), "tracks[1].speed_zones[0]" },
        { Tracks(straightExtra: ", \"ramps\": [ { \"at\": 200, \"length\": 12, \"height\": 2 } ], \"speed_zones\": [ { \"from\": 180, \"to\": 300 } ]"), "tracks[1].speed_zones[0]" },
        { Tracks(straightExtra: ", \"fail_depth\": 2"), "tracks[1].fail_depth" },
        // The mover keeps off the road, also on its straight run across a bend.
        { Tracks(straightExtra: ", \"mover\": { \"from\": 100, \"to\": 300, \"side\": 5 }"), "tracks[1].mover.side" },
        { Tracks(circuitExtra: ", \"mover\": { \"from\": 100, \"to\": 400, \"side\": 20 }"), "tracks[0].mover" },
    };

    [Theory]
    [MemberData(nameof(BrokenTracks))]
    public void A_broken_track_names_the_file_and_the_field(string json, string field)
    {
        // Throws demands this exact exception type, so a JSON or format exception escaping the
        // parser fails the test. The message must open with the file and then the field.
        var e = Assert.Throws<ContentException>(() => TrackCatalog.Parse(json, "content/tracks.json"));
        Assert.Equal("content/tracks.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.StartsWith("content/tracks.json: " + field, e.Message);
    }

    [Fact]
    public void An_unknown_track_field_is_refused_with_its_place()
    {
        // Only the start of the path is checked: the error must point to the first track, and how
        // the rest is worded is left open.
        var e = Assert.Throws<ContentException>(() => TrackCatalog.Parse(Tracks(circuitExtra: ", \"colour\": \"red\""), "content/tracks.json"));
        Assert.StartsWith("tracks[0]", e.Field);
    }

    // ---------------------------------------------------------------- broken levels

    private static string Levels(string level) => "{ \"levels\": [ null, " + level + " ] }";

    /// <summary>
    /// Each row pairs a JSON text with the start of the expected path. Number 2 in slot 1 breaks
    /// the match between number and index, and the type "1" is refused although enum parsing would
    /// normally accept digits. A bad entry is blamed by its place, as in ai_cars[1] for the value
    /// 6, while a list of eight cars is blamed as a whole. Waypoint 99 and checkpoint 40 lie beyond
    /// the 24 checkpoints a shipped track may have.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "{ \"levels\": [ { \"number\": 0 }, { \"number\": 1, \"type\": \"Lap\", \"track\": \"meadow_oval\" } ] }", "levels[0]" },
        { Levels("{ \"number\": 2, \"type\": \"Lap\", \"track\": \"meadow_oval\" }"), "levels[1].number" },
        { Levels("{ \"number\": 1, \"type\": \"Sprint\", \"track\": \"meadow_oval\" }"), "levels[1].type" },
        { Levels("{ \"number\": 1, \"type\": \"1\", \"track\": \"meadow_oval\" }"), "levels[1].type" },
        { Levels("{ \"number\": 1, \"type\": \"Lap\", \"track\": \"moon_base\" }"), "levels[1].track" },
        { Levels("{ \"number\": 1, \"type\": \"Lap\", \"track\": \"meadow_oval\", \"laps\": 0 }"), "levels[1].laps" },
        { Levels("{ \"number\": 1, \"type\": \"Lap\", \"track\": \"mesa_jumps\" }"), "levels[1].track" },
        { Levels("{ \"number\": 1, \"type\": \"Lap\", \"track\": \"meadow_oval\", \"ai_cars\": [0, 6] }"), "levels[1].ai_cars[1]" },
        { Levels("{ \"number\": 1, \"type\": \"Lap\", \"track\": \"meadow_oval\", \"ai_cars\": [0, 1, 2, 3, 4, 5, 0, 1] }"), "levels[1].ai_cars" },
        { Levels("{ \"number\": 1, \"type\": \"Lap\", \"track\": \"meadow_oval\", \"ai_start_position\": 5000 }"), "levels[1].ai_start_position" },
        { Levels("{ \"number\": 1, \"type\": \"Race\", \"track\": \"meadow_oval\" }"), "levels[1].winning_waypoint" },
        { Levels("{ \"number\": 1, \"type\": \"Race\", \"track\": \"meadow_oval\", \"winning_waypoint\": 99 }"), "levels[1].winning_waypoint" },
        { Levels("{ \"number\": 1, \"type\": \"Drag\", \"track\": \"airfield_drag\" }"), "levels[1].finish_checkpoint" },
        { Levels("{ \"number\": 1, \"type\": \"CheckPoints\", \"track\": \"meadow_oval\", \"finish_checkpoint\": 40 }"), "levels[1].finish_checkpoint" },
        { Levels("{ \"number\": 1, \"type\": \"Lap\", \"track\": \"meadow_oval\", \"finish_checkpoint\": 3 }"), "levels[1].finish_checkpoint" },
        { Levels("{ \"number\": 1, \"type\": \"Stunt\", \"track\": \"mesa_jumps\", \"ai_cars\": [0] }"), "levels[1].ai_cars" },
        { Levels("{ \"number\": 1, \"type\": \"Stunt\", \"track\": \"meadow_oval\" }"), "levels[1].track" },
        { Levels("{ \"number\": 1, \"type\": \"Lap\", \"track\": \"meadow_oval\", \"reward\": 10 }"), "levels[1]" },
        { Levels("{ \"number\": 1, \"type\": \"Lap\", \"track\": \"meadow_oval\", \"ai_top_speed_kmh\": 59 }"), "levels[1].ai_top_speed_kmh" },
        { Levels("{ \"number\": 1, \"type\": \"Lap\", \"track\": \"meadow_oval\", \"ai_top_speed_kmh\": 351 }"), "levels[1].ai_top_speed_kmh" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_names_the_file_and_the_field(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => LevelCatalog.Parse(json, "content/levels.json", TrackCatalog.BuiltIn()));
        Assert.Equal("content/levels.json", e.File);
        // Looser than the track test: the expected text is a prefix, so levels[1].ai_cars would
        // also accept an error on a single entry of that list.
        Assert.StartsWith(field, e.Field);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void A_minimal_level_file_reads_with_its_defaults()
    {
        // Only number, type, track and the finish checkpoint are given, so the other values
        // asserted below come from defaults or from the track.
        var levels = LevelCatalog.Parse(Levels("{ \"number\": 1, \"type\": \"CheckPoints\", \"track\": \"bay_eight\", \"finish_checkpoint\": 5 }"),
            "levels.json", TrackCatalog.BuiltIn());

        var level = levels.Get(1);
        // The array has two slots, but the null in slot 0 does not count as a level.
        Assert.Equal(1, levels.Count);
        Assert.Equal(LevelType.CheckPoints, level.Type);
        Assert.Equal(1, level.Laps);
        Assert.Empty(level.AiCars);
        Assert.Equal(5, level.FinishCheckpoint);
        Assert.Null(level.AiTopSpeedKmh);
        // The level text names no environment; the 3 is taken from the bay_eight track.
        Assert.Equal(3, level.Environment);
        // A number past the end and the null slot 0 both give false instead of an exception.
        Assert.False(levels.TryGet(2, out _));
        Assert.False(levels.TryGet(0, out _));
    }
}
