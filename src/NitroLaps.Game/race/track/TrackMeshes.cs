using System.Numerics;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Race.Track;

/// <summary>
/// Meshes that follow the centre line: the road with its kerbs and verges, the structure under it, the barriers,
/// the ramps, and the start/finish furniture. Bands are laid ring by ring; a band's front faces
/// cross(forward, b − a) for its two edges a and b.
/// </summary>
internal static class TrackMeshes
{
    private const float KerbRise = 0.06f;
    private const float VergeDip = -0.04f;
    private const float BarrierFoot = 0.4f;

    /// <summary>Sample index and distance of each ring; a circuit's last ring repeats the first at the lap's length.</summary>
    public static List<(int Sample, float Distance)> Rings(TrackLayout t)
    {
        var rings = new List<(int, float)>(t.Count + 1);
        for (var k = 0; k < t.Count; k++)
            rings.Add((k, t.DistanceOf(k)));
        if (t.Closed)
            rings.Add((0, t.Length));
        return rings;
    }

    /// <summary>A texture repeat adjusted so a whole number of repeats fits a lap (no seam at the start line).</summary>
    public static float Fit(TrackLayout t, float repeat) =>
        t.Closed ? t.Length / Math.Max(1f, MathF.Round(t.Length / repeat)) : repeat;

    /// <summary>
    /// Rings for the colliders: as few as keep every ring left out within a few centimetres of the straight line
    /// between its neighbours (verge edges and centre; tighter in height, which wheels feel) and keep each quad
    /// from twisting, at most 15 m apart.
    /// Physics pays per triangle when a level loads, so straights get long segments and bends short ones.
    /// </summary>
    public static List<(int Sample, float Distance)> ColliderRings(TrackLayout t)
    {
        var all = Rings(t);
        var kept = new List<(int, float)> { all[0] };
        var start = 0;
        for (var end = 2; end < all.Count; end++)
        {
            if (!Straight(t, all, start, end))
            {
                kept.Add(all[end - 1]);
                start = end - 1;
            }
        }
        kept.Add(all[^1]);
        return kept;
    }

    private static bool Straight(TrackLayout t, List<(int Sample, float Distance)> rings, int start, int end)
    {
        var (a, da) = rings[start];
        var (b, db) = rings[end];
        if (db - da > 15f)
            return false;
        // A change of bank twists the quad, and its two triangles then leave the drawn surface mid-way.
        var twist = MathF.Abs(t.RightAt(a).Y - t.RightAt(b).Y) * (t.HalfWidth(a) + TrackLayout.VergeWidth);
        if (twist > 0.03f)
            return false;
        for (var m = start + 1; m < end; m++)
        {
            var (k, dk) = rings[m];
            var f = (dk - da) / (db - da);
            foreach (var side in Sides)
            {
                var reach = side * (t.HalfWidth(k) + TrackLayout.VergeWidth);
                var line = Vector3.Lerp(At(t, a, side * (t.HalfWidth(a) + TrackLayout.VergeWidth), 0f),
                    At(t, b, side * (t.HalfWidth(b) + TrackLayout.VergeWidth), 0f), f);
                var miss = line - At(t, k, reach, 0f);
                if (MathF.Abs(miss.Y) > 0.03f || new Vector2(miss.X, miss.Z).Length() > 0.15f)
                    return false;
            }
        }
        return true;
    }

    private static readonly float[] Sides = [-1f, 0f, 1f];

    /// <summary>The drivable surface for physics: one flat quad from verge edge to verge edge per collider ring.</summary>
    public static (Vector3[] Vertices, int[] Triangles) RoadCollider(TrackLayout t, List<(int Sample, float Distance)> rings)
    {
        var b = new MeshBuilder();
        Band(b, rings, k => At(t, k, -(t.HalfWidth(k) + TrackLayout.VergeWidth), 0f),
            k => At(t, k, t.HalfWidth(k) + TrackLayout.VergeWidth, 0f), t.UpAt, 0f, 1f, 1f);
        var mesh = b.ToMesh("road collider");
        return (mesh.vertices, mesh.triangles);
    }

    /// <summary>
    /// The barriers for physics: their road-side and outer faces, one-sided, each facing away from the wall's
    /// inside. Two faces half a metre apart stop a car from either side and give it two chances not to pass.
    /// </summary>
    public static (Vector3[] Vertices, int[] Triangles) BarrierCollider(TrackLayout t, List<(int Sample, float Distance)> rings)
    {
        var b = new MeshBuilder();
        var up = Vector3.UnitY;
        float Inner(int k) => t.HalfWidth(k) + TrackLayout.BarrierInset;
        float Outer(int k) => Inner(k) + TrackLayout.BarrierThickness;
        Vector3 Foot(int k, float o) => At(t, k, o, 0f) - up * BarrierFoot;
        Vector3 Top(int k, float o) => At(t, k, o, 0f) + up * TrackLayout.BarrierHeight;
        Band(b, rings, k => Top(k, -Inner(k)), k => Foot(k, -Inner(k)), _ => up, 0f, 1f, 1f);
        Band(b, rings, k => Foot(k, -Outer(k)), k => Top(k, -Outer(k)), _ => up, 0f, 1f, 1f);
        Band(b, rings, k => Foot(k, Inner(k)), k => Top(k, Inner(k)), _ => up, 0f, 1f, 1f);
        Band(b, rings, k => Top(k, Outer(k)), k => Foot(k, Outer(k)), _ => up, 0f, 1f, 1f);
        EndWalls(b, t);
        var mesh = b.ToMesh("barrier collider");
        return (mesh.vertices, mesh.triangles);
    }

    /// <summary>
    /// Level ground just under the road's lowest edge, reaching out beside both verges: a car that leaves the track
    /// lands on it instead of falling. It starts under the verge, so no gap opens along the road's edge.
    /// </summary>
    public static (Vector3[] Vertices, int[] Triangles) Apron(TrackLayout t, List<(int Sample, float Distance)> rings, float width)
    {
        var b = new MeshBuilder();
        Vector3 Flat(int k) => Vector3.Normalize(t.RightAt(k) with { Y = 0f });
        Vector3 Edge(int k, float side, float beyond)
        {
            var p = t.Centre[k] + Flat(k) * (side * (t.HalfWidth(k) + TrackLayout.VergeWidth + beyond));
            return p with { Y = t.LowestY(k) - TerrainField.UnderRoad };
        }
        Band(b, rings, k => Edge(k, -1f, width), k => Edge(k, -1f, -1f), _ => Vector3.UnitY, 0f, 1f, 1f);
        Band(b, rings, k => Edge(k, 1f, -1f), k => Edge(k, 1f, width), _ => Vector3.UnitY, 0f, 1f, 1f);
        var mesh = b.ToMesh("apron");
        return (mesh.vertices, mesh.triangles);
    }

    /// <summary>The drivable surface: asphalt, kerbs, verges (sub-meshes 0, 1, 2). It is also the ground collider.</summary>
    public static Mesh Road(TrackLayout t)
    {
        var rings = Rings(t);
        var b = new MeshBuilder();
        var asphalt = Fit(t, TrackMaterials.AsphaltRepeat);
        var kerb = Fit(t, TrackMaterials.KerbRepeat);
        var verge = Fit(t, TrackMaterials.VergeRepeat);
        const float K = TrackLayout.KerbWidth;
        const float V = TrackLayout.VergeWidth;

        b.SubMesh = 0;
        Band(b, rings, k => At(t, k, -t.HalfWidth(k), 0f), k => At(t, k, t.HalfWidth(k), 0f), t.UpAt, 0f, 1f, asphalt);
        b.SubMesh = 1;
        Band(b, rings, k => At(t, k, -t.HalfWidth(k) - K, KerbRise), k => At(t, k, -t.HalfWidth(k), 0f), t.UpAt, 0f, 1f, kerb);
        Band(b, rings, k => At(t, k, t.HalfWidth(k), 0f), k => At(t, k, t.HalfWidth(k) + K, KerbRise), t.UpAt, 0f, 1f, kerb);
        b.SubMesh = 2;
        Band(b, rings, k => At(t, k, -t.HalfWidth(k) - V, VergeDip), k => At(t, k, -t.HalfWidth(k) - K, KerbRise), t.UpAt, 0f, 1f, verge);
        Band(b, rings, k => At(t, k, t.HalfWidth(k) + K, KerbRise), k => At(t, k, t.HalfWidth(k) + V, VergeDip), t.UpAt, 0f, 1f, verge);
        return b.ToMesh("road");
    }

    /// <summary>
    /// What shows under the road's edges: sides down to the ground, and on bridges a deck underside and piers
    /// (never standing on another road).
    /// </summary>
    public static Mesh Structure(TrackLayout t, TerrainField terrain)
    {
        var rings = Rings(t);
        var depth = new float[t.Count];
        for (var k = 0; k < t.Count; k++)
        {
            var c = t.Centre[k];
            depth[k] = Math.Clamp(t.LowestY(k) - terrain.HeightAt(c.X, c.Z) + 0.3f, 0.5f, 1.6f);
        }
        var b = new MeshBuilder();
        const float V = TrackLayout.VergeWidth;
        Vector3 Edge(int k, float side) => At(t, k, side * (t.HalfWidth(k) + V), VergeDip);
        Vector3 Flat(int k) => Vector3.Normalize(t.RightAt(k) with { Y = 0f });
        var up = Vector3.UnitY;
        Band(b, rings, k => Edge(k, -1f) - up * depth[k], k => Edge(k, -1f), k => -Flat(k), 0f, 1f, 4f);
        Band(b, rings, k => Edge(k, 1f), k => Edge(k, 1f) - up * depth[k], Flat, 0f, 1f, 4f);

        // Deck undersides over runs of bridge.
        var run = new List<(int, float)>();
        foreach (var ring in rings)
        {
            if (depth[ring.Sample] >= 1.5f)
            {
                run.Add(ring);
                continue;
            }
            Deck(b, t, run, depth, Edge);
            run.Clear();
        }
        Deck(b, t, run, depth, Edge);

        for (var k = 0; k < t.Count; k += 8)
        {
            if (depth[k] < 1.5f)
                continue;
            foreach (var side in new[] { -1f, 1f })
            {
                var top = At(t, k, side * t.HalfWidth(k) * 0.7f, 0f);
                var ground = terrain.HeightAt(top.X, top.Z);
                var deckBottom = t.LowestY(k) - depth[k];
                if (deckBottom - ground < 2f || StandsOnRoad(t, k, top))
                    continue;
                b.Transform = Matrix4x4.CreateRotationY(t.YawAt(k) * MathF.PI / 180f)
                              * Matrix4x4.CreateTranslation(top.X, 0f, top.Z);
                b.AddBox(new Vector3(0f, (deckBottom + ground - 0.5f) * 0.5f, 0f), new Vector3(1.2f, deckBottom - ground + 0.5f, 1.2f));
                b.Transform = Matrix4x4.Identity;
            }
        }
        return b.ToMesh("road structure");
    }

    private static void Deck(MeshBuilder b, TrackLayout t, List<(int Sample, float Distance)> run, float[] depth, Func<int, float, Vector3> edge)
    {
        if (run.Count < 2)
            return;
        var down = -Vector3.UnitY;
        // Faces down: seen from below, the right edge is on the left.
        Band(b, run, k => edge(k, 1f) + down * depth[k], k => edge(k, -1f) + down * depth[k], _ => down, 0f, 1f, 4f);
    }

    private static bool StandsOnRoad(TrackLayout t, int k, Vector3 foot)
    {
        for (var j = 0; j < t.Count; j++)
        {
            var along = MathF.Abs(t.DistanceOf(j) - t.DistanceOf(k));
            if (t.Closed)
                along = Math.Min(along, t.Length - along);
            if (along < 40f)
                continue;
            var c = t.Centre[j];
            var dx = c.X - foot.X;
            var dz = c.Z - foot.Z;
            var room = t.HalfWidth(j) + TrackLayout.VergeWidth + 2.5f;
            if (dx * dx + dz * dz < room * room)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Walls on both sides, continuous along the whole track, and across both ends of a point-to-point track.
    /// Each wall has a face towards the road, a top and an outer face.
    /// </summary>
    public static Mesh Barriers(TrackLayout t)
    {
        var rings = Rings(t);
        var repeat = Fit(t, TrackMaterials.BarrierRepeat);
        var b = new MeshBuilder();
        var up = Vector3.UnitY;
        Vector3 Flat(int k) => Vector3.Normalize(t.RightAt(k) with { Y = 0f });
        float Inner(int k) => t.HalfWidth(k) + TrackLayout.BarrierInset;
        float Outer(int k) => Inner(k) + TrackLayout.BarrierThickness;
        Vector3 Foot(int k, float o) => At(t, k, o, 0f) - up * BarrierFoot;
        Vector3 Top(int k, float o) => At(t, k, o, 0f) + up * TrackLayout.BarrierHeight;

        // Left wall.
        Band(b, rings, k => Top(k, -Inner(k)), k => Foot(k, -Inner(k)), Flat, 0.75f, 0f, repeat);
        Band(b, rings, k => Top(k, -Outer(k)), k => Top(k, -Inner(k)), _ => up, 0.8f, 0.95f, repeat);
        Band(b, rings, k => Foot(k, -Outer(k)), k => Top(k, -Outer(k)), k => -Flat(k), 0.76f, 1f, repeat);
        // Right wall.
        Band(b, rings, k => Foot(k, Inner(k)), k => Top(k, Inner(k)), k => -Flat(k), 0f, 0.75f, repeat);
        Band(b, rings, k => Top(k, Inner(k)), k => Top(k, Outer(k)), _ => up, 0.8f, 0.95f, repeat);
        Band(b, rings, k => Top(k, Outer(k)), k => Foot(k, Outer(k)), Flat, 1f, 0.76f, repeat);

        EndWalls(b, t);
        return b.ToMesh("barriers");
    }

    /// <summary>Walls across both ends of a point-to-point track, from barrier to barrier.</summary>
    private static void EndWalls(MeshBuilder b, TrackLayout t)
    {
        if (t.Closed)
            return;
        foreach (var d in new[] { 0.4f, t.Length - 0.4f })
        {
            var pose = t.PoseAt(d);
            var reach = t.HalfWidthAt(d) + TrackLayout.BarrierInset + TrackLayout.BarrierThickness;
            var lowest = Math.Min(t.SurfacePoint(d, -reach, false).Y, t.SurfacePoint(d, reach, false).Y) - BarrierFoot;
            var highest = Math.Max(t.SurfacePoint(d, -reach, false).Y, t.SurfacePoint(d, reach, false).Y) + TrackLayout.BarrierHeight;
            b.Transform = Matrix4x4.CreateRotationY(pose.Yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(pose.Position.X, 0f, pose.Position.Z);
            b.AddBox(new Vector3(0f, (lowest + highest) * 0.5f, 0f), new Vector3(reach * 2f, highest - lowest, 0.8f));
            b.Transform = Matrix4x4.Identity;
        }
    }

    /// <summary>Solid wedges across the asphalt: a rising face, an optional level top and a falling face or sheer back.</summary>
    public static Mesh? Ramps(TrackLayout t)
    {
        if (t.Info.Ramps.Count == 0)
            return null;
        var b = new MeshBuilder();
        foreach (var ramp in t.Info.Ramps)
        {
            var stops = new List<float>();
            var breaks = new[] { ramp.At, ramp.At + ramp.Length, ramp.At + ramp.Length + ramp.Top, ramp.End };
            for (var i = 0; i < breaks.Length - 1; i++)
            {
                var span = breaks[i + 1] - breaks[i];
                if (span <= 0f)
                    continue;
                var steps = Math.Max(1, (int)MathF.Ceiling(span / 1.5f));
                for (var s = 0; s < steps; s++)
                    stops.Add(breaks[i] + span * s / steps);
            }
            stops.Add(ramp.End);
            var top = new List<Vector3>();
            var leftTop = new List<Vector3>();
            var rightTop = new List<Vector3>();
            var leftFoot = new List<Vector3>();
            var rightFoot = new List<Vector3>();
            foreach (var d in stops)
            {
                var half = t.HalfWidthAt(d);
                // The sheer back of a kicker keeps its full height at the end.
                var h = d >= ramp.End - 1e-3f && ramp.Down <= 0f ? ramp.Height : ramp.HeightAt(d);
                var l = t.SurfacePoint(d, -half, false);
                var r = t.SurfacePoint(d, half, false);
                leftFoot.Add(l - Vector3.UnitY * 0.1f);
                rightFoot.Add(r - Vector3.UnitY * 0.1f);
                leftTop.Add(l + Vector3.UnitY * h);
                rightTop.Add(r + Vector3.UnitY * h);
            }
            for (var i = 0; i + 1 < stops.Count; i++)
            {
                var v0 = (stops[i] - ramp.At) / 4f;
                var v1 = (stops[i + 1] - ramp.At) / 4f;
                Quad(b, leftTop[i], leftTop[i + 1], rightTop[i + 1], rightTop[i], v0, v1);
                Quad(b, leftFoot[i], leftFoot[i + 1], leftTop[i + 1], leftTop[i], v0, v1);
                Quad(b, rightTop[i], rightTop[i + 1], rightFoot[i + 1], rightFoot[i], v0, v1);
            }
            if (ramp.Down <= 0f)
            {
                // The sheer back faces along the road.
                b.AddQuad(rightFoot[^1], rightTop[^1], leftTop[^1], leftFoot[^1]);
            }
        }
        return b.ToMesh("ramps");
    }

    /// <summary>
    /// Start (and on a point-to-point track, finish) gantries with checkered banners and painted lines, and the grid
    /// boxes. Sub-meshes: steel, checker, paint.
    /// </summary>
    public static Mesh StartFinish(TrackLayout t)
    {
        var b = new MeshBuilder();
        var lines = t.Closed ? new[] { t.StartDistance } : new[] { t.StartDistance, t.FinishDistance };
        foreach (var d in lines)
        {
            var pose = t.PoseAt(d);
            var half = t.HalfWidthAt(d);
            var postAt = half + TrackLayout.BarrierInset + TrackLayout.BarrierThickness + 0.9f;
            var baseY = t.SurfacePoint(d, 0f, false).Y;
            b.Transform = Matrix4x4.CreateRotationY(pose.Yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(pose.Position.X, baseY, pose.Position.Z);
            b.SubMesh = 0;
            foreach (var side in new[] { -1f, 1f })
            {
                var foot = t.SurfacePoint(d, side * postAt, false).Y - baseY - 1.5f;
                b.AddBox(new Vector3(side * postAt, (foot + 7.6f) * 0.5f, 0f), new Vector3(0.7f, 7.6f - foot, 0.7f));
            }
            b.SubMesh = 1;
            b.AddBox(new Vector3(0f, 6.8f, 0f), new Vector3(postAt * 2f + 0.7f, 1.4f, 0.5f));
            b.Transform = Matrix4x4.Identity;
            var lift = Vector3.UnitY * 0.03f;
            Quad(b, t.SurfacePoint(d - 1f, -half, false) + lift, t.SurfacePoint(d + 1f, -half, false) + lift,
                t.SurfacePoint(d + 1f, half, false) + lift, t.SurfacePoint(d - 1f, half, false) + lift, 0f, 1f);
        }
        b.SubMesh = 2;
        var paint = Vector3.UnitY * 0.03f;
        foreach (var (position, _) in t.Grid)
        {
            // A bar across the front of each grid box.
            var (distance, lateral) = t.Project(position);
            var front = distance + 2.6f;
            Quad(b, t.SurfacePoint(front, lateral - 1.3f, false) + paint, t.SurfacePoint(front + 0.3f, lateral - 1.3f, false) + paint,
                t.SurfacePoint(front + 0.3f, lateral + 1.3f, false) + paint, t.SurfacePoint(front, lateral + 1.3f, false) + paint, 0f, 1f);
        }
        return b.ToMesh("start and finish");
    }

    /// <summary>A point on the road's tilted cross-section at a sample, lifted along its up.</summary>
    public static Vector3 At(TrackLayout t, int k, float lateral, float lift) =>
        t.Centre[k] + t.RightAt(k) * lateral + t.UpAt(k) * lift;

    private static void Band(MeshBuilder b, List<(int Sample, float Distance)> rings, Func<int, Vector3> a, Func<int, Vector3> c,
        Func<int, Vector3> normal, float u0, float u1, float repeat)
    {
        var first = b.VertexCount;
        foreach (var (k, distance) in rings)
        {
            var n = normal(k);
            var v = distance / repeat;
            b.AddVertex(a(k), n, new Vector2(u0, v));
            b.AddVertex(c(k), n, new Vector2(u1, v));
        }
        for (var r = 0; r + 1 < rings.Count; r++)
        {
            var bl = first + r * 2;
            b.AddQuad(bl, bl + 2, bl + 3, bl + 1);
        }
    }

    /// <summary>A quad with U across (0 to 1) and V along (v0 to v1); bottom-left, top-left, top-right, bottom-right from the front.</summary>
    private static void Quad(MeshBuilder b, Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, float v0, float v1)
    {
        var n = Vector3.Cross(tl - bl, tr - bl);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var i0 = b.AddVertex(bl, n, new Vector2(0f, v0));
        var i1 = b.AddVertex(tl, n, new Vector2(0f, v1));
        var i2 = b.AddVertex(tr, n, new Vector2(1f, v1));
        var i3 = b.AddVertex(br, n, new Vector2(1f, v0));
        b.AddQuad(i0, i1, i2, i3);
    }
}
