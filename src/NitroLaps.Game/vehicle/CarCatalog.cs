using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Content;

namespace NitroLaps.Game.Vehicle;

/// <summary>
/// The cars of content/cars.json, validated field by field when first asked for. Index = car number: entry 0
/// is empty so car n is <c>Cars[n]</c>.
/// </summary>
public static class CarCatalog
{
    public const string FileName = "cars.json";

    private static readonly string[] Fields =
    {
        "name", "price", "body_color", "accent_color", "shape", "mass", "power", "top_speed_kmh", "grip", "steer_lock", "nos_boost", "upgrades",
    };

    private static readonly string[] UpgradeFields = { "name", "label", "initial", "final", "prices" };

    /// <summary>Highest upgrade level: the upgrade bar shows a fifth per level, so five levels fill it.</summary>
    public const int MaxUpgradeLevel = 5;

    // The shipped file is embedded and the cars are immutable records, so one parse serves every run of the process.
    private static readonly Lazy<IReadOnlyList<CarInfo?>> Shipped = new(() => ContentReader.BuiltIn(FileName, ReadCars));

    /// <summary>Entry 0 is null; entries 1..<see cref="Count"/> are the cars in order of price.</summary>
    public static IReadOnlyList<CarInfo?> Cars => Shipped.Value;

    public static int Count => Cars.Count - 1;

    public static CarInfo Get(int number)
    {
        var cars = Cars;
        if (number < 1 || number >= cars.Count)
            throw new ArgumentOutOfRangeException(nameof(number), number, $"There are cars 1 to {cars.Count - 1}.");
        return cars[number]!;
    }

    /// <summary>Reads a car list; any missing, unknown or out-of-range field throws naming the file and the field.</summary>
    public static IReadOnlyList<CarInfo?> Parse(string json, string file) => ContentReader.Read(json, file, ReadCars);

    private static IReadOnlyList<CarInfo?> ReadCars(ContentNode root)
    {
        var cars = new List<CarInfo?> { null };
        foreach (var entry in root.Fields("cars").Items("cars", atLeast: 1))
            cars.Add(ReadCar(entry, cars.Count, cars[^1]));
        return cars;
    }

    private static CarInfo ReadCar(ContentNode e, int number, CarInfo? previous)
    {
        e.Fields(Fields);
        var name = e.Text("name");
        e.Check(!string.IsNullOrWhiteSpace(name), "name", "must not be empty");

        var price = e.Whole("price", 0, int.MaxValue);
        e.Check(previous is not null || price == 0, "price", $"must be 0: car 1 is owned from the start, not {price}");
        e.Check(previous is null || price > previous.price, "price", $"must be above the previous car's {previous?.price}, not {price}");

        var top = e.Number("top_speed_kmh", 60f, 450f);
        e.Check(previous is null || top > previous.top_speed_kmh, "top_speed_kmh",
            $"must be above the previous car's {previous?.top_speed_kmh.ToString(CultureInfo.InvariantCulture)}: a dearer car is faster");

        return new CarInfo
        {
            number = number,
            name = name,
            price = price,
            body_color = Colour(e, "body_color"),
            accent_color = Colour(e, "accent_color"),
            shape = e.Choice<CarShape>("shape", ignoreCase: true),
            mass = e.Number("mass", 400f, 5000f),
            power = e.Number("power", 20f, 1500f),
            top_speed_kmh = top,
            grip = e.Number("grip", 0.5f, 2.5f),
            steer_lock = e.Number("steer_lock", 10f, 50f),
            nos_boost = e.Number("nos_boost", 0f, 20f),
            upgrades = e.Has("upgrades") ? ReadUpgrades(e.Items("upgrades")) : CarInfo.NoUpgrades,
        };
    }

    private static List<CarUpgrade> ReadUpgrades(IReadOnlyList<ContentNode> list)
    {
        var result = new List<CarUpgrade>();
        foreach (var e in list)
        {
            e.Fields(UpgradeFields);
            // The name ends a store key: plain lower-case letters, digits and underscores keep keys unambiguous.
            var name = e.Text("name");
            e.Check(name.Length > 0 && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'), "name",
                $"must be lower-case letters, digits or '_', not \"{name}\"");
            e.Check(result.All(u => u.name != name), "name", $"repeats the upgrade \"{name}\" of this car");
            var label = e.Text("label");
            e.Check(!string.IsNullOrWhiteSpace(label), "label", "must not be empty");

            var initial = e.Whole("initial", 1, MaxUpgradeLevel);
            var final = e.Whole("final", initial, MaxUpgradeLevel);
            var prices = e.List("prices", p => p.AsWhole(0, int.MaxValue));
            e.Check(prices.Count >= final + 1, "prices",
                $"needs an entry for every level 0 to {final} (entry k is the price of reaching level k), not {prices.Count}");

            result.Add(new CarUpgrade { name = name, label = label, initial = initial, final = final, prices = prices });
        }
        return result;
    }

    private static string Colour(ContentNode e, string field)
    {
        var text = e.Text(field);
        var valid = text.StartsWith('#');
        try
        {
            Color.FromHex(text);
        }
        catch (FormatException)
        {
            valid = false;
        }
        e.Check(valid, field, $"must be a colour \"#rrggbb\" or \"#rrggbbaa\", not \"{text}\"");
        return text;
    }
}
