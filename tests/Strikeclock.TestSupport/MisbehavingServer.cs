using System.Net.Sockets;
using System.Text;

namespace Strikeclock.TestSupport;

/// <summary>What a misbehaving server does with each request.</summary>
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
/// Loopback servers that answer every path badly on purpose, for testing a client's handling of faults.
/// <code>
/// using var server = MisbehavingServer.Start(Misbehaviour.ResetConnection);
/// connector.webServiceUrl = server.ServiceAddress.ToString();   // http://127.0.0.1:PORT/exec
/// </code>
/// </summary>
public static class MisbehavingServer
{
    public const int DefaultOversizedBytes = 32 * 1024 * 1024;
    public const int DefaultDepth = 10_000;

    /// <summary>A server that misbehaves in one way; <paramref name="size"/> is the body size or nesting depth.</summary>
    public static LoopbackServer Start(Misbehaviour how, int? size = null)
    {
        var server = new LoopbackServer();
        switch (how)
        {
            case Misbehaviour.NeverAnswer: server.Stall(LoopbackServer.AnyPath); break;
            case Misbehaviour.ResetConnection: server.Reset(LoopbackServer.AnyPath, [], sendBefore: -1); break;
            case Misbehaviour.OversizedBody: server.Answer(LoopbackServer.AnyPath, (socket, stop) => SendOversized(socket, size ?? DefaultOversizedBytes, stop)); break;
            case Misbehaviour.DeepJson:
                int depth = size ?? DefaultDepth;
                server.Serve(LoopbackServer.AnyPath, Encoding.UTF8.GetBytes(new string('[', depth) + new string(']', depth)), 200, "application/json");
                break;
            case Misbehaviour.ObjectInsteadOfArray:
                server.Serve(LoopbackServer.AnyPath, Encoding.UTF8.GetBytes(
                    "{\"bundleIdentifier\":\"com.strikeclock.game\",\"MoreGamesLink\":\"https://example.com/a\",\"moreGamesImageLink\":\"https://example.com/a.png\",\"Version\":\"9.9\"}"),
                    200, "application/json");
                break;
            default:
                server.Dispose();
                throw new ArgumentOutOfRangeException(nameof(how));
        }
        return server;
    }

    /// <summary>A server that gives every request the same answer (for bodies such as an unquoted refusal or "[]").</summary>
    public static LoopbackServer Answering(string body, int status = 200, string contentType = "application/json")
    {
        var server = new LoopbackServer();
        server.Serve(LoopbackServer.AnyPath, Encoding.UTF8.GetBytes(body), status, contentType);
        return server;
    }

    private static async Task SendOversized(Socket socket, int size, CancellationToken stop)
    {
        // A valid array of strings, sent in pieces: "[" + k pieces of 1024 bytes ("xx…x",) + one last string + "]".
        size = Math.Max(size, 4);
        int pieces = (size - 4) / 1024;
        int last = size - 4 - pieces * 1024;
        await LoopbackServer.SendHead(socket, 200, "application/json", size, stop);
        var piece = Encoding.ASCII.GetBytes("\"" + new string('x', 1021) + "\",");
        await socket.SendAsync("["u8.ToArray(), SocketFlags.None, stop);
        for (int i = 0; i < pieces; i++) await socket.SendAsync(piece, SocketFlags.None, stop);
        await socket.SendAsync(Encoding.ASCII.GetBytes("\"" + new string('x', last) + "\"]"), SocketFlags.None, stop);
        socket.Shutdown(SocketShutdown.Send);
    }
}
