using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Strikeclock.Automation;
using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.Engine;
using Xunit.Abstractions;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>
/// The real program playing by itself (wins, purchases, chest claims, rewards, settings), killed with SIGKILL at
/// random instants, again and again on one data folder. The program writes every state of its store as it goes to
/// disk; after each kill the next start must read one of the states the killed run could have left (the last one it
/// had finished saving, or one it was writing), from a file that loads without damage, and every change between two
/// saved states must be a whole one (a purchase with its price paid, a win with its level's record and the next
/// level open, a chest claim with its cash). STRIKECLOCK_GAME_KILLS sets the number of kills and
/// STRIKECLOCK_GAME_KILL_LANES how many data folders are played side by side (README has the long run).
/// </summary>
public class SaveCrashTests(ITestOutputHelper output)
{
    private const int SuiteKills = 8;

    private sealed class Tally
    {
        public int Kills, AtStart, DuringWrite, AfterWrite, Saves, Stalled;
        public readonly List<string> Problems = new();
        public readonly HashSet<string> Kinds = new();
    }

    [DisplayFact]
    public void The_game_killed_at_any_instant_of_save_heavy_play_starts_again_from_a_whole_saved_state()
    {
        int kills = Number("STRIKECLOCK_GAME_KILLS", SuiteKills);
        int lanes = Math.Clamp(Number("STRIKECLOCK_GAME_KILL_LANES", 1), 1, 8);
        var tallies = new Tally[lanes];
        var sw = Stopwatch.StartNew();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            int share = kills / lanes + (lane < kills % lanes ? 1 : 0);
            tallies[lane] = Lane(lane, share, new Random(2020 + lane));
        });

        var problems = tallies.SelectMany(t => t.Problems).ToList();
        string figures = $"Crash run: {tallies.Sum(t => t.Kills)} kills in {lanes} lane(s), {sw.Elapsed.TotalMinutes:0.0} min: "
            + $"{tallies.Sum(t => t.AtStart)} during start-up, {tallies.Sum(t => t.DuringWrite)} while a save was being written, "
            + $"{tallies.Sum(t => t.AfterWrite)} between saves; {tallies.Sum(t => t.Saves)} saves traced, "
            + $"{tallies.Sum(t => t.Stalled)} runs that stopped saving before their kill; changes seen: "
            + string.Join(", ", tallies.SelectMany(t => t.Kinds).Distinct().Order()) + $"; {problems.Count} problems. Load average: {LoadAverage()}";
        output.WriteLine(figures);
        Console.WriteLine(figures);
        Assert.True(problems.Count == 0, figures + "\n" + string.Join("\n", problems.Take(40)));
        Assert.True(tallies.Sum(t => t.Saves) > 0, "nothing was saved: " + figures);
    }

    private Tally Lane(int lane, int kills, Random random)
    {
        var tally = new Tally();
        var data = Path.Combine(Path.GetTempPath(), "strikeclock-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var trace = Path.Combine(data, "save-trace.txt");
        // What the next start may find: a fresh folder holds nothing.
        var allowed = new List<string> { "{}" };
        try
        {
            for (int kill = 0; kill < kills; kill++)
            {
                File.Delete(trace);
                // One kill in five lands while the program starts and reads its store.
                bool atStart = kill % 5 == 1;
                int writes = 1 + random.Next(10);
                using (var game = GameProcess.StartOn(data, $"{nameof(SaveCrashTests)}-{lane}", "--windowed",
                           "--autoplay", random.Next(1_000_000).ToString(CultureInfo.InvariantCulture), "--trace-saves", trace))
                {
                    if (atStart) Thread.Sleep(random.Next(2500));
                    else if (!WaitForWrites(game, trace, writes, 40)) tally.Stalled++;
                    // A little further on: before, during or after the file's own write.
                    if (!atStart) Thread.Sleep(random.Next(25));
                    if (game.HasExited) { tally.Problems.Add($"lane {lane} kill {kill}: the game had exited by itself:\n{Tail(game.Output)}"); break; }
                    game.Stop(signal: 9);
                }
                tally.Kills++;

                var run = Read(trace);
                if (run.Loaded != null && !allowed.Contains(run.Loaded))
                    tally.Problems.Add($"lane {lane} kill {kill}: the start read {run.Loaded}, which the run before could not have left; it could have left one of:\n  " + string.Join("\n  ", allowed));
                if (run.Loaded == null) { tally.AtStart++; }
                else
                {
                    // The states this run could have left, from its last finished save on.
                    allowed = run.Allowed;
                    tally.Saves += run.Saved;
                    if (run.LastIsWriting) tally.DuringWrite++;
                    else if (run.Writes == 0) tally.AtStart++;
                    else tally.AfterWrite++;
                    foreach (var problem in Transitions(run.States, tally.Kinds)) tally.Problems.Add($"lane {lane} kill {kill}: {problem}");
                }

                // The store as the next start will find it: whole, undamaged, one of those states.
                var log = new Log(null, false);
                var notices = new PlayerNotices();
                var store = new PreferenceStore(data, log, new PreferenceStore.Settings { Notices = notices });
                var damaged = Directory.GetFiles(data, "*" + PreferenceStore.DamagedMark + "*");
                if (log.Lines.Count > 0 || notices.Posted.Count > 0 || damaged.Length > 0)
                    tally.Problems.Add($"lane {lane} kill {kill}: the store did not load cleanly: " + string.Join(" / ", log.Lines) + string.Join(", ", damaged));
                var onDisk = SaveTrace.Describe(store);
                if (!allowed.Contains(onDisk))
                    tally.Problems.Add($"lane {lane} kill {kill}: the disk holds {onDisk}, not one of:\n  " + string.Join("\n  ", allowed));
                allowed = [onDisk];
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return tally;
    }

    // ---- the trace ----

    private sealed record RunTrace(string? Loaded, List<string> States, List<string> Allowed, int Writes, int Saved, bool LastIsWriting);

    /// <summary>Reads the killed run's trace; a last line cut off by the kill is left out.</summary>
    private static RunTrace Read(string path)
    {
        string text = File.Exists(path) ? File.ReadAllText(path) : "";
        var lines = text.Split('\n');
        string? loaded = null;
        var states = new List<string>();
        var allowed = new List<string>();
        int writes = 0, saved = 0;
        bool lastIsWriting = false;
        // Every line but the last ended with its newline.
        foreach (var line in lines.Take(lines.Length - 1))
        {
            if (line.StartsWith("loaded ", StringComparison.Ordinal))
            {
                loaded = line["loaded ".Length..];
                states.Add(loaded);
                allowed = [loaded];
            }
            else if (line.StartsWith("writing ", StringComparison.Ordinal))
            {
                var rest = line["writing ".Length..];
                var state = rest[(rest.IndexOf(' ') + 1)..];
                writes++;
                states.Add(state);
                allowed.Add(state);
                lastIsWriting = true;
            }
            else if (line.StartsWith("saved ", StringComparison.Ordinal))
            {
                saved++;
                allowed = [states[^1]];
                lastIsWriting = false;
            }
        }
        return new RunTrace(loaded, states, allowed, writes, saved, lastIsWriting);
    }

    private static bool WaitForWrites(GameProcess game, string trace, int writes, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds && !game.HasExited)
        {
            if (CountWrites(trace) >= writes) return true;
            Thread.Sleep(3);
        }
        return false;
    }

    private static int CountWrites(string trace)
    {
        try
        {
            using var f = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var text = new StreamReader(f).ReadToEnd();
            int n = 0, at = 0;
            while ((at = text.IndexOf("\nwriting ", at, StringComparison.Ordinal)) >= 0) { n++; at++; }
            return n;
        }
        catch (IOException) { return 0; }
    }

    // ---- whole changes ----

    /// <summary>Each step from one state to the next is a whole change; returns what is not.</summary>
    private static IEnumerable<string> Transitions(List<string> states, HashSet<string> kinds)
    {
        for (int i = 1; i < states.Count; i++)
        {
            var before = Parse(states[i - 1]);
            var after = Parse(states[i]);
            foreach (var p in Whole(before, after, kinds)) yield return $"{p}\n  before: {states[i - 1]}\n  after:  {states[i]}";
        }
    }

    /// <summary>The rules of the grouped changes: what has to come together in one save.</summary>
    internal static IEnumerable<string> Whole(Dictionary<string, string> before, Dictionary<string, string> after, HashSet<string>? kinds = null)
    {
        string? Get(Dictionary<string, string> d, string key) => d.TryGetValue(key, out var v) ? v : null;
        long Cash(Dictionary<string, string> d) => Get(d, "PlayerTotalCash") is { } c ? long.Parse(c[2..], CultureInfo.InvariantCulture) : 0;
        long paid = Cash(after) - Cash(before);

        bool firstStart = Get(before, "FirstTimePlayer") != "s:No" && Get(after, "FirstTimePlayer") == "s:No";
        if (firstStart)
        {
            kinds?.Add("first start");
            if (Get(after, "SetGun1Status") != "s:Unlocked" || Get(after, "CurrentLevel0Status") != "s:Unlocked"
                || Get(after, "SelectedGun") == null || Get(after, "CurrentLevel") == null || paid != 10000)
                yield return "the first start is not whole";
        }

        var bought = after.Keys.Where(k => k.StartsWith("SetGun", StringComparison.Ordinal) && after[k] == "s:Unlocked" && Get(before, k) != "s:Unlocked").ToList();
        bought.Remove(firstStart ? "SetGun1Status" : "");
        if (bought.Count > 0)
        {
            kinds?.Add("purchase");
            if (bought.Count > 1 || paid >= 0) yield return $"{string.Join(", ", bought)} owned without one price paid (cash {paid:+0;-0})";
        }
        else if (paid < 0) yield return $"cash fell by {-paid} with no gun bought";

        bool won = false;
        for (int level = 0; level < 64; level++)
        {
            string complete = $"Level{level}CompleteStatus", stars = $"Level{level}Stars", best = $"Level{level}BestTime";
            if (Get(before, complete) == Get(after, complete) && Get(before, stars) == Get(after, stars) && Get(before, best) == Get(after, best)) continue;
            won = true;
            kinds?.Add("win");
            if (Get(after, complete) != "s:Completed" || Get(after, best) == null || Get(after, $"CurrentLevel{level + 1}Status") != "s:Unlocked")
                yield return $"level {level} recorded in part";
            if (paid < 0) yield return $"level {level} won with cash taken";
        }

        if (Get(before, "UnlockChestTime") is { } oldChest && Get(after, "UnlockChestTime") is { } newChest && oldChest != newChest)
        {
            // A claim, made once the chest is open, moves the wait on to later, with its cash. A start that finds the
            // wait more than a whole one off (the clock ran ahead at the claim, as the autoplay's does) brings it
            // back to earlier, on its own.
            if (Moment(newChest) < Moment(oldChest)) kinds?.Add("chest brought back");
            else
            {
                kinds?.Add("chest claim");
                if (paid <= 0 && !won) yield return "the chest's new wait without its cash";
            }
        }
        if (paid > 0 && !firstStart && !won && Get(before, "UnlockChestTime") == Get(after, "UnlockChestTime")) kinds?.Add("reward");
        foreach (var setting in new[] { "Sound", "removeAd", "WindowFullScreen", "Sensitivity", "isConsentYes" })
            if (Get(before, setting) != Get(after, setting) && before.Count > 0) kinds?.Add("setting");
    }

    /// <summary>The chest's stored moment ("s:" and its text), or the latest there is for text that is none.</summary>
    private static DateTime Moment(string value) =>
        Strikeclock.Game.ChestByTime.TryParseStored(value.StartsWith("s:", StringComparison.Ordinal) ? value[2..] : null, out var t) ? t : DateTime.MaxValue;

    private static Dictionary<string, string> Parse(string state) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(state) ?? new();

    // ---- small helpers ----

    private static int Number(string variable, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    internal static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static string Tail(string text) => text.Length > 3000 ? text[^3000..] : text;
}
