/*
 * Tests rigid bodies in a running physics scene: falling, forces, constraints, teleports,
 * kinematic movement, bodies added or removed at run time, and bodies kept across a scene load.
 * Ground, Box and Ball create the objects inside Build, and Body fetches the component to be
 * tested. Tests then advance by seconds or by fixed steps and compare positions and velocities
 * with values worked out by hand, with tolerances where the solver is not exact.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;

namespace NitroLaps.Engine.Tests.Physics;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, which matters here because
/// Physics3D.gravity is static and shared.
/// </summary>
[Collection(PhysicsCollection.Name)]
public class BodyTests : PhysicsTest
{
    [Theory]
    [InlineData(false, 1f, 0.5f)]
    [InlineData(false, 2f, 1.0f)]
    [InlineData(true, 1f, 0.5f)]
    [InlineData(true, 3f, 1.5f)]
    public void A_dropped_body_comes_to_rest_on_the_ground(bool sphere, float scale, float restingHeight)
    {
        GameObject faller = null!;
        Build(_ =>
        {
            Ground();
            faller = sphere ? Ball("faller", new Vector3(0f, 4f, 0f), 0.5f, body: true)
                            : Box("faller", new Vector3(0f, 4f, 0f), Vector3.One, body: true);
            // The scale is set after the collider has been added, so the simulated shape has to
            // follow the transform.
            faller.transform.localScale = new Vector3(scale);
        });
        StepSeconds(3f);
        Assert.Equal(restingHeight, faller.transform.position.Y, 0.02f);
        Assert.Equal(0f, faller.transform.position.X, 0.01f);
        Assert.True(Body<Rigidbody>(faller).velocity.Length() < 0.05f);
        AssertNoComponentErrors();
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Only_dynamic_bodies_under_gravity_fall(bool useGravity, bool kinematic, bool falls)
    {
        Rigidbody rb = null!;
        Build(_ =>
        {
            rb = Body<Rigidbody>(Box("b", new Vector3(0f, 5f, 0f), Vector3.One, body: true));
            rb.useGravity = useGravity;
            rb.isKinematic = kinematic;
        });
        StepSeconds(0.5f);
        var y = rb.transform.position.Y;
        // At 9.81 m/s² half a second of free fall covers about 1.2 units, which takes the body
        // from 5 to below 4.
        if (falls)
            Assert.True(y < 4f, $"y = {y}");
        else
            Assert.Equal(5f, y, 1e-4f);
    }

    [Theory]
    [InlineData(0f, -9.81f, 0f, false)]
    [InlineData(0f, -2f, 0f, false)]
    [InlineData(3f, 0f, 0f, false)]
    [InlineData(0f, -2f, 0f, true)]
    public void Gravity_sets_the_fall(float gx, float gy, float gz, bool setBeforeTheScene)
    {
        var g = new Vector3(gx, gy, gz);
        // Gravity has to work both when set before the physics scene is built and when changed
        // while the scene already exists.
        if (setBeforeTheScene)
            Physics3D.gravity = g;
        Rigidbody rb = null!;
        Build(_ => rb = Body<Rigidbody>(Box("b", new Vector3(0f, 50f, 0f), Vector3.One, body: true)));
        if (!setBeforeTheScene)
            Physics3D.gravity = g;
        StepPhysics(2);
        // Only the speed gained from here on is compared, so the first two steps don't matter.
        // Forty steps of 0.02 s are 0.8 s, which at -2 gives a gain of -1.6.
        var start = rb.velocity;
        StepPhysics(40);
        var expected = g * (40 * Engine.Clock.FixedStep);
        Assert.Equal(g, Physics3D.gravity);
        Assert.True(Vector3.Distance(expected, rb.velocity - start) < 1e-3f, $"gained {rb.velocity - start}, expected {expected}");
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.1f)]          // 10 N over one 0.02 s step on 2 kg
    [InlineData(ForceMode.Acceleration, 2f, 0.2f)]   // 10 m/s² over one step
    [InlineData(ForceMode.Impulse, 2f, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.Impulse, 4f, 2.5f)]
    [InlineData(ForceMode.VelocityChange, 4f, 10f)]
    public void A_push_changes_velocity_by_mode_and_mass(ForceMode mode, float mass, float expectedSpeed)
    {
        Rigidbody rb = null!;
        Build(_ =>
        {
            rb = Body<Rigidbody>(Box("b", Vector3.Zero, Vector3.One, body: true));
            rb.mass = mass;
            rb.useGravity = false;
        });
        StepPhysics(1);
        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        StepPhysics(1);
        Assert.Equal(expectedSpeed, rb.velocity.X, 1e-3f);
        // AddForce acts through the centre of mass, so the push must not set the body spinning.
        Assert.Equal(0f, rb.angularVelocity.Length(), 1e-5f);
        StepPhysics(1);
        Assert.Equal(expectedSpeed, rb.velocity.X, 1e-3f); // applied once, not again
    }

    [Theory]
    [InlineData(RigidbodyConstraints.None, true, true)]
    [InlineData(RigidbodyConstraints.FreezeRotationY, false, true)]
    [InlineData(RigidbodyConstraints.FreezeRotation, false, false)]
    public void Frozen_rotation_axes_hold_while_an_off_centre_force_spins_the_body(
        RigidbodyConstraints constraints, bool yawTurns, bool rolls)
    {
        Rigidbody rb = null!;
        Build(_ =>
        {
            rb = Body<Rigidbody>(Box("b", Vector3.Zero, Vector3.One, body: true));
            rb.useGravity = false;
            rb.angularDrag = 0f;
            rb.constraints = constraints;
        });
        StepPhysics(1);
        // A force lasts for one step only, so it is applied again before each one. 20 N over ten
        // steps of 0.02 s adds up to 4 N·s, enough to take a 1 kg body past the 3 m/s checked at
        // the end.
        for (var i = 0; i < 10; i++)
        {
            // Sideways at the top front edge: torque about both the vertical and the forward axis.
            rb.AddForceAtPosition(new Vector3(20f, 0f, 0f), rb.worldCenterOfMass + new Vector3(0f, 0.5f, 0.5f));
            // With an arm of (0, 0.5, 0.5) the force gives a torque of (0, 10, -10): the Y part
            // yaws the body and the Z part rolls it. The constraint rows block the first or both.
            StepPhysics(1);
        }
        var forward = rb.transform.forward;
        var yaw = MathF.Atan2(forward.X, forward.Z);
        // Rounding can push the dot product just past 1, where Acos returns NaN, so it is clamped
        // first.
        var tilt = MathF.Acos(Math.Clamp(Vector3.Dot(rb.transform.up, Vector3.UnitY), -1f, 1f));
        Assert.Equal(yawTurns, MathF.Abs(yaw) > 0.05f);
        Assert.Equal(rolls, tilt > 0.05f);
        Assert.True(rb.velocity.X > 3f, "the force still pushes the body along");
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-0.4f, true)]
    public void A_push_at_the_object_origin_turns_the_body_only_off_its_centre_of_mass(float comHeight, bool turns)
    {
        Rigidbody rb = null!;
        Build(_ =>
        {
            rb = Body<Rigidbody>(Box("b", Vector3.Zero, Vector3.One, body: true));
            rb.useGravity = false;
            // Lowering the centre by 0.4 gives the push at the origin an arm of 0.4, so an impulse
            // of 5 brings an angular momentum of 2 about X. With the centre at the origin the arm
            // is zero.
            rb.centerOfMass = new Vector3(0f, comHeight, 0f);
        });
        StepPhysics(1);
        Assert.Equal(comHeight, rb.worldCenterOfMass.Y, 1e-4f);
        rb.AddForceAtPosition(new Vector3(0f, 0f, 5f), rb.transform.position, ForceMode.Impulse);
        // Read without a step in between: an impulse has to change the velocities within the call.
        Assert.Equal(turns, rb.angularVelocity.Length() > 0.1f);
        // The linear speed is the same in both rows, because where the push lands affects only the
        // spin.
        Assert.Equal(5f, rb.velocity.Z, 1e-3f);
    }

    [Fact]
    public void Point_velocity_matches_how_a_point_on_a_spinning_body_moves()
    {
        Rigidbody rb = null!;
        Build(_ =>
        {
            rb = Body<Rigidbody>(Box("b", Vector3.Zero, new Vector3(2f, 1f, 4f), body: true));
            rb.useGravity = false;
            rb.angularDrag = 0f;
            rb.centerOfMass = new Vector3(0f, -0.3f, 0.5f);
        });
        StepPhysics(1);
        rb.velocity = new Vector3(1f, 0f, 2f);
        rb.angularVelocity = new Vector3(0f, 1.5f, 0f);
        var corner = new Vector3(1f, 0.5f, 2f);
        var before = rb.transform.TransformPoint(corner);
        // The arm from the centre of mass to the corner is (1, 0.8, 1.5). A spin of 1.5 about Y
        // adds (2.25, 0, -1.5) to the body's own velocity, about (3.25, 0, 0.5) in all.
        var predicted = rb.GetPointVelocity(before);
        StepPhysics(1);
        var moved = (rb.transform.TransformPoint(corner) - before) / Engine.Clock.FixedStep;
        // The corner travels along a short arc during the step while the prediction is a straight
        // line, hence the 5 percent margin.
        Assert.True(Vector3.Distance(predicted, moved) < 0.05f * predicted.Length(), $"predicted {predicted}, moved {moved}");
    }

    [Fact]
    public void Moving_the_transform_teleports_bodies_and_static_colliders()
    {
        GameObject ground = null!;
        Rigidbody rb = null!;
        Build(_ =>
        {
            ground = Ground();
            rb = Body<Rigidbody>(Box("b", new Vector3(0f, 0.5f, 0f), Vector3.One, body: true));
        });
        StepSeconds(1f);
        // Both objects are moved through their transforms, not through the body, so the physics
        // side has to pick up the new places at the next step.
        rb.transform.position = new Vector3(10f, 5f, 0f);
        ground.transform.position = new Vector3(0f, -3.5f, 0f);
        StepPhysics(1);
        Assert.Equal(10f, rb.position.X, 1e-3f);
        // Just under 5, because the body has already fallen for one step from its new place.
        Assert.True(rb.position.Y is > 4.9f and < 5f, $"y = {rb.position.Y}");
        StepSeconds(3f);
        // The ground's top is now at -3, and the unit box rests with its centre half a unit above
        // it.
        Assert.Equal(-2.5f, rb.position.Y, 0.02f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_moves_and_pushes_what_is_in_the_way()
    {
        Rigidbody mover = null!;
        Rigidbody crate = null!;
        Build(_ =>
        {
            mover = Body<Rigidbody>(Box("mover", new Vector3(-3f, 0f, 0f), Vector3.One, body: true));
            mover.isKinematic = true;
            crate = Body<Rigidbody>(Box("crate", Vector3.Zero, Vector3.One, body: true));
            crate.useGravity = false;
        });
        StepPhysics(1);
        for (var i = 1; i <= 50; i++)
        {
            var target = new Vector3(-3f + 0.1f * i, 0f, 0f);
            // One move per step: the transform must have arrived at the target by the end of that
            // step, not lag behind it.
            mover.MovePosition(target);
            StepPhysics(1);
            Assert.Equal(target.X, mover.transform.position.X, 1e-3f);
        }
        // The mover ends at x = 2 and both boxes are one unit wide, so a crate pushed ahead of it
        // has to be beyond 2.
        Assert.True(crate.position.X > 2f, $"crate at {crate.position.X}");
        Assert.Equal(0f, mover.velocity.Y, 1e-4f);
    }

    [Fact]
    public void A_rigidbody_added_at_run_time_takes_over_the_colliders_and_leaves_them_static_when_removed()
    {
        GameObject crate = null!;
        Build(_ =>
        {
            Ground();
            crate = Box("crate", new Vector3(0f, 3f, 0f), Vector3.One);
        });
        var collider = crate.GetComponent<BoxCollider>()!;
        StepSeconds(0.5f);
        Assert.Null(collider.attachedRigidbody);
        // Compared exactly: a collider without a body is static and must not drift at all.
        Assert.Equal(3f, crate.transform.position.Y);

        // The collider is already in the scene as a static one, so it has to be handed over to the
        // new body before the crate can fall.
        var rb = crate.AddComponent<Rigidbody>();
        StepSeconds(2f);
        Assert.Same(rb, collider.attachedRigidbody);
        Assert.Equal(0.5f, crate.transform.position.Y, 0.02f);

        GameObject.Destroy(rb);
        // Lifted right after the body is destroyed. The crate staying at exactly 3 shows that no
        // simulated body still moves it.
        crate.transform.position = new Vector3(0f, 3f, 0f);
        StepSeconds(1f);
        Assert.Null(collider.attachedRigidbody);
        Assert.Equal(3f, crate.transform.position.Y);
        Assert.True(Physics3D.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.collider);
        // The crate's top is at 3.5, so a ray from 10 travels 6.5. This shows that the collider is
        // still found by queries, and at its new place.
        Assert.Equal(6.5f, hit.distance, 1e-3f);
    }
}

/// <summary>
/// Same collection as BodyTests, so the two classes do not run side by side.
/// </summary>
[Collection(PhysicsCollection.Name)]
public class KeptAcrossLoadsTests : PhysicsTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_kept_across_a_scene_load_keeps_simulating_and_being_hit(bool stepBeforeTheLoad)
    {
        Rigidbody kept = null!;
        Engine.Scenes.Register("next", _ => Ground());
        Build(_ =>
        {
            Ground();
            kept = Body<Rigidbody>(Box("kept", new Vector3(0f, 5f, 0f), Vector3.One, body: true));
            kept.useGravity = false;
        });
        GameObject.DontDestroyOnLoad(kept.gameObject);
        if (stepBeforeTheLoad)
            StepPhysics(2);
        Engine.Scenes.LoadNow("next");
        // Set after the load, so the movement below must come from the new scene's simulation: 1
        // m/s over 50 steps of 0.02 s is 1 unit.
        kept.velocity = new Vector3(1f, 0f, 0f);
        StepPhysics(50);

        Assert.Equal(1f, kept.position.X, 0.01f);
        Assert.True(Physics3D.Raycast(new Vector3(1f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("kept", hit.collider.name);
        // The box now covers x from 0.5 to 1.5, so a ray at 3 passes it and reaches the ground,
        // whose top at 0 is 10 below the start.
        Assert.True(Physics3D.Raycast(new Vector3(3f, 10f, 0f), -Vector3.UnitY, out hit));
        Assert.Equal("ground", hit.collider.name);
        Assert.Equal(10f, hit.distance, 1e-3f);
        AssertNoComponentErrors();
    }
}
