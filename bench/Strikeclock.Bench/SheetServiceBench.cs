using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Strikeclock.TestSupport;

namespace Strikeclock.Bench;

/// <summary>
/// The sheet service on loopback, run as its own program (as it would be deployed), on SQLite and on PostgreSQL;
/// the clients are tasks here, 64 at once by default. Each round runs for a fixed time and then stops; every round
/// prints requests per second and latency percentiles, then the median round, with the load average before and after.
/// <list type="bullet">
/// <item>read: the read form of a sheet of 1,000 rows, each round beside the same bytes served as a static file.</item>
/// <item>write: statistics records, SQLite and PostgreSQL in alternating rounds under the same load; afterwards the
/// stored records are counted against the acknowledged ones. A client waits at most 10 s (the game's longest wait).</item>
/// </list>
/// Arguments: [read|write] (both), seconds per round (5), rounds (3), clients (64; 1 gives the time of one request alone).
/// "besttimes" runs <see cref="BestTimesBench"/> instead.
/// </summary>
public static class SheetServiceBench
{
    private const int Rows = 1000;
    private const int DefaultClients = 64;
    private const string Phrase = "bench-phrase";
    private static readonly TimeSpan ClientWait = TimeSpan.FromSeconds(10);
    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    private sealed record Database(string Name, ServiceProgram Service, Func<long> StoredRecords);

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "besttimes") return BestTimesBench.Run(args[1..]);
        string? form = args.Length > 0 && args[0] is "read" or "write" ? args[0] : null;
        if (form != null) args = args[1..];
        double seconds = args.Length > 0 && double.TryParse(args[0], Ci, out var s) && s > 0 ? s : 5;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 3;
        int clients = args.Length > 2 && int.TryParse(args[2], out var c) && c > 0 ? c : DefaultClients;
        var folder = Directory.CreateTempSubdirectory("strikeclock-sheet-bench-").FullName;
        PostgresCluster? cluster = null;
        var databases = new List<Database>();
        try
        {
            File.WriteAllText(Path.Combine(folder, "sheet.json"), Sheet());
            Directory.CreateDirectory(Path.Combine(folder, "pictures"));
            Console.WriteLine($"sheet: {clients} concurrent clients, {rounds} rounds of {seconds:0.#} s per database and form");
            Console.WriteLine("  load average before  " + LoadAverage());

            var sqlite = Path.Combine(folder, "sheet.db");
            databases.Add(new("SQLite", StartService(folder, new() { ["Sheet__SqlitePath"] = sqlite }), () => SqliteRecords(sqlite)));
            if (PostgresCluster.WhyUnavailable() is { } why) Console.WriteLine("  PostgreSQL           skipped: " + why);
            else
            {
                cluster = PostgresCluster.Start();
                var connection = cluster.CreateDatabase("bench");
                databases.Add(new("PostgreSQL", StartService(folder, new() { ["ConnectionStrings__Sheet"] = connection }), () => PostgresRecords(connection)));
            }

            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
            {
                Timeout = Timeout.InfiniteTimeSpan,   // each request has its own wait
            };
            int failures = 0;
            if (form != "write")
            {
                Console.WriteLine($"  read form, {Rows} rows, against the same answer as a static file");
                foreach (var db in databases) failures += MeasureReads(http, db, folder, seconds, rounds, clients);
            }
            if (form != "read") failures += MeasureWrites(http, databases, seconds, rounds, clients);
            Console.WriteLine("  load average after   " + LoadAverage());
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var db in databases) db.Service.Dispose();
            cluster?.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Rounds of the read form, each beside a round of the same answer as a static file from the same server
    /// (the baseline: what moving those bytes costs without the database), so the ratio survives a busy machine.
    /// </summary>
    private static int MeasureReads(HttpClient http, Database db, string folder, double seconds, int rounds, int clients)
    {
        var address = $"{db.Service.Address}exec?ssid=bench&sheet=Games&pass={Phrase}&action=GetData";
        var first = http.GetByteArrayAsync(address).GetAwaiter().GetResult();
        int count = JsonDocument.Parse(first).RootElement.GetArrayLength();
        if (count != Rows) { Console.WriteLine($"  {db.Name}: the answer has {count} rows, not {Rows}"); return 1; }
        var file = $"answer-{db.Name}.json";
        File.WriteAllBytes(Path.Combine(folder, "pictures", file), first);
        var staticAddress = $"{db.Service.Address}pictures/{file}";
        Round(http, _ => address, Math.Min(2, seconds), clients);   // warm-up: JIT, pools, prepared statements
        Round(http, _ => staticAddress, Math.Min(2, seconds), clients);

        var results = new List<RoundResult>();
        var baseline = new List<RoundResult>();
        for (int i = 0; i < rounds; i++)
        {
            var statics = Round(http, _ => staticAddress, seconds, clients);
            var read = Round(http, _ => address, seconds, clients);
            baseline.Add(statics);
            results.Add(read);
            Console.WriteLine(string.Format(Ci, "  {0,-10} round {1}   {2};  static file {3,6:F0}/s, p99 {4,6:F1} ms, {5} failed",
                db.Name, i + 1, read, statics.PerSecond, statics.P99, statics.Failed));
        }
        var median = results.OrderBy(x => x.PerSecond).ElementAt(results.Count / 2);
        double ratio = Stats.Median(results.Zip(baseline, (r, b) => r.PerSecond / b.PerSecond));
        Console.WriteLine(string.Format(Ci, "  {0,-10} median    {1,8:F0} requests/s   p99 {2,6:F1} ms   {3:F2}x the static file's rate ({4:F0} KiB per answer)",
            db.Name, median.PerSecond, median.P99, ratio, first.Length / 1024.0));
        return results.Concat(baseline).Sum(x => x.Failed) == 0 ? 0 : 1;
    }

    /// <summary>
    /// Rounds of statistics records, the databases taking turns under the same load, so that a busy machine weighs on
    /// both alike. Every record is different; at the end each database must hold exactly the records it acknowledged.
    /// </summary>
    private static int MeasureWrites(HttpClient http, List<Database> databases, double seconds, int rounds, int clients)
    {
        Console.WriteLine($"  write form (statistics records), databases in alternating rounds; a client gives up after {ClientWait.TotalSeconds:0} s");
        Console.WriteLine("  (the throwaway PostgreSQL server runs with fsync off; SQLite commits to disk)");
        long sent = 0;
        string Record(Database db) =>
            $"{db.Service.Address}exec?ssid=bench&sheet=Statistics&pass={Phrase}&val1=Ball%20{Interlocked.Increment(ref sent)}&val2=2.5&action=SetData";
        var results = databases.ToDictionary(db => db.Name, _ => new List<RoundResult>());
        var acknowledged = databases.ToDictionary(db => db.Name, _ => 0L);
        foreach (var db in databases) acknowledged[db.Name] += Round(http, _ => Record(db), Math.Min(2, seconds), clients).Ok;   // warm-up
        for (int i = 0; i < rounds; i++)
            foreach (var db in databases)
            {
                var round = Round(http, _ => Record(db), seconds, clients);
                results[db.Name].Add(round);
                acknowledged[db.Name] += round.Ok;
                Console.WriteLine(string.Format(Ci, "  {0,-10} round {1}   {2}", db.Name, i + 1, round));
            }
        int failures = 0;
        var yardstick = databases.Count > 1 ? results[databases[1].Name] : null;
        foreach (var db in databases)
        {
            var mine = results[db.Name];
            var median = mine.OrderBy(x => x.PerSecond).ElementAt(mine.Count / 2);
            string against = yardstick == null || db == databases[1] ? ""
                : string.Format(Ci, "   {0:F2}x PostgreSQL's rate, p99 {1:F2}x PostgreSQL's (median of the rounds' ratios)",
                    Stats.Median(mine.Zip(yardstick, (a, b) => a.PerSecond / b.PerSecond)), Stats.Median(mine.Zip(yardstick, (a, b) => a.P99 / b.P99)));
            Console.WriteLine(string.Format(Ci, "  {0,-10} median    {1,8:F0} records/s   p99 {2,6:F1} ms{3}", db.Name, median.PerSecond, median.P99, against));
            long stored = db.StoredRecords();
            Console.WriteLine(string.Format(Ci, "  {0,-10} acknowledged {1}, stored {2}{3}", db.Name, acknowledged[db.Name], stored,
                stored == acknowledged[db.Name] ? "" : "   MISMATCH"));
            if (stored != acknowledged[db.Name]) failures++;
        }
        return failures;
    }

    private readonly record struct RoundResult(long Requests, long Ok, long Failed, long TimedOut, double PerSecond, double P50, double P99, double Max)
    {
        public override string ToString() => string.Format(Ci, "{0,8:F0} requests/s   p50 {1,6:F1} ms   p99 {2,6:F1} ms   max {3,7:F1} ms   {4} requests, {5} failed, {6} timed out",
            PerSecond, P50, P99, Max, Requests, Failed, TimedOut);
    }

    /// <summary>Each client asks again as soon as its answer is read, until the round's time is over.</summary>
    private static RoundResult Round(HttpClient http, Func<int, string> address, double seconds, int clients)
    {
        var latencies = new List<double>[clients];
        long failed = 0, timedOut = 0;
        var clock = Stopwatch.StartNew();
        long end = (long)(seconds * Stopwatch.Frequency);
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>(4096);
            var buffer = new byte[64 * 1024];
            while (clock.ElapsedTicks < end)
            {
                long start = Stopwatch.GetTimestamp();
                using var wait = new CancellationTokenSource(ClientWait);
                try
                {
                    using var response = await http.GetAsync(address(c), HttpCompletionOption.ResponseHeadersRead, wait.Token);
                    await using var body = await response.Content.ReadAsStreamAsync(wait.Token);
                    while (await body.ReadAsync(buffer, wait.Token) > 0) { }
                    if (response.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref failed);
                }
                catch (OperationCanceledException) when (wait.IsCancellationRequested)
                {
                    Interlocked.Increment(ref timedOut);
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
        var (all, At) = Stats.Latencies(latencies);
        return new RoundResult(all.Length, all.Length - failed - timedOut, failed, timedOut, all.Length / elapsed, At(0.50), At(0.99), all.Length == 0 ? 0 : all[^1]);
    }

    private const string CountRecords = "SELECT COUNT(*) FROM sheet_rows WHERE spreadsheet = 'bench' AND sheet = 'Statistics'";

    private static long SqliteRecords(string path)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var count = new SqliteCommand(CountRecords, connection);
        return Convert.ToInt64(count.ExecuteScalar(), Ci);
    }

    private static long PostgresRecords(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var count = new NpgsqlCommand(CountRecords, connection);
        return Convert.ToInt64(count.ExecuteScalar(), Ci);
    }

    /// <summary>A catalogue sheet of the size a busy maker would have: 1,000 rows of the columns the game reads.</summary>
    private static string Sheet()
    {
        var sb = new StringBuilder("{ \"spreadsheetId\": \"bench\", \"sheets\": { \"Games\": [\n");
        for (int i = 0; i < Rows; i++)
        {
            if (i > 0) sb.Append(",\n");
            sb.Append(Ci, $$"""{ "bundleIdentifier": "com.strikeclock.game{{i}}", "MoreGamesLink": "https://play.google.com/store/apps/details?id=com.strikeclock.a{{i}},https://play.google.com/store/apps/details?id=com.strikeclock.b{{i}}", "moreGamesImageLink": "http://127.0.0.1:5080/pictures/a{{i}}.png,http://127.0.0.1:5080/pictures/b{{i}}.png", "Version": "1.{{i % 10}}.{{i}}" }""");
        }
        return sb.Append("\n] } }").ToString();
    }

    internal static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "(unknown)";

    private static ServiceProgram StartService(string folder, Dictionary<string, string> settings)
    {
        var environment = new Dictionary<string, string?>
        {
            ["Sheet__PassPhrase"] = Phrase,
            ["Sheet__SheetFile"] = Path.Combine(folder, "sheet.json"),
            ["Sheet__PicturesFolder"] = Path.Combine(folder, "pictures"),
            ["Sheet__RateLimitPermits"] = int.MaxValue.ToString(Ci),   // every client is 127.0.0.1
            ["Logging__LogLevel__Default"] = "Warning",
        };
        foreach (var (k, v) in settings) environment[k] = v;
        return ServiceProgram.Start(Path.Combine(AppContext.BaseDirectory, "Strikeclock.SheetService.dll"), ["--contentRoot", folder], environment);
    }
}
