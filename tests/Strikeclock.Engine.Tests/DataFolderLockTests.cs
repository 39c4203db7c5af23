/*
 * Exercises DataFolderLock on a real temporary folder, first alone and then under a
 * PreferenceStore that saves through it. Both copies of the game are played within the test
 * process: a second TryTake on a held folder is refused as for a stranger, and so the messages
 * name this process's own id. The holder's Check finds out whether the folder is still its own and
 * makes it again if it can; the store reaches that result through SaveIfDue or Save. Every test
 * gets a fresh root, and Dispose must lift whatever protection the test put on the folder before
 * deleting it.
 */
using System.Diagnostics;
using Strikeclock.Engine;

namespace Strikeclock.Engine.Tests;

/// <summary>One game per data folder, a folder the game cannot write, and a folder deleted under the running game.</summary>
public class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// The data folder sits one level below this root, so a test can delete it or put a file in its
    /// place and cleanup still has a folder to remove.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("sc-lock-").FullName;
    /// <summary>
    /// True only once chattr +i has succeeded, so that Dispose knows to take the attribute off.
    /// </summary>
    private bool _immutable;
    private string Dir => Path.Combine(_root, "data");
    private string LockFile => Path.Combine(Dir, DataFolderLock.FileName);

    public DataFolderLockTests() => Directory.CreateDirectory(Dir);

    public void Dispose()
    {
        // The attribute goes first, because an immutable folder refuses a change of mode too. Then
        // the mode is restored, because deleting the files inside needs write and execute rights
        // on the folder.
        if (_immutable) Attributes("-i");
        if (Directory.Exists(Dir)) { SetMode(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// SetUnixFileMode is not supported on Windows and throws there, and Dispose calls this on
    /// every system.
    /// </summary>
    private void SetMode(UnixFileMode mode) { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Dir, mode); }

    /// <summary>chattr on the data folder; false where it cannot be set (no root, a file system without it).</summary>
    private bool Attributes(string change)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [change, Dir]) { RedirectStandardError = true, UseShellExecute = false })!;
            // Reading to the end before waiting keeps the child from blocking on a full pipe.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void One_holder_at_a_time_and_the_next_one_is_told_who()
    {
        var first = DataFolderLock.TryTake(Dir, out var none);
        Assert.NotNull(first);
        Assert.Null(none);
        Assert.Null(DataFolderLock.TryTake(Dir, out var problem, out var inUse));
        Assert.True(inUse);
        Assert.Contains($"another copy of the game (process {Environment.ProcessId}) is using it", problem);
        // Disposing the holder has to free the folder at once, as the next take follows directly.
        first!.Dispose();
        using var second = DataFolderLock.TryTake(Dir, out _);
        Assert.NotNull(second);
    }

    [SkippableTheory]
    // how the folder is kept from taking new files → the reason given (never "in use")
    [InlineData("read-only", "read-only")]
    [InlineData("immutable", "immutable: Operation not permitted")]
    public void A_folder_that_takes_no_new_file_says_so_and_not_that_it_is_in_use(string how, string reason)
    {
        Skip.If(OperatingSystem.IsWindows(), "mode bits and chattr are for Unix folders");
        // A lock file from an earlier run is still there: the lock could be taken, a save never made.
        DataFolderLock.TryTake(Dir, out _)!.Dispose();
        // Read and execute stay, so the folder can still be listed and the old lock file opened;
        // only adding entries is barred.
        if (how == "read-only") SetMode(UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        else Skip.IfNot(_immutable = Attributes("+i"), "chattr +i is not allowed here (it needs root and a file system that has it)");

        Assert.Null(DataFolderLock.TryTake(Dir, out var problem, out var inUse));
        // A refusal has two kinds: this flag separates a folder that cannot be written from one
        // that another copy holds.
        Assert.False(inUse);
        Assert.Equal(reason, problem);
        Assert.Equal([LockFile], Directory.GetFiles(Dir));   // the probe left nothing behind
    }

    /// <summary>
    /// The test picks its steps from the wording of the first argument: its beginning, its end and
    /// the phrase "another copy" each switch one on. Rewording a case can therefore silently change
    /// what it does.
    /// </summary>
    [Theory]
    // what happens to the folder while the game holds it → what the holder's check finds
    [InlineData("nothing", DataFolderLock.State.Held)]
    [InlineData("folder deleted", DataFolderLock.State.MadeAgain)]
    [InlineData("lock file deleted", DataFolderLock.State.MadeAgain)]
    [InlineData("folder deleted, another copy started", DataFolderLock.State.Lost)]
    [InlineData("folder deleted, another copy came and went", DataFolderLock.State.Lost)]
    [InlineData("folder deleted, a file in its place", DataFolderLock.State.Missing)]
    public void The_holder_finds_its_folder_deleted_and_takes_it_again_unless_another_copy_has(string what, DataFolderLock.State found)
    {
        using var held = DataFolderLock.TryTake(Dir, out _)!;
        DataFolderLock? other = null;
        try
        {
            if (what.StartsWith("folder deleted", StringComparison.Ordinal)) Directory.Delete(Dir, true);
            if (what == "lock file deleted") File.Delete(LockFile);
            if (what.Contains("another copy", StringComparison.Ordinal))
            {
                // The second copy moves in before the holder looks. If the check ran first, it
                // would make the folder again itself and the result would be MadeAgain.
                Directory.CreateDirectory(Dir);
                other = DataFolderLock.TryTake(Dir, out _);
                Assert.NotNull(other);   // the old lock went with the folder: this is what a second copy finds
                if (what.EndsWith("came and went", StringComparison.Ordinal)) { other!.Dispose(); other = null; }
            }
            // A plain file under the folder's name keeps the holder from creating the folder
            // again.
            if (what.EndsWith("in its place", StringComparison.Ordinal)) File.WriteAllText(Dir, "not a folder");

            // Check acts as well as looks: for MadeAgain the folder and its lock are already back
            // when it returns.
            Assert.Equal(found, held.Check(out var problem));
            switch (found)
            {
                case DataFolderLock.State.Held:
                case DataFolderLock.State.MadeAgain:
                    Assert.Null(problem);
                    // A copy started now is refused, and told who holds the folder.
                    Assert.Null(DataFolderLock.TryTake(Dir, out var refused, out var inUse));
                    Assert.True(inUse);
                    Assert.Contains($"(process {Environment.ProcessId})", refused);
                    // MadeAgain is reported once; after that the holder is simply holding again.
                    Assert.Equal(DataFolderLock.State.Held, held.Check(out _));
                    break;
                case DataFolderLock.State.Lost:
                    Assert.Equal($"the data folder {Dir} was deleted while the game ran, and another copy of the game (process {Environment.ProcessId}) has taken it since", problem);
                    // Lost for good, even once the other copy lets go.
                    other?.Dispose();
                    // Cleared so that the finally block does not dispose it a second time.
                    other = null;
                    Assert.Equal(DataFolderLock.State.Lost, held.Check(out _));
                    break;
                case DataFolderLock.State.Missing:
                    // Only the beginning is compared, as the reason after the colon is left open.
                    Assert.StartsWith($"the data folder {Dir} was deleted while the game ran and cannot be made again: ", problem);
                    // Tried again at the next check.
                    File.Delete(Dir);
                    // Unlike Lost, Missing is not final: once the obstacle is gone, the next check
                    // recovers the folder.
                    Assert.Equal(DataFolderLock.State.MadeAgain, held.Check(out _));
                    break;
            }
        }
        finally { other?.Dispose(); }
    }

    [Fact]
    public void A_store_whose_folder_is_deleted_saves_everything_again_in_the_new_one_within_a_second()
    {
        using var held = DataFolderLock.TryTake(Dir, out _)!;
        var log = new Log(null, false);
        var notices = new PlayerNotices();
        var s = new PreferenceStore(Dir, log, new PreferenceStore.Settings { Lock = held, Notices = notices });
        int madeAgain = 0;
        s.FolderMadeAgain += () => madeAgain++;
        s.SetInt("PlayerTotalCash", 4321);
        s.SetString("SetGun2Status", "Unlocked");
        // Nothing changes after this save, so the values found later show that the store writes
        // everything again and not only pending changes.
        s.Save();

        Directory.Delete(Dir, true);
        // The argument is the caller's clock in seconds, so the test steps through time without
        // waiting.
        s.SaveIfDue(0.5);   // not yet a second since the store began
        Assert.False(Directory.Exists(Dir));
        s.SaveIfDue(1.0);
        Assert.Equal(1, madeAgain);
        Assert.Contains($"The data folder {Dir} was deleted while the game ran; it is made again with its lock, and the game saves there.", log.Texts(LogLevel.Warning));
        // A separate store reads the folder afresh, so the values come from disk and not from the
        // first store's memory.
        var onDisk = new PreferenceStore(Dir, new Log(null, false));
        Assert.Equal((4321, "Unlocked"), (onDisk.GetInt("PlayerTotalCash"), onDisk.GetString("SetGun2Status")));
        Assert.Null(DataFolderLock.TryTake(Dir, out _, out var inUse));
        Assert.True(inUse);
        // A loss that was repaired is only a warning in the log; the player is not bothered with
        // it.
        Assert.Empty(notices.Posted);
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]   // found by the check every second
    [InlineData(true)]    // found by a save before the check came round
    public void A_store_whose_deleted_folder_another_copy_took_never_writes_there_again_and_says_so_once(bool bySave)
    {
        using var held = DataFolderLock.TryTake(Dir, out _)!;
        var log = new Log(null, false);
        var notices = new PlayerNotices();
        var s = new PreferenceStore(Dir, log, new PreferenceStore.Settings { Lock = held, Notices = notices });
        s.SetInt("PlayerTotalCash", 4321);
        s.Save();

        Directory.Delete(Dir, true);
        Directory.CreateDirectory(Dir);
        using var other = DataFolderLock.TryTake(Dir, out _)!;
        var theirs = new PreferenceStore(Dir, new Log(null, false));
        // The other copy's value differs from both of ours, 4321 and 9999, so any later write by
        // the first store would show.
        theirs.SetInt("PlayerTotalCash", 10000);
        theirs.Save();

        // A pending change gives the store something to save, so the refusal is really put to the
        // test.
        s.SetInt("PlayerTotalCash", 9999);
        if (bySave) s.Save(); else s.SaveIfDue(1.0);
        // Checks at seconds 2 to 19 and one more save give the store 19 further chances to write
        // or to repeat its complaint; the single error and single notice below rule out repeats.
        for (int i = 2; i < 20; i++) s.SaveIfDue(i * 1.0);
        s.Save();
        Assert.Equal(10000, new PreferenceStore(Dir, new Log(null, false)).GetInt("PlayerTotalCash"));
        Assert.Contains("has taken it since", s.SaveProblem);
        Assert.Equal(9999, s.GetInt("PlayerTotalCash"));   // kept in memory while the game runs
        var error = Assert.Single(log.Texts(LogLevel.Error));
        Assert.StartsWith($"Preferences are not saved any more: the data folder {Dir} was deleted while the game ran, and another copy of the game (process {Environment.ProcessId}) has taken it since.", error);
        var notice = Assert.Single(notices.Posted);
        Assert.Equal("Progress not saved", notice.Heading);
        Assert.Contains("another copy of the game has taken it since", notice.Text);
    }
}
