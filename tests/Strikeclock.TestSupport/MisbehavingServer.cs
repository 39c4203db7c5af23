using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Strikeclock.TestSupport;

/// <summary>What a <see cref="MisbehavingServer"/> does with each request.</summary>
public enum Misbehaviour
{
    /// <summary>Reads the request and never answers; the connection stays open until the server is disposed.</summary>
    NeverAnswer,
    /// <summary>Reads the request and resets the connection (TCP RST) without a byte of answer.</summary>
    ResetConnection,
    /// <summary>Answers 200 with a JSON array of <c>size</c> bytes (default 32 MiB), valid but far too large.</summary>
    OversizedBody,
    /// <summary>Answers 200 with arrays nested <c>size</c> deep (default 10,000), beyond any JSON reader's depth limit.</summary>
    DeepJson,
    /// <summary>Answers 200 with one row object where an array of rows belongs.</summary>
    ObjectInsteadOfArray,
}

/// <summary>
/// A loopback HTTP server that answers badly on purpose, for testing a client's handling of faults. Every
/// connection gets one answer and is then closed. <see cref="RequestTargets"/> keeps each request's target
/// ("/exec?ssid=...") exactly as it arrived, so a test can check how a client encoded its address.
/// <code>
/// using var server = MisbehavingServer.Start(Misbehaviour.ResetConnection);
/// connector.webServiceUrl = server.Address.ToString();   // http://127.0.0.1:PORT/exec
/// </code>
/// </summary>
public sealed class MisbehavingServer : IDisposable
{
    public const int DefaultOversizedBytes = 32 * 1024 * 1024;
    public const int DefaultDepth = 10_000;
    private const int MaxRequestHeadBytes = 64 * 1024;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Socket, CancellationToken, Task> _respond;
    private readonly List<string> _targets = [];
    private readonly Task _accepting;

    private MisbehavingServer(Func<Socket, CancellationToken, Task> respond)
    {
        _respond = respond;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/exec");
        _accepting = Task.Run(AcceptLoop);
    }

    /// <summary>The address to point a client at: http://127.0.0.1:PORT/exec.</summary>
    public Uri Address { get; }

    /// <summary>Request targets received so far, in order.</summary>
    public IReadOnlyList<string> RequestTargets
    {
        get { lock (_targets) return [.. _targets]; }
    }

    /// <summary>A server that misbehaves in one way; <paramref name="size"/> is the body size or nesting depth.</summary>
    public static MisbehavingServer Start(Misbehaviour how, int? size = null) => new(how switch
    {
        Misbehaviour.NeverAnswer => async (_, stop) => await Task.Delay(Timeout.Infinite, stop),
        Misbehaviour.ResetConnection => (socket, _) =>
        {
            socket.LingerState = new LingerOption(true, 0);   // close with RST, not FIN
            socket.Close();
            return Task.CompletedTask;
        },
        Misbehaviour.OversizedBody => (socket, stop) => SendOversized(socket, size ?? DefaultOversizedBytes, stop),
        Misbehaviour.DeepJson => (socket, stop) => Send(socket, 200, "application/json",
            new string('[', size ?? DefaultDepth) + new string(']', size ?? DefaultDepth), stop),
        Misbehaviour.ObjectInsteadOfArray => (socket, stop) => Send(socket, 200, "application/json",
            "{\"bundleIdentifier\":\"com.strikeclock.game\",\"MoreGamesLink\":\"https://example.com/a\",\"moreGamesImageLink\":\"https://example.com/a.png\",\"Version\":\"9.9\"}", stop),
        _ => throw new ArgumentOutOfRangeException(nameof(how)),
    });

    /// <summary>A server that gives every request the same answer (for bodies such as an unquoted refusal or "[]").</summary>
    public static MisbehavingServer Answering(string body, int status = 200, string contentType = "application/json") =>
        new((socket, stop) => Send(socket, status, contentType, body, stop));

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
            await _respond(socket, _stop.Token);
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

    private static async Task Send(Socket socket, int status, string contentType, string body, CancellationToken stop)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        await SendHead(socket, status, contentType, bytes.Length, stop);
        await socket.SendAsync(bytes, SocketFlags.None, stop);
        socket.Shutdown(SocketShutdown.Send);
    }

    private static async Task SendOversized(Socket socket, int size, CancellationToken stop)
    {
        // A valid array of strings, sent in pieces: "[" + k pieces of 1024 bytes ("xx…x",) + one last string + "]".
        size = Math.Max(size, 4);
        int pieces = (size - 4) / 1024;
        int last = size - 4 - pieces * 1024;
        await SendHead(socket, 200, "application/json", size, stop);
        var piece = Encoding.ASCII.GetBytes("\"" + new string('x', 1021) + "\",");
        await socket.SendAsync("["u8.ToArray(), SocketFlags.None, stop);
        for (int i = 0; i < pieces; i++) await socket.SendAsync(piece, SocketFlags.None, stop);
        await socket.SendAsync(Encoding.ASCII.GetBytes("\"" + new string('x', last) + "\"]"), SocketFlags.None, stop);
        socket.Shutdown(SocketShutdown.Send);
    }

    private static Task SendHead(Socket socket, int status, string contentType, long length, CancellationToken stop)
    {
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Status")}\r\nContent-Type: {contentType}; charset=utf-8\r\n" +
                   $"Content-Length: {length}\r\nConnection: close\r\n\r\n";
        return socket.SendAsync(Encoding.ASCII.GetBytes(head), SocketFlags.None, stop).AsTask();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}
