/*
 * Checks the two level kinds as plain objects, without a host or content: first the reward
 * defaults, then the properties each kind answers from its own fields.
 */
namespace Strikeclock.Game.Tests;

public class LevelTests
{
    [Fact]
    public void New_levels_of_both_kinds_pay_the_default_rewards()
    {
        foreach (Level l in new Level[] { new LevelTimeTrial(), new LevelFreeTime() })
        {
            Assert.Equal(100, l.rewardFor1HeadShot);
            Assert.Equal(50, l.rewardFor1SavedFriendly);
            Assert.Equal(0, l.cashFor1Star);
            Assert.Equal(0, l.headShotCount);
        }
    }

    [Fact]
    public void The_kinds_own_their_properties_and_ignore_writes()
    {
        var free = new LevelFreeTime { timeFor3Star = 30, timeFor2Star = 60 };
        // These writes are accepted without an exception but change nothing: levelTime stays 0 for
        // free time, and time3Star keeps returning the 30 from timeFor3Star.
        free.levelTime = 90;
        free.mode = LevelMode.TimeTrial;
        free.time3Star = 1;
        Assert.Equal(0, free.levelTime);
        Assert.Equal(LevelMode.FreeTime, free.mode);
        Assert.Equal(30, free.time3Star);
        Assert.Equal(60, free.time2Star);

        var trial = new LevelTimeTrial { levelsTime = 120, timeFor3Star = 80, timeFor2Star = 40 };
        Assert.Equal(120, trial.levelTime);
        // Unlike free time, a trial has a real limit, so the read must still give the 120 held in
        // levelsTime.
        trial.levelTime = 30;
        trial.mode = LevelMode.FreeTime;
        Assert.Equal(120, trial.levelTime);
        Assert.Equal(LevelMode.TimeTrial, trial.mode);
        Assert.Equal((80, 40), (trial.time3Star, trial.time2Star));
    }
}
