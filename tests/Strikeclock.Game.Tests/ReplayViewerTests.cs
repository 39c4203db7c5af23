using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game.Tests;

/// <summary>The replay viewer on the headless host: it paces recorded frames, seeks both ways, flies its own camera and leaves nothing behind.</summary>
public class ReplayViewerTests
{
    private static Replay Win => RecordedRuns.Win.Value.Replay;

    private sealed class Watching : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly byte[] StoreBefore;
        public readonly string[] KeysBefore;

        public Watching(Replay r)
        {
            Host = new HeadlessHost(GameContent.Load());
            var p = Host.Prefs;
            p.SetInt("PlayerTotalCash", 1234);
            p.SetString("FirstTimePlayer", "No");
            p.SetInt("CurrentLevel", 5);
            p.SetInt("SelectedGun", 2);
            p.SetInt("Sound", 0);
            Host.World.AudioVolume = 0f;   // as the menu left it
            p.SetString("Level0CompleteStatus", "Completed");
            p.SetInt("Level0BestTime", 99);
            p.SetString("UnlockChestTime", "639000000000000000");   // the menu's chest has started: the menu writes nothing of its own
            p.Save();
            StoreBefore = File.ReadAllBytes(p.FilePath!);
            KeysBefore = Keys(p);
            ReplayViewer.Watch(Host.World, r);
            Assert.True(Host.LoadScene("Gameplay"));
        }

        public static string[] Keys(PreferenceStore p) =>
            p.Keys.OrderBy(k => k, StringComparer.Ordinal).Select(k => k + "=" + p.GetInt(k) + p.GetString(k) + p.GetFloat(k)).ToArray();

        public ReplayViewer Viewer => Host.World.FindComponent<ReplayViewer>()!;
        public MissionTape Tape => MissionTape.Of(Host.World)!;

        /// <summary>Steps host frames of 1/60 s until <paramref name="done"/>; false after <paramref name="max"/> frames.</summary>
        public bool StepUntil(Func<bool> done, int max = 20_000)
        {
            for (int i = 0; i < max; i++) { if (done()) return true; Host.Step(1f / 60f); }
            return done();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Played_at_any_speed_with_pauses_seeks_and_the_free_camera_the_run_ends_as_it_was_won_and_nothing_is_stored()
    {
        var r = Win;
        using var w = new Watching(r);
        var v = w.Viewer;
        Assert.True(v.IsWatching);
        Assert.Same(v, w.Host.World.Pacer);

        // Each speed plays the recorded time that fits the real time at that rate (within one recorded frame).
        foreach (var (faster, seconds) in new[] { (0, 1.0), (2, 1.0), (-4, 2.0) })
        {
            for (int i = 0; i < faster; i++) v.OnClickFaster();
            for (int i = 0; i < -faster; i++) v.OnClickSlower();
            double before = v.PlayedTime;
            w.Host.Steps((int)(seconds * 60), 1f / 60f);
            Assert.InRange(v.PlayedTime - before, seconds * v.Speed - 0.02, seconds * v.Speed + 0.02);
        }
        Assert.Equal(0.25f, v.Speed);

        // Paused, the run holds still while the free camera flies.
        v.OnClickPlayPause();
        v.OnClickCamera();
        int held = v.PlayedFrames;
        var cam = Camera.Main(w.Host.World)!;
        Assert.Same(v.freeCamera, cam);
        var from = cam.Transform.Position;
        w.Host.PressKey(Key.W);
        w.Host.Steps(30, 1f / 60f);
        w.Host.ReleaseKey(Key.W);
        Assert.Equal(held, v.PlayedFrames);
        Assert.True(Vector3Distance(from, cam.Transform.Position) > 2f, "the free camera did not fly");
        Assert.True(v.playerFigure!.Object.ActiveInHierarchy);

        // A seek forward runs at most the bounded frames per drawn frame and says how far it is.
        v.OnTimelineChanged(0.7f);
        int last = v.PlayedFrames, steps = 0;
        Assert.True(w.StepUntil(() =>
        {
            Assert.InRange(v.PlayedFrames - last, 0, v.seekFramesPerFrame);
            last = v.PlayedFrames;
            steps++;
            if (v.Seeking && steps > 1) Assert.StartsWith("SEEKING ", v.statusText!.text);
            return !v.Seeking;
        }));
        Assert.True(steps > 2, "the seek was not spread over drawn frames");
        double total = r.Frames.Sum(f => (double)f.FrameTime);
        Assert.InRange(v.PlayedTime, 0.7 * total - 0.05, 0.7 * total + 0.05);

        // A seek back starts the mission again (a new scene and viewer) and runs forward to the point, the camera kept.
        v.OnTimelineChanged(0.25f);
        w.Host.Step(1f / 60f);
        var again = w.Viewer;
        Assert.NotSame(v, again);
        Assert.True(w.StepUntil(() => !again.Seeking));
        Assert.InRange(again.PlayedTime, 0.25 * total - 0.05, 0.25 * total + 0.05);
        Assert.Equal(0f, w.Host.World.AudioVolume);   // the player's sound switch holds after the silent seek
        Assert.True(again.FreeCamera && again.Paused);
        Assert.False(w.Tape.Diverged, w.Tape.Problem);

        // Played on at 4x in the player's own view, it ends as recorded: the same time, stars, kills and health.
        again.OnClickCamera();
        Assert.NotSame(again.freeCamera, Camera.Main(w.Host.World));
        for (int i = 0; i < 4; i++) again.OnClickFaster();
        again.OnClickPlayPause();
        Assert.True(w.StepUntil(() => w.Tape.Finished));
        var tape = w.Tape;
        Assert.False(tape.Diverged, tape.Problem);
        Assert.Equal(r.Outcome, tape.Outcome);
        Assert.True(w.Host.World.Find("Canvas/Results")!.ActiveSelf);
        w.Host.Steps(30, 1f / 60f);
        Assert.Null(w.Host.World.Find("Canvas/Results/Panel/Next"));
        Assert.Equal("END OF THE RUN", again.statusText!.text);

        // At the end, PLAY watches it again from the start.
        again.OnClickPlayPause();
        w.Host.Step(1f / 60f);
        Assert.True(w.StepUntil(() => !w.Viewer.Seeking && w.Viewer.PlayedFrames > 0));
        Assert.InRange(w.Viewer.PlayedTime, 0, 0.1);
        again = w.Viewer;
        Assert.False(again.Paused);
        Assert.True(w.StepUntil(() => w.Tape.Finished));
        Assert.Equal(r.Outcome, w.Tape.Outcome);

        again.OnClickExit();
        w.Host.Steps(3);
        Assert.Equal("Main", w.Host.World.Scenes.ActiveSceneName);
        Assert.Null(w.Host.World.Pacer);
        Assert.True(w.Host.World.Find("Canvas/LevelsSelection")?.ActiveSelf, "the level selection is not open");
        Assert.Equal(w.KeysBefore, Watching.Keys(w.Host.Prefs));
        Assert.Equal(w.StoreBefore, File.ReadAllBytes(w.Host.Prefs.FilePath!));
        Assert.False(Directory.Exists(Path.Combine(w.Host.DataFolder, ReplayFiles.FolderName)));
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);

    // The arrow keys are the viewer's own (seek, speed): they do not also move a focus onto the timeline and seek it
    // again. Tab and Enter still go through the viewer's controls.
    [Fact]
    public void The_viewer_s_arrow_keys_seek_and_change_the_speed_once_and_Tab_and_Enter_still_press_its_buttons()
    {
        using var w = new Watching(Win);
        var v = w.Viewer;
        w.Host.Steps(60, 1f / 60f);
        void Tap(Key k)
        {
            w.Host.TapKey(k);
            w.Host.Step(1f / 60f);
            Assert.True(w.StepUntil(() => !w.Viewer.Seeking));
        }
        v.OnClickPlayPause();
        double from = v.PlayedTime;
        Tap(Key.Right);
        Tap(Key.Right);
        Tap(Key.Left);
        Assert.InRange(w.Viewer.PlayedTime - from, 5 - 0.05, 5 + 0.05);
        v = w.Viewer;
        Tap(Key.Up);
        Assert.Equal(2f, v.Speed);
        Assert.False(EventSystem.Current!.FocusShown);

        // Tab shows the focus on the first control, the timeline; the next is PAUSE, which Enter presses.
        Assert.True(v.Paused);
        Tap(Key.Tab);
        Tap(Key.Tab);
        Assert.Equal("PlayPause", EventSystem.Current!.Selected?.Object.Name);
        Tap(Key.Enter);
        Assert.False(v.Paused);
    }

    [Fact]
    public void A_watched_run_that_stops_matching_says_so_and_stops_there()
    {
        var r = ReplayFile.Read(ReplayFile.Write(Win));
        for (int i = 300; i < 700; i++) r.Frames[i] = r.Frames[i] with { MoveY = 1f, MoveX = 1f };
        using var w = new Watching(r);
        var v = w.Viewer;
        for (int i = 0; i < 4; i++) v.OnClickFaster();
        Assert.True(w.StepUntil(() => w.Tape.Diverged, 2000));
        w.Host.Step();
        int at = v.PlayedFrames;
        w.Host.Steps(120);
        Assert.Equal(at, v.PlayedFrames);
        Assert.True(v.problemDialog!.ActiveSelf);
        Assert.Contains("stops matching", v.problemText!.text);
        Assert.Contains("another version of the game", v.problemText.text);
        Assert.Equal("STOPPED: THE RUN NO LONGER MATCHES", v.statusText!.text);
        Assert.Contains(w.Host.LogTexts, l => l.StartsWith("Replay: This replay stops matching", StringComparison.Ordinal));
    }

    [Fact]
    public void The_results_WATCH_button_plays_the_run_just_won()
    {
        RecordedRuns.Made? made = null;
        Replay? watched = null;
        made = RecordedRuns.Record(0, after: h =>
        {
            h.World.Find("Canvas/Results/Panel/Watch")!.GetComponent<Button>()!.Press();
            for (int i = 0; i < 120 && h.World.FindComponent<ReplayViewer>() is not { IsWatching: true }; i++) h.Step();
            var v = h.World.FindComponent<ReplayViewer>()!;
            Assert.True(v.IsWatching);
            watched = MissionTape.Of(h.World)!.Tape;
            v.OnClickFaster(); v.OnClickFaster();
            for (int i = 0; i < 20_000 && !MissionTape.Of(h.World)!.Finished; i++) h.Step(1f / 60f);
            Assert.False(MissionTape.Of(h.World)!.Diverged, MissionTape.Of(h.World)!.Problem);
            Assert.Equal(watched.Outcome, MissionTape.Of(h.World)!.Outcome);
        });
        Assert.Equal(TapeResult.Won, made.Outcome.Result);
        Assert.Equal(made.Replay.Frames.Count, watched!.Frames.Count);
    }
}
