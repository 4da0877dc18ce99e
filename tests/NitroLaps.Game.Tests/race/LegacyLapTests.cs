/*
 * Exercises lap counting, progress between sensors, race positions and the end-of-race report of
 * the older lap system. Most tests put numbered sensors on a circle, place cars with Car, and move
 * them by writing their position; Step then lets the trackers find the nearest sensor and update
 * their public fields, which are asserted. The display tests need no sensors: they write
 * currentlap directly and watch what lap_script makes of it. Cars know each other only through the
 * lists and references the tests fill in, so a ranking test has to wire up both directions.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Race;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Race;

/// <summary>The older lap system on a small scene: position sensors round a circle or along a line, cars moved by hand.</summary>
public class LegacyLapTests : SceneTest
{
    private const float Radius = 40f;
    private const int Sensors = 8;

    /// <summary>
    /// Turns a sensor number into a place on the circle, starting at +Z and going towards +X.
    /// Sensor 0 is at (0, 0, 40); sensor 2 is a quarter turn on, at about (40, 0, 0). Fractions are
    /// allowed and land between two sensors: 2.2 is still nearest to sensor 2.
    /// </summary>
    private static Vector3 OnCircle(float sensor)
    {
        var a = sensor * MathF.Tau / Sensors;
        return new Vector3(MathF.Sin(a) * Radius, 0f, MathF.Cos(a) * Radius);
    }

    /// <summary>
    /// The default name is the one the trackers look for; passing another makes a decoy that
    /// carries the component without counting as a sensor.
    /// </summary>
    private static void Sensor(int number, Vector3 at, string name = position_sensor.ObjectName)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent(new position_sensor { positionnumber = number });
    }

    /// <summary>
    /// The argument is the highest sensor number, not how many there are: eight sensors numbered
    /// from 0 give 7.
    /// </summary>
    private T Car<T>(Vector3 at, int highest) where T : LapTracker, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.position = at;
        return go.AddComponent(new T { numberofpositions = highest });
    }

    /// <summary>Stands the car at each place for two frames (the lap count reads the sensor nearest the frame before).</summary>
    private void Drive(LapTracker car, IEnumerable<float> places)
    {
        foreach (var place in places)
        {
            car.transform.position = OnCircle(place);
            Step(2);
        }
    }

    [Theory]
    // Forward round the circle and over the start line: one lap gained.
    [InlineData(new float[] { 1, 2, 3, 4, 5, 6, 7, 0, 1 }, 2, 0)]
    // Back over the start line and forward over it again: the backward crossing is paid back, no lap gained.
    [InlineData(new float[] { 7, 0, 1 }, 1, 0)]
    [InlineData(new float[] { 7, 6, 7, 0, 1 }, 1, 0)]
    // Paid back first, then a whole lap forward counts.
    [InlineData(new float[] { 7, 0, 1, 2, 3, 4, 5, 6, 7, 0 }, 2, 0)]
    // A whole lap backwards: one crossing still owed.
    [InlineData(new float[] { 7, 6, 5, 4, 3, 2, 1, 0 }, 1, 1)]
    public void Laps_count_forward_crossings_of_the_start_line_after_backward_ones_are_paid_back(float[] path, int lap, int owed)
    {
        player_pos_gui car = null!;
        Build(_ =>
        {
            for (var i = 0; i < Sensors; i++)
                Sensor(i, OnCircle(i));
            car = Car<player_pos_gui>(OnCircle(0), Sensors - 1);
        });
        // Lets the car settle at sensor 0 first, so that the first place in the path is seen as a
        // move away from the start line.
        Step(2);
        Drive(car, path);
        // The count starts at lap 1, so one full circle gives 2. For the path 7, 0, 1 the step
        // from 0 back to 7 puts one crossing in numbergoneback, and the step from 7 to 0 clears it
        // instead of adding a lap.
        Assert.Equal(lap, car.currentlap);
        Assert.Equal(owed, car.numbergoneback);
    }

    // Sensors on a line: 2 and 1 share z = 10 (2 is found first, so it wins ties), 0 at 0, 3 at 20, 4 at 30.
    [Theory]
    // Nearest is 3: midway between the previous sensor 2 (10) and the next 4 (30), 50 %.
    [InlineData(20f, 50f)]
    // Nearest is the shared place, taken as sensor 2: 2.5 m from the previous sensor 1 over the 10 m span to 3.
    [InlineData(12.5f, 25f)]
    // Standing exactly at the previous sensor (1, under sensor 2): 0 %.
    [InlineData(10f, 0f)]
    public void Progress_is_the_distance_from_the_previous_sensor_over_the_span_to_the_next(float z, float percent)
    {
        player_pos_gui car = null!;
        Build(_ =>
        {
            Sensor(2, new Vector3(0f, 0f, 10f));
            Sensor(0, new Vector3(0f, 0f, 0f));
            Sensor(1, new Vector3(0f, 0f, 10f));
            Sensor(3, new Vector3(0f, 0f, 20f));
            Sensor(4, new Vector3(0f, 0f, 30f));
            // Only objects named as sensors count, whatever they carry.
            Sensor(2, new Vector3(0f, 0f, 20f), name: "not a sensor");
            car = Car<player_pos_gui>(new Vector3(0f, 0f, z), 4);
        });
        Step(2);
        Assert.Equal(percent, car.positionpercenage, 3);
        // Six objects carry the component, but the decoy has another name, so five are collected.
        Assert.Equal(5, car.positionobjectarray.Count);
    }

    [Fact]
    public void Without_computer_cars_the_player_leads()
    {
        player_pos_gui car = null!;
        Build(_ =>
        {
            for (var i = 0; i < Sensors; i++)
                Sensor(i, OnCircle(i));
            car = Car<player_pos_gui>(OnCircle(0), Sensors - 1);
        });
        Step(2);
        Drive(car, [1, 2]);
        // Race positions count from 0, so 0 is the lead.
        Assert.Equal(0, car.raceposition);
    }

    [Fact]
    public void Race_positions_rank_net_laps_then_sensor_then_progress()
    {
        player_pos_gui player = null!;
        Computer_Car_Script ahead = null!, behind = null!;
        Build(_ =>
        {
            for (var i = 0; i < Sensors; i++)
                Sensor(i, OnCircle(i));
            player = Car<player_pos_gui>(OnCircle(3), Sensors - 1);
            ahead = Car<Computer_Car_Script>(OnCircle(4), Sensors - 1);
            behind = Car<Computer_Car_Script>(OnCircle(2.2f), Sensors - 1);
            // Each car ranks itself against the others it has been given: the player against its
            // computer cars, a computer car against the player and the other computer cars. A
            // missing link would leave a rival out of the count.
            player.computercars.AddRange([ahead, behind]);
            ahead.playercar = player.gameObject;
            ahead.othercomputercars.Add(behind);
            behind.playercar = player.gameObject;
            behind.othercomputercars.Add(ahead);
        });
        Step(3);
        // The cars stand at sensors 3, 4 and 2.2 on the same lap, so one car is ahead of the
        // player, none is ahead of the leader and two are ahead of the last.
        Assert.Equal((1, 0, 2), (player.raceposition, ahead.raceposition, behind.raceposition));

        // A lap more outranks any sensor, until a backward crossing takes it away again.
        behind.currentlap = 2;
        Step();
        Assert.Equal((2, 1, 0), (player.raceposition, ahead.raceposition, behind.raceposition));
        // Net laps are now 2 - 1 = 1, level with the other two cars, so the sensors decide again
        // and the first order returns.
        behind.numbergoneback = 1;
        Step();
        Assert.Equal((1, 0, 2), (player.raceposition, ahead.raceposition, behind.raceposition));
    }

    /// <summary>
    /// Plays a two-lap race by setting currentlap by hand. A car has finished once its lap number
    /// goes past numberOfLaps, so lap 3 means done. The rival gets there first, then the player.
    /// </summary>
    [Fact]
    public void The_lap_display_counts_laps_then_finishes_and_reports_the_place_once()
    {
        player_pos_gui player = null!;
        Computer_Car_Script rival = null!;
        lap_script laps = null!;
        Text display = null!;
        RaceFinishedProbe probe = null!;
        GeneralEndOfRace end = null!;
        Build(_ =>
        {
            player = new GameObject("player").AddComponent(new player_pos_gui { numberofpositions = 1 });
            rival = new GameObject("rival").AddComponent(new Computer_Car_Script { numberofpositions = 1 });
            // The lap script is given no list of rivals of its own; the computer cars are held by
            // this storage object.
            new GameObject(storage.ObjectName).AddComponent(new storage { allcomputercars = { rival } });
            display = new GameObject("lap display").AddComponent(new Text { fontSize = 30 });
            var cs = new GameObject("race end");
            // The probe sits on a child of the object set as CsObject, so the report has to travel
            // down the hierarchy to be recorded.
            var child = new GameObject("race end child");
            child.transform.SetParent(cs.transform, worldPositionStays: false);
            probe = child.AddComponent(new RaceFinishedProbe());
            cs.AddComponent(new GeneralEndOfRaceCS());
            laps = new GameObject("laps").AddComponent(new lap_script { PlayerCar = player, lapDisplay = display, numberOfLaps = 2, useCs = true, CsObject = cs });
            end = laps.gameObject.AddComponent(new GeneralEndOfRace { lapScript = laps });
        });
        Step();
        Assert.Equal(("1/2", 30f), (display.text, display.fontSize));

        rival.currentlap = 3;
        player.currentlap = 2;
        Step();
        Assert.Equal("2/2", display.text);
        // The rival's finish has raised the place to 2 while the player is still on the last lap;
        // the player's own finish takes it to 3 below.
        Assert.Equal(2, laps.positionfinished);

        player.currentlap = 3;
        // Several frames pass after the finish, so a report repeated each frame would leave more
        // than one entry in the probe.
        Step(3);
        Assert.Equal((lap_script.FinishedText, 10f), (display.text, display.fontSize));
        Assert.Equal(3, laps.positionfinished);
        Assert.Equal([3], probe.Places);
        Assert.True(end.hasFinished && end.hasFadedGUIIn);
        Assert.Equal(3, end.positionFinished);
    }

    /// <summary>
    /// With no computer cars in the scene, the player's finish alone takes positionfinished to 2.
    /// Lap 4 is past the default number of laps, so the race counts as finished.
    /// </summary>
    [Fact]
    public void A_player_ahead_of_every_computer_car_reports_second_place()
    {
        player_pos_gui player = null!;
        lap_script laps = null!;
        Build(_ =>
        {
            player = new GameObject("player").AddComponent(new player_pos_gui { currentlap = 4 });
            laps = new GameObject("laps").AddComponent(new lap_script { PlayerCar = player });
        });
        Step(2);
        Assert.Equal(2, laps.positionfinished);
        Assert.True(laps.hasfinished);
    }

    [Fact]
    public void Each_car_shows_its_race_position_and_hides_it_when_told()
    {
        player_pos_gui player = null!;
        Computer_Car_Script rival = null!;
        RawImage picture = null!;
        MeshRenderer badge = null!;
        // Both picture lists are indexed by the race position counted from 0: entry 0 is for the
        // leader, entry 1 for second place.
        var looks = new List<Material?> { new("first"), new("second") };
        var pictures = new List<Texture?> { new(1, 1, new byte[4], "1st"), new(1, 1, new byte[4], "2nd") };
        Build(_ =>
        {
            for (var i = 0; i < Sensors; i++)
                Sensor(i, OnCircle(i));
            picture = new GameObject("position picture").AddComponent(new RawImage());
            player = Car<player_pos_gui>(OnCircle(1), Sensors - 1);
            player.PosTextures = pictures;
            player.position_display = picture;
            rival = Car<Computer_Car_Script>(OnCircle(2), Sensors - 1);
            badge = new GameObject("badge").AddComponent(new MeshRenderer());
            rival.objecttochangetexture = badge.gameObject;
            rival.positionTextures = looks;
            rival.playercar = player.gameObject;
            player.computercars.Add(rival);
        });
        Step(3);
        // The player at sensor 1 is behind the rival at sensor 2, so it shows entry 1 and the
        // rival entry 0.
        Assert.Same(pictures[1], picture.texture);
        Assert.True(picture.gameObject.activeSelf);
        Assert.Same(looks[0], badge.sharedMaterial);

        player.showgui = false;
        rival.textureEnabled = false;
        Step();
        // The two cars hide differently: the player's picture has its whole object switched off,
        // while the rival's badge only has its renderer disabled.
        Assert.False(picture.gameObject.activeSelf);
        Assert.False(badge.enabled);
    }

    /// <summary>
    /// Keeps each reported place in a list rather than the last one, so that a double report can be
    /// told from a single one.
    /// </summary>
    private sealed class RaceFinishedProbe : Behaviour
    {
        public List<int> Places { get; } = new();

        public void RaceFinished(int place) => Places.Add(place);
    }
}
