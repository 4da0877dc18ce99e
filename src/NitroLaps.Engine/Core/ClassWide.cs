namespace NitroLaps.Engine.Core;

/// <summary>
/// Registry of the game's class-wide (static) values. Each class with such values registers a reset in its
/// static constructor; every new <see cref="EngineHost"/> runs all resets so one run (or one test) never sees
/// another's leftovers.
/// </summary>
public static class ClassWide
{
    private static readonly List<Action> Resets = new();
    private static readonly object Gate = new();

    public static void Register(Action reset)
    {
        lock (Gate)
            Resets.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] all;
        lock (Gate)
            all = Resets.ToArray();
        foreach (var reset in all)
            reset();
    }
}
