/*
 * Tests the path from content text to game data, from a single field up to the built-in files.
 * ContentFileTests matches the built-in files to the game's parsers by resource name and runs
 * them. ContentReaderTests puts small JSON texts through a schema of its own, Read, so the exact
 * error messages can be checked without depending on a real content file. GameConfigTests calls
 * the configuration parser with partial and bad texts and compares the outcome with default-built
 * objects or with the field path in the error.
 */
using NitroLaps.Game.Content;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Race;
using NitroLaps.Game.Race.Track;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Tests.Content;

public class ContentFileTests
{
    /// <summary>
    /// Sorted by ordinal value so the test cases come in the same order whatever order the file
    /// list is returned in.
    /// </summary>
    public static TheoryData<string> Files => new(ContentFiles.All().Order(StringComparer.Ordinal));

    /// <summary>How the game reads each built-in file; a file added without a reader fails here.</summary>
    private static Action<string, string>? ReaderOf(string resource) => resource switch
    {
        "content/cars.json" => (text, file) => Assert.True(CarCatalog.Parse(text, file).Count > 1),
        "content/tracks.json" => (text, file) => Assert.NotEmpty(TrackCatalog.Parse(text, file).Tracks),
        "content/levels.json" => (text, file) => Assert.True(LevelCatalog.Parse(text, file, TrackCatalog.BuiltIn()).Count > 0),
        "content/config.json" => (text, file) => Assert.NotEmpty(GameConfig.Parse(text, file).package_id),
        _ when resource.StartsWith(LanguageFile.Folder, StringComparison.Ordinal) && resource.EndsWith(".xml", StringComparison.Ordinal) =>
            (text, _) => Assert.NotEmpty(Language_Changer_Manager.Parse(text).Table),
        _ => null,
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_built_in_file_loads_through_its_reader(string resource)
    {
        // The reader is looked up first, so a file nobody parses fails with its own name instead
        // of a null call on the read below.
        var read = ReaderOf(resource);
        Assert.True(read is not null, $"{resource} has no reader");
        // The range drops the leading folder, so "content/cars.json" is fetched as "cars.json",
        // while the parser still gets the full resource name to use in its errors.
        read(ContentFiles.ReadText(resource["content/".Length..]), resource);
    }
}

public class ContentReaderTests
{
    /// <summary>
    /// A record, so the lists in the assertions compare by value, field by field.
    /// </summary>
    private sealed record Leg(LevelType Kind, int Laps, float Grip, string Name);

    /// <summary>
    /// The schema the tests below are written against. The root may hold just "legs"; an entry must
    /// give kind and grip, which have no default, while laps falls back to 1 and name to "leg".
    /// Changing a range or a field here changes the messages expected below.
    /// </summary>
    private static List<Leg> Read(string json) => ContentReader.Read(json, "legs.json", root => root.Fields("legs").List("legs", e =>
    {
        // Lists the permitted names for an entry; this is what turns an extra "colour" into an
        // error instead of being passed over.
        e.Fields("kind", "laps", "grip", "name");
        return new Leg(e.Choice<LevelType>("kind"), e.Whole("laps", 1, 20, 1), e.Number("grip", 0.5f, 2.5f), e.Text("name", "leg"));
    }));

    /// <summary>
    /// The first entry leaves out laps and name to bring in their defaults; the second sets them,
    /// with grip at 2.5 to show that the upper limit itself is accepted.
    /// </summary>
    private const string Good = """{ "legs": [ { "kind": "Lap", "grip": 1 }, { "kind": "Race", "laps": 3, "grip": 2.5, "name": "x" } ] }""";

    [Fact]
    public void A_good_file_reads_with_the_defaults_of_fields_left_out()
    {
        Assert.Equal([new Leg(LevelType.Lap, 1, 1f, "leg"), new Leg(LevelType.Race, 3, 2.5f, "x")], Read(Good));
    }

    /// <summary>
    /// An explicit null counts as missing, the same as an absent field. Choices must match the enum
    /// name exactly: "lap" fails on case, and "1" fails although enum parsing in .NET would take a
    /// number in a string.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "Lap" }""", "legs.json: legs[1].grip: is missing")]
    [InlineData("""{ "kind": "Lap", "grip": null }""", "legs.json: legs[1].grip: is missing")]
    [InlineData("""{ "kind": "Lap", "grip": 1, "laps": 40 }""", "legs.json: legs[1].laps: must be 1 to 20, not 40")]
    [InlineData("""{ "kind": "Lap", "grip": 0.1 }""", "legs.json: legs[1].grip: must be 0.5 to 2.5, not 0.1")]
    [InlineData("""{ "kind": "Lap", "grip": 1, "laps": 2.5 }""", "legs.json: legs[1].laps: must be a whole number")]
    [InlineData("""{ "kind": "Lap", "grip": "high" }""", "legs.json: legs[1].grip: must be a number")]
    [InlineData("""{ "kind": "Sprint", "grip": 1 }""", "legs.json: legs[1].kind: must be one of Lap, Drag, Race, CheckPoints, Stunt, not \"Sprint\"")]
    [InlineData("""{ "kind": "lap", "grip": 1 }""", "legs.json: legs[1].kind: must be one of Lap, Drag, Race, CheckPoints, Stunt, not \"lap\"")]
    [InlineData("""{ "kind": "1", "grip": 1 }""", "legs.json: legs[1].kind: must be one of Lap, Drag, Race, CheckPoints, Stunt, not \"1\"")]
    [InlineData("""{ "kind": "Lap", "grip": 1, "colour": "red" }""", "legs.json: legs[1].colour: is not a known field")]
    [InlineData("""3""", "legs.json: legs[1]: must be an object")]
    public void A_bad_entry_is_named_by_file_and_field_path(string second, string message)
    {
        // The bad entry follows a good one, so the expected path legs[1] proves that the index
        // counts from zero and points at the faulty entry, not at the list's start.
        var e = Assert.Throws<ContentException>(() => Read("""{ "legs": [ { "kind": "Lap", "grip": 1 }, """ + second + " ] }"));
        Assert.Equal(message, e.Message);
        Assert.Equal("legs.json", e.File);
        // Splitting "legs.json: legs[1].grip: is missing" at the colons gives file, path and
        // reason, so element 1 is the path the exception must also carry on its own.
        Assert.Equal(message.Split(": ")[1], e.Field);
    }

    /// <summary>
    /// Faults at the level of the file. When the root itself is wrong there is no field to name, so
    /// the message goes straight from file name to reason.
    /// </summary>
    [Theory]
    [InlineData("""{ "legs": 3 }""", "legs.json: legs: must be a list")]
    [InlineData("""{ }""", "legs.json: legs: is missing")]
    [InlineData("""{ "legs": [], "more": 1 }""", "legs.json: more: is not a known field")]
    [InlineData("""[ ]""", "legs.json: must be an object")]
    public void A_bad_file_is_named(string json, string message)
    {
        Assert.Equal(message, Assert.Throws<ContentException>(() => Read(json)).Message);
    }

    [Fact]
    public void Text_that_is_not_json_names_the_file()
    {
        var e = Assert.Throws<ContentException>(() => Read("""{ "legs": [ """));
        // Compares the beginning alone, which leaves any detail after it free to vary.
        Assert.StartsWith("legs.json: is not valid JSON", e.Message);
        Assert.Equal("", e.Field);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed()
    {
        // Covers a line comment before the root and trailing commas after a field, after a list
        // entry and after the list.
        Assert.Single(Read("""
            // one leg
            { "legs": [ { "kind": "Drag", "grip": 1, }, ], }
            """));
    }
}

public class GameConfigTests
{
    [Fact]
    public void The_built_in_configuration_names_the_game_and_its_store_pages()
    {
        var config = GameConfig.BuiltIn();
        Assert.Equal("com.nitrolaps.game", config.package_id);
        Assert.Equal(new ReleaseDate { day = 28, month = 5, year = 2016 }, config.release_date);
        Assert.Equal(store_platform.android, config.links.platform);
        Assert.StartsWith("https://", config.links.android_app_page);
    }

    /// <summary>
    /// Defaults hold inside nested objects too: giving just the year keeps the default day and
    /// month, and giving just the platform keeps the default links.
    /// </summary>
    [Fact]
    public void Fields_left_out_keep_their_defaults()
    {
        var config = GameConfig.Parse("""{ "links": { "platform": "amazon" }, "release_date": { "year": 2020 } }""", "game.json");
        // The expected values come from default-built objects, so changing a default in the
        // configuration does not break this test.
        Assert.Equal(new GameConfig().package_id, config.package_id);
        Assert.Equal(new ReleaseDate { year = 2020 }, config.release_date);
        Assert.Equal(new LinkConfig { platform = store_platform.amazon }, config.links);
    }

    /// <summary>
    /// Besides ranges and types, the cases pin that a blank id is refused, that a store page must
    /// not be plain http, that a platform is given by name and not by number, and that an unknown
    /// nested key is reported with its parent's name in front.
    /// </summary>
    [Theory]
    [InlineData("""{ "package_id": " " }""", "package_id")]
    [InlineData("""{ "release_date": { "month": 13 } }""", "release_date.month")]
    [InlineData("""{ "release_date": { "day": 0 } }""", "release_date.day")]
    [InlineData("""{ "release_date": { "year": 99 } }""", "release_date.year")]
    [InlineData("""{ "links": { "amazon_app_page": "http://shop.example/app" } }""", "links.amazon_app_page")]
    [InlineData("""{ "links": { "platform": "windows" } }""", "links.platform")]
    [InlineData("""{ "links": { "platform": 1 } }""", "links.platform")]
    [InlineData("""{ "links": { "rate_page": "https://x.example" } }""", "links.rate_page")]
    [InlineData("""{ "can_show_direct_rate_us": "yes" }""", "can_show_direct_rate_us")]
    [InlineData("""{ "show_fps": 1 }""", "show_fps")]
    public void A_bad_configuration_names_the_file_and_the_field(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => GameConfig.Parse(json, "game.json"));
        // The colon after the field closes the path, so an error on "links" alone would not pass
        // for one on "links.platform".
        Assert.StartsWith($"game.json: {field}: ", e.Message);
    }

    [Theory]
    [InlineData("{}", false)]
    [InlineData("""{ "show_fps": true }""", true)]
    public void The_frame_rate_display_is_off_unless_configured(string json, bool shown) =>
        Assert.Equal(shown, GameConfig.Parse(json, "game.json").show_fps);
}
