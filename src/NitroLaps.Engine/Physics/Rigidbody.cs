using System.Numerics;
using Jitter2.Dynamics;
using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> and its relatives interpret their vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (uses the mass).</summary>
    Force,

    /// <summary>An instant impulse in newton-seconds (uses the mass).</summary>
    Impulse,

    /// <summary>An instant change of velocity (ignores the mass).</summary>
    VelocityChange,

    /// <summary>An acceleration applied over the next physics step (ignores the mass).</summary>
    Acceleration,
}

/// <summary>World axes along or about which a body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts an object under the physics simulation. Its colliders (on the object and its descendants, up to the next
/// rigidbody) make up its shape; the mass is spread over them by volume. Forces accumulate until the next
/// physics step; impulses and velocity changes act at once. The body's pose is written back to the transform
/// after every step; moving the transform yourself teleports the body.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3? _explicitCenterOfMass;
    private RigidbodyConstraints _constraints;
    private bool _continuous;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // ---- state owned by PhysicsWorld ----
    internal PhysicsWorld? World;
    internal bool Registered;
    internal bool Pending;
    internal bool MassDirty;
    internal RigidBody? Body;
    internal readonly List<Collider> Colliders = new();
    internal int SyncedVersion;
    internal Vector3 CenterOfMassLocal;
    internal Sym3 InverseInertiaLocal = Sym3.Scalar(6f);
    internal Vector3 PreStepVelocity;
    internal Vector3 PreStepAngularVelocity;

    // Accumulated until the next step (world space).
    internal Vector3 Force, Torque, LinearAcceleration, AngularAcceleration;
    internal bool HasForces;

    // Waiting for a body to exist.
    internal Vector3 PendingImpulse, PendingAngularImpulse;

    internal bool HasMoveTarget;
    internal Vector3 MovePositionTarget;
    internal Quaternion MoveRotationTarget;
    internal bool MovedThisStep;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be positive and finite.");
            _mass = value;
            World?.MassChanged(this);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null)
                Body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved only by its transform or <see cref="MovePosition"/>/<see cref="MoveRotation"/>; it pushes dynamic bodies but nothing pushes it.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            if (Body is null)
                return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                Body.Velocity = default;
                Body.AngularVelocity = default;
            }
        }
    }

    /// <summary>Linear damping per second: each step the velocity loses drag × step of itself.</summary>
    public float drag
    {
        get => _drag;
        set => _drag = Math.Max(0f, value);
    }

    /// <summary>Angular damping per second, like <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set => _angularDrag = Math.Max(0f, value);
    }

    /// <summary>
    /// Centre of mass in the object's frame (its axes, world units). Follows the solid colliders until set;
    /// <see cref="ResetCenterOfMass"/> goes back to that.
    /// </summary>
    public Vector3 centerOfMass
    {
        get
        {
            World?.Flush();
            return _explicitCenterOfMass ?? CenterOfMassLocal;
        }
        set
        {
            _explicitCenterOfMass = value;
            if (World is null)
                CenterOfMassLocal = value;
            World?.MassChanged(this);
        }
    }

    internal Vector3? ExplicitCenterOfMass => _explicitCenterOfMass;

    public void ResetCenterOfMass()
    {
        _explicitCenterOfMass = null;
        World?.MassChanged(this);
    }

    public Vector3 worldCenterOfMass
    {
        get
        {
            var body = Live();
            return body is not null
                ? J.V(body.Position)
                : transform.position + Vector3.Transform(centerOfMass, transform.rotation);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            // Cars set theirs every frame; the library's setter does work even when nothing changes.
            if (value == _constraints)
                return;
            _constraints = value;
            if (Body is not null)
                Body.AllowedMotion = AllowedMotion;
        }
    }

    /// <summary>Shorthand for freezing (or freeing) rotation about all three axes.</summary>
    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value
            ? _constraints | RigidbodyConstraints.FreezeRotation
            : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Sweeps fast bodies so they do not tunnel through thin colliders (costs more).</summary>
    public bool continuousCollisionDetection
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body is not null)
                Body.EnableCcd = value;
        }
    }

    public Vector3 velocity
    {
        get
        {
            var body = Live();
            return body is null ? _velocity : J.V(body.Velocity);
        }
        set
        {
            _velocity = Lock(value, linear: true);
            var body = Live();
            if (body is not null && !_isKinematic)
                body.Velocity = J.V(_velocity);
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 angularVelocity
    {
        get
        {
            var body = Live();
            return body is null ? _angularVelocity : J.V(body.AngularVelocity);
        }
        set
        {
            _angularVelocity = Lock(value, linear: false);
            var body = Live();
            if (body is not null && !_isKinematic)
                body.AngularVelocity = J.V(_angularVelocity);
        }
    }

    /// <summary>The body's position (its transform's origin, not the centre of mass). Setting it teleports the body.</summary>
    public Vector3 position
    {
        get
        {
            var body = Live();
            if (body is null)
                return transform.position;
            var q = J.Q(body.Orientation);
            return J.V(body.Position) - Vector3.Transform(CenterOfMassLocal, q);
        }
        set
        {
            transform.position = value;
            World?.PushPose(this);
        }
    }

    /// <summary>The body's rotation. Setting it teleports the body.</summary>
    public Quaternion rotation
    {
        get
        {
            var body = Live();
            return body is null ? transform.rotation : J.Q(body.Orientation);
        }
        set
        {
            var p = position;
            transform.SetPositionAndRotation(p, value);
            World?.PushPose(this);
        }
    }

    /// <summary>Kinematic: moves there during the next step, pushing what is in the way. Dynamic: teleports.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!_isKinematic)
        {
            position = target;
            return;
        }
        if (!HasMoveTarget)
            MoveRotationTarget = rotation;
        HasMoveTarget = true;
        MovePositionTarget = target;
    }

    /// <summary>Kinematic: turns there during the next step. Dynamic: teleports.</summary>
    public void MoveRotation(Quaternion target)
    {
        if (!_isKinematic)
        {
            rotation = target;
            return;
        }
        if (!HasMoveTarget)
            MovePositionTarget = position;
        HasMoveTarget = true;
        MoveRotationTarget = Quaternion.Normalize(target);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                Force += force;
                HasForces = true;
                break;
            case ForceMode.Acceleration:
                LinearAcceleration += force;
                HasForces = true;
                break;
            case ForceMode.Impulse:
                ApplyImpulse(force, default);
                break;
            case ForceMode.VelocityChange:
                ApplyImpulse(force * _mass, default);
                break;
        }
    }

    /// <summary>A force along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, rotation), mode);

    /// <summary>A force at a world point: pushes and, off the centre of mass, turns. Wheels use it every step.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        var arm = worldPoint - worldCenterOfMass;
        var torque = Vector3.Cross(arm, force);
        switch (mode)
        {
            case ForceMode.Force:
                Force += force;
                Torque += torque;
                HasForces = true;
                break;
            case ForceMode.Impulse:
                ApplyImpulse(force, torque);
                break;
            case ForceMode.VelocityChange:
                ApplyImpulse(force * _mass, torque * _mass);
                break;
            case ForceMode.Acceleration:
                // Scaled by the mass so the linear part is exactly this acceleration.
                Force += force * _mass;
                Torque += torque * _mass;
                HasForces = true;
                break;
        }
    }

    /// <summary>A torque in world space. Acceleration and VelocityChange act on the angular velocity directly.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                Torque += torque;
                HasForces = true;
                break;
            case ForceMode.Acceleration:
                AngularAcceleration += torque;
                HasForces = true;
                break;
            case ForceMode.Impulse:
                ApplyImpulse(default, torque);
                break;
            case ForceMode.VelocityChange:
                var body = Live();
                if (body is null || _isKinematic)
                {
                    _angularVelocity += Lock(torque, linear: false);
                    return;
                }
                body.AngularVelocity = J.V(J.V(body.AngularVelocity) + Lock(torque, linear: false));
                break;
        }
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(localTorque, rotation), mode);

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var body = Live();
        if (body is null)
            return _velocity + Vector3.Cross(_angularVelocity, worldPoint - worldCenterOfMass);
        return J.V(body.Velocity) + Vector3.Cross(J.V(body.AngularVelocity), worldPoint - J.V(body.Position));
    }

    /// <summary>Velocity of a point given in the object's space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    public bool IsSleeping()
    {
        var body = Live();
        return body is not null && !body.IsActive;
    }

    public void Sleep() => Live()?.SetActivationState(false);

    public void WakeUp() => Live()?.SetActivationState(true);

    internal MotionAxes AllowedMotion
    {
        get
        {
            var m = MotionAxes.All;
            if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
            if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
            if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
            if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
            if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
            if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
            return m;
        }
    }

    /// <summary>Zeroes the frozen world components of a linear or angular vector.</summary>
    internal Vector3 Lock(Vector3 v, bool linear)
    {
        if (_constraints == RigidbodyConstraints.None)
            return v;
        var shift = linear ? 1 : 4;
        var c = (int)_constraints >> shift;
        return new Vector3((c & 1) != 0 ? 0f : v.X, (c & 2) != 0 ? 0f : v.Y, (c & 4) != 0 ? 0f : v.Z);
    }

    /// <summary>World-space inverse inertia applied to a torque-like vector.</summary>
    internal Vector3 InverseInertiaTimes(Vector3 v, Quaternion orientation)
    {
        var local = Vector3.Transform(v, Quaternion.Conjugate(orientation));
        return Vector3.Transform(InverseInertiaLocal.Times(local), orientation);
    }

    /// <summary>Remembers the velocities for when the body is (re)created.</summary>
    internal void KeepVelocities(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    private void ApplyImpulse(Vector3 impulse, Vector3 angularImpulse)
    {
        if (_isKinematic)
            return;
        var body = Live();
        if (body is null)
        {
            PendingImpulse += impulse;
            PendingAngularImpulse += angularImpulse;
            return;
        }
        var v = J.V(body.Velocity) + Lock(impulse / _mass, linear: true);
        body.Velocity = J.V(v);
        if (angularImpulse != Vector3.Zero)
        {
            var w = J.V(body.AngularVelocity) + Lock(InverseInertiaTimes(angularImpulse, J.Q(body.Orientation)), linear: false);
            body.AngularVelocity = J.V(w);
        }
        if (!body.IsActive)
            body.SetActivationState(true);
    }

    /// <summary>The simulated body with pending registrations applied, or null while not in a world.</summary>
    private RigidBody? Live()
    {
        if (World is null || !Registered)
            return null;
        World.Flush();
        return Body;
    }

    internal override void EngineActivate() => gameObject.scene.Physics.Register(this);

    /// <summary>Registers again after the world it was in went away (its object now lives in another scene).</summary>
    internal void Rejoin()
    {
        if (Alive && Awoken && gameObject.activeInHierarchy)
            gameObject.scene.Physics.Register(this);
    }

    internal override void EngineDeactivate() => World?.Unregister(this);

    internal override void EngineDestroy() => World?.Unregister(this);
}
