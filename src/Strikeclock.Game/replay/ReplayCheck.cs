using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>What playing a replay on the headless host came to.</summary>
public sealed record ReplayVerdict(bool Reproduced, string Problem, TapeOutcome Outcome, int Frames, IReadOnlyList<TapeEvent> Events);

/// <summary>
/// Plays a replay again on the headless host, frame by frame with its own frame times, and says whether the run comes
/// out as recorded. Only our own simulation runs: the replay gives numbers (frame times, controls, commands), never code.
/// </summary>
public static class ReplayCheck
{
    /// <summary>
    /// Plays <paramref name="replay"/> in the mission scene of <paramref name="content"/>. <paramref name="frameBudget"/>
    /// bounds the frames; <paramref name="stop"/> is asked every 256 frames and ends the check when it says so (a
    /// wall-clock budget kept by the caller).
    /// </summary>
    public static ReplayVerdict Play(Replay replay, ContentLibrary content, int frameBudget = ReplayFile.MaxFrames, Func<bool>? stop = null, string? gameVersion = null)
    {
        var empty = new TapeOutcome();
        if (gameVersion != null && replay.GameVersion != gameVersion)
            return new(false, $"The replay was made by version {replay.GameVersion} of the game; this is {gameVersion}.", empty, 0, Array.Empty<TapeEvent>());
        if (replay.Frames.Count > frameBudget)
            return new(false, $"The replay has {replay.Frames.Count} frames, more than the {frameBudget} a check plays.", empty, 0, Array.Empty<TapeEvent>());
        using var host = new HeadlessHost(content, dataFolder: null, seed: replay.Seed) { FailOnFaults = false };
        var world = host.World;
        MissionTape.PlayNext(world, replay, watching: false);
        if (!host.LoadScene("Gameplay")) return new(false, "The mission scene could not be loaded.", empty, 0, Array.Empty<TapeEvent>());
        var tape = MissionTape.Of(world);
        if (tape == null) return new(false, "The mission scene has no tape.", empty, 0, Array.Empty<TapeEvent>());
        var frames = replay.Frames;
        for (int i = 0; i < frames.Count; i++)
        {
            if ((i & 255) == 255 && stop != null && stop()) return new(false, "The replay took too long to check.", empty, i, tape.Events);
            host.Step(frames[i].FrameTime);
            if (world.Faults.Count > 0)
                return new(false, $"The game failed while playing the replay: {world.Faults[0].Message}", empty, i + 1, tape.Events);
            if (tape.Diverged || tape.Finished) break;
        }
        if (!tape.Diverged && tape.Frame < frames.Count && !tape.Finished)
            return new(false, "The replay stopped before its last frame.", empty, tape.Frame, tape.Events);
        if (!tape.Diverged && tape.Frame < frames.Count)
            return new(false, $"The run ended after {tape.Frame} of the replay's {frames.Count} frames.", tape.Outcome, tape.Frame, tape.Events);
        tape.EndOfFrames();
        return new(!tape.Diverged, tape.Problem, tape.Outcome, tape.Frame, tape.Events);
    }
}
