using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;

namespace NitroLaps.Engine.Tests.Physics;

/// <summary>
/// A car-sized box on one-sided track triangles, at every mix of bank and heading: pairs the contact filter skips
/// as out of reach must never be ones that touch, or the box would sink into the road.
/// </summary>
[Collection(PhysicsCollection.Name)]
public class TrackContactTests : PhysicsTest
{
    private static readonly Vector3 BoxSize = new(2f, 1f, 4f);

    public static TheoryData<float, float> Poses => new()
    {
        { 0f, 0f },
        { 0f, 45f },
        { 15f, 30f },
        { 25f, 80f },
        { 25f, 45f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_box_dropped_on_banked_track_triangles_comes_to_lie_on_them(float bankDegrees, float headingDegrees)
    {
        var bank = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bankDegrees * MathF.PI / 180f);
        var normal = Vector3.Transform(Vector3.UnitY, bank);
        Rigidbody box = null!;
        Build(_ =>
        {
            var road = new GameObject("road") { layer = Layers.Default };
            road.transform.rotation = bank;
            // Many small triangles, as a track has, so the box overlaps several at once.
            var (corners, triangles) = Grid(20f, 10);
            var mesh = road.AddComponent<MeshCollider>();
            mesh.doubleSided = false;
            mesh.SetMesh(corners, triangles);

            var go = Box("car", normal * 1.2f, BoxSize, body: true);
            go.transform.rotation = bank * Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathF.PI / 180f);
            box = Body<Rigidbody>(go);
            box.mass = 1200f;
        });

        StepPhysics(150);

        var lowest = LowestCornerAbove(box.transform, normal);
        Assert.InRange(lowest, -0.05f, 0.2f);
        AssertNoComponentErrors();
    }

    /// <summary>A flat square of side 2·<paramref name="half"/> in y = 0 cut into cells, fronts facing up.</summary>
    private static (Vector3[] Corners, int[] Triangles) Grid(float half, int cells)
    {
        var corners = new List<Vector3>();
        var step = 2f * half / cells;
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
                corners.Add(new Vector3(-half + x * step, 0f, -half + z * step));
        }
        var triangles = new List<int>();
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var a = z * (cells + 1) + x;
                var b = a + 1;
                var c = a + cells + 1;
                var d = c + 1;
                // (v1 − v0) × (v2 − v0) points up.
                triangles.AddRange([a, c, b, b, c, d]);
            }
        }
        return (corners.ToArray(), triangles.ToArray());
    }

    /// <summary>How far the box's lowest corner lies above the plane through the origin with this normal.</summary>
    private static float LowestCornerAbove(Transform t, Vector3 normal)
    {
        var lowest = float.MaxValue;
        var h = BoxSize * 0.5f;
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            lowest = Math.Min(lowest, Vector3.Dot(t.TransformPoint(local), normal));
        }
        return lowest;
    }
}
