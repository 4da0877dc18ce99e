/*
 * Drives an AnalyticsService against a LoopbackCollector and checks what ends up in the collector,
 * in the on-disk event log and in the list of warnings. The Service helper opens the log in the
 * test's own temp folder with a fixed clock and very short retry delays. Send writes numbered
 * events, and Expected builds the strings the collector should hold for them. Uploads run beside
 * the test, so their results are polled with WaitFor, and some tests switch the collector's mode
 * midway to move from failure to recovery. Dispose closes the services before the web client and
 * the folder they use.
 */
using System.Text.Json;
using NitroLaps.Game.Content;
using NitroLaps.Game.Platform;
using NitroLaps.Testing;
using WebClient = NitroLaps.Engine.Web.WebClient;

namespace NitroLaps.Game.Tests.Platform;

/// <summary>
/// The event log and its upload, against a collector on this machine that the test starts. Waits are bounded
/// on the wall clock so a broken upload fails instead of hanging; nothing here measures speed.
/// </summary>
public sealed class AnalyticsServiceTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    private readonly TempFolder _folder = new();
    private readonly WebClient _web = new();
    /// <summary>
    /// Both the log and the service report here, so a count of warnings covers the two together.
    /// </summary>
    private readonly List<string> _warnings = new();
    private readonly List<IDisposable> _owned = new();

    /// <summary>
    /// Without a collector the service gets a null address and nothing is uploaded, so the events
    /// stay in the log for the test to inspect.
    /// </summary>
    private AnalyticsService Service(LoopbackCollector? collector = null, int capacity = 1000)
    {
        var log = AnalyticsEventLog.Open(_folder.Path, capacity, _warnings.Add);
        // Retries after 20 ms and idle checks every 50 ms let a test see several attempts well
        // within its wait.
        var service = new AnalyticsService(log, () => Noon, _warnings.Add, collector is null ? null : new Uri(collector.Url), _web,
            firstRetry: TimeSpan.FromMilliseconds(20), idleCheck: TimeSpan.FromMilliseconds(50));
        _owned.Add(service);
        return service;
    }

    /// <summary>
    /// Numbers run from the start value upwards: a count of 5 writes 1 to 5, and a count of 2 from
    /// 4 writes 4 and 5.
    /// </summary>
    private static void Send(AnalyticsService service, int count, int from = 1)
    {
        for (var i = from; i < from + count; i++)
            service.CustomEvent("acme_Level_Start", new Dictionary<string, int> { ["level_number"] = i });
    }

    /// <summary>
    /// Callers sort both sides as text before comparing, because arrival order is not part of the
    /// check; "10" sorting before "2" does no harm when both sides do it.
    /// </summary>
    private static IEnumerable<string> Expected(int count) => Enumerable.Range(1, count).Select(i => $"acme_Level_Start level_number={i}");

    [Fact]
    public void Every_event_reaches_the_collector_once_and_leaves_the_log()
    {
        using var collector = new LoopbackCollector();
        var service = Service(collector);

        Send(service, 250);

        // Waits for both ends, since an event can reach the collector before the log has let go of
        // it. The message is built after the wait, so it shows the final counts.
        Assert.True(LoopbackCollector.WaitFor(() => collector.Events.Count == 250 && service.Log.Count == 0), $"{collector.Events.Count} arrived, {service.Log.Count} left");
        // Received also counts repeats, so exactly 250 means no event was sent twice.
        Assert.Equal(250, collector.Received);
        Assert.Equal(Expected(250).Order(), collector.Events.Values.Order());
    }

    [Fact]
    public void With_the_collector_down_the_events_wait_in_the_log_and_arrive_when_it_is_back()
    {
        using var collector = new LoopbackCollector(LoopbackCollector.Mode.Down);
        var service = Service(collector);

        Send(service, 5);
        // Three batches mean the first failure was followed by at least two more attempts.
        Assert.True(LoopbackCollector.WaitFor(() => collector.Batches >= 3), "the game did not try again");
        Assert.Equal(5, service.Log.Count);
        Assert.Empty(collector.Events);

        collector.Current = LoopbackCollector.Mode.Up;
        Assert.True(LoopbackCollector.WaitFor(() => service.Log.Count == 0), "the events never left the log");
        Assert.Equal(Expected(5).Order(), collector.Events.Values.Order());
    }

    [Fact]
    public void A_batch_whose_answer_was_lost_is_sent_again_and_the_collector_keeps_each_event_once()
    {
        using var collector = new LoopbackCollector(LoopbackCollector.Mode.LosesAnswer);
        var service = Service(collector);

        Send(service, 3);
        Assert.True(LoopbackCollector.WaitFor(() => collector.Batches >= 2), "the game did not try again");
        Assert.Equal(3, service.Log.Count);

        collector.Current = LoopbackCollector.Mode.Up;
        Assert.True(LoopbackCollector.WaitFor(() => service.Log.Count == 0), "the events never left the log");
        // With three events, a repeat takes Received above 3 while Events, which is keyed, still
        // holds three.
        Assert.True(collector.Received > 3, "the lost batch was not sent again");
        Assert.Equal(Expected(3).Order(), collector.Events.Values.Order());
    }

    [Fact]
    public void Events_written_before_a_crash_are_sent_by_the_next_run()
    {
        // The first run has no collector reachable and ends without a goodbye: only the file is left.
        var first = AnalyticsEventLog.Open(_folder.Path, 1000, _warnings.Add);
        new AnalyticsService(first, () => Noon, _warnings.Add).CustomEvent("acme_Level_Start", new Dictionary<string, int> { ["level_number"] = 1 });
        // Closes the file so that the next Service call can open the same log from the same
        // folder.
        first.Dispose();

        using var collector = new LoopbackCollector();
        var service = Service(collector);
        service.CustomEvent("acme_Level_Start", new Dictionary<string, int> { ["level_number"] = 2 });

        Assert.True(LoopbackCollector.WaitFor(() => service.Log.Count == 0));
        Assert.Equal(Expected(2).Order(), collector.Events.Values.Order());
    }

    [Fact]
    public void A_full_log_drops_its_oldest_events_and_says_so()
    {
        var service = Service(capacity: 3);

        Send(service, 5);

        // Five events into room for three push out 1 and 2, leaving 3, 4 and 5 with the oldest
        // first.
        Assert.Equal([3, 4, 5], service.Log.Oldest().Select(e => e.Parameters["level_number"]));
        Assert.Equal(2, service.Log.Dropped);
        Assert.Equal(2, _warnings.Count(w => w.Contains("dropped", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_dump_is_one_json_line_per_event_with_its_name_parameters_and_time()
    {
        var service = Service();
        service.CustomEvent("acme_For_Home", new Dictionary<string, int> { ["_Ad_count"] = 7 });

        var line = Assert.Single(AnalyticsService.JsonLines(service.Log.Oldest()));
        using var json = JsonDocument.Parse(line);
        Assert.Equal(["event", "params", "time"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("acme_For_Home", json.RootElement.GetProperty("event").GetString());
        Assert.Equal(7, json.RootElement.GetProperty("params").GetProperty("_Ad_count").GetInt32());
        // RoundtripKind keeps a UTC time as UTC; a plain parse would convert it to local time and
        // fail on machines in other zones.
        Assert.Equal(Noon, DateTime.Parse(json.RootElement.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind));
    }

    [Fact]
    public void An_unreadable_log_is_moved_aside_and_a_fresh_one_started()
    {
        // Must be in place before Service is called, because that is when the log is opened.
        File.WriteAllText(Path.Combine(_folder.Path, AnalyticsEventLog.FileName), "not a database, just some words of text here");

        var service = Service();
        Send(service, 1);

        Assert.Equal(1, service.Log.Count);
        Assert.Single(Directory.GetFiles(_folder.Path, AnalyticsEventLog.FileName + ".corrupt-*"));
        Assert.Single(_warnings);
    }

    [Fact]
    public void An_event_the_log_cannot_take_is_reported_in_the_game_log_and_the_game_goes_on()
    {
        var service = Service();
        // A second connection removes the table behind the open log's back. Pooling is off so that
        // disposing it really releases the file, which the temp folder must later delete.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={service.Log.DatabasePath};Pooling=False"))
        {
            other.Open();
            using var drop = other.CreateCommand();
            drop.CommandText = "DROP TABLE events";
            drop.ExecuteNonQuery();
        }

        // An exception escaping from CustomEvent would fail the test here, which is how "the game
        // goes on" is checked.
        Send(service, 1);

        Assert.Contains(_warnings, w => w.Contains("acme_Level_Start could not be written", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://collector.example.com/events", true)]
    [InlineData("http://127.0.0.1:8080/events", true)]
    [InlineData("http://collector.example.com/events", false)]
    [InlineData("ftp://collector.example.com/events", false)]
    [InlineData("not a url", false)]
    public void The_collector_is_configured_as_https_or_http_to_this_machine(string endpoint, bool accepted)
    {
        // With two dollar signs only the doubled braces are filled in; the single ones are literal
        // JSON.
        var json = $$"""{ "analytics": { "endpoint": "{{endpoint}}" } }""";
        if (accepted)
            Assert.Equal(endpoint, GameConfig.Parse(json, "config.json").analytics.endpoint);
        else
            Assert.Contains("analytics.endpoint", Assert.Throws<ContentException>(() => GameConfig.Parse(json, "config.json")).Message);
    }

    public void Dispose()
    {
        foreach (var o in _owned)
            o.Dispose();
        _web.Dispose();
        _folder.Dispose();
    }
}
