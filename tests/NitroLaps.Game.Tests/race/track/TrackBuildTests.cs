/*
 * Checks the tracks that TrackBuilder makes by probing the built scene with rays, overlap spheres
 * and a falling body. BuildTrack builds a catalogue track under a level object, and the tests
 * compare the result with the TrackLayout, which gives positions, widths and headings by distance
 * along the road. Many tests run over the ids from TrackLayoutTests, so they state rules that
 * those tracks must all keep. Ground and barriers are probed through separate layer masks, so a
 * ray for one cannot hit the other. The last tests cover building into an inactive level, the
 * number of meshes and the sun.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Race;
using NitroLaps.Game.Race.Track;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Race.Track;

public class TrackBuildTests : SceneTest
{
    /// <summary>
    /// Road and ramps are hit through the ground mask, barriers through the default one.
    /// </summary>
    private const int GroundMask = 1 << Layers.Ground;
    private const int DefaultMask = 1 << Layers.Default;

    private BuiltTrack BuildTrack(string id)
    {
        BuiltTrack built = null!;
        Build(_ => built = TrackBuilder.Build(new GameObject("level"), TrackCatalog.BuiltIn().Get(id)));
        return built;
    }

    /// <summary>Distance along the track, counting a circuit's start line as 0 rather than as the lap's end.</summary>
    private static float Along(TrackLayout layout, Vector3 point)
    {
        // On a 1000 m circuit, a point 0.3 m short of the line projects to 999.7 and comes back as
        // -0.3.
        var d = layout.Project(point).Distance;
        return layout.Closed && d > layout.Length - 1f ? d - layout.Length : d;
    }

    /// <summary>
    /// The arguments are X then Z because a yaw of 0 faces +Z and 90 faces +X, the same measure as
    /// the Euler Y it is compared with.
    /// </summary>
    private static float YawTowards(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;

    [Theory]
    [MemberData(nameof(TrackLayoutTests.TrackIds), MemberType = typeof(TrackLayoutTests))]
    public void Checkpoints_stand_across_the_road_in_driving_order_each_facing_the_next(string id)
    {
        var track = BuildTrack(id);
        var layout = track.Layout;
        var cps = track.Checkpoints;

        Assert.InRange(cps.Count, 12, 24);
        Assert.Equal(layout.StartDistance, Along(layout, cps[0].transform.position), 0.5f);
        // Negative infinity lets the first checkpoint pass even when its distance comes out
        // slightly below zero.
        var previous = float.NegativeInfinity;
        for (var i = 0; i < cps.Count; i++)
        {
            var at = cps[i].transform;
            var distance = Along(layout, at.position);
            Assert.True(distance > previous, $"checkpoint {i} at {distance:0} m comes before the one at {previous:0} m");
            previous = distance;
            // The checkpoint's centre must lie within 10 cm of the road's centre line.
            Assert.InRange(layout.Project(at.position).Lateral, -0.1f, 0.1f);

            var euler = at.eulerAngles;
            // Angles are compared by their difference, so 359.99 counts as almost 0. Checkpoints
            // stay upright even where the road slopes.
            Assert.Equal(0f, EulerMath.DeltaAngle(0f, euler.X), 0.01f);
            Assert.Equal(0f, EulerMath.DeltaAngle(0f, euler.Z), 0.01f);
            // On a circuit the last checkpoint must face the first, which the modulo supplies; on
            // an open track the last one has no next to face.
            if (i + 1 < cps.Count || track.Closed)
            {
                var towards = YawTowards(at.position, cps[(i + 1) % cps.Count].transform.position);
                Assert.True(MathF.Abs(EulerMath.DeltaAngle(euler.Y, towards)) <= 15f,
                    $"checkpoint {i} faces {euler.Y:0}° but the next lies at {towards:0}°");
            }

            Assert.Equal(Layers.Trigger, cps[i].layer);
            Assert.NotNull(cps[i].GetComponent<WayPoint>());
            var box = cps[i].GetComponent<BoxCollider>()!;
            Assert.True(box.isTrigger);
            Assert.Equal(TrackBuilder.CheckpointDepth, box.size.Z);
            Assert.True(box.size.Y >= TrackBuilder.CheckpointHeight);
            // Across the whole drivable width (and the verges up to the barriers) a car's body is inside it.
            var half = layout.HalfWidthAt(distance) + TrackLayout.BarrierInset;
            foreach (var lateral in new[] { -half, 0f, half })
            {
                // The distance may be slightly negative at the start line, so it is wrapped back
                // into the lap before the layout is asked. The probe sits 1 m above the road.
                var probe = layout.SurfacePoint(layout.Wrap(distance), lateral, false) + Vector3.UnitY;
                // Checkpoints are triggers, so the query has to ask for triggers explicitly.
                var inside = Physics3D.OverlapSphere(probe, 0.3f, 1 << Layers.Trigger, queryTriggers: true);
                Assert.Contains(box, inside);
            }
        }
    }

    [Theory]
    [MemberData(nameof(TrackLayoutTests.TrackIds), MemberType = typeof(TrackLayoutTests))]
    public void Grid_places_pickups_the_finish_and_the_racing_line_lie_on_the_road(string id)
    {
        var track = BuildTrack(id);
        var layout = track.Layout;

        Assert.Equal(12, track.Grid.Count);
        foreach (var (position, rotation) in track.Grid)
        {
            // Grid places hover 0.5 m above the road, and the ray reaches 1.5 m down to find it.
            Assert.True(Physics3D.Raycast(position, -Vector3.UnitY, out var hit, 1.5f, GroundMask), $"no road under the grid place {position}");
            Assert.Equal("Road", hit.collider.name);
            Assert.Equal(0.5f, hit.distance, 0.05f);
            var distance = layout.Project(position).Distance;
            // Behind the line on a circuit means near the end of the lap: 990 on a 1000 m lap is
            // 10 m behind. On an open track the places lie before the start distance.
            var behind = track.Closed ? layout.Length - distance : layout.StartDistance - distance;
            Assert.InRange(behind, 5f, 70f);
            var euler = EulerMath.ToEuler(rotation);
            // A car on the grid must point along the road at its own place, within 2 degrees.
            Assert.True(MathF.Abs(EulerMath.DeltaAngle(layout.PoseAt(distance).Yaw, euler.Y)) < 2f);
            Assert.Equal(0f, EulerMath.DeltaAngle(0f, euler.X), 0.01f);
        }
        var slots = track.Grid.Select(g => g.Position).ToList();
        // Each pair is compared once, and any two places must be more than 4 m apart.
        for (var a = 0; a < slots.Count; a++)
        {
            for (var b = a + 1; b < slots.Count; b++)
                Assert.True(Vector3.Distance(slots[a], slots[b]) > 4f, $"grid places {a} and {b} overlap");
        }
        // Two different signs mean that places lie on both sides of the centre line. A place
        // exactly on the centre would add the sign 0 and fail the count.
        Assert.Equal(2, slots.Select(p => MathF.Sign(layout.Project(p).Lateral)).Distinct().Count());

        for (var i = 0; i < track.AiRoute.Count; i++)
        {
            var p = track.AiRoute[i];
            // The ray starts 1 m above the route point, so a hit distance of 1 means the point
            // lies on the surface.
            Assert.True(Physics3D.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out var hit, 1.5f, GroundMask), $"no road under route point {i}");
            // The racing line may run over a ramp, unlike the grid, the pickups and the finish,
            // which must be on plain road.
            Assert.Contains(hit.collider.name, new[] { "Road", "Ramps" });
            Assert.Equal(1f, hit.distance, 0.1f);
        }

        // The finish place is a ring of the road's collider on a circuit (the start line); a ray down exactly along
        // a collider edge slips between its triangles, so this one looks a centimetre aside.
        var places = track.NosPoints.Select(n => n.Position).Append(track.FinishPlace.Position + new Vector3(0.01f, 1f, 0.01f));
        foreach (var place in places)
        {
            Assert.True(Physics3D.Raycast(place, -Vector3.UnitY, out var hit, 1.5f, GroundMask));
            Assert.Equal("Road", hit.collider.name);
        }
        // Each pickup of the track's description must give one point in the built track.
        Assert.Equal(track.Info.Pickups.Count, track.NosPoints.Count);
    }

    [Theory]
    [MemberData(nameof(TrackLayoutTests.TrackIds), MemberType = typeof(TrackLayoutTests))]
    public void Barriers_stop_anything_crossing_the_track_before_it_leaves(string id)
    {
        var track = BuildTrack(id);
        var layout = track.Layout;

        // Every twentieth sample is probed, which spreads the rays over the whole track without
        // testing each sample.
        for (var k = 0; k + 1 < layout.Count; k += 20)
        {
            // Off the samples and the middles between them: off the colliders' edges, where a ray can slip through.
            var d = layout.DistanceOf(k) + layout.Spacing * 0.37f;
            var (right, up) = layout.FrameAt(d);
            // The origin is raised along the road's own up direction, so the sideways ray runs
            // parallel to the surface even where it tilts.
            var origin = layout.SurfacePoint(d, 0f, false) + up * 0.7f;
            var half = layout.HalfWidthAt(d);
            foreach (var side in new[] { -1f, 1f })
            {
                var hitSomething = Physics3D.Raycast(origin, right * side, out var hit, half + 10f, DefaultMask);
                Assert.True(hitSomething, $"nothing stops a car leaving the {(side < 0 ? "left" : "right")} side at {d:0} m");
                Assert.Equal("Barriers", hit.collider.name);
                // The barrier must leave the kerb free and still stand within its inset, with 0.3
                // m of tolerance. A hit any nearer would narrow the drivable width.
                Assert.InRange(hit.distance, half + TrackLayout.KerbWidth, half + TrackLayout.BarrierInset + 0.3f);
            }
        }
        if (!track.Closed)
        {
            // Walls close both ends of a point-to-point track.
            var start = layout.PoseAt(15f);
            var end = layout.PoseAt(layout.Length - 15f);
            Assert.True(Physics3D.Raycast(start.Position + Vector3.UnitY * 0.7f, -Forward(start.Yaw), out var back, 20f, DefaultMask));
            Assert.Equal("Barriers", back.collider.name);
            Assert.True(Physics3D.Raycast(end.Position + Vector3.UnitY * 0.7f, Forward(end.Yaw), out var front, 20f, DefaultMask));
            Assert.Equal("Barriers", front.collider.name);
        }
    }

    /// <summary>
    /// Turns the +Z axis by the yaw, which gives a level direction without any slope.
    /// </summary>
    private static Vector3 Forward(float yaw) => Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(0f, yaw, 0f));

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_car_sized_body_flung_sideways_is_kept_on_the_track(float side)
    {
        var info = TrackCatalog.BuiltIn().Get("meadow_oval");
        var layout = TrackLayout.Of(info);
        var pose = layout.PoseAt(60f);
        Rigidbody body = null!;
        Build(_ =>
        {
            TrackBuilder.Build(new GameObject("level"), info);
            var car = new GameObject("car") { layer = Layers.Car };
            // The body starts above the road and is dropped, so the first second lets it settle.
            car.transform.SetPositionAndRotation(pose.Position + new Vector3(0f, 1.5f, 0f), pose.Rotation);
            // The box is 1.2 high, so at rest its centre sits 0.6 above the road.
            car.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4.2f);
            body = car.AddComponent<Rigidbody>();
            body.mass = 1200f;
        });
        StepSeconds(1f);
        // Settled on the road surface, not sunk into it or hovering.
        Assert.Equal(pose.Position.Y + 0.6f, body.position.Y, 0.1f);

        // The push is sideways to the road at 30 m/s. Two seconds at that speed would carry the
        // body some 60 m if nothing stopped it.
        body.velocity = Vector3.Transform(Vector3.UnitX * side, pose.Rotation) * 30f;
        StepSeconds(2f);

        var (_, lateral) = layout.Project(body.position);
        // The body's centre must stay inside the barrier line; the sign of the offset does not
        // matter.
        Assert.True(MathF.Abs(lateral) < layout.HalfWidthAt(60f) + TrackLayout.BarrierInset, $"the body got {lateral:0.0} m off the centre");
        // This catches a body that slipped through the ground, which the sideways check alone
        // would miss.
        Assert.True(body.position.Y > pose.Position.Y - 0.5f);
        AssertNoComponentErrors();
    }

    [Fact]
    public void Ramps_are_solid_wedges_on_the_ground()
    {
        var track = BuildTrack("mesa_jumps");
        var layout = track.Layout;
        foreach (var ramp in track.Info.Ramps)
        {
            // The crest is probed half a metre before the ramp's end, so the ray does not land on
            // the edge itself.
            var crest = ramp.At + ramp.Length - 0.5f;
            var road = layout.SurfacePoint(crest, 0f, false);
            Assert.True(Physics3D.Raycast(road + Vector3.UnitY * 10f, -Vector3.UnitY, out var hit, 12f, GroundMask));
            Assert.Equal("Ramps", hit.collider.name);
            // HeightAt takes the distance along the track, not along the ramp, and returns the
            // height above the road.
            Assert.Equal(road.Y + ramp.HeightAt(crest), hit.point.Y, 0.1f);
            // Driving into the rising face from the start of the ramp climbs it rather than hitting a wall.
            var foot = layout.SurfacePoint(ramp.At + 1f, 0f, false);
            Assert.True(Physics3D.Raycast(foot + Vector3.UnitY, -Vector3.UnitY, out var low, 2f, GroundMask));
            // The ray starts 1 m above the road, so a height of 0.2 there would allow 0.75 to 1. A
            // shorter distance would mean a step at the foot.
            Assert.InRange(low.distance, 1f - ramp.HeightAt(ramp.At + 1f) - 0.05f, 1f);
        }
    }

    [Fact]
    public void A_track_built_into_an_inactive_template_is_solid_only_once_it_comes_alive()
    {
        var info = TrackCatalog.BuiltIn().Get("desert_drag");
        GameObject level = null!;
        BuiltTrack track = null!;
        Build(_ =>
        {
            level = new GameObject("level");
            // The level is switched off before the track is built, so its colliders are created
            // under an inactive parent.
            level.SetActive(false);
            track = TrackBuilder.Build(level, info);
        });
        var above = track.PoseAt(300f).Position + Vector3.UnitY * 2f;
        // An inactive track must not be hit. The ray starts 2 m above the road and reaches 3 m
        // below it, so the same ray finds the road later.
        Assert.False(Physics3D.Raycast(above, -Vector3.UnitY, 5f, GroundMask));
        Assert.False(track.Checkpoints[1].activeInHierarchy);

        // No step follows, so the colliders must enter the physics world as part of the
        // activation.
        level.SetActive(true);
        Assert.True(Physics3D.Raycast(above, -Vector3.UnitY, 5f, GroundMask));
        Assert.True(track.Checkpoints[1].activeInHierarchy);
        Assert.Same(level.transform, track.Root.transform.parent);
    }

    [Theory]
    [MemberData(nameof(TrackLayoutTests.CircuitIds), MemberType = typeof(TrackLayoutTests))]
    public void A_track_draws_in_a_few_modest_meshes(string id)
    {
        var track = BuildTrack(id);
        var filters = track.Root.GetComponentsInChildren<MeshFilter>();

        // The filter count keeps the drawing work small, and the lower bound catches a track with
        // parts missing.
        Assert.InRange(filters.Count, 5, 16);
        // The lower bound of 1 rules out an empty mesh.
        Assert.All(filters, f => Assert.InRange(f.mesh!.vertexCount, 1, 59999));
        // The land's look stays off the ground layer, which is all the minimap draws besides the markers.
        Assert.Equal(Layers.Default, Assert.Single(filters, f => f.gameObject.name == "Terrain look").gameObject.layer);
        // Scenery is matched by the start of its name, so it may be split over several objects.
        Assert.Contains(filters, f => f.gameObject.name.StartsWith("Scenery", StringComparison.Ordinal));
        var road = track.Root.transform.Find("Road")!.gameObject;
        Assert.Equal(Layers.Ground, road.layer);
        Assert.NotNull(road.GetComponent<MeshRenderer>()!.materials[0].mainTexture);
        // The environment brings the sun; a second one from every track would fight it.
        Assert.Empty(track.Root.GetComponentsInChildren<Light>());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void An_environment_sun_shines_the_way_its_look_says(int env)
    {
        var look = EnvironmentLook.For(env);
        Light sun = null!;
        // The sun is added to a plain object without a track, so its direction depends on the look
        // alone.
        Build(_ => sun = look.AddSun(new GameObject("environment")));

        Assert.Equal(LightType.Directional, sun.type);
        Assert.Equal(look.SunColor, sun.color);
        // For unit vectors, a dot product above 0.999 means the two directions differ by less than
        // about 2.6 degrees.
        Assert.True(Vector3.Dot(sun.transform.forward, look.SunDirection) > 0.999f);
    }
}
