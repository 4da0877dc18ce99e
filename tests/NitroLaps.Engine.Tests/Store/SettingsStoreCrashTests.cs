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
        // A round written as one commit is whole or absent; a whole one would have moved "next" past it.
        if (CrashRounds.IsOneCommit(next))
            Assert.True(landed.All(l => !l), $"part of round {next}, one commit, landed: {string.Join(",", landed)}");
        var prefix = landed.TakeWhile(l => l).Count();
        Assert.True(landed.Skip(prefix).All(l => !l), $"writes of round {next} landed out of order: {string.Join(",", landed)}");
        if (!landed[3] && next > 0)
            Assert.Equal(CrashRounds.Text(next - 1), latest);

        // Nothing from later rounds, nothing unexpected: three keys per finished round plus the bookkeeping.
        var expectedCount = 3 * next + landed.Take(3).Count(l => l) + (next > 0 || landed[3] ? 1 : 0) + (next > 0 ? 1 : 0);
        Assert.Equal(expectedCount, store.Snapshot().Count);
        return next;
    }

    public static TheoryData<string, int> CommitWritePoints()
    {
        var points = new TheoryData<string, int>();
        foreach (var shape in CrashBatches.All)
        {
            for (var point = 1; point <= CrashBatches.WritePoints(shape); point++)
                points.Add(shape.Name, point);
        }
        return points;
    }

    [Theory]
    [MemberData(nameof(CommitWritePoints))]
    public void A_kill_at_any_write_point_of_a_multi_key_commit_leaves_all_of_it_or_none(string batch, int point)
    {
        var shape = CrashBatches.Named(batch);
        using (var before = SettingsStore.Open(_folder.Path))
        {
            before.SetInt("untouched", 7);
            before.Commit(CrashBatches.Batch(shape.Before));
        }

        var start = WriterStart(_folder.Path, batch, point.ToString(CultureInfo.InvariantCulture));
        using var writer = Process.Start(start)!;
        var output = writer.StandardOutput.ReadToEnd();
        var errors = writer.StandardError.ReadToEnd();
        writer.WaitForExit();
        Assert.True(output.StartsWith("at ", StringComparison.Ordinal), $"writer was not killed at point {point}: {output} {errors}");
        var reachedPoint = output[3..].Trim();

        var log = new List<string>();
        using var store = SettingsStore.Open(_folder.Path, log.Add);
        Assert.Empty(log);
        // Once the commit has returned, all of it is stored; at any earlier point, none of it.
        var expected = reachedPoint == "committed" ? shape.After : shape.Before;
        foreach (var (key, value) in expected)
            Assert.Equal(value, Read(store, key, value));
        Assert.Equal(7, store.GetInt("untouched"));
        Assert.Equal(shape.After.Count + 1, store.Snapshot().Count);
    }

    public static TheoryData<string, string> CommitSyscalls()
    {
        var cases = new TheoryData<string, string>();
        foreach (var shape in CrashBatches.All)
        {
            cases.Add(shape.Name, "pwrite64");
            cases.Add(shape.Name, "fsync");
        }
        return cases;
    }

    /// <summary>
    /// The same at the level of the system: strace kills the writer at its n-th page write or sync, for every n
    /// until the writer gets through, so every pwrite and fsync of opening the store and of the commit is a kill point.
    /// </summary>
    [StraceTheory]
    [MemberData(nameof(CommitSyscalls))]
    public void A_kill_at_every_write_or_sync_call_of_a_commit_leaves_all_of_it_or_none(string batch, string syscall)
    {
        var shape = CrashBatches.Named(batch);
        var kills = 0;
        for (var n = 1; ; n++)
        {
            Assert.True(n < 1000, $"the writer never got through its commit ({kills} kills)");
            var folder = Path.Combine(_folder.Path, $"{syscall}-{n}");
            using (var before = SettingsStore.Open(folder))
                before.Commit(CrashBatches.Batch(shape.Before));

            var start = new ProcessStartInfo(StraceTheoryAttribute.Strace!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { "-f", "-qq", "-o", "/dev/null", "-e", $"inject={syscall}:signal=KILL:when={n}", DotnetHost(),
                         typeof(CrashRounds).Assembly.Location, folder, batch, "99" })
                start.ArgumentList.Add(arg);
            using var writer = Process.Start(start)!;
            var output = writer.StandardOutput.ReadToEnd();
            var errors = writer.StandardError.ReadToEnd();
            writer.WaitForExit();
            var finished = output.StartsWith("done", StringComparison.Ordinal);
            Assert.True(finished || writer.ExitCode != 3, $"{errors}");

            var log = new List<string>();
            using (var store = SettingsStore.Open(folder, log.Add))
            {
                Assert.Empty(log);
                var all = shape.After.All(e => Equals(e.Value, Read(store, e.Key, e.Value)));
                var none = shape.Before.All(e => Equals(e.Value, Read(store, e.Key, e.Value)));
                Assert.True(all || none, $"killed at {syscall} {n}: part of the {batch} was stored");
                Assert.True(all || !finished, $"the {batch} returned but is not stored");
            }
            if (finished)
                break;
            kills++;
        }
        Assert.True(kills > 0, $"no {syscall} call was ever reached");
    }

    [Fact]
    public void Every_write_point_of_a_commit_is_covered()
    {
        // The last point is the one after the commit: one more would mean the writer finished without a kill.
        foreach (var shape in CrashBatches.All)
        {
            var start = WriterStart(_folder.Path, shape.Name, (CrashBatches.WritePoints(shape) + 1).ToString(CultureInfo.InvariantCulture));
            using var writer = Process.Start(start)!;
            var output = writer.StandardOutput.ReadToEnd();
            writer.WaitForExit();
            Assert.Equal(3, writer.ExitCode);
            Assert.Equal($"done after {CrashBatches.WritePoints(shape)} write points", output.Trim());
        }
    }

    static object Read(SettingsStore store, string key, object like) => like switch
    {
        int => store.GetInt(key, int.MinValue),
        float => store.GetFloat(key, float.NaN),
        _ => store.GetString(key, "<absent>"),
    };

    static ProcessStartInfo WriterStart(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(CrashRounds).Assembly.Location);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return start;
    }

    List<int> RunWriterAndKill(int acknowledgementsBeforeKill)
    {
        using var writer = Process.Start(WriterStart(_folder.Path))!;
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

/// <summary>A theory that needs strace on the PATH (it kills a process at an exact system call); skipped without it.</summary>
public sealed class StraceTheoryAttribute : TheoryAttribute
{
    public static readonly string? Strace = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "strace"))
        .FirstOrDefault(File.Exists);

    public StraceTheoryAttribute()
    {
        if (Strace is null || !OperatingSystem.IsLinux())
            Skip = "strace is not installed; the write-point kills through the store's own hook still run.";
    }
}
