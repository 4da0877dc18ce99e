using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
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
    private static readonly Lazy<TrackCatalog> Shipped = new(() => Parse(ContentFiles.ReadText("tracks.json"), FileName));

    internal static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
    };

    private readonly Dictionary<string, TrackInfo> _byId;

    private TrackCatalog(List<TrackInfo> tracks)
    {
        Tracks = tracks;
        _byId = tracks.ToDictionary(t => t.Id, StringComparer.Ordinal);
    }

    public IReadOnlyList<TrackInfo> Tracks { get; }

    public static TrackCatalog BuiltIn() => Shipped.Value;

    public TrackInfo Get(string id) =>
        _byId.TryGetValue(id, out var spec) ? spec : throw new KeyNotFoundException($"No track has the id '{id}'.");

    public bool TryGet(string id, out TrackInfo spec) => _byId.TryGetValue(id, out spec!);

    public static TrackCatalog Parse(string json, string fileName)
    {
        TracksFile? file;
        try
        {
            file = JsonSerializer.Deserialize<TracksFile>(json, Json);
        }
        catch (JsonException e)
        {
            throw new ContentException(fileName, FieldOf(e), e.Message);
        }
        if (file?.tracks is null)
            throw new ContentException(fileName, "tracks", "is missing");
        if (file.tracks.Count == 0)
            throw new ContentException(fileName, "tracks", "lists no track");

        var specs = new List<TrackInfo>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < file.tracks.Count; i++)
        {
            var field = $"tracks[{i}]";
            var entry = file.tracks[i] ?? throw new ContentException(fileName, field, "is empty");
            var spec = entry.ToSpec(fileName, field);
            if (!ids.Add(spec.Id))
                throw new ContentException(fileName, field + ".id", $"'{spec.Id}' is used by an earlier track");
            CheckShape(spec, fileName, field);
            specs.Add(spec);
        }
        return new TrackCatalog(specs);
    }

    internal static string FieldOf(JsonException e)
    {
        var path = e.Path ?? "";
        return path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
    }

    private static void CheckShape(TrackInfo spec, string file, string field)
    {
        var layout = TrackLayout.Of(spec);
        var points = field + ".points";
        var minimum = spec.Closed ? 600f : 300f;
        if (layout.Length < minimum || layout.Length > 6000f)
            throw new ContentException(file, points, $"make a track {layout.Length:0} m long; it must be {minimum:0} to 6000 m");
        if (!spec.Closed && layout.FinishDistance - layout.StartDistance < 200f)
            throw new ContentException(file, field + ".runoff",
                $"leaves only {layout.FinishDistance - layout.StartDistance:0} m from start to finish; 200 m at least are needed");

        var (margin, bendAt) = layout.TightestBend();
        if (margin < 0f)
            throw new ContentException(file, points, $"bend too tightly for the road and its barriers near {bendAt:0} m");
        if (layout.Overlap() is { } clash)
            throw new ContentException(file, points,
                $"run the track into itself at {clash.First:0} m and {clash.Second:0} m (a crossing needs {TrackLayout.BridgeClearance:0} m of height between the roads)");
        var (grade, gradeAt) = layout.SteepestGrade();
        if (grade > 0.2f)
            throw new ContentException(file, points, $"climb {grade * 100f:0}% near {gradeAt:0} m; 20% is the most a car can take");
        if (layout.CheckpointProblem is { } problem)
            throw new ContentException(file, points, problem);

        // The grid stands behind the start line; the ramps and pickups must leave it clear.
        var firstFree = spec.Closed ? 20f : layout.StartDistance + 20f;
        var lastFree = spec.Closed ? layout.Length - 70f : layout.FinishDistance - 10f;
        var previousEnd = float.NegativeInfinity;
        for (var r = 0; r < spec.Ramps.Count; r++)
        {
            var ramp = spec.Ramps[r];
            var name = $"{field}.ramps[{r}]";
            if (ramp.At < firstFree || ramp.End > lastFree)
                throw new ContentException(file, name + ".at",
                    $"puts the ramp at {ramp.At:0}–{ramp.End:0} m; it must lie between {firstFree:0} and {lastFree:0} m");
            if (ramp.At < previousEnd + 20f)
                throw new ContentException(file, name + ".at", "comes less than 20 m after the ramp before it (list ramps in driving order)");
            previousEnd = ramp.End;
        }
        var pickupEnd = spec.Closed ? layout.Length : layout.FinishDistance;
        for (var p = 0; p < spec.Pickups.Count; p++)
        {
            var at = spec.Pickups[p];
            var name = $"{field}.pickups[{p}]";
            if (at < layout.StartDistance || at >= pickupEnd)
                throw new ContentException(file, name, $"is {at:0} m; pickups lie between {layout.StartDistance:0} and {pickupEnd:0} m");
            if (layout.RampHeightAt(at) > 0f)
                throw new ContentException(file, name, $"puts a pickup on a ramp at {at:0} m");
        }
    }

    // ---------------------------------------------------------------- file model

    private sealed class TracksFile
    {
        public List<TrackEntry?>? tracks { get; set; }
    }

    private sealed class TrackEntry
    {
        public string? id { get; set; }
        public string? name { get; set; }
        public int? environment { get; set; }
        public bool? closed { get; set; }
        public float? width { get; set; }
        public float? scenery_density { get; set; }
        public float? runoff { get; set; }
        public List<PointEntry?>? points { get; set; }
        public List<RampEntry?>? ramps { get; set; }
        public List<float>? pickups { get; set; }

        public TrackInfo ToSpec(string file, string field)
        {
            if (string.IsNullOrWhiteSpace(id))
                throw new ContentException(file, field + ".id", "is missing");
            if (!id.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'))
                throw new ContentException(file, field + ".id", $"'{id}' may hold only a-z, 0-9 and _");
            if (string.IsNullOrWhiteSpace(name))
                throw new ContentException(file, field + ".name", "is missing");
            var env = environment ?? throw new ContentException(file, field + ".environment", "is missing");
            if (env is < 1 or > 4)
                throw new ContentException(file, field + ".environment", $"must be 1 to 4, not {env}");
            var isClosed = closed ?? throw new ContentException(file, field + ".closed", "is missing");
            var defaultWidth = width ?? 14f;
            CheckRange(file, field + ".width", defaultWidth, 8f, 30f);
            var density = scenery_density ?? 1f;
            CheckRange(file, field + ".scenery_density", density, 0f, 3f);
            var run = runoff ?? 80f;
            CheckRange(file, field + ".runoff", run, 20f, 400f);
            if (isClosed && runoff is not null)
                throw new ContentException(file, field + ".runoff", "is only for point-to-point tracks");

            if (points is null)
                throw new ContentException(file, field + ".points", "is missing");
            var needed = isClosed ? 4 : 2;
            if (points.Count < needed)
                throw new ContentException(file, field + ".points", $"has {points.Count} points; a {(isClosed ? "circuit" : "point-to-point track")} needs {needed} at least");
            var list = new List<ControlPoint>(points.Count);
            for (var i = 0; i < points.Count; i++)
            {
                var place = $"{field}.points[{i}]";
                var p = points[i] ?? throw new ContentException(file, place, "is empty");
                var x = p.x ?? throw new ContentException(file, place + ".x", "is missing");
                var z = p.z ?? throw new ContentException(file, place + ".z", "is missing");
                CheckRange(file, place + ".x", x, -5000f, 5000f);
                CheckRange(file, place + ".z", z, -5000f, 5000f);
                var w = p.width ?? defaultWidth;
                CheckRange(file, place + ".width", w, 8f, 30f);
                var h = p.height ?? 0f;
                CheckRange(file, place + ".height", h, -50f, 300f);
                var bank = p.bank ?? 0f;
                CheckRange(file, place + ".bank", bank, -15f, 15f);
                var point = new ControlPoint(x, z, w, h, bank);
                if (list.Count > 0 && Apart(list[^1], point) < 5f)
                    throw new ContentException(file, place, "lies less than 5 m from the point before it");
                list.Add(point);
            }
            if (isClosed && Apart(list[0], list[^1]) < 5f)
                throw new ContentException(file, $"{field}.points[{list.Count - 1}]",
                    "repeats the first point; a circuit closes by itself");

            var rampList = new List<RampSpec>();
            for (var i = 0; i < (ramps?.Count ?? 0); i++)
            {
                var place = $"{field}.ramps[{i}]";
                var r = ramps![i] ?? throw new ContentException(file, place, "is empty");
                var at = r.at ?? throw new ContentException(file, place + ".at", "is missing");
                var len = r.length ?? throw new ContentException(file, place + ".length", "is missing");
                var ht = r.height ?? throw new ContentException(file, place + ".height", "is missing");
                CheckRange(file, place + ".length", len, 4f, 40f);
                CheckRange(file, place + ".height", ht, 0.5f, 6f);
                var top = r.top ?? 0f;
                CheckRange(file, place + ".top", top, 0f, 30f);
                var down = r.down ?? 0f;
                CheckRange(file, place + ".down", down, 0f, 40f);
                if (ht / len > 0.45f)
                    throw new ContentException(file, place + ".height", $"makes the ramp steeper than 0.45 rise over run ({ht / len:0.00})");
                rampList.Add(new RampSpec(at, len, ht, top, down));
            }

            return new TrackInfo
            {
                Id = id,
                Name = name,
                Environment = env,
                Closed = isClosed,
                Points = list,
                SceneryDensity = density,
                Ramps = rampList,
                Pickups = pickups ?? [],
                Runoff = run,
            };
        }

        private static float Apart(ControlPoint a, ControlPoint b) =>
            MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
    }

    private sealed class PointEntry
    {
        public float? x { get; set; }
        public float? z { get; set; }
        public float? width { get; set; }
        public float? height { get; set; }
        public float? bank { get; set; }
    }

    private sealed class RampEntry
    {
        public float? at { get; set; }
        public float? length { get; set; }
        public float? height { get; set; }
        public float? top { get; set; }
        public float? down { get; set; }
    }

    private static void CheckRange(string file, string field, float value, float min, float max)
    {
        if (!float.IsFinite(value) || value < min || value > max)
            throw new ContentException(file, field,
                string.Create(CultureInfo.InvariantCulture, $"must be {min} to {max}, not {value}"));
    }
}
