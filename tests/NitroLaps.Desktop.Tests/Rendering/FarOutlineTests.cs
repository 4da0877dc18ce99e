using System.Numerics;
using NitroLaps.Desktop.Graphics;

namespace NitroLaps.Desktop.Tests.Rendering;

public class FarOutlineTests
{
    /// <summary>A square of land, <paramref name="side"/> corners a side 6 m apart, bumpy, its edge corners pinned.</summary>
    private sealed class Land
    {
        public readonly Vector3[] Corners;
        public readonly ushort[] Triangles;
        public readonly int Side;

        public Land(int side, int seed)
        {
            Side = side;
            var random = new Random(seed);
            Corners = new Vector3[side * side];
            for (var z = 0; z < side; z++)
            {
                for (var x = 0; x < side; x++)
                    Corners[z * side + x] = new Vector3(x * 6f, MathF.Sin(x * 0.7f) * 4f + MathF.Cos(z * 0.5f) * 3f + (float)random.NextDouble(), z * 6f);
            }
            var tris = new List<ushort>();
            for (var z = 0; z < side - 1; z++)
            {
                for (var x = 0; x < side - 1; x++)
                {
                    var bl = (ushort)(z * side + x);
                    var tl = (ushort)(bl + side);
                    tris.AddRange([bl, tl, (ushort)(tl + 1), bl, (ushort)(tl + 1), (ushort)(bl + 1)]);
                }
            }
            Triangles = tris.ToArray();
        }

        public bool OnEdge(int i) => i % Side == 0 || i % Side == Side - 1 || i / Side == 0 || i / Side == Side - 1;

        public List<ushort> Outline()
        {
            var output = new List<ushort>();
            var added = FarOutline.Build(Triangles, i => Corners[i], OnEdge, output);
            Assert.Equal(added, output.Count);
            return output;
        }

        /// <summary>The area the triangles cover seen from above, counting a triangle turned over as negative.</summary>
        public float AreaFromAbove(IReadOnlyList<ushort> tris)
        {
            var sum = 0f;
            for (var t = 0; t < tris.Count; t += 3)
            {
                var a = Corners[tris[t]];
                var b = Corners[tris[t + 1]];
                var c = Corners[tris[t + 2]];
                sum += ((b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z)) * 0.5f;
            }
            return sum;
        }
    }

    [Theory]
    [InlineData(8, 1, 0.65f)]
    [InlineData(13, 2, 0.5f)]
    [InlineData(20, 3, 0.4f)]
    public void The_outline_has_fewer_triangles_over_the_same_ground_from_the_same_corners(int side, int seed, float share)
    {
        var land = new Land(side, seed);
        var outline = land.Outline();

        Assert.NotEmpty(outline);
        // The pinned border keeps its detail, so the bigger the piece, the more is spared.
        Assert.True(outline.Count <= land.Triangles.Length * share, $"{outline.Count / 3} of {land.Triangles.Length / 3} triangles left");
        Assert.Equal(0, outline.Count % 3);
        // Nothing opens or doubles: seen from above the land covers what it covered.
        Assert.Equal(land.AreaFromAbove(land.Triangles), land.AreaFromAbove(outline), 1f);
        Assert.All(outline, i => Assert.Contains(i, land.Triangles));
    }

    [Fact]
    public void Pinned_corners_keep_their_edges_and_the_highest_corners_stay()
    {
        var land = new Land(16, 4);
        var outline = land.Outline();

        // Every edge along the pinned border is still drawn, so a neighbour drawn in full meets it without a gap.
        var edges = new HashSet<(int, int)>();
        for (var t = 0; t < outline.Count; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                int a = outline[t + k], b = outline[t + (k + 1) % 3];
                edges.Add((Math.Min(a, b), Math.Max(a, b)));
            }
        }
        for (var x = 0; x < land.Side - 1; x++)
        {
            Assert.Contains((x, x + 1), edges);
            var top = (land.Side - 1) * land.Side + x;
            Assert.Contains((top, top + 1), edges);
        }
        // Corners move onto the highest of their cell, so the crest is where it was.
        var highest = land.Corners.Select((p, i) => (p.Y, i)).Where(c => !land.OnEdge(c.i)).Max().i;
        Assert.Contains((ushort)highest, outline);
    }

    [Fact]
    public void A_piece_too_small_to_spare_a_triangle_gets_no_outline()
    {
        var land = new Land(2, 5);
        var output = new List<ushort> { 7 };

        Assert.Equal(0, FarOutline.Build(land.Triangles, i => land.Corners[i], _ => false, output));
        Assert.Equal([7], output);
    }
}
