using System.Numerics;

namespace NitroLaps.Desktop.Graphics;

/// <summary>
/// Coarser triangles for a piece of land drawn where fog leaves only its colour: there only its outline against the
/// sky shows, and a software rasteriser pays for every triangle it is handed. The piece's corners are gathered into
/// cells over the ground, twice the spacing of its own corners, and each cell's corners are moved onto its highest
/// one, so ridges keep their crests; triangles left without area are dropped. Corners the piece shares with its
/// neighbours stay where they are, so it still meets them edge to edge whichever way they are drawn.
/// </summary>
internal static class FarOutline
{
    /// <summary>Cells this many times the mean spacing of the corners: about a quarter of the triangles are left.</summary>
    public const float CellsPerSpacing = 2f;

    /// <summary>
    /// Appends to <paramref name="output"/> the coarser triangles of <paramref name="triangles"/> (indices into
    /// <paramref name="positions"/>, three a triangle); <paramref name="pinned"/> says which corners may not move.
    /// Returns how many indices it appended: none when merging would not spare a triangle.
    /// </summary>
    public static int Build(ReadOnlySpan<ushort> triangles, Func<int, Vector3> positions, Func<int, bool> pinned, List<ushort> output)
    {
        var count = triangles.Length / 3;
        if (count < 8)
            return 0;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        var corners = new Dictionary<ushort, int>();
        foreach (var i in triangles)
        {
            if (corners.ContainsKey(i))
                continue;
            corners.Add(i, corners.Count);
            var p = positions(i);
            lo = Vector2.Min(lo, new Vector2(p.X, p.Z));
            hi = Vector2.Max(hi, new Vector2(p.X, p.Z));
        }
        var size = hi - lo;
        // A grid of n corners spans about n cells of its spacing squared.
        var spacing = MathF.Sqrt(MathF.Max(size.X * size.Y, 1e-6f) / corners.Count);
        var cell = spacing * CellsPerSpacing;
        if (!(cell > 0f) || !float.IsFinite(cell))
            return 0;

        // The highest free corner of every cell is where its free corners go.
        var top = new Dictionary<(int, int), ushort>();
        foreach (var i in corners.Keys)
        {
            if (pinned(i))
                continue;
            var key = CellOf(positions(i), lo, cell);
            if (!top.TryGetValue(key, out var best) || positions(i).Y > positions(best).Y)
                top[key] = i;
        }

        var start = output.Count;
        for (var t = 0; t < count; t++)
        {
            var a = Moved(triangles[3 * t], positions, pinned, top, lo, cell);
            var b = Moved(triangles[3 * t + 1], positions, pinned, top, lo, cell);
            var c = Moved(triangles[3 * t + 2], positions, pinned, top, lo, cell);
            if (a == b || b == c || a == c)
                continue;
            output.Add(a);
            output.Add(b);
            output.Add(c);
        }
        var added = output.Count - start;
        if (added >= triangles.Length)
        {
            output.RemoveRange(start, added);
            return 0;
        }
        return added;
    }

    private static (int, int) CellOf(Vector3 p, Vector2 lo, float cell) =>
        ((int)MathF.Floor((p.X - lo.X) / cell), (int)MathF.Floor((p.Z - lo.Y) / cell));

    private static ushort Moved(ushort i, Func<int, Vector3> positions, Func<int, bool> pinned, Dictionary<(int, int), ushort> top, Vector2 lo, float cell) =>
        pinned(i) ? i : top[CellOf(positions(i), lo, cell)];
}
