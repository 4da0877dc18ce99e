using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Race;

/// <summary>
/// Puts a car that has left the world (over the edge of the land, falling past everything solid) back on the
/// track, as the reset button does: the player over its last checkpoint, any other car on the racing line where
/// it went off. Without it such a car falls for ever and its race never ends.
/// </summary>
public class OffWorldRescue : Behaviour
{
    /// <summary>How far below the lowest point of the racing line a car counts as gone.</summary>
    public float drop_below_road = 50f;

    /// <summary>Times this car has been put back.</summary>
    public int rescues;

    private IReadOnlyList<Vector3>? _route;
    private float _floor = float.NegativeInfinity;

    protected override void Start() => FindTrack();

    protected override void Update()
    {
        if (_route is null && !FindTrack())
            return;
        if (transform.position.Y >= _floor)
            return;
        rescues++;
        var status = GetComponent<CarStatus>();
        if (status is { _is_AI_Car: false, temp: not null })
            status.Reset_In_Middle();
        else
            PutOnRacingLine();
    }

    private bool FindTrack()
    {
        var route = Vehicle_LevelScript.Find()?.GetComponent<LevelTrack>()?.AiRoute;
        if (route is null || route.Count < 2)
            return false;
        _route = route;
        _floor = route.Min(p => p.Y) - drop_below_road;
        return true;
    }

    /// <summary>On the racing line at the point nearest (seen from above) to where the car is, facing along the line.</summary>
    private void PutOnRacingLine()
    {
        var route = _route!;
        var here = transform.position;
        var at = 0;
        var best = float.MaxValue;
        for (var i = 0; i < route.Count; i++)
        {
            var d = new Vector2(route[i].X - here.X, route[i].Z - here.Z).LengthSquared();
            if (d < best)
            {
                best = d;
                at = i;
            }
        }
        var next = (at + 1) % route.Count;
        var towards = at + 1 < route.Count ? route[next] - route[at] : route[at] - route[at - 1];
        var yaw = MathF.Atan2(towards.X, towards.Z) * (180f / MathF.PI);
        transform.SetPositionAndRotation(route[at] + Vector3.UnitY, EulerMath.FromEuler(0f, yaw, 0f));
        if (GetComponent<Rigidbody>() is { } body)
            body.position = transform.position;
        if (GetComponent<VehicleController>() is { } controller)
        {
            controller.reset_timer = 0f;
            controller.StopMotion();
        }
        if (GetComponent<AIDriver>() is { enabled: true } driver)
            driver.current_waypoint = driver.loop ? next : Math.Min(at + 1, route.Count - 1);
    }
}
