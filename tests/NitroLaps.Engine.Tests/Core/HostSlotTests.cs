/*
 * Tests HostSlot, a static slot whose value belongs to a host. Value reads and writes the slot for
 * the current host, while the indexer takes an engine and reaches its value without switching.
 * Creating a host makes it current on its thread, which the tests with two hosts and with several
 * threads depend on.
 */
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Engine.Tests.Core;

public class HostSlotTests
{
    private static readonly HostSlot<int> Level = new(() => 3);

    private static int _listsMade;
    private static readonly HostSlot<List<string>> Names = new(() =>
    {
        // Counts how often the factory runs, so a test can tell one list per host from one per
        // access.
        Interlocked.Increment(ref _listsMade);
        return new List<string>();
    });

    [Fact]
    public void A_new_host_starts_from_the_initial_value()
    {
        using (new HeadlessHost())
            Level.Value = 9;
        using var second = new HeadlessHost();
        Assert.Equal(3, Level.Value);
    }

    [Fact]
    public void Each_host_keeps_its_own_value()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        Level.Value = 7; // b is current
        Level[a.Engine] = 5;

        Assert.Equal(7, Level[b.Engine]);
        a.Engine.MakeCurrent();
        Assert.Equal(5, Level.Value);
    }

    [Fact]
    public void The_initial_value_is_made_once_per_host_on_first_use()
    {
        using var a = new HeadlessHost();
        var before = Volatile.Read(ref _listsMade);
        Names.Value.Add("x");
        Names.Value.Add("y");
        Assert.Equal(["x", "y"], Names[a.Engine]);

        using var b = new HeadlessHost();
        Assert.Empty(Names.Value);
        // Four uses across two hosts made two lists.
        Assert.Equal(before + 2, Volatile.Read(ref _listsMade));
    }

    [Fact]
    public void Hosts_on_other_threads_never_see_each_others_values()
    {
        using var start = new Barrier(4);
        var seen = new int[4];
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            using var host = new HeadlessHost();
            Level.Value = 100 + i;
            // Waits until all four threads have stored their start value. A shared slot would then
            // be overwritten, and the sums of 100 + i + 1000 would not come out.
            start.SignalAndWait();
            for (var n = 0; n < 1000; n++)
                Level.Value += 1;
            seen[i] = Level.Value;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal([1100, 1101, 1102, 1103], seen);
    }

    [Fact]
    public void Reading_a_slot_without_a_host_is_refused()
    {
        Exception? failure = null;
        // A new thread has no current host, whatever the test thread had before. The exception is
        // caught inside it, since an unhandled one would end the process, and Join makes sure it
        // is stored before the check.
        var outside = new Thread(() =>
        {
            try
            {
                _ = Level.Value;
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        outside.Start();
        outside.Join();
        Assert.IsType<InvalidOperationException>(failure);
    }
}
