/*
 * Turns the tracks JSON into TrackInfo records and refuses content that the game could not build
 * or drive. BuiltIn and Parse both lead to Read, which takes the entries in order through
 * ReadTrack, the id check and CheckShape. ReadTrack settles what an entry can show by itself, such
 * as ranges and point spacing. CheckShape then needs those sound points to work out a TrackLayout,
 * against which it tests bends, crossings, grades and the places of ramps, zones, movers and
 * pickups. The finished catalogue is only looked up by id or listed.
 */
using System.Numerics;
using NitroLaps.Game.Content;

namespace NitroLaps.Game.Race.Track;

/// <summary>
/// The game's tracks, read from content/tracks.json and checked when loaded: every field for its range, and every
/// track's shape for what the builder needs (bends the barriers fit round, no part running into another unless it
/// bridges over it, climbs a car can take, checkpoints that can face each other).
/// </summary>
public sealed class TrackCatalog
{
    public const string FileName = "content/tracks.json";

    // Content is immutable, so one parse serves every host.
    private static readonly Lazy<TrackCatalog> Shipped = new(() => ContentReader.BuiltIn("tracks.json", Read));

    private readonly Dictionary<string, TrackInfo> _byId;

    private TrackCatalog(List<TrackInfo> tracks)
    {
        Tracks = tracks;
        // ToDictionary throws on a repeated key; Read has refused repeated ids by then, with an
        // error that names the entry.
        _byId = tracks.ToDictionary(t => t.Id, StringComparer.Ordinal);
    }

    public IReadOnlyList<TrackInfo> Tracks { get; }

    /// <summary>
    /// The first call parses and checks the whole file. Lazy also keeps an exception from that
    /// parse, so later calls throw it again instead of retrying.
    /// </summary>
    public static TrackCatalog BuiltIn() => Shipped.Value;

    public TrackInfo Get(string id) =>
        _byId.TryGetValue(id, out var track) ? track : throw new KeyNotFoundException($"No track has the id '{id}'.");

    /// <summary>
    /// On false, track is null despite its non-nullable type; use it only after true.
    /// </summary>
    public bool TryGet(string id, out TrackInfo track) => _byId.TryGetValue(id, out track!);

    public static TrackCatalog Parse(string json, string fileName) => ContentReader.Read(json, fileName, Read);

    private static TrackCatalog Read(ContentNode root)
    {
        var tracks = new List<TrackInfo>();
        foreach (var entry in root.Fields("tracks").Items("tracks", atLeast: 1))
        {
            var track = ReadTrack(entry);
            entry.Check(tracks.All(t => t.Id != track.Id), "id", $"'{track.Id}' is used by an earlier track");
            // Must come after ReadTrack: the layout indexes and interpolates the points, so it
            // relies on their minimum count and spacing.
            CheckShape(track, entry);
            tracks.Add(track);
        }
        return new TrackCatalog(tracks);
    }

    private static TrackInfo ReadTrack(ContentNode e)
    {
        // Names required and optional fields alike; keep it in step with the reads below.
        e.Fields("id", "name", "environment", "closed", "width", "scenery_density", "runoff", "points", "ramps", "pickups",
            "speed_zones", "fail_depth", "mover");
        var id = e.Text("id");
        e.Check(!string.IsNullOrWhiteSpace(id), "id", "is missing");
        // The id also feeds TrackInfo.Seed, so renaming a track changes its scenery and terrain.
        e.Check(id.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'), "id", $"'{id}' may hold only a-z, 0-9 and _");
        var name = e.Text("name");
        e.Check(!string.IsNullOrWhiteSpace(name), "name", "is missing");
        var environment = e.Whole("environment", 1, 4);
        var closed = e.Flag("closed");
        // Full road width, used for points that give none of their own. TrackInfo does not keep
        // it; the layout halves the points' widths, so 14 becomes 7 m either side.
        var width = e.Number("width", 8f, 30f, 14f);
        var density = e.Number("scenery_density", 0f, 3f, 1f);
        var runoff = e.Number("runoff", 20f, 400f, 80f);
        // A circuit's layout finishes at its full length and ignores runoff, so a value given
        // there would do nothing.
        e.Check(!closed || !e.Has("runoff"), "runoff", "is only for point-to-point tracks");

        var needed = closed ? 4 : 2;
        var entries = e.Items("points");
        e.Check(entries.Count >= needed, "points",
            $"has {entries.Count} points; a {(closed ? "circuit" : "point-to-point track")} needs {needed} at least");
        var points = new List<ControlPoint>(entries.Count);
        foreach (var p in entries)
        {
            p.Fields("x", "z", "width", "height", "bank");
            var point = new ControlPoint(p.Number("x", -5000f, 5000f), p.Number("z", -5000f, 5000f), p.Number("width", 8f, 30f, width),
                p.Number("height", -50f, 300f, 0f), p.Number("bank", -15f, 15f, 0f));
            // Measured on the ground, so a difference in height does not help. Points at (0, 0)
            // and (3, 4) are exactly 5 m apart and pass.
            if (points.Count > 0 && Apart(points[^1], point) < 5f)
                throw p.Error("lies less than 5 m from the point before it");
            points.Add(point);
        }
        if (closed && Apart(points[0], points[^1]) < 5f)
            throw entries[^1].Error("repeats the first point; a circuit closes by itself");

        return new TrackInfo
        {
            Id = id,
            Name = name,
            Environment = environment,
            Closed = closed,
            Points = points,
            SceneryDensity = density,
            Ramps = e.OptionalList("ramps", ReadRamp),
            Pickups = e.OptionalList("pickups", p => p.AsNumber()),
            SpeedZones = e.OptionalList("speed_zones", ReadSpeedZone),
            FailDepth = e.Has("fail_depth") ? e.Number("fail_depth", 4f, 60f) : null,
            Mover = e.Has("mover") ? ReadMover(e.Field("mover")) : null,
            Runoff = runoff,
        };
    }

    /// <summary>
    /// The ramp's position has no range here because its limits depend on the track's length;
    /// CheckShape tests it.
    /// </summary>
    private static Ramp ReadRamp(ContentNode r)
    {
        r.Fields("at", "length", "height", "top", "down", "slow_motion");
        var at = r.Number("at");
        var length = r.Number("length", 4f, 40f);
        var height = r.Number("height", 0.5f, 6f);
        var kind = r.Choice("slow_motion", JumpSlowMotion.None, ignoreCase: true);
        var ramp = new Ramp(at, length, height, r.Number("top", 0f, 30f, 0f), r.Number("down", 0f, 40f, 0f)) { SlowMotion = kind };
        // A 4 m ramp may rise 1.8 m at most, and a 6 m high one needs about 13.4 m of length.
        r.Check(height / length <= 0.45f, "height", $"makes the ramp steeper than 0.45 rise over run ({height / length:0.00})");
        return ramp;
    }

    private static SpeedZone ReadSpeedZone(ContentNode z)
    {
        z.Fields("from", "to");
        var zone = new SpeedZone(z.Number("from"), z.Number("to"));
        // Also catches reversed zones: from 200 to 150 gives -50 m.
        z.Check(zone.To - zone.From >= 30f, "to", $"ends the zone {zone.To - zone.From:0} m after it starts; 30 m at least");
        return zone;
    }

    private static TrackMover ReadMover(ContentNode m)
    {
        m.Fields("from", "to", "side", "speed");
        var mover = new TrackMover(m.Number("from"), m.Number("to"), m.Number("side", -80f, 80f), m.Number("speed", 2f, 40f, 12f));
        m.Check(mover.To - mover.From >= 40f, "to", "leaves the mover less than 40 m to drive");
        return mover;
    }

    private static float Apart(ControlPoint a, ControlPoint b) =>
        MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    private static void CheckShape(TrackInfo track, ContentNode entry)
    {
        // Layouts are cached per TrackInfo instance, so later callers of TrackLayout.Of with this
        // record reuse the one built here.
        var layout = TrackLayout.Of(track);
        var minimum = track.Closed ? 600f : 300f;
        entry.Check(layout.Length >= minimum && layout.Length <= 6000f, "points",
            $"make a track {layout.Length:0} m long; it must be {minimum:0} to 6000 m");
        // With the default 80 m runoff, a 300 m track starts at 70 and finishes at 220, which is
        // only 150 m; it would have to be 350 m long.
        entry.Check(track.Closed || layout.FinishDistance - layout.StartDistance >= 200f, "runoff",
            $"leaves only {layout.FinishDistance - layout.StartDistance:0} m from start to finish; 200 m at least are needed");

        // The margin is the bend's radius less the half width and 5 m for barriers and slack, so a
        // 14 m road needs a radius of 12 m.
        var (margin, bendAt) = layout.TightestBend();
        entry.Check(margin >= 0f, "points", $"bend too tightly for the road and its barriers near {bendAt:0} m");
        if (layout.Overlap() is { } clash)
            throw entry.Error("points",
                $"run the track into itself at {clash.First:0} m and {clash.Second:0} m (a crossing needs {TrackLayout.BridgeClearance:0} m of height between the roads)");
        var (grade, gradeAt) = layout.SteepestGrade();
        entry.Check(grade <= 0.2f, "points", $"climb {grade * 100f:0}% near {gradeAt:0} m; 20% is the most a car can take");
        // The layout falls back to evenly spaced checkpoints when it cannot place them well, so
        // this text is the only sign of failure.
        if (layout.CheckpointProblem is { } problem)
            throw entry.Error("points", problem);

        // The grid stands behind the start line; the ramps and pickups must leave it clear.
        var firstFree = track.Closed ? 20f : layout.StartDistance + 20f;
        // A 1000 m circuit leaves 20 to 930 m free; a 1000 m point-to-point track with 80 m runoff
        // leaves 90 to 910 m.
        var lastFree = track.Closed ? layout.Length - 70f : layout.FinishDistance - 10f;
        var previousEnd = float.NegativeInfinity;
        for (var r = 0; r < track.Ramps.Count; r++)
        {
            var ramp = track.Ramps[r];
            entry.Check(ramp.At >= firstFree && ramp.End <= lastFree, $"ramps[{r}].at",
                $"puts the ramp at {ramp.At:0}–{ramp.End:0} m; it must lie between {firstFree:0} and {lastFree:0} m");
            entry.Check(ramp.At >= previousEnd + 20f, $"ramps[{r}].at", "comes less than 20 m after the ramp before it (list ramps in driving order)");
            // Set before the skip below, so that ramps without slow motion still count for the
            // next one's gap.
            previousEnd = ramp.End;
            if (ramp.SlowMotion == JumpSlowMotion.None)
                continue;
            entry.Check(ramp.Top == 0f && ramp.Down == 0f, $"ramps[{r}].slow_motion", "is for kickers (a ramp with no top and a sheer back)");
            // Slow motion must be over before the finish, which sets its own speed.
            entry.Check(ramp.Lip + TrackZones.FlightLength <= lastFree, $"ramps[{r}].slow_motion",
                $"would last until {ramp.Lip + TrackZones.FlightLength:0} m; it must end by {lastFree:0} m");
        }
        // A speed zone and a ramp both set the game speed; they must not meet, nor a zone reach the start line.
        for (var z = 0; z < track.SpeedZones.Count; z++)
        {
            var zone = track.SpeedZones[z];
            entry.Check(zone.From >= firstFree && zone.To <= lastFree, $"speed_zones[{z}]",
                $"runs {zone.From:0}–{zone.To:0} m; it must lie between {firstFree:0} and {lastFree:0} m");
            // A ramp from 200 to 220 m allows zones that end before 180 m or start after 280 m.
            entry.Check(track.Ramps.All(r => r.End + 60f < zone.From || r.At > zone.To + 20f), $"speed_zones[{z}]",
                "overlaps a ramp or its landing");
        }
        if (track.Mover is { } mover)
        {
            entry.Check(mover.From >= firstFree && mover.To <= lastFree, "mover",
                $"runs {mover.From:0}–{mover.To:0} m; it must lie between {firstFree:0} and {lastFree:0} m");
            // For a 14 m road this is 7 + 3.6 + 4 = 14.6 m, on either side.
            var clear = layout.HalfWidthAt(mover.From) + TrackLayout.VergeWidth + 4f;
            entry.Check(MathF.Abs(mover.Side) >= clear, "mover.side", $"puts the mover on the road; {clear:0} m from the centre at least");
            // The mover drives straight from end to end: that line must keep off the road all the way.
            var a = layout.SurfacePoint(mover.From, mover.Side, false);
            var b = layout.SurfacePoint(mover.To, mover.Side, false);
            for (var k = 0; k <= 20; k++)
            {
                // Project finds the nearest road anywhere on the track, so a run that cuts across
                // a different stretch is caught too, using the width at that place.
                var (at, lateral) = layout.Project(Vector3.Lerp(a, b, k / 20f));
                entry.Check(MathF.Abs(lateral) >= layout.HalfWidthAt(at) + TrackLayout.VergeWidth + 2f, "mover",
                    $"crosses the road near {at:0} m on its straight run from end to end");
            }
        }
        var pickupEnd = track.Closed ? layout.Length : layout.FinishDistance;
        for (var p = 0; p < track.Pickups.Count; p++)
        {
            var at = track.Pickups[p];
            // The end is excluded because on a circuit that distance is the start line again,
            // already reachable as 0.
            entry.Check(at >= layout.StartDistance && at < pickupEnd, $"pickups[{p}]",
                $"is {at:0} m; pickups lie between {layout.StartDistance:0} and {pickupEnd:0} m");
            entry.Check(layout.RampHeightAt(at) <= 0f, $"pickups[{p}]", $"puts a pickup on a ramp at {at:0} m");
        }
    }
}
