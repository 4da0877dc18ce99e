using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.Physics;

// A cheap separating-plane test in front of the narrow phase. The broad phase pairs a car's box with every road,
// apron and barrier triangle whose bounds its own bounds overlap; on slopes and banking those bounds are tall, so
// most pairs are a box riding well clear of the triangle's plane, and each would cost a full convex test.
public sealed partial class PhysicsWorld
{
    /// <summary>Extra distance a pair must be apart, beyond what its motion in one step can close, to be skipped.</summary>
    private const float PlaneSlack = 0.1f;

    // World planes of static triangles (normal, offset), made when first needed; forgotten when a static moves.
    private readonly Dictionary<ulong, Vector4> _planes = new();
    private float _stepLength = GameClock.DefaultFixedStep;

    /// <summary>
    /// Whether the moving shape lies so far on one side of the triangle's plane that nothing this step
    /// can bring them together (the gap is more than twice the step's approach, spin included, plus a margin).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ClearOfPlane(TriangleShape triangle, RigidBodyShape other)
    {
        var body = other.RigidBody;
        if (body is null || body.MotionType == MotionType.Static)
            return false;
        var plane = PlaneOf(triangle);
        var normal = new Vector3(plane.X, plane.Y, plane.Z);
        if (normal == Vector3.Zero)
            return false;

        // The shape's own extent along the normal, from its support points: its world box overstates it on a
        // banked road or beside a wall, for a car turned at an angle to the triangle.
        var orientation = J.Q(body.Orientation);
        var local = J.V(Vector3.Transform(normal, Quaternion.Conjugate(orientation)));
        other.SupportMap(in local, out var farthest);
        var back = -local;
        other.SupportMap(in back, out var nearest);
        var reach = Vector3.Dot(normal, Vector3.Transform(J.V(farthest), orientation));
        var low = Vector3.Dot(normal, Vector3.Transform(J.V(nearest), orientation));
        var offset = Vector3.Dot(normal, J.V(body.Position)) - plane.W;
        var gap = offset + low > 0f ? offset + low : -(offset + reach);
        if (!(gap > PlaneSlack) || !float.IsFinite(gap))
            return false;

        var bounds = other.WorldBoundingBox;
        var half = (J.V(bounds.Max) - J.V(bounds.Min)) * 0.5f;

        var approach = MathF.Abs(Vector3.Dot(J.V(body.Velocity), normal))
                       + J.V(body.AngularVelocity).Length() * half.Length() * 2f;
        return gap > approach * _stepLength * 2f + PlaneSlack;
    }

    private Vector4 PlaneOf(TriangleShape triangle)
    {
        if (_planes.TryGetValue(triangle.ShapeId, out var plane))
            return plane;
        triangle.GetWorldVertices(out var ja, out var jb, out var jc);
        var a = J.V(ja);
        var n = Vector3.Cross(J.V(jb) - a, J.V(jc) - a);
        var length = n.Length();
        plane = length > 1e-12f && float.IsFinite(length) ? new Vector4(n / length, Vector3.Dot(n / length, a)) : Vector4.Zero;
        _planes[triangle.ShapeId] = plane;
        return plane;
    }

    private void ForgetPlanes(Collider c)
    {
        if (_planes.Count == 0)
            return;
        foreach (var shape in c.Shapes)
            _planes.Remove(shape.ShapeId);
    }
}
