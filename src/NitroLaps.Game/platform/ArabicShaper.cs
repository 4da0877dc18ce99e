using System.Globalization;
using System.Text;

namespace NitroLaps.Game.Platform;

/// <summary>
/// Our own shaper for Arabic: picks each letter's joined form from the presentation-forms block (with the
/// lam-alef ligatures), then lays every line out in visual order for a renderer that only draws left to right.
/// Runs of Latin letters and digits keep their own left-to-right order inside the right-to-left line.
/// A string without any right-to-left letter is returned unchanged.
/// </summary>
public sealed class ArabicShaper : IRightToLeftShaper
{
    private enum Joining
    {
        /// <summary>Joins neither side (hamza).</summary>
        None,

        /// <summary>Joins only the letter before it (alef, dal, reh, waw…): two forms, isolated and final.</summary>
        Right,

        /// <summary>Joins both sides: isolated, final, initial and medial forms in that order.</summary>
        Dual,

        /// <summary>Joins both sides but has no forms of its own (tatweel).</summary>
        Causing,
    }

    private readonly record struct Letter(Joining Joining, char Isolated);

    private const char Lam = '\u0644';
    private const char Tatweel = '\u0640';

    // Letter → its joining type and isolated presentation form; the other forms follow it in the block.
    private static readonly Dictionary<char, Letter> Letters = new()
    {
        ['\u0621'] = new(Joining.None, '\uFE80'),  // hamza
        ['\u0622'] = new(Joining.Right, '\uFE81'), // alef with madda above
        ['\u0623'] = new(Joining.Right, '\uFE83'), // alef with hamza above
        ['\u0624'] = new(Joining.Right, '\uFE85'), // waw with hamza above
        ['\u0625'] = new(Joining.Right, '\uFE87'), // alef with hamza below
        ['\u0626'] = new(Joining.Dual, '\uFE89'),  // yeh with hamza above
        ['\u0627'] = new(Joining.Right, '\uFE8D'), // alef
        ['\u0628'] = new(Joining.Dual, '\uFE8F'),  // beh
        ['\u0629'] = new(Joining.Right, '\uFE93'), // teh marbuta
        ['\u062A'] = new(Joining.Dual, '\uFE95'),  // teh
        ['\u062B'] = new(Joining.Dual, '\uFE99'),  // theh
        ['\u062C'] = new(Joining.Dual, '\uFE9D'),  // jeem
        ['\u062D'] = new(Joining.Dual, '\uFEA1'),  // hah
        ['\u062E'] = new(Joining.Dual, '\uFEA5'),  // khah
        ['\u062F'] = new(Joining.Right, '\uFEA9'), // dal
        ['\u0630'] = new(Joining.Right, '\uFEAB'), // thal
        ['\u0631'] = new(Joining.Right, '\uFEAD'), // reh
        ['\u0632'] = new(Joining.Right, '\uFEAF'), // zain
        ['\u0633'] = new(Joining.Dual, '\uFEB1'),  // seen
        ['\u0634'] = new(Joining.Dual, '\uFEB5'),  // sheen
        ['\u0635'] = new(Joining.Dual, '\uFEB9'),  // sad
        ['\u0636'] = new(Joining.Dual, '\uFEBD'),  // dad
        ['\u0637'] = new(Joining.Dual, '\uFEC1'),  // tah
        ['\u0638'] = new(Joining.Dual, '\uFEC5'),  // zah
        ['\u0639'] = new(Joining.Dual, '\uFEC9'),  // ain
        ['\u063A'] = new(Joining.Dual, '\uFECD'),  // ghain
        ['\u0640'] = new(Joining.Causing, '\u0640'), // tatweel
        ['\u0641'] = new(Joining.Dual, '\uFED1'),  // feh
        ['\u0642'] = new(Joining.Dual, '\uFED5'),  // qaf
        ['\u0643'] = new(Joining.Dual, '\uFED9'),  // kaf
        ['\u0644'] = new(Joining.Dual, '\uFEDD'),  // lam
        ['\u0645'] = new(Joining.Dual, '\uFEE1'),  // meem
        ['\u0646'] = new(Joining.Dual, '\uFEE5'),  // noon
        ['\u0647'] = new(Joining.Dual, '\uFEE9'),  // heh
        ['\u0648'] = new(Joining.Right, '\uFEED'), // waw
        ['\u0649'] = new(Joining.Right, '\uFEEF'), // alef maksura
        ['\u064A'] = new(Joining.Dual, '\uFEF1'),  // yeh
    };

    // Alef variant → isolated lam-alef ligature (the final form follows it).
    private static readonly Dictionary<char, char> LamAlef = new()
    {
        ['\u0622'] = '\uFEF5',
        ['\u0623'] = '\uFEF7',
        ['\u0625'] = '\uFEF9',
        ['\u0627'] = '\uFEFB',
    };

    private static readonly Dictionary<char, char> Mirrored = new()
    {
        ['('] = ')',
        [')'] = '(',
        ['['] = ']',
        [']'] = '[',
        ['{'] = '}',
        ['}'] = '{',
        ['<'] = '>',
        ['>'] = '<',
        ['«'] = '»',
        ['»'] = '«',
    };

    // Signs that belong to the number they touch ("50%", "$20").
    private const string NumberSigns = "#$%°¢£¥€";

    public string Shape(string logical)
    {
        if (!logical.Any(IsRightToLeft))
            return logical;
        var lines = logical.Replace("\r", "").Split('\n');
        for (var i = 0; i < lines.Length; i++)
            lines[i] = Reorder(Join(lines[i]));
        return string.Join('\n', lines);
    }

    /// <summary>Replaces every Arabic letter by its joined form, in reading order.</summary>
    internal static string Join(string text)
    {
        var result = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!Letters.TryGetValue(c, out var letter))
            {
                result.Append(c);
                continue;
            }
            var before = Neighbour(text, i, -1);
            var joinsBefore = letter.Joining != Joining.None && before >= 0 && JoinsForward(text[before]);
            var after = Neighbour(text, i, +1);
            if (c == Lam && after >= 0 && LamAlef.TryGetValue(text[after], out var ligature))
            {
                result.Append((char)(ligature + (joinsBefore ? 1 : 0)));
                // Marks written between the lam and its alef stay with the ligature.
                result.Append(text, i + 1, after - i - 1);
                i = after;
                continue;
            }
            var joinsAfter = JoinsForward(c) && after >= 0 && Letters.TryGetValue(text[after], out var next)
                             && next.Joining != Joining.None;
            result.Append(Form(letter, joinsBefore, joinsAfter));
        }
        return result.ToString();
    }

    private static char Form(Letter letter, bool joinsBefore, bool joinsAfter) => letter.Joining switch
    {
        Joining.Dual when joinsBefore && joinsAfter => (char)(letter.Isolated + 3),
        Joining.Dual when joinsAfter => (char)(letter.Isolated + 2),
        Joining.Dual or Joining.Right when joinsBefore => (char)(letter.Isolated + 1),
        _ => letter.Isolated,
    };

    private static bool JoinsForward(char c) =>
        Letters.TryGetValue(c, out var l) && l.Joining is Joining.Dual or Joining.Causing;

    /// <summary>Index of the nearest character in <paramref name="step"/> direction that is not a mark; -1 when none.</summary>
    private static int Neighbour(string text, int from, int step)
    {
        for (var j = from + step; j >= 0 && j < text.Length; j += step)
        {
            if (!IsMark(text[j]))
                return j;
        }
        return -1;
    }

    /// <summary>
    /// Visual order of one right-to-left line: runs are laid out right to left; letters of a right-to-left run
    /// are reversed (a letter keeps its marks after it), left-to-right runs are kept as written.
    /// </summary>
    internal static string Reorder(string line)
    {
        var ltr = ResolveLeftToRight(line);
        var result = new StringBuilder(line.Length);
        var end = line.Length;
        while (end > 0)
        {
            var start = end - 1;
            while (start > 0 && ltr[start - 1] == ltr[end - 1])
                start--;
            if (ltr[start])
                result.Append(line, start, end - start);
            else
                AppendReversed(result, line, start, end);
            end = start;
        }
        return result.ToString();
    }

    private static void AppendReversed(StringBuilder result, string line, int start, int end)
    {
        var clusterEnd = end;
        for (var k = end - 1; k >= start; k--)
        {
            if (IsMark(line[k]) && k > start)
                continue;
            result.Append(Mirrored.TryGetValue(line[k], out var m) ? m : line[k]);
            result.Append(line, k + 1, clusterEnd - k - 1);
            clusterEnd = k;
        }
    }

    /// <summary>
    /// Which characters run left to right: Latin letters and digits, neutrals between two of them, number signs
    /// touching a digit, and marks on any of these. Everything else follows the line's right-to-left direction.
    /// </summary>
    private static bool[] ResolveLeftToRight(string line)
    {
        var n = line.Length;
        var strong = new int[n]; // +1 left to right, -1 right to left, 0 neutral
        for (var i = 0; i < n; i++)
        {
            var c = line[i];
            strong[i] = IsRightToLeft(c) ? -1
                : char.IsLetterOrDigit(c) ? 1
                : IsMark(c) && i > 0 ? strong[i - 1]
                : 0;
        }
        for (var i = 0; i < n; i++)
        {
            if (strong[i] == 0 && NumberSigns.Contains(line[i]) && TouchesDigit(line, i))
                strong[i] = 1;
        }
        var ltr = new bool[n];
        var lastStrong = 0;
        for (var i = 0; i < n; i++)
        {
            if (strong[i] != 0)
            {
                ltr[i] = strong[i] > 0;
                lastStrong = strong[i];
                continue;
            }
            var j = i;
            while (j < n && strong[j] == 0)
                j++;
            var between = lastStrong > 0 && j < n && strong[j] > 0;
            for (var k = i; k < j; k++)
                ltr[k] = between;
            i = j - 1;
        }
        return ltr;
    }

    private static bool TouchesDigit(string line, int i)
    {
        var left = i - 1;
        while (left >= 0 && NumberSigns.Contains(line[left]))
            left--;
        var right = i + 1;
        while (right < line.Length && NumberSigns.Contains(line[right]))
            right++;
        return (left >= 0 && char.IsDigit(line[left])) || (right < line.Length && char.IsDigit(line[right]));
    }

    /// <summary>Arabic (base and presentation forms, apart from its digits) and Hebrew letters.</summary>
    internal static bool IsRightToLeft(char c) =>
        c is >= '\u0590' and <= '\u05FF'
            or >= '\u0600' and <= '\u06FF' and not (>= '\u0660' and <= '\u0669') and not (>= '\u06F0' and <= '\u06F9')
            or >= '\u0750' and <= '\u077F'
            or >= '\uFB1D' and <= '\uFDFF'
            or >= '\uFE70' and <= '\uFEFF'
        && !IsMark(c);

    /// <summary>Harakat and other combining marks: they take no part in joining and ride on the letter before them.</summary>
    internal static bool IsMark(char c) => CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark;
}
