using System.Diagnostics;
using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.Engine;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>The real program and its data folder: one copy per folder, signals, a folder it can trust, a start scene that must load.</summary>
public class SavedProgressProgramTests
{
    private sealed record Run(int Code, string Output);

    /// <summary>Runs the program without a display, so it ends at the window at the latest.</summary>
    private static Run RunProgram(ProcessStartInfo psi, params string[] args)
    {
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true; psi.RedirectStandardError = true; psi.UseShellExecute = false;
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd() + err.GetAwaiter().GetResult();
        Assert.True(p.WaitForExit(60000));
        return new Run(p.ExitCode, output);
    }

    private static string TempFolder(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), $"strikeclock-{what}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void A_second_copy_on_a_folder_in_use_says_so_and_exits_1()
    {
        var data = TempFolder("lock");
        try
        {
            // This test process plays the copy that is already running.
            using (var held = DataFolderLock.TryTake(data, out var problem))
            {
                Assert.NotNull(held);
                var run = RunProgram(GameProcess.ProgramStartInfo(), "--data-dir", data, "--frames", "1");
                Assert.Equal(1, run.Code);
                Assert.Contains($"the data folder {data} is in use: another copy of the game (process {Environment.ProcessId})", run.Output);
                Assert.False(File.Exists(Path.Combine(data, "strikeclock.log")));
            }
            // Once it is gone, the folder is free again: the program goes on to the window.
            var next = RunProgram(GameProcess.ProgramStartInfo(), "--data-dir", data, "--frames", "1");
            Assert.Contains("The game window could not be opened", next.Output);
        }
        finally { Directory.Delete(data, true); }
    }

    [DisplayFact]
    public void A_second_copy_started_from_the_desktop_shows_why_in_a_window_and_exits_1_after_OK()
    {
        var data = TempFolder("lock-window");
        try
        {
            using var held = DataFolderLock.TryTake(data, out _);
            Assert.NotNull(held);
            // A double-click: no console to read, so the words are in a window.
            using var game = GameProcess.StartOn(data, nameof(A_second_copy_started_from_the_desktop_shows_why_in_a_window_and_exits_1_after_OK));
            var ok = game.WaitForWidget(PlayerNotices.ObjectName + "/Dim/Card/Body/OkButton", 30);
            using (var map = System.Text.Json.JsonDocument.Parse(game.ReadUiMapText()!))
            {
                var notice = map.RootElement.GetProperty("notice");
                Assert.Equal("Strikeclock is already running", notice.GetProperty("heading").GetString());
                Assert.Contains(data, notice.GetProperty("text").GetString());
            }
            game.Screenshot("1-refusal");
            Assert.False(game.HasExited);
            game.ClickAt(ok.CenterX, ok.CenterY);
            Assert.Equal(1, game.WaitForExit(30));
            Assert.Contains($"the data folder {data} is in use: another copy of the game (process {Environment.ProcessId})", game.Output);
            Assert.False(File.Exists(Path.Combine(data, "strikeclock.log")));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Without_a_home_folder_the_program_stops_with_a_message_and_writes_nothing_anywhere()
    {
        var cwd = TempFolder("cwd");
        try
        {
            foreach (var home in new[] { "relative/home", "/nonexistent/strikeclock-home" })
            {
                var psi = GameProcess.ProgramStartInfo();
                psi.WorkingDirectory = cwd;
                psi.Environment.Remove("XDG_DATA_HOME");
                psi.Environment["HOME"] = home;
                var run = RunProgram(psi, "--frames", "1");
                Assert.Equal(1, run.Code);
                Assert.Contains($"there is no folder for the saved game: $XDG_DATA_HOME is not an absolute path and $HOME (\"{home}\") is not an existing folder", run.Output);
                Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
                Assert.False(Directory.Exists("/nonexistent/strikeclock-home"));
            }
        }
        finally { Directory.Delete(cwd, true); }
    }

    [Theory]
    [InlineData("{ \"objects\": [ ", "not valid scene data")]
    [InlineData(null, "has no scene file")]
    public void A_start_scene_that_cannot_be_read_ends_the_program_with_1_and_names_it(string? text, string reason)
    {
        // A copy of the program whose first scene is broken.
        var copy = TempFolder("program");
        var data = TempFolder("data");
        try
        {
            foreach (var f in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(AppContext.BaseDirectory, f);
                if (rel.StartsWith("screenshots", StringComparison.Ordinal)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(copy, rel))!);
                File.Copy(f, Path.Combine(copy, rel));
            }
            // The first scene of the build list, whichever it is.
            var build = File.ReadAllText(Path.Combine(copy, "content", "build.jsonc"));
            var first = System.Text.RegularExpressions.Regex.Match(build, "\"scenes\"\\s*:\\s*\\[\\s*\"([^\"]+)\"").Groups[1].Value;
            var scene = Path.Combine(copy, "content", "scenes", first + ".jsonc");
            if (text == null) File.Delete(scene); else File.WriteAllText(scene, text);
            var run = RunProgram(GameProcess.ProgramStartInfo(copy), "--data-dir", data, "--frames", "1");
            Assert.Equal(1, run.Code);
            Assert.Contains($"The start scene \"{first}\" cannot be loaded: ", run.Output);
            Assert.Contains(reason, run.Output);
        }
        finally { Directory.Delete(copy, true); Directory.Delete(data, true); }
    }

    /// <summary>Waits until the game has drawn a frame with its widgets (it is up and running).</summary>
    private static void WaitUntilRunning(GameProcess game)
    {
        var sw = Stopwatch.StartNew();
        while (game.ReadUiMapText()?.Contains("\"widgets\"", StringComparison.Ordinal) != true)
        {
            if (game.HasExited || sw.Elapsed.TotalSeconds > 30) throw new TimeoutException("The game did not start. Output:\n" + game.Output);
            Thread.Sleep(50);
        }
    }

    private static string ReadShared(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return ""; }
    }

    private static void WaitFor(Func<bool> condition, string what, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what);
            Thread.Sleep(50);
        }
    }

    /// <summary>Deletes the whole data folder, as a player cleaning up (or a cleaner) does while the game runs.</summary>
    private static void DeleteFolder(string folder)
    {
        // The running game may be making it again while it goes.
        for (int i = 0; ; i++)
        {
            try { Directory.Delete(folder, true); return; }
            catch (IOException) when (i < 20) { Thread.Sleep(50); }
        }
    }

    private const string Cash4321 = """{"version":1,"values":{"PlayerTotalCash":{"int":4321}}}""";

    [DisplayFact]
    public void A_data_folder_deleted_under_the_game_is_made_again_with_its_lock_and_log_so_a_second_copy_is_refused()
    {
        var data = TempFolder("deleted");
        try
        {
            File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), Cash4321);
            using var game = GameProcess.Start(nameof(A_data_folder_deleted_under_the_game_is_made_again_with_its_lock_and_log_so_a_second_copy_is_refused), "--data-dir", data);
            WaitUntilRunning(game);
            var log = Path.Combine(data, Program.LogFileName);
            Assert.Contains(" starting.", ReadShared(log));

            DeleteFolder(data);
            WaitFor(() => ReadShared(log).Contains($"The data folder {data} was deleted while the game ran; it is made again with its lock", StringComparison.Ordinal),
                "The game did not make its data folder again. Output:\n" + game.Output);
            // Everything the game holds is saved there again at once.
            WaitFor(() => File.Exists(Path.Combine(data, PreferenceStore.FileName)), "The preferences were not saved in the new folder.");
            Assert.Equal(4321, new PreferenceStore(data, new Log(null, false)).GetInt("PlayerTotalCash"));

            var second = RunProgram(GameProcess.ProgramStartInfo(), "--data-dir", data, "--frames", "1");
            Assert.Equal(1, second.Code);
            Assert.Contains($"the data folder {data} is in use: another copy of the game (process {game.ProcessId})", second.Output);

            Assert.Equal(0, game.Stop());
            // The log went on in the new folder to the end.
            Assert.Contains("Application quit requested.", ReadShared(log));
            Assert.Empty(GameProcess.Errors(ReadShared(log)));
            Assert.Equal(4321, new PreferenceStore(data, new Log(null, false)).GetInt("PlayerTotalCash"));
        }
        finally { Directory.Delete(data, true); }
    }

    [DisplayFact]
    public void A_copy_whose_deleted_folder_another_copy_took_meanwhile_writes_nothing_more_there_and_says_so()
    {
        var data = TempFolder("taken");
        try
        {
            File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), Cash4321);
            const string name = nameof(A_copy_whose_deleted_folder_another_copy_took_meanwhile_writes_nothing_more_there_and_says_so);
            using var first = GameProcess.Start(name, "--data-dir", data);
            WaitUntilRunning(first);

            // The first copy is held still, so the second one surely starts on the deleted folder before it looks.
            Assert.Equal(0, kill(first.ProcessId, SIGSTOP));
            GameProcess? second = null;
            try
            {
                DeleteFolder(data);
                second = GameProcess.Start(name + "-second", "--data-dir", data);
                WaitUntilRunning(second);
            }
            finally { kill(first.ProcessId, SIGCONT); }
            using var _ = second;

            first.WaitForWidget(PlayerNotices.ObjectName + "/Dim/Card/Body/OkButton", 30);
            Assert.Contains($"Preferences are not saved any more: the data folder {data} was deleted while the game ran, and another copy of the game (process {second!.ProcessId}) has taken it since.", first.Output);

            Assert.Equal(0, second.Stop());
            first.Screenshot("1-notice");   // with the other window gone
            var prefs = Path.Combine(data, PreferenceStore.FileName);
            var theirs = File.Exists(prefs) ? File.ReadAllBytes(prefs) : null;
            // The first copy quits last, as it would overwrite the other's progress if it could.
            Assert.Equal(0, first.Stop());
            Assert.Equal(theirs, File.Exists(prefs) ? File.ReadAllBytes(prefs) : null);
            Assert.NotEqual(4321, new PreferenceStore(data, new Log(null, false)).GetInt("PlayerTotalCash"));
        }
        finally { Directory.Delete(data, true); }
    }

    private const int SIGSTOP = 19, SIGCONT = 18;
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int signal);

    [DisplayFact]
    public void A_closed_terminal_ends_the_game_like_a_polite_kill()
    {
        // A parent that ignores hang-ups (nohup, some CI runners) passes that on, and the game then rightly keeps
        // ignoring them; this is about a terminal that does hang up, so the game starts with the usual disposition.
        GameProcess game;
        using (HangUp.DefaultForChildren()) game = GameProcess.Start(nameof(A_closed_terminal_ends_the_game_like_a_polite_kill));
        using var _ = game;
        WaitUntilRunning(game);
        // The orderly quit is the one that saves what is not saved yet.
        Assert.Equal(0, game.Stop(signal: 1 /* SIGHUP */));
        Assert.Contains("Application quit requested.", game.ReadLog());
    }

    [DisplayFact]
    public void Restored_progress_is_told_in_a_dialog_over_the_first_scene_and_OK_closes_it()
    {
        var data = TempFolder("notice");
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), """{"values":{"PlayerTotalCash":{"int":""");
        File.WriteAllText(Path.Combine(data, PreferenceStore.BackupName), """{"version":1,"values":{"PlayerTotalCash":{"int":4321}}}""");

        using var game = GameProcess.StartOn(data, nameof(Restored_progress_is_told_in_a_dialog_over_the_first_scene_and_OK_closes_it));
        var ok = game.WaitForWidget(PlayerNotices.ObjectName + "/Dim/Card/Body/OkButton");
        Thread.Sleep(800);   // the mission lets the cursor go a frame or two after a dialog appears
        game.Screenshot("1-notice");
        game.ClickAt(ok.CenterX, ok.CenterY);
        var sw = Stopwatch.StartNew();
        while (game.TryReadWidget(ok.Path, out _))
        {
            if (sw.Elapsed.TotalSeconds > 10) throw new TimeoutException("The notice did not close.");
            Thread.Sleep(50);
        }
        game.Screenshot("2-closed");
        Assert.Equal(0, game.Stop());
        Assert.True(new PreferenceStore(data, new Log(null, false)).GetInt("PlayerTotalCash") >= 4321);
        Assert.Single(Directory.GetFiles(data, PreferenceStore.FileName + PreferenceStore.DamagedMark + "*"));
        Assert.Contains("started from the last good copy", game.ReadLog());
    }
}
