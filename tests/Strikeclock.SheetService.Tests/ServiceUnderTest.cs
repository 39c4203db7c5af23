using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Strikeclock.SheetService;

namespace Strikeclock.SheetService.Tests;

/// <summary>
/// The real service, started in this process on a free loopback port with a folder of its own (sheet file,
/// pictures) and the settings a test gives. Its log lines are kept in <see cref="Log"/>.
/// </summary>
public sealed class ServiceUnderTest : IAsyncDisposable
{
    public const string Phrase = "grenade-pin-42";

    private readonly WebApplication _app;

    private ServiceUnderTest(WebApplication app, LogCapture log)
    {
        _app = app;
        Log = log;
        Address = SheetServiceHost.Address(app);
        Http = new HttpClient { BaseAddress = Address };
    }

    public Uri Address { get; }
    public HttpClient Http { get; }
    public LogCapture Log { get; }

    /// <summary>
    /// Starts the service; settings are "Sheet:…" keys and ConnectionStrings:Sheet, on top of the folder's files.
    /// The environment is Production unless one is named.
    /// </summary>
    public static async Task<ServiceUnderTest> StartAsync(string folder, IDictionary<string, string?> settings, string environment = "Production")
    {
        var log = new LogCapture();
        var app = await SheetServiceHost.StartAsync(["--urls", "http://127.0.0.1:0", "--contentRoot", folder, "--environment", environment], builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
            builder.Logging.AddProvider(log);
            builder.Configuration.AddInMemoryCollection(Defaults(folder).Concat(settings)
                .GroupBy(kv => kv.Key).Select(g => g.Last()));
        });
        return new ServiceUnderTest(app, log);
    }

    /// <summary>The settings every test starts from: its folder's files and the test pass phrase.</summary>
    public static IEnumerable<KeyValuePair<string, string?>> Defaults(string folder) =>
    [
        new("Sheet:PassPhrase", Phrase),
        new("Sheet:SheetFile", Path.Combine(folder, "sheet.json")),
        new("Sheet:PicturesFolder", Path.Combine(folder, "pictures")),
    ];

    /// <summary>
    /// GET of the request address with this query: exactly as written, or as an ordinary client sends it (which
    /// cuts the address at "#" and escapes a stray "%").
    /// </summary>
    public Task<HttpResponseMessage> Get(string query, bool asWritten = true) =>
        asWritten ? Http.GetAsync(AsWritten("/exec?" + query)) : Http.GetAsync("/exec?" + query);

    /// <summary>An address on this service that is sent as written, without the client mending its escapes.</summary>
    public Uri AsWritten(string pathAndQuery) =>
        new(Address.GetLeftPart(UriPartial.Authority) + pathAndQuery, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });

    public async Task<(int Status, string Body)> GetText(string query, bool asWritten = true)
    {
        using var response = await Get(query, asWritten);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>Keeps every log line (category, level, message and exception text) of a service.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly ConcurrentQueue<(LogLevel Level, string Category, string Line)> _entries = new();

    public IReadOnlyList<string> Lines => [.. _lines];

    public string All => string.Join("\n", _lines);

    /// <summary>How many entries there are so far, to take the ones that follow with <see cref="Shown"/>.</summary>
    public int Count => _entries.Count;

    /// <summary>
    /// The entries written after the first <paramref name="count"/> that the shipped log settings show (the
    /// service's own from Information up, the framework's from Warning up), as their lines.
    /// </summary>
    public List<string> Shown(int count) =>
        _entries.Skip(count).Where(e => e.Level >= LogLevel.Warning || (e.Level >= LogLevel.Information && e.Category.StartsWith("Strikeclock", StringComparison.Ordinal)))
            .Select(e => e.Line).ToList();

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, this);

    public void Dispose() { }

    private sealed class Logger(string category, LogCapture capture) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = $"{logLevel} {category}: {formatter(state, exception)}{(exception == null ? "" : " " + exception)}";
            capture._entries.Enqueue((logLevel, category, line));
            capture._lines.Enqueue(line);
            // Structured values too: a secret could hide in a property that the message does not show.
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
                foreach (var (key, value) in values) capture._lines.Enqueue($"  {key}={value}");
        }
    }
}

/// <summary>
/// One test at a time that runs the game's simulation in this process, in a world of its own or in a service's replay
/// checks: the game keeps its running mission in class-wide fields (as the service's checker does, one check at a
/// time), so two missions running side by side would see each other. Held from a test's start to its end.
/// </summary>
public sealed class GameWorlds : IDisposable
{
    private static readonly SemaphoreSlim Gate = new(1, 1);
    private bool _held;

    public GameWorlds()
    {
        Gate.Wait();
        _held = true;
    }

    public void Dispose()
    {
        if (!_held) return;
        _held = false;
        Gate.Release();
    }
}
