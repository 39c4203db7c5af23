/*
 * Each test starts the game as a separate process, drives it with pointer, key and focus changes,
 * and judges it by what can be seen from outside: window rectangle, listed widgets, log, files,
 * screenshots and exit code. Input takes effect some frames later, so a step waits for its visible
 * result before the next one is sent. The window test runs the game three times on one data
 * folder, each run opening on what the previous one stored. The crash test measures the screen
 * with a colour count instead of reading widgets.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using Strikeclock.EndToEnd.Tests.Harness;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>The game behaves as a desktop game: it opens as it was left, switches full screen, and pauses behind other windows.</summary>
public class DesktopMannersTests
{
    [DisplayFact]
    public void The_window_opens_where_and_as_it_was_left_and_F11_switches_full_screen()
    {
        var data = Path.Combine(Path.GetTempPath(), "strikeclock-e2e-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = GameProcess.StartOn(data, nameof(The_window_opens_where_and_as_it_was_left_and_F11_switches_full_screen) + "-1", "--scene", "Main"))
            {
                // With nothing stored yet, the window covers the whole 1280x720 screen.
                first.WaitForWindow((0, 0, 1280, 720));
                first.PlaceWindow(100, 60, 960, 540);
                // The new rectangle must be in force before F11, since it is the one expected in
                // the preferences and in the second run.
                first.WaitForWindow((100, 60, 960, 540));
                // This point lies inside both the small window (x 100 to 1060, y 60 to 600) and
                // the full screen, so the pointer is over the game either way.
                first.MoveTo(400, 300);
                first.PressKey("F11");
                first.WaitForWindow((0, 0, 1280, 720));
                first.WaitForLog("Full screen on.");
                Assert.Equal(0, first.Stop());
            }
            var values = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json"))).RootElement.GetProperty("values");
            int Stored(string key) => values.GetProperty(key).GetProperty("int").GetInt32();
            // The run ended in full screen at 1280x720, yet the stored rectangle is the windowed
            // one; only the flag, 1, records full screen.
            Assert.Equal((960, 540, 100, 60, 1), (Stored("WindowWidth"), Stored("WindowHeight"), Stored("WindowX"), Stored("WindowY"), Stored("WindowFullScreen")));

            // Full screen again; leaving it gives back the window the player had.
            using (var second = GameProcess.StartOn(data, nameof(The_window_opens_where_and_as_it_was_left_and_F11_switches_full_screen) + "-2", "--scene", "Main"))
            {
                second.WaitForWindow((0, 0, 1280, 720));
                second.Screenshot("full-screen");
                second.MoveTo(400, 300);
                second.PressKey("alt+Return");
                second.WaitForWindow((100, 60, 960, 540));
                second.Screenshot("windowed-again");
                Assert.Equal(0, second.Stop());
            }

            // The command line wins over what was stored.
            using (var third = GameProcess.StartOn(data, nameof(The_window_opens_where_and_as_it_was_left_and_F11_switches_full_screen) + "-3", "--scene", "Main", "--fullscreen"))
            {
                // The second run ended windowed, so a full-size window here comes from the switch.
                third.WaitForWindow((0, 0, 1280, 720));
                Assert.Equal(0, third.Stop());
            }
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [DisplayFact]
    public void Clicking_away_from_a_running_mission_pauses_it_and_frees_the_mouse_and_coming_back_keeps_it_paused()
    {
        using var game = GameProcess.Start(nameof(Clicking_away_from_a_running_mission_pauses_it_and_frees_the_mouse_and_coming_back_keeps_it_paused), "--scene", "Gameplay");
        game.WaitForWidget("Canvas/Briefing/Panel/Start");
        game.Focus(false);
        game.WaitForLog("The window lost the focus.");
        game.Focus(true);
        game.WaitForLog("The window has the focus again.");
        // Both focus changes are already in the log, so a pause dialog caused by them would have
        // had its chance to appear.
        Assert.False(game.TryReadWidget("Canvas/Pause/Panel/Resume", out _), "the briefing got a pause dialog over it");

        game.Click("Canvas/Briefing/Panel/Start");
        var sw = Stopwatch.StartNew();
        while (game.TryReadWidget("Canvas/Briefing/Panel/Start", out _))
        {
            if (sw.Elapsed.TotalSeconds > 10) throw new TimeoutException("The briefing stayed up.");
            Thread.Sleep(50);
        }
        Thread.Sleep(500);
        game.Focus(false);
        var resume = game.WaitForWidget("Canvas/Pause/Panel/Resume");
        game.Screenshot("paused-behind-another-window");
        game.Focus(true);
        // Nothing signals that a dialog stayed open, so the test allows time for a wrong resume to
        // show.
        Thread.Sleep(800);
        Assert.True(game.TryReadWidget("Canvas/Pause/Panel/Resume", out _), "the pause dialog went away without the player");

        // The mouse was let go: a click lands on the dialog's button and resumes.
        game.Click("Canvas/Pause/Panel/Resume");
        sw.Restart();
        while (game.TryReadWidget("Canvas/Pause/Panel/Resume", out _))
        {
            if (sw.Elapsed.TotalSeconds > 10) throw new TimeoutException($"Resume at {resume} did not resume.");
            Thread.Sleep(50);
        }
        Assert.Equal(0, game.Stop());
        Assert.DoesNotContain("[error]", game.ReadLog());
    }

    [DisplayFact]
    public void A_crash_writes_a_report_next_to_the_log_and_says_where_on_the_console_and_in_the_window()
    {
        using var game = GameProcess.Start(nameof(A_crash_writes_a_report_next_to_the_log_and_says_where_on_the_console_and_in_the_window), "--scene", "Main", "--fail-after", "20");
        // The log line names the report, so waiting for it comes before listing the folder.
        game.WaitForLog("A crash report is in ");
        var reports = Directory.GetFiles(game.DataDir, "crash-*.txt");
        var report = Assert.Single(reports);
        var shot = game.WaitForScreen(s => Share(s, (24, 28, 36)) > 0.8, "crash-screen");
        Assert.True(Share(shot, (24, 28, 36)) > 0.8, "the window does not show the crash screen");
        // On a 1280x720 image this asks for more than 1843 text-coloured pixels.
        Assert.True(Share(shot, (232, 238, 242)) > 0.002, "the crash screen shows no text");

        // The crash screen stays up until a key is pressed; only then can the exit code, 70, be
        // read.
        game.PressKey("Escape");
        Assert.Equal(70, game.WaitForExit());
        Assert.Contains($"A crash report is in {report}; please attach it", game.Output);
        var text = File.ReadAllText(report);
        var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.StartsWith($"Strikeclock {version} stopped on an error", text);
        Assert.Contains("System.InvalidOperationException: Stopping on purpose after 20 frames", text);
        Assert.Contains($"[info] Strikeclock {version} (", text);          // the log's lines up to the crash
        Assert.Contains("[error] Strikeclock stopped on an error: InvalidOperationException", text);
    }

    /// <summary>
    /// Returns the fraction of pixels whose red, green and blue each differ from the colour by at
    /// most 5, so a red of 24 accepts 19 to 29. Alpha is ignored. An empty image gives NaN, which
    /// fails every "greater than" check.
    /// </summary>
    private static double Share(Strikeclock.Engine.PixelImage image, (byte R, byte G, byte B) colour)
    {
        int hits = 0;
        for (int i = 0; i < image.Rgba.Length; i += 4)
            if (Math.Abs(image.Rgba[i] - colour.R) < 6 && Math.Abs(image.Rgba[i + 1] - colour.G) < 6 && Math.Abs(image.Rgba[i + 2] - colour.B) < 6) hits++;
        // Four bytes make a pixel; dividing by 4.0 keeps the result from being cut to a whole
        // number.
        return hits / (image.Rgba.Length / 4.0);
    }
}
