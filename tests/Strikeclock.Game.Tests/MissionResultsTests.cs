/*
 * Wins missions and checks what follows: the cash and rating on the results screen, the values
 * stored for the level, and the way out through replay, next or home. Time is the thread through
 * these tests. A win is taken at the last counted death, the results open 1.5 s later, and the
 * game freezes one second after that. Mission.Wait throws on a frozen game, so tests that cross
 * that point step whole frames instead. Stored values are read through PrefsManager, or from a
 * second PreferenceStore when they must have reached the disk.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>The results of a win: the payout, what is stored, the freeze, and the buttons that leave the mission.</summary>
public class MissionResultsTests
{
    /// <summary>
    /// The star marks lie at 10 and 5 s left, so a win at 74.5 s, with 45 s left, loses no star to
    /// time. The tests can then set the rating through friendly deaths alone.
    /// </summary>
    private static TestLevel Countdown120(TestWave wave) => TestLevel.Countdown(120, 10, 5, wave);

    [Fact]
    public void A_win_with_2_stars_3_head_shots_and_2_friendlies_alive_pays_600_and_stores_the_level()
    {
        using var m = Mission.Start(Countdown120(new TestWave(3, 3)), p => p.SetInt("PlayerTotalCash", 1000));
        m.PressStart();
        m.At(30.5);
        m.Kill("F1_1");
        m.At(74.5);                               // 45 s left
        // Ticks from 0 to 74 s make 75, so 120 - 75 = 45 s are left and 75 are used. The payout is
        // 2 stars * 100 + 3 head shots * 100 + 2 friendlies * 50 = 600, which added to the stored
        // 1000 gives 1600.
        foreach (var e in new[] { "E1_1", "E1_2", "E1_3" }) m.Kill(e, headShot: true);
        Assert.True(LevelsController.isLevelComplete);

        m.Wait(1.4);
        Assert.False(m.ResultsShown);
        m.Wait(0.1);
        Assert.True(m.ResultsShown);
        Assert.Equal("600 $", m.Text("Canvas/Results/Panel/Rows/Cash/Value"));
        Assert.Equal("3", m.Text("Canvas/Results/Panel/Rows/Headshots/Value"));
        Assert.Equal("75 sec", m.Text("Canvas/Results/Panel/Rows/Time/Value"));
        Assert.Equal(2, m.ShownStars("Canvas/Results/Panel/Stars"));
        Assert.True(m.Shown("Canvas/Results/Panel/Next") == false, "a mission with one level offers no next level");

        var onDisk = new PreferenceStore(m.Host.DataFolder, new Log(null, false));
        Assert.Equal(1600, onDisk.GetInt("PlayerTotalCash"));
        Assert.Equal("Completed", onDisk.GetString("Level0CompleteStatus"));
        Assert.Equal(2, onDisk.GetInt("Level0Stars"));
        Assert.Equal(75, onDisk.GetInt("Level0BestTime"));
        // The next index is unlocked even though this mission holds a single level; the missing
        // level object only hides the Next button.
        Assert.Equal("Unlocked", onDisk.GetString("CurrentLevel1Status"));
    }

    /// <summary>
    /// Each run that timed out adds its full 120 s, and the last one adds the 20 ticks up to the
    /// win: 120 + 20 = 140 with one continue, 2 * 120 + 20 = 260 with two.
    /// </summary>
    [Theory]
    [InlineData(0, 140)]
    [InlineData(1, 260)]
    public void A_countdown_timed_out_and_continued_counts_every_run_in_the_used_time(int extraContinues, int used)
    {
        using var m = Mission.Start(Countdown120(new TestWave(1)));
        m.PressStart();
        m.At(120.5);
        for (int i = 0; i <= extraContinues; i++)
        {
            // A restarted countdown passes the 3-star mark again; it does not take the last star, so the next
            // run ends on time too, not with the friendly-fire failure.
            Assert.Equal("You Need To Be More Fast", m.GameOverMessage);
            // The player is hurt but alive, so the 100 checked below shows that a continue
            // restores health even when time, not death, ended the run.
            m.Player.ApplyDamage(40f);
            m.Press("Canvas/GameOver/Panel/Continue");
            Assert.False(m.GameOverShown);
            Assert.False(LevelsController.isGameOver);
            Assert.Equal(100f, m.Player.hitPoints);
            Assert.True(m.Controller.levelsStar >= 1);
            Assert.Equal(119, m.Controller.levelsTime);    // the full budget again, and the first tick at once
            // Lets the restarted countdown run out as well, except in the last round, which has to
            // stay open for the win.
            if (i < extraContinues) m.Wait(120.5);
        }
        m.Wait(19.5);                                       // 100 s left
        m.Kill("E1_1");
        m.Wait(1.5);
        Assert.Equal(used + " sec", m.Text("Canvas/Results/Panel/Rows/Time/Value"));
    }

    [Fact]
    public void A_continue_with_stars_to_spare_loses_another_star_at_the_mark()
    {
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(1)));
        m.PressStart();
        m.At(25.5);                                          // past the mark: 2 stars, 34 s left
        Assert.Equal(2, m.Controller.levelsStar);
        m.Player.ApplyDamage(1000f);
        m.Wait(0.6);
        Assert.Equal("Next Time Be Ready", m.GameOverMessage);
        m.Press("Canvas/GameOver/Panel/Continue");
        Assert.Equal(2, m.Controller.levelsStar);
        // The restart showed 59 at once, so after 21 s the count is below 40. Two stars are held,
        // so the mark takes one; the last star would have been spared.
        m.Wait(21);                                          // the restarted countdown passes 40 again
        Assert.Equal(1, m.Controller.levelsStar);
        Assert.False(m.GameOverShown);
    }

    [Fact]
    public void A_free_time_level_won_after_75_ticks_used_75_seconds()
    {
        using var m = Mission.Start(TestLevel.FreeTime(100, 200, new TestWave(1)));
        m.PressStart();
        // Free time has no budget to subtract from: the ticks from 0 to 74 s are themselves the 75
        // seconds used.
        m.At(74.5);
        m.Kill("E1_1");
        m.Wait(1.5);
        Assert.Equal("75 sec", m.Text("Canvas/Results/Panel/Rows/Time/Value"));
        Assert.Equal(75, PrefsManager.getLevelBestTime(0));
    }

    /// <summary>
    /// Stars and time are kept independently, so one win can improve either without the other. A
    /// stored time of 0 means none yet; otherwise it would beat the 75 s of this win and never be
    /// replaced.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 2, 3, 75)]     // stars never go down; a first time is stored
    [InlineData(1, 60, 2, 2, 60)]    // better stars are stored; a slower time is not
    [InlineData(0, 90, 3, 3, 75)]    // a faster time replaces the stored one
    public void The_store_keeps_the_better_stars_and_the_better_time(int storedStars, int storedBest, int wonStars, int expectStars, int expectBest)
    {
        using var m = Mission.Start(Countdown120(new TestWave(1, 3 - wonStars)),
            p => { p.SetInt("Level0Stars", storedStars); p.SetInt("Level0BestTime", storedBest); });
        m.PressStart();
        // Each friendly death takes one star from three, so 3 - wonStars deaths leave exactly the
        // rating the row asks for.
        for (int i = 1; i <= 3 - wonStars; i++) m.Kill("F1_" + i);
        m.At(74.5);
        m.Kill("E1_1");
        m.Wait(1.5);
        Assert.Equal(wonStars, m.ShownStars("Canvas/Results/Panel/Stars"));
        Assert.Equal(expectStars, PrefsManager.getLevelsStars(0));
        Assert.Equal(expectBest, PrefsManager.getLevelBestTime(0));
    }

    /// <summary>
    /// The check is case-sensitive: "unlocked" does not count as unlocked and is replaced by
    /// "Unlocked". The unlock reaches one level ahead, so index 2 stays untouched.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("unlocked")]
    [InlineData("Unlocked")]
    public void A_win_unlocks_the_next_level_unless_it_is_exactly_unlocked(string? stored)
    {
        using var m = Mission.Start(Countdown120(new TestWave(1)), p => { if (stored != null) p.SetString("CurrentLevel1Status", stored); });
        m.PressStart();
        m.Kill("E1_1");
        m.Wait(1.5);
        Assert.Equal("Unlocked", PrefsManager.getCurrentLevelStatus(1));
        Assert.Equal("", PrefsManager.getCurrentLevelStatus(2));
    }

    [Fact]
    public void A_win_is_taken_once_even_when_another_enemy_dies_afterwards()
    {
        // Two of the three enemies are declared, so E1_2 wins the mission and E1_3 is left to die
        // before the results open.
        using var m = Mission.Start(Countdown120(new TestWave(3) { DeclaredEnemies = 2 }) with { CashFor1Star = 100 });
        m.PressStart();
        m.Kill("E1_1");
        m.Kill("E1_2");
        m.Wait(0.5);
        m.Kill("E1_3");
        m.Host.Step();
        // The enemy count has no floor, so the extra death takes it from 0 to -1. A win must
        // therefore not be taken again merely because the count is at or below zero.
        Assert.Equal("-1", m.Text("Canvas/HUD/Mission/Enemies/Value"));
        m.Wait(1.0);
        Assert.True(m.ResultsShown);
        // Thirty frames of 0.1 s carry the game past its freeze, where Wait would throw. A second
        // payout would have made the cash 600 instead of 300.
        m.Host.Steps(30);
        Assert.Equal(0f, m.World.Time.Scale);
        Assert.Equal(300, PrefsManager.getTotalCash());
    }

    [Fact]
    public void A_free_time_rating_below_zero_pays_nothing_for_stars_but_never_takes_cash()
    {
        // Four friendly deaths bring the rating from 3 to -1. Multiplied as it stands, that would
        // cost 500; counted as 0, it leaves the one head shot, so the stored 50 grows to 150.
        using var m = Mission.Start(TestLevel.FreeTime(30, 60, new TestWave(1, 4)) with { CashFor1Star = 500 }, p => p.SetInt("PlayerTotalCash", 50));
        m.PressStart();
        for (int i = 1; i <= 4; i++) m.Kill("F1_" + i);
        Assert.Equal(-1, m.Controller.levelsStar);
        m.Wait(2.5);
        Assert.False(m.GameOverShown, "time and friendly deaths never fail a free-time level");
        m.Kill("E1_1", headShot: true);
        m.Wait(1.5);
        Assert.Equal("100 $", m.Text("Canvas/Results/Panel/Rows/Cash/Value"));
        Assert.Equal(150, PrefsManager.getTotalCash());
        Assert.Equal(0, m.ShownStars("Canvas/Results/Panel/Stars"));
        Assert.Equal(0, PrefsManager.getLevelsStars(0));
    }

    public static TheoryData<string, string, string> LeavingButtons => new()
    {
        { "results", "Canvas/Results/Panel/Replay", "Gameplay" },
        { "results", "Canvas/Results/Panel/Next", "Gameplay" },
        { "results", "Canvas/Results/Panel/Home", "Main" },
        { "gameover", "Canvas/GameOver/Panel/Replay", "Gameplay" },
        { "gameover", "Canvas/GameOver/Panel/Home", "Main" },
    };

    [Theory]
    [MemberData(nameof(LeavingButtons))]
    public void Every_button_that_leaves_the_mission_unfreezes_the_game_first(string dialog, string button, string scene)
    {
        var levels = new[] { Countdown120(new TestWave(1)), Countdown120(new TestWave(1)) };
        using var m = Mission.Start(levels);
        m.PressStart();
        switch (dialog)
        {
            case "results":
                m.Kill("E1_1");
                m.Wait(1.5);
                Assert.True(m.ResultsShown);
                m.Wait(0.9);
                Assert.Equal(1f, m.World.Time.Scale);       // the game runs on behind the results for one second
                // The freeze is due 2.5 s after the win and 2.4 s have passed, so two frames of
                // 0.1 s cross it.
                m.Host.Steps(2);
                Assert.Equal(0f, m.World.Time.Scale);
                break;
            case "gameover":
                m.Player.ApplyDamage(500f);
                m.Wait(0.5);
                Assert.True(m.GameOverShown);
                Assert.Equal(1f, m.World.Time.Scale);
                m.Host.Time.Scale = 0f;                    // whatever froze it, leaving must unfreeze
                break;
        }
        m.Press(button);
        Assert.Equal(1f, m.World.Time.Scale);
        Assert.True(m.Shown("Canvas/Loading"));
        if (button.EndsWith("Next", StringComparison.Ordinal))
        {
            Assert.Equal(1, PrefsManager.getCurrentLevel());
            Assert.Equal("Unlocked", PrefsManager.getCurrentLevelStatus(1));
        }
        // Taken before the load, because a replay ends in a scene of the same name. Only the
        // destruction of the old canvas proves that the scene was really replaced.
        var old = m.Object("Canvas");
        m.Host.Steps(3);
        Assert.True(old.IsDestroyed);
        Assert.Equal(scene, m.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Pressing_next_level_twice_while_the_scene_loads_advances_one_level()
    {
        var levels = new[] { Countdown120(new TestWave(1)), Countdown120(new TestWave(1)), Countdown120(new TestWave(1)) };
        using var m = Mission.Start(levels);
        m.PressStart();
        m.Kill("E1_1");
        m.Wait(1.5);
        m.Press("Canvas/Results/Panel/Next");
        // Calls the handler directly, past whatever the button itself would ignore. A third level
        // exists, so a second advance would show as index 2.
        m.Screen.OnCLickNextLevel();
        Assert.Equal(1, PrefsManager.getCurrentLevel());
        m.Host.Steps(3);
        Assert.True(m.Shown("Levels/Level2"));
        Assert.True(m.Shown("Canvas/Briefing"));
        // The reloaded mission waits frozen behind its briefing until Start is pressed.
        Assert.Equal(0f, m.World.Time.Scale);
    }

    [Fact]
    public void The_last_level_offers_no_next_level_and_its_next_handler_goes_home()
    {
        var levels = new[] { Countdown120(new TestWave(1)), Countdown120(new TestWave(1)) };
        using var m = Mission.Start(levels, p => p.SetInt("CurrentLevel", 1));
        m.PressStart();
        m.Kill("E1_1");
        m.Wait(1.5);
        Assert.False(m.Shown("Canvas/Results/Panel/Next"));
        Assert.True(m.Shown("Canvas/Results/Panel/Home"));
        // The button is hidden on the last level, so the handler is called directly. It must leave
        // the stored index at 1 and load the Main scene.
        m.Screen.OnCLickNextLevel();
        Assert.Equal(1, PrefsManager.getCurrentLevel());
        m.Host.Steps(3);
        Assert.Equal("Main", m.World.Scenes.ActiveSceneName);
    }
}
