using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Game.Race;

namespace NitroLaps.Game.Tests.Race.Rules;

/// <summary>
/// Who wins at the line, with real checkpoint and finish volumes: the finish is judged on the standings that count
/// that very crossing. Drag, checkpoint and race levels end at a "win" volume standing on their finish checkpoint;
/// lap levels end at the start line after the last lap.
/// </summary>
public class FinishJudgingTests : RulesFixture
{
    private const int Checkpoints = 4;
    private readonly List<GameObject> _checkpoints = new();
    private GameObject _player = null!;
    private GameObject? _ai;

    private void BuildRace(LevelType type, bool winVolumeFirst)
    {
        Build(_ =>
        {
            BuildHud();
            BuildVoice();
            BuildLevel(type, aiCars: type == LevelType.Stunt ? 0 : 1, laps: 1);
            var env = new GameObject("env") { tag = "env" };
            var script = new Vehicle_ENV_Script();
            var finish = Place(Checkpoints - 1);
            if (winVolumeFirst && type != LevelType.Lap)
                Volume("win", finish);
            for (var i = 0; i < Checkpoints; i++)
            {
                var cp = Volume("Untagged", Place(i));
                cp.AddComponent(new WayPoint());
                script.wayPoints.Add(cp);
                _checkpoints.Add(cp);
            }
            if (!winVolumeFirst && type != LevelType.Lap)
                Volume("win", finish);
            env.AddComponent(script);
            new GameObject("standings").AddComponent(new WayPointManager());
            _player = Car("player", new CarStatus { _is_Player_Car = true, name = "You" }, x: 0f);
            if (type != LevelType.Stunt)
                _ai = Car("ai", new CarStatus { _is_AI_Car = true, car_Id = 1, name = "Rook" }, x: 30f);
        });
        Step();
    }

    private static Vector3 Place(int checkpoint) => new(0f, 0f, 40f * (checkpoint + 1));

    private static GameObject Car(string name, CarStatus status, float x)
    {
        var car = new GameObject(name) { tag = "car" };
        car.transform.position = new Vector3(x, 0f, -30f);
        car.AddComponent(new Rigidbody { useGravity = false });
        car.AddComponent(new SphereCollider { radius = 0.5f });
        car.AddComponent(status);
        return car;
    }

    /// <summary>The checkpoints a car passes from the grid to the finish of a one-lap race.</summary>
    private static int[] Course(LevelType type) => type switch
    {
        LevelType.Stunt => Array.Empty<int>(),
        // Round the lap and over the start line again.
        LevelType.Lap => new[] { 1, 2, 3, 0 },
        _ => new[] { 1, 2, 3 },
    };

    /// <summary>Both cars go through every checkpoint, the leader a few physics steps before the other.</summary>
    private void Race(LevelType type, bool playerLeads)
    {
        var (first, second) = playerLeads ? (_player, _ai) : (_ai, _player);
        foreach (var w in Course(type))
        {
            DriveInto(first!, _checkpoints[w]);
            if (second is not null)
                DriveInto(second, _checkpoints[w]);
        }
        if (type == LevelType.Stunt)
            DriveInto(_player, GameObject.FindWithTag("win")!);
    }

    // Each level type with the "win" volume made before and after the checkpoint it stands on.
    public static TheoryData<LevelType, bool> EveryLevelType() => Types(Enum.GetValues<LevelType>());

    // A stunt level has no rivals to lose to.
    public static TheoryData<LevelType, bool> LevelTypesWithRivals() =>
        Types(Enum.GetValues<LevelType>().Where(t => t != LevelType.Stunt));

    private static TheoryData<LevelType, bool> Types(IEnumerable<LevelType> types)
    {
        var data = new TheoryData<LevelType, bool>();
        foreach (var type in types)
        {
            data.Add(type, true);
            data.Add(type, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevelType))]
    public void The_player_who_crosses_the_line_first_wins(LevelType type, bool winVolumeFirst)
    {
        BuildRace(type, winVolumeFirst);
        Race(type, playerLeads: true);

        Assert.True(Arbiter.is_game_ended());
        Assert.Equal(0.2f, NitroLaps.Engine.Core.Time.SpeedFactor);
        Assert.Equal(type == LevelType.Stunt ? "" : "1ST", VictoryLabel.text);
        Assert.Equal(0, _player.GetComponent<CarStatus>()!.judged_Position);
        StepSeconds(2.5f);
        Assert.Equal(new[] { true }, Hud.Results);
        Assert.Equal(new[] { "play_mission_accomplished" }, Voice!.Sounds);
        AssertNoComponentErrors();
    }

    [Theory]
    [MemberData(nameof(LevelTypesWithRivals))]
    public void The_player_who_crosses_the_line_second_is_ranked_second_and_loses(LevelType type, bool winVolumeFirst)
    {
        BuildRace(type, winVolumeFirst);
        Race(type, playerLeads: false);

        Assert.True(Arbiter.is_game_ended());
        Assert.Equal("2ND", VictoryLabel.text);
        Assert.Equal(1, _player.GetComponent<CarStatus>()!.judged_Position);
        StepSeconds(2.5f);
        Assert.Equal(new[] { false }, Hud.Results);
        Assert.Equal(new[] { "play_generic_mission_fail" }, Voice!.Sounds);
    }

    [Fact]
    public void A_rival_crossing_after_the_player_does_not_change_the_rank_the_win_was_judged_on()
    {
        BuildRace(LevelType.Lap, winVolumeFirst: false);
        var output = new StringWriter();
        HudObject.AddComponent(new NitroLaps.Game.Hud.RaceResultReport { output = output });
        Race(LevelType.Lap, playerLeads: true);
        // At the finish's slowed pace the rival's crossing takes a few more frames to reach the standings.
        Step(10);
        // The rival is level with the player now, and the tie rule ranks the player behind it on the live standings.
        Assert.Equal(1, _player.GetComponent<CarStatus>()!.car_Position);
        Assert.Equal(0, _player.GetComponent<CarStatus>()!.judged_Position);
        StepSeconds(2.5f);
        Assert.Equal(new[] { true }, Hud.Results);
        // The --exit-after-race line reports the rank of the win, not the one read at the hand-over.
        Assert.Contains("\"result\":\"won\",\"position\":1,", output.ToString(), StringComparison.Ordinal);
    }
}
