using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>Changes of progress that span several keys reach the disk whole or not at all, whatever step of the save fails.</summary>
public class SavedProgressTests
{
    /// <summary>What the process dying at a step looks like to the code after it: nothing more runs.</summary>
    private sealed class Crash : Exception { }

    private static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>A grouped change of the game, the host it runs on, and the keys it must change together.</summary>
    private sealed record Change(HeadlessHost Host, Action Run, string[] Keys, IDisposable? Owner = null);

    private static Change Make(string name)
    {
        switch (name)
        {
            case "win":
            {
                var m = Mission.Start(new[] { TestLevel.Countdown(120, 10, 5, new TestWave(1)), TestLevel.Countdown(120, 10, 5, new TestWave(1)) },
                    p => p.SetInt("PlayerTotalCash", 1000));
                return new Change(m.Host, () => m.Screen.LevelComplete(),
                    new[] { "PlayerTotalCash", "Level0CompleteStatus", "Level0Stars", "Level0BestTime", "CurrentLevel1Status" }, m);
            }
            case "next level":
            {
                var m = Mission.Start(new[] { TestLevel.Countdown(120, 10, 5, new TestWave(1)), TestLevel.Countdown(120, 10, 5, new TestWave(1)) });
                return new Change(m.Host, () => m.Screen.OnCLickNextLevel(), new[] { "CurrentLevel", "CurrentLevel1Status" }, m);
            }
            case "chest claim":
            {
                var clock = new FixedWallClock(Noon);
                var host = MainMenuHost.Open(clock);
                clock.Advance(TimeSpan.FromHours(5));
                host.AdvanceRealTime(1.1);
                var chest = host.Get("Canvas/Menu/ChestPanel").GetComponent<ChestByTime>()!;
                Assert.False(chest.IsLocked);
                return new Change(host, chest.GetReward, new[] { "UnlockChestTime", "PlayerTotalCash" });
            }
            case "first start":
            {
                var host = new HeadlessHost();
                return new Change(host, PrefsManager.FirstStartInitialisation,
                    new[] { "SetGun1Status", "CurrentLevel0Status", "CurrentLevel", "SelectedGun", "PlayerTotalCash", "FirstTimePlayer" });
            }
            case "levels reward":
            {
                var host = new HeadlessHost();
                host.Prefs.SetInt("PlayerTotalCash", 5);
                return new Change(host, () => Constants.RewardedAd("Levels", 0), new[] { "PlayerTotalCash" });
            }
        }
        throw new ArgumentException(name);
    }

    /// <summary>Every key and value of a store, as text.</summary>
    private static Dictionary<string, string> Snapshot(PreferenceStore s) =>
        s.Keys.ToDictionary(k => k, k => $"{s.GetInt(k, int.MinValue)}|{s.GetFloat(k, float.NaN)}|{s.GetString(k, "\u0001")}");

    private static Dictionary<string, string> OnDisk(HeadlessHost host) => Snapshot(new PreferenceStore(host.DataFolder, new Log(null, false)));

    /// <summary>Each change, failing at each of the first eight save steps it takes (two saves' worth), by a crash or an I/O error.</summary>
    public static TheoryData<string, int, bool> Cases()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (var change in new[] { "win", "next level", "chest claim", "first start", "levels reward" })
            for (int n = 0; n < 2 * StepsPerSave; n++)
                foreach (var crash in new[] { true, false })
                    data.Add(change, n, crash);
        return data;
    }

    private static readonly int StepsPerSave = Enum.GetValues<PreferenceStore.SaveStep>().Length;

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_grouped_change_is_on_disk_whole_or_not_at_all_whichever_step_of_its_saves_fails(string name, int failAt, bool crash)
    {
        var change = Make(name);
        using var owner = change.Owner ?? change.Host;
        var host = change.Host;
        host.Prefs.Save();
        var before = OnDisk(host);

        int steps = 0;
        host.Prefs.StepHook = s =>
        {
            if (steps++ != failAt) return;
            if (crash) throw new Crash();
            throw new IOException("Input/output error");
        };
        bool fails = failAt < StepsPerSave;   // one save per change: later steps are never reached
        if (crash && fails) Assert.Throws<Crash>(change.Run);
        else change.Run();
        host.Prefs.StepHook = null;
        if (!fails) Assert.Equal(StepsPerSave, steps);   // the whole change is one save

        var memory = Snapshot(host.Prefs);
        foreach (var k in change.Keys)
            Assert.True(!before.TryGetValue(k, out var old) || old != memory[k], $"{name} should change {k}");
        // Only the flush of the folder comes after the new file has replaced the old one.
        bool replaced = !fails || failAt == (int)PreferenceStore.SaveStep.FlushFolder;
        Assert.Equal(replaced ? memory : before, OnDisk(host));

        if (crash || !fails) return;
        // A save that failed is reported and the next one writes the whole change.
        Assert.NotNull(host.Prefs.SaveProblem);
        host.Prefs.Save();
        Assert.Equal(memory, OnDisk(host));
    }

    [Fact]
    public void Cash_stops_at_the_integer_limit_instead_of_turning_negative()
    {
        using var host = new HeadlessHost();
        PrefsManager.setTotalCash(int.MaxValue - 100);
        PrefsManager.setTotalCash(10000);
        Assert.Equal(int.MaxValue, PrefsManager.getTotalCash());
        Constants.playerXP = int.MaxValue;
        Constants.playerXP = int.MaxValue;
        Assert.Equal(int.MaxValue, Constants.playerXP);
        Assert.Equal(int.MaxValue, new PreferenceStore(host.DataFolder, new Log(null, false)).GetInt("PlayerTotalCash"));
    }

    [Fact]
    public void A_win_with_rewards_past_the_integer_limit_pays_the_limit()
    {
        var level = TestLevel.Countdown(120, 10, 5, new TestWave(1)) with { CashFor1Star = int.MaxValue / 2, RewardFor1HeadShot = int.MaxValue };
        using var m = Mission.Start(level, p => p.SetInt("PlayerTotalCash", 1000));
        m.PressStart();
        m.Kill("E1_1", headShot: true);
        m.Wait(1.6);
        Assert.True(m.ResultsShown);
        Assert.Equal("2,147,483,647 $", m.Text("Canvas/Results/Panel/Rows/Cash/Value"));
        Assert.Equal(int.MaxValue, PrefsManager.getTotalCash());
    }
}
