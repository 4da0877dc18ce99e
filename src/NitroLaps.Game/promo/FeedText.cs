namespace NitroLaps.Game.Promo;

/// <summary>How the feed's plain-text files are read, and which of their links the game may use.</summary>
public static class FeedText
{
    static readonly char[] ListSeparators = [',', '\n', '\r'];

    /// <summary>Longest name shown for a game; a longer one is cut, so a hostile record cannot flood a label.</summary>
    public const int MaxNameLength = 40;

    /// <summary>The pieces of a list separated by "," or line breaks, empty pieces dropped, each trimmed.</summary>
    public static List<string> Pieces(string text) => Split(text, ListSeparators);

    /// <summary>The pieces of a list separated by "," only (the top-new-game list reads the link list this way).</summary>
    public static List<string> CommaPieces(string text) => Split(text, [',']);

    static List<string> Split(string text, char[] separators) =>
        text.Split(separators, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    /// <summary>The package a store link names: the second piece of the link split at "=", or none.</summary>
    public static string? PackageOf(string link)
    {
        var pieces = link.Split('=', StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length > 1 ? pieces[1] : null;
    }

    /// <summary>
    /// A link the house ads may show and open: an http or https address that does not name the game's own
    /// package (the game never advertises itself). Anything else keeps the built-in entry.
    /// </summary>
    public static bool IsUsableLink(string? link, string ownPackage) =>
        !string.IsNullOrWhiteSpace(link)
        && Uri.TryCreate(link, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && PackageOf(link) != ownPackage;

    /// <summary>
    /// The two path parts of a game id: the first two dash-separated words, and the two after them. x-y-z gives
    /// (x-y, z), w-x-y-z gives (w-x, y-z), x-y gives (x-y, "").
    /// </summary>
    public static (string Part1, string Part2) SplitGameId(string id)
    {
        var words = id.Split('-');
        return (string.Join('-', words.Take(2)), string.Join('-', words.Skip(2).Take(2)));
    }

    /// <summary>A game id that stays inside its folder when it becomes a path: letters, digits, '-', '_' and '.' but no "..".</summary>
    public static bool IsSafeGameId(string id) =>
        id.Length is > 0 and <= 120 && !id.Contains("..", StringComparison.Ordinal)
        && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    /// <summary>A country name as a geolocation service writes one: letters, spaces and a little punctuation, 60 characters at most.</summary>
    public static bool IsCountryName(string name) =>
        name.Length is > 0 and <= 60 && name.All(c => char.IsLetter(c) || c is ' ' or '-' or '.' or '\'' or '(' or ')' or '&');

    /// <summary>A display name fit for a label: control characters dropped, cut to <see cref="MaxNameLength"/>.</summary>
    public static string CleanName(string name)
    {
        var clean = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return clean.Length > MaxNameLength ? clean[..MaxNameLength] : clean;
    }
}
