using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Strikeclock.Engine;

namespace Strikeclock.Bench;

/// <summary>
/// A content package of a chain of templates (each an instance of the next, a scene placing the first) opened,
/// checked whole as on arrival and added to the content library as the downloader does, beside the yardstick of
/// parsing the same JSON bytes alone; rounds alternate the two. A package the game refuses counts until the refusal.
/// A size "NxL" is N templates in chains of L (the scene places the first of each), which a game may hold.
/// </summary>
public static class ChainBench
{
    public static int Run(string[] args)
    {
        var sizes = args.Length > 0 ? args[0].Split(',') : ["1000", "2000", "4000", "4000x16"];
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 5;
        Console.WriteLine($"chain: sizes {string.Join(", ", sizes)}, {rounds} rounds; load average {File.ReadAllText("/proc/loadavg").Trim()}");
        Load(Chain(20, 20), out _); // JIT
        foreach (var size in sizes)
        {
            var parts = size.Split('x');
            int n = int.Parse(parts[0]), link = parts.Length > 1 ? int.Parse(parts[1]) : n;
            var (zip, texts) = (Chain(n, link), ChainTexts(n, link));
            var yard = new double[rounds]; var load = new double[rounds];
            string outcome = "";
            for (int i = 0; i < rounds; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var clock = Stopwatch.StartNew();
                foreach (var t in texts) { using var doc = JsonDocument.Parse(t, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }); }
                yard[i] = clock.Elapsed.TotalMilliseconds;
                load[i] = Load(zip, out outcome);
            }
            double y = Stats.Median(yard), l = Stats.Median(load);
            Console.WriteLine($"chain: {n} templates{(link < n ? $" in chains of {link}" : "")} ({zip.Length / 1024} KB packed, {texts.Sum(t => t.Length) / 1024} KB of JSON): " +
                $"load median {l:0.0} ms (min {load.Min():0.0}, max {load.Max():0.0}), JSON parse median {y:0.00} ms, ratio {l / y:0.0}; {outcome}");
        }
        Console.WriteLine($"chain: load average after {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    private static double Load(byte[] zip, out string outcome)
    {
        var content = new ContentLibrary(new Log(null, false));
        var clock = Stopwatch.StartNew();
        try
        {
            var package = ContentPackage.Read(zip, "chain.zip", new PackageLimits());
            package.CheckEntries();
            content.AddPackage(package);
            outcome = "added";
        }
        catch (SceneDataException e) { outcome = "refused: " + (e.Message.Length > 160 ? e.Message[..160] + "…" : e.Message); }
        return clock.Elapsed.TotalMilliseconds;
    }

    private static string[] ChainTexts(int n, int link)
    {
        var texts = new string[n + 1];
        for (int i = 0; i < n; i++)
            texts[i] = (i + 1) % link != 0 && i + 1 < n
                ? $$"""{ "name": "Link{{i}}", "components": [ { "type": "RectTransform", "sizeDelta": [10, 10] } ], "children": [ { "template": "chain/Link{{i + 1}}", "name": "Next", "position": [0, 1, 0] } ] }"""
                : $$"""{ "name": "Link{{i}}", "components": [ { "type": "RectTransform", "sizeDelta": [10, 10] } ] }""";
        var tops = Enumerable.Range(0, (n + link - 1) / link).Select(c => $$"""{ "template": "chain/Link{{c * link}}", "name": "Top{{c}}" }""");
        texts[n] = $$"""{ "objects": [ {{string.Join(", ", tops)}} ] }""";
        return texts;
    }

    public static byte[] Chain(int n, int link)
    {
        var texts = ChainTexts(n, link);
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string path, string text) { using var s = zip.CreateEntry(path).Open(); s.Write(Encoding.UTF8.GetBytes(text)); }
            Add(ContentPackage.ManifestName, """{ "name": "chain", "format": 1 }""");
            for (int i = 0; i < n; i++) Add($"templates/chain/Link{i}.jsonc", texts[i]);
            Add("scenes/ChainScene.jsonc", texts[n]);
        }
        return ms.ToArray();
    }
}
