using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace NitroLaps.Testing;

/// <summary>
/// An analytics collector on this machine for one test: takes batches of events posted as
/// {"events": [{"id", "event", "params", "time"}]}, keeping each event id once however often it arrives.
/// </summary>
public sealed class LoopbackCollector : IDisposable
{
    public enum Mode
    {
        /// <summary>Takes the batch and answers 204.</summary>
        Up,

        /// <summary>Answers 503 without taking anything.</summary>
        Down,

        /// <summary>Takes the batch, then drops the connection before answering, as if the game were killed mid-batch.</summary>
        LosesAnswer,
    }

    private readonly HttpListener _listener = new();
    private readonly Task _loop;
    private volatile Mode _mode;
    private int _batches;
    private int _received;

    public LoopbackCollector(Mode mode = Mode.Up)
    {
        _mode = mode;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/events";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public string Url { get; }

    public Mode Current { get => _mode; set => _mode = value; }

    /// <summary>Event name with its parameters ("name a=1"), by event id, each id once.</summary>
    public ConcurrentDictionary<string, string> Events { get; } = new();

    /// <summary>Batches that reached the collector in any mode.</summary>
    public int Batches => Volatile.Read(ref _batches);

    /// <summary>Events received, duplicates included.</summary>
    public int Received => Volatile.Read(ref _received);

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                Handle(context);
            }
            catch (Exception e) when (e is HttpListenerException or IOException or JsonException or ObjectDisposedException)
            {
                context.Response.Abort();
            }
        }
    }

    private void Handle(HttpListenerContext context)
    {
        Interlocked.Increment(ref _batches);
        var mode = _mode;
        if (mode == Mode.Down)
        {
            context.Response.StatusCode = 503;
            context.Response.Close();
            return;
        }
        using var body = JsonDocument.Parse(context.Request.InputStream);
        foreach (var e in body.RootElement.GetProperty("events").EnumerateArray())
        {
            var parameters = string.Concat(e.GetProperty("params").EnumerateObject().Select(p => $" {p.Name}={p.Value.GetInt32()}"));
            Events.TryAdd(e.GetProperty("id").GetString()!, e.GetProperty("event").GetString() + parameters);
            Interlocked.Increment(ref _received);
        }
        if (mode == Mode.LosesAnswer)
        {
            // A promised body cut short: the game sees a broken answer, never a 2xx it could trust.
            context.Response.ContentLength64 = 100;
            context.Response.OutputStream.Write(new byte[5]);
            context.Response.OutputStream.Flush();
            context.Response.Abort();
            return;
        }
        context.Response.StatusCode = 204;
        context.Response.Close();
    }

    /// <summary>Waits (on the wall clock, at most <paramref name="limit"/>) until the condition holds; false if it never did.</summary>
    public static bool WaitFor(Func<bool> condition, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(20));
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Thread.Sleep(10);
        }
        return true;
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
