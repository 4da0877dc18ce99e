namespace NitroLaps.Game.Vehicle;

/// <summary>What sits on the tail of a body style.</summary>
public enum SpoilerKind
{
    None,
    Lip,
    Ducktail,
    Wing,
}

/// <summary>
/// Chassis and body dimensions of a body style, in metres, in the car's frame: origin on the ground under the
/// middle of the car at rest, +Z forward, +Y up. The controller places its wheels from these and the factory
/// shapes the body from them, so the two always agree.
/// </summary>
public sealed record CarGeometry
{
    public float Length { get; init; }
    public float Width { get; init; }
    public float WheelBase { get; init; }

    /// <summary>Distance between the left and right wheel centres.</summary>
    public float Track { get; init; }

    public float WheelRadius { get; init; }
    public float WheelWidth { get; init; }

    /// <summary>Suspension travel from full droop to full bump.</summary>
    public float Travel { get; init; }

    /// <summary>Underside of the body at rest.</summary>
    public float BodyBottom { get; init; }

    /// <summary>Top of the lower body where the windows start.</summary>
    public float Belt { get; init; }

    /// <summary>Top of the front and rear faces.</summary>
    public float Nose { get; init; }

    public float Tail { get; init; }
    public float Roof { get; init; }

    /// <summary>Cabin foot (z) at the belt line, rear and front.</summary>
    public float CabinRear { get; init; }

    public float CabinFront { get; init; }

    /// <summary>Roof panel ends (z).</summary>
    public float RoofRear { get; init; }

    public float RoofFront { get; init; }

    /// <summary>How much narrower each side of the roof is than the body.</summary>
    public float RoofInset { get; init; }

    public SpoilerKind Spoiler { get; init; }
    public bool HoodScoop { get; init; }
    public bool RoofScoop { get; init; }
    public bool MudFlaps { get; init; }
    public bool Bed { get; init; }
    public bool SideIntakes { get; init; }

    /// <summary>Share of the travel the springs are compressed by the car's own weight.</summary>
    public const float RestCompression = 0.45f;

    /// <summary>Height of the centre of mass: low, near the axles, which keeps the car on its wheels.</summary>
    public float CenterOfMassHeight => WheelRadius + 0.04f;

    /// <summary>
    /// Height of the top of each suspension ray (the wheel centre at full bump): at rest the wheel hangs the
    /// uncompressed share of the travel below it, so its tyre just meets the ground under the car's origin.
    /// </summary>
    public float AnchorHeight => WheelRadius + (1f - RestCompression) * Travel;

    public static CarGeometry For(CarShape shape) => shape switch
    {
        CarShape.Hatch => Hatch,
        CarShape.Coupe => Coupe,
        CarShape.Muscle => Muscle,
        CarShape.Rally => Rally,
        CarShape.Pickup => Pickup,
        CarShape.Super => Super,
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "Unknown body style."),
    };

    // Tall glasshouse that runs to the tail, short overhangs.
    private static readonly CarGeometry Hatch = new()
    {
        Length = 3.9f,
        Width = 1.76f,
        WheelBase = 2.45f,
        Track = 1.5f,
        WheelRadius = 0.31f,
        WheelWidth = 0.2f,
        Travel = 0.24f,
        BodyBottom = 0.24f,
        Belt = 0.86f,
        Nose = 0.64f,
        Tail = 0.84f,
        Roof = 1.46f,
        CabinRear = -1.7f,
        CabinFront = 0.62f,
        RoofRear = -1.58f,
        RoofFront = -0.15f,
        RoofInset = 0.12f,
        Spoiler = SpoilerKind.Lip,
    };

    // Low fastback with a long sloping rear screen.
    private static readonly CarGeometry Coupe = new()
    {
        Length = 4.4f,
        Width = 1.84f,
        WheelBase = 2.62f,
        Track = 1.56f,
        WheelRadius = 0.33f,
        WheelWidth = 0.23f,
        Travel = 0.22f,
        BodyBottom = 0.22f,
        Belt = 0.8f,
        Nose = 0.58f,
        Tail = 0.8f,
        Roof = 1.28f,
        CabinRear = -1.75f,
        CabinFront = 0.65f,
        RoofRear = -0.85f,
        RoofFront = 0.0f,
        RoofInset = 0.15f,
        Spoiler = SpoilerKind.Lip,
    };

    // Long flat hood with a scoop, upright short cabin set back, ducktail.
    private static readonly CarGeometry Muscle = new()
    {
        Length = 4.8f,
        Width = 1.94f,
        WheelBase = 2.82f,
        Track = 1.62f,
        WheelRadius = 0.36f,
        WheelWidth = 0.27f,
        Travel = 0.25f,
        BodyBottom = 0.24f,
        Belt = 0.92f,
        Nose = 0.8f,
        Tail = 0.9f,
        Roof = 1.34f,
        CabinRear = -1.45f,
        CabinFront = 0.2f,
        RoofRear = -1.1f,
        RoofFront = -0.3f,
        RoofInset = 0.14f,
        Spoiler = SpoilerKind.Ducktail,
        HoodScoop = true,
    };

    // Raised hatch on long-travel springs, roof scoop, big wing and mud flaps.
    private static readonly CarGeometry Rally = new()
    {
        Length = 4.2f,
        Width = 1.86f,
        WheelBase = 2.56f,
        Track = 1.56f,
        WheelRadius = 0.34f,
        WheelWidth = 0.23f,
        Travel = 0.32f,
        BodyBottom = 0.34f,
        Belt = 0.98f,
        Nose = 0.76f,
        Tail = 0.98f,
        Roof = 1.54f,
        CabinRear = -1.5f,
        CabinFront = 0.7f,
        RoofRear = -1.3f,
        RoofFront = -0.1f,
        RoofInset = 0.12f,
        Spoiler = SpoilerKind.Wing,
        RoofScoop = true,
        MudFlaps = true,
    };

    // Tall cab well forward and an open load bed behind it.
    private static readonly CarGeometry Pickup = new()
    {
        Length = 5.2f,
        Width = 1.98f,
        WheelBase = 3.2f,
        Track = 1.66f,
        WheelRadius = 0.4f,
        WheelWidth = 0.28f,
        Travel = 0.32f,
        BodyBottom = 0.4f,
        Belt = 1.12f,
        Nose = 1.0f,
        Tail = 1.12f,
        Roof = 1.88f,
        CabinRear = -0.5f,
        CabinFront = 1.0f,
        RoofRear = -0.45f,
        RoofFront = 0.45f,
        RoofInset = 0.08f,
        Spoiler = SpoilerKind.None,
        Bed = true,
    };

    // Mid-engine wedge: very low, wide, cabin forward, big wing and side intakes.
    private static readonly CarGeometry Super = new()
    {
        Length = 4.5f,
        Width = 2.0f,
        WheelBase = 2.7f,
        Track = 1.68f,
        WheelRadius = 0.34f,
        WheelWidth = 0.28f,
        Travel = 0.16f,
        BodyBottom = 0.16f,
        Belt = 0.72f,
        Nose = 0.42f,
        Tail = 0.8f,
        Roof = 1.12f,
        CabinRear = -0.95f,
        CabinFront = 0.95f,
        RoofRear = -0.45f,
        RoofFront = 0.2f,
        RoofInset = 0.2f,
        Spoiler = SpoilerKind.Wing,
        SideIntakes = true,
    };
}
