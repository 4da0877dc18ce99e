using System.Text.Json;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Race;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Hud;

/// <summary>
/// For runs started with --exit-after-race: once the HUD has handled the race result, prints it as one JSON
/// line and quits. Sits on the HUD object after <see cref="InGameGUI"/>, so it sees the stored reward.
/// </summary>
public class RaceResultReport : Behaviour
{
    /// <summary>Where the line goes; the process's standard output unless a caller captures it.</summary>
    public TextWriter? output;

    public bool reported;

    // The result handling destroys the cars, so the player's rank is remembered while the car exists.
    private CarStatus? _player;

    protected override void Update()
    {
        if (_player is { Alive: true })
            return;
        _player = null;
        foreach (var status in GameObject.FindObjectsOfType<CarStatus>())
        {
            if (status._is_Player_Car)
                _player = status;
        }
    }

    // The rank the result was judged on: the standings go on changing while the result is handed over.
    private int JudgedRank() => _player is null ? 0 : _player.judged_Position >= 0 ? _player.judged_Position : _player.car_Position;

    public void game_is_ended(bool status)
    {
        var gui = GetComponent<InGameGUI>();
        if (reported || gui is null || !gui.is_game_ended)
            return;
        reported = true;
        var level = Vehicle_LevelScript.Find();
        var time = gui.timeTaken?.text ?? gui.timerText?.text ?? "0:0";

        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("level", gui.level_no);
            json.WriteString("level_type", (level?.Level_Type ?? LevelType.Lap).ToString());
            json.WriteString("result", gui.game_status ? "won" : "lost");
            json.WriteNumber("position", JudgedRank() + 1);
            json.WriteNumber("laps", level?.how_Many_Laps ?? 0);
            json.WriteString("time", time);
            json.WriteNumber("level_coins", gui.level_coins);
            json.WriteNumber("total_coins", Settings.GetInt(PlayerData.total_coins));
            json.WriteNumber("levels_unlocked", Settings.GetInt(PlayerData.levels_unlocked));
            json.WriteEndObject();
        }
        var writer = output ?? Console.Out;
        writer.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
        writer.Flush();
        Application.Quit();
    }
}
