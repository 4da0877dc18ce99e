/*
 * Pins down the text that SettingsJson writes, both as exact characters and as what a JSON parser
 * reads back. FloatLiteral is tested alone first, since Format has to keep floats distinguishable
 * from integers; Format is then given a list of mixed values and an empty one.
 */
using System.Text.Json;

namespace NitroLaps.Desktop.Tests;

public sealed class SettingsJsonTests
{
    /// <summary>
    /// The decimal point is what marks a value as a float, so whole numbers get ".0", also before
    /// an exponent: 1e20 becomes 1.0E+20. Negative zero keeps its sign.
    /// </summary>
    [Theory]
    [InlineData(1f, "1.0")]
    [InlineData(0f, "0.0")]
    [InlineData(-0f, "-0.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(1e20f, "1.0E+20")]
    [InlineData(1.5e-7f, "1.5E-07")]
    [InlineData(16777216f, "16777216.0")]
    public void Floats_keep_a_decimal_point(float value, string expected)
    {
        Assert.Equal(expected, SettingsJson.FloatLiteral(value));
    }

    /// <summary>
    /// Includes the largest float and the smallest positive one; the comparison has no tolerance,
    /// so a lost digit fails.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(123456.789f)]
    public void Floats_read_back_exactly(float value)
    {
        Assert.Equal(value, float.Parse(SettingsJson.FloatLiteral(value), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Entries_become_one_object_of_typed_values_in_the_given_order()
    {
        var entries = new List<KeyValuePair<string, object>>
        {
            new("a_int", 42),
            new("b_float", 1f),
            new("c_text", "Ahmed \"the\" driver\n\\ \u0623\u062d\u0645\u062f"),
            new("d_negative", -7),
            new("e_nan", float.NaN),
        };

        var json = SettingsJson.Format(entries);

        // The text value holds a line break, which must come out escaped so that the whole object
        // stays on one line.
        Assert.DoesNotContain('\n', json);
        Assert.Contains("\"a_int\":42,", json);
        Assert.Contains("\"b_float\":1.0,", json);
        // Non-Latin text stays readable.
        Assert.Contains("\u0623\u062d\u0645\u062f", json);
        // Parsing the result checks the escaping of quotes, backslash and line break without
        // depending on how they were escaped.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(["a_int", "b_float", "c_text", "d_negative", "e_nan"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(42, root.GetProperty("a_int").GetInt32());
        Assert.Equal(1f, root.GetProperty("b_float").GetSingle());
        Assert.Equal("Ahmed \"the\" driver\n\\ \u0623\u062d\u0645\u062f", root.GetProperty("c_text").GetString());
        Assert.Equal(-7, root.GetProperty("d_negative").GetInt32());
        // JSON has no NaN, so the value is written as null and its key is kept.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("e_nan").ValueKind);
    }

    [Fact]
    public void An_empty_store_is_an_empty_object()
    {
        Assert.Equal("{}", SettingsJson.Format([]));
    }
}
