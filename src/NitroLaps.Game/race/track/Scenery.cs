/*
 * Fills the land beside a track with props by walking a jittered grid over the terrain. Build
 * takes a set of prototype meshes from Props, decides cell by cell whether one stands there and
 * which, and appends transformed copies to a MeshBuilder that is turned into a mesh whenever it is
 * nearly full. The choices come from Noise hashes of the cell and the seed, not from a running
 * random sequence, so equal inputs give equal scenery and a rejected cell does not disturb its
 * neighbours. The prototype methods model each prop around the origin, with y = 0 as ground level.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Race.Track;

/// <summary>
/// Props around the track (trees, rocks, cacti, palms, pines), generated as small coloured meshes and merged into
/// a few large ones so the whole lot costs a handful of draw calls. They stand only where a player can see them
/// (the fog hides the rest) and never on or next to the road.
/// </summary>
internal static class Scenery
{
    /// <summary>
    /// Checked before a prop is added, so a merged mesh stays within this count as long as each
    /// single prop does.
    /// </summary>
    private const int ChunkVertices = 48000;

    /// <summary>
    /// Weight is relative to the other props of the same list. MaxSlope is rise over run, so 0.5 is
    /// about 27 degrees and 3 about 72. The last two only matter on terrain with a sea level.
    /// </summary>
    private sealed record Prop(Mesh Mesh, float Weight, float MinScale, float MaxScale, float MinRoadDistance, float MaxSlope, bool OnBeachOnly = false, bool Dry = true);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<Mesh> Build(TrackLayout t, TerrainField terrain, EnvironmentLook look, int seed, float density)
    {
        var meshes = new List<Mesh>();
        // Also keeps zero and negative densities away from the square root and division below.
        if (density <= 0f)
            return meshes;
        var props = Props(look, seed);
        // Density scales the number of cells per area, hence the root: density 1 gives 13 m cells,
        // density 4 gives 6.5 m cells and four times as many candidates.
        var spacing = 13f / MathF.Sqrt(density);
        var builder = new MeshBuilder();
        var total = props.Sum(p => p.Weight);
        // A cell's point lies between gx and gx + 1 spacings, so the border cells are left out to
        // keep points inside the terrain. With MinX -100, MaxX 100 and spacing 13 the cells run
        // from -7 to 6, which covers -91 to 91.
        var gx0 = (int)MathF.Floor(terrain.MinX / spacing) + 1;
        var gx1 = (int)MathF.Floor(terrain.MaxX / spacing) - 1;
        var gz0 = (int)MathF.Floor(terrain.MinZ / spacing) + 1;
        var gz1 = (int)MathF.Floor(terrain.MaxZ / spacing) - 1;
        for (var gz = gz0; gz <= gz1; gz++)
        {
            for (var gx = gx0; gx <= gx1; gx++)
            {
                // Each draw for a cell uses its own seed offset (21 to 28). Two draws sharing an
                // offset would be equal, tying for example size to yaw.
                var x = (gx + Noise.Random01(gx, gz, seed + 21)) * spacing;
                var z = (gz + Noise.Random01(gx, gz, seed + 22)) * spacing;
                var beyond = terrain.RoadDistanceAt(x, z);
                if (beyond is < 4f or > 100f)
                    continue;
                // Clumps: groves and bare patches rather than an even sprinkle.
                var clump = Noise.Value(x / 70f, z / 70f, seed + 23);
                // Squaring favours bare ground: the chance runs from 0.12 to 0.67, and a middling
                // clump of 0.5 gives only about 0.26.
                var chance = 0.12f + 0.55f * clump * clump;
                if (Noise.Random01(gx, gz, seed + 24) > chance)
                    continue;
                // The five height lookups come after the cheaper rejections, so only surviving
                // cells pay for them.
                var h = terrain.HeightAt(x, z);
                var slope = Slope(terrain, x, z);
                // Weighted choice: weights are subtracted until the draw is used up. With tree
                // weights 5, 2.5 and 0.7 (total 8.2), a draw of 0.8 gives 6.56, then 1.56, then
                // -0.94, which picks the second prop, the bush.
                var pick = Noise.Random01(gx, gz, seed + 25) * total;
                Prop? chosen = null;
                foreach (var p in props)
                {
                    pick -= p.Weight;
                    if (pick <= 0f)
                    {
                        chosen = p;
                        break;
                    }
                }
                // Rounding in the subtractions can leave a tiny positive remainder after the last
                // prop.
                chosen ??= props[^1];
                // A prop that does not fit leaves the cell empty; no other is tried, so steep or
                // roadside ground is sparser.
                if (beyond < chosen.MinRoadDistance || slope > chosen.MaxSlope)
                    continue;
                // NaN marks terrain without a sea, where the height limits do not apply.
                if (!float.IsNaN(terrain.SeaLevel))
                {
                    var aboveSea = h - terrain.SeaLevel;
                    if (chosen.Dry && aboveSea < 0.6f)
                        continue;
                    if (chosen.OnBeachOnly && aboveSea > 5f)
                        continue;
                }
                var scale = chosen.MinScale + (chosen.MaxScale - chosen.MinScale) * Noise.Random01(gx, gz, seed + 26);
                var yaw = Noise.Random01(gx, gz, seed + 27) * MathF.Tau;
                var shade = 0.85f + 0.3f * Noise.Random01(gx, gz, seed + 28);
                if (builder.VertexCount + chosen.Mesh.vertexCount > ChunkVertices)
                {
                    meshes.Add(builder.ToMesh($"scenery {meshes.Count}"));
                    builder = new MeshBuilder();
                }
                // Row-vector order: scale and turn about the prop's own origin, then move into
                // place. The sinking grows with the scale, 0.3 m at scale 2, to bed the base into
                // uneven ground.
                builder.Transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(x, h - 0.15f * scale, z);
                builder.AddMesh(chosen.Mesh, new Color(shade, shade, shade));
            }
        }
        // The last, partly filled chunk; skipped when nothing was placed since an empty mesh would
        // be of no use.
        if (builder.VertexCount > 0)
            meshes.Add(builder.ToMesh($"scenery {meshes.Count}"));
        return meshes;
    }

    /// <summary>
    /// Steepness as rise over run, from height differences across 4 m in x and z.
    /// </summary>
    private static float Slope(TerrainField terrain, float x, float z)
    {
        var dx = terrain.HeightAt(x + 2f, z) - terrain.HeightAt(x - 2f, z);
        var dz = terrain.HeightAt(x, z + 2f) - terrain.HeightAt(x, z - 2f);
        return MathF.Sqrt(dx * dx + dz * dz) / 4f;
    }

    /// <summary>
    /// The numbers are weight, smallest and largest scale, road distance and slope limit. A road
    /// distance below 4 has no effect because Build has already dropped those cells. The last entry
    /// doubles as the fallback choice, and kinds without their own case get trees.
    /// </summary>
    private static List<Prop> Props(EnvironmentLook look, int seed) => look.Scenery switch
    {
        SceneryKind.RocksAndCacti =>
        [
            new(Cactus(look), 3f, 0.8f, 1.4f, 5f, 0.35f),
            new(Rock(look.RockColor, look.RockAltColor, seed, false), 3f, 0.8f, 2.6f, 4f, 3f),
            new(Rock(look.RockAltColor, look.RockColor, seed + 1, false), 1.2f, 3f, 6f, 14f, 3f),
            new(Bush(look.FoliageColor with { r = look.FoliageColor.r * 1.3f }, 0.6f), 1.5f, 0.5f, 0.9f, 4f, 0.5f),
        ],
        SceneryKind.Palms =>
        [
            new(Palm(look), 4f, 0.85f, 1.3f, 5f, 0.45f),
            new(Bush(look.FoliageColor, 0.8f), 2f, 0.6f, 1.2f, 4f, 0.6f),
            new(Rock(look.RockColor, look.RockAltColor, seed, false), 1f, 0.7f, 1.8f, 4f, 2f, OnBeachOnly: true, Dry: false),
        ],
        SceneryKind.Pines =>
        [
            new(Pine(look), 6f, 0.8f, 1.5f, 6f, 0.6f),
            new(Rock(look.RockColor, look.RockAltColor, seed, true), 1.5f, 0.8f, 3f, 4f, 3f),
        ],
        _ =>
        [
            new(Tree(look), 5f, 0.8f, 1.4f, 6f, 0.5f),
            new(Bush(look.FoliageColor, 0.9f), 2.5f, 0.6f, 1.2f, 4f, 0.6f),
            new(Rock(look.RockColor, look.RockAltColor, seed, false), 0.7f, 0.6f, 1.6f, 4f, 2f),
        ],
    };

    // Low-poly on purpose: hundreds of these share a few meshes.
    private static Mesh Tree(EnvironmentLook look)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0f, 1.4f, 0f), 0.22f, 2.8f, 5, caps: false, look.TrunkColor);
        b.AddSphere(new Vector3(0f, 3.7f, 0f), 1.8f, 7, 4, look.FoliageColor);
        b.AddSphere(new Vector3(0.6f, 4.6f, 0.2f), 1.2f, 6, 3, Scale(look.FoliageColor, 1.12f));
        return b.ToMesh("tree");
    }

    private static Mesh Bush(Color color, float size)
    {
        // The centre sits lower than the radius, so the ball's underside is buried: size 0.8 puts
        // the centre at 0.36 and the bottom at about -0.44.
        var b = new MeshBuilder();
        b.AddSphere(new Vector3(0f, 0.45f * size, 0f), size, 6, 3, color);
        return b.ToMesh("bush");
    }

    private static Mesh Cactus(EnvironmentLook look)
    {
        var b = new MeshBuilder();
        var green = look.FoliageColor;
        b.AddCylinder(new Vector3(0f, 1.7f, 0f), 0.3f, 3.4f, 6, caps: true, green);
        // A short stub bridges trunk and arm by overlapping both: it spans x 0.29 to 0.61, the
        // trunk ends at 0.3 and the arm starts at 0.5.
        b.AddCylinder(new Vector3(0.45f, 1.5f, 0f), 0.16f, 0.5f, 4, caps: false, green);
        b.AddCylinder(new Vector3(0.7f, 2.0f, 0f), 0.2f, 1.2f, 5, caps: true, Scale(green, 1.08f));
        b.AddCylinder(new Vector3(-0.4f, 2.1f, 0f), 0.15f, 0.4f, 4, caps: false, green);
        b.AddCylinder(new Vector3(-0.62f, 2.5f, 0f), 0.18f, 0.9f, 5, caps: true, Scale(green, 0.94f));
        return b.ToMesh("cactus");
    }

    private static Mesh Palm(EnvironmentLook look)
    {
        var b = new MeshBuilder();
        // A trunk leaning further with height, in short tapering sections.
        var top = Vector3.Zero;
        for (var i = 0; i < 4; i++)
        {
            // Sections are 1.8 apart but 1.85 long, so they overlap slightly. The lean grows with
            // the square of i: 0, 0.05, 0.2, 0.45.
            var center = new Vector3(0.05f * i * i, 1.1f + i * 1.8f, 0f);
            b.AddCylinder(center, 0.26f - i * 0.02f, 1.85f, 5, caps: false, Scale(look.TrunkColor, i % 2 == 0 ? 1f : 0.88f));
            top = center + new Vector3(0f, 0.9f, 0f);
        }
        for (var f = 0; f < 6; f++)
        {
            // The tilt must come before the turn so that each frond droops outwards along its own
            // direction. The droop cycles through 0.45, 0.57 and 0.69 radians, so opposite fronds
            // match.
            b.Transform = Matrix4x4.CreateRotationX(0.45f + 0.12f * (f % 3)) * Matrix4x4.CreateRotationY(MathF.Tau * f / 6f)
                          * Matrix4x4.CreateTranslation(top);
            var tint = Scale(look.FoliageColor, f % 2 == 0 ? 1f : 1.15f);
            // A frond is a flat leaf seen from above and below.
            Vector3 l0 = new(-0.08f, 0f, 0f), l1 = new(-0.45f, 0f, 1.4f), tip = new(0f, 0f, 3.4f), r1 = new(0.45f, 0f, 1.4f), r0 = new(0.08f, 0f, 0f);
            b.AddQuad(l0, l1, r1, r0, tint);
            b.AddTriangle(l1, tip, r1, tint);
            // The same corners in reverse order make the underside, which is darker.
            b.AddQuad(r0, r1, l1, l0, Scale(tint, 0.8f));
            b.AddTriangle(r1, tip, l1, Scale(tint, 0.8f));
        }
        b.Transform = Matrix4x4.Identity;
        return b.ToMesh("palm");
    }

    private static Mesh Pine(EnvironmentLook look)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0f, 0.8f, 0f), 0.2f, 1.6f, 5, caps: false, look.TrunkColor);
        var snow = new Color(0.93f, 0.95f, 1f);
        // Each tier starts below the tip of the one beneath (tips at 3.8, 5.0 and 6.2), and the
        // lowest hides the trunk's top at 1.6. Snow increases with height.
        Cone(b, 1.0f, 2.2f, 2.8f, look.FoliageColor, Color.Lerp(look.FoliageColor, snow, 0.35f));
        Cone(b, 2.4f, 1.75f, 2.6f, Scale(look.FoliageColor, 1.08f), Color.Lerp(look.FoliageColor, snow, 0.45f));
        Cone(b, 3.7f, 1.25f, 2.5f, Scale(look.FoliageColor, 1.15f), Color.Lerp(look.FoliageColor, snow, 0.6f));
        return b.ToMesh("pine");
    }

    /// <summary>A low-poly cone with flat faces, open below; its tip may be lighter (snow on the branches).</summary>
    private static void Cone(MeshBuilder b, float baseY, float radius, float height, Color color, Color tip)
    {
        const int segments = 7;
        var apex = new Vector3(0f, baseY + height, 0f);
        for (var i = 0; i < segments; i++)
        {
            var (s0, c0) = MathF.SinCos(MathF.Tau * i / segments);
            var (s1, c1) = MathF.SinCos(MathF.Tau * (i + 1) / segments);
            var p0 = new Vector3(c0 * radius, baseY, s0 * radius);
            var p1 = new Vector3(c1 * radius, baseY, s1 * radius);
            var n = Vector3.Normalize(Vector3.Cross(apex - p0, p1 - p0));
            // Corners are not shared between sides, not even the apex, so each side keeps its own
            // normal and looks flat.
            var a = b.AddVertex(p0, n, Vector2.Zero, color);
            var top = b.AddVertex(apex, n, Vector2.Zero, tip);
            var c = b.AddVertex(p1, n, Vector2.Zero, color);
            b.AddTriangle(a, top, c);
        }
    }

    /// <summary>A lumpy boulder: a coarse sphere pushed in and out by a hash of each corner's place (shared corners move together).</summary>
    private static Mesh Rock(Color color, Color alt, int seed, bool snowCap)
    {
        var b = new MeshBuilder();
        b.AddSphere(new Vector3(0f, 0.35f, 0f), 1f, 6, 4, color);
        var mesh = b.ToMesh("rock");
        var v = mesh.vertices;
        var colors = mesh.colors ?? new Color[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            // Rounding to hundredths gives corners at the same place the same key despite float
            // error, so the surface does not crack. The products may exceed int and wrap, which is
            // harmless in a hash key.
            var key = (int)MathF.Round(v[i].X * 100f) * 73856093 ^ (int)MathF.Round(v[i].Y * 100f) * 19349663 ^ (int)MathF.Round(v[i].Z * 100f) * 83492791;
            var push = 0.75f + 0.5f * Noise.Random01(key, 0, seed);
            // Height is scaled about the sphere's centre at 0.35, flattening the rock without
            // shifting it; push runs from 0.75 to 1.25.
            v[i] = new Vector3(v[i].X * push * 1.2f, (v[i].Y - 0.35f) * push * 0.7f + 0.35f, v[i].Z * push);
            var mix = Noise.Random01(key, 1, seed);
            // The snow line is tested on the height after the push, so the cap follows the final
            // shape.
            colors[i] = snowCap && v[i].Y > 0.6f ? new Color(0.92f, 0.94f, 0.98f) : Color.Lerp(color, alt, mix * 0.6f);
        }
        mesh.vertices = v;
        mesh.colors = colors;
        // The sphere's normals no longer fit the displaced corners, so this must follow the new
        // vertices.
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Brightens or darkens a colour, capping each channel at 1 and keeping alpha: 0.9 times 1.15
    /// gives 1, not 1.035.
    /// </summary>
    private static Color Scale(Color c, float f) => new(Math.Min(c.r * f, 1f), Math.Min(c.g * f, 1f), Math.Min(c.b * f, 1f), c.a);
}
