using System.Globalization;
using System.Text.Json;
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
    private static readonly Lazy<IReadOnlyList<CarInfo?>> Shipped = new(() => Parse(ContentFiles.ReadText(FileName), "content/" + FileName));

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
    public static IReadOnlyList<CarInfo?> Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException(file, "", $"is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, "", "must hold an object with a \"cars\" list");
            foreach (var property in root.EnumerateObject())
            {
                if (property.Name != "cars")
                    throw new ContentException(file, property.Name, "is not a known field");
            }
            if (!root.TryGetProperty("cars", out var list))
                throw new ContentException(file, "cars", "is missing");
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
                throw new ContentException(file, "cars", "must be a non-empty list");

            var cars = new List<CarInfo?> { null };
            var i = 0;
            foreach (var entry in list.EnumerateArray())
            {
                cars.Add(ReadCar(entry, file, $"cars[{i}]", i + 1, i == 0 ? null : cars[i]));
                i++;
            }
            return cars;
        }
    }

    private static CarInfo ReadCar(JsonElement e, string file, string path, int number, CarInfo? previous)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, path, "must be an object");
        foreach (var property in e.EnumerateObject())
        {
            if (Array.IndexOf(Fields, property.Name) < 0)
                throw new ContentException(file, $"{path}.{property.Name}", "is not a known field");
        }

        var name = Text(e, file, path, "name");
        if (string.IsNullOrWhiteSpace(name))
            throw new ContentException(file, $"{path}.name", "must not be empty");

        var price = Whole(e, file, path, "price");
        if (number == 1 && price != 0)
            throw new ContentException(file, $"{path}.price", $"must be 0: car 1 is owned from the start, not {price}");
        if (previous is not null && price <= previous.price)
            throw new ContentException(file, $"{path}.price", $"must be above the previous car's {previous.price}, not {price}");

        var shapeText = Text(e, file, path, "shape");
        if (!TryShape(shapeText, out var shape))
            throw new ContentException(file, $"{path}.shape",
                $"must be one of {string.Join(", ", Enum.GetNames<CarShape>().Select(n => n.ToLowerInvariant()))}, not \"{shapeText}\"");

        var top = Number(e, file, path, "top_speed_kmh", 60f, 450f);
        if (previous is not null && top <= previous.top_speed_kmh)
            throw new ContentException(file, $"{path}.top_speed_kmh",
                $"must be above the previous car's {previous.top_speed_kmh.ToString(CultureInfo.InvariantCulture)}: a dearer car is faster");

        return new CarInfo
        {
            number = number,
            name = name,
            price = price,
            body_color = Colour(e, file, path, "body_color"),
            accent_color = Colour(e, file, path, "accent_color"),
            shape = shape,
            mass = Number(e, file, path, "mass", 400f, 5000f),
            power = Number(e, file, path, "power", 20f, 1500f),
            top_speed_kmh = top,
            grip = Number(e, file, path, "grip", 0.5f, 2.5f),
            steer_lock = Number(e, file, path, "steer_lock", 10f, 50f),
            nos_boost = Number(e, file, path, "nos_boost", 0f, 20f),
            upgrades = e.TryGetProperty("upgrades", out var upgrades) ? ReadUpgrades(upgrades, file, path + ".upgrades") : CarInfo.NoUpgrades,
        };
    }

    private static IReadOnlyList<CarUpgrade> ReadUpgrades(JsonElement list, string file, string path)
    {
        if (list.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, path, "must be a list");
        var result = new List<CarUpgrade>();
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            if (e.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, at, "must be an object");
            foreach (var property in e.EnumerateObject())
            {
                if (Array.IndexOf(UpgradeFields, property.Name) < 0)
                    throw new ContentException(file, $"{at}.{property.Name}", "is not a known field");
            }

            // The name ends a store key: plain lower-case letters, digits and underscores keep keys unambiguous.
            var name = Text(e, file, at, "name");
            if (name.Length == 0 || !name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'))
                throw new ContentException(file, $"{at}.name", $"must be lower-case letters, digits or '_', not \"{name}\"");
            if (result.Any(u => u.name == name))
                throw new ContentException(file, $"{at}.name", $"repeats the upgrade \"{name}\" of this car");
            var label = Text(e, file, at, "label");
            if (string.IsNullOrWhiteSpace(label))
                throw new ContentException(file, $"{at}.label", "must not be empty");

            var initial = Whole(e, file, at, "initial");
            if (initial < 1 || initial > MaxUpgradeLevel)
                throw new ContentException(file, $"{at}.initial", $"must be 1 to {MaxUpgradeLevel}, not {initial}");
            var final = Whole(e, file, at, "final");
            if (final < initial || final > MaxUpgradeLevel)
                throw new ContentException(file, $"{at}.final", $"must be {initial} (the initial level) to {MaxUpgradeLevel}, not {final}");

            var pricesElement = Field(e, file, at, "prices");
            if (pricesElement.ValueKind != JsonValueKind.Array)
                throw new ContentException(file, $"{at}.prices", "must be a list of whole numbers");
            var prices = new List<int>();
            foreach (var p in pricesElement.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out var price) || price < 0)
                    throw new ContentException(file, $"{at}.prices[{prices.Count}]", "must be a whole number of coins, not negative");
                prices.Add(price);
            }
            if (prices.Count < final + 1)
                throw new ContentException(file, $"{at}.prices",
                    $"needs an entry for every level 0 to {final} (entry k is the price of reaching level k), not {prices.Count}");

            result.Add(new CarUpgrade { name = name, label = label, initial = initial, final = final, prices = prices });
        }
        return result;
    }

    // Names only: Enum.TryParse would also take numbers and comma lists.
    private static bool TryShape(string text, out CarShape shape)
    {
        foreach (var candidate in Enum.GetValues<CarShape>())
        {
            if (string.Equals(candidate.ToString(), text, StringComparison.OrdinalIgnoreCase))
            {
                shape = candidate;
                return true;
            }
        }
        shape = default;
        return false;
    }

    private static JsonElement Field(JsonElement e, string file, string path, string field)
    {
        if (!e.TryGetProperty(field, out var value))
            throw new ContentException(file, $"{path}.{field}", "is missing");
        return value;
    }

    private static string Text(JsonElement e, string file, string path, string field)
    {
        var value = Field(e, file, path, field);
        if (value.ValueKind != JsonValueKind.String)
            throw new ContentException(file, $"{path}.{field}", "must be a string");
        return value.GetString()!;
    }

    private static int Whole(JsonElement e, string file, string path, string field)
    {
        var value = Field(e, file, path, field);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n))
            throw new ContentException(file, $"{path}.{field}", "must be a whole number");
        if (n < 0)
            throw new ContentException(file, $"{path}.{field}", $"must not be negative, not {n}");
        return n;
    }

    private static float Number(JsonElement e, string file, string path, string field, float min, float max)
    {
        var value = Field(e, file, path, field);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new ContentException(file, $"{path}.{field}", "must be a number");
        if (d < min || d > max)
            throw new ContentException(file, $"{path}.{field}",
                $"must be {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {d.ToString(CultureInfo.InvariantCulture)}");
        return (float)d;
    }

    private static string Colour(JsonElement e, string file, string path, string field)
    {
        var text = Text(e, file, path, field);
        try
        {
            Color.FromHex(text);
        }
        catch (FormatException)
        {
            throw new ContentException(file, $"{path}.{field}", $"must be a colour \"#rrggbb\" or \"#rrggbbaa\", not \"{text}\"");
        }
        if (!text.StartsWith('#'))
            throw new ContentException(file, $"{path}.{field}", $"must start with '#', not \"{text}\"");
        return text;
    }
}
