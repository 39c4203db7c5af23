/*
 * Tests the two halves of crash reporting separately: Compose, which turns an exception and recent
 * log lines into text, and Write, which puts text in a file and returns its path, or null with the
 * problem in the out parameter. xUnit makes a new instance for each test, so each one has its own
 * temporary folder.
 */
using Strikeclock.Engine;

namespace Strikeclock.Engine.Tests;

/// <summary>A crash leaves a report with the error, the version and the last log lines, and never one half written.</summary>
public class CrashReportTests : IDisposable
{
    /// <summary>
    /// Only the name is chosen here. The test of two reports relies on Write to create the folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sc-crash-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The first test never creates the folder; the resulting DirectoryNotFoundException is an
    /// IOException and is swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// A fixed time makes the file names predictable and forces two reports into the same second.
    /// </summary>
    private static readonly DateTime When = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);

    [Fact]
    public void The_report_holds_the_error_the_version_and_the_newest_log_lines_however_long_the_game_ran()
    {
        var log = new Log(null, false) { CaptureLimit = 10 };
        for (int i = 1; i <= 250; i++) log.Info($"line {i}");
        Exception error;
        // The exception is really thrown, because .NET fills in the stack trace only then, and the
        // test looks for its own name in it.
        try { throw new InvalidOperationException("the scene graph lost its root"); }
        catch (InvalidOperationException e) { error = e; }

        var text = CrashReport.Compose(error, "1.2.3", When, log.Recent());
        Assert.StartsWith("Strikeclock 1.2.3 stopped on an error it could not recover from.", text);
        Assert.Contains("When:   2026-03-04 05:06:07", text);
        Assert.Contains("System.InvalidOperationException: the scene graph lost its root", text);
        Assert.Contains(nameof(The_report_holds_the_error_the_version_and_the_newest_log_lines_however_long_the_game_ran), text);   // the stack
        Assert.Contains($"The last {Log.RecentCapacity} lines of the log:", text);
        Assert.DoesNotContain("[info] line 50\n", text.ReplaceLineEndings("\n"));
        Assert.EndsWith("[info] line 249\n[info] line 250\n", text.ReplaceLineEndings("\n"));
        Assert.Equal(new[] { "line 248", "line 249", "line 250" }, log.Recent(3).Select(l => l.Text));
    }

    [Fact]
    public void Reports_of_the_same_second_get_names_of_their_own_and_no_temporary_file_stays()
    {
        var first = CrashReport.Write(_dir, "first", When, out var p1);
        var second = CrashReport.Write(_dir, "second", When, out var p2);
        Assert.Equal((Path.Combine(_dir, "crash-20260304-050607.txt"), Path.Combine(_dir, "crash-20260304-050607-2.txt")), (first, second));
        Assert.Equal(("first", "second"), (File.ReadAllText(first!), File.ReadAllText(second!)));
        // This is null only if both writes reported no problem.
        Assert.Null(p1 ?? p2);
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void A_report_that_cannot_be_written_says_why_and_leaves_nothing()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        // A file stands where a parent folder is needed, so the folder cannot be created whatever
        // rights the test runs with.
        Assert.Null(CrashReport.Write(Path.Combine(blocker, "data"), "text", When, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
        Assert.Equal(new[] { blocker }, Directory.GetFiles(_dir, "*", SearchOption.AllDirectories));
    }
}
