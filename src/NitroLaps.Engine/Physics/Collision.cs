using System.Numerics;
using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.Physics;

/// <summary>One point where two colliders touch, seen from the receiving object.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
    }

    public Vector3 point { get; }

    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector3 normal { get; }

    public Collider thisCollider { get; }
    public Collider otherCollider { get; }
}

/// <summary>What a collision-enter call reports: the other collider and how the two met.</summary>
public sealed class Collision
{
    public Collision(Collider collider)
        : this(collider, null, Vector3.Zero, Array.Empty<ContactPoint>())
    {
    }

    internal Collision(Collider collider, Rigidbody? rigidbody, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        this.collider = collider;
        this.rigidbody = rigidbody;
        this.relativeVelocity = relativeVelocity;
        _contacts = contacts;
    }

    private readonly ContactPoint[] _contacts;

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;

    /// <summary>The other collider's body, or null if it is static.</summary>
    public Rigidbody? rigidbody { get; }

    /// <summary>
    /// This object's velocity minus the other's at the first contact point, just before they met: pointing into
    /// the other object, its length is the impact speed.
    /// </summary>
    public Vector3 relativeVelocity { get; }

    public IReadOnlyList<ContactPoint> contacts => _contacts;
    public int contactCount => _contacts.Length;

    public ContactPoint GetContact(int index) => _contacts[index];
}

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
        rigidbody = collider.Owner;
    }

    public Vector3 point { get; }

    /// <summary>Surface normal at the hit point, facing the ray.</summary>
    public Vector3 normal { get; }

    /// <summary>Distance from the ray's origin along its (normalised) direction.</summary>
    public float distance { get; }

    public Collider collider { get; }

    /// <summary>The hit collider's body, or null for a static collider.</summary>
    public Rigidbody? rigidbody { get; }

    public Transform transform => collider.transform;
}
