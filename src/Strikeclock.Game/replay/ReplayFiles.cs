using System.Globalization;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The replays beside the saves: "replays/level3-20260601-120000.scrp" for each run, the newest few per level kept,
/// and "replays/level3-best.scrp", the fastest win on the level, kept until a faster one replaces it.
/// </summary>
public static class ReplayFiles
{
    public const string FolderName = "replays";

    /// <summary>The world's replays folder, or null when it keeps no files.</summary>
    public static string? FolderOf(World world) => world.Application.PersistentDataFolder is { } data ? Path.Combine(data, FolderName) : null;

    public static string BestPath(string folder, int level) => Path.Combine(folder, Prefix(level) + "best" + ReplayFile.Extension);

    private static string Prefix(int level) => "level" + (level + 1).ToString(CultureInfo.InvariantCulture) + "-";

    /// <summary>
    /// Writes the run (and, when it is the fastest win, the level's best: <paramref name="best"/>); returns the run's
    /// file, or null when it could not be written.
    /// </summary>
    public static string? Save(string folder, Replay r, DateTime now, int keep, Log log, out bool best)
    {
        best = false;
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = ReplayFile.Write(r);
            var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, Prefix(r.Level) + stamp + ReplayFile.Extension);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, Prefix(r.Level) + stamp + "-" + n + ReplayFile.Extension);
            AtomicFile.Write(path, bytes);
            if (r.Outcome.Result == TapeResult.Won && IsBetter(r, Best(folder, r.Level)))
            {
                AtomicFile.Write(BestPath(folder, r.Level), bytes);
                best = true;
            }
            Prune(folder, r.Level, keep);
            log.Info($"Replay of level {r.Level + 1} kept in {Path.GetFileName(path)} ({bytes.Length / 1024.0:0.0} KB).");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The replay of level {r.Level + 1} could not be kept: {e.Message}");
            return null;
        }
    }

    /// <summary>Faster wins beat slower ones; at the same time more stars win.</summary>
    public static bool IsBetter(Replay r, Replay? than) =>
        r.Outcome.Result == TapeResult.Won && (than == null || than.Outcome.Result != TapeResult.Won
            || r.Outcome.UsedSeconds < than.Outcome.UsedSeconds
            || (r.Outcome.UsedSeconds == than.Outcome.UsedSeconds && r.Outcome.Stars > than.Outcome.Stars));

    /// <summary>The level's best run, or null when there is none that reads.</summary>
    public static Replay? Best(string folder, int level)
    {
        var path = BestPath(folder, level);
        return File.Exists(path) ? ReplayFile.TryLoad(path, out _) : null;
    }

    /// <summary>The level's runs, newest first.</summary>
    public static IReadOnlyList<string> Runs(string folder, int level)
    {
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        var best = BestPath(folder, level);
        return Directory.GetFiles(folder, Prefix(level) + "*" + ReplayFile.Extension)
            .Where(p => p != best).OrderByDescending(p => p, StringComparer.Ordinal).ToArray();
    }

    private static void Prune(string folder, int level, int keep)
    {
        foreach (var old in Runs(folder, level).Skip(Math.Max(1, keep)))
            File.Delete(old);
    }
}
