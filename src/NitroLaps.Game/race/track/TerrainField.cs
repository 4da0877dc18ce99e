using System.Numerics;
using System.Runtime.CompilerServices;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Race.Track;

/// <summary>
/// The land around a track as a height grid. Near the road the ground sits just under the road's lowest edge (so
/// it never pokes through, and catches a car that jumps out); further away it blends into the environment's
/// relief. Where one road passes over another the lower one decides, which leaves the upper one on a bridge.
/// </summary>
internal sealed class TerrainField
{
    /// <summary>How far below the road's lowest edge the ground lies beside it.</summary>
    public const float UnderRoad = 0.35f;

    private const float Margin = 200f;
    private const float ReachBeyondVerge = 100f;
    private const int MaxVertices = 24000;

    private readonly float[] _height;
    private readonly float[] _roadDistance; // beyond the verge's outer edge; +inf far away

    private TerrainField(float minX, float minZ, float cell, int nx, int nz)
    {
        MinX = minX;
        MinZ = minZ;
        Cell = cell;
        Nx = nx;
        Nz = nz;
        _height = new float[nx * nz];
        _roadDistance = new float[nx * nz];
        Array.Fill(_roadDistance, float.PositiveInfinity);
    }

    public float MinX { get; }
    public float MinZ { get; }
    public float Cell { get; }
    public int Nx { get; }
    public int Nz { get; }
    public float MaxX => MinX + (Nx - 1) * Cell;
    public float MaxZ => MinZ + (Nz - 1) * Cell;

    /// <summary>Sea level on the coast; NaN elsewhere.</summary>
    public float SeaLevel { get; private set; } = float.NaN;

    public float LowestHeight { get; private set; }

    /// <summary>Ground that stays flat beside the road: wide enough that no grid cell touching the verge slopes.</summary>
    public float FlatBand => Cell * 1.5f + 1f;

    public static TerrainField Build(TrackLayout layout, EnvironmentLook look, int seed)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var p in layout.Centre)
        {
            lo = Vector2.Min(lo, new Vector2(p.X, p.Z));
            hi = Vector2.Max(hi, new Vector2(p.X, p.Z));
        }
        lo -= new Vector2(Margin);
        hi += new Vector2(Margin);
        var size = hi - lo;
        var cell = MathF.Max(6f, MathF.Sqrt(size.X * size.Y / MaxVertices));
        var nx = (int)MathF.Ceiling(size.X / cell) + 1;
        var nz = (int)MathF.Ceiling(size.Y / cell) + 1;
        var field = new TerrainField(lo.X, lo.Y, cell, nx, nz);
        field.Shape(layout, look, seed);
        return field;
    }

    public int Index(int ix, int iz) => iz * Nx + ix;

    public Vector3 Vertex(int ix, int iz) => new(MinX + ix * Cell, _height[Index(ix, iz)], MinZ + iz * Cell);

    public float HeightOf(int ix, int iz) => _height[Index(ix, iz)];

    public float RoadDistanceOf(int ix, int iz) => _roadDistance[Index(ix, iz)];

    /// <summary>Ground height at a place (bilinear over the grid, as the mesh draws it).</summary>
    public float HeightAt(float x, float z) => Sample(_height, x, z);

    /// <summary>Distance from the nearest verge edge; infinite far from the track.</summary>
    public float RoadDistanceAt(float x, float z)
    {
        Cellular(x, z, out var ix, out var iz, out _, out _);
        var d = float.PositiveInfinity;
        for (var j = 0; j <= 1; j++)
        {
            for (var i = 0; i <= 1; i++)
                d = Math.Min(d, _roadDistance[Index(ix + i, iz + j)]);
        }
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Shape(TrackLayout layout, EnvironmentLook look, int seed)
    {
        var count = _height.Length;
        var nearLow = new float[count];
        var bandLow = new float[count];
        Array.Fill(bandLow, float.PositiveInfinity);
        var flat = FlatBand;
        var lowest = float.MaxValue;

        // Nearest road and the lowest road covering each vertex, by stamping the neighbourhood of every second
        // sample (6 m apart: close enough for cells this size).
        for (var k = 0; k < layout.Count; k += 2)
        {
            var c = layout.Centre[k];
            var edge = layout.HalfWidth(k) + TrackLayout.VergeWidth;
            // The lowest of the neighbours too, so ground abreast of a skipped sample on a climb stays under it.
            var low = Math.Min(layout.LowestY(k), Math.Min(layout.LowestY(layout.Prev(k)), layout.LowestY(layout.Next(k)))) - UnderRoad;
            lowest = Math.Min(lowest, low);
            var reach = edge + ReachBeyondVerge;
            var x0 = Math.Max(0, (int)MathF.Floor((c.X - reach - MinX) / Cell));
            var x1 = Math.Min(Nx - 1, (int)MathF.Ceiling((c.X + reach - MinX) / Cell));
            var z0 = Math.Max(0, (int)MathF.Floor((c.Z - reach - MinZ) / Cell));
            var z1 = Math.Min(Nz - 1, (int)MathF.Ceiling((c.Z + reach - MinZ) / Cell));
            var reach2 = reach * reach;
            for (var iz = z0; iz <= z1; iz++)
            {
                var dz = MinZ + iz * Cell - c.Z;
                var dz2 = dz * dz;
                for (var ix = x0; ix <= x1; ix++)
                {
                    var dx = MinX + ix * Cell - c.X;
                    var d2 = dx * dx + dz2;
                    if (d2 > reach2)
                        continue;
                    var beyond = MathF.Sqrt(d2) - edge;
                    var i = iz * Nx + ix;
                    if (beyond < _roadDistance[i])
                    {
                        _roadDistance[i] = beyond;
                        nearLow[i] = low;
                    }
                    if (beyond < flat && low < bandLow[i])
                        bandLow[i] = low;
                }
            }
        }

        var reference = new ReferenceHeights(layout, this);
        var sea = look.Ground == GroundKind.Coast ? lowest - 2.6f : float.NaN;
        SeaLevel = sea;
        var trackMinZ = float.MaxValue;
        foreach (var p in layout.Centre)
            trackMinZ = Math.Min(trackMinZ, p.Z);

        var minHeight = float.MaxValue;
        for (var iz = 0; iz < Nz; iz++)
        {
            for (var ix = 0; ix < Nx; ix++)
            {
                var i = iz * Nx + ix;
                float h;
                if (bandLow[i] < float.PositiveInfinity)
                {
                    h = bandLow[i];
                }
                else
                {
                    var x = MinX + ix * Cell;
                    var z = MinZ + iz * Cell;
                    var beyond = _roadDistance[i];
                    var far = float.IsPositiveInfinity(beyond) ? ReachBeyondVerge + 60f : beyond;
                    var natural = reference.At(x, z) + Relief(look.Ground, x, z, far, trackMinZ, seed);
                    h = float.IsPositiveInfinity(beyond)
                        ? natural
                        : nearLow[i] + (natural - nearLow[i]) * Noise.SmoothStep(flat, flat + 30f, beyond);
                }
                _height[i] = h;
                minHeight = Math.Min(minHeight, h);
            }
        }
        LowestHeight = minHeight;
    }

    /// <summary>Height of the land relative to the nearby road, by environment; <paramref name="beyond"/> is the distance from the verge.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Relief(GroundKind kind, float x, float z, float beyond, float trackMinZ, int seed)
    {
        var n = Noise.Fbm(x / 160f, z / 160f, seed, 3);
        switch (kind)
        {
            case GroundKind.Canyon:
                {
                    // Sheer layered walls a short way off the road, with a sandy floor between.
                    var wall = Noise.SmoothStep(22f, 55f, beyond) * (26f + 18f * n);
                    var dunes = (Noise.Value(x / 40f, z / 40f, seed + 3) - 0.5f) * 2f;
                    return wall + dunes;
                }
            case GroundKind.Coast:
                {
                    // The sea lies to the south (−z): beyond the track's southern edge the land falls under water.
                    var seaward = Math.Max(0f, trackMinZ - 15f - z);
                    var drop = -Math.Min(seaward * 0.3f, 22f);
                    var hills = (n - 0.35f) * 26f * Noise.SmoothStep(10f, 90f, beyond) * Noise.SmoothStep(40f, 0f, seaward);
                    return drop + hills;
                }
            case GroundKind.Snow:
                {
                    var ridge = 1f - MathF.Abs(Noise.Value(x / 90f, z / 90f, seed + 5) * 2f - 1f);
                    return Noise.SmoothStep(12f, 110f, beyond) * (18f + 55f * n + 30f * ridge * ridge);
                }
            default:
                return (n - 0.4f) * 22f * Noise.SmoothStep(8f, 90f, beyond);
        }
    }

    /// <summary>The mesh, coloured per vertex, in the track's space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Mesh ToMesh(EnvironmentLook look, int seed)
    {
        var count = Nx * Nz;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        var colors = new Color[count];
        for (var iz = 0; iz < Nz; iz++)
        {
            for (var ix = 0; ix < Nx; ix++)
            {
                var i = Index(ix, iz);
                var p = Vertex(ix, iz);
                positions[i] = p;
                var hl = HeightOf(Math.Max(ix - 1, 0), iz);
                var hr = HeightOf(Math.Min(ix + 1, Nx - 1), iz);
                var hd = HeightOf(ix, Math.Max(iz - 1, 0));
                var hu = HeightOf(ix, Math.Min(iz + 1, Nz - 1));
                var n = Vector3.Normalize(new Vector3(hl - hr, 2f * Cell, hd - hu));
                normals[i] = n;
                uvs[i] = new Vector2(p.X / 8f, p.Z / 8f);
                colors[i] = Colour(look, p, n.Y, _roadDistance[i], seed);
            }
        }
        var triangles = new int[(Nx - 1) * (Nz - 1) * 6];
        var t = 0;
        for (var iz = 0; iz < Nz - 1; iz++)
        {
            for (var ix = 0; ix < Nx - 1; ix++)
            {
                // Seen from above with +z up the page: bottom-left, top-left, top-right, bottom-right.
                var bl = Index(ix, iz);
                var tl = Index(ix, iz + 1);
                var tr = tl + 1;
                var br = bl + 1;
                triangles[t++] = bl;
                triangles[t++] = tl;
                triangles[t++] = tr;
                triangles[t++] = bl;
                triangles[t++] = tr;
                triangles[t++] = br;
            }
        }
        var mesh = new Mesh("terrain") { isHeightField = true };
        mesh.SetData(positions, triangles, normals, uvs, colors);
        return mesh;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Color Colour(EnvironmentLook look, Vector3 p, float up, float beyond, int seed)
    {
        var patch = Noise.Value(p.X / 45f, p.Z / 45f, seed + 11);
        var grain = Noise.Random01((int)MathF.Floor(p.X), (int)MathF.Floor(p.Z), seed + 12);
        var ground = Color.Lerp(look.GroundColor, look.GroundAltColor, Math.Clamp(patch * 1.4f - 0.2f, 0f, 1f));
        var steep = Noise.SmoothStep(0.88f, 0.7f, up);
        Color c;
        switch (look.Ground)
        {
            case GroundKind.Canyon:
                {
                    // Horizontal strata in the walls.
                    var layer = 0.5f + 0.5f * MathF.Sin(p.Y * 0.9f + Noise.Value(p.X / 30f, p.Z / 30f, seed) * 2f);
                    var rock = Color.Lerp(look.RockColor, look.RockAltColor, layer);
                    c = Color.Lerp(ground, rock, Math.Max(steep, Noise.SmoothStep(4f, 12f, p.Y - LowestHeight - 2f)));
                    break;
                }
            case GroundKind.Coast:
                {
                    var sand = look.RockAltColor;
                    var shore = Noise.SmoothStep(SeaLevel + 3.5f, SeaLevel + 1f, p.Y);
                    var nearRoad = float.IsPositiveInfinity(beyond) ? 0f : Noise.SmoothStep(14f, 2f, beyond) * 0.5f;
                    c = Color.Lerp(Color.Lerp(ground, sand, Math.Max(shore, nearRoad)), look.RockColor, steep);
                    break;
                }
            case GroundKind.Snow:
                c = Color.Lerp(ground, Color.Lerp(look.RockColor, look.RockAltColor, patch), Noise.SmoothStep(0.8f, 0.6f, up));
                break;
            default:
                c = Color.Lerp(ground, look.RockColor, steep);
                break;
        }
        var shade = 0.94f + grain * 0.1f;
        return new Color(c.r * shade, c.g * shade, c.b * shade);
    }

    private float Sample(float[] values, float x, float z)
    {
        Cellular(x, z, out var ix, out var iz, out var fx, out var fz);
        var a = values[Index(ix, iz)];
        var b = values[Index(ix + 1, iz)];
        var c = values[Index(ix, iz + 1)];
        var d = values[Index(ix + 1, iz + 1)];
        // Split like the mesh's triangles (bottom-left to top-right diagonal) so the answer matches what is drawn.
        return fz >= fx
            ? a + (d - c) * fx + (c - a) * fz
            : a + (b - a) * fx + (d - b) * fz;
    }

    private void Cellular(float x, float z, out int ix, out int iz, out float fx, out float fz)
    {
        var u = Math.Clamp((x - MinX) / Cell, 0f, Nx - 1.0001f);
        var v = Math.Clamp((z - MinZ) / Cell, 0f, Nz - 1.0001f);
        ix = (int)u;
        iz = (int)v;
        fx = u - ix;
        fz = v - iz;
    }

    /// <summary>
    /// Road height spread over the land (inverse-distance weighting on a coarse grid), so the land far from the road
    /// follows the road's climbs instead of staying at one level.
    /// </summary>
    private sealed class ReferenceHeights
    {
        private const float Coarse = 40f;
        private readonly float[] _values;
        private readonly int _nx;
        private readonly int _nz;
        private readonly float _minX;
        private readonly float _minZ;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public ReferenceHeights(TrackLayout layout, TerrainField field)
        {
            _minX = field.MinX;
            _minZ = field.MinZ;
            _nx = (int)MathF.Ceiling((field.MaxX - field.MinX) / Coarse) + 1;
            _nz = (int)MathF.Ceiling((field.MaxZ - field.MinZ) / Coarse) + 1;
            _values = new float[_nx * _nz];
            var step = Math.Max(1, layout.Count / 300);
            var points = new List<Vector3>();
            for (var k = 0; k < layout.Count; k += step)
                points.Add(layout.Centre[k] with { Y = layout.LowestY(k) - UnderRoad });
            for (var iz = 0; iz < _nz; iz++)
            {
                for (var ix = 0; ix < _nx; ix++)
                {
                    var x = _minX + ix * Coarse;
                    var z = _minZ + iz * Coarse;
                    double sum = 0, weight = 0;
                    foreach (var p in points)
                    {
                        var d2 = (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z) + 400f;
                        var w = 1.0 / (d2 * d2);
                        sum += p.Y * w;
                        weight += w;
                    }
                    _values[iz * _nx + ix] = (float)(sum / weight);
                }
            }
        }

        public float At(float x, float z)
        {
            var u = Math.Clamp((x - _minX) / Coarse, 0f, _nx - 1.0001f);
            var v = Math.Clamp((z - _minZ) / Coarse, 0f, _nz - 1.0001f);
            var ix = (int)u;
            var iz = (int)v;
            var fx = u - ix;
            var fz = v - iz;
            var a = _values[iz * _nx + ix];
            var b = _values[iz * _nx + ix + 1];
            var c = _values[(iz + 1) * _nx + ix];
            var d = _values[(iz + 1) * _nx + ix + 1];
            return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
        }
    }
}
