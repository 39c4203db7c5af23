/*
 * Tests the chest on the main menu that pays cash after a wait: its stored target time, its
 * countdown, its claim and its recovery from bad stored values. Two times matter. The wall clock
 * decides how much of the wait is left, while the host's real time drives the refresh of the
 * labels. Tests therefore move the wall clock first and then advance real time by a little over a
 * second to see the result. MainMenuHost.Open gives a menu with its usual store, and
 * WithStoredTarget writes a target before the scene loads.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

public class ChestTests
{
    private const string Body = "Canvas/Menu/ChestPanel/Body";
    /// <summary>
    /// Local kind matters: the stored form of a local time is a negative number, which several
    /// tests check.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>A wall clock that moves on a little with every reading, as a real one does between two lines of code.</summary>
    private sealed class RunningClock : IWallClock
    {
        private DateTime _now;
        public RunningClock(DateTime start) => _now = start;
        /// <summary>
        /// The first reading gives 12:00:00.000 and the second 12:00:00.001, so a target set from
        /// the first is already a millisecond nearer at the second.
        /// </summary>
        public DateTime Now { get { var n = _now; _now = _now.AddMilliseconds(1); return n; } }
    }

    private static ChestByTime Chest(HeadlessHost host) => host.Get("Canvas/Menu/ChestPanel").GetComponent<ChestByTime>()!;

    /// <summary>
    /// Joins the three labels as they stand, for example "3,5,9", so missing padding shows up in
    /// the comparison.
    /// </summary>
    private static string Countdown(HeadlessHost host) =>
        string.Join(",", host.Text(Body + "/Locked/Countdown/Hours/Value"), host.Text(Body + "/Locked/Countdown/Minutes/Value"), host.Text(Body + "/Locked/Countdown/Seconds/Value"));

    /// <summary>
    /// Requires both halves of the panel to agree. ActiveSelf ignores the parents, so the answer
    /// does not depend on whether the menu itself is shown.
    /// </summary>
    private static bool Locked(HeadlessHost host) =>
        host.Get(Body + "/Locked").ActiveSelf && !host.Get(Body + "/Unlocked").ActiveSelf;

    /// <summary>A host whose store already holds a target, then the menu (its chest waiting <paramref name="wait"/> hours after a claim).</summary>
    private static HeadlessHost WithStoredTarget(FixedWallClock clock, DateTime target, double wait = 4)
    {
        var content = GameContent.Load();
        // Four hours is the template's own value; another wait is written into a copy of its text.
        if (wait != 4)
        {
            var chest = File.ReadAllText(Path.Combine(GameContent.Folder, "templates", "menus", "Chest.jsonc"));
            // Replace would silently change nothing if the template were worded differently, so
            // the text is checked first.
            Assert.Contains("\"timeInHours\": 4,", chest);
            content.AddTemplateText("menus/Chest", chest.Replace("\"timeInHours\": 4,", $"\"timeInHours\": {wait.ToString(System.Globalization.CultureInfo.InvariantCulture)},"));
        }
        content.AddSceneText("Gameplay", MainMenuHost.Gameplay);
        content.SetBuildList("Start", "Main", "Gameplay");
        var host = new HeadlessHost(content, wallClock: clock);
        // The target has to be in the store before the scene loads, because the chest reads it as
        // it starts.
        host.Prefs.SetString("UnlockChestTime", ChestByTime.ToStoredText(target));
        host.Prefs.SetString("FirstTimePlayer", PrefsManager.no);      // a returning player: the cash is the chest's alone
        Assert.True(host.LoadScene("Main"));
        // As in MainMenuHost: the catalogue held back, so the test never reaches whatever runs on this machine's port.
        host.World.FindIncludingHidden("MoreGames")?.SetActive(false);
        return host;
    }

    [Fact]
    public void A_first_start_stores_the_target_and_counts_down_the_full_wait_at_once()
    {
        // Without a step the labels are read as the scene's start left them, which proves that the
        // countdown does not wait for a first refresh.
        using var host = MainMenuHost.Open(new RunningClock(Noon), step: false);
        Assert.True(Locked(host));
        // The target was set from one clock reading and the rest computed from a later one, so
        // slightly less than four hours remain and whole seconds show 3,59,59.
        Assert.Equal("3,59,59", Countdown(host));
        Assert.Equal("Get 500 cash in 3 : 59 : 59 .", host.Text(Body + "/Info"));

        var stored = host.Prefs.GetString("UnlockChestTime");
        Assert.StartsWith("-", stored);
        Assert.True(ChestByTime.TryParseStored(stored, out var target));
        // Exactly four hours after noon, so the target comes from the very first reading of the
        // running clock.
        Assert.Equal(Noon.AddHours(4), target);
        Assert.Contains("Chest unlocks at 2026-06-01 16:00:00", host.LogTexts);
    }

    [Fact]
    public void The_countdown_refreshes_every_real_second_even_while_the_game_is_frozen()
    {
        var clock = new FixedWallClock(Noon);
        using var host = MainMenuHost.Open(clock);
        Assert.Equal("4,0,0", Countdown(host));
        // A scale of 0 stops game time, so a refresh that still arrives must be counting real
        // time.
        host.Time.Scale = 0f;
        clock.Advance(TimeSpan.FromSeconds(1));
        // The wall clock is a second on, but only half a refresh interval has passed, so the old
        // text stays. The 0.55 below brings the total to 1.05 and triggers the refresh.
        host.AdvanceRealTime(0.5);
        Assert.Equal("4,0,0", Countdown(host));
        host.AdvanceRealTime(0.55);
        Assert.Equal("3,59,59", Countdown(host));
        // 3:59:59 less 54:50 leaves 3:05:09, shown without padding as 3,5,9.
        clock.Advance(TimeSpan.FromMinutes(54).Add(TimeSpan.FromSeconds(50)));
        host.AdvanceRealTime(1);
        Assert.Equal("3,5,9", Countdown(host));
        Assert.Equal("Get 500 cash in 3 : 5 : 9 .", host.Text(Body + "/Info"));
    }

    // Play hides the title menu with the chest on it; hiding ended its refresh, and nothing started it again.
    [Fact]
    public void After_a_visit_to_the_armory_the_countdown_goes_on_and_the_chest_opens_on_time()
    {
        var clock = new FixedWallClock(Noon);
        using var host = WithStoredTarget(clock, Noon.AddSeconds(5));
        host.Step();
        Assert.Equal("0,0,5", Countdown(host));
        // Opening the shop hides the menu and the chest with it, and the back button shows them
        // again; the refresh has to resume by itself.
        host.OpenShop();
        host.Press(Menu.Shop + "/Controls/BackButton");

        clock.Advance(TimeSpan.FromSeconds(2));
        host.AdvanceRealTime(1.05);
        Assert.Equal("0,0,3", Countdown(host));
        // Six seconds have now passed against a target five seconds away, so this refresh opens
        // the chest.
        clock.Advance(TimeSpan.FromSeconds(4));
        host.AdvanceRealTime(1.05);
        Assert.False(Locked(host));
        Assert.False(Chest(host).IsLocked);
    }

    [Theory]
    // hours, minutes, seconds left (of a wait of so many hours) → what the three labels show
    [InlineData(1, 5, 9, 4, "1,5,9")]
    [InlineData(0, 0, 7, 4, "0,0,7")]
    [InlineData(23, 59, 59, 24, "23,59,59")]
    [InlineData(24, 0, 0, 24, "0,0,0")]
    [InlineData(50, 3, 4, 72, "2,3,4")]
    public void The_countdown_shows_whole_components_without_leading_zeros_or_days(int h, int m, int s, double wait, string shown)
    {
        var clock = new FixedWallClock(Noon);
        // Days are dropped, not turned into hours: 50:03:04 is two days and 2:03:04, shown as
        // 2,3,4. The wait is at least as long as the time left, as otherwise the target would be
        // brought back.
        using var host = WithStoredTarget(clock, Noon + new TimeSpan(h, m, s), wait);
        Assert.True(Locked(host));
        Assert.Equal(shown, Countdown(host));
        Assert.Equal("Get 500 cash in " + shown.Replace(",", " : ") + " .", host.Text(Body + "/Info"));
    }

    [Theory]
    // the stored target from now, the chest's wait in hours → what the countdown shows, whether the target is brought
    // back to a full wait from now (a claim made with the clock ahead, read once the clock is right again)
    [InlineData("365.04:00:00", 4, "4,0,0", true)]     // claimed with the clock a year ahead
    [InlineData("04:00:01", 4, "4,0,0", true)]
    [InlineData("04:00:00", 4, "4,0,0", false)]
    [InlineData("03:59:56", 4, "3,59,56", false)]
    [InlineData("-01:00:00", 4, "open", false)]
    [InlineData("2.02:03:04", 72, "2,3,4", false)]
    [InlineData("3.00:01:00", 72, "0,0,0", true)]
    public void A_stored_target_more_than_a_wait_ahead_is_brought_back_to_a_full_wait_from_now(string ahead, double wait, string shown, bool broughtBack)
    {
        var clock = new FixedWallClock(Noon);
        // The text reads days.hours:minutes:seconds, and a leading minus puts the target in the
        // past, which leaves the chest open.
        var stored = Noon + TimeSpan.Parse(ahead, System.Globalization.CultureInfo.InvariantCulture);
        using var host = WithStoredTarget(clock, stored, wait);
        // The limit is exclusive: exactly 4:00:00 ahead is kept, and one second more is brought
        // back. A 72-hour wait brought back shows 0,0,0, because three whole days are dropped.
        Assert.Equal(shown, Locked(host) ? Countdown(host) : "open");
        Assert.True(ChestByTime.TryParseStored(host.Prefs.GetString("UnlockChestTime"), out var target));
        // The store and the component are both checked, so a correction must reach the two of
        // them.
        Assert.Equal(broughtBack ? Noon.AddHours(wait) : stored, target);
        Assert.Equal(broughtBack ? Noon.AddHours(wait) : stored, Chest(host).targetDate);
        var warning = FormattableString.Invariant($"Chest: the stored unlock time {stored:yyyy-MM-dd HH:mm:ss} is more than {wait} hours from now (the clock was set back since); starting a new wait.");
        Assert.Equal(broughtBack, host.Lines(LogLevel.Warning).Contains(warning));
        // A new wait is announced just like a first one, and a kept target is not announced at
        // all.
        Assert.Equal(broughtBack, host.LogTexts.Contains(FormattableString.Invariant($"Chest unlocks at {Noon.AddHours(wait):yyyy-MM-dd HH:mm:ss}")));
    }

    [Fact]
    public void A_target_equal_to_now_is_still_locked_and_one_tick_later_the_chest_opens()
    {
        var clock = new FixedWallClock(Noon);
        using var host = WithStoredTarget(clock, Noon);
        Assert.True(Locked(host));
        Assert.Equal("0,0,0", Countdown(host));

        // One tick is 100 nanoseconds. It shows that the chest opens only when the clock is
        // strictly past the target.
        clock.Advance(TimeSpan.FromTicks(1));
        host.AdvanceRealTime(1.05);
        Assert.False(Locked(host));
        Assert.False(Chest(host).IsLocked);
        Assert.Equal("Get 500 cash Now.", host.Text(Body + "/Info"));
        Assert.Equal("Recieve 500 cash", host.Text(Body + "/Unlocked/ClaimButton/Label"));
        Assert.Equal("500 $", host.Text(Body + "/Unlocked/Cash"));

        // The refresh has stopped: the open state stays as it is.
        host.AdvanceRealTime(3);
        Assert.False(Locked(host));
    }

    [Fact]
    public void A_restart_after_the_wait_opens_at_the_first_refresh()
    {
        // Both hosts use this folder, so the second one reads the target that the first one
        // stored.
        using var data = new DataFolder();
        var clock = new FixedWallClock(Noon);
        using (var first = MainMenuHost.Open(clock, data.Path))
        {
            Assert.True(Locked(first));
            // The first world is shut down before another host opens the same folder.
            first.World.Shutdown();
        }
        clock.Advance(TimeSpan.FromHours(9));
        // No frame is run, so the open state must come from the refresh made while the scene
        // starts.
        using var second = MainMenuHost.Open(clock, data.Path, step: false);
        Assert.False(Locked(second));
        Assert.Equal("Get 500 cash Now.", second.Text(Body + "/Info"));
    }

    [Fact]
    public void A_restart_within_the_wait_goes_on_counting_toward_the_same_moment()
    {
        using var data = new DataFolder();
        var clock = new FixedWallClock(Noon);
        using (var first = MainMenuHost.Open(clock, data.Path)) first.World.Shutdown();
        clock.Advance(new TimeSpan(1, 30, 15));
        using var second = MainMenuHost.Open(clock, data.Path, step: false);
        // Four hours less 1:30:15 leaves 2:29:45; a wait started anew would show 4,0,0.
        Assert.Equal("2,29,45", Countdown(second));
    }

    [Fact]
    public void Claiming_pays_the_cash_locks_the_chest_and_a_second_claim_restarts_the_wait_from_then()
    {
        var clock = new FixedWallClock(Noon);
        // A target one second in the past makes the chest claimable from the start.
        using var host = WithStoredTarget(clock, Noon.AddSeconds(-1));
        host.Step();
        Assert.False(Locked(host));

        host.Press(Body + "/Unlocked/ClaimButton");
        Assert.True(Locked(host));
        Assert.Equal(500, PrefsManager.getTotalCash());
        Assert.Equal("500 $", host.Text("Canvas/Menu/Wallet/Amount"));
        Assert.Equal("4,0,0", Countdown(host));
        Assert.Contains("Chest claimed: 500 cash added to the player's total cash.", host.Lines(LogLevel.Info));
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Error);
        Assert.Contains(((RecordingAudioOutput)host.World.Audio).Played, p => p.Clip == "sfx/coin");

        clock.Advance(TimeSpan.FromMinutes(10));
        // Called directly, as the claim button is hidden while the chest is locked. The wait
        // starts again at 12:10, which puts the target at 16:10.
        Chest(host).GetReward();
        Assert.Equal(1000, PrefsManager.getTotalCash());
        // The stored total changes at once, but the wallet label is read after a frame; it groups
        // thousands, hence "1,000 $".
        host.Step();
        Assert.Equal("1,000 $", host.Text("Canvas/Menu/Wallet/Amount"));
        Assert.True(ChestByTime.TryParseStored(host.Prefs.GetString("UnlockChestTime"), out var target));
        Assert.Equal(Noon.AddMinutes(10).AddHours(4), target);
        clock.Advance(TimeSpan.FromSeconds(30));
        // Thirty seconds into the new wait, 3:59:30 is left.
        host.AdvanceRealTime(1.05);
        Assert.Equal("3,59,30", Countdown(host));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("12.5")]
    [InlineData("-1")]                        // the top bits cleared leave a moment past the end of the calendar
    [InlineData("99999999999999999999")]      // not a 64-bit number
    public void A_corrupt_stored_value_starts_a_fresh_wait_with_a_warning_and_is_overwritten(string stored)
    {
        var content = GameContent.Load();
        // The running clock shows that the replacement target is taken from a single reading, as
        // on a first start.
        using var host = new HeadlessHost(content, wallClock: new RunningClock(Noon));
        host.Prefs.SetString("UnlockChestTime", stored);
        Assert.True(host.LoadScene("Main"));

        // The warning quotes the rejected text, so a log shows what was in the store.
        Assert.Contains(host.Lines(LogLevel.Warning), t => t.Contains("unlock time") && t.Contains('"' + stored + '"'));
        Assert.True(Locked(host));
        Assert.Equal("3,59,59", Countdown(host));
        Assert.True(ChestByTime.TryParseStored(host.Prefs.GetString("UnlockChestTime"), out var target));
        Assert.Equal(Noon.AddHours(4), target);
    }

    [Fact]
    public void A_value_of_the_wrong_type_under_the_key_is_treated_like_a_corrupt_one()
    {
        var content = GameContent.Load();
        using var host = new HeadlessHost(content, wallClock: new FixedWallClock(Noon));
        // The key normally holds a string; an integer under it must neither stop the menu from
        // loading nor survive.
        host.Prefs.SetInt("UnlockChestTime", 7);
        Assert.True(host.LoadScene("Main"));
        Assert.Single(host.Lines(LogLevel.Warning));
        // The leading minus marks the stored form of a local time, so the integer has been
        // replaced by a real target.
        Assert.StartsWith("-", host.Prefs.GetString("UnlockChestTime"));
    }

    [Theory]
    [InlineData(2026, 6, 1, 12, 0, 0)]
    [InlineData(2026, 12, 24, 23, 59, 59)]
    [InlineData(1999, 1, 1, 0, 0, 1)]
    [InlineData(2400, 2, 29, 6, 30, 0)]
    public void The_stored_form_is_negative_round_trips_and_matches_the_platform_binary_date(int y, int mo, int d, int h, int mi, int s)
    {
        // The extra 1,234,567 ticks are about 0.12 seconds; they would be lost if the stored form
        // kept whole seconds only.
        var local = new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local).AddTicks(1234567);
        var text = ChestByTime.ToStoredText(local);
        Assert.True(long.Parse(text, System.Globalization.CultureInfo.InvariantCulture) < 0);
        Assert.Equal(local.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        Assert.True(ChestByTime.TryParseStored(text, out var back));
        Assert.Equal(local, back);
        // DateTime equality compares the ticks and ignores the kind, so the kind needs a check of
        // its own.
        Assert.Equal(DateTimeKind.Local, back.Kind);
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Clearing_the_store_is_for_the_editor_only(bool clearPrefs, bool isEditor, bool keeps)
    {
        var content = GameContent.Load();
        // A scene with nothing but the chest, so no other menu object can touch the store. In this
        // string single braces are JSON and double braces insert a value.
        content.AddSceneText("ChestOnly", $$"""
            { "objects": [ { "name": "Chest", "components": [ { "type": "ChestByTime", "rewardCash": 10, "timeInHours": 1, "clearPrefs": {{(clearPrefs ? "true" : "false")}} } ] } ] }
            """);
        using var host = new HeadlessHost(content, isEditor: isEditor);
        // A key unrelated to the chest acts as the witness: it disappears only if the whole store
        // was cleared.
        host.Prefs.SetInt("PlayerTotalCash", 900);
        host.LoadScene("ChestOnly");
        Assert.Equal(keeps, host.Prefs.HasKey("PlayerTotalCash"));
        // Present in all three cases, so the new target is written after any clearing; in the
        // other order it would be wiped as well.
        Assert.True(host.Prefs.HasKey("UnlockChestTime"));
    }
}
