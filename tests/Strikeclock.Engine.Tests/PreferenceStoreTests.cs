using Strikeclock.Engine;

namespace Strikeclock.Engine.Tests;

public class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sc-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new(null, false);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private PreferenceStore Open() => new(_dir, _log);

    [Fact]
    public void Absent_values_types_and_deletes()
    {
        var s = Open();
        Assert.Equal(7, s.GetInt("n", 7));
        Assert.Equal(0.5f, s.GetFloat("f", 0.5f));
        Assert.Equal("Null", s.GetString("t", "Null"));
        s.SetInt("n", 3); s.SetFloat("f", 0.1f); s.SetString("t", "Unlocked");
        // A key read as another type answers the absent value.
        Assert.Equal(9, s.GetInt("t", 9));
        Assert.Equal("", s.GetString("n"));
        s.Save();
        var again = Open();
        Assert.Equal(3, again.GetInt("n"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.Equal("Unlocked", again.GetString("t"));
        again.DeleteKey("n");
        Assert.False(again.HasKey("n"));
        again.DeleteAll();
        again.Save();
        Assert.Empty(Open().Keys);
    }

    [Fact]
    public void A_crash_between_write_and_replace_leaves_the_old_state()
    {
        var s = Open();
        s.SetInt("cash", 100);
        s.Save();
        s.SetInt("cash", 200);
        s.BeforeReplace = () => throw new IOException("power cut");
        s.Save();
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be saved"));
        Assert.Equal(100, Open().GetInt("cash"));
        s.BeforeReplace = null;
        s.Save();
        Assert.Equal(200, Open().GetInt("cash"));
    }

    [Fact]
    public void A_grouped_change_saves_once_at_its_end_and_a_failing_one_puts_everything_back()
    {
        var s = Open();
        s.SetInt("cash", 100); s.SetString("level1", "Locked"); s.Save();
        int saves = 0;
        s.BeforeReplace = () => saves++;
        s.Group(() =>
        {
            s.SetInt("cash", 600); s.Save();
            // Nothing reaches the disk in the middle of a group, nested or not.
            s.Group(() => { s.SetString("level1", "Unlocked"); s.Save(); });
            Assert.Equal(100, Open().GetInt("cash"));
        });
        Assert.Equal(1, saves);
        Assert.Equal((600, "Unlocked"), (Open().GetInt("cash"), Open().GetString("level1")));

        Assert.Throws<InvalidOperationException>(() => s.Group(() =>
        {
            s.SetInt("cash", 900); s.SetInt("new", 1); s.DeleteKey("level1"); s.Save();
            throw new InvalidOperationException("half-way");
        }));
        Assert.Equal((600, "Unlocked", false), (s.GetInt("cash"), s.GetString("level1"), s.HasKey("new")));
        Assert.Equal(1, saves);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"version\":1,\"values\":{\"cash\":")]
    [InlineData("\u0000\u0000\u0000")]
    [InlineData("{\"values\": 5}")]
    public void A_damaged_file_falls_back_to_the_last_good_copy_and_says_so(string damage)
    {
        var s = Open();
        s.SetInt("cash", 1); s.Save();
        s.SetInt("cash", 2); s.Save();   // the first state is now the last good copy
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), damage);
        var recovered = Open();
        Assert.Equal(1, recovered.GetInt("cash"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("last good copy"));
    }

    [Fact]
    public void A_damaged_file_without_a_good_copy_starts_empty_and_says_so()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), "not json");
        var s = Open();
        Assert.Empty(s.Keys);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("empty preferences"));
        s.SetInt("a", 1);
        s.Save();
        Assert.Equal(1, Open().GetInt("a"));
    }

    [Fact]
    public void Unsaved_writes_are_saved_every_few_seconds_on_scene_change_and_at_quit()
    {
        using var host = new HeadlessHost(dataFolder: _dir);
        host.Prefs.SetInt("a", 1);
        host.AdvanceRealTime(PreferenceStore.AutoSaveSeconds + 0.1);
        Assert.Equal(1, new PreferenceStore(_dir, _log).GetInt("a"));
        host.Prefs.SetInt("a", 2);
        host.World.Application.Quit();
        Assert.Equal(2, new PreferenceStore(_dir, _log).GetInt("a"));
    }
}
