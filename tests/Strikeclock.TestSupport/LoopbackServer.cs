using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Strikeclock.TestSupport;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for tests of clients: it answers by path (the part before "?"), with a
/// route for every other path (<see cref="AnyPath"/>); a route serves a body, stalls (takes the request and never
/// answers), sends part of a body and falls silent, resets the connection part way, or runs a custom answer. A path without a route gets 404. Every
/// connection gets one answer and is closed. Counts requests per path and keeps each request target as it arrived
/// ("/exec?ssid=…"), so a test can check how a client encoded its address.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>The route for every path that has none of its own.</summary>
    public const string AnyPath = "*";
    private const int MaxRequestHeadBytes = 64 * 1024;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Func<Socket, CancellationToken, Task>> _routes = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly List<string> _targets = [];
    private readonly Task _accepting;

    public LoopbackServer()
    {
        _listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _accepting = Task.Run(AcceptLoop);
    }

    public Uri BaseAddress { get; }
    public string Address(string path) => new Uri(BaseAddress, path).AbsoluteUri;
    /// <summary>Where a sheet-service client points: http://127.0.0.1:PORT/exec.</summary>
    public Uri ServiceAddress => new(BaseAddress, "exec");

    public void Serve(string path, byte[] body, int status = 200, string contentType = "application/octet-stream") =>
        Answer(path, (socket, stop) => Send(socket, status, contentType, body, stop));

    /// <summary>Takes the request and never answers; the connection stays open until the server is disposed.</summary>
    public void Stall(string path) => Answer(path, static async (_, stop) => await Task.Delay(Timeout.Infinite, stop));

    /// <summary>
    /// Announces the whole body, sends <paramref name="sendBefore"/> bytes of it, then resets the connection (TCP RST);
    /// a negative count resets it before a byte of the answer.
    /// </summary>
    public void Reset(string path, byte[] body, int sendBefore) => Answer(path, async (socket, stop) =>
    {
        if (sendBefore >= 0)
        {
            await SendHead(socket, 200, "application/octet-stream", body.Length, stop);
            if (sendBefore > 0) await socket.SendAsync(body.AsMemory(0, sendBefore), SocketFlags.None, stop);
        }
        socket.LingerState = new LingerOption(true, 0);   // close with RST, not FIN
        socket.Close();
    });

    /// <summary>
    /// Announces the whole body, sends <paramref name="sendBefore"/> bytes of it, then falls silent with the connection
    /// open until the server is disposed (a transfer that stalls part way).
    /// </summary>
    public void Hang(string path, byte[] body, int sendBefore) => Answer(path, async (socket, stop) =>
    {
        await SendHead(socket, 200, "application/octet-stream", body.Length, stop);
        if (sendBefore > 0) await socket.SendAsync(body.AsMemory(0, sendBefore), SocketFlags.None, stop);
        await Task.Delay(Timeout.Infinite, stop);
    });

    /// <summary>Answers with a redirect (302 by default) to <paramref name="location"/>, sent as it is.</summary>
    public void Redirect(string path, string location, int status = 302) => Answer(path, async (socket, stop) =>
    {
        var head = $"HTTP/1.1 {status} Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
        await socket.SendAsync(Encoding.ASCII.GetBytes(head), SocketFlags.None, stop);
        socket.Shutdown(SocketShutdown.Send);
    });

    /// <summary>A route of one's own: it gets the connection after the request head has been read.</summary>
    public void Answer(string path, Func<Socket, CancellationToken, Task> respond) => _routes[Key(path)] = respond;

    public void Forget(string path) => _routes.TryRemove(Key(path), out _);

    public int Hits(string path) => _hits.TryGetValue(Key(path), out var n) ? n : 0;
    public int TotalHits => _hits.Values.Sum();

    /// <summary>Request targets received so far, in order.</summary>
    public IReadOnlyList<string> RequestTargets
    {
        get { lock (_targets) return [.. _targets]; }
    }

    /// <summary>A loopback port that was free a moment ago (for a server that must know its port before it starts).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static string Key(string path) => path == AnyPath ? AnyPath : "/" + path.TrimStart('/');

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(socket));
        }
    }

    private async Task Serve(Socket socket)
    {
        try
        {
            var target = await ReadRequestTarget(socket, _stop.Token);
            if (target == null) return;
            lock (_targets) _targets.Add(target);
            var path = Uri.UnescapeDataString(target.Split('?')[0]);
            _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (_routes.TryGetValue(path, out var respond) || _routes.TryGetValue(AnyPath, out respond)) await respond(socket, _stop.Token);
            else await Send(socket, 404, "text/plain", [], _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
        {
            // The client went away or the server is stopping: both are expected here.
        }
        finally
        {
            socket.Dispose();
        }
    }

    /// <summary>Reads up to the blank line after the headers; returns the target of the request line.</summary>
    private static async Task<string?> ReadRequestTarget(Socket socket, CancellationToken stop)
    {
        var head = new List<byte>();
        var buffer = new byte[4096];
        while (head.Count < MaxRequestHeadBytes)
        {
            int n = await socket.ReceiveAsync(buffer, SocketFlags.None, stop);
            if (n == 0) return null;
            head.AddRange(buffer.AsSpan(0, n));
            var text = Encoding.Latin1.GetString(head.ToArray());
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var requestLine = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                return requestLine.Length >= 2 ? requestLine[1] : "";
            }
        }
        return null;
    }

    public static async Task Send(Socket socket, int status, string contentType, byte[] body, CancellationToken stop)
    {
        await SendHead(socket, status, contentType, body.Length, stop);
        if (body.Length > 0) await socket.SendAsync(body, SocketFlags.None, stop);
        socket.Shutdown(SocketShutdown.Send);
    }

    public static Task SendHead(Socket socket, int status, string contentType, long length, CancellationToken stop)
    {
        var type = contentType.StartsWith("text/", StringComparison.Ordinal) || contentType.EndsWith("json", StringComparison.Ordinal)
            ? contentType + "; charset=utf-8" : contentType;
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Status")}\r\nContent-Type: {type}\r\n" +
                   $"Content-Length: {length}\r\nConnection: close\r\n\r\n";
        return socket.SendAsync(Encoding.ASCII.GetBytes(head), SocketFlags.None, stop).AsTask();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
