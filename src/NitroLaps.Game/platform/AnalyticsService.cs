using System.Globalization;
using System.Text;
using System.Text.Json;
using NitroLaps.Engine.Web;

namespace NitroLaps.Game.Platform;

/// <summary>
/// The game's analytics service: every event goes to the local event log first, and, with a collector
/// configured, the log is uploaded in batches as JSON and emptied only of what the collector accepted (a 2xx
/// answer). A batch that fails is sent again after a pause that doubles up to a limit, so a game offline for
/// hours neither loses events nor keeps knocking. A batch whose answer was lost may arrive twice; the collector
/// tells them apart by each event's id.
/// </summary>
public sealed class AnalyticsService : IAnalyticsService, IDisposable
{
    public const int DefaultCapacity = 10_000;
    public const int BatchSize = 100;

    readonly Action<string> _warn;
    readonly Func<DateTime> _clock;
    readonly Uploader? _uploader;

    public AnalyticsService(AnalyticsEventLog log, Func<DateTime> clock, Action<string> warn, Uri? collector = null, WebClient? web = null,
        TimeSpan? firstRetry = null, TimeSpan? idleCheck = null)
    {
        Log = log;
        _clock = clock;
        _warn = warn;
        if (collector is not null)
        {
            if (!WebClient.IsAllowedUrl(collector))
                throw new ArgumentException($"The collector must be https (or http to this machine), not {collector}.", nameof(collector));
            ArgumentNullException.ThrowIfNull(web);
            _uploader = new Uploader(log, web, collector, firstRetry ?? TimeSpan.FromSeconds(2), idleCheck ?? TimeSpan.FromSeconds(30));
        }
    }

    public AnalyticsEventLog Log { get; }

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, int> parameters)
    {
        int dropped;
        try
        {
            dropped = Log.Append(eventName, parameters, _clock());
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            // The service's own failures never reach the game: the event is lost and the log says so.
            _warn($"The analytics event {eventName} could not be written to {Log.DatabasePath}: {e.Message}");
            return;
        }
        if (dropped > 0)
            _warn($"The analytics log is full: dropped its {dropped} oldest event(s) ({Log.Dropped} this run).");
        _uploader?.Wake();
    }

    /// <summary>The events of the log as JSON lines: {"event": NAME, "params": {...}, "time": ISO-8601}.</summary>
    public static IEnumerable<string> JsonLines(IEnumerable<LoggedEvent> events)
    {
        foreach (var e in events)
            yield return Json(e, withId: false);
    }

    /// <summary>One upload: {"events": [{"id", "event", "params", "time"}, ...]}.</summary>
    public static string Batch(IEnumerable<LoggedEvent> events)
    {
        var text = new StringBuilder("{\"events\":[");
        var first = true;
        foreach (var e in events)
        {
            if (!first)
                text.Append(',');
            text.Append(Json(e, withId: true));
            first = false;
        }
        return text.Append("]}").ToString();
    }

    static string Json(LoggedEvent e, bool withId)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            if (withId)
                json.WriteString("id", e.Id);
            json.WriteString("event", e.Name);
            json.WriteStartObject("params");
            foreach (var (name, value) in e.Parameters)
                json.WriteNumber(name, value);
            json.WriteEndObject();
            json.WriteString("time", e.Time.ToString("o", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void Dispose()
    {
        _uploader?.Dispose();
        Log.Dispose();
    }

    /// <summary>Sends the log to the collector off the game's thread, oldest events first.</summary>
    private sealed class Uploader : IDisposable
    {
        static readonly TimeSpan LongestPause = TimeSpan.FromMinutes(5);

        readonly AnalyticsEventLog _log;
        readonly WebClient _web;
        readonly Uri _collector;
        readonly TimeSpan _firstRetry;
        readonly TimeSpan _idleCheck;
        readonly SemaphoreSlim _wake = new(0, 1);
        readonly CancellationTokenSource _stop = new();
        readonly Task _loop;

        public Uploader(AnalyticsEventLog log, WebClient web, Uri collector, TimeSpan firstRetry, TimeSpan idleCheck)
        {
            _log = log;
            _web = web;
            _collector = collector;
            _firstRetry = firstRetry;
            _idleCheck = idleCheck;
            _loop = Task.Run(RunAsync);
        }

        public void Wake()
        {
            if (_wake.CurrentCount == 0)
            {
                try
                {
                    _wake.Release();
                }
                catch (SemaphoreFullException)
                {
                }
            }
        }

        async Task RunAsync()
        {
            var pause = _firstRetry;
            var token = _stop.Token;
            while (!token.IsCancellationRequested)
            {
                IReadOnlyList<LoggedEvent> batch;
                try
                {
                    batch = _log.Oldest(BatchSize);
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
                catch (Microsoft.Data.Sqlite.SqliteException)
                {
                    // A log that cannot be read now is tried again later, like a collector that cannot be reached.
                    await PauseAsync(pause, token).ConfigureAwait(false);
                    pause = Longer(pause);
                    continue;
                }
                if (batch.Count == 0)
                {
                    await WaitAsync(_idleCheck, token).ConfigureAwait(false);
                    continue;
                }
                var answer = await _web.PostJsonAsync(_collector.AbsoluteUri, Batch(batch), token).ConfigureAwait(false);
                if (answer.Ok)
                {
                    try
                    {
                        _log.Remove(batch);
                    }
                    catch (ObjectDisposedException)
                    {
                        return;
                    }
                    catch (Microsoft.Data.Sqlite.SqliteException)
                    {
                        // Left in the log, the batch goes again and the collector drops what it already has.
                        await PauseAsync(pause, token).ConfigureAwait(false);
                        pause = Longer(pause);
                        continue;
                    }
                    pause = _firstRetry;
                    continue;
                }
                await PauseAsync(pause, token).ConfigureAwait(false);
                pause = Longer(pause);
            }
        }

        static TimeSpan Longer(TimeSpan pause) => pause * 2 < LongestPause ? pause * 2 : LongestPause;

        static Task PauseAsync(TimeSpan pause, CancellationToken token) =>
            Task.Delay(pause, token).ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

        async Task WaitAsync(TimeSpan timeout, CancellationToken token)
        {
            try
            {
                await _wake.WaitAsync(timeout, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            // The post in flight is cancelled with the token; what it carried stays in the log for next time.
            try
            {
                _loop.Wait(TimeSpan.FromSeconds(5));
            }
            catch (AggregateException)
            {
                // The loop ended on an error of its own; the log keeps whatever it had not sent.
            }
            _stop.Dispose();
            _wake.Dispose();
        }
    }
}
