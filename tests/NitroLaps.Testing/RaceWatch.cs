using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Game.Race;

namespace NitroLaps.Testing;

/// <summary>
/// Follows every car of a running race along the level's racing line, so tests can tell how far each car has
/// come (in laps of the line) without relying on the race's own lap counting.
/// </summary>
public sealed class RaceWatch
{
    private readonly List<Vector3> _route;
    private readonly Dictionary<GameObject, (int Index, int Travelled)> _cars = new();

    public RaceWatch()
    {
        var level = GameObject.FindWithTag("Car_Level") ?? throw new InvalidOperationException("No level is spawned.");
        _route = level.GetComponent<LevelTrack>()!.AiRoute;
        if (_route.Count == 0)
            throw new InvalidOperationException("The level has no racing line.");
        foreach (var car in GameObject.FindGameObjectsWithTag("car"))
            _cars[car] = (Nearest(car.transform.position), 0);
    }

    public int RouteCount => _route.Count;

    public IEnumerable<GameObject> Cars => _cars.Keys;

    /// <summary>Updates every car's progress; call often enough that no car passes half the line between calls.</summary>
    public void Sample()
    {
        foreach (var car in _cars.Keys.ToList())
        {
            if (!car.Alive)
                continue;
            var (last, travelled) = _cars[car];
            var now = Nearest(car.transform.position);
            var n = _route.Count;
            var delta = (now - last + n) % n;
            if (delta > n / 2)
                delta -= n;
            _cars[car] = (now, travelled + delta);
        }
    }

    /// <summary>Laps of the racing line this car has covered since the watch began.</summary>
    public float Laps(GameObject car) => _cars[car].Travelled / (float)_route.Count;

    /// <summary>Distance from the car to the end of the line (point-to-point tracks).</summary>
    public float DistanceToEnd(GameObject car) => Vector3.Distance(car.transform.position, _route[^1]);

    private int Nearest(Vector3 p)
    {
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < _route.Count; i++)
        {
            var d = Vector3.DistanceSquared(_route[i], p);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }
}
