using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Strikeclock.Engine;

namespace Strikeclock.EndToEnd.Tests.Harness;

/// <summary>A widget's rectangle on the X screen, in pixels, from the game's UI map.</summary>
public readonly record struct WidgetRect(string Path, string Kind, int X, int Y, int Width, int Height, bool Interactable)
{
    public int CenterX => X + Width / 2;
    public int CenterY => Y + Height / 2;
}

/// <summary>
/// The real game program, started for one test on an X display with its own temporary data folder and UI map,
/// driven by real input events (xdotool) and looked at through screenshots of the display.
/// Screenshots go to the test output folder: <see cref="ScreenshotFolder"/> (the test assembly's folder,
/// screenshots/TEST; STRIKECLOCK_SCREENSHOTS overrides the base folder).
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly string _display;
    private readonly bool _ownsData;
    private readonly GameLaunch _launch;

    private GameProcess(string display, string testName, IReadOnlyList<string> args, string? dataDir = null, GameLaunch? launch = null)
    {
        _display = display;
        _launch = launch ?? GameLaunch.Beside;
        TestName = testName;
        _ownsData = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "strikeclock-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        UiMapPath = Path.Combine(DataDir, "ui-map.json");
        // A later start must not be read off the map the earlier one left behind.
        File.Delete(UiMapPath);
        var root = Environment.GetEnvironmentVariable("STRIKECLOCK_SCREENSHOTS") is { Length: > 0 } s ? s : Path.Combine(AppContext.BaseDirectory, "screenshots");
        ScreenshotFolder = Path.Combine(root, testName);
        Directory.CreateDirectory(ScreenshotFolder);

        var psi = ProgramStartInfo(_launch.ProgramFolder);
        foreach (var a in new[] { "--data-dir", DataDir, "--ui-map", UiMapPath }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (_launch.Environment != null) foreach (var (k, v) in _launch.Environment) psi.Environment[k] = v;
        psi.Environment["DISPLAY"] = display;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string TestName { get; }
    public string DataDir { get; }
    public string UiMapPath { get; }
    public string ScreenshotFolder { get; }
    public int ProcessId => _process.Id;
    public bool HasExited => _process.HasExited;
    public string Output { get { lock (_output) return _output.ToString(); } }
    public string LogPath => Path.Combine(DataDir, "strikeclock.log");

    /// <summary>Starts the program with extra arguments (the data folder and the UI map are added).</summary>
    public static GameProcess Start(string testName, params string[] args) => new(Display.Acquire(), testName, args);

    /// <summary>Starts the program from another folder or with more in its environment (see <see cref="GameLaunch"/>).</summary>
    public static GameProcess Start(GameLaunch launch, string testName, params string[] args) => new(Display.Acquire(), testName, args, launch: launch);

    /// <summary>Starts the program on a data folder that the caller keeps (a second run sees what the first one left).</summary>
    public static GameProcess StartOn(string dataDir, string testName, params string[] args) => new(Display.Acquire(), testName, args, dataDir);

    /// <summary>Starts the program from another folder (see <see cref="GameLaunch"/>) on a data folder that the caller keeps.</summary>
    public static GameProcess StartOn(GameLaunch launch, string dataDir, string testName, params string[] args) => new(Display.Acquire(), testName, args, dataDir, launch);

    /// <summary>Starts the program on a display of its own with a screen of that size (see <see cref="Display.AcquireSized"/>), on a data folder (null: a new one).</summary>
    public static GameProcess StartSized(string screen, string? dataDir, string testName, params string[] args) => new(Display.AcquireSized(screen), testName, args, dataDir);

    /// <summary>Starts the program again on the data folder of an earlier run (which keeps owning it), as a later start of the game.</summary>
    public static GameProcess Restart(GameProcess earlier, params string[] args) => new(Display.Acquire(), earlier.TestName, args, earlier.DataDir, earlier._launch);

    /// <summary>The program the tests start: the game with its test aids and their options (src/Strikeclock.Automation).</summary>
    public const string ProgramName = "Strikeclock.Automation";

    /// <summary>The built program in <paramref name="folder"/>; by default the one next to the tests (its content folders are copied there too).</summary>
    public static ProcessStartInfo ProgramStartInfo(string? folder = null)
    {
        var dir = folder ?? AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? ProgramName + ".exe" : ProgramName);
        if (File.Exists(apphost)) return new ProcessStartInfo(apphost);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        psi.ArgumentList.Add(Path.Combine(dir, ProgramName + ".dll"));
        return psi;
    }

    // ---- looking ----

    /// <summary>Waits until the UI map lists the widget, and returns where it is on the screen.</summary>
    public WidgetRect WaitForWidget(string path, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            ThrowIfExited("waiting for widget " + path);
            if (TryReadWidget(path, out var r)) return r;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"Widget {path} did not appear in {seconds} s. UI map: {ReadUiMapText()}\nOutput:\n{Output}");
    }

    /// <summary>Waits until one of the widgets is listed and returns it (the first of them that is).</summary>
    public WidgetRect WaitForAnyWidget(double seconds, params string[] paths)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            ThrowIfExited("waiting for one of " + string.Join(", ", paths));
            foreach (var p in paths) if (TryReadWidget(p, out var r)) return r;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"None of {string.Join(", ", paths)} appeared in {seconds} s. UI map: {ReadUiMapText()}");
    }

    /// <summary>Waits until a widget is listed and has stopped moving (menus slide their buttons in).</summary>
    public WidgetRect WaitForSteadyWidget(string path, double seconds = 15)
    {
        // A frame can take a while (a scene's first textures), so "still" means unchanged over several looks.
        var sw = Stopwatch.StartNew();
        var last = WaitForWidget(path, seconds);
        int same = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(200);
            var now = WaitForWidget(path, seconds);
            same = now == last ? same + 1 : 0;
            if (same >= 3) return now;
            last = now;
        }
        throw new TimeoutException($"Widget {path} kept moving for {seconds} s.");
    }

    public void WaitUntilGone(string path, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (TryReadWidget(path, out _))
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{path} is still on screen after {seconds} s.");
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits until the UI map says the named scene is the active one.</summary>
    public void WaitForScene(string name, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (ReadUiMapText()?.Contains($"\"scene\": \"{name}\"", StringComparison.Ordinal) != true)
        {
            ThrowIfExited("waiting for the scene " + name);
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"The scene {name} did not open. UI map: " + ReadUiMapText());
            Thread.Sleep(50);
        }
    }

    public bool TryReadWidget(string path, out WidgetRect rect)
    {
        rect = default;
        var text = ReadUiMapText();
        if (text == null) return false;
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (!root.GetProperty("widgets").TryGetProperty(path, out var w)) return false;
        var win = root.GetProperty("window");
        int wx = win.GetProperty("x").GetInt32(), wy = win.GetProperty("y").GetInt32();
        rect = new WidgetRect(path, w.GetProperty("kind").GetString()!,
            wx + (int)MathF.Round(w.GetProperty("x").GetSingle()), wy + (int)MathF.Round(w.GetProperty("y").GetSingle()),
            (int)MathF.Round(w.GetProperty("width").GetSingle()), (int)MathF.Round(w.GetProperty("height").GetSingle()),
            w.GetProperty("interactable").GetBoolean());
        return true;
    }

    public string? ReadUiMapText()
    {
        try { return File.Exists(UiMapPath) ? File.ReadAllText(UiMapPath) : null; }
        catch (IOException) { return null; }
    }

    /// <summary>Takes a screenshot of the display, saves it as NAME.png in the screenshot folder and returns it.</summary>
    public PixelImage Screenshot(string name)
    {
        var image = XScreen.Capture(_display);
        File.WriteAllBytes(Path.Combine(ScreenshotFolder, name + ".png"), image.EncodePng());
        return image;
    }

    /// <summary>
    /// The error lines of a log, but for the catalogue's "Connection error after…" when no sheet service runs on this
    /// machine (the game then goes on with its built-in catalogue, as it should).
    /// </summary>
    public static string[] Errors(string log) =>
        log.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal) && !l.Contains("[error] Connection error after", StringComparison.Ordinal)).ToArray();

    public string ReadLog()
    {
        try
        {
            using var f = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(f).ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
        catch (DirectoryNotFoundException) { return ""; }
    }

    /// <summary>Waits until a log line contains <paramref name="text"/>.</summary>
    public void WaitForLog(string text, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (ReadLog().Contains(text, StringComparison.Ordinal)) return;
            ThrowIfExited("waiting for the log line " + text);
            Thread.Sleep(50);
        }
        throw new TimeoutException($"The log line \"{text}\" did not appear in {seconds} s. Log:\n{ReadLog()}");
    }

    /// <summary>Waits until <paramref name="condition"/> holds for a fresh screenshot; returns that screenshot.</summary>
    public PixelImage WaitForScreen(Func<PixelImage, bool> condition, string name, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var shot = XScreen.Capture(_display);
            if (condition(shot) || sw.Elapsed.TotalSeconds >= seconds)
            {
                File.WriteAllBytes(Path.Combine(ScreenshotFolder, name + ".png"), shot.EncodePng());
                return shot;
            }
            Thread.Sleep(100);
        }
    }

    // ---- input (real X events) ----

    public void Click(string widgetPath) { var r = WaitForWidget(widgetPath); ClickAt(r.CenterX, r.CenterY); }

    /// <summary>Moves the pointer and clicks (press and release in one go, as quick as a tap can be).</summary>
    public void ClickAt(int x, int y)
    {
        XDoTool("mousemove", "--sync", x.ToString(), y.ToString());
        XDoTool("click", "1");
    }

    public void MoveTo(int x, int y) => XDoTool("mousemove", "--sync", x.ToString(), y.ToString());

    /// <summary>Moves the pointer by so many pixels, as a hand on the mouse does (the mission turns the view by it).</summary>
    public void MoveBy(int dx, int dy) => XDoTool("mousemove_relative", "--", dx.ToString(), dy.ToString());

    /// <summary>A click of the left button where the pointer is.</summary>
    public void ClickHere() => XDoTool("click", "1");

    /// <summary>Holds a key down or lets it go (xdotool key name).</summary>
    public void HoldKey(string key, bool down) => XDoTool(down ? "keydown" : "keyup", key);

    /// <summary>Taps a key (xdotool key name: "f", "Escape", "space").</summary>
    public void PressKey(string key) => XDoTool("key", key);

    /// <summary>Asks the game window to close, as its close button does.</summary>
    public void CloseWindow() => XScreen.RequestClose(_display, WindowId());

    /// <summary>The game window's X id.</summary>
    public ulong WindowId()
    {
        var ids = XDoToolOutput("search", "--pid", ProcessId.ToString());
        var first = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault()
            ?? throw new InvalidOperationException("The game's window was not found.");
        return ulong.Parse(first);
    }

    /// <summary>Moves and resizes the game window, as a window manager would for the player.</summary>
    public void PlaceWindow(int x, int y, int width, int height)
    {
        var id = WindowId().ToString();
        XDoTool("windowsize", "--sync", id, width.ToString(), height.ToString());
        XDoTool("windowmove", "--sync", id, x.ToString(), y.ToString());
    }

    /// <summary>Gives the keyboard focus to the game window, or takes it away (to the screen's root, as a click elsewhere does).</summary>
    public void Focus(bool toGame) => XScreen.SetFocus(_display, toGame ? WindowId() : null);

    /// <summary>The window's place and size as the game last wrote them to the UI map.</summary>
    public (int X, int Y, int Width, int Height)? Window()
    {
        var text = ReadUiMapText();
        if (text == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var w = doc.RootElement.GetProperty("window");
            return (w.GetProperty("x").GetInt32(), w.GetProperty("y").GetInt32(), w.GetProperty("width").GetInt32(), w.GetProperty("height").GetInt32());
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Waits until the window stands where <paramref name="expected"/> says.</summary>
    public void WaitForWindow((int X, int Y, int Width, int Height) expected, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (Window() != expected)
        {
            ThrowIfExited("waiting for the window at " + expected);
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"The window is at {Window()}, not {expected}. Log:\n{ReadLog()}");
            Thread.Sleep(50);
        }
    }

    private void XDoTool(params string[] args) => XDoToolOutput(args);

    private string XDoToolOutput(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish."); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    // ---- stopping ----

    /// <summary>Asks the program to quit (SIGTERM, which it treats like its close button; or another signal) and returns its exit code.</summary>
    public int Stop(double seconds = 60, int signal = 15)
    {
        if (!_process.HasExited) kill(_process.Id, signal);
        return WaitForExit(seconds);
    }

    public int WaitForExit(double seconds = 60)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            // What the hung program was doing, and whether a plain SIGTERM still reaches it, for the reader of a failure.
            var threads = ThreadStates();
            if (!_process.HasExited) kill(_process.Id, 15);
            bool termQuit = _process.WaitForExit(TimeSpan.FromSeconds(10));
            if (!termQuit) _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not quit within {seconds} s ({(termQuit ? "a SIGTERM then ended it" : "nor after a SIGTERM")}). "
                                       + $"Threads: {threads}. Output:\n{Output}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Each thread's name, state and kernel wait point, from /proc.</summary>
    private string ThreadStates()
    {
        try
        {
            var sb = new StringBuilder();
            foreach (var task in Directory.GetDirectories($"/proc/{_process.Id}/task"))
            {
                string Read(string f) { try { return File.ReadAllText(Path.Combine(task, f)).Trim(); } catch (IOException) { return "?"; } }
                var stat = Read("stat");
                int close = stat.LastIndexOf(')');
                string state = close > 0 && close + 2 < stat.Length ? stat[(close + 2)..(close + 3)] : "?";
                sb.Append(Read("comm")).Append(' ').Append(state).Append(' ').Append(Read("wchan")).Append("; ");
            }
            return sb.ToString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unreadable (" + e.Message + ")"; }
    }

    private void ThrowIfExited(string what)
    {
        if (_process.HasExited) throw new InvalidOperationException($"The game exited ({_process.ExitCode}) while {what}. Output:\n{Output}");
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) { _process.Kill(entireProcessTree: true); _process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _process.Dispose();
        if (!_ownsData) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int signal);
}
