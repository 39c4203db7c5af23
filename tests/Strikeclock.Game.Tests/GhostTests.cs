using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>The ghost of the level's best run: drawn beside the player, and nothing more.</summary>
public class GhostTests
{
    /// <summary>A run of level 2 (two waves) with the bot, the best run of <paramref name="best"/> kept beforehand.</summary>
    /// <summary><paramref name="offAt"/>: the frame at which the player switches the ghosts off in the pause popup's settings.</summary>
    private static (RecordedRuns.Made Made, List<string> Splits, int FramesWithGhost, float Walked) Race(Replay? best, bool ghostsOn = true, int offAt = -1)
    {
        var splits = new List<string>();
        int withGhost = 0;
        float walked = 0f;
        Vector3? last = null;
        var made = RecordedRuns.Record(1,
            before: h =>
            {
                if (!ghostsOn) h.Prefs.SetInt(MissionGhost.GhostKey, 0);
                if (best == null) return;
                var folder = Path.Combine(h.DataFolder, ReplayFiles.FolderName);
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(ReplayFiles.BestPath(folder, best.Level), ReplayFile.Write(best));
            },
            script: (h, frame) =>
            {
                if (offAt >= 0 && (frame == offAt || frame == offAt + 4 || frame == offAt + 6)) h.TapKey(Key.Escape);   // pause; close the settings; resume
                if (offAt >= 0 && frame == offAt + 2) SwitchOff(h);
                var ghosts = h.World.FindComponent<MissionGhost>(includeHidden: true)!;
                var shown = ghosts.Figures.Where(f => f.Object.ActiveInHierarchy).ToList();
                if (offAt >= 0 && frame > offAt + 2) Assert.Empty(shown);
                if (shown.Count > 0)
                {
                    withGhost++;
                    var at = shown[0].Transform.Position;
                    if (last is { } l) walked += Vector3.Distance(l, at);
                    last = at;
                }
                ReadSplit(h, splits);
            },
            after: h =>
            {
                h.Steps(3);
                ReadSplit(h, splits);
            });
        return (made, splits, withGhost, walked);
    }

    private static void SwitchOff(HeadlessHost h)
    {
        h.Press("Canvas/Pause/Panel/SettingsButton");
        h.Press("Canvas/Pause/Settings/Panel/Tabs/Game");
        var toggle = h.Get("Canvas/Pause/Settings/Panel/Game/Ghost").GetComponent<Toggle>()!;
        Assert.True(toggle.isOn);
        toggle.Press();
    }

    private static void ReadSplit(HeadlessHost h, List<string> splits)
    {
        if (h.World.Find("Canvas/HUD/Split/Text")?.GetComponent<TextLabel>() is { } split && (splits.Count == 0 || splits[^1] != split.text))
            splits.Add(split.text);
    }

    [Fact]
    public void A_mission_with_the_ghost_of_its_best_run_plays_frame_exactly_as_one_without_and_shows_the_splits()
    {
        var (without, noSplits, noGhost, _) = Race(null);
        Assert.Equal(TapeResult.Won, without.Outcome.Result);
        Assert.Equal(0, noGhost);
        Assert.Empty(noSplits);

        // The best is another run of the level (another seed): its player goes another way.
        var best = RecordedRuns.Record(1, seed: 11).Replay;
        var (with, splits, framesWithGhost, walked) = Race(best);
        Assert.True(framesWithGhost > without.Replay.Frames.Count / 4, $"the ghost showed in {framesWithGhost} of {without.Replay.Frames.Count} frames");
        Assert.True(walked > 5f, $"the ghost walked {walked} m");
        // The same run: every check value, event and the outcome are the same, frame for frame.
        Assert.Equal(without.Replay.Frames.Count, with.Replay.Frames.Count);
        Assert.Equal(without.Replay.Checks, with.Replay.Checks);
        Assert.Equal(without.Replay.Events.Select(e => (e.Frame, e.Kind, e.Value)), with.Replay.Events.Select(e => (e.Frame, e.Kind, e.Value)));
        Assert.Equal(without.Outcome, with.Outcome);
        // At the second wave and at the finish, the split is this run's time less the best's.
        static double Wave2(Replay r) => r.Events.First(e => e.Kind == TapeEventKind.WaveStarted && e.Value == 2).GameTime;
        Assert.Contains($"WAVE 2   {MissionGhost.Split(Wave2(with.Replay) - Wave2(best))} YOUR BEST", splits);
        Assert.Contains($"FINISH   {MissionGhost.Split(with.Outcome.UsedSeconds - best.Outcome.UsedSeconds)} YOUR BEST", splits);

        var (_, offSplits, offGhost, _) = Race(best, ghostsOn: false);
        Assert.Equal(0, offGhost);
        Assert.Empty(offSplits);

        // Switched off in the pause popup's settings, the ghost goes at once: no frame after it shows one.
        var (_, _, untilOff, _) = Race(best, offAt: 300);
        Assert.True(untilOff > 0);
    }

    // The ghosts are placed every frame of a mission: that must leave no garbage behind. Only a frame that shows a
    // split (a new wave, the finish) makes its text.
    [Fact]
    public void Placing_the_ghosts_allocates_only_in_the_frames_that_show_a_split()
    {
        var best = RecordedRuns.Record(1, seed: 11).Replay;
        int allocating = 0, splitsShown = 0;
        string? lastSplit = null;
        RecordedRuns.Record(1,
            before: h =>
            {
                var folder = Path.Combine(h.DataFolder, ReplayFiles.FolderName);
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(ReplayFiles.BestPath(folder, best.Level), ReplayFile.Write(best));
                h.World.AllocationProbe = (where, _, _) => { if (where is MissionGhost) allocating++; };
            },
            script: (h, _) => Read(h),
            after: h => { h.Steps(3); Read(h); });
        void Read(HeadlessHost h)
        {
            if (h.World.Find("Canvas/HUD/Split/Text")?.GetComponent<TextLabel>() is { } split && split.text != lastSplit) { lastSplit = split.text; splitsShown++; }
        }
        Assert.True(splitsShown >= 2, $"{splitsShown} splits shown");
        Assert.True(allocating <= splitsShown + 1, $"the ghosts allocated in {allocating} frames, {splitsShown} splits shown");
    }

    [Theory]
    [InlineData(3.0, "+3 s")]
    [InlineData(-2.4, "-2 s")]
    [InlineData(0.4, "±0 s")]
    [InlineData(-0.5, "-1 s")]
    public void A_split_is_whole_seconds_behind_or_ahead(double seconds, string shown) => Assert.Equal(shown, MissionGhost.Split(seconds));
}
