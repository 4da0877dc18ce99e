using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Race;

/// <summary>
/// Lets the computer drive the player's car: presses start, and at the green light hands the car to an AI
/// driver on the level's racing line.
/// </summary>
public class Autopilot : Behaviour
{
    private bool _pressed;
    private bool _driving;
    private game_starter? _starter;

    protected override void Update()
    {
        if (_driving)
            return;
        var starter = _starter ??= GameObject.Find("game_starter")?.GetComponent<game_starter>();
        if (starter is null)
            return;
        if (!_pressed)
        {
            _pressed = true;
            starter.start_the_game();
        }
        if (_driving || !game_starter.is_Race_Begin || starter.car is not { Alive: true } car)
            return;
        _driving = true;
        var input = car.GetComponent<PlayerCarInput>();
        if (input is not null)
            input.enabled = false;
        var driver = car.GetComponent<AIDriver>() ?? car.AddComponent(new AIDriver { enabled = false });
        var route = starter.Level_Script?.GetComponent<LevelTrack>()?.AiRoute;
        if (route is { Count: > 0 })
        {
            driver.route = route;
            driver.start_waypoint = NearestAhead(route, car.transform.position, car.transform.forward);
        }
        driver.limit_speed = false;
        driver.enabled = true;
    }

    /// <summary>The route point closest to the car among those in front of it.</summary>
    internal static int NearestAhead(IReadOnlyList<Vector3> route, Vector3 position, Vector3 forward)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < route.Count; i++)
        {
            var to = route[i] - position;
            if (Vector3.Dot(to, forward) <= 0f)
                continue;
            var d = to.LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }
}
