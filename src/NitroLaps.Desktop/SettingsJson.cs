using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace NitroLaps.Desktop;

/// <summary>Writes the settings store as one JSON object: ints as integers, floats as numbers with a decimal point, strings as strings.</summary>
internal static class SettingsJson
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Player names and localised text stay readable; JSON only needs quotes, backslashes and controls escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    public static string Format(IReadOnlyList<KeyValuePair<string, object>> entries)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var (key, value) in entries)
            {
                w.WritePropertyName(key);
                switch (value)
                {
                    case int i:
                        w.WriteNumberValue(i);
                        break;
                    case float f:
                        if (float.IsFinite(f))
                            w.WriteRawValue(FloatLiteral(f), skipInputValidation: true);
                        else
                            w.WriteNullValue(); // JSON has no NaN or infinity.
                        break;
                    case string s:
                        w.WriteStringValue(s);
                        break;
                    default:
                        w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                        break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Shortest text that reads back as the same float, always with a decimal point: 1 → 1.0, 1E+20 → 1.0E+20.</summary>
    public static string FloatLiteral(float f)
    {
        var text = f.ToString("R", CultureInfo.InvariantCulture);
        var e = text.IndexOfAny(['E', 'e']);
        var mantissa = e < 0 ? text : text[..e];
        if (!mantissa.Contains('.'))
            mantissa += ".0";
        return e < 0 ? mantissa : mantissa + text[e..];
    }
}
