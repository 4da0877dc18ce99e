using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Engine.Physics;

/// <summary>
/// The physics world of one scene, on a single-threaded Jitter2 world. Colliders and rigidbodies register when
/// they come alive and leave when they go dormant; the changes are applied in one batch before the next step or
/// query. Each step: pending registrations → queued trigger exits → transforms into the simulation (teleports,
/// kinematic moves, forces) → simulate → poses back into transforms → collision enters and trigger calls.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private const int DefaultSubsteps = 2;

    private readonly World _world;
    private readonly EngineHost _host;
    private readonly PhysicsSettings _settings;
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Rigidbody> _massDirty = new();
    private readonly List<Collider> _rebuild = new();
    private readonly List<GameObject> _changedScene = new();
    private readonly List<RigidBodyShape> _newShapes = new();
    private readonly List<Arbiter> _dropped = new();
    private int _seenSettingsVersion;
    private int _nextId;
    private bool _dirty;
    private bool _disposed;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _host = EngineHost.Current;
        _settings = PhysicsSettings.For(_host);
        _world = new World
        {
            Gravity = J.V(_settings.Gravity),
            SubstepCount = DefaultSubsteps,
            // The regular solver takes contacts in the order the broad phase met them, and the broad phase widens
            // moving boxes by an unseeded random amount: the same race could end differently from run to run.
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new ContactFilter(this),
        };
        // The tree's upkeep reinserts leaves every step: a few microseconds a step for a track that never moves,
        // and no change to what collides (contacts are solved in a fixed order, whatever the tree's shape).
        _world.DynamicTree.EnableAutomaticOptimization = false;
        _world.DynamicTree.Filter = KeepsPair;
        _rayPre = AcceptsProxy;
        _rayPost = AcceptsRayResult;
        _sweepPre = AcceptsProxy;
        _sweepPost = AcceptsSweepResult;
    }

    public Scene Scene { get; }

    public Vector3 Gravity
    {
        get => J.V(_world.Gravity);
        set => _world.Gravity = J.V(value);
    }

    /// <summary>Solver sub-steps per physics step; more is stiffer and costs more.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>False when the world holds no shape and has nothing waiting to join: no query can find anything.</summary>
    internal bool MayAnswer => !_disposed && (_dirty || _byShape.Count > 0);

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (_disposed)
            return;
        if (c.World != this)
        {
            c.World?.Evict(c);
            c.World = this;
            c.Id = ++_nextId;
        }
        if (c.Registered)
            return;
        c.Registered = true;
        MarkPending(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this || !c.Registered)
            return;
        c.Registered = false;
        MarkPending(c);
        ForgetTriggerPairs(c);
    }

    internal void Register(Rigidbody rb)
    {
        if (_disposed)
            return;
        if (rb.World != this)
        {
            rb.World?.Evict(rb);
            rb.World = this;
        }
        if (rb.Registered)
            return;
        rb.Registered = true;
        MarkPending(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this || !rb.Registered)
            return;
        rb.Registered = false;
        MarkPending(rb);
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.World == this && c.Registered)
            MarkPending(c);
    }

    internal void MaterialChanged(Collider c)
    {
        if (c.World != this || !c.Attached)
            return;
        if (c.Owner is not null)
            MarkMass(c.Owner);
        else if (c.StaticBody is not null)
        {
            c.StaticBody.Friction = c.friction;
            c.StaticBody.Restitution = c.bounciness;
        }
    }

    internal void MassChanged(Rigidbody rb)
    {
        if (rb.World == this && rb.Body is not null)
            MarkMass(rb);
    }

    private void MarkPending(Collider c)
    {
        if (!c.Pending)
        {
            c.Pending = true;
            _pendingColliders.Add(c);
        }
        _dirty = true;
    }

    private void MarkPending(Rigidbody rb)
    {
        if (!rb.Pending)
        {
            rb.Pending = true;
            _pendingBodies.Add(rb);
        }
        _dirty = true;
    }

    private void MarkMass(Rigidbody rb)
    {
        if (!rb.MassDirty)
        {
            rb.MassDirty = true;
            _massDirty.Add(rb);
        }
        _dirty = true;
    }

    /// <summary>Applies pending registrations and changes. Cheap when there are none: every query asks first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Flush()
    {
        if (_dirty && !_disposed)
            ApplyPending();
    }

    private void ApplyPending()
    {
        _dirty = false;

        // Bodies first, so colliders find the body they belong to.
        for (var i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            rb.Pending = false;
            if (rb.World != this)
                continue;
            if (!rb.Registered)
            {
                if (rb.Body is not null)
                    DestroyBody(rb);
            }
            else if (rb.Body is null)
                CreateBody(rb);
        }
        _pendingBodies.Clear();

        for (var i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c.Pending = false;
            if (c.World != this)
                continue;
            if (c.Attached)
                Detach(c);
            if (c.Registered)
                Attach(c);
        }
        _pendingColliders.Clear();

        for (var i = 0; i < _massDirty.Count; i++)
        {
            var rb = _massDirty[i];
            rb.MassDirty = false;
            if (rb.Body is not null && rb.World == this)
                UpdateMass(rb);
        }
        _massDirty.Clear();
    }

    private void CreateBody(Rigidbody rb)
    {
        var t = rb.transform;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        // Drag is applied by us per second of game time, not per engine step.
        body.Damping = (0f, 0f);
        body.AffectedByGravity = rb.useGravity;
        body.EnableCcd = rb.continuousCollisionDetection;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AllowedMotion = rb.AllowedMotion;
        rb.Body = body;
        rb.CenterOfMassLocal = rb.ExplicitCenterOfMass ?? Vector3.Zero;
        var q = t.rotation;
        body.Orientation = J.Q(q);
        body.Position = J.V(t.position + Vector3.Transform(rb.CenterOfMassLocal, q));
        if (!rb.isKinematic)
        {
            body.Velocity = J.V(rb.StoredVelocity);
            body.AngularVelocity = J.V(rb.StoredAngularVelocity);
        }
        rb.SyncedVersion = t.Version;
        _bodies.Add(rb);
        RayPartsChanged();
        MarkMass(rb);

        // Colliders below may have been static or part of another body until now.
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>())
        {
            if (c.World == this && c.Registered)
                MarkPending(c);
        }
    }

    private void DestroyBody(Rigidbody rb)
    {
        var body = rb.Body!;
        rb.KeepVelocities(J.V(body.Velocity), J.V(body.AngularVelocity));
        for (var i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            Detach(c);
            if (c.Registered && c.World == this)
                MarkPending(c);
        }
        _world.Remove(body);
        rb.Body = null;
        _bodies.Remove(rb);
        RayPartsChanged();
    }

    /// <summary>The nearest registered body on the collider's object or an ancestor.</summary>
    private Rigidbody? FindOwner(Collider c)
    {
        if (!c.CanMove)
            return null;
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Registered && rb.World == this && rb.Body is not null)
                return rb;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        var t = c.transform;
        var scale = t.lossyScale;
        c.SyncedScale = scale;
        c.SyncedVersion = t.Version;
        _newShapes.Clear();
        try
        {
            c.CreateShapes(scale, _newShapes);
        }
        catch (Exception e)
        {
            _newShapes.Clear();
            _host.ReportException(c, "collider registration", e);
        }

        var owner = FindOwner(c);
        c.Owner = owner;
        c.Attached = true;
        c.AttachedAsTrigger = c.isTrigger;
        c.AttachedLayer = c.gameObject.layer;
        if (owner is not null)
        {
            RelativePose(c, owner, out c.BodyOffset, out c.BodyRotation);
            var turn = J.M(c.BodyRotation);
            var shift = J.V(c.BodyOffset - owner.CenterOfMassLocal);
            foreach (var primitive in _newShapes)
            {
                var shape = c.AttachedAsTrigger ? new TriggerPart(primitive, shift, turn) : new TransformedShape(primitive, shift, turn);
                owner.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
                c.Shapes.Add(shape);
            }
            owner.Colliders.Add(c);
            MarkMass(owner);
        }
        else
        {
            if (_newShapes.Count > 0)
            {
                var body = _world.CreateRigidBody();
                body.Tag = c;
                body.AddShapes(_newShapes, MassInertiaUpdateMode.Preserve);
                body.MotionType = MotionType.Static;
                // A new body starts awake, and a static one would stay so for about a second: its shapes are then
                // tracked as moving, paired with every track triangle they touch and tested each step, which makes
                // the first second of a race the slowest. Asleep from the next step, they only meet moving bodies.
                body.SetActivationState(false);
                body.Friction = c.friction;
                body.Restitution = c.bounciness;
                c.StaticBody = body;
                c.Shapes.AddRange(_newShapes);
                PlaceStatic(c);
            }
            _statics.Add(c);
        }
        foreach (var shape in c.Shapes)
            _byShape[shape.ShapeId] = c;
        if (c.AttachedAsTrigger)
            _triggers.Add(c);
        RayPartsChanged();
        _newShapes.Clear();
    }

    private void Detach(Collider c)
    {
        ForgetPlanes(c);
        MeshStaticChanged(c);
        RayPartsChanged();
        foreach (var shape in c.Shapes)
            _byShape.Remove(shape.ShapeId);
        if (c.Owner is not null)
        {
            var body = c.Owner.Body;
            if (body is not null)
            {
                foreach (var shape in c.Shapes)
                    body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
            c.Owner.Colliders.Remove(c);
            MarkMass(c.Owner);
        }
        else
        {
            if (c.StaticBody is not null)
                _world.Remove(c.StaticBody);
            c.StaticBody = null;
            _statics.Remove(c);
        }
        if (c.AttachedAsTrigger)
            _triggers.Remove(c);
        c.Shapes.Clear();
        c.Owner = null;
        c.Attached = false;
        c.AttachedAsTrigger = false;
    }

    private static void RelativePose(Collider c, Rigidbody owner, out Vector3 offset, out Quaternion rotation)
    {
        var t = c.transform;
        var bodyFrame = owner.transform;
        var inverse = Quaternion.Conjugate(bodyFrame.rotation);
        rotation = Quaternion.Normalize(inverse * t.rotation);
        offset = Vector3.Transform(t.position - bodyFrame.position, inverse)
                 + Vector3.Transform(c.ScaledCenter(t.lossyScale), rotation);
    }

    private void PlaceStatic(Collider c)
    {
        ForgetPlanes(c);
        MeshStaticChanged(c);
        var t = c.transform;
        var q = t.rotation;
        var body = c.StaticBody!;
        body.Orientation = J.Q(q);
        body.Position = J.V(t.position + Vector3.Transform(c.ScaledCenter(c.SyncedScale), q));
    }

    /// <summary>Mass, centre of mass and inertia from the solid colliders, spread by volume.</summary>
    private static void UpdateMass(Rigidbody rb)
    {
        var body = rb.Body!;
        var mass = rb.mass;
        var totalVolume = 0f;
        var centroid = Vector3.Zero;
        var friction = -1f;
        var bounce = 0f;
        foreach (var c in rb.Colliders)
        {
            if (c.AttachedAsTrigger)
                continue;
            friction = Math.Max(friction, c.friction);
            bounce = Math.Max(bounce, c.bounciness);
            if (c.MassProperties(c.SyncedScale, out var volume, out _) && volume > 0f)
            {
                totalVolume += volume;
                centroid += c.BodyOffset * volume;
            }
        }
        var com = rb.ExplicitCenterOfMass ?? (totalVolume > 0f ? centroid / totalVolume : Vector3.Zero);

        Sym3 inertia = default;
        if (totalVolume > 0f)
        {
            foreach (var c in rb.Colliders)
            {
                if (c.AttachedAsTrigger || !c.MassProperties(c.SyncedScale, out var volume, out var unit) || !(volume > 0f))
                    continue;
                var part = mass * volume / totalVolume;
                var tensor = Sym3.Rotated(unit * part, c.BodyRotation);
                tensor.Add(Sym3.Shift(c.BodyOffset - com, part));
                inertia.Add(tensor);
            }
        }
        else
        {
            inertia = Sym3.Scalar(mass / 6f); // a unit cube
        }
        var jitterInertia = inertia.ToJitter();
        body.SetMassInertia(in jitterInertia, mass);
        rb.InverseInertiaLocal = inertia.Inverse();
        body.Friction = friction >= 0f ? friction : 0.5f;
        body.Restitution = bounce;

        var refresh = com != rb.CenterOfMassLocal;
        rb.CenterOfMassLocal = com;
        foreach (var c in rb.Colliders)
        {
            var shift = J.V(c.BodyOffset - com);
            foreach (var shape in c.Shapes)
            {
                var moved = (TransformedShape)shape;
                if (moved.Translation != shift)
                {
                    moved.Translation = shift;
                    refresh = true;
                }
            }
        }
        // The transform stays put; the body's reference point (its centre of mass) moved under it. Setting the
        // pose also refreshes the shapes' bounds.
        if (refresh)
            Teleport(rb);
    }

    /// <summary>Moves the simulated body to where its transform is (a teleport).</summary>
    internal void PushPose(Rigidbody rb)
    {
        if (rb.World != this || _disposed)
            return;
        Flush();
        if (rb.Body is not null)
            Teleport(rb);
    }

    private static void Teleport(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.transform;
        var q = t.rotation;
        body.Orientation = J.Q(q);
        body.Position = J.V(t.position + Vector3.Transform(rb.CenterOfMassLocal, q));
        rb.SyncedVersion = t.Version;
    }

    // ---------------------------------------------------------------- stepping

    // The loops run every step (and the ray and contact ones below, per car and pair) are marked for full
    // optimisation on their first call: left to the runtime's warm-up tiers, a race spends its first seconds
    // in slow unoptimised code.

    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f))
            return;
        _stamp++;
        Flush();
        DispatchQueuedExits();
        if (_disposed)
            return;
        var costs = _host.Costs;
        var t = costs.Start();
        Flush();
        PushTransforms(dt);
        _stepLength = dt;
        t = costs.Add(FrameCosts.Part.PhysicsSync, t);
        _world.Step(dt, multiThread: false);
        t = costs.Add(FrameCosts.Part.PhysicsStep, t);
        PullTransforms();
        FindContacts();
        t = costs.Add(FrameCosts.Part.PhysicsSync, t);
        FindTriggerOverlaps();
        DispatchEvents();
        costs.Add(FrameCosts.Part.Triggers, t);
    }

    /// <summary>Teleports, kinematic moves, forces and drag go into the simulation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PushTransforms(float dt)
    {
        var refilter = _settings.Version != _seenSettingsVersion;
        _seenSettingsVersion = _settings.Version;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.gameObject.scene != Scene)
            {
                _changedScene.Add(rb.gameObject);
                continue;
            }
            if (rb.transform.Version != rb.SyncedVersion)
                Teleport(rb);
            foreach (var c in rb.Colliders)
            {
                refilter |= LayerChanged(c);
                var version = c.transform.Version;
                if (version == c.SyncedVersion)
                    continue;
                c.SyncedVersion = version;
                if (MovedOnBody(c, rb))
                    _rebuild.Add(c);
            }
            if (rb.isKinematic)
                MoveKinematic(rb, body, dt);
            else
                ApplyForces(rb, body, dt);
            rb.PreStepVelocity = J.V(body.Velocity);
            rb.PreStepAngularVelocity = J.V(body.AngularVelocity);
        }

        for (var i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            refilter |= LayerChanged(c);
            if (c.gameObject.scene != Scene)
            {
                _changedScene.Add(c.gameObject);
                continue;
            }
            var t = c.transform;
            if (t.Version == c.SyncedVersion)
                continue;
            c.SyncedVersion = t.Version;
            if (t.lossyScale != c.SyncedScale || FindOwner(c) is not null)
                _rebuild.Add(c);
            else if (c.StaticBody is not null)
                PlaceStatic(c);
        }

        if (refilter)
            DropIgnoredContacts();
        if (_rebuild.Count > 0)
        {
            foreach (var c in _rebuild)
                MarkPending(c);
            _rebuild.Clear();
            Flush();
        }
        if (_changedScene.Count > 0)
        {
            foreach (var go in _changedScene)
                SendToOwnScene(go);
            _changedScene.Clear();
            Flush();
        }
    }

    private static bool LayerChanged(Collider c)
    {
        var layer = c.gameObject.layer;
        if (layer == c.AttachedLayer)
            return false;
        c.AttachedLayer = layer;
        return true;
    }

    /// <summary>
    /// The engine keeps a touching pair's contact once made, whatever the filter says later; after a layer or
    /// matrix change such contacts are removed so the pair separates.
    /// </summary>
    private void DropIgnoredContacts()
    {
        foreach (var rb in _bodies)
        {
            foreach (var arbiter in rb.Body!.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if (_byShape.TryGetValue(data.Key.Key1, out var a) && _byShape.TryGetValue(data.Key.Key2, out var b)
                    && !Collides(a, b) && !_dropped.Contains(arbiter))
                    _dropped.Add(arbiter);
            }
        }
        foreach (var arbiter in _dropped)
        {
            if (arbiter.Body1.MotionType != MotionType.Static)
                arbiter.Body1.SetActivationState(true);
            if (arbiter.Body2.MotionType != MotionType.Static)
                arbiter.Body2.SetActivationState(true);
            _world.Remove(arbiter);
        }
        _dropped.Clear();
    }

    private bool Collides(Collider a, Collider b) =>
        !a.AttachedAsTrigger && !b.AttachedAsTrigger && !_settings.Ignores(LayerOf(a), LayerOf(b));

    private static bool MovedOnBody(Collider c, Rigidbody rb)
    {
        if (c.transform.lossyScale != c.SyncedScale)
            return true;
        RelativePose(c, rb, out var offset, out var rotation);
        return Vector3.DistanceSquared(offset, c.BodyOffset) > 1e-10f
               || MathF.Abs(Quaternion.Dot(rotation, c.BodyRotation)) < 1f - 1e-6f;
    }

    private static void MoveKinematic(Rigidbody rb, RigidBody body, float dt)
    {
        rb.HasForces = false;
        rb.Force = rb.Torque = rb.LinearAcceleration = rb.AngularAcceleration = default;
        rb.PendingImpulse = rb.PendingAngularImpulse = default;
        if (!rb.HasMoveTarget)
        {
            if (body.Velocity.LengthSquared() > 0f || body.AngularVelocity.LengthSquared() > 0f)
            {
                body.Velocity = default;
                body.AngularVelocity = default;
            }
            return;
        }
        rb.HasMoveTarget = false;
        rb.MovedThisStep = true;
        var from = J.Q(body.Orientation);
        var to = rb.MoveRotationTarget;
        var centre = rb.MovePositionTarget + Vector3.Transform(rb.CenterOfMassLocal, to);
        body.Velocity = J.V(rb.Lock((centre - J.V(body.Position)) / dt, linear: true));
        body.AngularVelocity = J.V(rb.Lock(AngularVelocityBetween(from, to, dt), linear: false));
    }

    internal static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f)
            delta = Quaternion.Negate(delta);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        var sinHalf = axis.Length();
        if (sinHalf < 1e-9f)
            return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis / sinHalf * (angle / dt);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyForces(Rigidbody rb, RigidBody body, float dt)
    {
        var active = body.IsActive;
        if (rb.HasForces || rb.PendingImpulse != Vector3.Zero || rb.PendingAngularImpulse != Vector3.Zero)
        {
            var q = J.Q(body.Orientation);
            var dv = rb.Lock((rb.Force / rb.mass + rb.LinearAcceleration) * dt + rb.PendingImpulse / rb.mass, linear: true);
            var dw = rb.Lock(rb.InverseInertiaTimes(rb.Torque * dt + rb.PendingAngularImpulse, q) + rb.AngularAcceleration * dt, linear: false);
            rb.HasForces = false;
            rb.Force = rb.Torque = rb.LinearAcceleration = rb.AngularAcceleration = default;
            rb.PendingImpulse = rb.PendingAngularImpulse = default;
            if (dv != Vector3.Zero || dw != Vector3.Zero)
            {
                body.Velocity = J.V(J.V(body.Velocity) + dv);
                body.AngularVelocity = J.V(J.V(body.AngularVelocity) + dw);
                if (!active)
                    body.SetActivationState(true);
                active = true;
            }
        }
        if (!active)
            return;
        if (rb.drag > 0f)
            body.Velocity = J.V(J.V(body.Velocity) * Math.Max(0f, 1f - rb.drag * dt));
        if (rb.angularDrag > 0f)
            body.AngularVelocity = J.V(J.V(body.AngularVelocity) * Math.Max(0f, 1f - rb.angularDrag * dt));
    }

    /// <summary>Simulated poses go back into the transforms, remembered so they do not look like teleports.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PullTransforms()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var write = rb.isKinematic ? rb.MovedThisStep : body.IsActive;
            rb.MovedThisStep = false;
            if (!write)
                continue;
            var q = J.Q(body.Orientation);
            var t = rb.transform;
            t.SetPositionAndRotation(J.V(body.Position) - Vector3.Transform(rb.CenterOfMassLocal, q), q);
            rb.SyncedVersion = t.Version;
            foreach (var c in rb.Colliders)
                c.SyncedVersion = c.transform.Version;
        }
    }

    // ---------------------------------------------------------------- scenes and teardown

    /// <summary>An object moved to another scene (kept across loads) takes its physics with it.</summary>
    private void SendToOwnScene(GameObject root)
    {
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>())
        {
            if (rb.World == this)
            {
                Evict(rb);
                rb.Rejoin();
            }
        }
        foreach (var c in root.GetComponentsInChildren<Collider>())
        {
            if (c.World == this)
            {
                Evict(c);
                c.Rejoin();
            }
        }
    }

    private void Evict(Rigidbody rb)
    {
        if (rb.Body is not null)
            DestroyBody(rb);
        if (rb.Pending)
        {
            _pendingBodies.Remove(rb);
            rb.Pending = false;
        }
        if (rb.MassDirty)
        {
            _massDirty.Remove(rb);
            rb.MassDirty = false;
        }
        rb.Registered = false;
        rb.World = null;
    }

    private void Evict(Collider c)
    {
        if (c.Registered)
            ForgetTriggerPairs(c);
        if (c.Attached)
            Detach(c);
        if (c.Pending)
        {
            _pendingColliders.Remove(c);
            c.Pending = false;
        }
        c.Registered = false;
        c.World = null;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        var orphans = new List<Component>();
        foreach (var rb in _bodies)
        {
            orphans.Add(rb);
            orphans.AddRange(rb.Colliders);
        }
        orphans.AddRange(_statics);
        orphans.AddRange(_pendingBodies);
        orphans.AddRange(_pendingColliders);
        foreach (var component in orphans)
        {
            switch (component)
            {
                case Rigidbody rb when rb.World == this:
                    if (rb.Body is not null)
                        rb.KeepVelocities(J.V(rb.Body.Velocity), J.V(rb.Body.AngularVelocity));
                    rb.Body = null;
                    rb.Colliders.Clear();
                    rb.World = null;
                    rb.Registered = rb.Pending = rb.MassDirty = false;
                    break;
                case Collider c when c.World == this:
                    c.Shapes.Clear();
                    c.Owner = null;
                    c.StaticBody = null;
                    c.World = null;
                    c.Registered = c.Pending = c.Attached = c.AttachedAsTrigger = false;
                    break;
            }
        }
        _bodies.Clear();
        _statics.Clear();
        _triggers.Clear();
        _pendingBodies.Clear();
        _pendingColliders.Clear();
        _massDirty.Clear();
        _byShape.Clear();
        _planes.Clear();
        _grid = null;
        _rayParts = [];
        _bodyPartsEnd = _solidPartsEnd = _rayPartsEnd = 0;
        ClearContactState();
        _world.Dispose();

        // Whatever lives on in another scene (kept across loads) moves to that scene's world.
        foreach (var component in orphans)
        {
            if (component.Alive && component.gameObject.scene != Scene)
            {
                if (component is Rigidbody rb)
                    rb.Rejoin();
            }
        }
        foreach (var component in orphans)
        {
            if (component.Alive && component.gameObject.scene != Scene && component is Collider c)
                c.Rejoin();
        }
    }

    /// <summary>
    /// Which pairs of shapes the broad phase keeps in its pair table; the narrow phase looks at every kept pair at
    /// every step. Besides two shapes of one body (the library's own rule), a pair that can never touch is left out
    /// for good: two static colliders, or a trigger (a collider's shapes are made afresh when it stops being one).
    /// The contact filter below would turn such a pair down at every step; trigger calls are found apart, from the
    /// tree and the bodies. Static bodies carry their collider as tag, moving ones their rigidbody.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (AsShape(proxyA) is not { } a || AsShape(proxyB) is not { } b)
            return true;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if (bodyA == bodyB || a is TriggerPart || b is TriggerPart)
            return false;
        var staticA = StaticCollider(bodyA.Tag);
        var staticB = StaticCollider(bodyB.Tag);
        if (staticA is not null && (staticB is not null || staticA.AttachedAsTrigger))
            return false;
        return staticB is null || !staticB.AttachedAsTrigger;
    }

    // The pair filters run for every candidate pair: a test against a sealed or exact type is one compare, while a
    // test against a base class walks the object's type chain in a runtime call. An exact type test is one compare
    // only when written as GetType() == typeof(...): a type kept in a local is fetched by a runtime call.

    /// <summary>The proxy as a body's shape: the common kinds by their exact type, others by the full test.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static RigidBodyShape? AsShape(IDynamicTreeProxy proxy)
    {
        if (proxy.GetType() == typeof(TransformedShape) || proxy.GetType() == typeof(TriggerPart) || proxy.GetType() == typeof(TriangleShape))
            return Unsafe.As<RigidBodyShape>(proxy);
        return proxy as RigidBodyShape;
    }

    /// <summary>The shape as a mesh triangle: the library's own triangle by its exact type, others by the full test.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static TriangleShape? AsTriangle(RigidBodyShape shape) =>
        shape.GetType() == typeof(TriangleShape) ? Unsafe.As<TriangleShape>(shape) : shape as TriangleShape;

    /// <summary>
    /// The collider a shape in the world belongs to (null for one of no collider). A static collider has a body of its
    /// own that carries it as tag: that spares a look-up in the map of all shapes, which for a track's triangle is
    /// mostly a trip to a far cache (tens of thousands of them, met in no order).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Collider? ColliderOf(RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        if (body.MotionType == MotionType.Static && StaticCollider(body.Tag) is { } owner)
            return owner;
        return _byShape.TryGetValue(shape.ShapeId, out var c) ? c : null;
    }

    /// <summary>The collider a static body carries as its tag; null for a moving body (which carries its rigidbody).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Collider? StaticCollider(object? tag) => tag switch
    {
        Rigidbody => null,
        MeshCollider mesh => mesh,
        _ => tag as Collider,
    };

    /// <summary>A trigger collider's shape on a moving body, told apart from solid ones by its type alone.</summary>
    private sealed class TriggerPart : TransformedShape
    {
        public TriggerPart(RigidBodyShape shape, JVector translation, JMatrix transformation)
            : base(shape, in translation, in transformation)
        {
        }
    }

    /// <summary>
    /// Rejects pairs that must not touch (triggers, layers set to ignore each other, two static colliders) and,
    /// before the costly narrow phase, a moving shape that cannot reach a static triangle's plane within this
    /// step: a car's box rides well above the road triangles its bounds overlap, and most pairs the broad phase
    /// finds are those.
    /// </summary>
    private sealed class ContactFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public ContactFilter(PhysicsWorld owner) => _owner = owner;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (AsShape(proxyA) is not { } a || AsShape(proxyB) is not { } b)
                return true;
            var staticA = a.RigidBody.MotionType == MotionType.Static;
            var staticB = b.RigidBody.MotionType == MotionType.Static;
            if (staticA && staticB)
                return false;
            if (_owner.ColliderOf(a) is not { } ca || _owner.ColliderOf(b) is not { } cb || !_owner.Collides(ca, cb))
                return false;
            // A bare triangle is a static mesh's (a body wraps each of its shapes): the other one of the pair is then a
            // moving body's, never a triangle. Testing the static side's type alone spares a type walk per pair.
            if (staticA && AsTriangle(a) is { } ta)
                return !_owner.ClearOfPlane(ta, b);
            if (staticB && AsTriangle(b) is { } tb)
                return !_owner.ClearOfPlane(tb, a);
            return true;
        }
    }
}
