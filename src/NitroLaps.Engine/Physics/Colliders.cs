using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.Physics;

/// <summary>
/// A shape attached to an object for contacts, triggers and ray casts. A collider on an object with a
/// <see cref="Rigidbody"/> on itself or an ancestor is part of that body; otherwise it is static. Sizes are taken
/// with the object's world scale when the collider is registered (again whenever the scale changes).
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _enabled = true;
    private float _friction = 0.5f;
    private float _bounciness;

    // ---- state owned by PhysicsWorld ----
    internal PhysicsWorld? World;
    internal int Id;
    internal bool Registered;
    internal bool Pending;
    internal bool Attached;
    internal bool AttachedAsTrigger;
    internal int AttachedLayer;
    internal Rigidbody? Owner;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal int SyncedVersion;
    internal Vector3 SyncedScale;
    internal Vector3 BodyOffset; // centre of the primitive in the owner's frame (transform axes, world units)
    internal Quaternion BodyRotation = Quaternion.Identity;

    /// <summary>A trigger is not solid: it reports overlaps through the trigger calls instead of colliding.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            World?.ColliderChanged(this);
        }
    }

    /// <summary>A disabled collider takes no part in physics (as if removed).</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (!Awoken || !Alive || !gameObject.activeInHierarchy)
                return;
            if (value)
                Register();
            else
                Unregister();
        }
    }

    /// <summary>Sliding friction (0 = ice). A body uses the largest value of its solid colliders.</summary>
    public float friction
    {
        get => _friction;
        set
        {
            _friction = Math.Max(0f, value);
            World?.MaterialChanged(this);
        }
    }

    /// <summary>Bounciness 0–1. A body uses the largest value of its solid colliders.</summary>
    public float bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            World?.MaterialChanged(this);
        }
    }

    /// <summary>The body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            World?.Flush();
            return Registered ? Owner : null;
        }
    }

    /// <summary>Whether a rigidbody can carry this kind of collider.</summary>
    internal virtual bool CanMove => true;

    /// <summary>Where the primitive's centre sits in the object's frame, with the scale applied.</summary>
    internal abstract Vector3 ScaledCenter(Vector3 scale);

    /// <summary>Creates the primitive shapes centred on <see cref="ScaledCenter"/>, in the object's axes.</summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Volume and inertia per unit mass about the centre (principal axes = the object's); false if it has no volume.</summary>
    internal abstract bool MassProperties(Vector3 scale, out float volume, out Vector3 unitInertia);

    /// <summary>Called by subclasses when their geometry changed.</summary>
    protected void GeometryChanged() => World?.ColliderChanged(this);

    internal override void EngineActivate()
    {
        if (_enabled)
            Register();
    }

    internal override void EngineDeactivate() => Unregister();

    internal override void EngineDestroy() => Unregister();

    private void Register() => gameObject.scene.Physics.Register(this);

    /// <summary>Registers again after the world it was in went away (its object now lives in another scene).</summary>
    internal void Rejoin()
    {
        if (_enabled && Alive && Awoken && gameObject.activeInHierarchy)
            Register();
    }

    private void Unregister() => World?.Unregister(this);
}

/// <summary>A box: <see cref="size"/> is the full edge length on each axis, centred on <see cref="center"/> (object space).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            GeometryChanged();
        }
    }

    public Vector3 size
    {
        get => _size;
        set
        {
            _size = value;
            GeometryChanged();
        }
    }

    internal override Vector3 ScaledCenter(Vector3 scale) => _center * scale;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new BoxShape(J.V(Extent(scale))));

    internal override bool MassProperties(Vector3 scale, out float volume, out Vector3 unitInertia)
    {
        var e = Extent(scale);
        volume = e.X * e.Y * e.Z;
        var sq = e * e;
        unitInertia = new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y) / 12f;
        return true;
    }

    private Vector3 Extent(Vector3 scale) => Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-4f));
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; the largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            GeometryChanged();
        }
    }

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            GeometryChanged();
        }
    }

    internal override Vector3 ScaledCenter(Vector3 scale) => _center * scale;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new SphereShape(ScaledRadius(scale)));

    internal override bool MassProperties(Vector3 scale, out float volume, out Vector3 unitInertia)
    {
        var r = ScaledRadius(scale);
        volume = 4f / 3f * MathF.PI * r * r * r;
        unitInertia = new Vector3(0.4f * r * r);
        return true;
    }

    private float ScaledRadius(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return Math.Max(MathF.Abs(_radius) * Math.Max(s.X, Math.Max(s.Y, s.Z)), 1e-4f);
    }
}

/// <summary>
/// A static triangle mesh (the track): vertices in the object's space and three vertex indices per triangle.
/// It never moves with a rigidbody; it follows its own transform like any static collider. A triangle's front
/// face is the side its normal (v1 − v0) × (v2 − v0) points to; with <see cref="doubleSided"/> (the default) both
/// faces collide and are hit by rays, otherwise only the front.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private bool _doubleSided = true;

    public IReadOnlyList<Vector3> vertices => _vertices;
    public IReadOnlyList<int> triangles => _triangles;

    public bool doubleSided
    {
        get => _doubleSided;
        set
        {
            if (_doubleSided == value)
                return;
            _doubleSided = value;
            GeometryChanged();
        }
    }

    /// <summary>Sets the mesh (the arrays are copied). Degenerate triangles are skipped.</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
            throw new ArgumentException("Triangles need three indices each.", nameof(triangles));
        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangles), index, "A triangle index is outside the vertex array.");
        }
        _vertices = (Vector3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
        GeometryChanged();
    }

    internal override bool CanMove => false;

    internal override Vector3 ScaledCenter(Vector3 scale) => Vector3.Zero;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (_triangles.Length == 0)
            return;
        var points = new JVector[_vertices.Length];
        for (var i = 0; i < points.Length; i++)
            points[i] = J.V(_vertices[i] * scale);
        if (!HasArea(points, _triangles))
            return;
        into.AddRange(TriangleShape.CreateAllShapes(new TriangleMesh(points, _triangles, ignoreDegenerated: true)));
        if (!_doubleSided)
            return;
        var flipped = new int[_triangles.Length];
        for (var i = 0; i < flipped.Length; i += 3)
        {
            flipped[i] = _triangles[i];
            flipped[i + 1] = _triangles[i + 2];
            flipped[i + 2] = _triangles[i + 1];
        }
        into.AddRange(TriangleShape.CreateAllShapes(new TriangleMesh(points, flipped, ignoreDegenerated: true)));
    }

    internal override bool MassProperties(Vector3 scale, out float volume, out Vector3 unitInertia)
    {
        volume = 0f;
        unitInertia = Vector3.Zero;
        return false;
    }

    // A mesh of only degenerate triangles would leave nothing to build.
    private static bool HasArea(JVector[] points, int[] triangles)
    {
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = J.V(points[triangles[i]]);
            var n = Vector3.Cross(J.V(points[triangles[i + 1]]) - a, J.V(points[triangles[i + 2]]) - a);
            if (n.LengthSquared() > 1e-12f)
                return true;
        }
        return false;
    }
}
