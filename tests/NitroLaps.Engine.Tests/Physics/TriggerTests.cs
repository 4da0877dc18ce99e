/*
 * Steps small scenes through the physics world and checks which trigger callbacks arrive, on which
 * object and in what order. Each test creates its objects inside the Build callback and captures
 * them in locals, so stepping and assertions come after Build. ContactLog components record a
 * visit as strings such as "enter gate" in Calls, with the first word alone in Kinds. Glider
 * supplies a body that crosses the origin at a known speed, which lets step counts be worked out
 * by hand, and AssertOneVisit checks the shape of one complete visit.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;

namespace NitroLaps.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class TriggerTests : PhysicsTest
{
    /// <summary>A gravity-free body gliding along +X from x = -3, with its collider on the root or on a child.</summary>
    private static (GameObject root, GameObject shape) Glider(bool onChild, bool trigger = false, int layer = Layers.Car)
    {
        var root = new GameObject("car") { layer = layer };
        root.transform.position = new Vector3(-3f, 0f, 0f);
        var shape = root;
        // Without a child both returned objects are the root itself, so a component added to one
        // is on the other too.
        if (onChild)
        {
            shape = new GameObject("car-shape") { layer = layer };
            // Keeping the local position puts the child at the root, x = -3. Keeping the world
            // position would leave it at the origin, already inside the gate.
            shape.transform.SetParent(root.transform, worldPositionStays: false);
        }
        shape.AddComponent(new BoxCollider { size = new Vector3(0.5f), isTrigger = trigger });
        var rb = root.AddComponent(new Rigidbody { useGravity = false, velocity = new Vector3(4f, 0f, 0f) });
        // Zero drag holds the speed at 4 m/s, which the step counts worked out in the tests depend
        // on.
        rb.drag = 0f;
        return (root, shape);
    }

    /// <summary>
    /// Passes only for an enter, at least one stay, and an exit at the very end. A second enter or
    /// an early exit would land among the middle entries, which must be stays.
    /// </summary>
    private static void AssertOneVisit(ContactLog log, string otherName)
    {
        var kinds = log.Kinds.ToList();
        Assert.True(kinds.Count >= 3, string.Join(", ", log.Calls));
        Assert.Equal("enter", kinds[0]);
        Assert.Equal("exit", kinds[^1]);
        Assert.All(kinds.Skip(1).SkipLast(1), k => Assert.Equal("stay", k));
        // The leading space makes the whole name match: "enter car-shape" does not end with "
        // car".
        Assert.All(log.Calls, c => Assert.EndsWith(" " + otherName, c));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_body_passing_through_a_trigger_gets_enter_stays_and_exit_on_both_sides(bool colliderOnChild, bool bodyIsTheTrigger)
    {
        ContactLog gate = null!, car = null!, carShape = null!;
        Build(_ =>
        {
            // Exactly one of the two colliders is the trigger in each row, so both directions of
            // the pairing are covered.
            var g = Box("gate", Vector3.Zero, new Vector3(1f, 2f, 2f), trigger: !bodyIsTheTrigger, layer: Layers.Trigger);
            gate = g.AddComponent<ContactLog>();
            var (root, shape) = Glider(colliderOnChild, trigger: bodyIsTheTrigger);
            car = root.AddComponent<ContactLog>();
            // With the collider on the root there is one log, checked under both names.
            carShape = colliderOnChild ? shape.AddComponent<ContactLog>() : car;
        });
        StepSeconds(2.5f);

        // The gate is told the object that holds the collider, not the one that holds the body.
        AssertOneVisit(gate, colliderOnChild ? "car-shape" : "car");
        // On the car's side both the body's object and the collider's own object hear of the
        // visit, each naming the gate.
        AssertOneVisit(car, "gate");
        AssertOneVisit(carShape, "gate");
        // 0.5 + 1 wide at 4 m/s: overlapping for about 0.375 s, i.e. some 18 steps.
        Assert.InRange(gate.Calls.Count, 16, 21);
        Assert.Equal(gate.Calls.Count, car.Calls.Count);
        Assert.Equal(gate.Calls.Count, carShape.Calls.Count);
        AssertNoComponentErrors();
    }

    /// <summary>
    /// Two shapes share one body, so the trigger must be paired with the shape that reaches it and
    /// not with the body as a whole. The teleported row checks that this still works when the body
    /// jumps into place after the world has been running.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_static_trigger_notices_the_one_shape_of_a_long_body_that_reaches_it(bool teleported)
    {
        ContactLog gate = null!;
        GameObject car = null!;
        Build(_ =>
        {
            gate = Box("gate", new Vector3(0f, 0f, 20f), new Vector3(2f), trigger: true, layer: Layers.Trigger).AddComponent<ContactLog>();
            Box("far gate", new Vector3(0f, 0f, -20f), new Vector3(2f), trigger: true, layer: Layers.Trigger);
            // A body 12 m long: a box at each end, nothing between.
            car = new GameObject("car") { layer = Layers.Car };
            // The teleported car starts 40 m to the side, out of reach of both gates. The other
            // starts with its nose at z = 12 and its tail at z = 0.
            car.transform.position = teleported ? new Vector3(40f, 0f, 0f) : new Vector3(0f, 0f, 6f);
            foreach (var (name, z) in new[] { ("tail", -6f), ("nose", 6f) })
            {
                var end = new GameObject(name) { layer = Layers.Car };
                end.transform.SetParent(car.transform, worldPositionStays: false);
                end.transform.localPosition = new Vector3(0f, 0f, z);
                end.AddComponent(new BoxCollider { size = new Vector3(1f) });
            }
            car.AddComponent(new Rigidbody { useGravity = false, velocity = new Vector3(0f, 0f, 4f) }).drag = 0f;
        });
        if (teleported)
        {
            StepPhysics(5);
            Assert.Empty(gate.Calls);
            // The move is written to the transform, so the body has to pick it up from there. It
            // also undoes the 0.4 m or so glided in the five steps, giving both rows the same
            // start.
            car.transform.position = new Vector3(0f, 0f, 6f);
        }
        StepSeconds(3f);

        // At 4 m/s the nose reaches the gate after some 1.6 s; the tail, 12 m behind, would need almost 5 s.
        Assert.NotEmpty(gate.Calls);
        Assert.Equal("enter nose", gate.Calls[0]);
        Assert.DoesNotContain(gate.Calls, c => c.EndsWith(" tail", StringComparison.Ordinal));
    }

    [Fact]
    public void Colliders_without_bodies_do_not_trigger_each_other()
    {
        ContactLog gate = null!, post = null!;
        Build(_ =>
        {
            // The boxes share a centre and overlap from the first step, so only the lack of a
            // Rigidbody on either can explain the silence.
            gate = Box("gate", Vector3.Zero, new Vector3(2f), trigger: true).AddComponent<ContactLog>();
            post = Box("post", Vector3.Zero, new Vector3(1f)).AddComponent<ContactLog>();
        });
        StepSeconds(0.5f);
        Assert.Empty(gate.Calls);
        Assert.Empty(post.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Layers_set_to_ignore_each_other_do_not_trigger(bool ignore)
    {
        ContactLog gate = null!;
        // Set before the scene is built, so no pair is made under the other setting. The false row
        // is the control: the same scene does trigger when the layers may meet.
        Layers.IgnoreLayerCollision(Layers.Car, Layers.Trigger, ignore);
        Build(_ =>
        {
            gate = Box("gate", Vector3.Zero, new Vector3(1f, 2f, 2f), trigger: true, layer: Layers.Trigger).AddComponent<ContactLog>();
            Glider(onChild: false);
        });
        StepSeconds(2.5f);
        Assert.Equal(!ignore, gate.Calls.Count > 0);
    }

    /// <summary>
    /// Ways to take away a trigger while something is inside it. The first two take the whole
    /// object, log included; the last two take only the collider and leave the log able to hear the
    /// exit.
    /// </summary>
    public enum Removal
    {
        DestroyObject,
        DeactivateObject,
        DisableCollider,
        DestroyCollider,
    }

    [Theory]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DestroyCollider)]
    public void A_trigger_removed_while_overlapped_ends_the_visit(Removal removal)
    {
        GameObject gateObject = null!;
        ContactLog gate = null!, car = null!;
        Build(_ =>
        {
            gateObject = Box("gate", Vector3.Zero, new Vector3(2f), trigger: true);
            gate = gateObject.AddComponent<ContactLog>();
            // The body is smaller than the gate, at its centre and free of gravity, so it stays
            // inside and only the removal can end the visit.
            var c = Box("car", Vector3.Zero, new Vector3(0.5f), body: true);
            Body<Rigidbody>(c).useGravity = false;
            car = c.AddComponent<ContactLog>();
        });
        StepPhysics(5);
        // Five steps give five calls: the enter comes in the first step, with no stay beside it.
        Assert.Equal(new[] { "enter", "stay", "stay", "stay", "stay" }, car.Kinds);

        var collider = gateObject.GetComponent<BoxCollider>()!;
        switch (removal)
        {
            case Removal.DestroyObject: GameObject.Destroy(gateObject); break;
            case Removal.DeactivateObject: gateObject.SetActive(false); break;
            case Removal.DisableCollider: collider.enabled = false; break;
            case Removal.DestroyCollider: GameObject.Destroy(collider); break;
        }
        // Counted before stepping again, so a call made to a gone or inactive gate in the next
        // steps would show.
        var gateCallsAtRemoval = gate.Calls.Count;
        StepPhysics(5);

        Assert.Equal("exit gate", car.Calls[^1]);
        Assert.Single(car.Kinds, k => k == "exit");
        // Five calls from before and one exit: the remaining steps add nothing.
        Assert.Equal(6, car.Calls.Count);
        if (removal != Removal.DisableCollider && removal != Removal.DestroyCollider)
            Assert.Equal(gateCallsAtRemoval, gate.Calls.Count);
        else
            Assert.Equal(new[] { "enter", "stay", "stay", "stay", "stay", "exit" }, gate.Kinds);
    }

    [Fact]
    public void A_trigger_enabled_again_starts_a_new_visit()
    {
        BoxCollider gate = null!;
        ContactLog car = null!;
        Build(_ =>
        {
            gate = Box("gate", Vector3.Zero, new Vector3(2f), trigger: true).GetComponent<BoxCollider>()!;
            var c = Box("car", Vector3.Zero, new Vector3(0.5f), body: true);
            Body<Rigidbody>(c).useGravity = false;
            car = c.AddComponent<ContactLog>();
        });
        StepPhysics(2);
        // Two steps pass while the gate is off, yet only one exit is expected from them.
        gate.enabled = false;
        StepPhysics(2);
        gate.enabled = true;
        StepPhysics(2);
        Assert.Equal(new[] { "enter", "stay", "exit", "enter", "stay" }, car.Kinds);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_made_solid_stops_what_it_let_through_before(bool bodyIsTheTrigger)
    {
        BoxCollider gateBox = null!;
        GameObject car = null!;
        ContactLog log = null!;
        Build(_ =>
        {
            var g = Box("gate", Vector3.Zero, new Vector3(1f, 2f, 2f), trigger: !bodyIsTheTrigger);
            gateBox = g.GetComponent<BoxCollider>()!;
            car = Glider(onChild: false, trigger: bodyIsTheTrigger).root;
            log = car.AddComponent<ContactLog>();
        });
        // The trigger spends a few steps in the world first, so the pairs it was left out of are already made.
        StepSeconds(0.2f);
        // After 0.2 s the car is near x = -2.2, still short of contact at x = -0.75, so the switch
        // happens before the two touch.
        var trigger = bodyIsTheTrigger ? car.GetComponent<BoxCollider>()! : gateBox;
        trigger.isTrigger = false;
        // Unhindered, the car would glide another 6 m in this time, well past the gate.
        StepSeconds(1.5f);

        Assert.Contains("collide gate", log.Calls);
        // The gate's near face is at x = -0.5 and the car's half width is 0.25, so a stopped car
        // rests near x = -0.75. The limit leaves room for some penetration.
        Assert.True(car.transform.position.X < -0.5f, $"the car went through, at {car.transform.position}");
        AssertNoComponentErrors();
    }
}
