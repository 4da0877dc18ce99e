using System.Text.Json;
using NitroLaps.Game.Content;

namespace NitroLaps.Game.Race.Track;

/// <summary>One level as the content describes it: what kind of race, on which track, against whom.</summary>
public sealed record LevelInfo
{
    /// <summary>1-based level number (the menus' level choice).</summary>
    public required int Number { get; init; }

    public required LevelType Type { get; init; }
    public required TrackInfo Track { get; init; }

    /// <summary>Laps to win (Lap levels).</summary>
    public required int Laps { get; init; }

    /// <summary>One entry per AI car, in grid order after the player: an index into the race's AI car templates.</summary>
    public required IReadOnlyList<int> AiCars { get; init; }

    /// <summary>Index of the AI route point the AI drivers head for first.</summary>
    public required int AiStartPosition { get; init; }

    /// <summary>Checkpoint index where a Race level's finish object stands (0 for other kinds).</summary>
    public required int WinningWaypoint { get; init; }

    /// <summary>Drag and CheckPoints levels: the checkpoint index where the race places its win trigger.</summary>
    public int? FinishCheckpoint { get; init; }

    /// <summary>
    /// How fast the AI cars may go on this level, km/h, on top of the standings' caps; none: each at its own
    /// top speed. The difficulty curve: early levels hold the rivals below the starter car's pace.
    /// </summary>
    public int? AiTopSpeedKmh { get; init; }

    /// <summary>Environment of the level's track (1 to 4).</summary>
    public int Environment => Track.Environment;
}

/// <summary>
/// The levels, read from content/levels.json and checked against the tracks when loaded. The file's list is
/// indexed by level number: entry 0 is not a level and must be null.
/// </summary>
public sealed class LevelCatalog
{
    public const string FileName = "content/levels.json";

    /// <summary>Highest AI car template index a level may name.</summary>
    public const int MaxAiTemplate = 5;

    /// <summary>Most AI cars a level may hold (the grid has 12 places, the HUD ranks 8 cars).</summary>
    public const int MaxAiCars = 7;

    /// <summary>Range of a level's AI top speed: slower rivals would crawl, faster ones are never capped.</summary>
    public const int MinAiTopSpeed = 60, MaxAiTopSpeed = 350;

    private static readonly Lazy<LevelCatalog> Shipped =
        new(() => Parse(ContentFiles.ReadText("levels.json"), FileName, TrackCatalog.BuiltIn()));

    private readonly List<LevelInfo> _levels;

    private LevelCatalog(List<LevelInfo> levels) => _levels = levels;

    /// <summary>The levels in number order (level 1 first).</summary>
    public IReadOnlyList<LevelInfo> Levels => _levels;

    /// <summary>Number of levels; they are numbered 1 to Count.</summary>
    public int Count => _levels.Count;

    public static LevelCatalog BuiltIn() => Shipped.Value;

    public LevelInfo Get(int number) =>
        TryGet(number, out var level) ? level : throw new ArgumentOutOfRangeException(nameof(number), number, $"Levels are numbered 1 to {Count}.");

    public bool TryGet(int number, out LevelInfo level)
    {
        if (number >= 1 && number <= _levels.Count)
        {
            level = _levels[number - 1];
            return true;
        }
        level = null!;
        return false;
    }

    public static LevelCatalog Parse(string json, string fileName, TrackCatalog tracks)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        LevelsFile? file;
        try
        {
            file = JsonSerializer.Deserialize<LevelsFile>(json, TrackCatalog.Json);
        }
        catch (JsonException e)
        {
            throw new ContentException(fileName, TrackCatalog.FieldOf(e), e.Message);
        }
        if (file?.levels is null)
            throw new ContentException(fileName, "levels", "is missing");
        if (file.levels.Count < 2)
            throw new ContentException(fileName, "levels", "lists no level (entry 0 is not a level)");
        if (file.levels[0] is not null)
            throw new ContentException(fileName, "levels[0]", "must be null: level numbers start at 1");

        var levels = new List<LevelInfo>();
        for (var i = 1; i < file.levels.Count; i++)
        {
            var field = $"levels[{i}]";
            var entry = file.levels[i] ?? throw new ContentException(fileName, field, "is empty");
            levels.Add(entry.ToSpec(fileName, field, i, tracks));
        }
        return new LevelCatalog(levels);
    }

    private sealed class LevelsFile
    {
        public List<LevelEntry?>? levels { get; set; }
    }

    private sealed class LevelEntry
    {
        public int? number { get; set; }
        public string? type { get; set; }
        public string? track { get; set; }
        public int? laps { get; set; }
        public List<int>? ai_cars { get; set; }
        public int? ai_start_position { get; set; }
        public int? winning_waypoint { get; set; }
        public int? finish_checkpoint { get; set; }
        public int? ai_top_speed_kmh { get; set; }

        public LevelInfo ToSpec(string file, string field, int index, TrackCatalog tracks)
        {
            var n = number ?? throw new ContentException(file, field + ".number", "is missing");
            if (n != index)
                throw new ContentException(file, field + ".number", $"is {n} but the entry is level {index}");

            if (type is null)
                throw new ContentException(file, field + ".type", "is missing");
            // By exact name only: no numbers, no case folding, no comma-joined combinations.
            if (!Enum.GetNames<LevelType>().Contains(type))
                throw new ContentException(file, field + ".type", $"'{type}' is not one of {string.Join(", ", Enum.GetNames<LevelType>())}");
            var kind = Enum.Parse<LevelType>(type);

            if (string.IsNullOrEmpty(track))
                throw new ContentException(file, field + ".track", "is missing");
            if (!tracks.TryGet(track, out var spec))
                throw new ContentException(file, field + ".track", $"'{track}' is not a track of {TrackCatalog.FileName}");
            var checkpoints = TrackBuilder.CheckpointCount(spec);
            var route = TrackBuilder.AiRouteCount(spec);

            var lapCount = laps ?? 1;
            if (lapCount < 1 || lapCount > 20)
                throw new ContentException(file, field + ".laps", $"must be 1 to 20, not {lapCount}");
            if (kind == LevelType.Lap && !spec.Closed)
                throw new ContentException(file, field + ".track", $"'{track}' is point-to-point; a Lap level needs a circuit");
            if (kind is LevelType.Stunt or LevelType.Drag && spec.Closed)
                throw new ContentException(file, field + ".track", $"'{track}' is a circuit; a {kind} level needs a point-to-point track");

            var cars = ai_cars ?? [];
            if (cars.Count > MaxAiCars)
                throw new ContentException(file, field + ".ai_cars", $"lists {cars.Count} cars; {MaxAiCars} at most");
            for (var c = 0; c < cars.Count; c++)
            {
                if (cars[c] is < 0 or > MaxAiTemplate)
                    throw new ContentException(file, $"{field}.ai_cars[{c}]", $"must be an AI car template 0 to {MaxAiTemplate}, not {cars[c]}");
            }
            if (kind == LevelType.Stunt && cars.Count > 0)
                throw new ContentException(file, field + ".ai_cars", "must be empty: Stunt levels have no AI cars");

            var aiStart = ai_start_position ?? 0;
            if (aiStart < 0 || aiStart >= route)
                throw new ContentException(file, field + ".ai_start_position", $"must be 0 to {route - 1} (the AI route of '{track}'), not {aiStart}");

            // Checkpoint 0 is the start line the grid stands behind: a finish there would be crossed at once.
            var winning = winning_waypoint ?? 0;
            if (kind == LevelType.Race && winning_waypoint is null)
                throw new ContentException(file, field + ".winning_waypoint", "is missing (a Race level's finish stands there)");
            var winningMin = kind == LevelType.Race ? 1 : 0;
            if (winning < winningMin || winning >= checkpoints)
                throw new ContentException(file, field + ".winning_waypoint",
                    $"must be {winningMin} to {checkpoints - 1} ('{track}' has {checkpoints} checkpoints), not {winning}");

            var needsFinish = kind is LevelType.Drag or LevelType.CheckPoints;
            if (needsFinish && finish_checkpoint is null)
                throw new ContentException(file, field + ".finish_checkpoint", $"is missing (a {kind} level's win trigger stands there)");
            if (!needsFinish && finish_checkpoint is not null)
                throw new ContentException(file, field + ".finish_checkpoint", $"is only for Drag and CheckPoints levels, not {kind}");
            if (finish_checkpoint is { } finish && (finish < 1 || finish >= checkpoints))
                throw new ContentException(file, field + ".finish_checkpoint",
                    $"must be 1 to {checkpoints - 1} ('{track}' has {checkpoints} checkpoints), not {finish}");

            if (ai_top_speed_kmh is { } aiTop && (aiTop < MinAiTopSpeed || aiTop > MaxAiTopSpeed))
                throw new ContentException(file, field + ".ai_top_speed_kmh",
                    $"must be {MinAiTopSpeed} to {MaxAiTopSpeed} km/h, not {aiTop}");

            return new LevelInfo
            {
                Number = n,
                Type = kind,
                Track = spec,
                Laps = lapCount,
                AiCars = cars,
                AiStartPosition = aiStart,
                WinningWaypoint = winning,
                FinishCheckpoint = finish_checkpoint,
                AiTopSpeedKmh = ai_top_speed_kmh,
            };
        }
    }
}
