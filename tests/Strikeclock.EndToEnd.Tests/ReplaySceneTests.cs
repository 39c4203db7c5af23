using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.Engine;
using Strikeclock.Game;
using Strikeclock.Game.Tests;
using Xunit.Abstractions;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>
/// Replays on the real window: a kept best run of level 1 (recorded on the headless host, as the game keeps a win)
/// watched from the level selection, sped up, sought forward and back and seen from the free camera; and its ghost
/// running beside the player in a new run of the level.
/// </summary>
public class ReplaySceneTests(ITestOutputHelper output)
{
    private const string Bar = "Viewer/Screen/Bar/";
    private static readonly Lazy<Replay> Best = new(() => RecordedRuns.Record(0).Replay);

    /// <summary>A fresh data folder with the best run of level 1 kept in it.</summary>
    private static string DataWithBest()
    {
        var data = Path.Combine(Path.GetTempPath(), "strikeclock-replay-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(data, ReplayFiles.FolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(ReplayFiles.BestPath(folder, 0), ReplayFile.Write(Best.Value));
        return data;
    }

    private static int Count(string log, string text) => log.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    private static void ClickTimeline(GameProcess game, double at)
    {
        var t = game.WaitForWidget(Bar + "Timeline");
        game.ClickAt(t.X + (int)(t.Width * at), t.CenterY);
    }

    [DisplayFact]
    public void A_kept_best_run_is_watched_from_the_level_selection_at_speed_with_seeks_both_ways_and_a_free_camera()
    {
        var data = DataWithBest();
        using var game = GameProcess.StartOn(data, nameof(A_kept_best_run_is_watched_from_the_level_selection_at_speed_with_seeks_both_ways_and_a_free_camera), "--windowed", "--scene", "Main");
        game.WaitForSteadyWidget("Canvas/Menu/Buttons/QuitButton");   // the buttons have slid in (Play pulses for ever)
        game.Click("Canvas/Menu/Buttons/PlayButton");
        game.Click(game.WaitForSteadyWidget("Canvas/GunSelection/Controls/Info/Play").Path);
        game.Click(game.WaitForSteadyWidget("Canvas/LevelsSelection/Stage/Grid/Level1/Best").Path);
        game.WaitForLog("Best times: ");   // the table answered or was not reached: the board says which
        game.WaitForSteadyWidget("Canvas/LevelBoard/Panel/WatchOwn");
        game.Screenshot("1-board");

        game.Click("Canvas/LevelBoard/Panel/WatchOwn");
        game.WaitForLog("Replay viewer: watching a run of level 1");
        game.WaitForSteadyWidget(Bar + "Exit");
        game.Screenshot("2-watching");

        game.Click(Bar + "Faster");
        game.WaitForLog("Replay viewer: 2x.");
        game.MoveTo(0, 0);   // a pointer already on the spot would not move, and xdotool would wait for it
        game.Click(Bar + "Faster");
        game.WaitForLog("Replay viewer: 4x.");
        ClickTimeline(game, 0.55);
        game.WaitForLog("Replay viewer: at ");
        game.Click(Bar + "PlayPause");
        game.Screenshot("3-sought-forward-4x-paused");

        game.Click(Bar + "Camera");
        game.WaitForLog("Replay viewer: free camera.");
        var before = game.Screenshot("4-free-camera");
        game.HoldKey("s", true);
        Thread.Sleep(500);
        game.HoldKey("s", false);
        game.HoldKey("e", true);
        Thread.Sleep(300);
        game.HoldKey("e", false);
        var flown = game.WaitForScreen(s => Changed(before, s) > 0.2, "5-free-camera-flown");
        Assert.True(Changed(before, flown) > 0.2, "the free camera did not move");

        // Back to a fifth of the run: the mission starts again and runs forward to it.
        ClickTimeline(game, 0.2);
        for (var sw = System.Diagnostics.Stopwatch.StartNew(); Count(game.ReadLog(), "Replay viewer: at ") < 2 && sw.Elapsed.TotalSeconds < 30;) Thread.Sleep(50);
        Assert.Equal(2, Count(game.ReadLog(), "Replay viewer: at "));
        game.Screenshot("6-sought-back-free-camera");

        game.Click(Bar + "Camera");
        game.WaitForLog("Replay viewer: the player's view.");
        game.Click(Bar + "PlayPause");
        game.WaitForLog("Replay viewer: the end of the run.", 60);
        game.Screenshot("7-end-of-the-run");

        game.Click(Bar + "Exit");
        game.WaitForScene("Main");
        game.WaitForSteadyWidget("Canvas/LevelsSelection/Stage/Grid/Level1");
        game.Screenshot("8-back-at-the-level-selection");
        Assert.Equal(0, game.Stop());
        var log = game.ReadLog();
        Assert.DoesNotContain("stops matching", log);
        Assert.Empty(GameProcess.Errors(log));
        // Watching stored nothing: the level is not won and no new run was kept.
        var store = new PreferenceStore(data, new Log(null, false));
        Assert.NotEqual("Completed", store.GetString("Level0CompleteStatus", "Null"));
        Assert.Single(Directory.GetFiles(Path.Combine(data, ReplayFiles.FolderName)));
    }

    [DisplayFact]
    public void The_ghost_of_the_kept_best_run_runs_beside_the_player()
    {
        var data = DataWithBest();
        using var game = GameProcess.StartOn(data, nameof(The_ghost_of_the_kept_best_run_runs_beside_the_player), "--windowed", "--scene", "Gameplay");
        game.Click(game.WaitForSteadyWidget("Canvas/Briefing/Panel/Start", 20).Path);
        game.WaitForLog("Ghost: your best, ");
        game.WaitUntilGone("Canvas/Briefing/Panel/Start");
        // The best run's player walks off down the road ahead; the player here stands still and watches it go.
        var shot = game.WaitForScreen(s => Tinted(s) > 300, "1-ghost-ahead", 20);
        output.WriteLine($"{Tinted(shot)} ghost-tinted pixels in the middle of the view");
        Assert.True(Tinted(shot) > 300, "no translucent figure ahead of the player");
        // Further down the road it is smaller, and still there.
        var further = game.WaitForScreen(s => Tinted(s) is > 150 and < 3000, "2-ghost-further", 20);
        output.WriteLine($"{Tinted(further)} further on");
        Assert.InRange(Tinted(further), 151, 2999);
        Assert.Equal(0, game.Stop());
        Assert.Empty(GameProcess.Errors(game.ReadLog()));
    }

    /// <summary>
    /// Pixels below the horizon in the middle of the view washed with the ghost's cold blue: the road, the walls and
    /// the grass there are grey, brown or green, and the sky (as blue, but lighter) is above.
    /// </summary>
    private static int Tinted(PixelImage s)
    {
        int n = 0;
        for (int y = s.Height / 2; y < s.Height * 5 / 6; y++)
            for (int x = s.Width / 3; x < s.Width * 2 / 3; x++)
            {
                var c = s.GetPixel(x, y);
                if (c.B - c.R > 0.1f && c.G - c.R > 0.06f && c.B < 0.84f) n++;
            }
        return n;
    }

    /// <summary>The share of pixels that differ clearly between two pictures of the same size.</summary>
    private static double Changed(PixelImage a, PixelImage b)
    {
        int n = 0, all = 0;
        for (int y = 0; y < a.Height * 3 / 4; y += 2)
            for (int x = 0; x < a.Width; x += 2)
            {
                all++;
                var p = a.GetPixel(x, y); var q = b.GetPixel(x, y);
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.15f) n++;
            }
        return all == 0 ? 0 : n / (double)all;
    }
}
