/*
 * Plays missions on a headless host and checks how the deaths of enemies, friendlies and the
 * player, together with head hits, decide between a win and a failure. Each test builds levels
 * with TestLevel, loads them through Mission.Start, and in most cases presses Start, which sets
 * the moment that At counts from. It then kills characters by name, E1_2 being the second enemy of
 * wave 1. Controller fields change within the kill itself, whereas HUD text is brought up to date
 * by a frame, hence the Host.Step calls before it is read. The outcome flags are static on
 * LevelsController and are not reached through the mission object.
 */
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game.Tests;

/// <summary>Deaths reported by the shooter framework: waves, friendlies, head shots and the player.</summary>
public class MissionOutcomeTests
{
    /// <summary>
    /// CurrentLevel counts from 0 while the object names count from 1, so the stored 1 selects
    /// Level2. The gun is stored together with its unlocked status, and slot 4 must arrive both as
    /// the starting weapon and as the slot in hand. Start is not pressed here, so all of this has
    /// to be in place behind the briefing.
    /// </summary>
    [Fact]
    public void Set_up_shows_the_stored_level_and_its_first_wave_and_places_the_player()
    {
        var levels = new[] { TestLevel.Countdown(60, 40, 20, new TestWave(3)), TestLevel.FreeTime(30, 60, new TestWave(2), new TestWave(2)) };
        using var m = Mission.Start(levels, p => { p.SetInt("CurrentLevel", 1); p.SetInt("SelectedGun", 4); p.SetString("SetGun4Status", "Unlocked"); });
        Assert.False(m.Shown("Levels/Level1"));
        Assert.True(m.Shown("Levels/Level2"));
        Assert.True(m.Shown("Levels/Level2/Waves/Wave1"));
        Assert.False(m.Shown("Levels/Level2/Waves/Wave2"));
        Assert.Same(m.Object("Levels/Level2").GetComponent<Level>(), m.Controller.currentLevel);
        Assert.Equal("Briefing of Level2", m.Text("Canvas/Briefing/Panel/Message"));
        var start = m.Object("Levels/Level2/Start").Transform;
        Assert.Equal(start.Position, m.Object("Player").Transform.Position);
        Assert.Equal(start.Rotation, m.Object("Player").Transform.Rotation);
        Assert.Equal(4, m.Controller.player!.startingWeaponSlot);
        Assert.Equal(4, m.Controller.player.CurrentSlot);
        Assert.Equal("6/6", m.Text("Canvas/HUD/Ammo/Value"));
        Assert.Equal("100", m.Text("Canvas/HUD/Health/Value"));
    }

    /// <summary>
    /// Two levels have the indices 0 and 1, so a stored 2 falls back to 1. The getter returns 1
    /// afterwards too, so later readers of the index agree with the level being played.
    /// </summary>
    [Fact]
    public void A_stored_level_without_a_level_object_falls_back_to_the_nearest_with_a_warning()
    {
        var levels = new[] { TestLevel.Countdown(60, 40, 20, new TestWave(3)), TestLevel.FreeTime(30, 60, new TestWave(2)) };
        using var m = Mission.Start(levels, p => p.SetInt("CurrentLevel", 2));
        Assert.True(m.Shown("Levels/Level2"));
        Assert.Equal(1, PrefsManager.getCurrentLevel());
        Assert.Contains("Stored level 2 has no level object; playing level 1 instead.", m.Host.LogTexts);
    }

    [Fact]
    public void Clearing_the_store_at_set_up_starts_on_level_0_with_gun_1()
    {
        var levels = new[] { TestLevel.Countdown(60, 40, 20, new TestWave(3)), TestLevel.FreeTime(30, 60, new TestWave(2)) };
        // Save puts the values on disk before the scene loads, so that the clearing has something
        // to remove there.
        using var m = Mission.Start(levels, p => { p.SetInt("CurrentLevel", 1); p.SetInt("SelectedGun", 3); p.SetString("SetGun3Status", "Unlocked"); p.SetInt("PlayerTotalCash", 500); p.Save(); },
            clearPrefs: true);
        Assert.True(m.Shown("Levels/Level1"));
        Assert.False(m.Shown("Levels/Level2"));
        Assert.Equal(1, m.Controller.player!.startingWeaponSlot);
        Assert.Equal(0, PrefsManager.getTotalCash());
        // A second store opened on the same folder reads what is on disk, which shows that the
        // clearing was saved and did not stop at the values in memory.
        Assert.Empty(new PreferenceStore(m.Host.DataFolder, new Log(null, false)).Keys);
    }

    [Fact]
    public void Two_waves_of_3_and_4_the_third_death_opens_wave_2_and_a_late_wave_1_death_counts_against_it()
    {
        // Wave 1 places four enemies but declares three, so its count runs out while E1_4 still
        // stands. The count belongs to the current wave, not to the wave a character came from:
        // E1_4 later lowers wave 2 from 4 to 3, and three of that wave's own four enemies are then
        // enough to win.
        var level = TestLevel.Countdown(120, 60, 30, new TestWave(4) { DeclaredEnemies = 3 }, new TestWave(4));
        using var m = Mission.Start(level);
        m.PressStart();
        Assert.Equal("3", m.Text("Canvas/HUD/Mission/Enemies/Value"));
        m.Kill("E1_1");
        m.Kill("E1_2");
        Assert.Equal(1, m.Controller.wavesEnemy);
        Assert.False(m.Shown("Levels/Level1/Waves/Wave2"));
        m.Kill("E1_3");
        Assert.True(m.Shown("Levels/Level1/Waves/Wave2"));
        Assert.True(m.Shown("Levels/Level1/Waves/Wave1"));
        // levelsWave is an index from 0 and the HUD shows it plus one, so the 1 here reads "2" on
        // the screen.
        Assert.Equal((1, 4), (m.Controller.levelsWave, m.Controller.wavesEnemy));
        m.Host.Step();
        Assert.Equal("2", m.Text("Canvas/HUD/Mission/Wave/Value"));
        Assert.Equal("4", m.Text("Canvas/HUD/Mission/Enemies/Value"));
        m.Kill("E1_4");
        Assert.Equal(3, m.Controller.wavesEnemy);
        foreach (var e in new[] { "E2_1", "E2_2", "E2_3" }) m.Kill(e);
        Assert.True(LevelsController.isLevelComplete);
        Assert.Equal(1, m.Controller.levelsWave);
    }

    [Fact]
    public void Three_friendly_deaths_take_every_star_and_the_next_tick_fails_the_countdown()
    {
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(2, 3)));
        m.PressStart();
        // At 5.5 s there are 54 s left, well above the 3-star mark of 40, so only the friendlies
        // cost stars: 3, then 2, then 0. A kill lowers the rating but does not fail the mission;
        // the countdown does that at its next tick, at 6 s.
        m.At(5.5);
        m.Kill("F1_1");
        m.Host.Step();
        Assert.Equal(2, m.HudStars);
        m.Kill("F1_2");
        m.Kill("F1_3", headShot: true);
        m.Host.Step();
        Assert.Equal((0, 0), (m.Controller.levelsStar, m.Controller.levelsFriendly));
        Assert.Equal(0, m.HudStars);
        Assert.False(m.GameOverShown);
        m.At(6.05);
        Assert.True(m.GameOverShown);
        Assert.Equal("Try Not To Hit Freindly", m.GameOverMessage);
        Assert.True(LevelsController.isGameOver);
        int left = m.Controller.levelsTime;
        // The game clock runs on behind the dialog, since Wait would throw if it were frozen. An
        // unchanged levelsTime therefore means that the ticks themselves have stopped.
        m.Wait(3);
        Assert.Equal(left, m.Controller.levelsTime);
    }

    [Fact]
    public void Friendly_deaths_beyond_the_declared_count_lower_nothing()
    {
        // Three friendlies are placed but one is declared. The first death takes a star and brings
        // the count from 1 to 0; once the count is 0, a further death costs neither.
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(2, 3) { DeclaredFriendlies = 1 }));
        m.PressStart();
        m.Kill("F1_1");
        Assert.Equal((2, 0), (m.Controller.levelsStar, m.Controller.levelsFriendly));
        m.Kill("F1_2");
        m.Kill("F1_3");
        Assert.Equal((2, 0), (m.Controller.levelsStar, m.Controller.levelsFriendly));
    }

    [Fact]
    public void Clearing_the_last_wave_short_of_head_shots_fails_with_the_number_missing()
    {
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(3)) with { HeadShotCount = 3 });
        m.PressStart();
        m.Host.Step();
        Assert.Equal("3", m.Text("Canvas/HUD/Mission/Headshots/Value"));
        // Ticks at 0, 1 and 2 s have left 57 of the 60 s by now. The failure for missing head
        // shots comes with the death that clears the wave, without waiting for a tick.
        m.At(2.5);
        m.Kill("E1_1", headShot: true);
        m.Host.Step();
        Assert.Equal(1, m.Controller.levelsHeadshot);
        Assert.Equal("2", m.Text("Canvas/HUD/Mission/Headshots/Value"));
        m.Kill("E1_2");
        m.Kill("E1_3");
        Assert.True(m.GameOverShown);
        Assert.Equal("Take 2 Enemy With Headshot", m.GameOverMessage);
        Assert.True(LevelsController.isGameOver);
        Assert.False(LevelsController.isLevelComplete);
        m.At(6);
        Assert.Equal(57, m.Controller.levelsTime);   // the tick at 3 s ran; the one at 4 s stopped the chain
    }

    [Fact]
    public void Head_hits_count_only_when_the_player_made_them_and_show_the_hud_zero_without_a_demand()
    {
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(3, 1)));
        m.PressStart();
        var head = m.Character("E1_1").Object.Find("Head")!.GetComponent<BodyPart>()!;
        head.ReceiveHit(10f, DamageInfo.FromNpc());
        Assert.Equal(0, m.Controller.levelsHeadshot);
        head.ReceiveHit(10f, DamageInfo.FromPlayer());           // not a kill: still counts
        // The side of the target does not matter: this hit on a friendly brings the tally to 2.
        // With no head shots demanded, 0 - 2 would be negative, and the HUD stops at 0.
        m.Character("F1_1").Object.Find("Head")!.GetComponent<BodyPart>()!.ReceiveHit(1f, DamageInfo.FromPlayer());
        Assert.Equal(2, m.Controller.levelsHeadshot);
        m.Host.Step();
        Assert.Equal("0", m.Text("Canvas/HUD/Mission/Headshots/Value"));
        // Deaths caused by others count too.
        m.Character("E1_2").ApplyDamage(500f, DamageInfo.FromExplosion(byPlayer: false));
        Assert.Equal(2, m.Controller.wavesEnemy);
    }

    [Fact]
    public void A_player_death_sets_the_flag_at_once_and_shows_the_dialog_half_a_second_later()
    {
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(3)));
        m.PressStart();
        m.At(10.5);
        // The blow of 150 exceeds the player's 100 health. The flag must rise within this call,
        // because an enemy that falls in the half second before the dialog must not win the
        // mission.
        m.Player.ApplyDamage(150f, DamageInfo.FromNpc());
        Assert.True(LevelsController.isGameOver);
        m.Wait(0.4);
        Assert.False(m.GameOverShown);
        m.Wait(0.1);
        Assert.True(m.GameOverShown);
        Assert.Equal("Next Time Be Ready", m.GameOverMessage);
        int left = m.Controller.levelsTime;
        m.Wait(3);
        Assert.Equal(left, m.Controller.levelsTime);
    }

    [Fact]
    public void A_continue_after_the_player_died_puts_the_player_back_on_his_feet_and_runs_the_timer_again()
    {
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(3)));
        m.PressStart();
        m.At(10.5);
        m.Player.ApplyDamage(150f, DamageInfo.FromNpc());
        m.Wait(0.5);
        Assert.Equal("0", m.Text("Canvas/HUD/Health/Value"));   // not the -50 the blow left
        // Continue has to undo the game-over flag, the stopped countdown and the player's death
        // together. The second blow further down checks that the death of a revived player is
        // still noticed.
        m.Press("Canvas/GameOver/Panel/Continue");
        Assert.False(m.GameOverShown);
        Assert.False(LevelsController.isGameOver);
        Assert.Equal(59, m.Controller.levelsTime);        // the full budget again, first tick at once
        m.Host.Step();
        Assert.False(m.Player.IsDead);
        Assert.Equal("100", m.Text("Canvas/HUD/Health/Value"));

        // Alive for real: the next death fails the mission again.
        m.Wait(2);
        Assert.Equal(57, m.Controller.levelsTime);
        m.Player.ApplyDamage(150f, DamageInfo.FromNpc());
        Assert.True(LevelsController.isGameOver);
        m.Wait(0.5);
        Assert.Equal("Next Time Be Ready", m.GameOverMessage);
    }

    [Fact]
    public void A_player_death_after_the_win_changes_nothing()
    {
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(1)));
        m.PressStart();
        m.Kill("E1_1");
        Assert.True(LevelsController.isLevelComplete);
        m.Player.ApplyDamage(150f, DamageInfo.FromNpc());
        Assert.False(LevelsController.isGameOver);
        // Results open 1.5 s after the win and the game freezes 1 s later, so 2 s lands between
        // the two. A wait beyond the freeze would make Wait throw.
        m.Wait(2);
        Assert.True(m.ResultsShown);
        Assert.False(m.GameOverShown);
    }

    // Two outcomes that meet: the first one stands. A won mission cannot fail; a lost one is not won behind its
    // game-over dialog, but after a continue the mission runs on and the clearing of the last wave wins it.
    private sealed record Conflict(TestLevel Level, Action<Mission> Play, string? Failure, int Cash);

    /// <summary>
    /// Must stay above Conflicts: static fields are initialised in the order they are written, and
    /// the rows would otherwise take a null level from here.
    /// </summary>
    private static readonly TestLevel Countdown = TestLevel.Countdown(60, 40, 20, new TestWave(1, 3));

    /// <summary>
    /// A null failure means that the win stands at once; otherwise the text is the message expected
    /// before the continue. The plays begin at 5.2 s, between the ticks at 5 and 6 s, so several
    /// deaths can fall before the countdown next looks at the rating.
    /// </summary>
    private static readonly Dictionary<string, Conflict> Conflicts = new()
    {
        // Won with 1 star and 1 friendly alive: 100 + 50, the same after the last friendly falls.
        ["the third friendly dies in the second after the win"] = new(Countdown, m =>
        {
            m.At(5.2); m.Kill("F1_1"); m.Kill("F1_2"); m.Kill("E1_1"); m.Kill("F1_3");
        }, null, 150),
        ["a friendly dies after a free-time win"] = new(TestLevel.FreeTime(30, 60, new TestWave(1, 1)), m =>
        {
            m.At(5.2); m.Kill("E1_1"); m.Kill("F1_1");
        }, null, 300 + 50),
        // The rating was gone before the last enemy fell: the next tick fails the mission as it would have.
        ["the last enemy dies in the second after the third friendly"] = new(Countdown, m =>
        {
            // Cash of 100 is one star and no friendly: a continue hands a lost rating one star
            // back, and the win that follows pays for it.
            m.At(5.2); m.Kill("F1_1"); m.Kill("F1_2"); m.Kill("F1_3"); m.Kill("E1_1");
        }, "Try Not To Hit Freindly", 100),
        ["the last enemy dies while the player is dying"] = new(Countdown, m =>
        {
            // The enemy falls inside the half second between the player's death and the dialog.
            // The three friendlies live, so the win after the continue pays 300 + 150 = 450.
            m.At(5.2); m.Player.ApplyDamage(150f, DamageInfo.FromNpc()); m.Kill("E1_1");
        }, "Next Time Be Ready", 300 + 3 * 50),
        ["a grenade kills the last enemy behind the game-over dialog"] = new(Countdown, m =>
        {
            m.At(5.2); m.Player.ApplyDamage(150f, DamageInfo.FromNpc()); m.Wait(0.6);
            m.Character("E1_1").ApplyDamage(500f, DamageInfo.FromExplosion(byPlayer: false));
        }, "Next Time Be Ready", 300 + 3 * 50),
    };

    /// <summary>
    /// Rows travel by name because the private Conflict type cannot appear in a public signature;
    /// the test looks the row up again.
    /// </summary>
    public static TheoryData<string> ConflictNames => new(Conflicts.Keys);

    [Theory]
    [MemberData(nameof(ConflictNames))]
    public void When_outcomes_meet_the_first_one_stands(string row)
    {
        var c = Conflicts[row];
        using var m = Mission.Start(c.Level);
        m.PressStart();
        c.Play(m);
        // Long enough for the tick at 6 s or the death dialog to show a failure, and short enough
        // to end before a won game freezes.
        m.Wait(2);
        if (c.Failure != null)
        {
            Assert.True(m.GameOverShown);
            Assert.Equal(c.Failure, m.GameOverMessage);
            Assert.False(m.ResultsShown);
            Assert.False(LevelsController.isLevelComplete);
            // While the mission is lost nothing may be stored or paid, even though its last enemy
            // is already dead.
            Assert.Equal(("Null", 0), (PrefsManager.getLevelCompleteStatus(0), PrefsManager.getTotalCash()));
            // No enemy is left to kill, so the continue itself has to lead to the win. The results
            // keep their delay of 1.5 s, which is why they are absent right after the press.
            m.Press("Canvas/GameOver/Panel/Continue");
            Assert.False(m.ResultsShown);
            m.Wait(1.5);
        }
        Assert.True(m.ResultsShown);
        Assert.False(m.GameOverShown);
        Assert.False(LevelsController.isGameOver);
        Assert.Equal((PrefsManager.completed, c.Cash), (PrefsManager.getLevelCompleteStatus(0), PrefsManager.getTotalCash()));
    }
}
