using System.Diagnostics;
using System.Globalization;
using Strikeclock.Engine;
using Child = Strikeclock.SaveChild.Program;

namespace Strikeclock.Game.Tests;

/// <summary>
/// A real process saving progress in a loop, killed (SIGKILL) at random moments, again and again on one data folder.
/// After every kill the folder must load without damage, hold whole rounds only, and keep every round the child had
/// reported saved. STRIKECLOCK_KILLS sets the number of kills (README has the long run).
/// </summary>
public class KillTests
{
    private const int SuiteKills = 25;

    [Fact]
    public void Progress_saved_in_a_loop_survives_being_killed_at_any_moment()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("STRIKECLOCK_KILLS"), NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k > 0 ? k : SuiteKills;
        var random = new Random(1313);
        using var folder = new DataFolder();
        int acknowledged = 0, during = 0, lost = 0, torn = 0;
        var problems = new List<string>();

        for (int kill = 0; kill < kills; kill++)
        {
            // -1: while the store loads and the first start runs; otherwise after that many acknowledged rounds.
            int after = random.Next(-1, 8);
            using (var child = Start(folder.Path))
            {
                ReadUntil(child, "loaded");
                if (after >= 0) ReadUntil(child, "ready");
                for (int i = 0; i < after; i++)
                    acknowledged = Math.Max(acknowledged, int.Parse(ReadUntil(child, "saved"), CultureInfo.InvariantCulture));
                child.Kill();
                child.WaitForExit();
                if (after < 0) during++;
            }

            var log = new Log(null, false);
            var notices = new PlayerNotices();
            var s = new PreferenceStore(folder.Path, log, new PreferenceStore.Settings { Notices = notices });
            if (log.Lines.Count > 0 || notices.Posted.Count > 0 || Directory.GetFiles(folder.Path, "*" + PreferenceStore.DamagedMark + "*").Length > 0)
            {
                torn++;
                problems.Add($"kill {kill}: " + string.Join(" / ", log.Lines));
                continue;
            }
            int round = s.GetInt("Round");
            if (round < acknowledged) { lost++; problems.Add($"kill {kill}: round {round} on disk, {acknowledged} acknowledged"); }
            if (Whole(s, round) is { } broken) problems.Add($"kill {kill}: {broken}");
        }

        Assert.True(problems.Count == 0, $"{kills} kills, {torn} torn, {lost} lost:\n" + string.Join("\n", problems));
        Assert.True(acknowledged > 0);
        Console.WriteLine($"Kill test: {kills} kills ({during} during start-up), {acknowledged} rounds acknowledged, {torn} torn, {lost} lost.");
    }

    /// <summary>Why the store does not hold exactly the first start and <paramref name="round"/> whole rounds; null when it does.</summary>
    private static string? Whole(PreferenceStore s, int round)
    {
        if (PrefsManager.no != s.GetString("FirstTimePlayer"))
            return s.Keys.Count == 0 ? null : "half a first start: " + string.Join(", ", s.Keys);
        if (s.GetString("SetGun1Status") != PrefsManager.unLocked || s.GetString("CurrentLevel0Status") != PrefsManager.unLocked)
            return "the first start without its unlocks";
        int cash = s.GetInt("PlayerTotalCash");
        if (cash != Child.FirstStartCash + Child.CashPerRound * round) return $"cash {cash} after {round} rounds";
        if (round == 0) return null;
        int level = round % Child.Levels;
        if (s.GetInt($"Level{level}BestTime") != round || s.GetString($"Level{level}CompleteStatus") != PrefsManager.completed
            || s.GetInt($"Level{level}Stars") != 1 + round % 3 || s.GetString($"CurrentLevel{level + 1}Status") != PrefsManager.unLocked)
            return $"round {round} only partly recorded";
        return null;
    }

    /// <summary>
    /// The editor's autosave, killed at random moments: the level file left is always whole, and holds every crate
    /// the child had reported saved (the one being written may or may not be there).
    /// </summary>
    [Fact]
    public void A_level_autosaved_in_a_loop_survives_being_killed_at_any_moment()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("STRIKECLOCK_KILLS"), NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k > 0 ? k : SuiteKills;
        var random = new Random(2727);
        using var folder = new DataFolder();
        var files = new LevelFiles(folder.Path);
        int acknowledged = 0;
        var problems = new List<string>();
        for (int kill = 0; kill < kills; kill++)
        {
            using (var child = Start(folder.Path, "autosave"))
            {
                ReadUntil(child, "loaded");
                int after = random.Next(0, 12);
                for (int i = 0; i < after; i++)
                    acknowledged = Math.Max(acknowledged, int.Parse(ReadUntil(child, "saved"), CultureInfo.InvariantCulture));
                child.Kill();
                child.WaitForExit();
            }
            if (!File.Exists(files.AutosavePath("killed"))) { if (acknowledged > 0) problems.Add($"kill {kill}: the autosave is gone"); continue; }
            try
            {
                var doc = files.Open("killed");
                if (doc.Items.Count < acknowledged) problems.Add($"kill {kill}: {doc.Items.Count} crates on disk, {acknowledged} acknowledged");
            }
            catch (LevelFileException e) { problems.Add($"kill {kill}: torn: {e.Message}"); }
        }
        Assert.True(problems.Count == 0, $"{kills} kills:\n" + string.Join("\n", problems));
        Assert.True(acknowledged > 0);
    }

    private static Process Start(string folder, string? mode = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Strikeclock.SaveChild.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        if (mode != null) psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(folder);
        return Process.Start(psi) ?? throw new InvalidOperationException("The child process did not start.");
    }

    /// <summary>The rest of the next line that starts with <paramref name="word"/>; earlier lines are skipped.</summary>
    private static string ReadUntil(Process child, string word)
    {
        // Only a guard against a hung child: a healthy one answers in a fraction of this.
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        while (true)
        {
            var line = child.StandardOutput.ReadLineAsync(guard.Token).AsTask().GetAwaiter().GetResult()
                ?? throw new InvalidOperationException($"The child ended before \"{word}\": {child.StandardError.ReadToEnd()}");
            if (line.StartsWith(word + " ", StringComparison.Ordinal)) return line[(word.Length + 1)..];
        }
    }
}
