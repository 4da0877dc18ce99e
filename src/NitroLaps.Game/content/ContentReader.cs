using System.Globalization;
using System.Text.Json;

namespace NitroLaps.Game.Content;

/// <summary>
/// Reads a JSON content file (comments and trailing commas allowed) into whatever the caller builds from it. Every
/// problem throws one <see cref="ContentException"/> naming the file and the field's path, e.g.
/// "content/cars.json: cars[2].mass: must be 400 to 5000, not 9000".
/// </summary>
public static class ContentReader
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a file built into the game (content/<paramref name="name"/>).</summary>
    public static T BuiltIn<T>(string name, Func<ContentNode, T> read) => Read(ContentFiles.ReadText(name), "content/" + name, read);

    public static T Read<T>(string json, string file, Func<ContentNode, T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, "", $"is not valid JSON: {e.Message}");
        }
        using (doc)
            return read(new ContentNode(file, "", doc.RootElement));
    }
}

/// <summary>
/// One value of a content file and where it stands. The readers take a field of an object by name: a required
/// field that is missing, a value of the wrong kind, out of its range or not one of its names throws at once. A
/// field set to null counts as left out.
/// </summary>
public readonly struct ContentNode
{
    internal ContentNode(string file, string path, JsonElement value)
    {
        File = file;
        Path = path;
        Value = value;
    }

    public string File { get; }

    /// <summary>Where the value stands, e.g. "tracks[0].points[3].x"; empty for the whole file.</summary>
    public string Path { get; }

    /// <summary>Valid only while the file is being read.</summary>
    internal JsonElement Value { get; }

    /// <summary>False when the field is missing or null.</summary>
    public bool IsGiven => Value.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null);

    /// <summary>The error to throw for this value.</summary>
    public ContentException Error(string problem) => new(File, Path, problem);

    /// <summary>The error to throw for one field of this object, or a place deeper in it ("ramps[2].at").</summary>
    public ContentException Error(string field, string problem) => Field(field).Error(problem);

    /// <summary>Throws at <paramref name="field"/> unless <paramref name="holds"/>.</summary>
    public void Check(bool holds, string field, string problem)
    {
        if (!holds)
            throw Error(field, problem);
    }

    /// <summary>Requires an object holding no field but <paramref name="known"/>.</summary>
    public ContentNode Fields(params string[] known)
    {
        if (Value.ValueKind != JsonValueKind.Object)
            throw Error("must be an object");
        foreach (var property in Value.EnumerateObject())
        {
            if (Array.IndexOf(known, property.Name) < 0)
                throw Error(property.Name, "is not a known field");
        }
        return this;
    }

    /// <summary>A field of this object, given or not.</summary>
    public ContentNode Field(string field)
    {
        var path = Path.Length == 0 ? field : Path + "." + field;
        var value = Value.ValueKind == JsonValueKind.Object && Value.TryGetProperty(field, out var v) ? v : default;
        return new ContentNode(File, path, value);
    }

    public bool Has(string field) => Field(field).IsGiven;

    public string Text(string field) => Required(field).AsText();

    public string Text(string field, string fallback) => Has(field) ? Text(field) : fallback;

    public float Number(string field) => Required(field).AsNumber();

    public float Number(string field, float min, float max) => Required(field).AsNumber(min, max);

    public float Number(string field, float min, float max, float fallback) => Has(field) ? Number(field, min, max) : fallback;

    public int Whole(string field) => Required(field).AsWhole();

    public int Whole(string field, int min, int max) => Required(field).AsWhole(min, max);

    public int Whole(string field, int min, int max, int fallback) => Has(field) ? Whole(field, min, max) : fallback;

    public int? OptionalWhole(string field, int min = int.MinValue, int max = int.MaxValue) => Has(field) ? Whole(field, min, max) : null;

    public bool Flag(string field)
    {
        var value = Required(field);
        return value.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw value.Error("must be true or false"),
        };
    }

    public bool Flag(string field, bool fallback) => Has(field) ? Flag(field) : fallback;

    /// <summary>One of the names of <typeparamref name="T"/>: never a number or a comma list.</summary>
    public T Choice<T>(string field, bool ignoreCase = false) where T : struct, Enum
    {
        var value = Required(field);
        var text = value.AsText();
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (var candidate in Enum.GetValues<T>())
        {
            if (string.Equals(candidate.ToString(), text, comparison))
                return candidate;
        }
        var names = Enum.GetNames<T>().Select(n => ignoreCase ? n.ToLowerInvariant() : n);
        throw value.Error($"must be one of {string.Join(", ", names)}, not \"{text}\"");
    }

    public T Choice<T>(string field, T fallback, bool ignoreCase = false) where T : struct, Enum =>
        Has(field) ? Choice<T>(field, ignoreCase) : fallback;

    /// <summary>The entries of a list field, each with its place ("points[3]").</summary>
    public IReadOnlyList<ContentNode> Items(string field, int atLeast = 0)
    {
        var list = Required(field);
        if (list.Value.ValueKind != JsonValueKind.Array)
            throw list.Error("must be a list");
        var items = new List<ContentNode>();
        foreach (var item in list.Value.EnumerateArray())
            items.Add(new ContentNode(File, $"{list.Path}[{items.Count}]", item));
        if (items.Count < atLeast)
            throw list.Error(atLeast == 1 ? "must not be empty" : $"must hold {atLeast} entries at least, not {items.Count}");
        return items;
    }

    public List<T> List<T>(string field, Func<ContentNode, T> read, int atLeast = 0) =>
        Items(field, atLeast).Select(read).ToList();

    /// <summary>A list that may be left out (then empty).</summary>
    public List<T> OptionalList<T>(string field, Func<ContentNode, T> read) => Has(field) ? List(field, read) : [];

    public string AsText() =>
        Value.ValueKind == JsonValueKind.String ? Value.GetString()! : throw Error("must be a string");

    public float AsNumber(float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        if (Value.ValueKind != JsonValueKind.Number || !Value.TryGetDouble(out var d) || !float.IsFinite((float)d))
            throw Error("must be a number");
        if (d < min || d > max)
            throw Error(string.Create(CultureInfo.InvariantCulture, $"must be {min} to {max}, not {d}"));
        return (float)d;
    }

    public int AsWhole(int min = int.MinValue, int max = int.MaxValue)
    {
        if (Value.ValueKind != JsonValueKind.Number || !Value.TryGetInt32(out var n))
            throw Error("must be a whole number");
        if (n < min || n > max)
            throw Error(max == int.MaxValue ? $"must be {min} or more, not {n}" : $"must be {min} to {max}, not {n}");
        return n;
    }

    private ContentNode Required(string field)
    {
        var value = Field(field);
        if (!value.IsGiven)
            throw value.Error("is missing");
        return value;
    }
}
