using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Race;

namespace NitroLaps.Game.Hud;

/// <summary>
/// The player's current lap time and best lap of this race. Laps count on the race clock (game time, so a pause
/// stops them) from the engine start; the HUD hands over the player's lap count each time a lap is completed.
/// </summary>
public class LapTimes : Behaviour
{
    public const string NoLapYet = "-:--.-";

    public InGameGUI? gui;
    public Text? current_text, best_text;

    /// <summary>Completed lap times of the player in this race, in seconds, in order.</summary>
    public readonly List<float> laps = new();

    private float? _lapStartedAt;
    private int _counted;
    private bool _frozen;
    private long _shownTenths = -1;
    private string _shownLap = "";

    /// <summary>The quickest completed lap, or null before the first.</summary>
    public float? best => laps.Count == 0 ? null : laps.Min();

    /// <summary>Called with the player's completed laps whenever any car completes one; counts only the player's new laps.</summary>
    public void PlayerLaps(int completed)
    {
        if (_frozen || completed <= _counted || !game_starter.is_Race_Begin)
            return;
        _counted = completed;
        var now = Time.GameTime;
        laps.Add(now - LapStart());
        _lapStartedAt = now;
        if (best_text is not null && best is { } b)
            best_text.text = Format(b);
        // The last lap ends the player's race: its time stays up rather than a lap that is never driven.
        if (Vehicle_LevelScript.Find() is { } level && completed >= level.how_Many_Laps)
        {
            if (current_text is not null)
                current_text.text = Format(laps[^1]);
            Freeze();
        }
    }

    /// <summary>The race is over: the lap clock stands still.</summary>
    public void Freeze() => _frozen = true;

    protected override void Start()
    {
        if (best_text is not null)
            best_text.text = NoLapYet;
    }

    protected override void LateUpdate()
    {
        if (_frozen || current_text is null)
            return;
        if (!game_starter.is_Race_Begin)
        {
            current_text.text = Format(0f);
            return;
        }
        // The text is made again only when the tenths change, not every frame.
        var tenths = Tenths(Time.GameTime - LapStart());
        if (tenths != _shownTenths)
        {
            _shownTenths = tenths;
            _shownLap = FormatTenths(tenths);
        }
        current_text.text = _shownLap;
    }

    private float LapStart() => _lapStartedAt ?? gui?.start_time ?? 0f;

    /// <summary>Minutes, two-digit seconds and tenths ("1:05.3"); the tenths are cut, not rounded, so a lap never reads longer than it is.</summary>
    public static string Format(float seconds) => FormatTenths(Tenths(seconds));

    private static long Tenths(float seconds) => (long)MathF.Floor(Math.Max(0f, seconds) * 10f + 1e-3f);

    private static string FormatTenths(long tenths)
    {
        var whole = tenths / 10;
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}.{tenths % 10}");
    }
}
