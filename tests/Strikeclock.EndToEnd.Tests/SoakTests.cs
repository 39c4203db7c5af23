using System.Diagnostics;
using System.Globalization;
using System.Text;
using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.Engine;
using Xunit.Abstractions;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>
/// The real program playing by itself for a while (missions, menus, purchases, the chest, scene changes): after its
/// first minute its resident memory stays within a tenth of its level (the median over the minute that follows), it
/// opens no more files and starts no more threads than it had then, and its log has no error lines.
/// STRIKECLOCK_SOAK_MINUTES sets the length (README has the long run); the samples go to soak.csv and a chart of the
/// memory to soak-memory.png in the test's screenshot folder (STRIKECLOCK_SOAK_PLOT copies the chart elsewhere).
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    private const double SuiteMinutes = 1.6;
    private const int Levels = 8;

    private sealed record Sample(double Seconds, double RssMb, int Files, int Threads, string Scene);

    [DisplayFact]
    public void Automated_play_holds_its_memory_files_and_threads_level_and_logs_no_error()
    {
        double minutes = double.TryParse(Environment.GetEnvironmentVariable("STRIKECLOCK_SOAK_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : SuiteMinutes;

        // The whole campaign is open from the start, so what is played stays one mix for the whole run: a later,
        // larger level opening halfway through would move the memory without anything leaking.
        var data = Path.Combine(Path.GetTempPath(), "strikeclock-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var store = new PreferenceStore(data, new Log(null, false));
        for (int i = 0; i < Levels; i++) store.SetString("CurrentLevel" + i + "Status", "Unlocked");
        store.Save();

        try
        {
            using var game = GameProcess.StartOn(data, nameof(Automated_play_holds_its_memory_files_and_threads_level_and_logs_no_error), "--windowed", "--autoplay", "7");
            Soak(game, minutes);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    private void Soak(GameProcess game, double minutes)
    {
        double total = minutes * 60;
        // The level is taken once the first minute is over; a short run takes it sooner, leaving time to watch.
        double settle = Math.Min(60, total * 0.45);
        double sampleEvery = total > 600 ? 5 : 2;
        var samples = new List<Sample>();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < total)
        {
            Assert.False(game.HasExited, "the game stopped during the soak:\n" + game.Output);
            var s = Take(game, sw.Elapsed.TotalSeconds);
            if (s != null) samples.Add(s);
            Thread.Sleep(TimeSpan.FromSeconds(sampleEvery));
        }
        var log = game.ReadLog();
        Assert.Equal(0, game.Stop(30));

        // Its level once settled: the median over the minute that follows the settling time (or what is left of a
        // short run), so where one scene's load happens to stand in a sample does not move the mark.
        var settling = samples.Where(s => s.Seconds > settle && s.Seconds <= settle + 60).ToList();
        var after = samples.Where(s => s.Seconds > settle).ToList();
        Assert.NotEmpty(settling);
        Assert.NotEmpty(after);
        double level = Median(settling.Select(s => s.RssMb));
        int files = settling.Max(s => s.Files), threads = settling.Max(s => s.Threads);
        int scenes = samples.Zip(samples.Skip(1)).Count(p => p.First.Scene != p.Second.Scene);

        WriteCsv(Path.Combine(game.ScreenshotFolder, "soak.csv"), samples);
        var chart = Sheet.Chart($"STRIKECLOCK SOAK: RESIDENT MEMORY, {minutes:0.#} MIN OF AUTOMATED PLAY (BAND: LEVEL OVER THE MINUTE AFTER {settle:0} S +-10%)",
            samples.Select(s => (s.Seconds, s.RssMb)).ToList(), "MB", settle, level * 0.9, level * 1.1);
        chart.Save(Path.Combine(game.ScreenshotFolder, "soak-memory.png"));
        if (Environment.GetEnvironmentVariable("STRIKECLOCK_SOAK_PLOT") is { Length: > 0 } plot) chart.Save(plot);

        string figures = string.Create(CultureInfo.InvariantCulture,
            $"Soak: {minutes:0.#} min, {samples.Count} samples; resident memory level {level:0.0} MB (median over the minute after {settle:0} s), after {settle:0} s "
            + $"{after.Min(s => s.RssMb):0.0} to {after.Max(s => s.RssMb):0.0} MB (last {after[^1].RssMb:0.0}); open files {files} then "
            + $"{after.Min(s => s.Files)} to {after.Max(s => s.Files)}; threads {threads} then {after.Min(s => s.Threads)} to {after.Max(s => s.Threads)}; "
            + $"{scenes} scene changes seen in the samples; load average {SaveCrashTests.LoadAverage()}");
        output.WriteLine(figures);
        Console.WriteLine(figures);

        Assert.Empty(GameProcess.Errors(log));
        Assert.True(scenes >= 2, "the game did not go from screen to screen: " + figures);
        Assert.True(after.Max(s => s.RssMb) <= level * 1.10, "resident memory grew beyond a tenth over its level: " + figures);
        Assert.True(after.Min(s => s.RssMb) >= level * 0.90, "resident memory fell beyond a tenth under its level: " + figures);
        Assert.True(after[^1].Files <= files, "open files grew: " + figures);
        Assert.True(after[^1].Threads <= threads, "threads grew: " + figures);
    }

    private static Sample? Take(GameProcess game, double seconds)
    {
        try
        {
            string proc = $"/proc/{game.ProcessId}";
            double rss = 0;
            foreach (var line in File.ReadLines(proc + "/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    rss = double.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
            int files = Directory.GetFileSystemEntries(proc + "/fd").Length;
            int threads = Directory.GetFileSystemEntries(proc + "/task").Length;
            var map = game.ReadUiMapText() ?? "";
            int at = map.IndexOf("\"scene\": \"", StringComparison.Ordinal);
            string scene = at < 0 ? "" : map[(at + 10)..map.IndexOf('"', at + 10)];
            return new Sample(seconds, rss, files, threads, scene);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static void WriteCsv(string path, List<Sample> samples)
    {
        var sb = new StringBuilder("seconds,rss_mb,open_files,threads,scene\n");
        foreach (var s in samples) sb.Append(CultureInfo.InvariantCulture, $"{s.Seconds:0.0},{s.RssMb:0.0},{s.Files},{s.Threads},{s.Scene}\n");
        File.WriteAllText(path, sb.ToString());
    }
}
