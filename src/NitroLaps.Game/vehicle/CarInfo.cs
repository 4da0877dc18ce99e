namespace NitroLaps.Game.Vehicle;

/// <summary>Body styles; each has its own silhouette and chassis dimensions (<see cref="CarGeometry"/>).</summary>
public enum CarShape
{
    Hatch,
    Coupe,
    Muscle,
    Rally,
    Pickup,
    Super,
}

/// <summary>
/// One car of the catalogue as content/cars.json describes it. Immutable tuning data: the vehicle controller
/// reads it, never writes it (upgrades make a modified copy with <c>with</c>).
/// </summary>
public sealed record CarInfo
{
    /// <summary>Car number, 1-based: its index in <see cref="CarCatalog.Cars"/>.</summary>
    public int number { get; init; } = 1;

    public string name { get; init; } = "Car";

    /// <summary>Price in coins; car 1 costs nothing and is owned from the start.</summary>
    public int price { get; init; }

    /// <summary>Paint, "#rrggbb" or "#rrggbbaa".</summary>
    public string body_color { get; init; } = "#d0d4da";

    /// <summary>Stripes, spoiler and hub caps, "#rrggbb" or "#rrggbbaa".</summary>
    public string accent_color { get; init; } = "#20242c";

    public CarShape shape { get; init; } = CarShape.Hatch;

    /// <summary>Kilograms.</summary>
    public float mass { get; init; } = 1100f;

    /// <summary>Engine power in kilowatts.</summary>
    public float power { get; init; } = 80f;

    public float top_speed_kmh { get; init; } = 150f;

    /// <summary>Tyre friction coefficient (1 ≈ a good road tyre).</summary>
    public float grip { get; init; } = 1.05f;

    /// <summary>Front wheel angle at full steering input and standstill, degrees.</summary>
    public float steer_lock { get; init; } = 34f;

    /// <summary>Extra forward acceleration while nitrous burns, m/s².</summary>
    public float nos_boost { get; init; } = 4f;

    /// <summary>What the player can buy for this car in the upgrade panel, in the order shown; none when empty.</summary>
    public IReadOnlyList<CarUpgrade> upgrades { get; init; } = NoUpgrades;

    /// <summary>The shared empty list, so cars without upgrades still compare equal.</summary>
    public static IReadOnlyList<CarUpgrade> NoUpgrades { get; } = Array.Empty<CarUpgrade>();

    /// <summary>A plain hatchback, for cars made without the catalogue (tests, tools).</summary>
    public static CarInfo Default { get; } = new();
}

/// <summary>
/// One upgrade of a car: its level is stored under "weapon_" + car + "_" + <see cref="name"/> and runs from
/// <see cref="initial"/> (a new player) to <see cref="final"/>. Upgrades are progress the player sees; they do
/// not change the car's tuning.
/// </summary>
public sealed record CarUpgrade
{
    /// <summary>The last part of the store key, e.g. "clipsize".</summary>
    public string name { get; init; } = "";

    /// <summary>What the upgrade panel calls it, e.g. "NITRO".</summary>
    public string label { get; init; } = "";

    public int initial { get; init; } = 1;

    public int final { get; init; } = 3;

    /// <summary>Entry k is the price of reaching level k; there is an entry for every level up to <see cref="final"/>.</summary>
    public IReadOnlyList<int> prices { get; init; } = Array.Empty<int>();
}
