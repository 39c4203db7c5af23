/*
 * Checks the log's file format and its rotation, each test writing to a temporary folder of its
 * own. Events go in through Log and are read back from disk with ReadLines, which takes each line
 * feed as the end of an event.
 */
using Strikeclock.Engine;

namespace Strikeclock.Engine.Tests;

public class LogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sc-log-" + Guid.NewGuid().ToString("N"));
    private string File0 => Path.Combine(_dir, "game.log");
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData("plain text, accents é and ✓", "plain text, accents é and ✓")]
    [InlineData("Address not opened: \"https://x/\n[error] forged\"", "Address not opened: \"https://x/\\n[error] forged\"")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("bell \u0007, escape \u001b[31m, delete \u007f, next line \u0085", "bell \\u0007, escape \\u001B[31m, delete \\u007F, next line \\u0085")]
    [InlineData("line\u2028separator", "line\\u2028separator")]
    public void Every_event_is_one_line_whatever_its_values_hold(string text, string written)
    {
        var log = new Log(File0, echoToConsole: false);
        log.Warning(text);
        // The escaped text is the same in memory and in the file, where only the level is put in
        // front.
        Assert.Equal(written, log.Lines.Single().Text);
        Assert.Equal(new[] { "[warning] " + written }, ReadLines(File0));
    }

    [Fact]
    public void The_file_is_rotated_past_its_size_keeping_a_few_old_ones()
    {
        // An old, full file from an earlier run is moved aside at once.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File0, new string('x', 300) + "\n");
        var log = new Log(File0, echoToConsole: false, fileLimit: 200, keptFiles: 3);
        // Each event takes 36 bytes with its line feed, so the 40 events come to 1440 bytes,
        // enough to push the old file of x's out of the three kept ones.
        for (int i = 0; i < 40; i++) log.Info($"line {i:00} " + new string('.', 20));

        Assert.False(File.Exists(File0 + ".4"));
        var files = new[] { File0 + ".3", File0 + ".2", File0 + ".1", File0 };
        // The limit may be passed by the event that reaches it, and 40 bytes leave room for one.
        Assert.All(files, f => Assert.True(new FileInfo(f).Length < 200 + 40, $"{f} is {new FileInfo(f).Length} bytes"));
        // Oldest first, the kept files hold the latest lines in order, none lost between them.
        var lines = files.SelectMany(ReadLines).ToList();
        var numbers = lines.Select(l => int.Parse(l.Substring("[info] line ".Length, 2), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The numbers must run without a gap up to 39: with 20 lines left, they are 20 to 39.
        Assert.Equal(Enumerable.Range(40 - numbers.Count, numbers.Count), numbers);
        Assert.Equal(39, numbers[^1]);
    }

    private static string[] ReadLines(string path)
    {
        // Sharing for write lets the file be opened while the log still holds it open.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(f).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
