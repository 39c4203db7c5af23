using System.Diagnostics;
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>
/// The one move of the saves from the old place to the desktop's own folder: a real process doing it is killed
/// (SIGKILL) at each of its steps, and after every kill the saves are whole in one of the two folders, and the next
/// start finishes the move with every file as it was. Beside it the cases where nothing may move.
/// </summary>
public class SaveMoveTests
{
    /// <summary>An old folder as an earlier version left it: preferences, their copy, a log, screenshots, replays.</summary>
    private static Dictionary<string, byte[]> Saves()
    {
        var random = new Random(28);
        byte[] Bytes(int n) { var b = new byte[n]; random.NextBytes(b); return b; }
        return new Dictionary<string, byte[]>
        {
            ["preferences.json"] = "{ \"values\": { \"PlayerTotalCash\": 12345 } }"u8.ToArray(),
            ["preferences.json.bak"] = "{ \"values\": { \"PlayerTotalCash\": 12000 } }"u8.ToArray(),
            ["strikeclock.log"] = "[info] Strikeclock 0.9.0 starting.\n"u8.ToArray(),
            ["2026-12-31-235959.png"] = Bytes(300_000),
            [Path.Combine("replays", "level1-best.scrp")] = Bytes(40_000),
            [Path.Combine("replays", "level1-2026-12-30.scrp")] = Bytes(20_000),
        };
    }

    private sealed class Place : IDisposable
    {
        public readonly string Root = Path.Combine(Path.GetTempPath(), "strikeclock-move-" + Guid.NewGuid().ToString("N"));
        public string Old => Path.Combine(Root, "home", ".local", "share", "strikeclock");
        public string New => Path.Combine(Root, "home", "Library", "Application Support", "Strikeclock");

        public Place(Dictionary<string, byte[]> saves)
        {
            foreach (var (rel, bytes) in saves)
            {
                var f = Path.Combine(Old, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(f)!);
                File.WriteAllBytes(f, bytes);
            }
            Directory.CreateDirectory(Path.GetDirectoryName(New)!);
        }

        public void Dispose() { try { Directory.Delete(Root, true); } catch (IOException) { } }
    }

    /// <summary>The files under a folder (the lock and the move's note aside), by relative path; empty when it is not there.</summary>
    private static Dictionary<string, byte[]> Read(string folder) =>
        !Directory.Exists(folder) ? new() : Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) is not (DataFolderLock.FileName or SaveMove.NoteName))
            .ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

    private static bool Same(Dictionary<string, byte[]> a, Dictionary<string, byte[]> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var other) && other.AsSpan().SequenceEqual(kv.Value));

    private static Process Child(string from, string to, string stop)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Strikeclock.SaveChild.dll"), "move", from, to, stop }) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("The child process did not start.");
    }

    /// <summary>The lines of the child up to the one that starts with <paramref name="word"/>.</summary>
    private static List<string> ReadUntil(Process child, string word)
    {
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));   // against a hung child only
        var lines = new List<string>();
        while (true)
        {
            var line = child.StandardOutput.ReadLineAsync(guard.Token).AsTask().GetAwaiter().GetResult()
                ?? throw new InvalidOperationException($"The child ended before \"{word}\" after {string.Join(" | ", lines)}: {child.StandardError.ReadToEnd()}");
            lines.Add(line);
            if (line.StartsWith(word + " ", StringComparison.Ordinal)) return lines;
        }
    }

    // Every step the move tells, in order: the kill comes right after it.
    public static TheoryData<string> Steps => new()
    {
        "copied 2026-12-31-235959.png",   // the first file copied
        "copied replays",                 // half way through
        "copied strikeclock.log",         // the last one
        "noted", "verified", "renamed",
        "removed 2026-12-31-235959.png",  // the old folder half removed
        "removed strikeclock.log",        // its files all gone, the folders and the note still there
        "moved",
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_move_killed_at_a_step_loses_nothing_and_the_next_start_finishes_it(string step)
    {
        var saves = Saves();
        using var place = new Place(saves);
        using (var child = Child(place.Old, place.New, step))
        {
            var told = ReadUntil(child, "at");
            child.Kill();
            child.WaitForExit();
            Assert.Contains(told, l => l == "at " + step || l.StartsWith("at " + step, StringComparison.Ordinal));
        }

        // Killed there: one of the two folders holds every save whole, the one a start would take.
        bool renamed = File.Exists(Path.Combine(place.New, SaveMove.NoteName)) || !SaveMove.HasSaves(place.Old);
        bool whole = renamed ? Same(saves, Read(place.New)) : Same(saves, Read(place.Old));
        Assert.True(whole, $"after a kill at \"{step}\" the {(renamed ? "new" : "old")} folder does not hold every save");
        if (!renamed && step != "moved") Assert.False(Directory.Exists(place.New), "a new folder without its note would be taken for a fresh start");

        var next = SaveMove.Run(place.Old, place.New);
        Assert.Equal(place.New, next.Folder);
        Assert.False(next.Warning, next.Note);
        Assert.True(Same(saves, Read(place.New)), "the finished move changed or lost a file");
        Assert.False(Directory.Exists(place.Old), "the old folder is still there");
        Assert.False(Directory.Exists(place.New + SaveMove.CopySuffix), "the copy was left behind");
        Assert.False(File.Exists(Path.Combine(place.New, SaveMove.NoteName)), "the move's note was left behind");
        if (step == "moved") Assert.Null(next.Note);          // it had finished: nothing to do
        else Assert.StartsWith($"Saves moved from {place.Old} to {place.New}", next.Note);
    }

    [Fact]
    public void A_move_run_through_says_so_once_and_a_later_start_does_nothing()
    {
        var saves = Saves();
        using var place = new Place(saves);
        var first = SaveMove.Run(place.Old, place.New);
        Assert.Equal(($"Saves moved from {place.Old} to {place.New}.", false), (first.Note, first.Warning));
        Assert.True(Same(saves, Read(place.New)));
        Assert.False(Directory.Exists(place.Old));
        var again = SaveMove.Run(place.Old, place.New);
        Assert.Equal((place.New, (string?)null), (again.Folder, again.Note));
    }

    [Fact]
    public void Saves_in_use_by_a_running_copy_or_already_in_both_places_stay_where_they_are()
    {
        var saves = Saves();
        using (var place = new Place(saves))
        {
            // An older copy of the game runs on the old folder: it keeps it, this start waits for a later one.
            using (var running = DataFolderLock.TryTake(place.Old, out _))
            {
                Assert.NotNull(running);
                var r = SaveMove.Run(place.Old, place.New);
                Assert.Equal(place.Old, r.Folder);
                Assert.True(r.Warning);
                Assert.Contains("in use", r.Note);
                Assert.False(Directory.Exists(place.New));
            }
            Assert.Equal(place.New, SaveMove.Run(place.Old, place.New).Folder);
            Assert.True(Same(saves, Read(place.New)));
        }
        using (var place = new Place(saves))
        {
            Directory.CreateDirectory(place.New);
            File.WriteAllText(Path.Combine(place.New, "preferences.json"), "{ \"values\": {} }");
            var r = SaveMove.Run(place.Old, place.New);
            Assert.Equal(place.New, r.Folder);
            Assert.True(r.Warning);
            Assert.Contains("both", r.Note);
            Assert.True(Same(saves, Read(place.Old)), "the old saves were touched");
        }
        using (var place = new Place(saves))
        {
            // The sheet service's database, kept by that tool in the same old folder, is not the game's: it stays.
            var db = Path.Combine(place.Old, "sheetservice", "sheet.db");
            Directory.CreateDirectory(Path.GetDirectoryName(db)!);
            File.WriteAllText(db, "rows");
            Assert.Equal(place.New, SaveMove.Run(place.Old, place.New).Folder);
            Assert.True(Same(saves, Read(place.New)));
            Assert.False(Directory.Exists(Path.Combine(place.New, "sheetservice")));
            Assert.Equal("rows", File.ReadAllText(db));
            Assert.Equal(new[] { "sheetservice" }, Directory.EnumerateFileSystemEntries(place.Old).Select(Path.GetFileName));
            Assert.False(SaveMove.HasSaves(place.Old));                   // and a later start moves nothing more
            Assert.Null(SaveMove.Run(place.Old, place.New).Note);
        }
        using (var place = new Place(saves))
        {
            // A start that made the new folder (its lock and log) but moved nothing: the move still happens.
            Directory.CreateDirectory(place.New);
            File.WriteAllText(Path.Combine(place.New, "strikeclock.log"), "[info] a start\n");
            Assert.Equal(place.New, SaveMove.Run(place.Old, place.New).Folder);
            Assert.True(Same(saves, Read(place.New)));
        }
    }
}
