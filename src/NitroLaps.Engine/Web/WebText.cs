using System.Text;

namespace NitroLaps.Engine.Web;

/// <summary>Turns a downloaded body into a string.</summary>
internal static class WebText
{
    static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// A byte-order mark wins over the declared charset; an unknown or missing charset means UTF-8. False for a
    /// charset the runtime knows but will not decode (UTF-7 is switched off in .NET for safety).
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> body, string? charset, out string text)
    {
        text = "";
        if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            text = Utf8.GetString(body[3..]);
        else if (body.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
            text = Encoding.Unicode.GetString(body[2..]);
        else if (body.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
            text = Encoding.BigEndianUnicode.GetString(body[2..]);
        else if (TryFromCharset(charset, out var encoding))
            text = (encoding ?? Utf8).GetString(body);
        else
            return false;
        return true;
    }

    static bool TryFromCharset(string? charset, out Encoding? encoding)
    {
        encoding = null;
        var name = charset?.Trim().Trim('"', '\'').Trim();
        if (string.IsNullOrEmpty(name))
            return true;
        try
        {
            encoding = Encoding.GetEncoding(name);
            return true;
        }
        catch (NotSupportedException)
        {
            return false;
        }
        catch (ArgumentException)
        {
        }
        try
        {
            // Legacy code pages such as windows-1252 are common on old sites; asking the provider directly
            // avoids registering it process-wide.
            encoding = CodePagesEncodingProvider.Instance.GetEncoding(name);
            return true;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException)
        {
            return false;
        }
    }
}
