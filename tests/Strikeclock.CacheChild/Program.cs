using System.Text;
using Strikeclock.Engine;

namespace Strikeclock.CacheChild;

/// <summary>
/// Works a download cache folder that another copy works at the same time: each round asks for one of a few
/// addresses at one of a few versions, checks that a hit holds exactly that address's body at that version, and
/// stores the body on a miss; now and then it drops an entry. The cap is small, so entries are evicted all the time.
/// Prints "bad ..." for every hit with the wrong body and "done ..." at the end.
/// </summary>
public static class Program
{
    public const int Addresses = 8;
    public const int Versions = 3;
    public const long Cap = 12_000;

    public static string Address(int i) => $"http://downloads.test/pack{i}.zip";

    /// <summary>The one body an address has at a version: its size and bytes follow from both.</summary>
    public static byte[] Body(string address, int version)
    {
        uint h = 2166136261;
        foreach (var c in address + "|" + version) h = (h ^ c) * 16777619;
        var head = Encoding.UTF8.GetBytes($"{address} v{version}\n");
        var body = new byte[head.Length + 1000 + (int)(h % 3000)];
        head.CopyTo(body, 0);
        new Random((int)h).NextBytes(body.AsSpan(head.Length));
        return body;
    }

    public static int Main(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[1], out var rounds) || !int.TryParse(args[2], out var seed))
        {
            Console.Error.WriteLine("Usage: Strikeclock.CacheChild CACHE_FOLDER ROUNDS SEED");
            return 2;
        }
        var cache = new DownloadCache(args[0], Cap);
        var random = new Random(seed);
        int hits = 0, stores = 0, vanished = 0, bad = 0;
        for (int round = 0; round < rounds; round++)
        {
            var address = Address(random.Next(Addresses));
            int version = 1 + random.Next(Versions);
            if (random.Next(20) == 0) { cache.Remove(address, version); continue; }
            if (cache.TryGet(address, version, out var path))
            {
                byte[] got;
                try { got = File.ReadAllBytes(path); }
                catch (FileNotFoundException) { vanished++; continue; } // the other copy evicted or replaced it
                hits++;
                if (!got.AsSpan().SequenceEqual(Body(address, version)))
                {
                    bad++;
                    Console.WriteLine($"bad {address} v{version}: {got.Length} bytes, starting \"{Encoding.UTF8.GetString(got.AsSpan(0, Math.Min(40, got.Length))).Trim()}\"");
                }
                continue;
            }
            var temp = cache.NewTempFile();
            File.WriteAllBytes(temp, Body(address, version));
            cache.Commit(temp, address, version);
            stores++;
        }
        Console.WriteLine($"done hits {hits} stores {stores} vanished {vanished} bad {bad}");
        return 0;
    }
}
