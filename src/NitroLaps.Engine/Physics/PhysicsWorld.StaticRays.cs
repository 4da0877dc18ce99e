using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.Physics;

// Short ray casts (wheels, probes) without the dynamic tree. Walking a tree of thousands of track triangles costs
// far more than a look into a flat grid of them, and the few other shapes (cars, gates) are checked one by one.
// Long or unbounded rays, and worlds with many bodies, still go through the tree.
public sealed partial class PhysicsWorld
{
    /// <summary>Rays longer than this use the tree: the grid walk covers the ray's whole box of cells.</summary>
    private const float GridRayReach = 48f;

    /// <summary>With more moving or solid non-mesh colliders than this, checking them one by one stops paying.</summary>
    private const int GridRayMaxOthers = 96;

    private const int MaxGridCells = 1 << 18;

    private StaticTriangleGrid? _grid;
    private bool _gridStale = true;

    /// <summary>
    /// The shapes a short ray checks one by one, flat: the bodies' (in body order), then the solid static ones, then
    /// the static triggers (most rays skip them; the checkpoint and gate volumes are most of the statics).
    /// </summary>
    private RayPart[] _rayParts = [];
    private int _bodyPartsEnd, _solidPartsEnd, _rayPartsEnd;
    private bool _rayPartsStale = true;

    /// <summary>
    /// The layers (as mask bits) of the bodies' solid shapes and trigger shapes, and of the solid statics: a ray whose
    /// mask takes none of a group's layers passes the whole group by (a wheel ray looks for ground, and the cars are
    /// all on their own layer). Good while <see cref="_rayLayersAt"/> is the host's count of layer changes.
    /// </summary>
    private int _bodySolidLayers, _bodyTriggerLayers, _staticSolidLayers;
    private int _rayLayersAt = -1;

    private struct RayPart
    {
        public RigidBodyShape Shape;
        public Collider Collider;
        public GameObject Object;
        public Rigidbody? Owner;
        public int LayerBit; // the object's layer when the layers were last read; an object may change layer at any time
        public bool Trigger;
    }

    private void MeshStaticChanged(Collider c)
    {
        if (c is MeshCollider && c.Owner is null)
            _gridStale = true;
    }

    private void RayPartsChanged() => _rayPartsStale = true;

    private void GatherRayParts()
    {
        _rayPartsEnd = 0;
        foreach (var rb in _bodies)
        {
            foreach (var c in rb.Colliders)
                AddRayParts(c, rb);
        }
        _bodyPartsEnd = _rayPartsEnd;
        foreach (var c in _statics)
        {
            if (c is not MeshCollider && !c.AttachedAsTrigger)
                AddRayParts(c, null);
        }
        _solidPartsEnd = _rayPartsEnd;
        foreach (var c in _statics)
        {
            if (c is not MeshCollider && c.AttachedAsTrigger)
                AddRayParts(c, null);
        }
        // Nothing left behind keeps a removed collider alive.
        Array.Clear(_rayParts, _rayPartsEnd, _rayParts.Length - _rayPartsEnd);
    }

    /// <summary>Reads every ray part's layer afresh, and the layers of each group.</summary>
    private void ReadRayLayers()
    {
        _rayLayersAt = _host.LayerChanges;
        _bodySolidLayers = _bodyTriggerLayers = _staticSolidLayers = 0;
        var parts = _rayParts;
        for (var i = 0; i < _rayPartsEnd; i++)
        {
            ref var part = ref parts[i];
            part.LayerBit = 1 << Layers.Clamp(part.Object.layer);
            if (i >= _solidPartsEnd)
                continue;
            if (i >= _bodyPartsEnd)
                _staticSolidLayers |= part.LayerBit;
            else if (part.Trigger)
                _bodyTriggerLayers |= part.LayerBit;
            else
                _bodySolidLayers |= part.LayerBit;
        }
    }

    private void AddRayParts(Collider c, Rigidbody? owner)
    {
        foreach (var shape in c.Shapes)
        {
            if (_rayPartsEnd == _rayParts.Length)
                Array.Resize(ref _rayParts, Math.Max(16, _rayParts.Length * 2));
            _rayParts[_rayPartsEnd++] = new RayPart
            {
                Shape = shape,
                Collider = c,
                Object = c.gameObject,
                Owner = owner,
                Trigger = c.AttachedAsTrigger,
            };
        }
    }

    /// <summary>
    /// False when the ray must go through the tree instead; otherwise the nearest hit, as the tree would find it. With
    /// <paramref name="anyHit"/> the first collider that passes ends the search: until then both searches run alike.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool TryGridRaycast(Vector3 origin, Vector3 dir, float maxDistance, bool anyHit, out RaycastHit hit, out bool found)
    {
        if (GridRaysReady(maxDistance))
            return GridRaycast(origin, dir, maxDistance, anyHit, out hit, out found);
        hit = default;
        found = false;
        return false;
    }

    /// <summary>Whether rays of this length go through the grid, which is then brought up to date for them.</summary>
    private bool GridRaysReady(float maxDistance)
    {
        if (!(maxDistance <= GridRayReach) || _bodies.Count + _statics.Count > GridRayMaxOthers + 8)
            return false;
        if (_gridStale)
        {
            _grid = StaticTriangleGrid.Build(_statics, MaxGridCells);
            _gridStale = false;
        }
        if (_rayPartsStale)
        {
            GatherRayParts();
            _rayPartsStale = false;
            _rayLayersAt = -1;
        }
        if (_rayLayersAt != _host.LayerChanges)
            ReadRayLayers();
        return true;
    }

    /// <summary>
    /// One ray through the grid and the shapes checked one by one, once <see cref="GridRaysReady"/> said yes: false
    /// when it must go through the tree after all.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool GridRaycast(Vector3 origin, Vector3 dir, float maxDistance, bool anyHit, out RaycastHit hit, out bool found)
    {
        hit = default;
        found = false;
        var best = maxDistance;
        Collider? bestCollider = null;
        var bestNormal = Vector3.Zero;
        if (_grid is { } grid && !grid.Raycast(origin, dir, anyHit, ref best, ref bestCollider, ref bestNormal, this))
            return false;
        if (anyHit && bestCollider is not null)
            return Found(origin, dir, best, bestNormal, bestCollider, out hit, out found);

        var end = origin + dir * best;
        var from = J.V(origin);
        var unit = J.V(dir);
        var parts = _rayParts;
        var mask = _queryMask;
        var ignore = _queryIgnore;
        var triggers = _queryTriggers;
        // The layer and trigger test first: most shapes (other cars under a wheel ray, checkpoint volumes) fail it.
        // A car's own rays skip the car's shapes.
        var bodyLayers = _bodySolidLayers | (triggers ? _bodyTriggerLayers : 0);
        var bodyParts = (mask & bodyLayers) != 0 ? _bodyPartsEnd : 0;
        for (var i = 0; i < bodyParts; i++)
        {
            ref readonly var part = ref parts[i];
            if (part.Owner == ignore || (part.Trigger && !triggers) || (mask & part.LayerBit) == 0)
                continue;
            CastAt(in part, from, unit, origin, ref end, ref best, ref bestCollider, ref bestNormal);
            if (anyHit && bestCollider is not null)
                return Found(origin, dir, best, bestNormal, bestCollider, out hit, out found);
        }
        // The static triggers' layers are not summed up: they are only walked by the few rays that ask for triggers.
        var statics = triggers ? _rayPartsEnd : (mask & _staticSolidLayers) != 0 ? _solidPartsEnd : _bodyPartsEnd;
        for (var i = _bodyPartsEnd; i < statics; i++)
        {
            ref readonly var part = ref parts[i];
            if ((mask & part.LayerBit) == 0)
                continue;
            CastAt(in part, from, unit, origin, ref end, ref best, ref bestCollider, ref bestNormal);
            if (anyHit && bestCollider is not null)
                break;
        }

        return bestCollider is null || Found(origin, dir, best, bestNormal, bestCollider, out hit, out found);
    }

    private static bool Found(Vector3 origin, Vector3 dir, float distance, Vector3 normal, Collider collider, out RaycastHit hit, out bool found)
    {
        hit = new RaycastHit(origin + dir * distance, normal, distance, collider);
        found = true;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CastAt(in RayPart part, in JVector from, in JVector unit, Vector3 origin, ref Vector3 end,
        ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        var shape = part.Shape;
        var box = shape.WorldBoundingBox;
        if (!SegmentTouchesBox(origin, end, J.V(box.Min), J.V(box.Max)))
            return;
        if (!shape.RayCast(in from, in unit, out var normal, out var lambda) || !(lambda < best))
            return;
        // A ray starting inside a shape reports a zero distance and no normal: not a hit.
        if (lambda <= 0f && normal.LengthSquared() == 0f)
            return;
        best = lambda;
        bestCollider = part.Collider;
        bestNormal = J.V(normal);
        end = origin + J.V(unit) * lambda;
    }

    private bool AcceptsCollider(Collider c) =>
        (_queryTriggers || !c.AttachedAsTrigger) && (_queryMask & (1 << LayerOf(c))) != 0;

    private static bool SegmentTouchesBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var lo = Vector3.Min(a, b);
        var hi = Vector3.Max(a, b);
        return lo.X <= max.X && hi.X >= min.X && lo.Y <= max.Y && hi.Y >= min.Y && lo.Z <= max.Z && hi.Z >= min.Z;
    }

    /// <summary>The world triangles of the static mesh colliders, bucketed by a square grid over the ground plane.</summary>
    private sealed class StaticTriangleGrid
    {
        /// <summary>
        /// How far a triangle's box is widened before a ray's box is tested against it: far beyond what rounding
        /// in the exact test could move a hit, so the check only skips triangles that test would reject anyway.
        /// </summary>
        private const float BoxSlack = 0.01f;

        /// <summary>A triangle's widened box, the fourth lanes unused: tested three lanes at once.</summary>
        private struct Box
        {
            public Vector4 Min, Max;
        }

        /// <summary>What the exact test reads, and the normal a hit reports.</summary>
        private struct Triangle
        {
            public Vector3 A, E1, E2, N;
        }

        private readonly Box[] _boxes;
        private readonly Triangle[] _triangles;
        private readonly Collider[] _owner;

        /// <summary>Each triangle's first cell (row × width + column) of those its box covers.</summary>
        private readonly int[] _corner;
        private readonly int[] _cellStart, _cellItems;
        private readonly float _minX, _minZ, _cell;
        private readonly int _nx, _nz;

        private StaticTriangleGrid(Box[] boxes, Triangle[] triangles, Collider[] owner, int[] corner, int[] cellStart, int[] cellItems,
            float minX, float minZ, float cell, int nx, int nz)
        {
            (_boxes, _triangles, _owner, _corner, _cellStart, _cellItems) = (boxes, triangles, owner, corner, cellStart, cellItems);
            (_minX, _minZ, _cell, _nx, _nz) = (minX, minZ, cell, nx, nz);
        }

        public static StaticTriangleGrid? Build(List<Collider> statics, int maxCells)
        {
            var a = new List<Vector3>();
            var e1 = new List<Vector3>();
            var e2 = new List<Vector3>();
            var n = new List<Vector3>();
            var owner = new List<Collider>();
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var c in statics)
            {
                if (c is not MeshCollider)
                    continue;
                foreach (var shape in c.Shapes)
                {
                    if (shape is not TriangleShape triangle)
                        continue;
                    triangle.GetWorldVertices(out var ja, out var jb, out var jc);
                    Vector3 p = J.V(ja), q = J.V(jb), r = J.V(jc);
                    var normal = Vector3.Cross(q - p, r - p);
                    var length = normal.Length();
                    if (!(length > 1e-12f) || !float.IsFinite(length))
                        continue;
                    a.Add(p);
                    e1.Add(q - p);
                    e2.Add(r - p);
                    n.Add(normal / length);
                    owner.Add(c);
                    min = Vector2.Min(min, Vector2.Min(new Vector2(p.X, p.Z), Vector2.Min(new Vector2(q.X, q.Z), new Vector2(r.X, r.Z))));
                    max = Vector2.Max(max, Vector2.Max(new Vector2(p.X, p.Z), Vector2.Max(new Vector2(q.X, q.Z), new Vector2(r.X, r.Z))));
                }
            }
            if (a.Count == 0)
                return null;

            var size = max - min;
            var cell = Math.Max(4f, MathF.Sqrt(Math.Max(size.X, 1f) * Math.Max(size.Y, 1f) / maxCells));
            var nx = Math.Max(1, (int)(size.X / cell) + 1);
            var nz = Math.Max(1, (int)(size.Y / cell) + 1);
            var counts = new int[nx * nz + 1];
            var corners = new int[a.Count];
            int[]? items = null;
            int[]? fill = null;
            for (var pass = 0; pass < 2; pass++)
            {
                if (pass == 1)
                {
                    for (var i = 1; i < counts.Length; i++)
                        counts[i] += counts[i - 1];
                    items = new int[counts[^1]];
                    fill = new int[nx * nz];
                }
                for (var t = 0; t < a.Count; t++)
                {
                    Vector3 p = a[t], q = p + e1[t], r = p + e2[t];
                    var x0 = Cell(Math.Min(p.X, Math.Min(q.X, r.X)), min.X, cell, nx);
                    var x1 = Cell(Math.Max(p.X, Math.Max(q.X, r.X)), min.X, cell, nx);
                    var z0 = Cell(Math.Min(p.Z, Math.Min(q.Z, r.Z)), min.Y, cell, nz);
                    var z1 = Cell(Math.Max(p.Z, Math.Max(q.Z, r.Z)), min.Y, cell, nz);
                    corners[t] = z0 * nx + x0;
                    for (var z = z0; z <= z1; z++)
                    {
                        if (!RowSpan(p, q, r, min.Y + z * (double)cell, min.Y + (z + 1) * (double)cell, out var from, out var to))
                            continue;
                        var first = Math.Max(x0, (int)Math.Floor((from - min.X) / cell));
                        var end = Math.Min(x1, (int)Math.Floor((to - min.X) / cell));
                        for (var x = first; x <= end; x++)
                        {
                            var index = z * nx + x;
                            if (pass == 0)
                                counts[index + 1]++;
                            else
                                items![counts[index] + fill![index]++] = t;
                        }
                    }
                }
            }
            var triangles = new Triangle[a.Count];
            var boxes = new Box[a.Count];
            for (var t = 0; t < triangles.Length; t++)
            {
                Vector3 p = a[t], q = p + e1[t], r = p + e2[t];
                triangles[t] = new Triangle { A = p, E1 = e1[t], E2 = e2[t], N = n[t] };
                boxes[t] = new Box
                {
                    Min = new Vector4(Vector3.Min(p, Vector3.Min(q, r)) - new Vector3(BoxSlack), 0f),
                    Max = new Vector4(Vector3.Max(p, Vector3.Max(q, r)) + new Vector3(BoxSlack), 0f),
                };
            }
            return new StaticTriangleGrid(boxes, triangles, owner.ToArray(), corners, counts, items!, min.X, min.Y, cell, nx, nz);
        }

        /// <summary>Metres a triangle may lie off a cell and still be listed in it: far beyond any rounding of a ray's hit.</summary>
        private const double CellSlack = 0.05;

        /// <summary>
        /// Where the triangle seen from above lies across a row of cells from <paramref name="z0"/> to <paramref name="z1"/>,
        /// both widened by <see cref="CellSlack"/>: false when it lies clear of the row. Most of a large triangle's box is
        /// not the triangle.
        /// </summary>
        private static bool RowSpan(Vector3 p, Vector3 q, Vector3 r, double z0, double z1, out double from, out double to)
        {
            z0 -= CellSlack;
            z1 += CellSlack;
            from = double.MaxValue;
            to = double.MinValue;
            Span<Vector3> corners = [p, q, r];
            for (var i = 0; i < 3; i++)
            {
                Vector3 a = corners[i], b = corners[(i + 1) % 3];
                if (a.Z >= z0 && a.Z <= z1)
                    Take(a.X, ref from, ref to);
                if (a.Z == b.Z)
                    continue;
                foreach (var edge in (ReadOnlySpan<double>)[z0, z1])
                {
                    var share = (edge - a.Z) / ((double)b.Z - a.Z);
                    if (share >= 0.0 && share <= 1.0)
                        Take(a.X + share * ((double)b.X - a.X), ref from, ref to);
                }
            }
            from -= CellSlack;
            to += CellSlack;
            return from <= to;
        }

        private static void Take(double x, ref double from, ref double to)
        {
            from = Math.Min(from, x);
            to = Math.Max(to, x);
        }

        private static int Cell(float v, float min, float cell, int count) => Math.Clamp((int)((v - min) / cell), 0, count - 1);

        /// <summary>
        /// Lowers <paramref name="best"/> to the nearest front-facing triangle the ray meets before it, of a collider
        /// the world's query takes (with <paramref name="anyHit"/>, to the first one met). False when the ray's cells
        /// would be too many to walk.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Raycast(Vector3 origin, Vector3 dir, bool anyHit, ref float best, ref Collider? hitCollider, ref Vector3 hitNormal,
            PhysicsWorld query)
        {
            var end = origin + dir * best;
            var x0 = (int)MathF.Floor((Math.Min(origin.X, end.X) - _minX) / _cell);
            var x1 = (int)MathF.Floor((Math.Max(origin.X, end.X) - _minX) / _cell);
            var z0 = (int)MathF.Floor((Math.Min(origin.Z, end.Z) - _minZ) / _cell);
            var z1 = (int)MathF.Floor((Math.Max(origin.Z, end.Z) - _minZ) / _cell);
            if (x1 < 0 || z1 < 0 || x0 >= _nx || z0 >= _nz)
                return true;
            x0 = Math.Max(x0, 0);
            z0 = Math.Max(z0, 0);
            x1 = Math.Min(x1, _nx - 1);
            z1 = Math.Min(z1, _nz - 1);
            if ((x1 - x0 + 1) * (z1 - z0 + 1) > 64)
                return false;
            // Hits lie on the ray between its origin and end, and the end only comes nearer as hits are found: a
            // triangle whose box misses this segment's box cannot be hit (most triangles of a cell, for a wheel ray).
            var low = Vector3.Min(origin, end).AsVector128();
            var high = Vector3.Max(origin, end).AsVector128();
            Collider? lastRejected = null;
            Collider? lastAccepted = null;
            // The arrays and the nearest hit so far in locals: written through the caller's references, they would be
            // read again from memory for every triangle.
            var boxes = _boxes;
            var triangles = _triangles;
            var owners = _owner;
            var items = _cellItems;
            var starts = _cellStart;
            var nearest = best;
            var nearestTriangle = -1;
            for (var z = z0; z <= z1; z++)
            {
                var row = z * _nx;
                var last = starts[row + x1 + 1];
                for (var k = starts[row + x0]; k < last; k++)
                {
                    var t = items[k];
                    ref readonly var box = ref boxes[t];
                    var apart = Vector128.LessThan(box.Max.AsVector128(), low) | Vector128.GreaterThan(box.Min.AsVector128(), high);
                    if ((apart.ExtractMostSignificantBits() & 0b111) != 0)
                        continue;
                    ref readonly var triangle = ref triangles[t];
                    if (!Intersect(origin, dir, in triangle, nearest, out var lambda))
                        continue;
                    // A triangle is listed only in the cells it lies on, not in all its box covers, so it may be met
                    // later than a walk of those would meet it first: of two as near, the one that walk meets first wins.
                    if (lambda == nearest && (nearestTriangle < 0 || !MetFirst(t, nearestTriangle, x0, z0)))
                        continue;
                    var owner = owners[t];
                    if (owner != lastAccepted)
                    {
                        if (owner == lastRejected || !query.AcceptsCollider(owner))
                        {
                            lastRejected = owner;
                            continue;
                        }
                        lastAccepted = owner;
                    }
                    nearest = lambda;
                    nearestTriangle = t;
                    best = lambda;
                    hitCollider = owner;
                    hitNormal = triangle.N;
                    if (anyHit)
                        return true;
                }
            }
            return true;
        }

        /// <summary>
        /// Whether a walk of the ray's cells (rows, then columns, then triangles in order) over every cell a triangle's
        /// box covers meets triangle <paramref name="a"/> before <paramref name="b"/>: each is first met in the corner
        /// cell its box shares with the ray's cells from (<paramref name="x0"/>, <paramref name="z0"/>).
        /// </summary>
        private bool MetFirst(int a, int b, int x0, int z0) => FirstMet(a, x0, z0) < FirstMet(b, x0, z0);

        private long FirstMet(int t, int x0, int z0)
        {
            var row = Math.DivRem(_corner[t], _nx, out var column);
            return ((long)(Math.Max(row, z0) * _nx + Math.Max(column, x0)) << 32) | (uint)t;
        }

        // Front faces only, as the tree's triangle test: the ray must come against the normal. A hit as far as the
        // nearest so far still counts (the caller settles such ties).
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool Intersect(Vector3 origin, Vector3 dir, in Triangle e, float best, out float lambda)
        {
            lambda = 0f;
            var e1 = e.E1;
            var e2 = e.E2;
            var p = Vector3.Cross(dir, e2);
            var det = Vector3.Dot(e1, p);
            if (!(det > 1e-12f))
                return false;
            var inv = 1f / det;
            var s = origin - e.A;
            var u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f)
                return false;
            var q = Vector3.Cross(s, e1);
            var v = Vector3.Dot(dir, q) * inv;
            if (v < 0f || u + v > 1f)
                return false;
            lambda = Vector3.Dot(e2, q) * inv;
            return lambda >= 0f && lambda <= best;
        }
    }
}
