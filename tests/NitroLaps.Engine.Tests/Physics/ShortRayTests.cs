using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;

namespace NitroLaps.Engine.Tests.Physics;

/// <summary>
/// Short rays (wheels, probes) take a quicker path than unbounded ones; both must see the same world: the same
/// nearest collider, distance and normal for every mix of track meshes, bodies, triggers and ignored bodies.
/// </summary>
[Collection(PhysicsCollection.Name)]
public class ShortRayTests : PhysicsTest
{
    private Rigidbody _car = null!;
    private GameObject _lowRoad = null!;

    private void BuildCourse() => Build(_ =>
    {
        // A single-sided road facing up at y = 1 and a double-sided deck at y = 3 over half of it.
        _lowRoad = Quad("low road", new Vector3(0f, 1f, 0f), 8f, doubleSided: false);
        Quad("deck", new Vector3(4f, 3f, 0f), 3f, doubleSided: true);
        var car = Box("car", new Vector3(-4f, 2f, 0f), new Vector3(2f, 1f, 4f));
        _car = car.AddComponent(new Rigidbody { isKinematic = true });
        Box("gate", new Vector3(0f, 2f, 5f), new Vector3(10f, 2f, 1f), trigger: true);
    });

    private static GameObject Quad(string name, Vector3 position, float half, bool doubleSided)
    {
        var go = new GameObject(name) { layer = Layers.Default };
        go.transform.position = position;
        // Off-centre diagonals, so no ray below runs along a shared edge; (v1 − v0) × (v2 − v0) points up.
        var corners = new[] { new Vector3(-half, 0f, -half * 1.1f), new Vector3(half * 0.9f, 0f, -half), new Vector3(half, 0f, half), new Vector3(-half, 0f, half) };
        var collider = go.AddComponent<MeshCollider>();
        collider.doubleSided = doubleSided;
        collider.SetMesh(corners, [0, 2, 1, 0, 3, 2]);
        return go;
    }

    public static TheoryData<Vector3, Vector3, float, bool, bool> Rays => new()
    {
        // origin, direction, length, ignore the car, include triggers
        { new Vector3(0.3f, 2f, 0.2f), -Vector3.UnitY, 1.5f, false, false },    // onto the road's front
        { new Vector3(0.3f, 2f, 0.2f), -Vector3.UnitY, 1.001f, false, false },  // ending just past the road
        { new Vector3(0.3f, 2f, 0.2f), -Vector3.UnitY, 0.999f, false, false },  // ending just short of it
        { new Vector3(0.3f, 0f, 0.2f), Vector3.UnitY, 1.5f, false, false },     // from under the single-sided road
        { new Vector3(4.2f, 4f, 0.1f), -Vector3.UnitY, 5f, false, false },      // deck first, road below
        { new Vector3(4.2f, 2f, 0.1f), Vector3.UnitY, 2f, false, false },       // the deck's underside
        { new Vector3(-4.1f, 3f, 0.3f), -Vector3.UnitY, 3f, false, false },     // the car's roof
        { new Vector3(-4.1f, 3f, 0.3f), -Vector3.UnitY, 3f, true, false },      // through the ignored car
        { new Vector3(-4.1f, 2.2f, 0.3f), -Vector3.UnitY, 2f, false, false },   // starting inside the car
        { new Vector3(0.2f, 2f, 3f), Vector3.UnitZ, 4f, false, false },         // past the gate
        { new Vector3(0.2f, 2f, 3f), Vector3.UnitZ, 4f, false, true },          // into the gate
        { new Vector3(-6f, 2.5f, -2f), Vector3.Normalize(new Vector3(1f, -0.2f, 0.3f)), 20f, false, false }, // slanting
        { new Vector3(30f, 2f, 0f), -Vector3.UnitY, 3f, false, false },         // beside everything
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_short_ray_finds_what_an_unbounded_one_finds_within_its_length(Vector3 origin, Vector3 direction, float length,
        bool ignoreCar, bool triggers)
    {
        BuildCourse();
        var ignore = ignoreCar ? _car : null;
        var far = Physics3D.Raycast(origin, direction, out var reference, ignore: ignore, queryTriggers: triggers)
                  && reference.distance < length;
        var near = Physics3D.Raycast(origin, direction, out var hit, length, ignore: ignore, queryTriggers: triggers);
        var any = Physics3D.Raycast(origin, direction, length, ignore: ignore, queryTriggers: triggers);

        Assert.Equal(far, near);
        Assert.Equal(near, any);
        if (!near)
            return;
        Assert.Same(reference.collider, hit.collider);
        Assert.Equal(reference.distance, hit.distance, 1e-3f);
        Assert.True(Vector3.Dot(reference.normal, hit.normal) > 0.999f, $"normal {hit.normal} against {reference.normal}");
    }

    /// <summary>Places under and over the road, the deck, the car (and inside it), the gate, and beside everything.</summary>
    private static readonly Vector3[] Origins =
    [
        new(0.3f, 2f, 0.2f), new(0.3f, 0f, 0.2f), new(4.2f, 4f, 0.1f), new(4.2f, 2f, 0.1f), new(-4.1f, 3f, 0.3f),
        new(-4.1f, 2.2f, 0.3f), new(0.2f, 2f, 3f), new(30f, 2f, 0f),
    ];

    public static TheoryData<Vector3, float, bool, bool> RayGroups => new()
    {
        // direction, length, ignore the car, include triggers
        { -Vector3.UnitY, 1.5f, false, false },
        { -Vector3.UnitY, 5f, true, false },
        { Vector3.UnitY, 2f, false, false },
        { Vector3.UnitZ, 4f, false, true },
        { -2f * Vector3.UnitY, 100f, false, false }, // past the grid's reach, through the tree; not a unit direction
        { Vector3.Normalize(new Vector3(1f, -0.2f, 0.3f)), 20f, false, false },
    };

    [Theory]
    [MemberData(nameof(RayGroups))]
    public void Rays_cast_together_hit_exactly_what_each_hits_alone(Vector3 direction, float length, bool ignoreCar, bool triggers)
    {
        BuildCourse();
        var ignore = ignoreCar ? _car : null;
        // Stale entries must not survive a ray that misses.
        Assert.True(Physics3D.Raycast(new Vector3(4.2f, 9f, 0.1f), -Vector3.UnitY, out var stale));
        var hits = Enumerable.Repeat(stale, Origins.Length).ToArray();
        var found = Enumerable.Repeat(true, Origins.Length).ToArray();

        Physics3D.RaycastEach(Origins, direction, hits, found, length, ignore: ignore, queryTriggers: triggers);

        for (var i = 0; i < Origins.Length; i++)
        {
            var alone = Physics3D.Raycast(Origins[i], direction, out var hit, length, ignore: ignore, queryTriggers: triggers);
            Assert.Equal(alone, found[i]);
            Assert.Equal(hit, hits[i]);
        }
        Assert.Contains(true, found);
        Assert.Contains(false, found);
    }

    private static void Triangle(string name, int layer, Vector3 a, Vector3 b, Vector3 c)
    {
        var go = new GameObject(name) { layer = layer };
        go.AddComponent<MeshCollider>().SetMesh([a, b, c], [0, 1, 2]);
    }

    [Fact]
    public void Of_two_triangles_as_near_a_short_ray_takes_the_one_a_walk_of_their_whole_boxes_meets_first()
    {
        // Track cells are 4 m from (0, 0), set by a sliver far below. Both triangles lie at y = 1 and share a corner and
        // an edge; "late"'s third edge is twice "early"'s, so a ray meets both at exactly the same distance. "early" is
        // listed first, but only "late"'s box reaches the first cell the ray crosses, although "late" does not.
        var a = new Vector3(4.5f, 1f, 0f);
        var b = new Vector3(6.5f, 1f, 0f);
        var side = new Vector3(-0.3125f, 0f, 3f);
        Build(_ =>
        {
            Triangle("sliver", Layers.Water, new Vector3(0f, -50f, 0f), new Vector3(0.5f, -50f, 0f), new Vector3(0f, -50f, 0.5f));
            Triangle("early", Layers.Default, a, b, a + side);
            Triangle("late", Layers.Ground, a, b, a + 2f * side);
        });
        var origin = new Vector3(3.5f, -0.5f, 1f);
        var up = new Vector3(1f, 1f, 0f);
        const int both = (1 << Layers.Default) | (1 << Layers.Ground);

        Assert.True(Physics3D.Raycast(origin, up, out var early, 4f, 1 << Layers.Default));
        Assert.True(Physics3D.Raycast(origin, up, out var late, 4f, 1 << Layers.Ground));
        Assert.Equal(early.distance, late.distance);
        Assert.True(Physics3D.Raycast(origin, up, out var hit, 4f, both));
        Assert.Equal("late", hit.collider.name);
        var hits = new RaycastHit[1];
        var found = new bool[1];
        Physics3D.RaycastEach([origin], up, hits, found, 4f, both);
        Assert.Equal(hit, hits[0]);
    }

    public enum Change
    {
        BodyAdded,
        StaticBoxAdded,
        StaticTriggerAdded,
        CarColliderRemoved,
        CarRemoved,
        CarLayerChanged,
        CarMoved,
    }

    /// <summary>What each change leaves for a ray straight down through the car's place, with and without triggers.</summary>
    public static TheoryData<Change, string, string> Changes => new()
    {
        // change, nearest without triggers, nearest with triggers
        { Change.BodyAdded, "other car", "other car" },
        { Change.StaticBoxAdded, "crate", "crate" },
        { Change.StaticTriggerAdded, "car", "pickup" },
        { Change.CarColliderRemoved, "low road", "low road" },
        { Change.CarRemoved, "low road", "low road" },
        { Change.CarLayerChanged, "low road", "low road" },
        { Change.CarMoved, "low road", "low road" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Short_rays_see_bodies_and_statics_changed_after_the_first_ray(Change change, string solid, string withTriggers)
    {
        BuildCourse();
        var down = new Vector3(-4.1f, 6f, 0.3f);
        // The first short rays gather what they check one by one; the change must reach them.
        Assert.True(Physics3D.Raycast(down, -Vector3.UnitY, out var first, 8f));
        Assert.Equal("car", first.collider.name);
        var mask = Physics3D.DefaultRaycastLayers;
        switch (change)
        {
            case Change.BodyAdded:
                var other = Box("other car", new Vector3(-4f, 4f, 0f), new Vector3(2f, 1f, 4f), layer: Layers.Car);
                other.AddComponent(new Rigidbody { isKinematic = true });
                break;
            case Change.StaticBoxAdded:
                Box("crate", new Vector3(-4f, 4f, 0f), new Vector3(1f, 1f, 1f));
                break;
            case Change.StaticTriggerAdded:
                Box("pickup", new Vector3(-4f, 4f, 0f), new Vector3(1f, 1f, 1f), trigger: true);
                break;
            case Change.CarColliderRemoved:
                _car.GetComponent<BoxCollider>()!.enabled = false;
                break;
            case Change.CarRemoved:
                GameObject.Destroy(_car.gameObject);
                Step();
                break;
            case Change.CarLayerChanged:
                // No step in between: the layer is read when the ray is cast.
                _car.gameObject.layer = Layers.Car;
                mask &= ~(1 << Layers.Car);
                break;
            case Change.CarMoved:
                _car.transform.position = new Vector3(-4f, 2f, 6f);
                StepPhysics(1);
                break;
        }

        foreach (var (triggers, expected) in new[] { (false, solid), (true, withTriggers) })
        {
            Assert.True(Physics3D.Raycast(down, -Vector3.UnitY, out var hit, 8f, mask, queryTriggers: triggers));
            Assert.Equal(expected, hit.collider.name);
            Assert.True(Physics3D.Raycast(down, -Vector3.UnitY, out var reference, layerMask: mask, queryTriggers: triggers));
            Assert.Same(reference.collider, hit.collider);
            Assert.Equal(reference.distance, hit.distance, 1e-3f);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_short_ray_sees_a_collider_that_moved_onto_a_layer_it_looks_for(bool onBody)
    {
        BuildCourse();
        var down = new Vector3(-4.1f, 6f, 0.3f);
        var mask = 1 << Layers.Default;
        _car.gameObject.layer = Layers.Car;
        var moved = onBody ? _car.gameObject : Box("crate", new Vector3(-4f, 4f, 0f), new Vector3(1f, 1f, 1f), layer: Layers.Car);
        // The first ray finds no collider of its group on the layers it looks for, and passes the group by.
        Assert.True(Physics3D.Raycast(down, -Vector3.UnitY, out var first, 8f, mask));
        Assert.Equal("low road", first.collider.name);

        // No step in between.
        moved.layer = Layers.Default;

        Assert.True(Physics3D.Raycast(down, -Vector3.UnitY, out var hit, 8f, mask));
        Assert.Equal(moved.name, hit.collider.name);
    }

    [Fact]
    public void A_short_ray_sees_a_track_piece_where_it_was_moved()
    {
        BuildCourse();
        var probe = new Vector3(0.3f, 2f, 0.2f);
        Assert.True(Physics3D.Raycast(probe, -Vector3.UnitY, out var hit, 1.5f));
        Assert.Equal(1f, hit.distance, 1e-3f);

        _lowRoad.transform.position = new Vector3(0f, 1.5f, 0f);
        StepPhysics(1);

        Assert.True(Physics3D.Raycast(probe, -Vector3.UnitY, out hit, 1.5f));
        Assert.Equal(0.5f, hit.distance, 1e-3f);
        _lowRoad.SetActive(false);
        Assert.False(Physics3D.Raycast(probe, -Vector3.UnitY, out _, 1.5f));
    }
}
