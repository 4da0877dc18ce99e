/*
 * Checks how the car catalogue is read, what it refuses and whether its cars can be built. Some
 * tests walk the game's own catalogue through CarCatalog.Get, while others take the small JSON
 * text in Two, spoil one thing in it and hand it to CarCatalog.Parse. A refusal must be a
 * ContentException naming the file and the exact path of the field. Paths count cars from 0 as in
 * the JSON, whereas the parsed list counts from 1, so cars[1] in an error is cars[2] in the
 * result. The last test turns each catalogue car into a rig and inspects it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Content;
using NitroLaps.Game.Vehicle;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Vehicle;

public class CarCatalogTests : SceneTest
{
    /// <summary>
    /// A valid base that the other tests alter one place at a time, so the altered place is the
    /// only cause of an error. Car A must stay free, and car B must stay dearer and faster than A,
    /// or unrelated tests would fail on those rules first.
    /// </summary>
    private const string Two = """
        { "cars": [
          { "name": "A", "price": 0, "body_color": "#112233", "accent_color": "#ffffff", "shape": "hatch",
            "mass": 1000, "power": 80, "top_speed_kmh": 150, "grip": 1.0, "steer_lock": 35, "nos_boost": 4 },
          { "name": "B", "price": 500, "body_color": "#445566cc", "accent_color": "#000000", "shape": "super",
            "mass": 1300, "power": 300, "top_speed_kmh": 220, "grip": 1.2, "steer_lock": 30, "nos_boost": 6 }
        ] }
        """;

    [Fact]
    public void Every_car_in_the_game_loads_dearer_and_faster_than_the_last()
    {
        var cars = CarCatalog.Cars;
        // Slot 0 is an empty place that lets a car's number be its index, which is why the counts
        // below skip one entry.
        Assert.Null(cars[0]);
        Assert.True(CarCatalog.Count >= 6, $"only {CarCatalog.Count} cars");
        Assert.Equal(0, CarCatalog.Get(1).price);
        for (var n = 1; n <= CarCatalog.Count; n++)
        {
            var car = CarCatalog.Get(n);
            Assert.Equal(n, car.number);
            if (n > 1)
            {
                Assert.True(car.price > CarCatalog.Get(n - 1).price);
                Assert.True(car.top_speed_kmh > CarCatalog.Get(n - 1).top_speed_kmh);
            }
        }
        Assert.Equal(CarCatalog.Count, cars.Skip(1).Select(c => c!.name).Distinct().Count());
        // As many distinct shapes as the enum has values means no shape is left without a car.
        Assert.Equal(Enum.GetValues<CarShape>().Length, cars.Skip(1).Select(c => c!.shape).Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => CarCatalog.Get(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => CarCatalog.Get(CarCatalog.Count + 1));
    }

    [Fact]
    public void A_good_file_parses_every_field()
    {
        var cars = CarCatalog.Parse(Two, "test.json");
        var b = cars[2]!;
        // Compares the whole object through its equality, so a wrong value in one field is enough
        // to fail. Upgrades are left at their default here because Two has none.
        Assert.Equal(new CarInfo
        {
            number = 2,
            name = "B",
            price = 500,
            body_color = "#445566cc",
            accent_color = "#000000",
            shape = CarShape.Super,
            mass = 1300,
            power = 300,
            top_speed_kmh = 220,
            grip = 1.2f,
            steer_lock = 30,
            nos_boost = 6,
        }, b);
    }

    /// <summary>
    /// The value is raw JSON, so text carries its own quotes. Several cases depend on the
    /// neighbouring car: a price of 100 fails because the first car must cost 0, a price of 0
    /// because B must cost more than A, and 140 km/h because A already reaches 150. The shape "1"
    /// shows that a number in quotes is not taken as an enum value.
    /// </summary>
    [Theory]
    [InlineData(1, "mass", "\"heavy\"", "cars[1].mass")]
    [InlineData(1, "mass", "-5", "cars[1].mass")]
    [InlineData(0, "grip", "9", "cars[0].grip")]
    [InlineData(0, "steer_lock", "1", "cars[0].steer_lock")]
    [InlineData(1, "nos_boost", "-1", "cars[1].nos_boost")]
    [InlineData(1, "power", "null", "cars[1].power")]
    [InlineData(0, "shape", "\"boat\"", "cars[0].shape")]
    [InlineData(0, "shape", "\"1\"", "cars[0].shape")]
    [InlineData(1, "body_color", "\"red\"", "cars[1].body_color")]
    [InlineData(1, "accent_color", "\"#12345\"", "cars[1].accent_color")]
    [InlineData(0, "name", "\" \"", "cars[0].name")]
    [InlineData(0, "price", "100", "cars[0].price")]
    [InlineData(1, "price", "0", "cars[1].price")]
    [InlineData(1, "price", "2.5", "cars[1].price")]
    [InlineData(1, "top_speed_kmh", "140", "cars[1].top_speed_kmh")]
    [InlineData(1, "wings", "2", "cars[1].wings")]
    public void A_bad_field_is_named_with_its_file(int car, string field, string value, string expected)
    {
        var json = JsonNode.Parse(Two)!;
        // Assigning replaces a field or adds a new one, which is how the unknown "wings" gets in.
        // Parsing "null" yields a null node, so power stays present with a JSON null instead of
        // being removed.
        json["cars"]![car]![field] = JsonNode.Parse(value);
        var e = Assert.Throws<ContentException>(() => CarCatalog.Parse(json.ToJsonString(), "content/cars.json"));
        Assert.Equal("content/cars.json", e.File);
        Assert.Equal(expected, e.Field);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Prices are indexed by level, so a final level of 3 needs four entries, 0 to 3. The car
    /// starts at level 1, so the entries for levels 0 and 1 are never bought and may be 0.
    /// </summary>
    private const string Upgrade = """{ "name": "damage", "label": "ENGINE", "initial": 1, "final": 3, "prices": [0, 0, 100, 250] }""";

    [Fact]
    public void Upgrades_parse_in_order_and_a_car_without_them_has_none()
    {
        var json = JsonNode.Parse(Two)!;
        // The second upgrade starts at level 2, so its three leading 9s belong to levels at or
        // below the start and are still accepted. Its last price, 70, sits at index 5, the final
        // level.
        json["cars"]![1]!["upgrades"] = JsonNode.Parse("[" + Upgrade + """, { "name": "zoom", "label": "GRIP", "initial": 2, "final": 5, "prices": [9, 9, 9, 50, 60, 70] }]""");
        var cars = CarCatalog.Parse(json.ToJsonString(), "cars.json");
        Assert.Empty(cars[1]!.upgrades);
        var ups = cars[2]!.upgrades;
        Assert.Equal(new[] { "damage", "zoom" }, ups.Select(u => u.name));
        Assert.Equal(("ENGINE", 1, 3, "0,0,100,250"), (ups[0].label, ups[0].initial, ups[0].final, string.Join(",", ups[0].prices)));
        Assert.Equal((2, 5, 70), (ups[1].initial, ups[1].final, ups[1].prices[5]));
    }

    [Fact]
    public void Every_car_in_the_game_has_upgrades_with_a_price_for_each_level()
    {
        for (var n = 1; n <= CarCatalog.Count; n++)
        {
            var ups = CarCatalog.Get(n).upgrades;
            // Sorting the names makes the check independent of their order in the catalogue.
            Assert.Equal(new[] { "clipsize", "damage", "zoom" }, ups.Select(u => u.name).Order());
            // Only levels above the initial one must cost something. With an initial level of 1,
            // Skip(2) leaves the prices from level 2 upward.
            Assert.All(ups, u => Assert.True(u.prices.Count > u.final && u.prices.Skip(u.initial + 1).All(p => p > 0)));
        }
    }

    /// <summary>
    /// The three bad final levels tell the checks apart. 0 lies below the initial level and 6 is
    /// above the accepted range, so both are blamed on final; 4 is in range but needs five prices
    /// where four are given, so prices is blamed. As 6 would also lack prices, the range has to be
    /// checked before the length.
    /// </summary>
    [Theory]
    [InlineData("name", "\"Damage\"", "cars[1].upgrades[0].name")]
    [InlineData("name", "\"\"", "cars[1].upgrades[0].name")]
    [InlineData("label", "\" \"", "cars[1].upgrades[0].label")]
    [InlineData("initial", "0", "cars[1].upgrades[0].initial")]
    [InlineData("final", "0", "cars[1].upgrades[0].final")]
    [InlineData("final", "6", "cars[1].upgrades[0].final")]
    [InlineData("final", "4", "cars[1].upgrades[0].prices")]
    [InlineData("prices", "[0, 0, -1, 5]", "cars[1].upgrades[0].prices[2]")]
    [InlineData("prices", "\"cheap\"", "cars[1].upgrades[0].prices")]
    [InlineData("colour", "1", "cars[1].upgrades[0].colour")]
    public void A_bad_upgrade_field_is_named_with_its_file(string field, string value, string expected)
    {
        var json = JsonNode.Parse(Two)!;
        // Parsed anew for each case, because a JSON node can have only one parent and is altered
        // here.
        var upgrade = JsonNode.Parse(Upgrade)!;
        upgrade[field] = JsonNode.Parse(value);
        json["cars"]![1]!["upgrades"] = new JsonArray(upgrade);
        var e = Assert.Throws<ContentException>(() => CarCatalog.Parse(json.ToJsonString(), "content/cars.json"));
        Assert.Equal("content/cars.json", e.File);
        Assert.Equal(expected, e.Field);
    }

    [Fact]
    public void A_repeated_upgrade_name_is_refused()
    {
        var json = JsonNode.Parse(Two)!;
        json["cars"]![0]!["upgrades"] = JsonNode.Parse("[" + Upgrade + "," + Upgrade + "]");
        var e = Assert.Throws<ContentException>(() => CarCatalog.Parse(json.ToJsonString(), "cars.json"));
        // The second of the two equal names is the one reported, since the first was valid when it
        // was read.
        Assert.Equal("cars[0].upgrades[1].name", e.Field);
    }

    [Theory]
    [InlineData("grip")]
    [InlineData("shape")]
    public void A_missing_field_is_named(string field)
    {
        var json = JsonNode.Parse(Two)!;
        json["cars"]![1]!.AsObject().Remove(field);
        var e = Assert.Throws<ContentException>(() => CarCatalog.Parse(json.ToJsonString(), "cars.json"));
        Assert.Equal("cars[1]." + field, e.Field);
    }

    /// <summary>
    /// An unknown top-level key is reported by its own name, ahead of the missing "cars". Text that
    /// is not valid JSON has no field to blame, so the field is empty while the file is still
    /// named.
    /// </summary>
    [Theory]
    [InlineData("{ \"cars\": [] }", "cars")]
    [InlineData("{ \"vans\": [] }", "vans")]
    [InlineData("{ \"cars\": [ 3 ] }", "cars[0]")]
    [InlineData("{ \"cars\": [ ", "")]
    public void A_broken_file_says_so(string text, string field)
    {
        var e = Assert.Throws<ContentException>(() => CarCatalog.Parse(text, "cars.json"));
        Assert.Equal("cars.json", e.File);
        Assert.Equal(field, e.Field);
    }

    [Fact]
    public void Every_car_builds_into_a_complete_rig()
    {
        var rigs = new List<CarRig>();
        Build(_ =>
        {
            for (var n = 1; n <= CarCatalog.Count; n++)
            {
                var car = CarCatalog.Get(n);
                // The rig is added to the list from inside the template's callback, as the car is
                // instantiated. The car variable is declared inside the loop, so each callback
                // keeps its own car, and the spacing of 10 units keeps the bodies from touching.
                GameObject.Instantiate(new Template("car", root => rigs.Add(CarFactory.Build(root, car))),
                    new Vector3(n * 10f, 0f, 0f), Quaternion.Identity);
            }
        });
        Step();
        var silhouettes = new HashSet<(float, float, float)>();
        foreach (var rig in rigs)
        {
            var car = rig.Controller.tuning;
            Assert.Equal(Layers.Car, rig.Root.layer);
            Assert.Equal(car.mass, rig.Rigidbody.mass);
            // A low centre of mass is part of the rig's contract: below 60 percent of the belt
            // height.
            Assert.True(rig.Rigidbody.centerOfMass.Y < rig.Controller.geometry.Belt * 0.6f, "the centre of mass is not low");
            Assert.NotNull(rig.Root.GetComponent<BoxCollider>());
            Assert.Equal(CarFactory.WheelNames, rig.Wheels.Select(w => w.gameObject.name));
            Assert.All(rig.Wheels, w => Assert.NotNull(w.gameObject.GetComponent<MeshFilter>()!.mesh));
            Assert.Equal("camera anchor", rig.CameraAnchor.gameObject.name);
            Assert.True(rig.CameraAnchor.localPosition.Z < 0f && rig.CameraAnchor.localPosition.Y > 1f, "the chase anchor is not behind and above");
            Assert.Equal(3, rig.AnimationCameras.Count);
            Assert.All(rig.AnimationCameras, c => Assert.Same(rig.Root.transform, c.transform.parent));

            var renderer = rig.Body.GetComponent<MeshRenderer>()!;
            var mesh = rig.Body.GetComponent<MeshFilter>()!.mesh!;
            // Materials and submeshes pair up by index, so a missing material would leave a part
            // of the body without one. Index 0 has to be the paint, as the next check reads the
            // body colour there.
            Assert.Equal(renderer.materials.Length, mesh.subMeshCount);
            Assert.Equal(Color.FromHex(car.body_color), renderer.materials[0].color);
            Assert.Equal(2, renderer.materials.Count(m => m.Unlit));
            var size = mesh.bounds.size;
            // Sizes are rounded to two decimals so that a difference too small to see does not
            // pass for a distinct outline. If two cars shared a size, the set would end up smaller
            // than the list of rigs.
            silhouettes.Add((MathF.Round(size.X, 2), MathF.Round(size.Y, 2), MathF.Round(size.Z, 2)));
        }
        Assert.Equal(rigs.Count, silhouettes.Count);
        AssertNoComponentErrors();
    }
}
