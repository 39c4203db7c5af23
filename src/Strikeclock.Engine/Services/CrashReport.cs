using System.Runtime.InteropServices;
using System.Text;

namespace Strikeclock.Engine;

/// <summary>
/// What the game writes when it meets an error it cannot recover from: the error with its stack, the version and
/// the system, and the last lines of the log, in a file of its own next to the log (crash-DATE-TIME.txt).
/// </summary>
public static class CrashReport
{
    public const string FilePrefix = "crash-";

    /// <summary>The report's text. <paramref name="when"/> is the local time of the crash (the caller owns the clock).</summary>
    public static string Compose(Exception error, string version, DateTime when, IReadOnlyList<LogLine> lastLines)
    {
        var b = new StringBuilder();
        b.AppendLine($"Strikeclock {version} stopped on an error it could not recover from.");
        b.AppendLine($"When:   {when:yyyy-MM-dd HH:mm:ss}");
        b.AppendLine($"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}), .NET {Environment.Version}");
        b.AppendLine();
        b.AppendLine("The error:");
        b.AppendLine(error.ToString());
        b.AppendLine();
        b.AppendLine($"The last {lastLines.Count} lines of the log:");
        foreach (var line in lastLines) b.AppendLine(line.ToString());
        return b.ToString();
    }

    /// <summary>
    /// Writes the report into <paramref name="folder"/> under a name no earlier report has, whole or not at all.
    /// Returns its path, or null and the reason when it could not be written.
    /// </summary>
    public static string? Write(string folder, string text, DateTime when, out string? problem)
    {
        problem = null;
        string? tmp = null;
        try
        {
            Directory.CreateDirectory(folder);
            var stem = Path.Combine(folder, $"{FilePrefix}{when:yyyyMMdd-HHmmss}");
            var path = stem + ".txt";
            for (int n = 2; File.Exists(path); n++) path = $"{stem}-{n}.txt";
            tmp = path + ".tmp";
            File.WriteAllText(tmp, text, new UTF8Encoding(false));
            File.Move(tmp, path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            if (tmp != null) try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return null;
        }
    }
}
