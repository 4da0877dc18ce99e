using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Physics;

namespace NitroLaps.Game.Vehicle;

/// <summary>
/// A car on four ray-cast wheels over one rigid body. Each physics step every wheel casts a ray down the car's
/// axis; a hit compresses a spring and damper, and the tyre then pushes on the body with drive, braking and
/// sideways grip, limited by its load times the grip of the tyre. Drivers (player input, AI) only write the
/// inputs; everything else happens here.
/// </summary>
public class VehicleController : Behaviour
{
    public const int FL = 0, FR = 1, RL = 2, RR = 3;

    // ---- tuning shared by every car; per-car values come from its CarInfo ----

    /// <summary>Launch acceleration the engine can give at most (the tyres would spin beyond it).</summary>
    private const float LaunchAcceleration = 6.5f;

    /// <summary>Drive fades out over this share of the top speed just below it.</summary>
    private const float LimiterBand = 0.07f;

    /// <summary>Air drag at top speed, m/s²; grows with the square of the speed.</summary>
    private const float DragAtTopSpeed = 1.0f;

    /// <summary>Downforce at top speed as a share of the car's weight.</summary>
    private const float DownforceAtTopSpeed = 0.5f;

    private const float BrakeDeceleration = 10f;
    private const float FrontBrakeShare = 0.6f;
    private const float ReverseAcceleration = 3.5f;
    private const float ReverseTopSpeed = 25f / 3.6f;

    /// <summary>Engine braking and rolling resistance with no pedal pressed, and rolling resistance under drive.</summary>
    private const float CoastDeceleration = 0.8f;

    private const float RollingDeceleration = 0.15f;

    /// <summary>Share of a wheel's sideways slip the tyre removes in one step when it has the grip.</summary>
    private const float LateralStiffness = 0.85f;

    /// <summary>Rear tyres grip a little more, so the car understeers at the limit instead of spinning.</summary>
    private const float RearGripBias = 1.08f;

    /// <summary>Grip left on locked rear wheels sliding with the handbrake on.</summary>
    private const float HandbrakeSlideGrip = 0.6f;

    /// <summary>
    /// Tyre forces act this far from the contact towards the centre of mass height: almost no roll moment, so no
    /// steering input can lever the car over.
    /// </summary>
    private const float ForceHeight = 0.75f;

    private const float DampingRatio = 0.45f;
    private const float BumpStop = 0.85f;

    /// <summary>Past this share of the travel the wheel stops acting as a spring and acts as a solid.</summary>
    private const float BottomOut = 0.98f;
    private const float AntiRollShare = 1.0f;
    private const float MaxLoadInWeights = 5f;

    /// <summary>Front wheel angle falls as 1 / (1 + speed / this); the lock never goes below a quarter.</summary>
    private const float SteerEaseSpeed = 20f;

    private const float SteerRate = 220f;

    public const float NosDrainPerSecond = 20f;

    /// <summary>Nitrous lifts the top speed by this share.</summary>
    public const float NosTopSpeedGain = 0.2f;

    /// <summary>How fast a handbrake hold pulls the car back to where it stopped, per second.</summary>
    private const float HoldGain = 2f;

    // ---- configuration ----

    public CarInfo tuning = CarInfo.Default;

    /// <summary>Game seconds from <see cref="switch_engine"/>(true) to a running engine.</summary>
    public float engine_start_delay = 0.6f;

    public bool engine_running = true;

    // ---- inputs written by the driver ----

    public float handbrake_input;

    /// <summary>0..1.</summary>
    public float gas_input;

    /// <summary>0..1: brakes while rolling forwards, reverses when stopped.</summary>
    public float brake_input;

    /// <summary>-1 full left .. 1 full right.</summary>
    public float steer_input;

    public bool nos_input;

    /// <summary>Nitrous left, 0..100.</summary>
    public float nos_amount = 100f;

    // ---- state ----

    /// <summary>Seconds the car has lain on its side or roof at a standstill; 3 puts it back on the track.</summary>
    public float reset_timer;

    public bool auto_reset = true;

    /// <summary>True from a reset until the car stands on its wheels again.</summary>
    public bool is_resetting;

    /// <summary>FL, FR, RL, RR: whether the wheel touched the ground in the last physics step.</summary>
    public readonly bool[] wheels_grounded = new bool[4];

    private readonly Vector3[] _anchors = new Vector3[4];
    private readonly float[] _compression = new float[4];
    private readonly float[] _hitDistance = new float[4];
    private readonly float[] _spinSpeed = new float[4];
    private readonly float[] _spinAngle = new float[4];
    private readonly Transform?[] _wheelVisuals = new Transform?[4];
    private readonly RaycastHit[] _hits = new RaycastHit[4];
    private readonly bool[] _wheelHit = new bool[4];
    private readonly Vector3[] _anchorsInWorld = new Vector3[4];

    private Rigidbody? _body;
    private CarGeometry _geometry = CarGeometry.For(CarShape.Hatch);
    private int _groundMask;
    private float _rayLength;
    private float _spring, _damper, _antiRoll;
    private float _steerAngle;
    private float _startCountdown = -1f;
    private bool _holding;
    private Vector3 _holdPoint;
    private float _resettingFor;

    /// <summary>Speed in km/h: the body's velocity magnitude × 3.6.</summary>
    public float speed_kmh => _body is { Alive: true } ? _body.velocity.Length() * 3.6f : 0f;

    public CarGeometry geometry => _geometry;

    private static readonly HostSlot<List<VehicleController>> CarsOnRoad = new(() => new List<VehicleController>());

    /// <summary>The cars on the road of a run now (enabled controllers), for traffic checks that need no physics query.</summary>
    internal static IReadOnlyList<VehicleController> OnRoad(EngineHost host) => CarsOnRoad[host];

    /// <summary>The car's rigid body, once created.</summary>
    internal Rigidbody? Body => _body;

    protected override void OnEnable() => CarsOnRoad[gameObject.Host].Add(this);

    protected override void OnDisable() => CarsOnRoad[gameObject.Host].Remove(this);

    /// <summary>Front wheel angle (degrees) at full steering input at this speed (m/s).</summary>
    public float SteerLockAt(float speed) =>
        tuning.steer_lock * Math.Max(0.25f, 1f / (1f + MathF.Abs(speed) / SteerEaseSpeed));

    /// <summary>Current front wheel angle, degrees (positive to the right).</summary>
    public float steer_angle => _steerAngle;

    /// <summary>Whether nitrous pushed the car in the last physics step.</summary>
    public bool nos_burning { get; private set; }

    /// <summary>
    /// Raised every physics step while five or less of the nitrous is left. The car knows nothing of who shows
    /// it: the race HUD listens to the player's car only.
    /// </summary>
    public event Action? NosRunningLow;

    /// <summary>Starts the engine after <see cref="engine_start_delay"/> of game time, or stops it at once.</summary>
    public void switch_engine(bool on)
    {
        if (!on)
        {
            kill_engine();
            return;
        }
        if (engine_running || _startCountdown >= 0f)
            return;
        _startCountdown = Math.Max(0f, engine_start_delay);
    }

    public void kill_engine()
    {
        engine_running = false;
        _startCountdown = -1f;
    }

    /// <summary>Puts the car upright 3 units above where it is, facing the way <paramref name="direction"/> does.</summary>
    public void reset_on_track(Transform direction)
    {
        is_resetting = true;
        _resettingFor = 0f;
        var p = transform.position;
        transform.SetPositionAndRotation(new Vector3(p.X, p.Y + 3f, p.Z), EulerMath.FromEuler(0f, direction.eulerAngles.Y, 0f));
        reset_timer = 0f;
        StopMotion();
    }

    public void StopMotion()
    {
        var body = _body ?? GetComponent<Rigidbody>();
        if (body is null)
            return;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        _holding = false;
        for (var i = 0; i < 4; i++)
            _spinSpeed[i] = 0f;
    }

    protected override void Awake()
    {
        _geometry = CarGeometry.For(tuning.shape);
        _body = CarFactory.FitBody(gameObject, tuning, _geometry);
        _groundMask = Layers.GetMask("Ground", "Default");

        var g = _geometry;
        var halfTrack = g.Track * 0.5f;
        var halfBase = g.WheelBase * 0.5f;
        var y = g.AnchorHeight;
        _anchors[FL] = new Vector3(-halfTrack, y, halfBase);
        _anchors[FR] = new Vector3(halfTrack, y, halfBase);
        _anchors[RL] = new Vector3(-halfTrack, y, -halfBase);
        _anchors[RR] = new Vector3(halfTrack, y, -halfBase);
        _rayLength = g.Travel + g.WheelRadius;

        // Springs sized so the car's own weight compresses them by the rest share of their travel.
        var cornerMass = tuning.mass * 0.25f;
        _spring = cornerMass * 9.81f / (CarGeometry.RestCompression * g.Travel);
        _damper = 2f * DampingRatio * MathF.Sqrt(_spring * cornerMass);
        _antiRoll = _spring * AntiRollShare;

        FindWheels();
    }

    protected override void Start()
    {
        // The wheels may have been made after the car.
        FindWheels();
    }

    private void FindWheels()
    {
        for (var i = 0; i < 4; i++)
            _wheelVisuals[i] ??= transform.Find(CarFactory.WheelNames[i]);
    }

    protected override void FixedUpdate()
    {
        var dt = Time.DeltaTime;
        if (_startCountdown >= 0f)
        {
            _startCountdown -= dt;
            if (_startCountdown <= 0f)
            {
                _startCountdown = -1f;
                engine_running = true;
            }
        }

        if (nos_amount <= 5f)
            NosRunningLow?.Invoke();

        var body = _body;
        if (body is null || !body.Alive || body.isKinematic || !(dt > 0f))
        {
            nos_burning = false;
            for (var i = 0; i < 4; i++)
                wheels_grounded[i] = false;
            return;
        }
        Simulate(body, dt);
    }

    private void Simulate(Rigidbody body, float dt)
    {
        var t = transform;
        var rotation = t.rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var world = gameObject.scene.Physics;
        var gravity = world.Gravity;
        // The solver adds gravity over its sub-steps after our forces; cancelling this share of it leaves a
        // stopped car with no drift at all across those sub-steps.
        var substeps = world.SubstepCount;
        var gravityLead = (substeps + 1f) / (2f * substeps);
        // For the same reason a velocity read between steps trails the step's mean by this much; the dampers
        // would otherwise hold a parked car a little high.
        var velocityLag = gravity * (dt * (substeps - 1f) / (2f * substeps));

        var gas = Math.Clamp(gas_input, 0f, 1f);
        var brake = Math.Clamp(brake_input, 0f, 1f);
        var handbrake = Math.Clamp(handbrake_input, 0f, 1f);
        var steer = Math.Clamp(float.IsNaN(steer_input) ? 0f : steer_input, -1f, 1f);

        var velocity = body.velocity;
        var speed = velocity.Length();
        var along = Vector3.Dot(velocity, forward);
        var mass = tuning.mass;
        var cornerMass = mass * 0.25f;
        var baseTop = tuning.top_speed_kmh / 3.6f;

        var targetSteer = steer * SteerLockAt(along);
        _steerAngle = MoveTowards(_steerAngle, targetSteer, SteerRate * dt);
        var steerTurn = Quaternion.CreateFromAxisAngle(up, _steerAngle * (MathF.PI / 180f));

        // ---- suspension ----
        var grounded = 0;
        for (var i = 0; i < 4; i++)
            _anchorsInWorld[i] = t.TransformPoint(_anchors[i]);
        // The four rays in one query: they share their direction, length and mask, and the world is got ready once.
        Physics3D.RaycastEach(_anchorsInWorld, -up, _hits, _wheelHit, _rayLength, _groundMask, body);
        for (var i = 0; i < 4; i++)
        {
            if (_wheelHit[i])
            {
                var hit = _hits[i];
                _hitDistance[i] = hit.distance;
                _compression[i] = Math.Clamp(_rayLength - hit.distance, 0f, _geometry.Travel);
                wheels_grounded[i] = true;
                grounded++;
            }
            else
            {
                _hitDistance[i] = _rayLength;
                _compression[i] = 0f;
                wheels_grounded[i] = false;
            }
        }

        if (is_resetting)
        {
            _resettingFor += dt;
            if (grounded >= 3 && _resettingFor > 0.25f)
                is_resetting = false;
        }

        // ---- engine, nitrous, brakes ----
        var burning = nos_input && nos_amount > 0f && engine_running;
        nos_burning = burning;
        if (burning)
            nos_amount = Math.Max(0f, nos_amount - NosDrainPerSecond * dt);
        var top = baseTop * (burning ? 1f + NosTopSpeedGain : 1f);

        var driveCut = handbrake >= 0.5f || !engine_running;
        var drive = 0f;
        var pedalBrake = 0f;
        if (along < -1f && gas > 0f)
        {
            // Rolling backwards: the gas pedal brakes first.
            pedalBrake = gas;
        }
        else if (!driveCut && gas > 0f)
        {
            drive = gas * EngineForce(along, top);
        }
        if (along > 1f && brake > 0f)
            pedalBrake = Math.Max(pedalBrake, brake);
        else if (!driveCut && brake > 0f && gas < 0.05f)
            drive -= brake * mass * ReverseAcceleration * Limiter(-along, ReverseTopSpeed);
        if (burning)
            drive += mass * tuning.nos_boost * Limiter(along, top);

        // ---- handbrake hold ----
        var planar = velocity - up * Vector3.Dot(velocity, up);
        var com = body.worldCenterOfMass;
        // The body's motion holds still through the step (forces only add up until the solver runs), so each
        // point's velocity is worked out here as the body would, without asking it again and again.
        var turning = body.angularVelocity;
        if (handbrake >= 0.5f && grounded >= 3)
        {
            if (!_holding && planar.Length() < 0.3f)
            {
                _holding = true;
                _holdPoint = com;
            }
        }
        else
        {
            _holding = false;
        }
        if (_holding && Vector3.DistanceSquared(_holdPoint, com) > 0.25f)
            _holding = false;
        var holdVelocity = _holding ? (_holdPoint - com) * HoldGain : Vector3.Zero;

        // ---- tyres ----
        // The car stands where it stood when its rays were cast: the anchors are those of the suspension pass.
        var steeredHeading = Vector3.Transform(forward, steerTurn);
        for (var i = 0; i < 4; i++)
        {
            var anchor = _anchorsInWorld[i];
            var front = i < 2;
            var partner = i ^ 1;
            var roll = _antiRoll * (_compression[i] - _compression[partner]);
            if (!wheels_grounded[i])
            {
                // The anti-roll bar still pulls an airborne side back down.
                body.AddForceAtPosition(up * roll, anchor);
                _spinSpeed[i] *= 0.98f;
                continue;
            }

            var hit = _hits[i];
            var pointVelocity = velocity + Vector3.Cross(turning, anchor - com);
            var compression = _compression[i];
            var spring = _spring * compression - _damper * Vector3.Dot(pointVelocity - velocityLag, up);
            var bumpStart = BumpStop * _geometry.Travel;
            if (compression > bumpStart)
                spring += _spring * 6f * (compression - bumpStart);
            var load = Math.Clamp(spring + roll, 0f, mass * 9.81f * MaxLoadInWeights);
            body.AddForceAtPosition(up * load, anchor);

            var normal = Vector3.Dot(hit.normal, up) < 0f ? -hit.normal : hit.normal;
            var overrun = _rayLength - hit.distance - _geometry.Travel * BottomOut;
            var approach = Vector3.Dot(pointVelocity - velocityLag, normal);
            if (overrun > 0f && approach < 0f)
            {
                // Bottomed out with the ground still coming (the foot of a ramp at speed): the tyre is solid. It
                // stops the corner's approach along the surface's normal, which turns the car up the slope rather
                // than letting the ground run through the wheels into the body.
                var stop = cornerMass * (-approach + overrun / dt * 0.5f) / dt;
                body.AddForceAtPosition(normal * stop, anchor);
                load += stop * Vector3.Dot(normal, up);
            }
            var heading = front ? steeredHeading : forward;
            var f = heading - normal * Vector3.Dot(heading, normal);
            var fl = f.Length();
            if (fl < 1e-4f)
                continue;
            f /= fl;
            var r = Vector3.Cross(normal, f);

            var atContact = velocity + Vector3.Cross(turning, hit.point - com);
            var contactVelocity = atContact - holdVelocity;
            var vLong = Vector3.Dot(contactVelocity, f);
            var vSide = Vector3.Dot(contactVelocity, r);
            var gLong = Vector3.Dot(gravity, f) * gravityLead;
            var gSide = Vector3.Dot(gravity, r) * gravityLead;
            var stopLong = -cornerMass * (vLong / dt + gLong);
            var stopSide = -cornerMass * (vSide * LateralStiffness / dt + gSide);

            var locked = !front && handbrake > 0.1f;
            float fLong;
            if (locked)
            {
                fLong = stopLong;
            }
            else
            {
                var brakeForce = pedalBrake * mass * BrakeDeceleration * (front ? FrontBrakeShare : 1f - FrontBrakeShare) * 0.5f;
                if (front && handbrake > 0.1f)
                    brakeForce = Math.Max(brakeForce, handbrake * mass * BrakeDeceleration * FrontBrakeShare * 0.5f);
                if (brakeForce > 0f)
                {
                    fLong = Math.Clamp(stopLong, -brakeForce, brakeForce);
                }
                else
                {
                    var resist = cornerMass * (drive == 0f ? CoastDeceleration : RollingDeceleration);
                    fLong = drive * 0.25f + Math.Clamp(stopLong, -resist, resist);
                }
            }

            var mu = tuning.grip * (front ? 1f : RearGripBias);
            if (locked && speed > 5f)
                mu *= HandbrakeSlideGrip;
            var limit = mu * load;
            var total = MathF.Sqrt(fLong * fLong + stopSide * stopSide);
            var fSide = stopSide;
            if (total > limit)
            {
                var k = limit / total;
                fLong *= k;
                fSide *= k;
            }

            var lift = Vector3.Dot(com - hit.point, up) * ForceHeight;
            body.AddForceAtPosition(f * fLong + r * fSide, hit.point + up * lift);
            _spinSpeed[i] = locked ? 0f : Vector3.Dot(atContact, f) / _geometry.WheelRadius;
        }

        // ---- air ----
        if (speed > 0.01f)
            body.AddForce(-velocity * (speed * mass * DragAtTopSpeed / (baseTop * baseTop)));
        if (grounded > 0)
        {
            var share = along / baseTop;
            body.AddForce(-up * (mass * 9.81f * DownforceAtTopSpeed * share * share));
        }
    }

    /// <summary>Engine pull at a forward speed: constant at launch, then power / speed, fading out at the top.</summary>
    private float EngineForce(float along, float top)
    {
        var mass = tuning.mass;
        var byPower = tuning.power * 1000f / Math.Max(along, 3f);
        return Math.Min(mass * LaunchAcceleration, byPower) * Limiter(along, top);
    }

    private static float Limiter(float speed, float top) =>
        Math.Clamp((top - speed) / (LimiterBand * top), 0f, 1f);

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    protected override void Update()
    {
        var body = _body;
        if (body is not null && auto_reset && !body.isKinematic && speed_kmh < 5f)
        {
            var roll = transform.eulerAngles.Z;
            if (roll > 60f && roll < 300f)
                reset_timer += Time.DeltaTime;
        }
        // The car's race status knows where the track is; the car only asks.
        if (reset_timer > 3f)
            SendMessage(Messages.Reset_In_Middle);

        UpdateWheelVisuals();
    }

    private void UpdateWheelVisuals()
    {
        var dt = Time.DeltaTime;
        var g = _geometry;
        // Steer (yaw) then spin (pitch), no roll: the product of the two half-angle turns, written out.
        var (steerSin, steerCos) = MathF.SinCos(_steerAngle * (MathF.PI / 180f) * 0.5f);
        for (var i = 0; i < 4; i++)
        {
            var wheel = _wheelVisuals[i];
            if (wheel is null)
                continue;
            var drop = wheels_grounded[i] ? _hitDistance[i] - g.WheelRadius : g.Travel;
            var a = _anchors[i];
            var spin = _spinAngle[i] + _spinSpeed[i] * dt;
            // Within a turn either way the remainder is the angle itself.
            if (!(MathF.Abs(spin) < MathF.Tau))
                spin %= MathF.Tau;
            _spinAngle[i] = spin;
            var (spinSin, spinCos) = MathF.SinCos(spin * 0.5f);
            var turn = i < 2
                ? new Quaternion(steerCos * spinSin, steerSin * spinCos, -steerSin * spinSin, steerCos * spinCos)
                : new Quaternion(spinSin, 0f, 0f, spinCos);
            wheel.SetLocalPositionAndRotation(new Vector3(a.X, a.Y - Math.Clamp(drop, 0f, g.Travel), a.Z), turn);
        }
    }
}
