namespace NitroLaps.Game.Race.Track;

/// <summary>
/// One control point of a track's centre line: ground position (x, z), road width, road height and bank. The
/// centre line runs smoothly through the points in order.
/// </summary>
/// <param name="Bank">Degrees the road leans across; positive lowers the right-hand edge (for right-hand bends).</param>
public readonly record struct ControlPoint(float X, float Z, float Width, float Height, float Bank);

/// <summary>
/// A jump ramp across the road: rises from the road to <see cref="Height"/> over <see cref="Length"/>, stays level
/// for <see cref="Top"/> and comes down over <see cref="Down"/> (0: a kicker with a sheer back).
/// </summary>
/// <param name="At">Where the ramp starts, metres along the centre line from its first point.</param>
public sealed record Ramp(float At, float Length, float Height, float Top, float Down)
{
    public float End => At + Length + Top + Down;

    /// <summary>Where the car leaves the ramp's rising face: the lip of a kicker, the start of a table's top.</summary>
    public float Lip => At + Length;

    /// <summary>How the game slows down for the jump off this ramp.</summary>
    public JumpSlowMotion SlowMotion { get; init; }

    /// <summary>Height of the ramp's surface above the road at a distance along the track (0 outside it).</summary>
    public float HeightAt(float distance)
    {
        var x = distance - At;
        if (x <= 0f || x >= Length + Top + Down)
            return 0f;
        if (x < Length)
            return Height * x / Length;
        if (x <= Length + Top)
            return Height;
        return Down <= 0f ? 0f : Height * (1f - (x - Length - Top) / Down);
    }
}

/// <summary>How the game slows down for a jump: not at all, a short burst at the lip, or half speed over the whole flight.</summary>
public enum JumpSlowMotion
{
    None,
    Burst,
    Flight,
}

/// <summary>A stretch of road where the game runs fast: entered at <see cref="From"/>, back to normal at <see cref="To"/>.</summary>
public readonly record struct SpeedZone(float From, float To);

/// <summary>
/// A scripted vehicle that drives beside the road, from <see cref="From"/> to <see cref="To"/> and back, each time
/// the player passes <see cref="From"/>.
/// </summary>
/// <param name="Side">Metres from the centre line, positive to the right of the driving direction.</param>
public sealed record TrackMover(float From, float To, float Side, float Speed);

/// <summary>
/// A track as the content describes it: a centre line through control points, closed into a circuit or run from
/// one end to the other, in one of the four environments. Distances along it are metres along the centre line,
/// measured from its first control point.
/// </summary>
public sealed record TrackInfo
{
    public required string Id { get; init; }
    public required string Name { get; init; }

    /// <summary>Environment 1 to 4 (see <see cref="EnvironmentLook"/>).</summary>
    public required int Environment { get; init; }

    /// <summary>A circuit when true; otherwise a point-to-point track with a start and a finish.</summary>
    public required bool Closed { get; init; }

    public required IReadOnlyList<ControlPoint> Points { get; init; }

    /// <summary>How much scenery stands around the track: 0 none, 1 normal, up to 3.</summary>
    public float SceneryDensity { get; init; } = 1f;

    public IReadOnlyList<Ramp> Ramps { get; init; } = [];

    /// <summary>Distances along the track where nitrous pickups lie.</summary>
    public IReadOnlyList<float> Pickups { get; init; } = [];

    /// <summary>Stretches where the game runs at 1.8 times its speed.</summary>
    public IReadOnlyList<SpeedZone> SpeedZones { get; init; } = [];

    /// <summary>How far below the road a fall off the course ends the race as lost; none: a fall is rescued.</summary>
    public float? FailDepth { get; init; }

    public TrackMover? Mover { get; init; }

    /// <summary>Point-to-point tracks: road left after the finish line for braking.</summary>
    public float Runoff { get; init; } = 80f;

    /// <summary>Seed for scenery and terrain: stable across runs (unlike string hash codes).</summary>
    internal int Seed
    {
        get
        {
            var h = 2166136261u;
            foreach (var ch in Id)
                h = (h ^ ch) * 16777619u;
            return (int)(h & 0x7fffffff);
        }
    }
}
