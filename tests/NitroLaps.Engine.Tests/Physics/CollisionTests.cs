/*
 * Drops boxes and a pair of joined balls onto a static slab and checks who is told about the
 * contact, what the contact data says and which layers let bodies through. Each scene is made
 * inside the Build callback, StepSeconds then runs the simulation, and the results are read from
 * the strings and Collision objects a ContactLog gathered or from the final transforms. The layer
 * matrix is shared by a whole host, so a test sets the pairs it needs itself.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;

namespace NitroLaps.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class CollisionTests : PhysicsTest
{
    [Fact]
    public void Landing_calls_collision_enter_once_on_both_objects()
    {
        ContactLog box = null!, ground = null!;
        Build(_ =>
        {
            ground = Ground().AddComponent<ContactLog>();
            box = Box("box", new Vector3(0f, 2.5f, 0f), Vector3.One, body: true).AddComponent<ContactLog>();
        });
        StepSeconds(3f);

        // Comparing the whole list also rules out repeats: a second enter call while the box
        // settles would add an entry and fail.
        Assert.Equal(new[] { "collide ground" }, box.Calls);
        Assert.Equal(new[] { "collide box" }, ground.Calls);

        var hit = box.Collisions[0];
        // Each side receives the contact as seen from itself. The box is told about the ground,
        // which has no Rigidbody, hence null here and the box's body in the ground's copy below.
        Assert.Null(hit.rigidbody);
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.collider);
        Assert.True(hit.contactCount > 0);
        Assert.All(hit.contacts, c =>
        {
            // The normal points towards the receiver, so it is up for the box and down for the
            // ground.
            Assert.True(Vector3.Dot(c.normal, Vector3.UnitY) > 0.99f, $"normal {c.normal}");
            Assert.Equal(0f, c.point.Y, 0.05f);
        });
        // A 2 m drop: about 6.3 m/s down at impact.
        Assert.Equal(-MathF.Sqrt(2f * 9.81f * 2f), hit.relativeVelocity.Y, 0.5f);

        var felt = ground.Collisions[0];
        Assert.Same(box.GetComponent<Rigidbody>(), felt.rigidbody);
        Assert.True(Vector3.Dot(felt.GetContact(0).normal, -Vector3.UnitY) > 0.99f);
        Assert.Equal(-hit.relativeVelocity, felt.relativeVelocity);
    }

    [Fact]
    public void A_body_on_a_child_object_reports_to_the_collider_and_the_body_object()
    {
        ContactLog root = null!, shape = null!;
        Build(_ =>
        {
            Ground();
            var car = new GameObject("car");
            car.transform.position = new Vector3(0f, 2f, 0f);
            car.AddComponent<Rigidbody>();
            root = car.AddComponent<ContactLog>();
            // The child has the collider but no body and the car has the body but no collider, so
            // the root's log fills only if the contact is passed on to the body's object.
            var child = Box("car-body", new Vector3(0f, 2f, 0f), Vector3.One);
            child.transform.SetParent(car.transform);
            shape = child.AddComponent<ContactLog>();
        });
        StepSeconds(2f);
        Assert.Equal(new[] { "collide ground" }, root.Calls);
        Assert.Equal(new[] { "collide ground" }, shape.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Layers_set_to_ignore_each_other_pass_through(bool ignore)
    {
        GameObject box = null!;
        ContactLog log = null!;
        Physics3D.IgnoreLayerCollision(Layers.Car, Layers.Ground, ignore);
        Build(_ =>
        {
            Ground(Layers.Ground);
            box = Box("box", new Vector3(0f, 2f, 0f), Vector3.One, body: true, layer: Layers.Car);
            log = box.AddComponent<ContactLog>();
        });
        StepSeconds(2f);
        // Undamped free fall covers about 19.6 m in 2 s, far past -2, while a box held by the
        // ground stays near 0.5.
        Assert.Equal(ignore, box.transform.position.Y < -2f);
        Assert.Equal(ignore, log.Calls.Count == 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_resting_body_drops_through_once_its_layer_is_ignored(bool changeTheMatrix)
    {
        GameObject box = null!;
        Build(_ =>
        {
            Ground(Layers.Ground);
            // In both cases the pair still collides at first: either the box is on Car and the
            // matrix is untouched, or the matrix is set and the box is on Default.
            box = Box("box", new Vector3(0f, 0.5f, 0f), Vector3.One, body: true, layer: changeTheMatrix ? Layers.Car : Layers.Default);
            if (!changeTheMatrix)
                Physics3D.IgnoreLayerCollision(Layers.Car, Layers.Ground);
        });
        StepSeconds(3f);
        // The body must be asleep here, because the test calls no WakeUp: the change alone has to
        // set it falling.
        Assert.True(Body<Rigidbody>(box).IsSleeping());
        if (changeTheMatrix)
            Physics3D.IgnoreLayerCollision(Layers.Car, Layers.Ground);
        else
            box.layer = Layers.Car;
        StepSeconds(1f);
        Assert.True(box.transform.position.Y < -2f, $"y = {box.transform.position.Y}");
    }

    [Fact]
    public void The_layer_matrix_belongs_to_one_host()
    {
        Layers.IgnoreLayerCollision(Layers.Car, Layers.Water);
        // The pair is set as (Car, Water) and read as (Water, Car), so the order of the arguments
        // must not matter.
        Assert.True(Layers.GetIgnoreLayerCollision(Layers.Water, Layers.Car));
        using (var other = new Hosting.HeadlessHost())
            Assert.False(Layers.GetIgnoreLayerCollision(Layers.Water, Layers.Car));
        Engine.MakeCurrent();
        Assert.True(Layers.GetIgnoreLayerCollision(Layers.Car, Layers.Water));
    }

    [Fact]
    public void Bodies_with_several_colliders_collide_with_each_part()
    {
        GameObject dumbbell = null!;
        Build(_ =>
        {
            Ground();
            dumbbell = new GameObject("dumbbell");
            dumbbell.transform.position = new Vector3(0f, 3f, 0f);
            dumbbell.AddComponent(new SphereCollider { center = new Vector3(-1f, 0f, 0f), radius = 0.5f });
            dumbbell.AddComponent(new SphereCollider { center = new Vector3(1f, 0f, 0f), radius = 0.5f });
            dumbbell.AddComponent<Rigidbody>();
        });
        StepSeconds(3f);
        // Resting on both balls: level, at the balls' radius.
        Assert.Equal(0.5f, dumbbell.transform.position.Y, 0.03f);
        // If only one ball collided, the body would tip over; 0.999 allows a tilt of about 2.5
        // degrees.
        Assert.True(Vector3.Dot(dumbbell.transform.right, Vector3.UnitX) > 0.999f);
    }
}
