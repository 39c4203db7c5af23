using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Strikeclock.EndToEnd.Tests.Harness;

/// <summary>
/// The X display the game runs on: $DISPLAY when set, otherwise an Xvfb started here on a free display number
/// (shared by every test of the run and stopped when the run ends). Without either the tests are skipped,
/// unless STRIKECLOCK_REQUIRE_DISPLAY=1 (CI), where a missing display is a failure.
/// </summary>
public static class Display
{
    private static readonly object Gate = new();
    private static string? _name;
    private static string? _problem;
    private static bool _probed;
    private static Process? _xvfb;

    public static bool Required => Environment.GetEnvironmentVariable("STRIKECLOCK_REQUIRE_DISPLAY") == "1";

    /// <summary>Why end-to-end tests cannot run here, or null when they can (without starting anything yet).</summary>
    public static string? WhyUnavailable()
    {
        if (!OperatingSystem.IsLinux()) return "end-to-end tests need Linux with X (Xvfb and xdotool)";
        if (Which("xdotool") == null) return "xdotool is not installed";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Which("Xvfb") == null)
            return "DISPLAY is not set and Xvfb is not installed";
        return null;
    }

    /// <summary>The display to use (":99"); starts Xvfb on first use when needed. Throws when there is none.</summary>
    public static string Acquire()
    {
        lock (Gate)
        {
            if (!_probed)
            {
                _probed = true;
                _problem = WhyUnavailable();
                if (_problem == null)
                {
                    var env = Environment.GetEnvironmentVariable("DISPLAY");
                    if (!string.IsNullOrEmpty(env)) _name = env;
                    else _name = StartXvfb(out _problem);
                }
            }
            if (_name == null) throw new InvalidOperationException("No display for end-to-end tests: " + _problem);
            return _name;
        }
    }

    /// <summary>Points this process (not only a child program) at the display, for tests that open a window here.</summary>
    public static void UseInThisProcess()
    {
        var name = Acquire();
        Environment.SetEnvironmentVariable("DISPLAY", name);
        // The managed copy of the environment is not what native code reads.
        if (setenv("DISPLAY", name, 1) != 0) throw new InvalidOperationException("DISPLAY could not be set for this process.");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private static string? StartXvfb(out string? problem)
    {
        problem = null;
        for (int n = 90; n < 200; n++)
        {
            if (!Free(n)) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine(); p.BeginOutputReadLine();
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(10))
            {
                if (p.HasExited) break;
                if (File.Exists($"/tmp/.X11-unix/X{n}")) break;
                Thread.Sleep(50);
            }
            if (p.HasExited) continue;   // someone took the number first
            _xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => StopXvfb();
            Thread.Sleep(200);
            return $":{n}";
        }
        problem = "Xvfb could not be started on any display from :90 to :199";
        return null;
    }

    /// <summary>
    /// A display number is free when no live server holds its lock. A killed test run leaves its lock and socket
    /// behind; those are cleared, or the numbers would run out over time.
    /// </summary>
    private static bool Free(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return !File.Exists(socket);
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || pid <= 0) return false;
            if (kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() != 3 /* ESRCH */) return false;
            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static void StopXvfb()
    {
        try { if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(2000); } }
        catch (InvalidOperationException) { }
    }

    public static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, program);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>A test that needs the real window: skipped (with the reason) where there is no display, unless one is required.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        var why = Display.WhyUnavailable();
        if (why != null && !Display.Required) Skip = "No display for end-to-end tests: " + why;
    }
}
