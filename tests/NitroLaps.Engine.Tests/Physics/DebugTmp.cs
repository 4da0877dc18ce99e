/*
 * Prints measurements of the physics engine to the test output and asserts nothing itself, so the
 * figures have to be read by a person. One test drives a car on four ray-cast springs over a wavy
 * mesh, next to crates and inside a trigger zone, then reports allocated bytes and time for steps,
 * tree queries, contact enumeration and raycasts. The other lets a box settle, makes its layer
 * ignore the ground and prints its height. Both warm the scene up with StepSeconds before reading
 * any figure.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using Xunit.Abstractions;

namespace NitroLaps.Engine.Tests.Physics;

public class DebugTmp : PhysicsTest
{
    private readonly ITestOutputHelper _out;
    public DebugTmp(ITestOutputHelper o) => _out = o;

    private sealed class Wheels : Behaviour
    {
        public Rigidbody Rb = null!;
        public int Hits;
        protected override void FixedUpdate()
        {
            for (var i = 0; i < 4; i++)
            {
                // Parity picks the side and the half picks the end: 0 and 1 are at z = 1.2, 2 and
                // 3 at z = -1.2, with even indices at x = -0.8.
                var p = Rb.transform.TransformPoint(new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0f, i < 2 ? 1.2f : -1.2f));
                if (Physics3D.Raycast(p, -Rb.transform.up, out var hit, 1.5f, ignore: Rb))
                {
                    Hits++;
                    var v = Rb.GetPointVelocity(p);
                    var compression = 1.5f - hit.distance;
                    // A spring less a damper, along the surface normal. A hit at 1.4 gives a
                    // compression of 0.1 and 4000 of force; moving off the surface at 1 m/s takes
                    // away 3000 and leaves 1000.
                    Rb.AddForceAtPosition(hit.normal * (compression * 40000f - Vector3.Dot(v, hit.normal) * 3000f), p);
                }
            }
        }
    }

    [Fact]
    public void Dbg()
    {
        Rigidbody car = null!;
        Wheels w = null!;
        ContactLog log = null!;
        Build(sc =>
        {
            var mesh = new GameObject("track");
            var verts = new List<Vector3>(); var tris = new List<int>();
            // Gives 41 × 41 points, 2 apart, from -40 to 40 on both axes; the height changes along
            // x only and stays within 0.2 of zero.
            for (var x = 0; x <= 40; x++) for (var z = 0; z <= 40; z++) verts.Add(new Vector3(x * 2 - 40, MathF.Sin(x * 0.3f) * 0.2f, z * 2 - 40));
            // Point (x, z) is at index x * 41 + z, so a + 1 is the next z and a + 41 the next x.
            // The loops stop before 40 because the last row and column have no further neighbour.
            // Both triangles of a cell are wound to face up.
            for (var x = 0; x < 40; x++) for (var z = 0; z < 40; z++) { var a = x * 41 + z; tris.AddRange(new[] { a, a + 1, a + 41, a + 1, a + 42, a + 41 }); }
            mesh.AddComponent<MeshCollider>().SetMesh(verts.ToArray(), tris.ToArray());
            var c = Box("car", new Vector3(0, 1.5f, 0), new Vector3(2, 0.6f, 4), body: true);
            car = Body<Rigidbody>(c); car.mass = 1200;
            w = c.AddComponent(new Wheels { Rb = car });
            var t = Box("zone", new Vector3(0, 1, 0), new Vector3(10, 4, 10), trigger: true);
            log = t.AddComponent<ContactLog>();
            // Stacks the crates five wide and four high, at x from 10 to 14 and y from 3 to 6.
            for (var i = 0; i < 20; i++) Box("crate" + i, new Vector3(10 + i % 5, 3 + i / 5, 10), Vector3.One, body: true);
        });
        StepSeconds(2f);
        var world = Engine.Scenes.Active.Physics;
        // One step outside the measurement keeps first-call allocations out of the average.
        world.Step(0.02f);
        // This counter covers the calling thread only, so allocations made on other threads do not
        // show in the figures.
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) world.Step(0.02f);
        _out.WriteLine($"world.Step bytes per step {(GC.GetAllocatedBytesForCurrentThread() - b0) / 100.0}");
        var j = world.Jitter;
        var lst = new List<Jitter2.Collision.IDynamicTreeProxy>();
        var bb = new Jitter2.LinearMath.JBoundingBox(new Jitter2.LinearMath.JVector(-1), new Jitter2.LinearMath.JVector(1));
        // The first query grows the list to its full size. Clear keeps that capacity, so the loop
        // below measures the query and not the list.
        j.DynamicTree.Query(lst, in bb);
        b0 = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) { lst.Clear(); j.DynamicTree.Query(lst, in bb); }
        _out.WriteLine($"query bytes per call {(GC.GetAllocatedBytesForCurrentThread() - b0) / 100.0}");
        b0 = GC.GetAllocatedBytesForCurrentThread();
        var cnt = 0;
        for (var i = 0; i < 100; i++) foreach (var a in car.Body!.Contacts) cnt++;
        _out.WriteLine($"contacts enum bytes per call {(GC.GetAllocatedBytesForCurrentThread() - b0) / 100.0}");
        b0 = GC.GetAllocatedBytesForCurrentThread();
        // Passing false keeps Jitter2 on this thread, where the counter sees its allocations.
        for (var i = 0; i < 100; i++) j.Step(0.02f, false);
        _out.WriteLine($"jitter Step bytes per step {(GC.GetAllocatedBytesForCurrentThread() - b0) / 100.0}");
        var before = GC.GetAllocatedBytesForCurrentThread();
        var steps0 = PhysicsSteps;
        var t0 = System.Diagnostics.Stopwatch.StartNew();
        StepSeconds(2f);
        var el = t0.Elapsed.TotalMilliseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The bytes per step are an integer division, so fractions are dropped. The line needs at
        // least one step run and one call logged by the zone.
        _out.WriteLine($"steps {PhysicsSteps - steps0} bytes {bytes} per step {bytes / (PhysicsSteps - steps0)} ms {el} car y {car.position.Y} hits {w.Hits} sleeping {car.IsSleeping()} log {log.Calls.Count} last {log.Calls[^1]}");
        // single raycast allocations
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) Physics3D.Raycast(new Vector3(1, 5, 1), -Vector3.UnitY, out _, 10f);
        _out.WriteLine($"raycast bytes per call {(GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0}");
        t0.Restart();
        for (var i = 0; i < 10000; i++) Physics3D.Raycast(new Vector3(1 + i % 7, 5, 1), -Vector3.UnitY, out _, 10f);
        // Total milliseconds times 1000, over 10000 rays, is the total divided by 10: 50 ms would
        // print as 5 µs per ray.
        _out.WriteLine($"raycast us {t0.Elapsed.TotalMilliseconds / 10.0}");
    }

    [Fact]
    public void Sleep_and_layer()
    {
        GameObject box = null!;
        ContactLog zone = null!;
        Build(_ =>
        {
            Ground(Layers.Ground);
            box = Box("box", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
            zone = Box("zone", new Vector3(0, 1, 0), new Vector3(4), trigger: true).AddComponent<ContactLog>();
        });
        StepSeconds(4f);
        _out.WriteLine($"sleeping {Body<Rigidbody>(box).IsSleeping()} calls {zone.Calls.Count} last {zone.Calls[^1]}");
        box.layer = Layers.Car;
        Physics3D.IgnoreLayerCollision(Layers.Car, Layers.Ground);
        // A sleeping body is not moved by gravity, so it is woken before the last second. A fall
        // would then print a height of about -4.4, a box still held about 0.5.
        Body<Rigidbody>(box).WakeUp();
        StepSeconds(1f);
        _out.WriteLine($"after layer change y {box.transform.position.Y}");
    }
}
