using System.Reflection;
using System.Runtime.InteropServices;
using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;

namespace Strikeclock;

public static class Program
{
    public const string DemoScene = "Demo";
    public const string LogFileName = "strikeclock.log";

    /// <summary>The game's version, as built (Directory.Build.props holds the one number).</summary>
    public static string Version { get; } =
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        try { return Run(args); }
        catch (Exception e) { return CrashHandling.Report(e, null); }
    }

    private static int Run(string[] args)
    {
        var options = ProgramOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Strikeclock: " + error);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(ProgramOptions.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine("Strikeclock " + Version);
            return 0;
        }

        var folders = options.Folders(out var noFolder);
        if (folders == null)
        {
            Console.Error.WriteLine("Strikeclock: " + noFolder);
            return 1;
        }
        // Saves an earlier version kept in the old place move to the desktop's own folder, once.
        var moved = folders.Old != null ? SaveMove.Run(folders.Old, folders.Data) : new SaveMove.Result(folders.Data, null);
        var dataFolder = moved.Folder;
        var logFolder = dataFolder == folders.Data ? folders.Logs : dataFolder;
        try { Directory.CreateDirectory(dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Strikeclock: the data folder {dataFolder} cannot be created: {e.Message}");
            return 1;
        }
        // Two copies on one folder would overwrite each other's progress at quit.
        using var folderLock = DataFolderLock.TryTake(dataFolder, out var locked, out var inUse);
        if (folderLock == null)
        {
            Console.Error.WriteLine(inUse
                ? $"Strikeclock: the data folder {dataFolder} is in use: {locked}. Close the other copy first, or start this one with --data-dir DIR."
                : $"Strikeclock: the data folder {dataFolder} cannot be written ({locked}). Make it writable, or start the game with --data-dir DIR.");
            if (inUse)
                StartRefusal.Show(options, "Strikeclock is already running",
                    "Another copy of the game is open and using the saved game in:\n" + dataFolder + "\nSwitch to that copy, or close it and start the game again.");
            else
                StartRefusal.Show(options, "The saved game cannot be written",
                    "The folder of the saved game cannot be written (" + locked + "):\n" + dataFolder + "\nMake it writable, or start the game with --data-dir DIR.");
            return 1;
        }
        // The file and the crash report's recent lines are all the program reads back; a copy of every line in
        // memory is for tests, and in a long session it would only grow.
        try { Directory.CreateDirectory(logFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { logFolder = dataFolder; }
        var log = new Log(Path.Combine(logFolder, LogFileName), echoToConsole: true) { CaptureLimit = 0 };
        log.Info($"Strikeclock {Version} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}) starting.");
        if (moved.Note != null) { if (moved.Warning) log.Warning(moved.Note); else log.Info(moved.Note); }
        CrashHandling.Watch(log, logFolder);
        if (options.DownloadBase != null) log.Info($"Content packages by relative address come from {options.DownloadBase.AbsoluteUri}.");

        var content = new ContentLibrary(log);
        // Finding the game's component types takes reflection over its assemblies: done while the window opens,
        // as nothing before the start scene's load asks for them.
        var registering = Task.Run(() =>
        {
            foreach (var name in new[] { "Strikeclock.Shooter", "Strikeclock.Game" })
                content.Components.RegisterAssembly(Assembly.Load(name));
            content.Components.RegisterAssembly(typeof(Program).Assembly);
        });
        var contentFolder = Path.Combine(AppContext.BaseDirectory, "content");
        try { content.AddFolder(contentFolder); }
        catch (SceneDataException e)
        {
            log.Error(e.Message);
            return 1;
        }

        string start;
        if (options.Scene != null)
        {
            if (!content.HasScene(options.Scene))
            {
                Console.Error.WriteLine($"Strikeclock: there is no scene \"{options.Scene}\". Scenes: {string.Join(", ", content.SceneNames.Order(StringComparer.OrdinalIgnoreCase))}.");
                return 2;
            }
            start = options.Scene;
        }
        else start = content.BuildList.Count > 0 ? content.BuildList[0] : DemoScene;
        // A start scene that cannot even be read ends the program before a window opens for nothing.
        try { content.GetScene(start); }
        catch (SceneDataException e)
        {
            log.Error($"The start scene \"{start}\" cannot be loaded: {e.Message}");
            return 1;
        }

        var world = new World(new WorldOptions
        {
            DataFolder = dataFolder,
            FolderLock = folderLock,
            CacheFolder = dataFolder == folders.Data ? folders.Cache : Path.Combine(dataFolder, "cache"),
            Downloads = options.DownloadBase != null ? new DownloadSettings { BaseAddress = options.DownloadBase } : null,
            Log = log,
            Content = content,
            WallClock = new LocalWallClock(),
            Seed = unchecked((int)DateTime.Now.Ticks),
            Version = Version,
        });

        SaveTrace? trace = null;
        if (options.TraceSaves != null && (trace = SaveTrace.Open(world.Prefs, log, options.TraceSaves, out var traceProblem)) == null)
        {
            log.Error(traceProblem!);
            return 1;
        }
        using var traceScope = trace;

        using var host = new DesktopHost(world, new DesktopOptions
        {
            FullScreen = options.FullScreen ? true : options.Windowed ? false : null,
            Gamepads = options.PadScript != null ? new ScriptedPad(options.PadScript, world.Log) : null,
        });
        try { host.Open(); }
        catch (InvalidOperationException e)
        {
            log.Error(e.Message);
            return 1;
        }
        // The host sets the real clock as the window opens.
        var clock = new ShiftedWallClock(world.WallClock, TimeSpan.FromHours(options.ClockAhead));
        world.WallClock = clock;
        if (options.Autoplay is int seed)
        {
            var autoplay = new Autoplay(world, seed, clock, trace == null ? null : trace.Note);
            world.AddFrameDriver(autoplay.Frame);
        }

        registering.GetAwaiter().GetResult();
        if (!world.Scenes.LoadNow(start))
        {
            log.Error($"The start scene \"{start}\" cannot be loaded: {world.Scenes.LastLoadError}");
            return 1;
        }

        // A polite kill (logging out, a closed terminal, Ctrl+C, a test harness) ends the game like its close button.
        void Polite(PosixSignalContext c)
        {
            c.Cancel = true;
            log.Info($"Signal {c.Signal}: the game quits.");
            host.RequestQuit();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Polite);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Polite);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Polite);

        if (options.UiMap != null)
        {
            var map = new UiMap(world, options.UiMap);
            host.FramePresented += map.Update;
        }
        if (options.SightMap != null) host.FramePresented += new SightMap(world, options.SightMap).Update;

        int frames = 0;
        try
        {
            while (host.Step())
            {
                frames++;
                if (options.FailAfter > 0 && frames >= options.FailAfter)
                    throw new InvalidOperationException($"Stopping on purpose after {frames} frames (--fail-after).");
                if (options.Frames > 0 && frames >= options.Frames) break;
            }
        }
        catch (Exception e)
        {
            // The window is still up: the player reads where the report is before it closes.
            return CrashHandling.Report(e, host, options.Frames > 0 ? 30 : 0);
        }
        if (options.Screenshot != null && !SaveScreenshot(world, options.Screenshot)) return 1;
        return 0;
    }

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
}
