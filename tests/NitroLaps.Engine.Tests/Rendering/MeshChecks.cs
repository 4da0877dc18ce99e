using System.Numerics;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Engine.Tests.Rendering;

/// <summary>Geometric facts about meshes the tests assert on.</summary>
internal static class MeshChecks
{
    /// <summary>Volume enclosed by the triangles, positive when their fronts (clockwise, cross(b-a, c-a)) face outwards.</summary>
    public static float SignedVolume(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        double sum = 0;
        for (var i = 0; i < t.Length; i += 3)
            sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        return (float)(sum / 6.0);
    }

    /// <summary>
    /// Closed and consistently wound: with vertices welded by position, every edge a→b of a triangle is
    /// matched by an edge b→a of another, as often.
    /// </summary>
    public static void AssertClosed(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        var edges = new Dictionary<(Key, Key), int>();
        for (var i = 0; i < t.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var a = Weld(v[t[i + k]]);
                var b = Weld(v[t[i + (k + 1) % 3]]);
                Assert.False(a == b, $"Triangle {i / 3} has a degenerate edge.");
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        }
        foreach (var ((a, b), n) in edges)
            Assert.True(edges.GetValueOrDefault((b, a)) == n, $"Edge {a}->{b} is used {n} times but its reverse {edges.GetValueOrDefault((b, a))} times.");
    }

    /// <summary>Every triangle's front faces away from <paramref name="center"/> and agrees with its vertex normals.</summary>
    public static void AssertFacesOutward(Mesh mesh, Vector3 center)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = FaceNormal(mesh, i);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid - center) > 0f, $"Triangle {i / 3} faces inwards.");
            for (var k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, n[t[i + k]]) > 0f, $"Triangle {i / 3} disagrees with the normal of its corner {k}.");
        }
    }

    public static Vector3 FaceNormal(Mesh mesh, int firstIndex)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        return Vector3.Normalize(Vector3.Cross(v[t[firstIndex + 1]] - v[t[firstIndex]], v[t[firstIndex + 2]] - v[t[firstIndex]]));
    }

    public static IEnumerable<Vector3> FaceNormals(Mesh mesh)
    {
        for (var i = 0; i < mesh.triangles.Length; i += 3)
            yield return FaceNormal(mesh, i);
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");

    public readonly record struct Key(long X, long Y, long Z);

    private static Key Weld(Vector3 p) => new((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
}
