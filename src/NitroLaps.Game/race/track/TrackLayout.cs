using System.Numerics;
using System.Runtime.CompilerServices;
using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race.Track;

/// <summary>A place on the track: a position and the driving direction there as a yaw in degrees.</summary>
public readonly record struct TrackPose(Vector3 Position, float Yaw)
{
    /// <summary>Level rotation facing the driving direction.</summary>
    public Quaternion Rotation => EulerMath.FromEuler(0f, Yaw, 0f);
}

/// <summary>
/// The geometry of a track without any meshes: the smoothed centre line resampled evenly, its frames, the
/// checkpoint distances, the racing line and the grid. Deterministic for a track, so the level data can be checked
/// against it without building anything. Positions are in the track's own space (the parent it is built under).
/// </summary>
public sealed class TrackLayout
{
    public const float TargetSpacing = 3f;
    public const float KerbWidth = 1f;

    /// <summary>From the road edge to the inner face of a barrier (kerb and verge between).</summary>
    public const float BarrierInset = 3f;

    /// <summary>The verge runs on under the barrier so no gap opens at its foot.</summary>
    public const float VergeWidth = 3.6f;

    public const float BarrierHeight = 1.4f;
    public const float BarrierThickness = 0.5f;

    /// <summary>Point-to-point tracks: the start line lies this far along, leaving room for the grid behind it.</summary>
    public const float PointToPointStart = 70f;

    public const int MinCheckpoints = 12;
    public const int MaxCheckpoints = 24;

    /// <summary>Most a checkpoint's facing may differ from the direction to the next one.</summary>
    public const float CheckpointChordLimit = 13f;

    /// <summary>Vertical room wanted where two parts of a track pass over each other.</summary>
    public const float BridgeClearance = 7f;

    public const int GridSlots = 12;

    private const float Rad = MathF.PI / 180f;
    private const float Deg = 180f / MathF.PI;

    // A layout is worked out from immutable track info and never changes, so one per track serves every host;
    // the table is safe to share between threads.
    private static readonly ConditionalWeakTable<TrackInfo, TrackLayout> Cache = new();

    private readonly Vector3[] _centre;
    private readonly float[] _halfWidth;
    private readonly float[] _bank;
    private readonly float[] _yaw;
    private readonly Vector3[] _right;
    private readonly Vector3[] _up;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private TrackLayout(TrackInfo track)
    {
        Info = track;
        Closed = track.Closed;
        var (densePos, denseExtra, denseLength) = DenseCurve(track);
        Length = denseLength[^1];

        var intervals = Math.Max(Closed ? 4 : 2, (int)MathF.Round(Length / TargetSpacing));
        if (Closed && intervals % 2 == 1)
            intervals++; // even, so the racing line (every second sample) closes evenly
        Spacing = Length / intervals;
        Count = Closed ? intervals : intervals + 1;
        _centre = new Vector3[Count];
        _halfWidth = new float[Count];
        _bank = new float[Count];
        var at = 0;
        for (var k = 0; k < Count; k++)
        {
            var s = k * Spacing;
            while (at < denseLength.Length - 2 && denseLength[at + 1] < s)
                at++;
            var span = denseLength[at + 1] - denseLength[at];
            var f = span > 1e-6f ? Math.Clamp((s - denseLength[at]) / span, 0f, 1f) : 0f;
            _centre[k] = Vector3.Lerp(densePos[at], densePos[at + 1], f);
            var extra = Vector2.Lerp(denseExtra[at], denseExtra[at + 1], f);
            _halfWidth[k] = extra.X;
            _bank[k] = extra.Y;
        }

        _yaw = new float[Count];
        _right = new Vector3[Count];
        _up = new Vector3[Count];
        for (var k = 0; k < Count; k++)
        {
            var forward = SafeNormal(_centre[Next(k)] - _centre[Prev(k)]);
            var yaw = MathF.Atan2(forward.X, forward.Z);
            _yaw[k] = yaw * Deg;
            var (sinB, cosB) = MathF.SinCos(_bank[k]);
            var (sinY, cosY) = MathF.SinCos(yaw);
            _right[k] = new Vector3(cosY * cosB, -sinB, -sinY * cosB);
            _up[k] = SafeNormal(Vector3.Cross(forward, _right[k]));
        }

        StartDistance = Closed ? 0f : Math.Min(PointToPointStart, Length * 0.25f);
        FinishDistance = Closed ? Length : Math.Max(StartDistance + 1f, Length - track.Runoff);
        CheckpointDistances = PlaceCheckpoints(out var problem);
        CheckpointProblem = problem;
        AiRoute = BuildRacingLine();
        Grid = BuildGrid();
    }

    public TrackInfo Info { get; }
    public bool Closed { get; }

    /// <summary>Length of the centre line in metres (for a circuit, one lap).</summary>
    public float Length { get; }

    /// <summary>Distance between neighbouring samples of the centre line.</summary>
    public float Spacing { get; }

    /// <summary>Number of centre-line samples; a circuit's last sample joins its first.</summary>
    public int Count { get; }

    /// <summary>The start line: 0 on a circuit.</summary>
    public float StartDistance { get; }

    /// <summary>The finish line: the lap's end on a circuit.</summary>
    public float FinishDistance { get; }

    /// <summary>Checkpoints in driving order; the first is the start line.</summary>
    public IReadOnlyList<float> CheckpointDistances { get; }

    /// <summary>Why the checkpoints could not be placed well (null when they could).</summary>
    public string? CheckpointProblem { get; }

    /// <summary>The racing line on the road surface, about 6 m apart; a circuit's is a loop (no repeated point).</summary>
    public IReadOnlyList<Vector3> AiRoute { get; }

    /// <summary>Twelve grid places in two staggered columns behind the start line, 0.5 m above the road, pole first.</summary>
    public IReadOnlyList<(Vector3 Position, Quaternion Rotation)> Grid { get; }

    public IReadOnlyList<Vector3> Centre => _centre;

    public static TrackLayout Of(TrackInfo track) => Cache.GetValue(track, static s => new TrackLayout(s));

    // ---------------------------------------------------------------- queries

    public float DistanceOf(int sample) => sample * Spacing;

    public float HalfWidth(int sample) => _halfWidth[sample];

    public float YawAt(int sample) => _yaw[sample];

    /// <summary>Across the road at a sample, along its surface (tilted by the bank); points right of the driving direction.</summary>
    public Vector3 RightAt(int sample) => _right[sample];

    public Vector3 UpAt(int sample) => _up[sample];

    /// <summary>A circuit's distances wrap round the lap; a point-to-point track's are clamped to its ends.</summary>
    public float Wrap(float distance)
    {
        if (!Closed)
            return Math.Clamp(distance, 0f, Length);
        var d = distance % Length;
        return d < 0f ? d + Length : d;
    }

    public TrackPose PoseAt(float distance)
    {
        Locate(distance, out var i, out var j, out var f);
        var yaw = _yaw[i] + EulerMath.DeltaAngle(_yaw[i], _yaw[j]) * f;
        return new TrackPose(Vector3.Lerp(_centre[i], _centre[j], f), EulerMath.Wrap360(yaw));
    }

    public float HalfWidthAt(float distance)
    {
        Locate(distance, out var i, out var j, out var f);
        return _halfWidth[i] + (_halfWidth[j] - _halfWidth[i]) * f;
    }

    /// <summary>
    /// The driving surface at a distance and an offset to the right of the centre line (negative: left), ramps
    /// included when asked.
    /// </summary>
    public Vector3 SurfacePoint(float distance, float lateral, bool withRamps = true)
    {
        Locate(distance, out var i, out var j, out var f);
        var a = _centre[i] + _right[i] * lateral;
        var b = _centre[j] + _right[j] * lateral;
        var p = Vector3.Lerp(a, b, f);
        if (withRamps && Math.Abs(lateral) <= HalfWidthAt(distance))
            p.Y += RampHeightAt(Wrap(distance));
        return p;
    }

    /// <summary>The road's cross-section directions at a distance: right across the (banked) surface, and its up.</summary>
    public (Vector3 Right, Vector3 Up) FrameAt(float distance)
    {
        Locate(distance, out var i, out var j, out var f);
        return (SafeNormal(Vector3.Lerp(_right[i], _right[j], f)), SafeNormal(Vector3.Lerp(_up[i], _up[j], f)));
    }

    public float RampHeightAt(float distance)
    {
        var h = 0f;
        foreach (var ramp in Info.Ramps)
            h = Math.Max(h, ramp.HeightAt(distance));
        return h;
    }

    /// <summary>
    /// Where a point lies relative to the centre line: the distance along the track of its nearest centre-line
    /// point and the offset to the right of it, measured on the ground plane. Height counts in choosing the
    /// nearest part, so a point on a road that passes under a bridge belongs to that road.
    /// </summary>
    public (float Distance, float Lateral) Project(Vector3 point)
    {
        var best = 0;
        var bestD = float.MaxValue;
        for (var k = 0; k < Count; k++)
        {
            var d = (point - _centre[k]).LengthSquared();
            if (d < bestD)
            {
                bestD = d;
                best = k;
            }
        }
        var bestDistance = DistanceOf(best);
        var bestOffset = Vector2.Zero;
        bestD = float.MaxValue;
        // Refine on the segments either side of the nearest sample.
        foreach (var (a, b) in new[] { (Prev(best), best), (best, Next(best)) })
        {
            if (a == b)
                continue;
            var pa = Flat(_centre[a]);
            var seg = Flat(_centre[b]) - pa;
            var rel = Flat(point) - pa;
            var t = Math.Clamp(Vector2.Dot(rel, seg) / Math.Max(seg.LengthSquared(), 1e-6f), 0f, 1f);
            var offset = rel - seg * t;
            if (offset.LengthSquared() < bestD)
            {
                bestD = offset.LengthSquared();
                var da = DistanceOf(a);
                var db = b == 0 && a == Count - 1 ? Length : DistanceOf(b);
                bestDistance = Wrap(da + (db - da) * t);
                bestOffset = offset;
            }
        }
        var pose = PoseAt(bestDistance);
        var yaw = pose.Yaw * Rad;
        var right = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
        return (bestDistance, Vector2.Dot(bestOffset, right));
    }

    internal int Next(int k) => Closed ? (k + 1) % Count : Math.Min(k + 1, Count - 1);

    internal int Prev(int k) => Closed ? (k - 1 + Count) % Count : Math.Max(k - 1, 0);

    /// <summary>Signed curvature (1/m, positive bending right) at a sample.</summary>
    internal float Curvature(int k)
    {
        var a = Prev(k);
        var b = Next(k);
        var span = (a == k || b == k ? 1 : 2) * Spacing;
        return EulerMath.DeltaAngle(_yaw[a], _yaw[b]) * Rad / span;
    }

    /// <summary>Lowest point of the road across a sample: the down-banked edge of the verge.</summary>
    internal float LowestY(int k) =>
        _centre[k].Y - MathF.Abs(_right[k].Y) * (_halfWidth[k] + VergeWidth);

    private void Locate(float distance, out int i, out int j, out float f)
    {
        var u = Wrap(distance) / Spacing;
        var whole = MathF.Floor(u);
        if (Closed)
        {
            i = (int)whole % Count;
            j = (i + 1) % Count;
            f = u - whole;
        }
        else
        {
            i = Math.Clamp((int)whole, 0, Count - 2);
            j = i + 1;
            f = Math.Clamp(u - i, 0f, 1f);
        }
    }

    // ---------------------------------------------------------------- centre line

    /// <summary>
    /// Centripetal Catmull-Rom through the control points (no loops or cusps at uneven spacing), sampled about
    /// every metre; width and bank ride along on the same parameter.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (List<Vector3> Positions, List<Vector2> Extra, float[] Length) DenseCurve(TrackInfo track)
    {
        var pts = track.Points;
        var n = pts.Count;
        var pos = new Vector3[n];
        var extra = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            pos[i] = new Vector3(pts[i].X, pts[i].Height, pts[i].Z);
            extra[i] = new Vector2(pts[i].Width * 0.5f, pts[i].Bank * Rad);
        }

        Vector3 P(int i)
        {
            if (track.Closed)
                return pos[((i % n) + n) % n];
            if (i < 0)
                return 2f * pos[0] - pos[Math.Min(1, n - 1)];
            if (i >= n)
                return 2f * pos[n - 1] - pos[Math.Max(n - 2, 0)];
            return pos[i];
        }

        Vector2 E(int i) => track.Closed ? extra[((i % n) + n) % n] : extra[Math.Clamp(i, 0, n - 1)];

        var outPos = new List<Vector3>();
        var outExtra = new List<Vector2>();
        var segments = track.Closed ? n : n - 1;
        for (var s = 0; s < segments; s++)
        {
            Vector3 p0 = P(s - 1), p1 = P(s), p2 = P(s + 1), p3 = P(s + 2);
            Vector2 e0 = E(s - 1), e1 = E(s), e2 = E(s + 1), e3 = E(s + 2);
            var t1 = Knot(p0, p1);
            var t2 = t1 + Knot(p1, p2);
            var t3 = t2 + Knot(p2, p3);
            var steps = Math.Max(4, (int)MathF.Ceiling(Vector3.Distance(p1, p2)));
            var lo = Vector2.Min(e1, e2);
            var hi = Vector2.Max(e1, e2);
            for (var k = 0; k < steps; k++)
            {
                var t = t1 + (t2 - t1) * k / steps;
                outPos.Add(BarryGoldman(p0, p1, p2, p3, t1, t2, t3, t));
                outExtra.Add(Vector2.Clamp(BarryGoldman(e0, e1, e2, e3, t1, t2, t3, t), lo, hi));
            }
        }
        outPos.Add(track.Closed ? pos[0] : pos[n - 1]);
        outExtra.Add(track.Closed ? extra[0] : extra[n - 1]);

        var length = new float[outPos.Count];
        for (var i = 1; i < length.Length; i++)
            length[i] = length[i - 1] + Vector3.Distance(outPos[i - 1], outPos[i]);
        return (outPos, outExtra, length);
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-3f);

    private static Vector3 BarryGoldman(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t1, float t2, float t3, float t)
    {
        var a1 = Mix(p0, p1, 0f, t1, t);
        var a2 = Mix(p1, p2, t1, t2, t);
        var a3 = Mix(p2, p3, t2, t3, t);
        var b1 = Mix(a1, a2, 0f, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);
    }

    private static Vector2 BarryGoldman(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t1, float t2, float t3, float t)
    {
        var a1 = Mix(p0, p1, 0f, t1, t);
        var a2 = Mix(p1, p2, t1, t2, t);
        var a3 = Mix(p2, p3, t2, t3, t);
        var b1 = Mix(a1, a2, 0f, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);
    }

    private static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) => (a * (tb - t) + b * (t - ta)) / (tb - ta);

    private static Vector2 Mix(Vector2 a, Vector2 b, float ta, float tb, float t) => (a * (tb - t) + b * (t - ta)) / (tb - ta);

    // ---------------------------------------------------------------- checkpoints

    /// <summary>
    /// Checkpoints such that each faces within a few degrees of the next (cars then cross them square on), as
    /// evenly spread as that allows: each next one goes as far on as it can, within a cap on the gap that is
    /// lowered until the last gap is not a stub. 12 to 24 of them.
    /// </summary>
    private float[] PlaceCheckpoints(out string? problem)
    {
        var span = (Closed ? Length : FinishDistance) - StartDistance;
        var cap = span / (MinCheckpoints - (Closed ? 0 : 1));
        float[]? best = null;
        float? stuck = null;
        for (var attempt = 0; attempt < 60 && cap > 15f; attempt++, cap *= 0.98f)
        {
            var placed = Greedy(cap, out stuck);
            if (placed is null || placed.Count > MaxCheckpoints)
                break;
            best = placed.ToArray();
            var lastGap = Closed ? Length - placed[^1] : placed[^1] - placed[^2];
            if (lastGap >= 0.5f * Math.Min(cap, span / placed.Count))
                break;
        }
        if (best is not null)
        {
            problem = null;
            return best;
        }
        problem = stuck is { } at
            ? $"bend too sharply for a checkpoint at {at:0} m to face the next one"
            : $"turn too much for {MaxCheckpoints} checkpoints to face each other";
        var even = new float[MaxCheckpoints];
        for (var k = 0; k < even.Length; k++)
            even[k] = StartDistance + span * k / (Closed ? even.Length : even.Length - 1);
        return even;
    }

    /// <summary>Each next checkpoint as far on as it can go and still be faced; null when none can (<paramref name="stuck"/> says where).</summary>
    private List<float>? Greedy(float cap, out float? stuck)
    {
        var end = Closed ? Length : FinishDistance;
        var placed = new List<float> { StartDistance };
        var s = StartDistance;
        stuck = null;
        while (placed.Count <= MaxCheckpoints)
        {
            if (end - s <= cap && Faces(s, end))
            {
                if (!Closed)
                    placed.Add(end);
                return placed;
            }
            var next = -1f;
            for (var candidate = Math.Min(s + cap, end - 10f); candidate >= s + 10f; candidate -= Spacing * 0.5f)
            {
                if (OffRamps(candidate) && Faces(s, candidate))
                {
                    next = candidate;
                    break;
                }
            }
            if (next < 0f)
            {
                stuck = s;
                return null;
            }
            placed.Add(next);
            s = next;
        }
        return placed;
    }

    /// <summary>Whether a checkpoint at <paramref name="from"/> faces within the limit of the direction to one at <paramref name="to"/>.</summary>
    private bool Faces(float from, float to)
    {
        var a = PoseAt(from);
        var chord = PoseAt(to).Position - a.Position;
        var chordYaw = MathF.Atan2(chord.X, chord.Z) * Deg;
        return MathF.Abs(EulerMath.DeltaAngle(a.Yaw, chordYaw)) <= CheckpointChordLimit;
    }

    /// <summary>Checkpoints keep off jump ramps: a car would fly over them, and a reset there would land it inside one.</summary>
    private bool OffRamps(float distance)
    {
        foreach (var ramp in Info.Ramps)
        {
            if (distance > ramp.At - 8f && distance < ramp.End + 15f)
                return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- racing line and grid

    /// <summary>
    /// Cuts towards the inside of bends by the smoothed curvature, which gives the outside-inside-outside shape of
    /// a racing line, while keeping a car's width from the road edge.
    /// </summary>
    private Vector3[] BuildRacingLine()
    {
        var curvature = new float[Count];
        for (var k = 0; k < Count; k++)
            curvature[k] = Curvature(k);
        var smooth = Smooth(curvature, 10);
        var offset = new float[Count];
        for (var k = 0; k < Count; k++)
        {
            var room = Math.Max(0f, _halfWidth[k] - 2.5f);
            offset[k] = room * Math.Clamp(smooth[k] * 120f, -1f, 1f);
        }
        offset = Smooth(offset, 6);

        // Points lie 0.37 of the way between samples: never on a ring of the colliders nor where a quad's diagonal
        // crosses mid-segment, the edges where a ray straight down can slip between the two triangles meeting there.
        var route = new List<Vector3>();
        var first = Closed ? 0 : (int)MathF.Ceiling(StartDistance / Spacing);
        var last = Closed ? Count - 1 : (int)MathF.Floor((Length - 10f) / Spacing) - 1;
        for (var k = first; k <= last; k += 2)
        {
            var next = Next(k);
            var room = Math.Max(0f, Math.Min(_halfWidth[k], _halfWidth[next]) - 2.5f);
            var lateral = Math.Clamp(offset[k] + (offset[next] - offset[k]) * 0.37f, -room, room);
            route.Add(SurfacePoint(DistanceOf(k) + Spacing * 0.37f, lateral));
        }
        return route.ToArray();
    }

    private float[] Smooth(float[] values, int radius)
    {
        var result = new float[values.Length];
        for (var k = 0; k < values.Length; k++)
        {
            float sum = 0f, weight = 0f;
            for (var o = -radius; o <= radius; o++)
            {
                var i = k + o;
                if (Closed)
                    i = ((i % Count) + Count) % Count;
                else if (i < 0 || i >= Count)
                    continue;
                var w = radius + 1 - Math.Abs(o);
                sum += values[i] * w;
                weight += w;
            }
            result[k] = sum / weight;
        }
        return result;
    }

    private (Vector3, Quaternion)[] BuildGrid()
    {
        var slots = new (Vector3, Quaternion)[GridSlots];
        for (var i = 0; i < GridSlots; i++)
        {
            var row = i / 2;
            var column = i % 2;
            var d = StartDistance - (8f + row * 8f + column * 4f);
            var side = Math.Min(3.2f, HalfWidthAt(d) * 0.45f);
            var p = SurfacePoint(d, column == 0 ? -side : side, withRamps: false) + new Vector3(0f, 0.5f, 0f);
            slots[i] = (p, PoseAt(d).Rotation);
        }
        return slots;
    }

    // ---------------------------------------------------------------- checks for the content validation

    /// <summary>The tightest bend measured against the room the road and its barriers need there (negative: too tight).</summary>
    internal (float Margin, float Distance) TightestBend()
    {
        var worst = float.MaxValue;
        var where = 0f;
        for (var k = 0; k < Count; k++)
        {
            var kappa = MathF.Abs(Curvature(k));
            if (kappa < 1e-5f)
                continue;
            var margin = 1f / kappa - (_halfWidth[k] + BarrierInset + BarrierThickness + 1.5f);
            if (margin < worst)
            {
                worst = margin;
                where = DistanceOf(k);
            }
        }
        return (worst, where);
    }

    /// <summary>Two parts of the track that come close without one passing well over the other.</summary>
    internal (float First, float Second)? Overlap()
    {
        const float cell = 40f;
        var buckets = new Dictionary<(int, int), List<int>>();
        for (var k = 0; k < Count; k++)
        {
            var key = ((int)MathF.Floor(_centre[k].X / cell), (int)MathF.Floor(_centre[k].Z / cell));
            if (!buckets.TryGetValue(key, out var list))
                buckets[key] = list = new List<int>();
            list.Add(k);
        }
        var room = 2f * (BarrierInset + BarrierThickness) + 2f;
        for (var k = 0; k < Count; k++)
        {
            var cx = (int)MathF.Floor(_centre[k].X / cell);
            var cz = (int)MathF.Floor(_centre[k].Z / cell);
            for (var dx = -1; dx <= 1; dx++)
            {
                for (var dz = -1; dz <= 1; dz++)
                {
                    if (!buckets.TryGetValue((cx + dx, cz + dz), out var list))
                        continue;
                    foreach (var j in list)
                    {
                        if (j <= k || AlongTrack(k, j) < 80f)
                            continue;
                        var flat = Flat(_centre[k] - _centre[j]).Length();
                        if (flat < _halfWidth[k] + _halfWidth[j] + room
                            && MathF.Abs(_centre[k].Y - _centre[j].Y) < BridgeClearance)
                            return (DistanceOf(k), DistanceOf(j));
                    }
                }
            }
        }
        return null;
    }

    /// <summary>Steepest climb or descent along the road, as a rise over run.</summary>
    internal (float Grade, float Distance) SteepestGrade()
    {
        var worst = 0f;
        var where = 0f;
        var last = Closed ? Count : Count - 1;
        for (var k = 0; k < last; k++)
        {
            var grade = MathF.Abs(_centre[(k + 1) % Count].Y - _centre[k].Y) / Spacing;
            if (grade > worst)
            {
                worst = grade;
                where = DistanceOf(k);
            }
        }
        return (worst, where);
    }

    private float AlongTrack(int a, int b)
    {
        var d = MathF.Abs(DistanceOf(a) - DistanceOf(b));
        return Closed ? Math.Min(d, Length - d) : d;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static Vector3 SafeNormal(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-9f ? v / len : Vector3.UnitZ;
    }
}
