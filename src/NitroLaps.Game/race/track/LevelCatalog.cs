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
        new(() => ContentReader.BuiltIn("levels.json", root => Read(root, TrackCatalog.BuiltIn())));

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
        return ContentReader.Read(json, fileName, root => Read(root, tracks));
    }

    private static LevelCatalog Read(ContentNode root, TrackCatalog tracks)
    {
        var entries = root.Fields("levels").Items("levels");
        root.Check(entries.Count >= 2, "levels", "lists no level (entry 0 is not a level)");
        if (entries[0].IsGiven)
            throw entries[0].Error("must be null: level numbers start at 1");
        return new LevelCatalog(entries.Skip(1).Select((entry, i) => ReadLevel(entry, i + 1, tracks)).ToList());
    }

    private static LevelInfo ReadLevel(ContentNode e, int index, TrackCatalog tracks)
    {
        e.Fields("number", "type", "track", "laps", "ai_cars", "ai_start_position", "winning_waypoint", "finish_checkpoint", "ai_top_speed_kmh");
        var number = e.Whole("number");
        e.Check(number == index, "number", $"is {number} but the entry is level {index}");
        var kind = e.Choice<LevelType>("type");

        var trackId = e.Text("track");
        e.Check(trackId.Length > 0, "track", "is missing");
        if (!tracks.TryGet(trackId, out var track))
            throw e.Error("track", $"'{trackId}' is not a track of {TrackCatalog.FileName}");
        var checkpoints = TrackBuilder.CheckpointCount(track);
        var route = TrackBuilder.AiRouteCount(track);

        var laps = e.Whole("laps", 1, 20, 1);
        e.Check(kind != LevelType.Lap || track.Closed, "track", $"'{trackId}' is point-to-point; a Lap level needs a circuit");
        e.Check(kind is not (LevelType.Stunt or LevelType.Drag) || !track.Closed, "track",
            $"'{trackId}' is a circuit; a {kind} level needs a point-to-point track");

        var cars = e.OptionalList("ai_cars", c => c.AsWhole(0, MaxAiTemplate));
        e.Check(cars.Count <= MaxAiCars, "ai_cars", $"lists {cars.Count} cars; {MaxAiCars} at most");
        e.Check(kind != LevelType.Stunt || cars.Count == 0, "ai_cars", "must be empty: Stunt levels have no AI cars");

        var aiStart = e.Whole("ai_start_position", 0, int.MaxValue, 0);
        e.Check(aiStart < route, "ai_start_position", $"must be 0 to {route - 1} (the AI route of '{trackId}'), not {aiStart}");

        // Checkpoint 0 is the start line the grid stands behind: a finish there would be crossed at once.
        e.Check(kind != LevelType.Race || e.Has("winning_waypoint"), "winning_waypoint", "is missing (a Race level's finish stands there)");
        var winning = e.OptionalWhole("winning_waypoint") ?? 0;
        var winningMin = kind == LevelType.Race ? 1 : 0;
        e.Check(winning >= winningMin && winning < checkpoints, "winning_waypoint",
            $"must be {winningMin} to {checkpoints - 1} ('{trackId}' has {checkpoints} checkpoints), not {winning}");

        var needsFinish = kind is LevelType.Drag or LevelType.CheckPoints;
        e.Check(!needsFinish || e.Has("finish_checkpoint"), "finish_checkpoint", $"is missing (a {kind} level's win trigger stands there)");
        e.Check(needsFinish || !e.Has("finish_checkpoint"), "finish_checkpoint", $"is only for Drag and CheckPoints levels, not {kind}");
        var finish = e.OptionalWhole("finish_checkpoint");
        e.Check(finish is null || (finish >= 1 && finish < checkpoints), "finish_checkpoint",
            $"must be 1 to {checkpoints - 1} ('{trackId}' has {checkpoints} checkpoints), not {finish}");

        return new LevelInfo
        {
            Number = number,
            Type = kind,
            Track = track,
            Laps = laps,
            AiCars = cars,
            AiStartPosition = aiStart,
            WinningWaypoint = winning,
            FinishCheckpoint = finish,
            AiTopSpeedKmh = e.OptionalWhole("ai_top_speed_kmh", MinAiTopSpeed, MaxAiTopSpeed),
        };
    }
}
