using System.Diagnostics;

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

    /// <summary>
    /// A display of its own with a screen of the given size ("1280x1024"), for a test that needs a window larger than
    /// the shared screen; stopped when the tests end. Throws when there is none to be had.
    /// </summary>
    public static string AcquireSized(string size)
    {
        lock (Gate)
        {
            if (WhyUnavailable() is { } why) throw new InvalidOperationException("No display for end-to-end tests: " + why);
            if (Which("Xvfb") == null) throw new InvalidOperationException($"A {size} screen needs Xvfb, which is not installed.");
            if (Sized.TryGetValue(size, out var name)) return name;
            var started = StartXvfb(out var problem, size) ?? throw new InvalidOperationException("No display for end-to-end tests: " + problem);
            Sized[size] = started;
            return started;
        }
    }

    private static readonly Dictionary<string, string> Sized = new();
    private static readonly List<Process> Servers = new();

    private static string? StartXvfb(out string? problem, string size = "1280x720")
    {
        problem = null;
        for (int n = 90; n < 200; n++)
        {
            if (InUse(n)) continue;
            var started = DateTime.UtcNow.AddSeconds(-1);
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", size + "x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine(); p.BeginOutputReadLine();
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(10))
            {
                if (p.HasExited) break;
                // Ready once the lock is ours and the socket is new (a server killed earlier can leave its socket behind).
                var socket = new FileInfo($"/tmp/.X11-unix/X{n}");
                if (LockHolder(n) == p.Id && socket.Exists && socket.LastWriteTimeUtc >= started) break;
                Thread.Sleep(50);
            }
            if (p.HasExited) continue;   // someone took the number first
            if (Servers.Count == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => StopXvfb();
            Servers.Add(p);
            Thread.Sleep(200);
            return $":{n}";
        }
        problem = "Xvfb could not be started on any display from :90 to :199";
        return null;
    }

    /// <summary>
    /// A display number is taken while its lock file names a live process. A server that was killed leaves its lock
    /// and socket behind; those numbers are free again (Xvfb clears what it finds stale), so they are not skipped.
    /// </summary>
    private static bool InUse(int n)
    {
        int pid = LockHolder(n);
        if (pid > 0) return Directory.Exists($"/proc/{pid}");
        // No lock to read: free unless a lock file is there that cannot be read.
        return File.Exists($"/tmp/.X{n}-lock");
    }

    /// <summary>The process id written in a display's lock file, or 0.</summary>
    private static int LockHolder(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : 0; }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    // Asked to end politely first, the server removes its lock and socket; a kill leaves them behind.
    private static void StopXvfb()
    {
        foreach (var x in Servers)
        {
            try
            {
                if (x.HasExited) continue;
                kill(x.Id, 15);
                if (!x.WaitForExit(2000)) { x.Kill(); x.WaitForExit(2000); }
            }
            catch (InvalidOperationException) { }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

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
