using System.Globalization;
using System.Reflection;
using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;

namespace Strikeclock.Automation;

/// <summary>
/// The test aids, added to the game's start with their options: the UI map, the sight map, the save trace, the
/// autoplay, a scripted gamepad, a wall clock moved ahead, a frame count, a screenshot, a crash on purpose, and the
/// demonstration scene.
/// </summary>
public sealed class TestAids : ProgramAdditions, IDisposable
{
    public const string DemoScene = "Demo";
    /// <summary>The aids' own content folder, beside the program.</summary>
    public const string ContentFolderName = "automation-content";

    private int _frames;
    private SaveTrace? _trace;

    public string? UiMap { get; private set; }
    /// <summary>Frames before the game quits; 0 for no end (30 with a screenshot and no count).</summary>
    public int Frames => _frames == 0 && Screenshot != null ? 30 : _frames;
    public string? Screenshot { get; private set; }
    public int FailAfter { get; private set; }
    public int? Autoplay { get; private set; }
    public string? TraceSaves { get; private set; }
    public double ClockAhead { get; private set; }
    public string? SightMap { get; private set; }
    public string? PadScript { get; private set; }

    public override string Name => "Strikeclock.Automation";

    public override IReadOnlyList<ProgramOption> Options =>
    [
        new("--ui-map", "FILE", """
            keep FILE up to date with the screen rectangles of the visible, interactive
            widgets by object path (JSON; for automated tests)
            """, v => string.IsNullOrWhiteSpace(UiMap = v) ? "--ui-map needs a file name." : null),
        new("--frames", "N", "quit after N frames",
            v => (_frames = FrameCount(v)) == 0 ? "--frames needs a whole number of frames, 1 or more." : null),
        new("--screenshot", "FILE", "save the last frame as a PNG file and quit (after --frames N, default 30)",
            v => string.IsNullOrWhiteSpace(Screenshot = v) ? "--screenshot needs a file name." : null),
        new("--fail-after", "N", "stop on an error after N frames, as a crash would (to see the crash report)",
            v => (FailAfter = FrameCount(v)) == 0 ? "--fail-after needs a whole number of frames, 1 or more." : null),
        new("--autoplay", "SEED", """
            play by itself: menus, purchases, the chest, rewards, settings and missions, pressing
            the screens' own buttons (for automated tests; the same seed makes the same choices)
            """, v =>
            {
                if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var seed)) return "--autoplay needs a seed, a whole number 0 or more.";
                Autoplay = seed;
                return null;
            }),
        new("--trace-saves", "FILE", "write to FILE every state of the saved progress as it goes to disk (for crash tests)",
            v => string.IsNullOrWhiteSpace(TraceSaves = v) ? "--trace-saves needs a file name." : null),
        new("--clock-ahead", "HOURS", "run the wall clock HOURS ahead, as if that time had passed (the reward chest, for tests)", v =>
        {
            // A century is more than any wait the game sets; beyond it the calendar runs out. The parser takes
            // "NaN" and "-Infinity" whatever the styles say, so the range is checked on finite numbers.
            if (v == null || !double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var h)
                || !double.IsFinite(h) || h < 0 || h > 876000)
                return "--clock-ahead needs a number of hours, 0 to 876000.";
            ClockAhead = h;
            return null;
        }),
        new("--sight-map", "FILE", "keep in FILE where the mission's enemies are from the player's view (for automated tests)",
            v => string.IsNullOrWhiteSpace(SightMap = v) ? "--sight-map needs a file name." : null),
        new("--pad-script", "FILE", "read a gamepad from FILE instead of the real pads (for automated tests)",
            v => string.IsNullOrWhiteSpace(PadScript = v) ? "--pad-script needs a file name." : null),
    ];

    private static int FrameCount(string? n) =>
        n != null && int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= 1 ? v : 0;

    public override IReadOnlyList<Assembly> ComponentAssemblies => [typeof(TestAids).Assembly];

    public override IReadOnlyList<string> ContentFolders => [Path.Combine(AppContext.BaseDirectory, ContentFolderName)];

    public override string? WorldMade(World world)
    {
        if (TraceSaves == null) return null;
        _trace = SaveTrace.Open(world.Prefs, world.Log, TraceSaves, out var problem);
        return problem;
    }

    public override IGamepadDevice? Gamepads(World world) => PadScript != null ? new ScriptedPad(PadScript, world.Log) : null;

    public override void WindowOpened(World world, DesktopHost host, ProgramWindow window)
    {
        if (UiMap != null) host.FramePresented += new UiMap(world, host, UiMap).Update;
        if (window != ProgramWindow.Game) return;
        // The host sets the real clock as the window opens.
        var clock = new ShiftedWallClock(world.WallClock, TimeSpan.FromHours(ClockAhead));
        world.WallClock = clock;
        if (Autoplay is int seed) world.AddFrameDriver(new Autoplay(world, seed, clock, _trace == null ? null : _trace.Note).Frame);
        if (SightMap != null) host.FramePresented += new SightMap(world, SightMap).Update;
    }

    public override bool FrameDone(ProgramWindow window, int frames)
    {
        if (window == ProgramWindow.Game && FailAfter > 0 && frames >= FailAfter)
            throw new InvalidOperationException($"Stopping on purpose after {frames} frames (--fail-after).");
        return Frames == 0 || frames < Frames;
    }

    /// <summary>A run with a frame count ends by itself, crash screen included.</summary>
    public override int CrashScreenFrames => Frames > 0 ? 30 : 0;

    public override int Ended(World world) => Screenshot != null && !SaveScreenshot(world, Screenshot) ? 1 : 0;

    private static bool SaveScreenshot(World world, string file)
    {
        var image = world.Screen.CaptureFrame();
        if (image == null) { world.Log.Error("The screenshot could not be taken."); return false; }
        var path = Path.GetFullPath(file);
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(tmp, image.EncodePng());
            File.Move(tmp, path, overwrite: true);
            world.Log.Info($"Screenshot saved to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"The screenshot could not be saved to {path}: {e.Message}");
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>After the window has closed: the trace sees the last save.</summary>
    public void Dispose() => _trace?.Dispose();
}
