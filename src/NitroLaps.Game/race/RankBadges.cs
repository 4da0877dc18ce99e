/*
 * Builds the materials and quad for rank badges in code, without image files. Materials calls
 * Plate once per rank, which fills an RGBA byte buffer with a disc and stamps the digits over it.
 * Badge starts with the hidden material passed in, so a rank shows only once the caller swaps in
 * an entry from Materials.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Race;

/// <summary>
/// The looks of the rank badge over a car: a round plate per rank with its number ("1", "2", …) drawn into a
/// generated texture, and a fully transparent look for when the badge rests.
/// </summary>
public static class RankBadges
{
    /// <summary>
    /// Size is the texture's side in pixels; Scale is the side of one digit cell, so a 3×5 digit
    /// covers 12×20 pixels.
    /// </summary>
    private const int Size = 32, Scale = 4;

    // 3×5 pixel digits, one row per string, '#' set.
    private static readonly string[][] Digits =
    {
        new[] { "###", "#.#", "#.#", "#.#", "###" },
        new[] { ".#.", "##.", ".#.", ".#.", "###" },
        new[] { "###", "..#", "###", "#..", "###" },
        new[] { "###", "..#", ".##", "..#", "###" },
        new[] { "#.#", "#.#", "###", "..#", "..#" },
        new[] { "###", "#..", "###", "..#", "###" },
        new[] { "###", "#..", "###", "#.#", "###" },
        new[] { "###", "..#", ".#.", ".#.", ".#." },
        new[] { "###", "#.#", "###", "#.#", "###" },
        new[] { "###", "#.#", "###", "..#", "###" },
    };

    /// <summary>
    /// Indexed by rank from 0; the last colour also serves every later rank, so the array must not
    /// be empty.
    /// </summary>
    private static readonly (byte R, byte G, byte B)[] Plates =
    {
        (240, 190, 40), (180, 188, 200), (200, 120, 60), (70, 90, 130),
    };

    /// <summary>One look per rank, rank 0 reading "1".</summary>
    public static List<Material> Materials(int ranks)
    {
        var list = new List<Material>(ranks);
        for (var rank = 0; rank < ranks; rank++)
        {
            var plate = Plates[Math.Min(rank, Plates.Length - 1)];
            list.Add(new Material("rank " + (rank + 1)) { mainTexture = Plate(rank + 1, plate), Unlit = true });
        }
        return list;
    }

    public static Material Transparent() => new("rank hidden") { color = new Color(1f, 1f, 1f, 0f), Unlit = true };

    /// <summary>A badge quad <paramref name="height"/> above the car, facing back towards the chase camera.</summary>
    public static GameObject Badge(GameObject car, float height, Material hidden)
    {
        var badge = new GameObject("rank badge");
        // The quad takes the car's local space, so it moves and turns with the car and the height
        // is measured from the car's origin.
        badge.transform.SetParent(car.transform, worldPositionStays: false);
        badge.transform.localPosition = new Vector3(0f, height, 0f);
        var mesh = new MeshBuilder().AddQuad(
            new Vector3(-0.6f, -0.6f, 0f), new Vector3(-0.6f, 0.6f, 0f),
            new Vector3(0.6f, 0.6f, 0f), new Vector3(0.6f, -0.6f, 0f)).ToMesh("rank badge");
        badge.AddComponent(new MeshFilter { mesh = mesh });
        badge.AddComponent(new MeshRenderer { material = hidden });
        return badge;
    }

    private static Texture Plate(int number, (byte R, byte G, byte B) plate)
    {
        var px = new byte[Size * Size * 4];
        // The centre lies between pixels, at 15.5 for size 32. The same value is the radius, so
        // the disc touches the edges and the corners stay transparent.
        var c = (Size - 1) / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var i = (y * Size + x) * 4;
                var inside = (x - c) * (x - c) + (y - c) * (y - c) <= c * c;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = inside ? (plate.R, plate.G, plate.B, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0);
            }
        }
        var text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Each digit advances four cells, three drawn and one gap, and the final gap is taken off.
        // "1" gives 16 - 4 = 12 pixels and starts at x = 10; "10" gives 28 and starts at x = 2.
        var width = text.Length * 4 * Scale - Scale;
        var left = (Size - width) / 2;
        var top = (Size - 5 * Scale) / 2;
        for (var k = 0; k < text.Length; k++)
        {
            // Works only for characters '0' to '9', which the positive rank numbers and invariant
            // culture provide.
            var glyph = Digits[text[k] - '0'];
            for (var row = 0; row < 5; row++)
            {
                for (var col = 0; col < 3; col++)
                {
                    if (glyph[row][col] != '#')
                        continue;
                    for (var sy = 0; sy < Scale; sy++)
                    {
                        for (var sx = 0; sx < Scale; sx++)
                        {
                            var x = left + (k * 4 + col) * Scale + sx;
                            var y = top + row * Scale + sy;
                            // Three digits need 44 pixels, making left -6, so the overhang is
                            // clipped here instead of writing into a neighbouring row or outside
                            // the buffer.
                            if (x < 0 || x >= Size || y < 0 || y >= Size)
                                continue;
                            var i = (y * Size + x) * 4;
                            (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)255, (byte)255, (byte)255, (byte)255);
                        }
                    }
                }
            }
        }
        return new Texture(Size, Size, px, "rank " + text);
    }
}
