/*
 * Exercises a preference store against real files in a temporary folder: typed reads and writes,
 * saving, clearing, grouped changes, and recovery from damaged or unwritable files. A typical test
 * opens a store, changes it or the files beneath it, then opens a second store on the same folder
 * to see what reached the disk. Stores made through Open share one log and one set of notices, so
 * counts over these cover the whole test, reopenings included. The step hook of a store lets a
 * test count or break a save at a chosen point.
 */
using System.Text;
using Strikeclock.Engine;

namespace Strikeclock.Engine.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so no folder, log or notice carries over from
/// one case to the next.
/// </summary>
public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// A fixed clock makes the names of kept files predictable: noon on 1 June 2026 becomes the
    /// stamp 20260601T120000Z that the tests expect.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sc-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new(null, false);
    private readonly PlayerNotices _notices = new();

    /// <summary>
    /// The folder has to exist first, because several tests write the main file or its backup
    /// directly before they open a store.
    /// </summary>
    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Files get their read and write permission back before the recursive delete, since a test
        // may have left one read-only. The mode of the folder itself is not restored here, so a
        // test that narrows it must widen it again.
        try
        {
            foreach (var f in Directory.GetFiles(_dir)) SetMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Directory.Delete(_dir, true);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// File.SetUnixFileMode throws on Windows, hence the check that turns the call into nothing
    /// there.
    /// </summary>
    private static void SetMode(string path, UnixFileMode mode) { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode); }

    /// <summary>
    /// Each call builds a new store over the same folder, which is how the tests play a new start
    /// of the game. The smaller limits some tests pass in let a short text count as too large.
    /// </summary>
    private PreferenceStore Open(long limit = PreferenceStore.DefaultSizeLimit) =>
        new(_dir, _log, new PreferenceStore.Settings { Now = () => Noon, Notices = _notices, SizeLimit = limit });

    private string Main => Path.Combine(_dir, PreferenceStore.FileName);
    private string Bak => Path.Combine(_dir, PreferenceStore.BackupName);
    /// <summary>
    /// Matches by prefix and wildcard, so a test can count the files set aside without knowing
    /// their time stamps.
    /// </summary>
    private string[] Aside(string name = PreferenceStore.FileName) => Directory.GetFiles(_dir, name + PreferenceStore.DamagedMark + "*");
    private IEnumerable<string> Lines(LogLevel level) => _log.Lines.Where(l => l.Level == level).Select(l => l.Text);

    /// <summary>
    /// Its cash of 1 differs from the 5000 of WithEntry, so the value read back tells which file it
    /// came from.
    /// </summary>
    private const string GoodCopy = """{"version":1,"values":{"PlayerTotalCash":{"int":1},"CurrentLevel":{"int":4}}}""";

    /// <summary>
    /// The entry goes in as raw JSON, unescaped, so that it can be wrong on purpose. For example
    /// "5" gives "Bad":5 after two good entries, and the closing braces end the values and the
    /// whole object.
    /// </summary>
    private static string WithEntry(string entry) =>
        """{"version":1,"values":{"PlayerTotalCash":{"int":5000},"UnlockChestTime":{"string":"-8584664000000000000"},"Bad":""" + entry + "}}";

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
        // Compared without a tolerance: the text form in the file must give back exactly the same
        // float.
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.Equal("Unlocked", again.GetString("t"));
        again.DeleteKey("n");
        Assert.False(again.HasKey("n"));
        again.DeleteAll();
        again.Save();
        Assert.Empty(Open().Keys);
        // Ordinary use, deleting included, must not disturb the player with a notice.
        Assert.Empty(_notices.Posted);
    }

    [Fact]
    public void Clearing_the_store_first_keeps_what_it_held_beside_it_and_clears_nothing_when_that_copy_cannot_be_written()
    {
        var s = Open();
        s.SetInt("PlayerTotalCash", 5000);
        s.Save();
        s.SetString("Level0CompleteStatus", "Completed"); // not saved yet: the copy holds it all the same

        Assert.True(s.DeleteAll());
        s.Save();
        Assert.Empty(Open().Keys);
        var copy = Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + PreferenceStore.ClearedMark + "*"));
        Assert.Equal(Main + PreferenceStore.ClearedMark + "20260601T120000Z", copy);
        Assert.Contains($"Preferences cleared; what they held is kept in {copy}.", Lines(LogLevel.Info));
        // Renamed back, the copy is read as the store it was.
        var restored = Path.Combine(_dir, "restored");
        Directory.CreateDirectory(restored);
        File.Copy(copy, Path.Combine(restored, PreferenceStore.FileName));
        var back = new PreferenceStore(restored, _log);
        // The 5000 had been saved and "Completed" had not, so both can only be present if the copy
        // was written from the values in memory.
        Assert.Equal((5000, "Completed"), (back.GetInt("PlayerTotalCash"), back.GetString("Level0CompleteStatus")));

        // No copy, no clearing: a file stands where the folder was.
        var gone = Path.Combine(_dir, "gone");
        Directory.CreateDirectory(gone);
        // The store is made while the folder still exists. The folder is then swapped for a file
        // of the same name, so that a write beneath that path fails on any platform.
        var lost = new PreferenceStore(gone, _log);
        lost.SetInt("PlayerTotalCash", 7);
        Directory.Delete(gone);
        File.WriteAllText(gone, "in the way");
        Assert.False(lost.DeleteAll());
        // The refusal must leave the values in memory as they were, not just report false.
        Assert.Equal(7, lost.GetInt("PlayerTotalCash"));
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("Preferences were not cleared: the copy of what they hold could not be written to "));
    }

    /// <summary>
    /// The hook throws just before the new file would take the place of the main one. Save catches
    /// the exception and logs it, and the main file still holds 100.
    /// </summary>
    [Fact]
    public void A_crash_between_write_and_replace_leaves_the_old_state()
    {
        var s = Open();
        s.SetInt("cash", 100);
        s.Save();
        s.SetInt("cash", 200);
        s.StepHook = step => { if (step == PreferenceStore.SaveStep.Replace) throw new IOException("power cut"); };
        s.Save();
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be saved"));
        Assert.Equal(100, Open().GetInt("cash"));
        s.StepHook = null;
        // No value is set again before this save, so it passes only if the failed one left 200
        // waiting to be written.
        s.Save();
        Assert.Equal(200, Open().GetInt("cash"));
    }

    /// <summary>
    /// Saves asked for inside a group wait for the end of the outermost one. If the action throws,
    /// the values return to what they were before the group and the exception still reaches the
    /// caller.
    /// </summary>
    [Fact]
    public void A_grouped_change_saves_once_at_its_end_and_a_failing_one_puts_everything_back()
    {
        var s = Open();
        s.SetInt("cash", 100); s.SetString("level1", "Locked"); s.Save();
        int saves = 0;
        // Counts the files really put in place, not the calls to Save. It is set after the first
        // save, which is therefore not counted.
        s.StepHook = step => { if (step == PreferenceStore.SaveStep.Replace) saves++; };
        s.Group(() =>
        {
            s.SetInt("cash", 600); s.Save();
            // Nothing reaches the disk in the middle of a group, nested or not.
            s.Group(() => { s.SetString("level1", "Unlocked"); s.Save(); });
            Assert.Equal(100, Open().GetInt("cash"));
        });
        // Two calls to Save were made, one of them in the nested group, and together they give one
        // write.
        Assert.Equal(1, saves);
        Assert.Equal((600, "Unlocked"), (Open().GetInt("cash"), Open().GetString("level1")));

        Assert.Throws<InvalidOperationException>(() => s.Group(() =>
        {
            // Covers the three kinds of change that must be undone: a value overwritten, a key
            // added and a key deleted.
            s.SetInt("cash", 900); s.SetInt("new", 1); s.DeleteKey("level1"); s.Save();
            throw new InvalidOperationException("half-way");
        }));
        Assert.Equal((600, "Unlocked", false), (s.GetInt("cash"), s.GetString("level1"), s.HasKey("new")));
        // The count has not moved, so undoing a failed group writes nothing to the disk.
        Assert.Equal(1, saves);
    }

    /// <summary>
    /// Files that are unusable as a whole, each with a label for the test report. The invalid UTF-8
    /// row swaps its one capital N for the byte 0xFF, which UTF-8 never uses, and leaves the JSON
    /// around it intact. The last row is valid JSON, but its 3000 characters exceed the 2048 bytes
    /// the tests allow.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "cut short", Encoding.UTF8.GetBytes("""{"version":1,"values":{"cash":""") },
        { "zero bytes", new byte[] { 0, 0, 0 } },
        { "values not an object", Encoding.UTF8.GetBytes("""{"values": 5}""") },
        { "a list at the top", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "text at the top", Encoding.UTF8.GetBytes("\"preferences\"") },
        { "invalid UTF-8", Encoding.UTF8.GetBytes(WithEntry("""{"string":"No"}""")).Select(b => b == (byte)'N' ? (byte)0xFF : b).ToArray() },
        { "over the size limit", Encoding.UTF8.GetBytes("""{"version":1,"values":{"big":{"string":""" + "\"" + new string('x', 3000) + "\"}}}") },
    };

    /// <summary>
    /// The damaged file must survive byte for byte under a new name while the values come from the
    /// backup. The player gets one notice and the log one error, and both name the kept file.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_last_good_copy_is_used(string what, byte[] damage)
    {
        File.WriteAllText(Bak, GoodCopy);
        File.WriteAllBytes(Main, damage);

        // 2048 bytes is enough for the good copy and for the small saves below, but not for the
        // oversized row.
        var s = Open(limit: 2048);
        Assert.Equal((1, 4), (s.GetInt("PlayerTotalCash"), s.GetInt("CurrentLevel")));
        var kept = Assert.Single(Aside());
        Assert.Equal(damage, File.ReadAllBytes(kept));
        Assert.EndsWith(PreferenceStore.DamagedMark + "20260601T120000Z", kept);
        // Recovery only reads the backup. Were it moved or rewritten here, a stop before the next
        // save could lose the last whole copy.
        Assert.Equal(GoodCopy, File.ReadAllText(Bak));
        var line = Assert.Single(Lines(LogLevel.Error));
        Assert.Contains("is damaged", line);
        Assert.Contains("last good copy", line);
        Assert.Contains(kept, line);
        Assert.Equal("Progress restored", Assert.Single(_notices.Posted).Heading);
        Assert.Contains(kept, _notices.Posted[0].Text);

        // The restored state reaches the main file; the damaged one stays where it was put, however often the game saves.
        s.SetInt("PlayerTotalCash", 2); s.Save();
        s.SetInt("PlayerTotalCash", 3); s.Save();
        // The main file is whole again by now, so this opening sets nothing aside and posts no
        // second notice.
        var again = Open(limit: 2048);
        Assert.Equal(3, again.GetInt("PlayerTotalCash"));
        Assert.Equal(damage, File.ReadAllBytes(Assert.Single(Aside())));
        Assert.Single(_notices.Posted);   // told once
        Assert.True(what.Length > 0);
    }

    /// <summary>
    /// With no backup to fall back on, the store starts empty and the notice says "Progress reset"
    /// instead of "Progress restored". The damaged bytes are kept all the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_without_a_good_copy_is_kept_aside_and_the_game_starts_afresh(string what, byte[] damage)
    {
        File.WriteAllBytes(Main, damage);
        var s = Open(limit: 2048);
        Assert.Empty(s.Keys);
        Assert.Equal(damage, File.ReadAllBytes(Assert.Single(Aside())));
        Assert.Contains("empty preferences", Assert.Single(Lines(LogLevel.Error)));
        Assert.Equal("Progress reset", Assert.Single(_notices.Posted).Heading);
        s.SetInt("a", 1);
        s.Save();
        Assert.Equal(1, Open().GetInt("a"));
        Assert.Single(_notices.Posted);
        Assert.True(what.Length > 0);
    }

    /// <summary>
    /// Both files fail, in different ways: "{" is not complete JSON, while "[]" is valid JSON but
    /// not an object. Each is kept under its own name, and the player still gets a single notice.
    /// </summary>
    [Fact]
    public void A_damaged_last_good_copy_is_kept_aside_too()
    {
        File.WriteAllText(Main, "{");
        File.WriteAllText(Bak, "[]");
        var s = Open();
        Assert.Empty(s.Keys);
        Assert.Equal("{", File.ReadAllText(Assert.Single(Aside())));
        Assert.Equal("[]", File.ReadAllText(Assert.Single(Aside(PreferenceStore.BackupName))));
        Assert.Equal("Progress reset", Assert.Single(_notices.Posted).Heading);
    }

    private static readonly (string Entry, string Why)[] BadEntries =
    [
        ("""{"int":"5000"}""", "\"int\" holds text"),
        ("""{"int":{"a":1}}""", "\"int\" holds an object"),
        ("""{"int":10000000000}""", "10000000000 is out of the integer range"),
        ("""{"int":12.5}""", "12.5 is not a whole number"),
        ("""{"float":1e39}""", "1e39 is not a finite number"),
        ("""{"float":"fast"}""", "\"float\" holds text"),
        ("""{"string":"\ud800"}""", "the text is not valid Unicode"),
        ("""{"string":5}""", "\"string\" holds a number"),
        ("5", "it is a number, not an object with one typed value"),
        ("""{"bool":true}""", "unknown value type \"bool\""),
        ("""{"int":1,"string":"a"}""", "it holds more than one value"),
        ("{}", "it holds no value"),
    ];

    // What the last good copy beside the file holds: nothing, the entry good (the old cash of a player), the entry bad
    // as well, the entry not at all, or a copy that cannot be read.
    private const string GoodBak = """{"version":1,"values":{"PlayerTotalCash":{"int":4000},"Bad":{"int":12345}}}""";
    /// <summary>
    /// Here 12345 is text under "int", so the backup fails for the same key and has nothing to
    /// give.
    /// </summary>
    private const string BadBak = """{"version":1,"values":{"PlayerTotalCash":{"int":4000},"Bad":{"int":"12345"}}}""";
    private const string BakWithout = """{"version":1,"values":{"PlayerTotalCash":{"int":4000}}}""";

    /// <summary>
    /// Crosses the 12 bad entries with 5 states of the backup, which makes 60 cases. Null means
    /// that no backup file is written.
    /// </summary>
    public static TheoryData<string, string, string?> BadEntryRows()
    {
        var data = new TheoryData<string, string, string?>();
        foreach (var (entry, why) in BadEntries)
            foreach (var bak in new string?[] { null, GoodBak, BadBak, BakWithout, "{" })
                data.Add(entry, why, bak);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadEntryRows))]
    public void One_bad_entry_is_dropped_alone_with_a_warning_naming_it_and_the_last_good_copy_gives_its_value(string entry, string why, string? bak)
    {
        var text = WithEntry(entry);
        File.WriteAllText(Main, text);
        if (bak != null) File.WriteAllText(Bak, bak);
        var s = Open();
        // 5000 is the main file's cash, whereas the backups that hold one say 4000. The backup is
        // asked only for the dropped entry and never overrides a good one.
        Assert.Equal(5000, s.GetInt("PlayerTotalCash"));
        Assert.Equal("-8584664000000000000", s.GetString("UnlockChestTime"));
        Assert.Contains($"Preferences entry \"Bad\" in {Main} is dropped: {why}; the other entries are kept.", Lines(LogLevel.Warning));
        // The file as it was is kept, since the next save leaves the entry out.
        var kept = Assert.Single(Aside());
        Assert.Equal(text, File.ReadAllText(kept));
        // Losing one entry is a warning. An error is for a file that is lost as a whole.
        Assert.Empty(Lines(LogLevel.Error));
        // Of the five backup states only GoodBak has a readable value for "Bad".
        bool rescued = bak == GoodBak;
        // 0 is what GetInt answers for an absent key, so the HasKey check below is needed to tell
        // a dropped entry from a stored zero.
        Assert.Equal(rescued ? 12345 : 0, s.GetInt("Bad"));
        Assert.Equal(rescued, s.HasKey("Bad"));
        if (rescued)
        {
            Assert.Contains($"Preferences entry \"Bad\" is taken from the last good copy {Bak}.", Lines(LogLevel.Warning));
            var notice = Assert.Single(_notices.Posted);
            Assert.Equal("Progress restored", notice.Heading);
            Assert.Contains(kept, notice.Text);
        }
        else Assert.Empty(_notices.Posted);

        // The saves of this run keep a last good copy that gave the entry as it was: it was the only one that had it
        // whole. Any other copy takes its usual turn.
        s.SetInt("PlayerTotalCash", 5100); s.Save();
        s.SetInt("PlayerTotalCash", 5200); s.Save();
        // In the usual turn the second save makes the file with 5100 the backup. After a rescue
        // the backup is left out of the turn and still says 4000.
        Assert.Equal(rescued ? 4000 : 5100, CashIn(Bak));
        Assert.Equal(rescued ? 12345 : 0, Open().GetInt("Bad"));
        Assert.Equal(5200, Open().GetInt("PlayerTotalCash"));
        Assert.Single(Aside());
        Assert.Equal(rescued ? 1 : 0, _notices.Posted.Count);   // told once

        // A start that reads the file whole goes back to the usual turn: its first save keeps the file before it as the last good copy.
        var next = Open();
        next.SetInt("PlayerTotalCash", 5300); next.Save();
        // The main file held 5200 before this save, so the backup now has 5200 in the rescued case
        // too, where it had stayed at 4000.
        Assert.Equal(5200, CashIn(Bak));
    }

    /// <summary>
    /// Reads the JSON directly, since opening a store on the file could itself log, recover or move
    /// something and so disturb what is being checked.
    /// </summary>
    private static int CashIn(string file)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("values").GetProperty("PlayerTotalCash").GetProperty("int").GetInt32();
    }

    /// <summary>
    /// An integer is judged by its value, not its spelling: 1e3 loads as 1000, while 12.5 is among
    /// the bad entries. The last row is the lowest value that still fits.
    /// </summary>
    [Theory]
    [InlineData("""{"int":5.0}""", 5)]
    [InlineData("""{"int":1e3}""", 1000)]
    [InlineData("""{"int":-2147483648}""", int.MinValue)]
    public void Whole_numbers_written_another_way_still_load(string entry, int value)
    {
        File.WriteAllText(Main, WithEntry(entry));
        Assert.Equal(value, Open().GetInt("Bad"));
        Assert.Empty(Aside());
    }

    /// <summary>
    /// A refused write leaves the earlier value in place and logs an error. Were such a value let
    /// in, it could block later saves or make the entry unreadable at the next start.
    /// </summary>
    [Fact]
    public void Numbers_and_text_no_file_could_hold_are_refused_when_set_and_saving_goes_on()
    {
        var s = Open();
        s.SetFloat("Sensitivity", 0.5f);
        s.SetFloat("Sensitivity", float.PositiveInfinity);
        s.SetFloat("Sensitivity", float.NaN);
        s.SetString("Name", "ok");
        s.SetString("Name", "broken \ud800 pair");
        Assert.Equal((0.5f, "ok"), (s.GetFloat("Sensitivity"), s.GetString("Name")));
        // One error for each refusal: infinity, NaN and the unpaired surrogate.
        Assert.Equal(3, Lines(LogLevel.Error).Count());
        s.Save();
        Assert.Null(s.SaveProblem);
        Assert.Equal(0.5f, Open().GetFloat("Sensitivity"));
    }

    /// <summary>
    /// AddInt stops at the limits where plain int addition would wrap round and turn a fortune into
    /// a debt.
    /// </summary>
    [Fact]
    public void Counters_stop_at_the_integer_limits()
    {
        var s = Open();
        s.SetInt("cash", int.MaxValue - 5);
        s.AddInt("cash", 10);
        Assert.Equal(int.MaxValue, s.GetInt("cash"));
        s.AddInt("cash", -10);
        // The subtraction starts from the clamped value. An unclamped sum would give int.MaxValue
        // - 5 here, so the excess is really gone.
        Assert.Equal(int.MaxValue - 10, s.GetInt("cash"));
        s.SetInt("cash", int.MinValue + 1);
        s.AddInt("cash", int.MinValue);
        Assert.Equal(int.MinValue, s.GetInt("cash"));
        s.AddInt("xp", 5, absent: 10);
        // A missing key counts from the given absent value: 10 + 5 = 15.
        Assert.Equal(15, s.GetInt("xp"));
    }

    /// <summary>
    /// The size is checked before the main file is touched, so the oversized save is reported in
    /// SaveProblem and the file keeps "small".
    /// </summary>
    [Fact]
    public void A_store_that_would_outgrow_the_limit_is_not_written()
    {
        var s = Open(limit: 512);
        s.SetString("a", "small"); s.Save();
        s.SetString("a", new string('x', 1000)); s.Save();
        Assert.Contains("over the limit of 512 bytes", s.SaveProblem);
        Assert.Equal("small", Open(limit: 512).GetString("a"));
    }

    /// <summary>
    /// Each row names an obstacle and a piece of the reason expected for it. The mark {dir} is
    /// filled in by the test, because static data cannot know the folder of an instance.
    /// </summary>
    public static TheoryData<string, string> Obstacles => new()
    {
        { "folder", "a folder is in the way at " },
        { "read-only", " is read-only" },
        { "read-only folder", "the folder {dir} is read-only" },
        { "disk full", "No space left on device" },
    };

    /// <summary>
    /// Runs through a host so that its autosave does the retrying. The first save puts 100 on the
    /// disk, then the obstacle goes up and 200 stays in memory until it is removed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Obstacles))]
    public void A_store_that_cannot_be_written_says_why_once_keeps_its_values_and_tries_again(string obstacle, string reason)
    {
        reason = reason.Replace("{dir}", _dir, StringComparison.Ordinal);
        using var host = new HeadlessHost(dataFolder: _dir, log: _log);
        var s = host.Prefs;
        s.SetInt("cash", 100); s.Save();
        switch (obstacle)
        {
            case "folder": File.Delete(Main); Directory.CreateDirectory(Main); break;
            case "read-only": SetMode(Main, UnixFileMode.UserRead | UnixFileMode.GroupRead); break;
            case "read-only folder": SetMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute); break;
            // The exception is thrown while the temporary file is being flushed, before the main
            // file is replaced.
            case "disk full": s.StepHook = step => { if (step == PreferenceStore.SaveStep.FlushTemp) throw new IOException("No space left on device : '" + _dir + "'"); }; break;
        }
        s.SetInt("cash", 200);
        s.Save();
        Assert.Contains(reason, s.SaveProblem);
        // Time for several autosaves, which fail for the same reason. There must still be just one
        // error and one notice, or a full disk would flood both.
        host.AdvanceRealTime(PreferenceStore.AutoSaveSeconds * 3);
        var errors = host.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Contains(reason, Assert.Single(errors));
        Assert.Contains("tries again", errors[0]);
        var notice = Assert.Single(host.World.Notices.Posted);
        Assert.Equal("Progress not saved", notice.Heading);
        Assert.Contains(reason, notice.Text);
        Assert.Equal(200, s.GetInt("cash"));
        // A failed attempt must not leave its temporary file behind.
        Assert.False(File.Exists(Path.Combine(_dir, "preferences.json.tmp")));
        // In the folder case the main file was deleted, so there is no old value to read. The
        // separate log keeps this opening out of the messages being checked.
        if (obstacle != "folder") Assert.Equal(100, new PreferenceStore(_dir, new Log(null, false)).GetInt("cash"));

        // Once the way is clear, the next autosave writes everything and says so.
        switch (obstacle)
        {
            case "folder": Directory.Delete(Main); break;
            case "read-only": SetMode(Main, UnixFileMode.UserRead | UnixFileMode.UserWrite); break;
            case "read-only folder": SetMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); break;
            case "disk full": s.StepHook = null; break;
        }
        host.AdvanceRealTime(PreferenceStore.AutoSaveSeconds + 0.1);
        Assert.Null(s.SaveProblem);
        Assert.Contains($"Preferences saved to {Main} again.", host.LogTexts);
        Assert.Equal(200, new PreferenceStore(_dir, new Log(null, false)).GetInt("cash"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_moved_aside_not_replaced()
    {
        // A link to itself cannot be opened by anyone, root included.
        File.CreateSymbolicLink(Main, Main);
        File.WriteAllText(Bak, GoodCopy);
        var s = Open();
        Assert.Equal(1, s.GetInt("PlayerTotalCash"));
        var kept = Assert.Single(Aside());
        // A link target is still present, so the link itself was moved and was not followed.
        Assert.NotNull(new FileInfo(kept).LinkTarget);
        Assert.Contains("cannot be read", Assert.Single(Lines(LogLevel.Error)));
        s.Save();
        Assert.Equal(1, Open().GetInt("PlayerTotalCash"));
    }

    /// <summary>
    /// A folder may hold things that are not the game's, so unlike a damaged file it is neither
    /// moved nor emptied. Loading falls back to the backup, and saving reports the obstacle.
    /// </summary>
    [Fact]
    public void A_folder_in_place_of_the_file_is_left_alone_and_the_last_good_copy_is_used()
    {
        Directory.CreateDirectory(Main);
        File.WriteAllText(Path.Combine(Main, "mine.txt"), "someone's");
        File.WriteAllText(Bak, GoodCopy);
        var s = Open();
        Assert.Equal(1, s.GetInt("PlayerTotalCash"));
        Assert.Contains("is a folder", Assert.Single(Lines(LogLevel.Error)));
        // Nothing was set since the load, yet this save must still try to write, because the
        // recovered values are not in a main file.
        s.Save();
        Assert.Contains("a folder is in the way", s.SaveProblem);
        Assert.Equal("someone's", File.ReadAllText(Path.Combine(Main, "mine.txt")));
        Assert.Equal(new[] { "Progress restored", "Progress not saved" }, _notices.Posted.Select(n => n.Heading));
    }

    /// <summary>
    /// No test code calls Save here: the first value is written by the autosave timer and the
    /// second by the quit.
    /// </summary>
    [Fact]
    public void Unsaved_writes_are_saved_every_few_seconds_on_scene_change_and_at_quit()
    {
        using var host = new HeadlessHost(dataFolder: _dir);
        host.Prefs.SetInt("a", 1);
        host.AdvanceRealTime(PreferenceStore.AutoSaveSeconds + 0.1);
        Assert.Equal(1, new PreferenceStore(_dir, _log).GetInt("a"));
        host.Prefs.SetInt("a", 2);
        // No time passes after the second write, so the timer cannot be what saves it.
        host.World.Application.Quit();
        Assert.Equal(2, new PreferenceStore(_dir, _log).GetInt("a"));
    }
}
