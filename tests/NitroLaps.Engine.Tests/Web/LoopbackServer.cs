/*
 * Serves HTTP to the web tests from inside the test process, with full control over the bytes
 * sent. The constructor starts listening and begins the accept loop, which hands each connection
 * to its own ServeAsync task. That task reads the request head, records the path, wraps the
 * request in an Exchange and runs the handler chosen by FindRoute. Routes may be mapped while the
 * server runs. One cancellation source stops the loop and the exchanges when the server is
 * disposed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace NitroLaps.Engine.Tests.Web;

/// <summary>One parsed request plus the raw stream to answer it on.</summary>
internal sealed class Exchange(string path, string query, IReadOnlyDictionary<string, string> headers, Stream stream,
    CancellationToken stopping)
{
    public string Path { get; } = path;
    public IReadOnlyDictionary<string, string> Headers { get; } = headers;
    public Stream Stream { get; } = stream;
    public CancellationToken Stopping { get; } = stopping;

    /// <summary>
    /// Returns the first match: null when the name is absent, an empty string when it has no '='.
    /// Only the value is unescaped, and names compare case-sensitively. For "w=5000&amp;h=10",
    /// asking for "h" gives "10".
    /// </summary>
    public string? Query(string name)
    {
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = eq < 0 ? pair : pair[..eq];
            if (key == name)
                return eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return null;
    }

    /// <summary>Writes a status line and header lines exactly as given, then the blank line.</summary>
    public Task WriteHeadAsync(int status, params string[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} Whatever\r\n");
        foreach (var h in headers)
            head.Append(h).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        return WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
    }

    public async Task WriteAsync(byte[] bytes)
    {
        await Stream.WriteAsync(bytes, Stopping);
        await Stream.FlushAsync(Stopping);
    }

    public async Task RespondAsync(int status, string contentType, byte[] body)
    {
        await WriteHeadAsync(status, $"Content-Type: {contentType}", $"Content-Length: {body.Length}");
        await WriteAsync(body);
    }

    public Task RespondTextAsync(string text) => RespondAsync(200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text));

    /// <summary>Holds the connection open, sending nothing, until the server stops.</summary>
    public Task StallAsync() => Task.Delay(Timeout.Infinite, Stopping);
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and an ephemeral port, built on raw TCP so routes can misbehave at will:
/// stall, lie about lengths, stream forever. Every response closes its connection.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<string, Func<Exchange, Task>> _routes = new();
    readonly ConcurrentBag<TcpClient> _clients = [];
    readonly Task _acceptLoop;
    int _connections;

    public LoopbackServer()
    {
        // Port 0 asks the system for a free port, so the real number can be read only after Start.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = AcceptLoopAsync();
    }

    public int Port { get; }

    /// <summary>TCP connections accepted so far, whether or not they sent a request.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Paths requested so far, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>Routes a path; a key ending in '/' also serves every path below it.</summary>
    public void Map(string path, Func<Exchange, Task> handler) => _routes[path] = handler;

    public void Dispose()
    {
        // Cancelling first ends the pending accept and wakes stalled handlers. Closing the clients
        // then breaks any socket call still in progress. The token source goes last, after the
        // wait for the accept loop, which uses its token.
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _clients)
            client.Dispose();
        try
        {
            _acceptLoop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }

    async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Counted before any byte is read, so a client that connects and stays silent still
            // shows up.
            Interlocked.Increment(ref _connections);
            _clients.Add(client);
            // Not awaited, so a route that stalls does not hold up the next connection.
            _ = ServeAsync(client);
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        // Closes the connection when the handler returns or fails, which is what ends a response
        // sent without a length.
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHeadAsync(stream, _stop.Token);
            if (head is null)
                return;
            var lines = head.Split("\r\n");
            // The request line has the form "GET /png?w=5 HTTP/1.1", so the second word is the
            // target. It splits into path "/png" and query "w=5".
            var target = lines[0].Split(' ')[1];
            var q = target.IndexOf('?');
            var path = q < 0 ? target : target[..q];
            var query = q < 0 ? "" : target[(q + 1)..];
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':');
                // A repeated header keeps its last value, and lines without a name before the
                // colon are skipped.
                if (colon > 0)
                    headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            // Recorded before the handler runs, so a test that has received its answer can rely on
            // finding the path here.
            Requests.Enqueue(path);
            var exchange = new Exchange(path, query, headers, stream, _stop.Token);
            await (FindRoute(path) ?? (x => x.RespondAsync(404, "text/plain", "no route"u8.ToArray())))(exchange);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException
                                      or ObjectDisposedException)
        {
            // The client hung up or the server is stopping; either way this exchange is over.
        }
    }

    /// <summary>
    /// An exact key wins; otherwise the longest matching key that ends in '/' does. With "/a/" and
    /// "/a/b/" mapped, "/a/b/c" goes to "/a/b/".
    /// </summary>
    Func<Exchange, Task>? FindRoute(string path)
    {
        if (_routes.TryGetValue(path, out var exact))
            return exact;
        return _routes
            .Where(r => r.Key.EndsWith('/') && path.StartsWith(r.Key, StringComparison.Ordinal))
            .OrderByDescending(r => r.Key.Length)
            .Select(r => r.Value)
            .FirstOrDefault();
    }

    /// <summary>
    /// Returns the text before the blank line, or null if the client closes early or 64 KiB arrive
    /// without one. Bytes already read past the blank line are not passed on.
    /// </summary>
    static async Task<string?> ReadHeadAsync(Stream stream, CancellationToken token)
    {
        var buffer = new byte[64 * 1024];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), token);
            if (read == 0)
                return null;
            length += read;
            // Searches everything received so far, since the four-byte terminator may be split
            // between two reads.
            var end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
                return Encoding.ASCII.GetString(buffer, 0, end);
        }
        return null;
    }
}
