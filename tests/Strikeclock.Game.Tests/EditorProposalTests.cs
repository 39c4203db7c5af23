using Xunit.Abstractions;

namespace Strikeclock.Game.Tests;

/// <summary>The marks the bot proposes for each shipped level, beside the marks the level ships with.</summary>
public class EditorProposalTests(ITestOutputHelper output)
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelDataTests.LevelCount; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_proposed_marks_of_each_shipped_level_land_near_its_own(int level)
    {
        var content = GameContent.Load();
        var runs = MarkProposal.RunAll(content, "Gameplay", level);
        using var host = new Strikeclock.Engine.HeadlessHost(content);
        host.Prefs.SetInt("CurrentLevel", level);
        Assert.True(host.LoadScene("Gameplay"));
        var shipped = LevelsController.instence!.currentLevel!;
        var proposal = MarkProposal.From(runs, shipped.mode);
        output.WriteLine($"level {level + 1}: " + string.Join("; ", runs));
        Assert.True(proposal != null, "the good bot won no run: " + string.Join("; ", runs));
        int three = shipped.mode == LevelMode.FreeTime ? shipped.time3Star : shipped.levelTime - shipped.time3Star;
        int two = shipped.mode == LevelMode.FreeTime ? shipped.time2Star : shipped.levelTime - shipped.time2Star;
        output.WriteLine($"  proposed 3 stars within {proposal!.ThreeStarSeconds} s, 2 within {proposal.TwoStarSeconds} s, budget {proposal.LevelTime}; shipped {three} s, {two} s, budget {shipped.levelTime}");
        // Near: within a quarter of the shipped time, or 15 s on a short one.
        static bool Near(int proposed, int own) => Math.Abs(proposed - own) <= Math.Max(15, own / 4);
        Assert.True(Near(proposal.ThreeStarSeconds, three), $"3 stars within {proposal.ThreeStarSeconds} s proposed, the level ships {three} s");
        Assert.True(Near(proposal.TwoStarSeconds, two), $"2 stars within {proposal.TwoStarSeconds} s proposed, the level ships {two} s");
        if (shipped.mode == LevelMode.TimeTrial) Assert.True(Near(proposal.LevelTime, shipped.levelTime), $"a budget of {proposal.LevelTime} s proposed, the level ships {shipped.levelTime} s");
        // Both bots' runs are listed, and the careful bot gets two stars or more within the proposed marks.
        Assert.Equal(MarkProposal.Plan.Length, runs.Count);
        Assert.All(runs.Where(r => r.Won && r.Bot == "careful"), r => Assert.True(r.Seconds <= proposal.TwoStarSeconds, $"{r} is past the 2-star mark"));
    }
}
