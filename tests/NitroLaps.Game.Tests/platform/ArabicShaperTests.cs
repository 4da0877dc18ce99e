using NitroLaps.Game.Platform;

namespace NitroLaps.Game.Tests.Platform;

public class ArabicShaperTests
{
    private static readonly ArabicShaper Shaper = new();

    /// <summary>Codepoints as "FE91 FE90" for readable failures.</summary>
    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    [Theory]
    [InlineData("\u0628", "FE8F")]                        // beh alone: isolated
    [InlineData("\u0628\u0628", "FE91 FE90")]             // initial, final
    [InlineData("\u0628\u0628\u0628", "FE91 FE92 FE90")]  // initial, medial, final
    [InlineData("\u0628\u0627", "FE91 FE8E")]             // beh joins the alef after it
    [InlineData("\u0627\u0628", "FE8D FE8F")]             // alef does not join the letter after it
    [InlineData("\u0628\u062F\u0628", "FE91 FEAA FE8F")]  // dal: final, and breaks the join
    [InlineData("\u0630\u0631\u0632\u0648", "FEAB FEAD FEAF FEED")] // thal, reh, zain, waw never join forward
    [InlineData("\u0628\u0629", "FE91 FE94")]             // teh marbuta final
    [InlineData("\u0644\u0627", "FEFB")]                  // lam-alef ligature, isolated
    [InlineData("\u0628\u0644\u0627", "FE91 FEFC")]       // lam-alef ligature, final
    [InlineData("\u0644\u0622 \u0644\u0623 \u0644\u0625", "FEF5 0020 FEF7 0020 FEF9")]
    [InlineData("\u0644\u0627\u0628", "FEFB FE8F")]       // nothing joins after a ligature
    [InlineData("\u0628\u064E\u0628", "FE91 064E FE90")]  // a fatha between letters does not break the join
    [InlineData("\u0644\u064E\u0627", "FEFB 064E")]       // nor a lam-alef; the mark stays with the ligature
    [InlineData("\u0628\u0640\u0628", "FE91 0640 FE90")]  // tatweel joins both sides
    [InlineData("\u0621\u0628", "FE80 FE8F")]             // hamza joins neither side
    [InlineData("\u0628\u0621", "FE8F FE80")]
    [InlineData("\u0628 \u0628", "FE8F 0020 FE8F")]       // a space breaks joining
    [InlineData("\u0633\u0644\u0627\u0645", "FEB3 FEFC FEE1")] // salam
    public void Letters_take_their_joined_forms(string logical, string forms)
    {
        Assert.Equal(forms, Hex(ArabicShaper.Join(logical)));
    }

    [Theory]
    // Right-to-left letters are drawn from the right.
    [InlineData("\u0633\u0644\u0627\u0645", "FEE1 FEFC FEB3")]
    // Digits stay left to right and sit on the left of the words that come before them.
    [InlineData("\u0628\u0627 2026", "0032 0030 0032 0036 0020 FE8E FE91")]
    // A number's sign goes with it.
    [InlineData("\u0628 50%", "0035 0030 0025 0020 FE8F")]
    // Latin words, and the space between them, keep their order.
    [InlineData("\u0628 GO NOW \u0627", "FE8D 0020 0047 004F 0020 004E 004F 0057 0020 FE8F")]
    // Brackets are mirrored so they still open before the words they enclose.
    [InlineData("(\u0628)", "0028 FE8F 0029")]
    // A full stop at the end of a right-to-left sentence goes to its left.
    [InlineData("\u0628\u0627.", "002E FE8E FE91")]
    // A mark is drawn after its letter.
    [InlineData("\u0628\u064E\u0627", "FE8E FE91 064E")]
    // Each line is laid out on its own.
    [InlineData("\u0628\u0627\n\u0627 1", "FE8E FE91 000A 0031 0020 FE8D")]
    public void Lines_come_out_in_visual_order(string logical, string visual)
    {
        Assert.Equal(visual, Hex(Shaper.Shape(logical)));
    }

    [Theory]
    [InlineData("PLAY")]
    [InlineData("Level 1 of 3!")]
    [InlineData("")]
    public void Text_without_right_to_left_letters_is_unchanged(string text)
    {
        Assert.Equal(text, Shaper.Shape(text));
    }

    [Fact]
    public void Every_letter_has_a_form_in_the_presentation_block()
    {
        for (var c = '\u0621'; c <= '\u064A'; c++)
        {
            if (c is >= '\u063B' and <= '\u063F')
                continue; // not in the classic alphabet
            foreach (var context in new[] { $"{c}", $"\u0628{c}\u0628" })
            {
                var joined = ArabicShaper.Join(context);
                Assert.All(joined, g => Assert.True(g is >= '\uFE70' and <= '\uFEFF' or '\u0640', $"{(int)c:X4} in '{Hex(context)}' gave {Hex(joined)}"));
            }
        }
    }
}
