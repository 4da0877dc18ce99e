using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace NitroLaps.Engine.Physics;

// Ray and sphere casts through Jitter2's dynamic tree. The query settings live in fields so the filter
// delegates are made once and a cast allocates nothing.
public sealed partial class PhysicsWorld
{
    private const float FarAway = 1e7f;

    private static readonly Comparison<RaycastHit> ByDistance = (x, y) => x.distance.CompareTo(y.distance);

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<RaycastHit> _hits = new();
    private int _queryMask;
    private Rigidbody? _queryIgnore;
    private bool _queryTriggers;

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>. Triggers are skipped unless
    /// <paramref name="queryTriggers"/>; colliders of <paramref name="ignore"/> are skipped (a car casting its
    /// wheel rays); a collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics3D.DefaultRaycastLayers, Rigidbody? ignore = null, bool queryTriggers = false) =>
        Cast(origin, direction, out hit, maxDistance, layerMask, ignore, queryTriggers, anyHit: false);

    /// <summary>
    /// Whether <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, Rigidbody?, bool)"/> would find a
    /// collider: the same tests in the same order, stopping at the first collider that passes them (a short ray
    /// asks for no more; the nearest one found would mean the same answer).
    /// </summary>
    public bool RaycastAny(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics3D.DefaultRaycastLayers, Rigidbody? ignore = null, bool queryTriggers = false) =>
        Cast(origin, direction, out _, maxDistance, layerMask, ignore, queryTriggers, anyHit: true);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Cast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore,
        bool queryTriggers, bool anyHit)
    {
        hit = default;
        if (!BeginQuery(direction, maxDistance, layerMask, ignore, queryTriggers, out var dir))
            return false;
        var started = _host.Costs.Start();
        try
        {
            if (_byShape.Count == 0)
                return false;
            if (TryGridRaycast(origin, dir, maxDistance, anyHit, out hit, out var found))
                return found;
            return TreeRaycast(origin, dir, maxDistance, out hit);
        }
        finally
        {
            _queryIgnore = null;
            _host.Costs.AddQuery(started);
        }
    }

    /// <summary>The nearest hit through the library's tree, for a query begun by <see cref="BeginQuery"/>.</summary>
    private bool TreeRaycast(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!_world.DynamicTree.RayCast(J.V(origin), J.V(dir), Limit(maxDistance), _rayPre, _rayPost,
                out var proxy, out var normal, out var lambda))
            return false;
        hit = new RaycastHit(origin + dir * lambda, J.V(normal), lambda, _byShape[((RigidBodyShape)proxy!).ShapeId]);
        return true;
    }

    /// <summary>
    /// One ray from each origin along one direction (a car's wheel rays), each answered as
    /// <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, Rigidbody?, bool)"/> would answer it alone:
    /// <paramref name="found"/>[i] tells whether <paramref name="hits"/>[i] holds a hit (default when not). What every
    /// ray would check first (pending changes, the direction, the grid's upkeep) is done once for all of them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RaycastEach(ReadOnlySpan<Vector3> origins, Vector3 direction, Span<RaycastHit> hits, Span<bool> found,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics3D.DefaultRaycastLayers, Rigidbody? ignore = null,
        bool queryTriggers = false)
    {
        if (hits.Length < origins.Length || found.Length < origins.Length)
            throw new ArgumentException("There must be room for a hit of every ray.");
        hits[..origins.Length].Clear();
        found[..origins.Length].Clear();
        if (origins.IsEmpty || !BeginQuery(direction, maxDistance, layerMask, ignore, queryTriggers, out var dir))
            return;
        var started = _host.Costs.Start();
        try
        {
            if (_byShape.Count == 0)
                return;
            var grid = GridRaysReady(maxDistance);
            for (var i = 0; i < origins.Length; i++)
            {
                var origin = origins[i];
                if (grid && GridRaycast(origin, dir, maxDistance, anyHit: false, out hits[i], out found[i]))
                    continue;
                found[i] = TreeRaycast(origin, dir, maxDistance, out hits[i]);
            }
        }
        finally
        {
            _queryIgnore = null;
            _host.Costs.AddQuery(started, origins.Length);
        }
    }

    /// <summary>Every collider along the ray (the nearest point of each), nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics3D.DefaultRaycastLayers, Rigidbody? ignore = null, bool queryTriggers = false)
    {
        CollectAll(origin, direction, maxDistance, layerMask, ignore, queryTriggers);
        var result = _hits.ToArray();
        _hits.Clear();
        return result;
    }

    /// <summary>Like <see cref="RaycastAll"/> into a caller's array; returns how many were stored (nearest first).</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics3D.DefaultRaycastLayers, Rigidbody? ignore = null, bool queryTriggers = false)
    {
        CollectAll(origin, direction, maxDistance, layerMask, ignore, queryTriggers);
        var n = Math.Min(results.Length, _hits.Count);
        _hits.CopyTo(0, results, 0, n);
        _hits.Clear();
        return n;
    }

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along the direction: the first collider it would touch.
    /// <see cref="RaycastHit.point"/> is the touching point on that collider, <see cref="RaycastHit.distance"/> how
    /// far the centre travelled. A collider the sphere already overlaps at the start is not hit.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics3D.DefaultRaycastLayers, Rigidbody? ignore = null, bool queryTriggers = false)
    {
        hit = default;
        if (!(radius > 0f))
            return Raycast(origin, direction, out hit, maxDistance, layerMask, ignore, queryTriggers);
        if (!BeginQuery(direction, maxDistance, layerMask, ignore, queryTriggers, out var dir))
            return false;
        var started = _host.Costs.Start();
        try
        {
            var position = J.V(origin);
            var sweep = J.V(dir);
            if (!_world.DynamicTree.SweepCastSphere(radius, in position, in sweep, Limit(maxDistance), _sweepPre, _sweepPost,
                    out var proxy, out _, out var pointB, out var normal, out var lambda))
                return false;
            // The sweep's normal points from the sphere into what it hit; ours faces the caster.
            var touch = J.V(pointB) + dir * lambda;
            hit = new RaycastHit(touch, -J.V(normal), lambda, _byShape[((RigidBodyShape)proxy!).ShapeId]);
            return true;
        }
        finally
        {
            _queryIgnore = null;
            _host.Costs.AddQuery(started);
        }
    }

    /// <summary>Colliders overlapping a sphere (each once). Triggers only with <paramref name="queryTriggers"/>.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics3D.AllLayers, bool queryTriggers = false)
    {
        Flush();
        if (_disposed || !(radius >= 0f))
            return Array.Empty<Collider>();
        _queryMask = layerMask;
        _queryTriggers = queryTriggers;
        _queryIgnore = null;
        var c = J.V(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(Math.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        var found = new List<Collider>();
        foreach (var proxy in _candidates)
        {
            if (!AcceptsProxy(proxy))
                continue;
            var shape = (RigidBodyShape)proxy;
            var collider = _byShape[shape.ShapeId];
            if (found.Contains(collider))
                continue;
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in c, in position))
                found.Add(collider);
        }
        _candidates.Clear();
        return found.ToArray();
    }

    private void CollectAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Rigidbody? ignore, bool queryTriggers)
    {
        _hits.Clear();
        if (!BeginQuery(direction, maxDistance, layerMask, ignore, queryTriggers, out var dir))
            return;
        try
        {
            var from = J.V(origin);
            var unit = J.V(dir);
            var reach = J.V(dir * Math.Min(maxDistance, FarAway));
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, in from, in reach);
            foreach (var proxy in _candidates)
            {
                if (!AcceptsProxy(proxy))
                    continue;
                var shape = (RigidBodyShape)proxy;
                if (!shape.RayCast(in from, in unit, out var normal, out var lambda) || lambda > maxDistance)
                    continue;
                if (lambda <= 0f && normal.LengthSquared() == 0f)
                    continue;
                var hit = new RaycastHit(origin + dir * lambda, J.V(normal), lambda, _byShape[shape.ShapeId]);
                var known = _hits.FindIndex(h => h.collider == hit.collider);
                if (known < 0)
                    _hits.Add(hit);
                else if (lambda < _hits[known].distance)
                    _hits[known] = hit;
            }
            _candidates.Clear();
            _hits.Sort(ByDistance);
        }
        finally
        {
            _queryIgnore = null;
        }
    }

    private bool BeginQuery(Vector3 direction, float maxDistance, int layerMask, Rigidbody? ignore, bool queryTriggers, out Vector3 dir)
    {
        dir = default;
        Flush();
        var length = direction.Length();
        if (_disposed || !(length > 1e-12f) || !(maxDistance > 0f))
            return false;
        dir = direction / length;
        _queryMask = layerMask;
        _queryIgnore = ignore;
        _queryTriggers = queryTriggers;
        return true;
    }

    private static float Limit(float maxDistance) => float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;

    private bool AcceptsProxy(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && _byShape.TryGetValue(shape.ShapeId, out var c)
        && (_queryTriggers || !c.AttachedAsTrigger)
        && (_queryMask & (1 << LayerOf(c))) != 0
        && (_queryIgnore is null || c.Owner != _queryIgnore);

    // A ray starting inside a shape reports a zero distance and no normal: not a hit.
    private static bool AcceptsRayResult(DynamicTree.RayCastResult result) =>
        result.Lambda > 0f || result.Normal.LengthSquared() > 0f;

    private static bool AcceptsSweepResult(DynamicTree.SweepCastResult result) =>
        result.Lambda > 0f || result.Normal.LengthSquared() > 0f;
}
