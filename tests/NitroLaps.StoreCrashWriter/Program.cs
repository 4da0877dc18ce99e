using System.Diagnostics;
using NitroLaps.Engine.Store;

namespace NitroLaps.StoreCrashWriter;

/// <summary>
/// Two modes on the store in the given folder.
/// <c>&lt;folder&gt;</c>: writes rounds of settings forever, printing "ok &lt;round&gt;" once every write of a
/// round has returned; resumes at the round the store says is next, so it can be killed and restarted.
/// <c>&lt;folder&gt; &lt;batch&gt; &lt;point&gt;</c>: commits the named batch of <see cref="CrashBatches"/> and kills
/// itself at write point number <c>point</c> (1-based), after printing "at &lt;point name&gt;".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && int.TryParse(args[2], out var killAt))
            return CommitAndKill(args[0], CrashBatches.Named(args[1]), killAt);
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: NitroLaps.StoreCrashWriter <data folder> [<batch> <write point>]");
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

    static int CommitAndKill(string folder, CrashBatches.Shape shape, int killAt)
    {
        using var store = SettingsStore.Open(folder, line => Console.Error.WriteLine(line));
        var reached = 0;
        store.WritePointReached = point =>
        {
            if (++reached != killAt)
                return;
            Console.Out.WriteLine($"at {point}");
            Console.Out.Flush();
            // SIGKILL to itself: no finally block, no dispose, exactly as a crash would leave the files.
            Process.GetCurrentProcess().Kill();
            Thread.Sleep(Timeout.Infinite);
        };
        store.Commit(CrashBatches.Batch(shape.After));
        Console.Out.WriteLine($"done after {reached} write points");
        return 3;
    }
}
