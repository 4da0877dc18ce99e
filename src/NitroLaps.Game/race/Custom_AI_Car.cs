/*
 * Moves the transform itself toward the current point while can_run is set. Within one unit of it,
 * Update starts NextPoint, which pauses a frame, advances the index with wraparound and resumes.
 */
using System.Collections;
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Race;

/// <summary>A scripted mover: drives its car straight from point to point of a fixed list, round and round.</summary>
public class Custom_AI_Car : Behaviour
{
    public List<Transform> points = new();
    public int index;

    /// <summary>Units per second, and the turn rate factor.</summary>
    public float speed = 5f;

    public bool can_run;

    private VehicleController? _controller;

    protected override void Start() => _controller = GetComponent<VehicleController>();

    protected override void Update()
    {
        if (!can_run || points.Count == 0)
            return;
        if (index < 0 || index >= points.Count)
            index = 0;
        var target = points[index].position;
        var position = transform.position;
        var toTarget = target - position;
        var distance = toTarget.Length();
        var step = speed * Time.DeltaTime;
        // Snapping on the last step prevents overshoot and division by a zero distance; at speed 5
        // and 0.02 s, a step is 0.1 units.
        transform.position = distance <= step ? target : position + toTarget / distance * step;

        if (_controller is not null)
            _controller.gas_input = 1f;

        // A zero vector gives no direction to turn to.
        if (toTarget != Vector3.Zero)
        {
            var look = EulerMath.LookRotation(toTarget, Vector3.UnitY);
            transform.rotation = Quaternion.Slerp(transform.rotation, look, Math.Clamp(Time.DeltaTime * speed, 0f, 1f));
        }

        if (Vector3.Distance(transform.position, target) < 1f)
            StartRoutine(NextPoint());
    }

    private IEnumerator NextPoint()
    {
        // Holds Update off during the wait, so it can't start a second routine and skip a point.
        can_run = false;
        yield return null;
        index++;
        if (index >= points.Count)
            index = 0;
        can_run = true;
    }
}
