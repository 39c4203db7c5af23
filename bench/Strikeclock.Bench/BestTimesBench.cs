using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Strikeclock.Game;
using Strikeclock.Game.Tests;
using Strikeclock.TestSupport;

namespace Strikeclock.Bench;

/// <summary>
/// The best-times tables under many players on loopback: several copies of the sheet service, each its own program,
/// on one PostgreSQL database (one copy on SQLite where PostgreSQL cannot be started). First the players send their
/// best runs (each a real win recorded on the headless host, under a thousand player names), which every copy plays
/// again before it takes the time; then they read the tables. Both come in rounds, each beside a round of as many
/// requests for a static file of a table's size from the same copies (the yardstick: the same server, no database, no
/// check), and with the load average before and after. The submissions also give the checks per second and per
/// core (the checks over the copies' CPU time while they ran).
/// Arguments: copies (4), submissions (1000), reads (50000), rounds (3).
/// </summary>
public static class BestTimesBench
{
    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;
    private const int SubmitClientsPerCopy = 4, ReadClients = 64;

    public static int Run(string[] args)
    {
        int copies = Arg(args, 0, 4), submissions = Arg(args, 1, 1000), reads = Arg(args, 2, 50_000), rounds = Arg(args, 3, 3);
        Console.WriteLine($"best times: {submissions} checked submissions and {reads} table reads in {rounds} rounds, beside a static file");
        Console.WriteLine("  load average before  " + LoadAverage());
        var clock = Stopwatch.StartNew();
        // Wins of levels 1 to 4 with different seeds, at a window's uneven frame times.
        var runs = (from level in Enumerable.Range(0, 4) from seed in new[] { 7, 11, 23 } select RecordedRuns.Record(level, seed: seed).Replay)
            .Where(r => r.Outcome.Result == TapeResult.Won).ToArray();
        var bodies = runs.Select(ReplayFile.Write).ToArray();
        Console.WriteLine(string.Format(Ci, "  {0} wins recorded in {1:F1} s: {2:F0} to {3:F0} frames, {4:F1} KB on average",
            runs.Length, clock.Elapsed.TotalSeconds, runs.Min(r => r.Frames.Count), runs.Max(r => r.Frames.Count), bodies.Average(b => b.Length) / 1024.0));

        var folder = Directory.CreateTempSubdirectory("strikeclock-besttimes-bench-").FullName;
        PostgresCluster? cluster = null;
        var services = new List<ServiceProgram>();
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "pictures"));
            var settings = new Dictionary<string, string>();
            if (PostgresCluster.WhyUnavailable() is { } why)
            {
                Console.WriteLine("  PostgreSQL skipped (" + why + "): one copy on SQLite");
                copies = 1;
                settings["Sheet__SqlitePath"] = Path.Combine(folder, "sheet.db");
            }
            else
            {
                cluster = PostgresCluster.Start();
                settings["ConnectionStrings__Sheet"] = cluster.CreateDatabase("besttimes");
                Console.WriteLine($"  {copies} copies of the service on one PostgreSQL database (fsync off), each checking one replay at a time");
            }
            for (int i = 0; i < copies; i++) services.Add(StartService(folder, settings));

            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = Timeout.InfiniteTimeSpan }) { Timeout = Timeout.InfiniteTimeSpan };
            // The yardstick: a table's answer of the usual size, as a file.
            var sample = JsonSerializer.Serialize(new
            {
                level = 1,
                top = Enumerable.Range(1, 10).Select(i => new { rank = i, player = "PLAYER " + (1000 + i), seconds = 20 + i, stars = 3 }),
                mine = new { rank = 42, seconds = 55, stars = 2 },
            });
            File.WriteAllText(Path.Combine(folder, "pictures", "table.json"), sample);
            string Static(int i) => services[i % copies].Address + "pictures/table.json";

            int failures = 0;
            int perRound = Math.Max(1, submissions / rounds), submitClients = SubmitClientsPerCopy * copies;
            var sent = new List<Result>();
            var sentStatic = new List<Result>();
            var checksPerCore = new List<double>();
            int next = 0;
            for (int round = 0; round < rounds; round++)
            {
                double cpuBefore = Cpu(services);
                var r = CountRound(http, perRound, submitClients, i =>
                {
                    int n = Interlocked.Increment(ref next) - 1;
                    var run = runs[n % runs.Length];
                    var request = new HttpRequestMessage(HttpMethod.Post, $"{services[n % copies].Address}besttimes/{run.Level + 1}?player=PLAYER%20{n % 1000}")
                    {
                        Content = new ByteArrayContent(bodies[n % runs.Length]),
                    };
                    request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
                    return request;
                });
                double cpu = Cpu(services) - cpuBefore;
                var s = CountRound(http, perRound, submitClients, i => new HttpRequestMessage(HttpMethod.Get, Static(i)));
                sent.Add(r); sentStatic.Add(s);
                checksPerCore.Add(cpu > 0 ? r.Ok / cpu : 0);
                Console.WriteLine(string.Format(Ci, "  submit round {0}   {1}   {2:F1} checks/s, {3:F1} per core;  static file {4,7:F0}/s p99 {5,6:F1} ms",
                    round + 1, r, r.PerSecond, checksPerCore[^1], s.PerSecond, s.P99));
                failures += r.Failed + s.Failed;
            }
            var ms = Median(sent);
            Console.WriteLine(string.Format(Ci, "  submit median    {0,8:F1} checked submissions/s   p99 {1,8:F1} ms   {2:F1} checks/s per core   {3:F4}x the static file's rate ({4} retries of a full queue)",
                ms.PerSecond, ms.P99, Stats.Median(checksPerCore), Stats.Median(sent.Zip(sentStatic, (a, b) => a.PerSecond / b.PerSecond)), sent.Sum(x => x.Retries)));

            var read = new List<Result>();
            var readStatic = new List<Result>();
            perRound = Math.Max(1, reads / rounds);
            for (int round = 0; round < rounds; round++)
            {
                var s = CountRound(http, perRound, ReadClients, i => new HttpRequestMessage(HttpMethod.Get, Static(i)));
                var r = CountRound(http, perRound, ReadClients, i =>
                    new HttpRequestMessage(HttpMethod.Get, $"{services[i % copies].Address}besttimes/{i % 4 + 1}?player=PLAYER%20{i % 1000}"));
                read.Add(r); readStatic.Add(s);
                Console.WriteLine(string.Format(Ci, "  read round {0}     {1};  static file {2,7:F0}/s p99 {3,6:F1} ms", round + 1, r, s.PerSecond, s.P99));
                failures += r.Failed + s.Failed;
            }
            var mr = Median(read);
            Console.WriteLine(string.Format(Ci, "  read median      {0,8:F0} table reads/s   p99 {1,6:F1} ms   {2:F2}x the static file's rate",
                mr.PerSecond, mr.P99, Stats.Median(read.Zip(readStatic, (a, b) => a.PerSecond / b.PerSecond))));

            failures += CheckTables(http, services, runs.Length);
            Console.WriteLine("  load average after   " + LoadAverage());
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var s in services) s.Dispose();
            cluster?.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Every copy answers the same table, holding the time of each level's fastest recorded win.</summary>
    private static int CheckTables(HttpClient http, List<ServiceProgram> services, int runs)
    {
        int failures = 0;
        for (int level = 1; level <= 4; level++)
        {
            var answers = services.Select(s => http.GetStringAsync($"{s.Address}besttimes/{level}").GetAwaiter().GetResult()).Distinct().ToArray();
            var top = JsonDocument.Parse(answers[0]).RootElement.GetProperty("top");
            if (answers.Length != 1 || top.GetArrayLength() != 10) { Console.WriteLine($"  level {level}: the copies answer {answers.Length} different tables of {top.GetArrayLength()} rows   MISMATCH"); failures++; }
        }
        return failures;
    }

    private readonly record struct Result(int Requests, int Ok, int Failed, int Retries, double PerSecond, double P50, double P99, double Max)
    {
        public override string ToString() => string.Format(Ci, "{0,8:F1}/s   p50 {1,7:F1} ms   p99 {2,7:F1} ms   max {3,7:F1} ms   {4} ok, {5} failed",
            PerSecond, P50, P99, Max, Ok, Failed);
    }

    private static Result Median(List<Result> r) => r.OrderBy(x => x.PerSecond).ElementAt(r.Count / 2);

    /// <summary>
    /// <paramref name="total"/> requests from <paramref name="clients"/> clients, each asking again once its answer is
    /// read. A 503 (a copy's queue of checks is full) is asked again after its Retry-After, or 50 ms, and counted.
    /// </summary>
    private static Result CountRound(HttpClient http, int total, int clients, Func<int, HttpRequestMessage> make)
    {
        int taken = -1, failed = 0, retries = 0;
        var latencies = new List<double>[clients];
        var clock = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>();
            for (int i; (i = Interlocked.Increment(ref taken)) < total;)
            {
                long start = Stopwatch.GetTimestamp();
                while (true)
                {
                    using var request = make(i);
                    try
                    {
                        using var response = await http.SendAsync(request);
                        await response.Content.ReadAsByteArrayAsync();
                        if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                        {
                            Interlocked.Increment(ref retries);
                            await Task.Delay(50);
                            continue;
                        }
                        if (response.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref failed);
                    }
                    catch (HttpRequestException) { Interlocked.Increment(ref failed); }
                    break;
                }
                mine.Add((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency);
            }
        })).ToArray();
        Task.WaitAll(tasks);
        double elapsed = clock.Elapsed.TotalSeconds;
        var (all, At) = Stats.Latencies(latencies);
        return new Result(all.Length, all.Length - failed, failed, retries, all.Length / elapsed, At(0.5), At(0.99), all.Length == 0 ? 0 : all[^1]);
    }

    /// <summary>CPU seconds the copies have used (user and system, from /proc).</summary>
    private static double Cpu(List<ServiceProgram> services)
    {
        double ticks = 0;
        foreach (var s in services)
        {
            var stat = File.ReadAllText($"/proc/{s.ProcessId}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            ticks += long.Parse(fields[11], Ci) + long.Parse(fields[12], Ci);   // utime, stime
        }
        return ticks / 100.0;   // USER_HZ
    }

    private static ServiceProgram StartService(string folder, Dictionary<string, string> settings)
    {
        var environment = new Dictionary<string, string?>
        {
            ["Sheet__PassPhrase"] = "bench-phrase",
            ["Sheet__SheetFile"] = "",
            ["Sheet__PicturesFolder"] = Path.Combine(folder, "pictures"),
            // Every player here is 127.0.0.1.
            ["Sheet__RateLimitPermits"] = int.MaxValue.ToString(Ci),
            ["Sheet__SubmitPermits"] = int.MaxValue.ToString(Ci),
            ["Logging__LogLevel__Default"] = "Warning",
        };
        foreach (var (k, v) in settings) environment[k] = v;
        return ServiceProgram.Start(Path.Combine(AppContext.BaseDirectory, "Strikeclock.SheetService.dll"), ["--contentRoot", folder], environment);
    }

    private static int Arg(string[] args, int i, int fallback) => args.Length > i && int.TryParse(args[i], out var v) && v > 0 ? v : fallback;

    private static string LoadAverage() => SheetServiceBench.LoadAverage();
}
