/*
 * Checks how the mission timer ticks, when stars are lost, and how pausing, failing and continuing
 * affect the ticks. The first tick comes with the start press and one follows each second, so
 * after t seconds there have been t rounded down plus 1. Times are mostly taken at half seconds,
 * where that number does not depend on frame rounding.
 */
namespace Strikeclock.Game.Tests;

/// <summary>The mission timer and the star marks, read from the real HUD.</summary>
public class MissionTimerTests
{
    [Fact]
    public void The_mission_opens_frozen_on_the_briefing_and_start_runs_the_first_tick_at_once()
    {
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(3)));
        Assert.Equal(0f, m.World.Time.Scale);
        Assert.True(m.Shown("Canvas/Briefing"));
        Assert.Equal("Briefing of Level1", m.Text("Canvas/Briefing/Panel/Message"));
        Assert.Equal("60", m.HudTime);
        Assert.Equal(3, m.HudStars);

        // Frozen: nothing ticks while the briefing is up.
        m.Host.Steps(50);
        Assert.Equal(60, m.Controller.levelsTime);

        m.PressStart();
        Assert.Equal(1f, m.World.Time.Scale);
        Assert.False(m.Shown("Canvas/Briefing"));
        // No frame has run since the press, so the press itself made this tick.
        Assert.Equal(59, m.Controller.levelsTime);
    }

    [Fact]
    public void Countdown_with_budget_60_and_marks_40_and_20()
    {
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(3)));
        m.PressStart();
        // Each pair of times surrounds a change. At 19.5 s, 20 ticks leave 40 and all stars; at
        // 20.5 s, 21 ticks leave 39, below the mark, and one star is gone.
        var timeline = new (double at, int stars, string shown)[]
        {
            (19.5, 3, "40"), (20.5, 2, "39"), (39.5, 2, "20"), (40.5, 1, "19"), (59.5, 1, "0"),
        };
        foreach (var (at, stars, shown) in timeline)
        {
            m.At(at);
            Assert.True((stars, shown) == (m.HudStars, m.HudTime), $"at {at} s: expected {stars} stars and {shown} shown, got {m.HudStars} and {m.HudTime}");
            Assert.False(m.GameOverShown);
        }
        // Reaching 0 at 59 s is not a failure yet; the next tick, at 60 s, is.
        m.At(60.5);
        Assert.True(m.GameOverShown);
        Assert.Equal("You Need To Be More Fast", m.GameOverMessage);
        Assert.True(LevelsController.isGameOver);
        // The failure leaves the game running and no further tick comes.
        Assert.Equal(1f, m.World.Time.Scale);
        m.At(65);
        Assert.Equal("0", m.HudTime);
    }

    [Fact]
    public void Free_time_marks_30_and_60_lower_the_rating_and_time_never_fails()
    {
        using var m = Mission.Start(TestLevel.FreeTime(30, 60, new TestWave(3)));
        Assert.Equal("0", m.HudTime);
        m.PressStart();
        // At 29.5 s the count is 30, equal to the mark, and no star is lost; at 30.5 s it is 31
        // and one is. The last entry lies far past both marks to show that time alone stops at 1
        // star.
        var timeline = new (double at, int stars)[] { (29.5, 3), (30.5, 2), (60.5, 2), (61.5, 1), (300.5, 1) };
        foreach (var (at, stars) in timeline)
        {
            m.At(at);
            Assert.True(stars == m.HudStars, $"at {at} s: expected {stars} stars, got {m.HudStars}");
        }
        Assert.Equal("301", m.HudTime);
        Assert.False(m.GameOverShown);
        Assert.False(LevelsController.isGameOver);
    }

    [Fact]
    public void Pause_holds_the_timer_and_resume_lets_it_run_again()
    {
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(3)));
        m.PressStart();
        m.At(5.5);
        m.Press("Canvas/HUD/Pause");
        Assert.True(m.Shown("Canvas/Pause"));
        Assert.True(m.Shown("Canvas/Pause/Panel/Settings"));
        Assert.Equal(0f, m.World.Time.Scale);
        m.Host.Steps(100);
        // Six ticks ran by 5.5 s, 60 - 6 = 54, and 100 frozen frames add none.
        Assert.Equal(54, m.Controller.levelsTime);
        m.Press("Canvas/Pause/Panel/Resume");
        Assert.False(m.Shown("Canvas/Pause"));
        Assert.Equal(1f, m.World.Time.Scale);
        // The pause at 5.5 s did not restart the second, so the next tick falls at 6 s and this
        // wait contains just that one.
        m.Wait(1);
        Assert.Equal(53, m.Controller.levelsTime);
    }

    [Fact]
    public void A_continue_pressed_within_a_second_of_the_failure_leaves_one_chain_of_ticks()
    {
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(3)) with { HeadShotCount = 3 });
        m.PressStart();
        m.At(3.2);
        // Body kills clear the only wave with none of the 3 head shots, which fails the mission at
        // 3.2 s.
        foreach (var e in new[] { "E1_1", "E1_2", "E1_3" }) m.Kill(e);
        Assert.Equal("Take 3 Enemy With Headshot", m.GameOverMessage);
        m.Wait(0.2);                      // the tick due at 4 s is still pending
        m.Press("Canvas/GameOver/Panel/Continue");
        int after = m.Controller.levelsTime;
        m.Wait(10);
        // Ten seconds must take off exactly 10. If the old chain woke at 4 s and went on beside
        // the new one, the timer would lose about 20.
        Assert.Equal(after - 10, m.Controller.levelsTime);
    }
}
