using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;

namespace Strikeclock;

/// <summary>
/// What happens when the game meets an error it cannot recover from (one that escapes the engine's own guards):
/// a crash report next to the log, a message on the console saying where it is, and the same on screen while the
/// window is still up. Errors of other threads end the program whatever we do; they still get their report.
/// </summary>
internal static class CrashHandling
{
    /// <summary>The exit code of a crash (EX_SOFTWARE).</summary>
    public const int ExitCode = 70;

    private static Log? _log;
    private static string? _folder;
    private static int _reported;

    /// <summary>From here on, crashes are reported into <paramref name="folder"/>, with the last lines of <paramref name="log"/>.</summary>
    public static void Watch(Log log, string folder)
    {
        _log = log;
        _folder = folder;
        AppDomain.CurrentDomain.UnhandledException += (_, a) => { if (a.ExceptionObject is Exception e) Report(e, null); };
    }

    /// <summary>Reports the crash once per run; shows it in <paramref name="window"/> when given. Returns the exit code.</summary>
    public static int Report(Exception error, DesktopHost? window, int screenFrames = 0)
    {
        if (Interlocked.Exchange(ref _reported, 1) == 1) return ExitCode;
        var when = DateTime.Now;
        string? path = null, problem = "it happened before the data folder was ready";
        if (_log != null) _log.Error($"Strikeclock stopped on an error: {error.GetType().Name}: {error.Message}");
        if (_folder != null)
            path = CrashReport.Write(_folder, CrashReport.Compose(error, Program.Version, when, _log?.Recent() ?? Array.Empty<LogLine>()), when, out problem);

        string[] lines = path != null
            ? new[] { "Strikeclock has stopped: it ran into an error it cannot recover from.", "A crash report was written to:", path,
                      "Please attach it when you report the problem.", "", "Press Escape or close the window to quit." }
            : new[] { "Strikeclock has stopped: it ran into an error it cannot recover from.", $"{error.GetType().Name}: {error.Message}",
                      $"The crash report could not be written ({problem}).",
                      _folder != null ? "The log is in " + Path.Combine(_folder, Program.LogFileName) : "", "", "Press Escape or close the window to quit." };
        var message = path != null
            ? $"Strikeclock has stopped on an error it cannot recover from. A crash report is in {path}; please attach it when you report the problem."
            : $"Strikeclock has stopped on an error it cannot recover from ({error.GetType().Name}: {error.Message}). The crash report could not be written ({problem}).";
        if (_log != null) _log.Error(message);
        else Console.Error.WriteLine(message);
        window?.ShowFatalMessage(lines, screenFrames);
        return ExitCode;
    }
}
