namespace NitroLaps.Engine.Core;

/// <summary>
/// The clock of one host. Game time runs at <see cref="SpeedFactor"/> times real time and stands still at 0;
/// physics steps are fixed slices of game time.
/// </summary>
public sealed class GameClock
{
    public const float DefaultFixedStep = 0.02f;

    /// <summary>At most this much game time is simulated in one frame, so a long stall does not snowball.</summary>
    public const float MaxFrameGameTime = 1f / 3f;

    private float _speedFactor = 1f;

    public float GameTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float RealTime { get; internal set; }
    public float RealDeltaTime { get; internal set; }
    public float FixedStep { get; set; } = DefaultFixedStep;

    /// <summary>Game time of the physics step being run; equals <see cref="GameTime"/> outside the physics phase.</summary>
    public float FixedTime { get; internal set; }

    public bool InFixedStep { get; internal set; }
    public long FrameCount { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;

    public float SpeedFactor
    {
        get => _speedFactor;
        set
        {
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), "The game speed factor cannot be negative.");
            _speedFactor = value;
        }
    }

    internal float FixedAccumulator;
}

/// <summary>Static facade over the current host's clock, so components read naturally.</summary>
public static class Time
{
    private static GameClock Clock => EngineHost.Current.Clock;

    /// <summary>Game time in seconds since the run started (scaled by the speed factor).</summary>
    public static float GameTime => Clock.InFixedStep ? Clock.FixedTime : Clock.GameTime;

    /// <summary>Game seconds covered by this frame, or by the physics step while one runs.</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedStep : Clock.DeltaTime;

    public static float RealTime => Clock.RealTime;
    public static float RealDeltaTime => Clock.RealDeltaTime;
    public static float FixedStep => Clock.FixedStep;
    public static long FrameCount => Clock.FrameCount;

    public static float SpeedFactor
    {
        get => Clock.SpeedFactor;
        set => Clock.SpeedFactor = value;
    }

    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
