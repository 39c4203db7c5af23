/*
 * Starts the real service on a loopback port with a SQLite file in a temporary folder, and checks
 * what it does at its edges: oversized requests, the request allowance per client address, the
 * pictures folder and settings it cannot run with. Tests go through Start, which puts the test's
 * own settings over the SQLite path and hands them to ServiceUnderTest. They then send HTTP
 * requests and judge the status, the body and, where it matters, the rows left in the database.
 * ConnectFrom and UnknownLengthStream shape requests in ways a plain HttpClient does not.
 */
using System.Net;
using System.Net.Sockets;
using Strikeclock.SheetService;

namespace Strikeclock.SheetService.Tests;

/// <summary>Limits and settings of the service that do not depend on its database (run on SQLite).</summary>
public sealed class ServiceLimitTests : IDisposable
{
    private const string Read = "ssid=test-sheet&sheet=Games&pass=" + ServiceUnderTest.Phrase + "&action=GetData";
    private readonly SheetFolder _folder = new();

    /// <summary>
    /// The test's settings are written over the SQLite path by key, so a test may replace that path
    /// too, as the "Sheet:SqlitePath" case of UnusableSettings does.
    /// </summary>
    private Task<ServiceUnderTest> Start(params (string Key, string? Value)[] settings)
    {
        var all = new Dictionary<string, string?> { ["Sheet:SqlitePath"] = _folder.SqlitePath };
        foreach (var (k, v) in settings) all[k] = v;
        return ServiceUnderTest.StartAsync(_folder.Path, all);
    }

    public static TheoryData<string, int> OversizedRequests => new()
    {
        { "address", 414 },
        { "headers", 431 },
        { "body", 413 },
        { "chunked body", 413 },
    };

    /// <summary>
    /// Apart from its size the request is a valid SetData record, so an empty Statistics sheet
    /// afterwards shows that the refusal came before the write. The read at the end shows that the
    /// service still answers.
    /// </summary>
    [Theory]
    [MemberData(nameof(OversizedRequests))]
    public async Task Oversized_requests_are_refused_and_store_nothing(string what, int status)
    {
        await using var service = await Start();
        var record = $"ssid=test-sheet&sheet=Statistics&pass={ServiceUnderTest.Phrase}&val1=Ball&val2=1&action=SetData";
        using var request = new HttpRequestMessage(HttpMethod.Get, service.AsWritten("/exec?" + record));
        switch (what)
        {
            case "address": request.RequestUri = service.AsWritten("/exec?" + record + "&pad=" + new string('x', 5000)); break;
            case "headers": request.Headers.Add("X-Pad", new string('x', 20_000)); break;
            case "body": request.Content = new ByteArrayContent(new byte[4096]); break;
            // Here 64 bytes are enough for a 413, because the request announces no length; the
            // plain body case uses 4096 bytes with a Content-Length.
            case "chunked body": request.Content = new StreamContent(new UnknownLengthStream(new byte[64])); break;
        }
        using (var response = await service.Http.SendAsync(request))
            Assert.Equal(status, (int)response.StatusCode);

        Assert.Empty(await new SqliteTestDatabase(_folder.SqlitePath).StoredRows(SheetFolder.SpreadsheetId, "Statistics"));
        Assert.Equal(200, (await service.GetText(Read)).Status);
    }

    [Fact]
    public async Task Each_address_has_its_own_allowance_of_requests()
    {
        // Three permits cover the three requests below, and the fourth is refused. The window
        // lasts an hour so that no permits come back while the test runs.
        await using var service = await Start(("Sheet:RateLimitPermits", "3"), ("Sheet:RateLimitWindowSeconds", "3600"));
        File.WriteAllBytes(Path.Combine(_folder.Path, "pictures", "a.png"), [0x89, 0x50, 0x4E, 0x47]);

        // Reads, refusals and pictures all count.
        Assert.Equal(200, (await service.GetText(Read)).Status);
        // A wrong pass phrase is also answered 200, with the refusal in the body, so the status
        // alone does not tell a read from a refusal.
        Assert.Equal(200, (await service.GetText("pass=wrong")).Status);
        Assert.Equal(HttpStatusCode.OK, (await service.Http.GetAsync("/pictures/a.png")).StatusCode);
        using (var refused = await service.Get(Read))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.True(int.Parse(refused.Headers.GetValues("Retry-After").Single()) > 0);
            Assert.StartsWith("Too many requests from this address", await refused.Content.ReadAsStringAsync());
        }

        // Another loopback address is counted apart.
        using var other = new HttpClient(new SocketsHttpHandler { ConnectCallback = (ctx, ct) => ConnectFrom(IPAddress.Parse("127.0.0.2"), ctx.DnsEndPoint, ct) })
        {
            BaseAddress = service.Address,
        };
        Assert.Equal(HttpStatusCode.OK, (await other.GetAsync("/exec?" + Read)).StatusCode);
    }

    [Fact]
    public async Task Pictures_are_served_from_their_folder_and_nothing_else_is()
    {
        var picture = File.ReadAllBytes(Path.Combine(RepoFiles.ServiceFolder, "pictures", "night-shift.png"));
        File.WriteAllBytes(Path.Combine(_folder.Path, "pictures", "a.png"), picture);
        File.WriteAllBytes(Path.Combine(_folder.Path, "pictures", ".hidden.png"), picture);
        await using var service = await Start();

        using var response = await service.Http.GetAsync("/pictures/a.png");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(picture, await response.Content.ReadAsByteArrayAsync());

        // These addresses go through AsWritten because Uri would otherwise resolve ".." before
        // sending, and the service would never see the climb out of the folder.
        foreach (var path in new[] { "/pictures/missing.png", "/pictures/.hidden.png", "/pictures/../sheet.json", "/pictures/%2e%2e/sheet.json", "/sheet.json" })
        {
            using var refused = await service.Http.GetAsync(service.AsWritten(path));
            Assert.True(refused.StatusCode == HttpStatusCode.NotFound, $"{path} answered {(int)refused.StatusCode}");
        }
    }

    /// <summary>
    /// Key, value and a part of the expected message. Two cases carry a password in the connection
    /// string: one string cannot be parsed, the other is well formed but points at a port where the
    /// connection fails.
    /// </summary>
    public static TheoryData<string, string?, string> UnusableSettings => new()
    {
        { "Sheet:PassPhrase", "", "No pass phrase is set" },
        { "Sheet:RateLimitPermits", "0", "Sheet:RateLimitPermits must be a positive number" },
        { "Sheet:MaxHeaderBytes", "100", "Sheet:MaxHeaderBytes (100) must be at least Sheet:MaxRequestLineBytes" },
        { "Sheet:PicturesFolder", "no-such-folder", "pictures folder" },
        { "Sheet:SheetFile", "no-such-sheet.json", "cannot be read" },
        { "Sheet:SqlitePath", "/proc/strikeclock/sheet.db", "folder of the SQLite database /proc/strikeclock/sheet.db cannot be created" },
        { "ConnectionStrings:Sheet", "Hots=127.0.0.1;Password=hunter2secret", "connection string (ConnectionStrings:Sheet) is not valid" },
        { "ConnectionStrings:Sheet", "Host=127.0.0.1;Port=1;Username=x;Password=hunter2secret;Timeout=3", "cannot be prepared" },
    };

    [Theory]
    [MemberData(nameof(UnusableSettings))]
    public async Task Unusable_settings_stop_the_start_with_a_message_that_names_them(string key, string? value, string message)
    {
        var e = await Assert.ThrowsAsync<SheetServiceException>(() => Start((key, value)));
        Assert.Contains(message, e.Message);
        // ToString also covers inner exceptions, where a database driver's message could repeat
        // the connection string.
        Assert.DoesNotContain("hunter2secret", e.ToString());
    }

    /// <summary>
    /// Opens the connection for a SocketsHttpHandler from a chosen local address. Port 0 in the
    /// bind leaves the choice of local port to the system.
    /// </summary>
    private static async ValueTask<Stream> ConnectFrom(IPAddress source, DnsEndPoint target, CancellationToken ct)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(source, 0));
            await socket.ConnectAsync(target, ct);
            // From here the stream owns the socket and closes it; until then a failed bind or
            // connect has to dispose it in the catch block.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>A stream that will not tell its length, so the client sends it chunked.</summary>
    private sealed class UnknownLengthStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent asks only a seekable stream for its length, so without this override the
        /// MemoryStream would be sent with a Content-Length.
        /// </summary>
        public override bool CanSeek => false;
    }

    public void Dispose() => _folder.Dispose();
}
