using System.Diagnostics;
using System.Globalization;
using System.Text;
using NitroLaps.Engine.Store;
using NitroLaps.StoreCrashWriter;
using NitroLaps.Testing;

namespace NitroLaps.Engine.Tests.Store;

/// <summary>
/// Kills a separate writer process at arbitrary moments and checks that the store it leaves behind opens
/// cleanly, holds every write the writer saw return, and nothing half-written.
/// </summary>
[Trait(TestSpeed.Name, TestSpeed.Slow)]
public sealed class SettingsStoreCrashTests : IDisposable
{
    const int Kills = 20;

    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Acknowledged_writes_survive_repeated_kills_and_nothing_is_torn()
    {
        var random = new Random(20251223);
        var resumeAt = 0;

        for (var kill = 0; kill < Kills; kill++)
        {
            var acknowledged = RunWriterAndKill(acknowledgementsBeforeKill: random.Next(1, 40));

            // The writer resumes at the round the reopened store says is next.
            Assert.Equal(Enumerable.Range(resumeAt, acknowledged.Count), acknowledged);

            var log = new List<string>();
            using var store = SettingsStore.Open(_folder.Path, log.Add);
            Assert.Empty(log);
            Assert.Empty(Directory.GetFiles(_folder.Path, "*corrupt*"));
            resumeAt = CheckConsistent(store, acknowledged[^1]);
        }
    }

    // Returns the round the writer will resume at.
    static int CheckConsistent(SettingsStore store, int highestAcknowledged)
    {
        var next = store.GetInt(CrashRounds.NextKey);
        Assert.True(next > highestAcknowledged, $"round {highestAcknowledged} was acknowledged but the store resumes at {next}");

        for (var round = 0; round < next; round++)
        {
            Assert.Equal(CrashRounds.IntValue(round), store.GetInt(CrashRounds.IntKey(round)));
            Assert.Equal(CrashRounds.Text(round), store.GetString(CrashRounds.TextKey(round)));
            Assert.Equal(BitConverter.SingleToInt32Bits(CrashRounds.FloatValue(round)),
                BitConverter.SingleToInt32Bits(store.GetFloat(CrashRounds.FloatKey(round))));
        }

        // The interrupted round: whatever of it landed is exact, and is a prefix of its write order.
        var latest = store.GetString(CrashRounds.LatestKey, "<absent>");
        bool[] landed =
        [
            store.HasKey(CrashRounds.IntKey(next)),
            store.HasKey(CrashRounds.TextKey(next)),
            store.HasKey(CrashRounds.FloatKey(next)),
            latest == CrashRounds.Text(next),
        ];
        if (landed[0])
            Assert.Equal(CrashRounds.IntValue(next), store.GetInt(CrashRounds.IntKey(next)));
        if (landed[1])
            Assert.Equal(CrashRounds.Text(next), store.GetString(CrashRounds.TextKey(next)));
        if (landed[2])
            Assert.Equal(BitConverter.SingleToInt32Bits(CrashRounds.FloatValue(next)),
                BitConverter.SingleToInt32Bits(store.GetFloat(CrashRounds.FloatKey(next))));
        var prefix = landed.TakeWhile(l => l).Count();
        Assert.True(landed.Skip(prefix).All(l => !l), $"writes of round {next} landed out of order: {string.Join(",", landed)}");
        if (!landed[3] && next > 0)
            Assert.Equal(CrashRounds.Text(next - 1), latest);

        // Nothing from later rounds, nothing unexpected: three keys per finished round plus the bookkeeping.
        var expectedCount = 3 * next + landed.Take(3).Count(l => l) + (next > 0 || landed[3] ? 1 : 0) + (next > 0 ? 1 : 0);
        Assert.Equal(expectedCount, store.Snapshot().Count);
        return next;
    }

    List<int> RunWriterAndKill(int acknowledgementsBeforeKill)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(CrashRounds).Assembly.Location);
        start.ArgumentList.Add(_folder.Path);

        using var writer = Process.Start(start)!;
        var errors = new StringBuilder();
        writer.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
                errors.AppendLine(e.Data);
        };
        writer.BeginErrorReadLine();
        // Guards against a hung writer blocking the test run forever; not a timing check.
        using var watchdog = new Timer(_ => Kill(writer), null, TimeSpan.FromSeconds(60), Timeout.InfiniteTimeSpan);

        var acknowledged = new List<int>();
        while (acknowledged.Count < acknowledgementsBeforeKill)
        {
            var line = writer.StandardOutput.ReadLine();
            if (line is null)
            {
                writer.WaitForExit();
                lock (errors)
                    Assert.Fail($"writer stopped before being killed (exit code {writer.ExitCode}): {errors}");
            }
            acknowledged.Add(ParseAcknowledgement(line));
        }
        Kill(writer);
        writer.WaitForExit();

        // Lines printed before the kill landed are acknowledgements too; a cut-off last line is not.
        var rest = writer.StandardOutput.ReadToEnd();
        var complete = rest.LastIndexOf('\n') + 1;
        foreach (var line in rest[..complete].Split('\n', StringSplitOptions.RemoveEmptyEntries))
            acknowledged.Add(ParseAcknowledgement(line));
        return acknowledged;
    }

    static int ParseAcknowledgement(string line)
    {
        Assert.StartsWith("ok ", line);
        return int.Parse(line.AsSpan(3), CultureInfo.InvariantCulture);
    }

    static void Kill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
            return current;
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk) ? fromSdk : "dotnet";
    }
}
