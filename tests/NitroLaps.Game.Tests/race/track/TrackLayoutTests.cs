/*
 * Checks the geometry that TrackLayout derives from each shipped track, and the look that
 * EnvironmentLook gives each environment. Most layout tests run once per track id, supplied by
 * TrackIds or CircuitIds, and the Layout helper turns that id into the layout under test.
 * Positions on a track are given as a distance along the centre line and a lateral offset,
 * positive to the right. The environment tests need no track: they apply a look to render settings
 * and compare the result.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Race.Track;

namespace NitroLaps.Game.Tests.Race.Track;

public class TrackLayoutTests
{
    /// <summary>
    /// The ids are read from the catalogue, so a newly shipped track is tested without any change
    /// here. Passing ids instead of track objects gives each case a readable name.
    /// </summary>
    public static TheoryData<string> TrackIds()
    {
        var data = new TheoryData<string>();
        foreach (var t in TrackCatalog.BuiltIn().Tracks)
            data.Add(t.Id);
        return data;
    }

    /// <summary>
    /// Open tracks are left out because they have no seam where the last sample meets the first.
    /// </summary>
    public static TheoryData<string> CircuitIds()
    {
        var data = new TheoryData<string>();
        foreach (var t in TrackCatalog.BuiltIn().Tracks.Where(t => t.Closed))
            data.Add(t.Id);
        return data;
    }

    private static TrackLayout Layout(string id) => TrackLayout.Of(TrackCatalog.BuiltIn().Get(id));

    [Theory]
    [MemberData(nameof(CircuitIds))]
    public void A_circuit_closes_smoothly(string id)
    {
        var t = Layout(id);
        var last = t.Count - 1;

        // The seam is one ordinary step: as long as its neighbours, turning no more than they do, at the same height.
        var seam = Vector3.Distance(t.Centre[last], t.Centre[0]);
        // With a spacing of 3 m the seam may measure 2.7 to 3.3 m.
        Assert.InRange(seam, t.Spacing * 0.9f, t.Spacing * 1.1f);
        var seamTurn = MathF.Abs(EulerMath.DeltaAngle(t.YawAt(last), t.YawAt(0)));
        var nearTurn = Math.Max(MathF.Abs(EulerMath.DeltaAngle(t.YawAt(last - 1), t.YawAt(last))),
            MathF.Abs(EulerMath.DeltaAngle(t.YawAt(0), t.YawAt(1))));
        // Where the neighbouring steps turn 2° the seam may turn 3°. The floor of 1° keeps a seam
        // on a straight, whose neighbours barely turn, from failing over rounding.
        Assert.True(seamTurn <= Math.Max(1f, nearTurn * 1.5f), $"the seam turns {seamTurn:0.0}°, its neighbours {nearTurn:0.0}°");
        Assert.InRange(t.Centre[0].Y - t.Centre[last].Y, -0.5f, 0.5f);
        // One full lap further on must give the same position, compared exactly and without a
        // tolerance.
        Assert.Equal(t.PoseAt(15f).Position, t.PoseAt(t.Length + 15f).Position);
    }

    [Theory]
    [MemberData(nameof(TrackIds))]
    public void The_centre_line_is_sampled_evenly_every_two_to_four_metres(string id)
    {
        var t = Layout(id);
        Assert.InRange(t.Spacing, 2f, 4f);
        // Covers the steps between successive samples only; the closing step of a circuit is
        // checked by the seam test.
        var steps = Enumerable.Range(1, t.Count - 1).Select(k => Vector3.Distance(t.Centre[k - 1], t.Centre[k])).ToList();
        // The two ranges together place Spacing between the shortest and the longest step, give or
        // take 1%. At 3 m the shortest must lie in 2.70 to 3.03 and the longest in 2.97 to 3.30.
        Assert.InRange(steps.Min(), t.Spacing * 0.9f, t.Spacing * 1.01f);
        Assert.InRange(steps.Max(), t.Spacing * 0.99f, t.Spacing * 1.1f);
    }

    [Theory]
    [MemberData(nameof(TrackIds))]
    public void The_racing_line_stays_inside_the_road_with_even_spacing(string id)
    {
        var t = Layout(id);
        var route = t.AiRoute;
        var gaps = new List<float>();
        for (var i = 0; i < route.Count; i++)
        {
            // Projecting the point back onto the track gives the distance and offset used to look
            // up the road width and surface height at that spot. The point may lie at most 5 cm
            // above or below the surface.
            var (distance, lateral) = t.Project(route[i]);
            // A car centred on the line keeps its half width (about 1 m) on the asphalt.
            Assert.True(MathF.Abs(lateral) <= t.HalfWidthAt(distance) - 1f, $"route point {i} is {lateral:0.0} m off the centre at {distance:0} m");
            Assert.InRange(route[i].Y - t.SurfacePoint(distance, lateral).Y, -0.05f, 0.05f);
            if (i > 0)
                gaps.Add(Vector3.Distance(route[i - 1], route[i]));
        }
        // A circuit's route also runs from its last point to its first, so that gap must obey the
        // same 4 to 8 m limits.
        if (t.Closed)
            gaps.Add(Vector3.Distance(route[^1], route[0]));
        Assert.InRange(gaps.Min(), 4f, 8f);
        Assert.InRange(gaps.Max(), 4f, 8f);
        // It does cut corners: somewhere it strays well off the centre.
        if (t.Closed)
            Assert.Contains(route, p => MathF.Abs(t.Project(p).Lateral) > 2f);
    }

    [Theory]
    [MemberData(nameof(TrackIds))]
    public void Checkpoints_number_twelve_to_twenty_four_from_start_to_finish(string id)
    {
        var t = Layout(id);
        var cps = t.CheckpointDistances;

        Assert.InRange(cps.Count, 12, 24);
        // The count worked out from the track info alone must agree with the built layout, because
        // level finishes are checked against that count.
        Assert.Equal(cps.Count, TrackBuilder.CheckpointCount(t.Info));
        Assert.Equal(t.StartDistance, cps[0]);
        if (!t.Closed)
            Assert.Equal(t.FinishDistance, cps[^1]);
        var end = t.Closed ? t.Length : t.FinishDistance;
        // Pairs each checkpoint with the next and the last one with the end. On an open track that
        // final gap is zero, as the last checkpoint is the finish itself.
        var widest = cps.Zip(cps.Skip(1).Append(end), (a, b) => b - a).Max();
        // Twelve checkpoints from start to finish leave 11 gaps, so the widest may exceed an
        // eleventh of the run by 1 m at most. A run of 550 m allows 51 m.
        Assert.True(widest <= (end - t.StartDistance) / 11f + 1f, $"a gap of {widest:0} m between checkpoints");
        // A ramp from 200 to 212 m rules out checkpoints between 199 and 213 m.
        foreach (var ramp in t.Info.Ramps)
            Assert.DoesNotContain(cps, d => d > ramp.At - 1f && d < ramp.End + 1f);
    }

    [Fact]
    public void Distances_wrap_round_a_circuit_and_stop_at_the_ends_of_a_point_to_point_track()
    {
        var ring = Layout("meadow_oval");
        var strip = Layout("airfield_drag");

        // The circuit treats distances as a loop, so -5 means 5 m before the seam, while the strip
        // holds distances beyond either end at that end.
        Assert.Equal(ring.PoseAt(0f).Position, ring.PoseAt(ring.Length).Position);
        Assert.Equal(ring.PoseAt(ring.Length - 5f).Position, ring.PoseAt(-5f).Position);
        Assert.Equal(strip.PoseAt(strip.Length).Position, strip.PoseAt(strip.Length + 50f).Position);
        Assert.Equal(strip.PoseAt(0f).Position, strip.PoseAt(-50f).Position);
        // The straight runs along +Z: yaw 0.
        Assert.Equal(0f, EulerMath.DeltaAngle(0f, strip.PoseAt(500f).Yaw), 0.1f);
    }

    [Fact]
    public void A_banked_bend_lowers_the_edge_the_track_turns_towards()
    {
        // The oval turns right all the way round, banked 6°: the right (inner) edge lies lower.
        var t = Layout("meadow_oval");
        // At the full 6° the right vector dips by sin 6°, about 0.105, so 0.09 finds the first
        // sample where the bank is nearly complete. Going 20 m further moves clear of the
        // transition.
        var bend = Enumerable.Range(0, t.Count).First(k => MathF.Abs(t.RightAt(k).Y) > 0.09f);
        var d = t.DistanceOf(bend) + 20f;
        // The two points are 10 m apart across the road, which at 6° makes a height difference of
        // about 1.05 m; 0.8 leaves some room. The growing yaw below confirms that the bend turns
        // right.
        Assert.True(t.SurfacePoint(d, 5f).Y < t.SurfacePoint(d, -5f).Y - 0.8f);
        Assert.True(EulerMath.DeltaAngle(t.PoseAt(d).Yaw, t.PoseAt(d + 10f).Yaw) > 0f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_environment_melts_into_its_fog_at_the_horizon(int env)
    {
        var look = EnvironmentLook.For(env);
        // The fog fields start with values that the last checks expect to find unchanged: Apply
        // sets the sky and ambient colours but must leave the fog switch, colour and density
        // alone.
        var settings = new RenderSettings { fog = true, fogColor = Color.Black, fogDensity = 0.5f };
        look.Apply(settings);
        Assert.Equal(look.Fog.Color, settings.skyHorizon);
        Assert.Equal(look.SkyZenith, settings.skyZenith);
        Assert.Equal(look.Ambient, settings.ambientLight);
        Assert.True(settings.fog);
        Assert.Equal(Color.Black, settings.fogColor);
        Assert.Equal(0.5f, settings.fogDensity);
        Assert.Equal(1f, look.SunDirection.Length(), 0.001f);
        Assert.True(look.SunDirection.Y < 0f, "the sun shines down");
    }

    [Fact]
    public void The_four_environments_look_different()
    {
        var looks = Enumerable.Range(1, 4).Select(EnvironmentLook.For).ToList();
        Assert.Equal(4, looks.Select(l => l.Scenery).Distinct().Count());
        Assert.Equal(4, looks.Select(l => l.Ground).Distinct().Count());
        Assert.Equal(4, looks.Select(l => l.GroundColor).Distinct().Count());
        // 0 and 5 are the nearest numbers outside the valid range of 1 to 4, and both must throw
        // instead of falling back to some look.
        Assert.Throws<ArgumentOutOfRangeException>(() => EnvironmentLook.For(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => EnvironmentLook.For(5));
    }
}
