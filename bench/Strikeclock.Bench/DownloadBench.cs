using System.Diagnostics;
using Strikeclock.Engine;
using Strikeclock.Pack;
using Strikeclock.TestSupport;

namespace Strikeclock.Bench;

/// <summary>
/// A 5 MB content package (five 1 MB pictures of noise and two hundred templates) downloaded over loopback and
/// registered, then the same again from the download cache in a new run of the game, side by side with plainly
/// reading the cached file: the cached load should cost little more than that read, as a package from the cache
/// reads only its directory, manifest and picture headers until its entries are used.
/// </summary>
public static class DownloadBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 9;
        var root = Path.Combine(Path.GetTempPath(), "strikeclock-dlbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var zip = MakePackage(Path.Combine(root, "source"));
            using var server = new LoopbackServer();
            server.Serve("big.zip", zip);
            server.Serve("tiny.bin", new byte[1024]);
            Console.WriteLine($"download: package of {zip.Length / 1e6:0.00} MB, {runs} runs; load average {File.ReadAllText("/proc/loadavg").Trim()}");

            Once(server, Path.Combine(root, "warm"), out _, out _, out _); // JIT and first connections
            var fetched = new double[runs]; var cached = new double[runs]; var read = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                Once(server, Path.Combine(root, "run" + i), out fetched[i], out cached[i], out read[i]);
            }
            double f = Stats.Median(fetched), c = Stats.Median(cached), r = Stats.Median(read);
            Console.WriteLine($"download: over loopback, download and register: median {f:0.0} ms (min {fetched.Min():0.0}, max {fetched.Max():0.0})");
            Console.WriteLine($"download: from the cache, open and register:   median {c:0.0} ms (min {cached.Min():0.0}, max {cached.Max():0.0})");
            Console.WriteLine($"download: reading the cached file alone:       median {r:0.0} ms (min {read.Min():0.0}, max {read.Max():0.0})");
            Console.WriteLine($"download: a 1 KB entry from the cache:           median {Stats.Median(TinyMs.Skip(1).ToArray()):0.0} ms (the lookup and the hand-off to the background and back)");
            Console.WriteLine($"download: opening the cached archive alone:     median {Stats.Median(OpenMs.Skip(1).ToArray()):0.0} ms (read, directory, manifest and picture headers; not registered)");
            Console.WriteLine($"download: ratios: cached / loopback {c / f:0.00}, cached / file read {c / r:0.00}");
            // Each run's cached load beside its own file read, so that a machine whose speed drifts moves both.
            var paired = cached.Zip(read, (a, b) => a / b).ToArray();
            Console.WriteLine($"download: cached / file read, run by run: median {Stats.Median(paired):0.00} (min {paired.Min():0.00}, max {paired.Max():0.00})");
            Console.WriteLine($"download: load average after {File.ReadAllText("/proc/loadavg").Trim()}");
            return 0;
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    // Opening the cached archive alone (reading it, its directory and checks), without registering it.
    private static readonly List<double> OpenMs = new();
    // A tiny entry through the same cache path: what the machinery costs whatever the size.
    private static readonly List<double> TinyMs = new();

    private static void Once(LoopbackServer server, string dataFolder, out double fetchedMs, out double cachedMs, out double readMs)
    {
        using (var first = new HeadlessHost(dataFolder: dataFolder))
        {
            fetchedMs = Load(first, server);
            Fetch(first, server.Address("tiny.bin"), DownloadKind.Bytes);
        }
        using (var second = new HeadlessHost(dataFolder: dataFolder))
        {
            cachedMs = Load(second, server);
            var tiny = Stopwatch.StartNew();
            Fetch(second, server.Address("tiny.bin"), DownloadKind.Bytes);
            TinyMs.Add(tiny.Elapsed.TotalMilliseconds);
            var file = Directory.GetFiles(Path.Combine(dataFolder, "cache", "downloads"), "*.bin").MaxBy(f => new FileInfo(f).Length)!;
            var clock = Stopwatch.StartNew();
            File.ReadAllBytes(file);
            readMs = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            ContentPackage.ReadFile(file, "bench", new PackageLimits());
            OpenMs.Add(clock.Elapsed.TotalMilliseconds);
        }
    }

    /// <summary>Milliseconds from asking for the package to having it registered, stepping frames as the game would.</summary>
    private static double Load(HeadlessHost host, LoopbackServer server)
    {
        var clock = Stopwatch.StartNew();
        var d = Fetch(host, server.Address("big.zip"), DownloadKind.Package);
        host.World.Content.AddPackage(d.Package!);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static Download Fetch(HeadlessHost host, string address, DownloadKind kind)
    {
        var d = host.World.Downloads.Start(address, kind, version: 1, owner: null);
        while (!d.IsDone)
        {
            host.World.Downloads.WaitForTransfers(TimeSpan.FromSeconds(30));
            host.Step();
        }
        if (d.Error != null) throw new InvalidOperationException(d.Error);
        return d;
    }

    private static byte[] MakePackage(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "pictures", "bench"));
        Directory.CreateDirectory(Path.Combine(folder, "templates", "bench"));
        File.WriteAllText(Path.Combine(folder, ContentPackage.ManifestName), """{ "name": "bench", "format": 1 }""");
        var random = new Random(7);
        for (int p = 0; p < 5; p++)
        {
            var image = new PixelImage(512, 512);
            random.NextBytes(image.Rgba);
            File.WriteAllBytes(Path.Combine(folder, "pictures", "bench", $"noise{p}.png"), image.EncodePng());
        }
        for (int t = 0; t < 200; t++)
            File.WriteAllText(Path.Combine(folder, "templates", "bench", $"Panel{t}.jsonc"), $$"""
                { "name": "Panel{{t}}", "components": [ { "type": "RectTransform", "sizeDelta": [200, 80] }, { "type": "UIImage", "picture": "pictures/bench/noise{{t % 5}}" } ],
                  "children": [ { "name": "Label", "components": [ { "type": "RectTransform" }, { "type": "TextLabel", "text": "Panel {{t}}", "fontSize": 20 } ] } ] }
                """);
        var errors = new List<string>();
        var files = PackageWriter.Files(folder, errors);
        if (errors.Count > 0) throw new InvalidOperationException(string.Join("; ", errors));
        using var ms = new MemoryStream();
        PackageWriter.Write(folder, files, ms);
        return ms.ToArray();
    }
}
