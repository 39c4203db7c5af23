using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Strikeclock.TestSupport;

namespace Strikeclock.Bench;

/// <summary>
/// The sheet service on loopback: the read form of a sheet of 1,000 rows, asked by 64 clients at once, on SQLite
/// and on PostgreSQL. The service runs as its own program (as it would be deployed); the clients are tasks here.
/// Each round runs for a fixed time and then stops; prints requests per second and latency percentiles per round
/// and the median round, beside the same bytes served as a static file, with the load average before and after. Arguments: seconds per round (5), rounds (3),
/// clients (64; 1 gives the time of one request alone).
/// </summary>
public static class SheetServiceBench
{
    private const int Rows = 1000;
    private const int DefaultClients = 64;
    private const string Phrase = "bench-phrase";

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 5;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 3;
        int clients = args.Length > 2 && int.TryParse(args[2], out var c) && c > 0 ? c : DefaultClients;
        var folder = Directory.CreateTempSubdirectory("strikeclock-sheet-bench-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "sheet.json"), Sheet());
            Directory.CreateDirectory(Path.Combine(folder, "pictures"));
            Console.WriteLine($"sheet: read form, {Rows} rows, {clients} concurrent clients, {rounds} rounds of {seconds:0.#} s per database");
            Console.WriteLine("  load average before  " + LoadAverage());
            int failures = 0;
            failures += Measure("SQLite", folder, new() { ["Sheet__SqlitePath"] = Path.Combine(folder, "sheet.db") }, seconds, rounds, clients);
            if (PostgresCluster.WhyUnavailable() is { } why) Console.WriteLine("  PostgreSQL           skipped: " + why);
            else
            {
                using var cluster = PostgresCluster.Start();
                failures += Measure("PostgreSQL", folder, new() { ["ConnectionStrings__Sheet"] = cluster.CreateDatabase("bench") }, seconds, rounds, clients);
            }
            Console.WriteLine("  load average after   " + LoadAverage());
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Rounds of the read form, each beside a round of the same answer as a static file from the same server
    /// (the baseline: what moving those bytes costs without the database), so the ratio survives a busy machine.
    /// </summary>
    private static int Measure(string name, string folder, Dictionary<string, string> settings, double seconds, int rounds, int clients)
    {
        using var service = StartService(folder, settings);
        var address = $"{service.Address}exec?ssid=bench&sheet=Games&pass={Phrase}&action=GetData";
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });

        var first = http.GetByteArrayAsync(address).GetAwaiter().GetResult();
        int count = JsonDocument.Parse(first).RootElement.GetArrayLength();
        if (count != Rows) { Console.WriteLine($"  {name}: the answer has {count} rows, not {Rows}"); return 1; }
        File.WriteAllBytes(Path.Combine(folder, "pictures", "answer.json"), first);
        var staticAddress = $"{service.Address}pictures/answer.json";
        Round(http, address, Math.Min(2, seconds), clients);   // warm-up: JIT, pools, prepared statements
        Round(http, staticAddress, Math.Min(2, seconds), clients);

        var results = new List<RoundResult>();
        var baseline = new List<RoundResult>();
        var ci = CultureInfo.InvariantCulture;
        for (int i = 0; i < rounds; i++)
        {
            var statics = Round(http, staticAddress, seconds, clients);
            var read = Round(http, address, seconds, clients);
            baseline.Add(statics);
            results.Add(read);
            Console.WriteLine(string.Format(ci, "  {0,-10} round {1}   {2,8:F0} requests/s   p50 {3,6:F1} ms   p99 {4,6:F1} ms   max {5,6:F1} ms   {6} requests, {7} failed;  static file {8,6:F0}/s, p99 {9,6:F1} ms",
                name, i + 1, read.PerSecond, read.P50, read.P99, read.Max, read.Requests, read.Failed + statics.Failed, statics.PerSecond, statics.P99));
        }
        var median = results.OrderBy(x => x.PerSecond).ElementAt(results.Count / 2);
        double ratio = Median(results.Zip(baseline, (r, b) => r.PerSecond / b.PerSecond));
        Console.WriteLine(string.Format(ci, "  {0,-10} median    {1,8:F0} requests/s   p99 {2,6:F1} ms   {3:F2}x the static file's rate ({4:F0} KiB per answer)",
            name, median.PerSecond, median.P99, ratio, first.Length / 1024.0));
        return results.Concat(baseline).Sum(x => x.Failed) == 0 ? 0 : 1;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? 0 : v[v.Length / 2];
    }

    private readonly record struct RoundResult(long Requests, long Failed, double PerSecond, double P50, double P99, double Max);

    /// <summary>Each client asks again as soon as its answer is read, until the round's time is over.</summary>
    private static RoundResult Round(HttpClient http, string address, double seconds, int clients)
    {
        var latencies = new List<double>[clients];
        long failed = 0;
        var clock = Stopwatch.StartNew();
        long end = (long)(seconds * Stopwatch.Frequency);
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>(4096);
            var buffer = new byte[64 * 1024];
            while (clock.ElapsedTicks < end)
            {
                long start = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead);
                    await using var body = await response.Content.ReadAsStreamAsync();
                    while (await body.ReadAsync(buffer) > 0) { }
                    if (response.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref failed);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref failed);
                }
                mine.Add((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency);
            }
        })).ToArray();
        Task.WaitAll(tasks);
        double elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double At(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(q * all.Length) - 1)];
        return new RoundResult(all.Length, failed, all.Length / elapsed, At(0.50), At(0.99), all.Length == 0 ? 0 : all[^1]);
    }

    /// <summary>A catalogue sheet of the size a busy maker would have: 1,000 rows of the columns the game reads.</summary>
    private static string Sheet()
    {
        var sb = new StringBuilder("{ \"spreadsheetId\": \"bench\", \"sheets\": { \"Games\": [\n");
        for (int i = 0; i < Rows; i++)
        {
            if (i > 0) sb.Append(",\n");
            sb.Append(CultureInfo.InvariantCulture, $$"""{ "bundleIdentifier": "com.strikeclock.game{{i}}", "MoreGamesLink": "https://play.google.com/store/apps/details?id=com.strikeclock.a{{i}},https://play.google.com/store/apps/details?id=com.strikeclock.b{{i}}", "moreGamesImageLink": "http://127.0.0.1:5080/pictures/a{{i}}.png,http://127.0.0.1:5080/pictures/b{{i}}.png", "Version": "1.{{i % 10}}.{{i}}" }""");
        }
        return sb.Append("\n] } }").ToString();
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "(unknown)";

    private static ServiceProgram StartService(string folder, Dictionary<string, string> settings)
    {
        var environment = new Dictionary<string, string?>
        {
            ["Sheet__PassPhrase"] = Phrase,
            ["Sheet__SheetFile"] = Path.Combine(folder, "sheet.json"),
            ["Sheet__PicturesFolder"] = Path.Combine(folder, "pictures"),
            ["Sheet__RateLimitPermits"] = int.MaxValue.ToString(CultureInfo.InvariantCulture),   // every client is 127.0.0.1
            ["Logging__LogLevel__Default"] = "Warning",
        };
        foreach (var (k, v) in settings) environment[k] = v;
        return ServiceProgram.Start(Path.Combine(AppContext.BaseDirectory, "Strikeclock.SheetService.dll"), ["--contentRoot", folder], environment);
    }
}
