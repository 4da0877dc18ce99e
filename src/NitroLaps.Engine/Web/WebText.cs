using System.Text;

namespace NitroLaps.Engine.Web;

/// <summary>Turns a downloaded body into a string.</summary>
internal static class WebText
{
    static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>A byte-order mark wins over the declared charset; an unknown or missing charset means UTF-8.</summary>
    public static string Decode(ReadOnlySpan<byte> body, string? charset)
    {
        if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            return Utf8.GetString(body[3..]);
        if (body.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
            return Encoding.Unicode.GetString(body[2..]);
        if (body.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
            return Encoding.BigEndianUnicode.GetString(body[2..]);
        return (FromCharset(charset) ?? Utf8).GetString(body);
    }

    static Encoding? FromCharset(string? charset)
    {
        var name = charset?.Trim().Trim('"', '\'').Trim();
        if (string.IsNullOrEmpty(name))
            return null;
        try
        {
            return Encoding.GetEncoding(name);
        }
        catch (ArgumentException)
        {
            // Legacy code pages such as windows-1252 are common on old sites; asking the provider directly
            // avoids registering it process-wide.
            return CodePagesEncodingProvider.Instance.GetEncoding(name);
        }
    }
}
