/*
 * Answers download tests over plain sockets, so that faults such as silence or a reset can be made
 * at will. A test registers a route for a path; the accept loop hands each connection to a task of
 * its own, which reads the request, counts it, looks up the route and acts by its mode. Routes and
 * counts are shared between the test's thread and these tasks, hence the concurrent collections. A
 * connection serves one request and is then closed, reset or held until `Dispose`.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Strikeclock.Engine.Tests;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for download tests: serves bodies by path, and can stall (take the request
/// and never answer), send part of a body and then fall silent, reset the connection part way through a body, or
/// answer 404. Counts requests per path.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private enum Mode { Serve, Stall, Hang, Reset }
    /// <summary>
    /// `SendBefore` is how many bytes of the body go out before the fault; it is read for `Hang`
    /// and `Reset` and left at 0 otherwise.
    /// </summary>
    private sealed record Route(Mode Mode, byte[] Body, int SendBefore);

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers of tests running side by side do not
    /// collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Route> _routes = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    /// <summary>
    /// Connections left open in silence. Keeping them here stops them from being collected and
    /// closed early, and lets `Dispose` end them.
    /// </summary>
    private readonly ConcurrentBag<TcpClient> _held = new();

    /// <summary>
    /// The listener must be started before its port is read, since the system assigns it only then.
    /// </summary>
    public LoopbackServer()
    {
        _listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = Task.Run(AcceptLoop);
    }

    public Uri BaseAddress { get; }
    public string Address(string path) => new Uri(BaseAddress, path).AbsoluteUri;

    /// <summary>
    /// Paths are stored with exactly one leading slash, the form a request line carries, so "a.txt"
    /// and "/a.txt" are the same route. A later call for the same path replaces the earlier route,
    /// whatever its mode.
    /// </summary>
    public void Serve(string path, byte[] body) => _routes["/" + path.TrimStart('/')] = new Route(Mode.Serve, body, 0);
    /// <summary>Takes the request and never answers.</summary>
    public void Stall(string path) => _routes["/" + path.TrimStart('/')] = new Route(Mode.Stall, Array.Empty<byte>(), 0);
    /// <summary>Announces the whole body, sends <paramref name="sendBefore"/> bytes of it, then holds the connection open in silence.</summary>
    public void Hang(string path, byte[] body, int sendBefore) => _routes["/" + path.TrimStart('/')] = new Route(Mode.Hang, body, sendBefore);
    /// <summary>Announces the whole body, sends <paramref name="sendBefore"/> bytes of it, then resets the connection.</summary>
    public void Reset(string path, byte[] body, int sendBefore) => _routes["/" + path.TrimStart('/')] = new Route(Mode.Reset, body, sendBefore);
    /// <summary>
    /// Later requests for the path get a 404; its hit count stays.
    /// </summary>
    public void Forget(string path) => _routes.TryRemove("/" + path.TrimStart('/'), out _);

    /// <summary>
    /// Gives 0 for a path never asked for. Paths answered with 404 are counted too.
    /// </summary>
    public int Hits(string path) => _hits.TryGetValue("/" + path.TrimStart('/'), out var n) ? n : 0;
    public int TotalHits => _hits.Values.Sum();

    /// <summary>
    /// Each client is handled without waiting for it, so a slow one does not block the next.
    /// Cancelling or stopping the listener makes the accept throw, which is how the loop ends.
    /// </summary>
    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPath(stream);
            // No usable request came, so the connection is closed without an answer and without a
            // count.
            if (path == null) { client.Dispose(); return; }
            // Counted before the answer is written, so a client that has its answer finds its
            // request in the count.
            _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (!_routes.TryGetValue(path, out var route))
            {
                await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", Array.Empty<byte>());
                client.Dispose();
                return;
            }
            switch (route.Mode)
            {
                case Mode.Stall:
                    _held.Add(client); // kept open, silent, until the server is disposed
                    return;
                case Mode.Serve:
                    await Write(stream, Head(route.Body.Length), route.Body);
                    client.Dispose();
                    return;
                case Mode.Hang:
                    await Write(stream, Head(route.Body.Length), route.Body.AsSpan(0, route.SendBefore).ToArray());
                    _held.Add(client);
                    return;
                case Mode.Reset:
                    await Write(stream, Head(route.Body.Length), route.Body.AsSpan(0, route.SendBefore).ToArray());
                    // Lingering for zero seconds makes the close drop unsent data and send a TCP
                    // reset, which the client sees as an error.
                    client.LingerState = new LingerOption(true, 0); // close with a reset, not a clean end
                    client.Close();
                    return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { client.Dispose(); }
    }

    /// <summary>
    /// `length` is that of the whole body even when part of it is sent, which is how a client can
    /// tell that the body was cut short.
    /// </summary>
    private static string Head(int length) =>
        $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";

    private static async Task Write(NetworkStream stream, string head, byte[] body)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        if (body.Length > 0) await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    /// <summary>
    /// Reads until the blank line that ends the headers, however many reads that takes, then picks
    /// the path out of the first line: "GET /a%20b?x=1 HTTP/1.1" gives "/a b". Gives null when the
    /// client closes early, when the headers do not end within 8192 bytes, or when the first line
    /// has no second part.
    /// </summary>
    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new byte[8192];
        int used = 0;
        while (used < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(used));
            if (n == 0) return null;
            used += n;
            var text = Encoding.ASCII.GetString(buffer, 0, used);
            if (!text.Contains("\r\n\r\n", StringComparison.Ordinal)) continue;
            var parts = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
            return parts.Length >= 2 ? Uri.UnescapeDataString(parts[1].Split('?')[0]) : null;
        }
        return null;
    }

    /// <summary>
    /// Cancelling and stopping end the accept loop before the held connections are closed.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _held) c.Dispose();
    }
}
