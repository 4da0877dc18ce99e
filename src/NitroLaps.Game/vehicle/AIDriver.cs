using System.Numerics;
using System.Runtime.InteropServices;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;

namespace NitroLaps.Game.Vehicle;

/// <summary>
/// Drives a <see cref="VehicleController"/> round a route (the racing line): steers for a point ahead on the
/// line (further ahead the faster it goes), brakes in time for the corners the line's curvature predicts, keeps to
/// <see cref="maximum_speed"/>, swerves to the freer side of a car in its way, and backs out when stuck.
/// It writes the same inputs a player would; disabled, it lets go of them.
/// </summary>
public class AIDriver : Behaviour
{
    /// <summary>Route point the driver heads for first.</summary>
    public int start_waypoint;

    /// <summary>km/h, the unit of <see cref="VehicleController.speed_kmh"/>.</summary>
    public float maximum_speed = 200f;

    public bool limit_speed = true;

    /// <summary>
    /// km/h the level allows its rivals, whatever <see cref="maximum_speed"/> the standings set; it holds while
    /// <see cref="limit_speed"/> does.
    /// </summary>
    public float speed_ceiling_kmh = float.PositiveInfinity;

    /// <summary>The speed this driver keeps to: the standings' cap or the level's ceiling, the lower.</summary>
    private float SpeedLimitKmh => Math.Min(maximum_speed, speed_ceiling_kmh);

    /// <summary>Racing-line points in driving order; a closed loop when <see cref="loop"/>.</summary>
    public IReadOnlyList<Vector3>? route;

    public bool loop = true;

    public bool use_nitro = true;

    /// <summary>Further than this from the line (metres) counts as off the road: head back to it, slowly.</summary>
    public float off_road_distance = 12f;

    private const float CornerGripShare = 0.72f;
    private const float PlannedBraking = 6f;
    private const float StuckSpeedKmh = 3f;
    private const float StuckSeconds = 2f;
    private const float RecoverSeconds = 1.1f;
    private const float OffRoadSpeed = 50f / 3.6f;
    private const float AvoidSteer = 0.55f;

    /// <summary>Backing out this many times without reaching a new route point means the car is beached: put it back on the line.</summary>
    private const int RecoveriesBeforeRespawn = 3;

    private VehicleController? _car;
    private Rigidbody? _body;
    private int _sideMask;

    private IReadOnlyList<Vector3>? _prepared;
    private Vector3[] _copied = Array.Empty<Vector3>();
    private int _preparedCount;
    private float[] _segmentLength = Array.Empty<float>();
    private float[] _radius = Array.Empty<float>();
    private float[] _cornerSquares = Array.Empty<float>();
    private float _cornerLateral = float.NaN;

    private int _segment = -1;
    private float _stuckFor;
    private float _recoverFor;
    private float _recoverSteer;
    private float _relocateCooldown;
    private float _lastSteer;
    private int _recoveriesHere;
    private int _recoveryWaypoint = -1;

    /// <summary>Times the driver had to back out since it was enabled.</summary>
    internal int RecoveryCount { get; private set; }

    /// <summary>Times the driver put its beached car back on the line since it was enabled.</summary>
    internal int RespawnCount { get; private set; }

    /// <summary>
    /// A car that reaches no new route point for this long is caught somewhere its own recovery cannot free it
    /// (wedged against another car or a barrier at an angle); it is put back on the line.
    /// </summary>
    internal const float NoProgressSeconds = 12f;

    private int _lastWaypoint = -1;
    private float _sinceProgress;

    /// <summary>Whether the last step judged the car off the road.</summary>
    internal bool OffRoad { get; private set; }

    /// <summary>The route point the driver is heading for.</summary>
    public int current_waypoint
    {
        get => _segment < 0 || route is null || route.Count == 0 ? start_waypoint : Next(_segment, route.Count);
        set
        {
            start_waypoint = value;
            _segment = -1;
        }
    }

    protected override void Awake()
    {
        _sideMask = Layers.GetMask("Car", "Default");
    }

    protected override void OnEnable()
    {
        _segment = -1;
        _stuckFor = 0f;
        _recoverFor = 0f;
        RecoveryCount = 0;
        RespawnCount = 0;
        _recoveriesHere = 0;
        _recoveryWaypoint = -1;
        _lastWaypoint = -1;
        _sinceProgress = 0f;
    }

    protected override void OnDisable()
    {
        var car = _car ?? GetComponent<VehicleController>();
        if (car is null)
            return;
        car.gas_input = 0f;
        car.brake_input = 0f;
        car.steer_input = 0f;
        car.nos_input = false;
    }

    protected override void FixedUpdate()
    {
        _car ??= GetComponent<VehicleController>();
        _body ??= GetComponent<Rigidbody>();
        var car = _car;
        var body = _body;
        var path = route;
        if (car is null || body is null || path is null || path.Count < 2)
        {
            if (car is not null)
            {
                car.gas_input = 0f;
                car.brake_input = 0f;
                car.nos_input = false;
            }
            return;
        }
        var points = Points(path);
        Prepare(path, points);
        Drive(car, body, points, Time.DeltaTime);
        WatchProgress(car, points, Time.DeltaTime);
    }

    /// <summary>
    /// The line's points as they stand now, read straight from the array or list that holds them: indexing an
    /// interface a few dozen times a step costs more than the driving itself.
    /// </summary>
    private ReadOnlySpan<Vector3> Points(IReadOnlyList<Vector3> path)
    {
        switch (path)
        {
            case Vector3[] array:
                return array;
            case List<Vector3> list:
                return CollectionsMarshal.AsSpan(list);
            default:
                if (_copied.Length != path.Count)
                    _copied = new Vector3[path.Count];
                for (var i = 0; i < _copied.Length; i++)
                    _copied[i] = path[i];
                return _copied;
        }
    }

    private void WatchProgress(VehicleController car, ReadOnlySpan<Vector3> path, float dt)
    {
        var waypoint = current_waypoint;
        if (waypoint != _lastWaypoint || car.handbrake_input > 0.5f || !car.engine_running)
        {
            _lastWaypoint = waypoint;
            _sinceProgress = 0f;
            return;
        }
        _sinceProgress += dt;
        if (_sinceProgress < NoProgressSeconds)
            return;
        _sinceProgress = 0f;
        Respawn(car, path);
    }

    private void Drive(VehicleController car, Rigidbody body, ReadOnlySpan<Vector3> path, float dt)
    {
        var n = path.Length;
        var t = transform;
        var position = t.position;
        var forward = t.forward;
        var velocity = body.velocity;
        var along = Vector3.Dot(velocity, forward);
        var speed = MathF.Max(0f, along);

        if (_segment < 0 || _segment >= n)
            _segment = Previous(Math.Clamp(start_waypoint, 0, n - 1), n);
        Advance(path, position);

        // Lost (pushed far away, reset elsewhere): pick up the nearest part of the line again.
        _relocateCooldown -= dt;
        var offset = DistanceToSegment(path, _segment, position, out var projection);
        if (offset > off_road_distance * 2.5f && _relocateCooldown <= 0f)
        {
            _relocateCooldown = 1f;
            _segment = NearestSegment(path, position);
            offset = DistanceToSegment(path, _segment, position, out projection);
        }
        OffRoad = offset > off_road_distance;

        // Backing out follows neither the line nor the traffic: nothing below is needed, no side ray cast.
        if (_recoverFor > 0f)
        {
            _recoverFor -= dt;
            car.gas_input = 0f;
            car.brake_input = 1f;
            car.steer_input = _recoverSteer;
            car.nos_input = false;
            return;
        }

        // ---- where to steer ----
        var lookAhead = OffRoad ? 8f : 5f + 0.45f * speed;
        var target = PointAhead(path, projection, lookAhead);
        var toTarget = t.InverseTransformDirection(target - position);
        var flat = MathF.Sqrt(toTarget.X * toTarget.X + toTarget.Z * toTarget.Z);
        var heading = MathF.Atan2(toTarget.X, toTarget.Z);
        float steer;
        var lockDegrees = Math.Max(car.SteerLockAt(speed), 1f);
        if (MathF.Abs(heading) > MathF.PI * 0.5f)
        {
            steer = MathF.Sign(heading);
        }
        else
        {
            // Pure pursuit: the wheel angle whose arc passes through the target.
            var wheelAngle = MathF.Atan(2f * car.geometry.WheelBase * MathF.Sin(heading) / Math.Max(flat, 1f)) * (180f / MathF.PI);
            steer = Math.Clamp(wheelAngle / lockDegrees, -1f, 1f);
        }

        // ---- how fast ----
        var targetSpeed = PlanSpeed(path, projection, speed, car.tuning.grip);
        var top = car.tuning.top_speed_kmh / 3.6f;
        targetSpeed = Math.Min(targetSpeed, top);
        if (limit_speed)
            targetSpeed = Math.Min(targetSpeed, SpeedLimitKmh / 3.6f * 0.98f);
        if (OffRoad)
            targetSpeed = Math.Min(targetSpeed, OffRoadSpeed);

        // ---- traffic ----
        var avoiding = false;
        var front = position + Vector3.UnitY * 0.7f + forward * (car.geometry.Length * 0.5f);
        var range = 6f + speed * 1.1f;
        if (CarAhead(car, front, forward, range) is { } ahead)
        {
            var theirSpeed = ahead.Other.Body is { } other ? Vector3.Dot(other.velocity, forward) : 0f;
            if (speed - theirSpeed > -0.5f)
            {
                avoiding = true;
                var side = FreerSide(front, forward, t.up, body, t.InverseTransformPoint(ahead.Point).X);
                steer = Math.Clamp(steer + side * AvoidSteer * (1f - ahead.Distance / range), -1f, 1f);
                if (ahead.Distance < 4f + speed * 0.3f)
                    targetSpeed = Math.Min(targetSpeed, Math.Max(theirSpeed, 2f));
            }
        }

        // ---- stuck ----
        var trying = car.gas_input > 0.3f && car.handbrake_input < 0.5f && car.engine_running;
        if (trying && car.speed_kmh < StuckSpeedKmh)
        {
            _stuckFor += dt;
            if (_stuckFor > StuckSeconds)
            {
                _stuckFor = 0f;
                var here = Next(_segment, n);
                _recoveriesHere = here == _recoveryWaypoint ? _recoveriesHere + 1 : 1;
                _recoveryWaypoint = here;
                if (_recoveriesHere > RecoveriesBeforeRespawn)
                {
                    Respawn(car, path);
                    return;
                }
                _recoverFor = RecoverSeconds;
                // Reversing with the wheels turned the other way swings the nose towards the line.
                _recoverSteer = -(MathF.Abs(steer) > 0.2f ? MathF.Sign(steer) : MathF.Sign(_lastSteer == 0f ? 1f : _lastSteer));
                RecoveryCount++;
            }
        }
        else
        {
            _stuckFor = 0f;
        }

        // ---- pedals ----
        var error = targetSpeed - along;
        float gas = 0f, brake = 0f;
        if (error > 0f)
            gas = Math.Clamp(error / 2.5f, 0f, 1f);
        else if (along > 1.5f && error < -0.5f)
            brake = Math.Clamp(-error / 3f, 0.15f, 1f);
        // A car that has come to rest must still pull away.
        if (along < 1f && targetSpeed > 1f)
            gas = Math.Max(gas, 0.6f);

        car.gas_input = gas;
        car.brake_input = brake;
        car.steer_input = steer;
        _lastSteer = steer;
        car.nos_input = use_nitro && !OffRoad && !avoiding && car.nos_amount > 15f && MathF.Abs(steer) < 0.2f
                        && targetSpeed > along + 8f && (!limit_speed || along < SpeedLimitKmh / 3.6f - 4f);
    }

    /// <summary>Lifts the car onto the line at the next route point, facing along it, standing still.</summary>
    private void Respawn(VehicleController car, ReadOnlySpan<Vector3> path)
    {
        var n = path.Length;
        var at = Next(_segment, n);
        var towards = path[Next(at, n)] - path[at];
        if (Flat(towards).LengthSquared() < 1e-6f)
            towards = path[at] - path[_segment];
        var yaw = MathF.Atan2(towards.X, towards.Z) * (180f / MathF.PI);
        transform.SetPositionAndRotation(path[at] + Vector3.UnitY * 1f, EulerMath.FromEuler(0f, yaw, 0f));
        car.StopMotion();
        car.reset_timer = 0f;
        _segment = at;
        _recoveriesHere = 0;
        _recoverFor = 0f;
        RespawnCount++;
    }

    /// <summary>
    /// The nearest other car in the lane ahead: within <paramref name="range"/> along the heading and close
    /// enough sideways to be hit. A handful of cars is cheaper to check one by one than with a physics query.
    /// </summary>
    internal static (VehicleController Other, float Distance, Vector3 Point)? CarAhead(VehicleController self, Vector3 front, Vector3 forward, float range)
    {
        (VehicleController, float, Vector3)? best = null;
        var bestDistance = range;
        var cars = VehicleController.OnRoad(self.gameObject.Host);
        for (var i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (other == self)
                continue;
            var centre = other.transform.position;
            var rel = centre - front;
            var ahead = Vector3.Dot(rel, forward);
            // A car cutting in across the nose overlaps it before its tail is ahead of it: it counts as right
            // ahead once its middle is past this car's, or this car would drive into its flank.
            if (ahead < -self.geometry.Length * 0.5f)
                continue;
            var along = Math.Max(0f, ahead - other.geometry.Length * 0.5f);
            if (along > bestDistance)
                continue;
            var side = rel - forward * Vector3.Dot(rel, forward);
            side.Y = 0f;
            if (side.Length() > (self.geometry.Width + other.geometry.Width) * 0.5f + 0.3f)
                continue;
            bestDistance = along;
            best = (other, along, centre);
        }
        return best;
    }

    /// <summary>+1 to swerve right, -1 left: the side with more room, away from the car ahead when equal.</summary>
    private int FreerSide(Vector3 origin, Vector3 forward, Vector3 up, Rigidbody body, float blockerX)
    {
        const float reach = 12f;
        var leftDir = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, -0.5f));
        var rightDir = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, 0.5f));
        var left = Physics3D.Raycast(origin, leftDir, out var l, reach, _sideMask, body) ? l.distance : reach;
        var right = Physics3D.Raycast(origin, rightDir, out var r, reach, _sideMask, body) ? r.distance : reach;
        if (MathF.Abs(left - right) > 1f)
            return right > left ? 1 : -1;
        return blockerX > 0f ? -1 : 1;
    }

    // ---------------------------------------------------------------- the line

    private int Next(int i, int n)
    {
        var j = i + 1;
        // A division only where the line wraps round.
        return loop ? ((uint)j < (uint)n ? j : j % n) : Math.Min(j, n - 1);
    }

    private int Previous(int i, int n) => loop ? (i - 1 + n) % n : Math.Max(i - 1, 0);

    private int SegmentCount(int n) => loop ? n : n - 1;

    /// <summary>Moves on to the next segment once the car is past the end of the current one.</summary>
    private void Advance(ReadOnlySpan<Vector3> path, Vector3 position)
    {
        var n = path.Length;
        for (var guard = 0; guard < n; guard++)
        {
            if (!loop && _segment >= n - 2)
                return;
            var a = path[_segment];
            var b = path[Next(_segment, n)];
            var d = Flat(b - a);
            var lengthSquared = d.LengthSquared();
            if (lengthSquared > 1e-6f && Vector3.Dot(Flat(position - a), d) / lengthSquared <= 1f)
                return;
            _segment = Next(_segment, n);
        }
    }

    private float DistanceToSegment(ReadOnlySpan<Vector3> path, int segment, Vector3 position, out Vector3 projection)
    {
        var a = path[segment];
        var b = path[Next(segment, path.Length)];
        var d = b - a;
        var flat = Flat(d);
        var lengthSquared = flat.LengthSquared();
        var u = lengthSquared > 1e-6f ? Math.Clamp(Vector3.Dot(Flat(position - a), flat) / lengthSquared, 0f, 1f) : 0f;
        projection = a + d * u;
        return Flat(position - projection).Length();
    }

    private int NearestSegment(ReadOnlySpan<Vector3> path, Vector3 position)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < SegmentCount(path.Length); i++)
        {
            var d = DistanceToSegment(path, i, position, out _);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The point <paramref name="distance"/> further along the line from the car's place on it.</summary>
    private Vector3 PointAhead(ReadOnlySpan<Vector3> path, Vector3 from, float distance)
    {
        var n = path.Length;
        var segment = _segment;
        var here = from;
        for (var guard = 0; guard < n; guard++)
        {
            var following = Next(segment, n);
            if (following == segment)
                return here; // the end of an open line
            var next = path[following];
            var length = Vector3.Distance(here, next);
            if (distance <= length)
                return length < 1e-4f ? next : here + (next - here) * (distance / length);
            distance -= length;
            here = next;
            segment = following;
        }
        return here;
    }

    /// <summary>
    /// The fastest speed from which every corner within braking reach can still be slowed for: corner speed
    /// from its radius and the tyres' grip, plus what braking can take off on the way there.
    /// </summary>
    private float PlanSpeed(ReadOnlySpan<Vector3> path, Vector3 from, float speed, float grip)
    {
        var n = path.Length;
        var lateral = grip * 9.81f * CornerGripShare;
        var horizon = speed * speed / (2f * PlannedBraking) + 25f;
        var best = CornerSpeed(_segment, lateral);
        var cornerSquares = CornerSquares(lateral);
        var vertex = Next(_segment, n);
        var distance = Vector3.Distance(from, path[vertex]);
        // Roots keep their order, so the least speed squared gives the least speed: one root, not one per corner.
        var least = float.PositiveInfinity;
        for (var guard = 0; guard < n && distance < horizon; guard++)
        {
            least = Math.Min(least, cornerSquares[vertex] + 2f * PlannedBraking * distance);
            if (!loop && vertex == n - 1)
            {
                least = Math.Min(least, 2f * PlannedBraking * distance);
                break;
            }
            distance += _segmentLength[vertex];
            vertex = Next(vertex, n);
        }
        return Math.Min(best, MathF.Sqrt(least));
    }

    private float CornerSpeed(int vertex, float lateral) => MathF.Sqrt(lateral * _radius[vertex]);

    /// <summary>Each point's corner speed squared, for this grip; worked out again when the grip or the line changes.</summary>
    private float[] CornerSquares(float lateral)
    {
        if (_cornerSquares.Length == _radius.Length && _cornerLateral == lateral)
            return _cornerSquares;
        if (_cornerSquares.Length != _radius.Length)
            _cornerSquares = new float[_radius.Length];
        _cornerLateral = lateral;
        for (var i = 0; i < _radius.Length; i++)
        {
            var corner = CornerSpeed(i, lateral);
            _cornerSquares[i] = corner * corner;
        }
        return _cornerSquares;
    }

    /// <summary>Segment lengths and the line's turning radius at each point, worked out once per route.</summary>
    private void Prepare(IReadOnlyList<Vector3> line, ReadOnlySpan<Vector3> path)
    {
        var n = path.Length;
        if (ReferenceEquals(_prepared, line) && _preparedCount == n)
            return;
        _prepared = line;
        _preparedCount = n;
        _segmentLength = new float[n];
        _radius = new float[n];
        _cornerLateral = float.NaN;
        for (var i = 0; i < n; i++)
            _segmentLength[i] = loop || i < n - 1 ? Vector3.Distance(path[i], path[Next(i, n)]) : 0f;
        const float span = 7f;
        for (var i = 0; i < n; i++)
        {
            // Points about a span either side, so closely spaced lines do not look sharper than they are.
            int back = i, ahead = i;
            float gone = 0f, come = 0f;
            for (var k = 0; k < n && gone < span; k++)
            {
                var prev = Previous(back, n);
                if (prev == back)
                    break;
                gone += _segmentLength[prev];
                back = prev;
            }
            for (var k = 0; k < n && come < span; k++)
            {
                var next = Next(ahead, n);
                if (next == ahead)
                    break;
                come += _segmentLength[ahead];
                ahead = next;
            }
            _radius[i] = Circumradius(Flat(path[back]), Flat(path[i]), Flat(path[ahead]));
        }
    }

    private static float Circumradius(Vector3 a, Vector3 b, Vector3 c)
    {
        const float straight = 1e4f;
        var ab = Vector3.Distance(a, b);
        var bc = Vector3.Distance(b, c);
        var ca = Vector3.Distance(c, a);
        var twiceArea = MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X));
        if (twiceArea < 1e-4f || ab < 1e-4f || bc < 1e-4f)
            return straight;
        return Math.Min(straight, ab * bc * ca / (2f * twiceArea));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
