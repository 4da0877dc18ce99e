/*
 * Checks raycasts, sphere casts and overlap queries against scenes small enough to work out each
 * distance by hand. Most tests place shapes with Make or the Box, Ball and Ground builders inside
 * Build, then cast from Above straight down and compare distance, normal and collider name.
 * Queries run straight after Build, with no step needed first. Where several colliders lie on one
 * ray, the expected name shows which were skipped because of layer, trigger flag, ignored body or
 * starting point.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;

namespace NitroLaps.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class RaycastTests : PhysicsTest
{
    /// <summary>
    /// Slightly off the axis, so that rays meet faces away from their centres.
    /// </summary>
    private static readonly Vector3 Above = new(0.2f, 10f, 0.1f);
    private static readonly Vector3 Down = -Vector3.UnitY;

    public enum Target
    {
        Box,
        Sphere,
        ScaledBox,
        BoxOnBodyChild,
        MeshFacingUp,
        MeshFacingDown,
    }

    /// <summary>
    /// Returns the object that holds the collider, which for the body case is the child and not the
    /// car. The top surface is at y = 1 for each target except BoxOnBodyChild, where it is at 1.5.
    /// </summary>
    private static GameObject Make(Target target)
    {
        switch (target)
        {
            case Target.Box:
                return Box("target", Vector3.Zero, new Vector3(2f));
            case Target.Sphere:
                return Ball("target", Vector3.Zero, 1f);
            case Target.ScaledBox:
                var scaled = Box("target", Vector3.Zero, new Vector3(1f, 0.5f, 1f));
                // The scale stretches the 0.5 height to 2, so the top is at 1, level with the
                // plain box.
                scaled.transform.localScale = new Vector3(2f, 4f, 2f);
                return scaled;
            case Target.BoxOnBodyChild:
                // 4 tall once turned on its side under a body placed 1 below.
                var car = new GameObject("car");
                car.transform.position = new Vector3(0f, -1f, 0f);
                car.AddComponent(new Rigidbody { isKinematic = true });
                var child = new GameObject("target");
                // The local values set next are relative to the car: -1 for the body plus 1 for
                // the child puts the child at world height 0.
                child.transform.SetParent(car.transform, worldPositionStays: false);
                child.transform.localPosition = new Vector3(0f, 1f, 0f);
                child.transform.localRotation = EulerMath.FromEuler(0f, 0f, 90f);
                // The quarter turn about Z points local x upwards, so the length of 2 stands
                // upright and the centre offset becomes height. The box spans -0.5 to 1.5, and a
                // ray from y = 10 travels 8.5.
                child.AddComponent(new BoxCollider { size = new Vector3(2f, 0.5f, 0.5f), center = new Vector3(0.5f, 0f, 0f) });
                return child;
            default:
                var mesh = new GameObject("target");
                mesh.transform.position = new Vector3(0f, 1f, 0f);
                // Off-centre so the shared diagonal does not run under the rays.
                var quad = new[] { new Vector3(-4f, 0f, -5f), new Vector3(6f, 0f, -5f), new Vector3(6f, 0f, 5f), new Vector3(-4f, 0f, 5f) };
                // (v1 − v0) × (v2 − v0) points up for this winding.
                var up = new[] { 0, 2, 1, 0, 3, 2 };
                // The same triangles with two corners swapped, which turns the normal over.
                var down = new[] { 0, 1, 2, 0, 2, 3 };
                mesh.AddComponent<MeshCollider>().SetMesh(quad, target == Target.MeshFacingUp ? up : down);
                return mesh;
        }
    }

    [Theory]
    [InlineData(Target.Box, 9f)]
    [InlineData(Target.Sphere, 9f)]
    [InlineData(Target.ScaledBox, 9f)]
    [InlineData(Target.BoxOnBodyChild, 8.5f)] // the centre offset turns with the child: top at 1 + 0.5
    [InlineData(Target.MeshFacingUp, 9f)]
    [InlineData(Target.MeshFacingDown, 9f)]
    public void A_ray_reports_distance_point_normal_and_collider(Target target, float distance)
    {
        GameObject made = null!;
        Build(_ => made = Make(target));
        // The sphere needs a ray through its centre: from Above it would meet the curve at about
        // 0.975, not 1, and the normal would lean.
        var origin = target == Target.Sphere ? new Vector3(0f, 10f, 0f) : Above;
        // The direction has length 3 on purpose: distance must come back in world units, 9 and not
        // 3.
        Assert.True(Physics3D.Raycast(origin, Down * 3f, out var hit));
        Assert.Equal(distance, hit.distance, 1e-3f);
        Assert.True(Vector3.Distance(origin + Down * distance, hit.point) < 1e-3f, $"point {hit.point}");
        // The mesh facing down must also report an upward normal, so the normal of a double-sided
        // mesh is turned to face the ray.
        Assert.True(Vector3.Dot(hit.normal, Vector3.UnitY) > 0.999f, $"normal {hit.normal}");
        Assert.Same(made.GetComponent<Collider>(), hit.collider);
        Assert.Same(made.transform, hit.transform);
        Assert.Equal(target == Target.BoxOnBodyChild, hit.rigidbody is not null);
    }

    [Fact]
    public void A_single_sided_mesh_is_hit_only_from_its_front()
    {
        MeshCollider mesh = null!;
        Build(_ =>
        {
            mesh = Make(Target.MeshFacingUp).GetComponent<MeshCollider>()!;
            mesh.doubleSided = false;
        });
        Assert.True(Physics3D.Raycast(Above, Down, out _));
        // From below the ray meets the back of the quad, which counts as a miss once doubleSided
        // is off.
        Assert.False(Physics3D.Raycast(new Vector3(0f, -5f, 0f), Vector3.UnitY, out _));
    }

    [Fact]
    public void A_body_rests_on_a_mesh_track()
    {
        GameObject box = null!;
        Build(_ =>
        {
            // The quad faces down, so the box lands on its back: bodies, like rays, must be
            // stopped from both sides. Its centre should rest at 1 + 0.5.
            Make(Target.MeshFacingDown);
            box = Box("box", new Vector3(0f, 3f, 0f), Vector3.One, body: true);
        });
        StepSeconds(2f);
        // How deep a box settles into a triangle mesh depends on the order the library meets the triangles
        // in, which changes with what ran before in the process; a few centimetres either way is resting.
        Assert.Equal(1.5f, box.transform.position.Y, 0.06f);
    }

    [Theory]
    [InlineData(8.9f, false)]
    [InlineData(9.1f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void A_ray_stops_at_its_max_distance(float maxDistance, bool hits)
    {
        Build(_ => Make(Target.Box));
        // The box top is 9 below the origin, so 8.9 falls short and 9.1 reaches it; infinity is a
        // valid limit.
        Assert.Equal(hits, Physics3D.Raycast(Above, Down, out _, maxDistance));
    }

    [Theory]
    [InlineData(Layers.Default, Physics3D.DefaultRaycastLayers, "roof")]
    [InlineData(Layers.Car, Physics3D.DefaultRaycastLayers, "roof")]
    [InlineData(Layers.IgnoreRaycast, Physics3D.DefaultRaycastLayers, "ground")]
    [InlineData(Layers.IgnoreRaycast, Physics3D.AllLayers, "roof")]
    [InlineData(Layers.Car, 1 << Layers.Ground, "ground")]
    [InlineData(Layers.Car, ~(1 << Layers.Car), "ground")]
    public void The_layer_mask_chooses_what_a_ray_can_hit(int roofLayer, int mask, string expected)
    {
        Build(_ =>
        {
            Ground(Layers.Ground);
            Box("roof", new Vector3(0f, 3f, 0f), new Vector3(4f, 0.2f, 4f), layer: roofLayer);
        });
        // The roof lies above the ground on the same ray, so the ray reaches "ground" only when
        // the mask leaves the roof's layer out. DefaultRaycastLayers does so for IgnoreRaycast.
        Assert.True(Physics3D.Raycast(Above, Down, out var hit, layerMask: mask));
        Assert.Equal(expected, hit.collider.name);
    }

    [Fact]
    public void Rays_pass_through_triggers_unless_asked()
    {
        Build(_ =>
        {
            Ground();
            // The trigger spans y from 1 to 5, so the ray starts outside it and would meet it
            // before the ground.
            Box("checkpoint", new Vector3(0f, 3f, 0f), new Vector3(4f), trigger: true);
        });
        Assert.True(Physics3D.Raycast(Above, Down, out var hit));
        Assert.Equal("ground", hit.collider.name);
        Assert.True(Physics3D.Raycast(Above, Down, out hit, queryTriggers: true));
        Assert.Equal("checkpoint", hit.collider.name);
    }

    [Fact]
    public void A_ray_can_skip_the_casting_body_and_does_not_hit_what_it_starts_in()
    {
        Rigidbody car = null!;
        Build(_ =>
        {
            Ground();
            var c = Box("car", new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 4f), body: true);
            car = Body<Rigidbody>(c);
            // Kinematic, so the car keeps its height and the distances below stay exact.
            car.isKinematic = true;
            // Box places the bonnet in world space and parenting keeps it there, with its top at
            // 0.25. It has no body of its own and so becomes part of the car's.
            Box("bonnet", new Vector3(0f, 0f, 1f), new Vector3(1f, 0.5f, 1f)).transform.SetParent(c.transform);
        });
        // Inside the car's box but beside the bonnet, which reaches only x = 0.5, so nothing but
        // the ground lies below.
        var wheelTop = new Vector3(0.8f, 1.2f, 1.5f);
        Assert.True(Physics3D.Raycast(wheelTop, Down, out var hit, ignore: car));
        Assert.Equal("ground", hit.collider.name);
        Assert.Equal(1.2f, hit.distance, 1e-3f);

        Assert.True(Physics3D.Raycast(new Vector3(0f, 1.2f, 1f), Down, out hit));
        Assert.Equal("bonnet", hit.collider.name); // the car box the ray starts in is not hit
        Assert.Equal(1.2f - 0.25f, hit.distance, 1e-3f);
        Assert.Same(car, hit.rigidbody);

        // Ignoring the body leaves out every collider that belongs to it, so the bonnet on the
        // child object is skipped as well.
        Assert.True(Physics3D.Raycast(new Vector3(0f, 1.2f, 1f), Down, out hit, ignore: car));
        Assert.Equal("ground", hit.collider.name);
    }

    [Fact]
    public void Raycast_all_returns_each_collider_once_nearest_first()
    {
        Build(_ =>
        {
            Ground();
            Box("low", new Vector3(0f, 2f, 0f), new Vector3(1f));
            Ball("high", new Vector3(0f, 6f, 0f), 1f);
            Make(Target.MeshFacingUp).name = "sheet";
        });
        var hits = Physics3D.RaycastAll(new Vector3(0f, 20f, 0f), Down);
        Assert.Equal(new[] { "high", "low", "sheet", "ground" }, hits.Select(h => h.collider.name));
        // From y = 20 the tops are at 7, 2.5, 1 and 0. The ground is added first and the sheet
        // last, so the result follows distance and not creation order.
        Assert.Equal(new[] { 13f, 17.5f, 19f, 20f }, hits.Select(h => MathF.Round(h.distance, 3)));
        // The nearest top is 13 away, so a limit of 12 gives an empty result and not null.
        Assert.Empty(Physics3D.RaycastAll(new Vector3(0f, 20f, 0f), Down, 12f));
    }

    [Fact]
    public void Queries_see_colliders_added_and_moved_since_the_last_step()
    {
        Build(_ => Ground());
        Step();
        // Added after the last step, and no step follows before the ray, so the query itself has
        // to pick up the new collider. Its near face is at 5 - 0.5 = 4.5.
        var post = Box("post", new Vector3(5f, 1f, 0f), new Vector3(1f, 2f, 1f));
        Assert.True(Physics3D.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out var hit));
        Assert.Equal(4.5f, hit.distance, 1e-3f);
        GameObject.Destroy(post);
        Step();
        Assert.False(Physics3D.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out _));
    }

    [Fact]
    public void Sphere_casts_and_overlaps_find_nearby_colliders()
    {
        Build(_ =>
        {
            Ground();
            Box("wall", new Vector3(10f, 1f, 0f), new Vector3(1f, 2f, 4f));
            Box("checkpoint", new Vector3(0f, 1f, 0f), new Vector3(1f), trigger: true);
        });
        Assert.True(Physics3D.SphereCast(new Vector3(0f, 1f, 0f), 0.5f, Vector3.UnitX, out var hit));
        Assert.Equal("wall", hit.collider.name);
        // The distance is how far the sphere's centre travels: the wall's face is at 9.5 and the
        // radius is 0.5. The trigger around the starting point is passed by.
        Assert.Equal(9f, hit.distance, 0.01f);
        Assert.True(Vector3.Dot(hit.normal, -Vector3.UnitX) > 0.99f, $"normal {hit.normal}");

        // Reaches x = 9.6, just past the wall's face, while its lowest point at 0.4 stays clear of
        // the ground.
        var near = Physics3D.OverlapSphere(new Vector3(9f, 1f, 0f), 0.6f).Select(c => c.name).ToList();
        Assert.Equal(new[] { "wall" }, near);
        // The sphere spans y from -0.15 to 0.75, touching the ground's top at 0 and the
        // checkpoint's underside at 0.5. The names are sorted so the test does not rest on the
        // order of the overlaps.
        Assert.Equal(new[] { "checkpoint", "ground" },
            Physics3D.OverlapSphere(new Vector3(0f, 0.3f, 0f), 0.45f, queryTriggers: true).Select(c => c.name).Order());
    }
}
