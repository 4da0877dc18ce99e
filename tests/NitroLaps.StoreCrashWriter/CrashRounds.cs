using NitroLaps.Engine.Store;

namespace NitroLaps.StoreCrashWriter;

/// <summary>
/// What one round writes, in order, so the test can tell exactly which writes of an interrupted round landed.
/// Values are derived from the round number alone; texts vary in length up to several pages so a torn
/// write cannot go unnoticed.
/// </summary>
public static class CrashRounds
{
    public const string NextKey = "next";
    public const string LatestKey = "latest";

    // Text elements rather than chars so surrogate pairs are never split.
    static readonly string[] Letters = TextElements("abcXYZ0189 '\";%_-\\/é日本🏎✓");

    public static string IntKey(int round) => "n" + round;
    public static string TextKey(int round) => "s" + round;
    public static string FloatKey(int round) => "f" + round;

    public static int IntValue(int round) => (int)Mix(round);

    // Any bit pattern, NaN payloads and negative zero included: the store must keep them exactly.
    public static float FloatValue(int round) => BitConverter.Int32BitsToSingle((int)Mix(round + 1_000_003));

    public static string Text(int round)
    {
        var seed = Mix(round + 2_000_029);
        var length = (int)(seed % 9000);
        var text = new System.Text.StringBuilder($"{round}:", length + 16);
        for (var i = 0; i < length; i++)
        {
            seed = seed * 6364136223846793005UL + 1442695040888963407UL;
            text.Append(Letters[(int)(seed >> 33) % Letters.Length]);
        }
        return text.ToString();
    }

    /// <summary>Odd rounds are one commit, like a reward or a purchase; even rounds are one commit per key.</summary>
    public static bool IsOneCommit(int round) => round % 2 == 1;

    public static void Write(SettingsStore store, int round)
    {
        if (IsOneCommit(round))
        {
            store.Commit(batch => batch
                .SetInt(IntKey(round), IntValue(round))
                .SetString(TextKey(round), Text(round))
                .SetFloat(FloatKey(round), FloatValue(round))
                .SetString(LatestKey, Text(round))
                .SetInt(NextKey, round + 1));
            return;
        }
        store.SetInt(IntKey(round), IntValue(round));
        store.SetString(TextKey(round), Text(round));
        store.SetFloat(FloatKey(round), FloatValue(round));
        store.SetString(LatestKey, Text(round));
        store.SetInt(NextKey, round + 1);
    }

    static string[] TextElements(string text)
    {
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        var list = new List<string>();
        while (elements.MoveNext())
            list.Add(elements.GetTextElement());
        return [.. list];
    }

    static ulong Mix(int value)
    {
        var x = (ulong)value + 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }
}
