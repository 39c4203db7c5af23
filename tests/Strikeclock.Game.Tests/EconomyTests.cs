/*
 * Checks the coins, experience, level locks, stars and advert rewards behind the static Constants,
 * comparing what it reports with the raw keys in the host's preferences. Constants and
 * PrefsManager work on the preferences of the host just created, so each test opens a host before
 * touching them. The plain rules run in a bare HeadlessHost; most reward tests open the main menu,
 * which brings the popup service.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

public class EconomyTests
{
    [Fact]
    public void A_fresh_store_reports_the_default_economy()
    {
        using var host = new HeadlessHost();
        Assert.Equal(100, Constants.Coins);
        Assert.True(Constants.IsSound);
        Assert.False(Constants.RemoveAds);
        Assert.False(Constants.isUnLockAll);
        Assert.Equal(10, Constants.playerXP);
        Assert.Equal(1, Constants.playerLevel);
        Assert.False(Constants.isLevelLocked(0));
        Assert.True(Constants.isLevelLocked(1));
        Assert.False(Constants.isXpReached(2));
        // Reading a default must not write it: after all the reads above the store still has no
        // keys.
        Assert.Empty(host.Prefs.Keys);
    }

    [Fact]
    public void Switches_and_coins_store_their_values_and_coins_never_go_below_zero()
    {
        using var host = new HeadlessHost();
        Constants.Coins = -5;
        // The fallback of 99 tells a stored 0 from a missing key, as the 9 does for the sound
        // switch below.
        Assert.Equal(0, host.Prefs.GetInt("Coins", 99));
        Constants.Coins = 250;
        Assert.Equal(250, Constants.Coins);
        Constants.IsSound = false;
        Assert.Equal(0, host.Prefs.GetInt("Sound", 9));
        Assert.False(Constants.IsSound);
        Constants.RemoveAds = true;
        Assert.Equal(1, host.Prefs.GetInt("removeAd"));
        Assert.True(Constants.RemoveAds);
        // The economy's keys are its own: the shop's cash is untouched.
        Assert.False(host.Prefs.HasKey("PlayerTotalCash"));
    }

    [Fact]
    public void Unlocking_the_next_level_works_once()
    {
        using var host = new HeadlessHost();
        Assert.True(Constants.UnlockNextLevel(0));
        Assert.Equal(1, host.Prefs.GetInt("Level1"));
        // Level 1 is open by now, so the second call reports that nothing was unlocked.
        Assert.False(Constants.UnlockNextLevel(0));
        Assert.False(Constants.isLevelLocked(1));
        Assert.True(Constants.isLevelLocked(2));
        // The level selection's unlocks are a different key.
        Assert.False(host.Prefs.HasKey("CurrentLevel1Status"));
    }

    [Fact]
    public void Experience_writes_add_and_the_adder_starts_from_zero()
    {
        using var host = new HeadlessHost();
        // Assigning adds to the stored amount. A fresh store reads as 10, but the sum starts from
        // 0, so this gives 5 and not 15, and the level drops from 1 to 0.
        Constants.playerXP = 5;
        Assert.Equal(5, host.Prefs.GetInt("playerXP"));
        Assert.Equal(0, Constants.playerLevel);
        Constants.playerXP = 105;
        Assert.Equal(110, Constants.playerXP);
        Assert.Equal(2, Constants.playerLevel);
        // 110 + int.MaxValue would wrap to a negative number in plain int arithmetic; the total
        // stops at int.MaxValue instead.
        Constants.playerXP = int.MaxValue;
        Assert.Equal(int.MaxValue, Constants.playerXP);
    }

    /// <summary>
    /// Pairs such as 9 and 10 or 109 and 110 stand on both sides of a threshold, which belongs to
    /// the higher level. Negative experience gives -1, and past the last threshold the level stays
    /// at 11.
    /// </summary>
    [Theory]
    [InlineData(-1, -1)]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(109, 1)]
    [InlineData(110, 2)]
    [InlineData(310, 3)]
    [InlineData(19999, 9)]
    [InlineData(20000, 10)]
    [InlineData(4999999, 10)]
    [InlineData(5000000, 11)]
    [InlineData(int.MaxValue, 11)]
    public void The_player_level_is_the_last_threshold_reached(int xp, int level)
    {
        using var host = new HeadlessHost();
        host.Prefs.SetInt("playerXP", xp);
        Assert.Equal(level, Constants.playerLevel);
        Assert.Equal(level >= 3, Constants.isXpReached(3));
    }

    [Fact]
    public void Unlock_all_opens_every_level_and_every_experience_gate()
    {
        using var host = new HeadlessHost();
        host.Prefs.SetInt("UnlockAll", 1);
        Assert.True(Constants.isUnLockAll);
        // These include numbers with no stored key, so the switch must override the lookup for
        // each level.
        foreach (var n in new[] { 1, 7, 500, -3 }) Assert.False(Constants.isLevelLocked(n));
        Assert.True(Constants.isXpReached(11));
        Assert.True(Constants.isXpReached(int.MaxValue));
    }

    [Fact]
    public void Stars_are_read_from_their_key_and_an_offer_is_capped_but_never_stored()
    {
        using var host = new HeadlessHost();
        var c = host.World.CreateObject("Economy").AddComponent<Constants>();
        Assert.Equal(0, c.GetLevelStars(2));
        // The return value is the offer capped at 3, and the store stays untouched. Once a count
        // is stored, as with the 1 below, an offer of 3 returns that count instead.
        Assert.Equal(3, c.setLevelStars(2, 5));
        Assert.Equal(2, c.setLevelStars(2, 2));
        Assert.False(host.Prefs.HasKey("star2"));
        host.Prefs.SetInt("star2", 1);
        Assert.Equal(1, c.GetLevelStars(2));
        Assert.Equal(1, c.setLevelStars(2, 3));
    }

    [Fact]
    public void The_levels_reward_shows_the_success_popup_credits_the_cash_it_promises_and_resumes_the_game()
    {
        using var host = MainMenuHost.Open();
        int before = PrefsManager.getTotalCash();
        host.Time.Scale = 0f;
        // The amount of 1 has no effect for this kind: 2000 cash is paid, matching the popup's
        // text, and coins stay at their default.
        Constants.RewardedAd("Levels", 1);
        host.Step();

        Assert.Equal(1f, host.Time.Scale);
        Assert.Equal(before + 2000, PrefsManager.getTotalCash());
        Assert.Equal(100, Constants.Coins);
        Assert.True(host.Get("PopupService/Success").ActiveSelf);
        Assert.Equal("Congratulations", host.Text("PopupService/Success/Card/Body/Heading"));
        Assert.Equal("2000 Cash has been added", host.Text("PopupService/Success/Card/Body/Description"));
        Assert.Contains("Video CompleteLevels", host.Lines(LogLevel.Info));

        // No automatic closing: it waits for OK.
        host.AdvanceGameTime(5);
        Assert.True(host.Get("PopupService/Success").ActiveSelf);
    }

    /// <summary>
    /// Kinds match by exact case, so "double" is unknown. An unknown kind logs and pays nothing but
    /// still sets the time scale back to 1, so the game cannot stay frozen after it.
    /// </summary>
    [Theory]
    [InlineData("Double", true, 0)]
    [InlineData("Ammo", true, 0)]
    [InlineData("SecondaryTwo", true, 0)]
    [InlineData("Continue", true, 0)]
    [InlineData("Cash", true, 50)]
    [InlineData("double", false, 0)]
    [InlineData("Jackpot", false, 0)]
    [InlineData("", false, 0)]
    public void Other_reward_kinds_log_when_known_restore_the_speed_and_only_cash_pays(string kind, bool known, int cash)
    {
        using var host = MainMenuHost.Open();
        int before = PrefsManager.getTotalCash();
        host.Time.Scale = 0f;
        Constants.RewardedAd(kind, 50);
        host.Step();

        Assert.Equal(1f, host.Time.Scale);
        Assert.Equal(known, host.LogTexts.Contains("Video Complete" + kind));
        // Guards against a kind that also runs another kind's branch: no completion line but its
        // own may appear.
        Assert.DoesNotContain(host.LogTexts, t => t.StartsWith("Video Complete", StringComparison.Ordinal) && t != "Video Complete" + kind);
        Assert.False(host.Get("PopupService/Success").ActiveSelf);
        Assert.Equal(before + cash, PrefsManager.getTotalCash());
    }

    [Fact]
    public void The_levels_reward_without_a_popup_service_still_pays_and_resumes()
    {
        // The static popup instance can outlive its host, so the reward must not depend on a
        // service from the closed world. Cash starts at zero in the new host, which makes the
        // total equal the reward.
        using (MainMenuHost.Open()) { }   // leaves a service behind in a world that is gone
        using var host = new HeadlessHost();
        host.Time.Scale = 0f;
        Constants.RewardedAd("Levels", 1);
        Assert.Equal(2000, PrefsManager.getTotalCash());
        Assert.Equal(1f, host.Time.Scale);
        Assert.Contains("Video CompleteLevels", host.LogTexts);
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Error);
    }
}
