/*
 * Checks how PrefsManager maps game progress onto preference keys, what it answers for missing
 * keys, and when values reach the disk. PrefsManager is called without a host, yet its values
 * appear in host.Prefs, so each test opens a HeadlessHost before the first call. Assertions go
 * through the getters, the host's store, or a second store opened on the same folder.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

public class PrefsManagerTests
{
    [Fact]
    public void A_fresh_store_answers_the_absent_values()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0, PrefsManager.getCurrentLevel());
        Assert.Equal(1, PrefsManager.getSelectedGun());
        Assert.Equal(0, PrefsManager.getTotalCash());
        Assert.Equal("Null", PrefsManager.getLevelCompleteStatus(0));
        Assert.Equal("", PrefsManager.getCurrentLevelStatus(0));
        Assert.Equal("", PrefsManager.getGunStatus(1));
        Assert.Equal("", PrefsManager.getFirstTimePlay());
        Assert.Equal(0, PrefsManager.getLevelsStars(-1));
        // Reading an absent key must not create it, even for the odd index -1, which is simply
        // pasted into the key.
        Assert.False(host.Prefs.HasKey("Level-1Stars"));
    }

    [Fact]
    public void Keys_are_built_from_prefix_index_and_suffix_and_every_setter_saves_at_once()
    {
        using var host = new HeadlessHost();
        PrefsManager.setLevelsStars(-1, 2);
        PrefsManager.setCurrentLevelStatus(3, PrefsManager.unLocked);
        PrefsManager.setLevelCompleteStatus(0, PrefsManager.completed);
        PrefsManager.setGunStatus(4, PrefsManager.unLocked);
        PrefsManager.setLevelBestTime(2, 75);
        // A second store on the same folder sees only what has been written to the file, which
        // proves that the setters saved without a further call.
        var onDisk = new PreferenceStore(host.DataFolder, new Log(null, false));
        Assert.Equal(2, onDisk.GetInt("Level-1Stars"));
        Assert.Equal("Unlocked", onDisk.GetString("CurrentLevel3Status"));
        Assert.Equal("Completed", onDisk.GetString("Level0CompleteStatus"));
        Assert.Equal("Unlocked", onDisk.GetString("SetGun4Status"));
        Assert.Equal(75, onDisk.GetInt("Level2BestTime"));
    }

    [Fact]
    public void Total_cash_adds_and_spends()
    {
        using var host = new HeadlessHost();
        // Despite its name, setTotalCash adds its argument to the balance: 300 + 500 = 800, then
        // -250 leaves 550.
        PrefsManager.setTotalCash(300);
        PrefsManager.setTotalCash(500);
        Assert.Equal(800, PrefsManager.getTotalCash());
        PrefsManager.setTotalCash(-250);
        Assert.Equal(550, PrefsManager.getTotalCash());
    }

    [Fact]
    public void First_start_initialisation_runs_once_and_repeats_in_full_when_interrupted()
    {
        using var host = new HeadlessHost();
        PrefsManager.FirstStartInitialisation();
        Assert.Equal("Unlocked", host.Prefs.GetString("SetGun1Status"));
        Assert.Equal("Unlocked", host.Prefs.GetString("CurrentLevel0Status"));
        Assert.Equal(0, host.Prefs.GetInt("CurrentLevel"));
        Assert.Equal(1, host.Prefs.GetInt("SelectedGun"));
        Assert.Equal(10000, host.Prefs.GetInt("PlayerTotalCash"));
        Assert.Equal("No", host.Prefs.GetString("FirstTimePlayer"));
        // FirstTimePlayer now holds "No", so this call changes nothing; a second run would have
        // raised the cash to 20000.
        PrefsManager.FirstStartInitialisation();
        Assert.Equal(10000, PrefsManager.getTotalCash());

        // Interrupted before the marker: the whole set-up, cash included, runs again.
        PrefsManager.setFirstTimePlay("");
        PrefsManager.FirstStartInitialisation();
        // The cash is added and not assigned, so the repeat gives 10000 + 10000.
        Assert.Equal(20000, PrefsManager.getTotalCash());
    }

    [Fact]
    public void Status_words_compare_exactly()
    {
        using var host = new HeadlessHost();
        // Only the case of the first letter differs from the stored word, which is enough to make
        // it another status.
        PrefsManager.setCurrentLevelStatus(1, "unlocked");
        Assert.NotEqual(PrefsManager.unLocked, PrefsManager.getCurrentLevelStatus(1));
    }
}
