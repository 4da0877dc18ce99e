using NitroLaps.Engine.Store;

namespace NitroLaps.StoreCrashWriter;

/// <summary>
/// Writes rounds of settings into the store in the folder given as the only argument, forever, printing
/// "ok &lt;round&gt;" once every write of a round has returned. Resumes at the round the store says is next,
/// so it can be killed and restarted on the same folder.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: NitroLaps.StoreCrashWriter <data folder>");
            return 2;
        }

        using var store = SettingsStore.Open(args[0], line => Console.Error.WriteLine(line));
        var output = Console.Out;
        for (var round = store.GetInt(CrashRounds.NextKey); ; round++)
        {
            CrashRounds.Write(store, round);
            output.WriteLine($"ok {round}");
            output.Flush();
        }
    }
}
