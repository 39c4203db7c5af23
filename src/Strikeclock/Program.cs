using System.Reflection;
using System.Runtime.InteropServices;
using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;

namespace Strikeclock;

public static class Program
{
    public const string LogFileName = "strikeclock.log";

    /// <summary>The game's version, as built (Directory.Build.props holds the one number).</summary>
    public static string Version { get; } =
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        return Start(args, ProgramAdditions.None);
    }

    /// <summary>The game's start, for this program and for one built on it that adds to it (the automation program).</summary>
    public static int Start(IReadOnlyList<string> args, ProgramAdditions additions)
    {
        try { return Run(args, additions); }
        catch (Exception e) { return CrashHandling.Report(e, null); }
    }

    private static int Run(IReadOnlyList<string> args, ProgramAdditions additions)
    {
        var options = ProgramOptions.Parse(args, additions.Options, out var error);
        if (options == null) return Refuse(error!, 2);
        if (options.Help) return Say(ProgramOptions.Usage(additions.Options, additions.Name));
        if (options.ShowVersion) return Say("Strikeclock " + Version);

        using var folders = TakeFolders(options, additions);
        if (folders == null) return 1;
        var log = StartLog(options, folders);
        var content = new ContentLibrary(log);
        var registering = RegisterComponents(content, additions);
        var start = ReadContent(content, options, additions, log, out int refused);
        if (start == null) return refused;
        var world = MakeWorld(options, folders, log, content);
        if (additions.WorldMade(world) is { } problem) { log.Error(problem); return 1; }

        using var host = new DesktopHost(world, new DesktopOptions
        {
            FullScreen = options.FullScreen ? true : options.Windowed ? false : null,
            Gamepads = additions.Gamepads(world),
        });
        try { host.Open(); }
        catch (InvalidOperationException e) { log.Error(e.Message); return 1; }
        additions.WindowOpened(world, host, ProgramWindow.Game);

        registering.GetAwaiter().GetResult();
        if (!world.Scenes.LoadNow(start)) { log.Error($"The start scene \"{start}\" cannot be loaded: {world.Scenes.LastLoadError}"); return 1; }
        using var signals = QuitOnSignals(host, log);
        return Play(host, world, additions);
    }

    private static int Say(string text)
    {
        Console.WriteLine(text);
        return 0;
    }

    private static int Refuse(string problem, int code)
    {
        Console.Error.WriteLine("Strikeclock: " + problem);
        return code;
    }

    /// <summary>Where this start keeps the saved game (locked for it), the downloads and the log, and how a move of the saves went.</summary>
    private sealed record StartFolders(string Data, string Cache, string Logs, SaveMove.Result Moved, DataFolderLock Lock) : IDisposable
    {
        public void Dispose() => Lock.Dispose();
    }

    /// <summary>
    /// The folders, the saves moved into the data folder if need be, and the data folder made and locked for this
    /// copy; null when it cannot be, said on the console and (for a player who double-clicked the game) in a window.
    /// </summary>
    private static StartFolders? TakeFolders(ProgramOptions options, ProgramAdditions additions)
    {
        var desktop = options.Folders(out var noFolder);
        if (desktop == null) { Refuse(noFolder!, 1); return null; }
        // Saves an earlier version kept in the old place move to the desktop's own folder, once.
        var moved = desktop.Old != null ? SaveMove.Run(desktop.Old, desktop.Data) : new SaveMove.Result(desktop.Data, null);
        var dataFolder = moved.Folder;
        try { Directory.CreateDirectory(dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Refuse($"the data folder {dataFolder} cannot be created: {e.Message}", 1);
            return null;
        }
        // Two copies on one folder would overwrite each other's progress at quit.
        var folderLock = DataFolderLock.TryTake(dataFolder, out var locked, out var inUse);
        if (folderLock != null)
            return dataFolder == desktop.Data
                ? new StartFolders(dataFolder, desktop.Cache, desktop.Logs, moved, folderLock)
                : new StartFolders(dataFolder, Path.Combine(dataFolder, "cache"), dataFolder, moved, folderLock);
        Refuse(inUse
            ? $"the data folder {dataFolder} is in use: {locked}. Close the other copy first, or start this one with --data-dir DIR."
            : $"the data folder {dataFolder} cannot be written ({locked}). Make it writable, or start the game with --data-dir DIR.", 1);
        if (inUse)
            StartRefusal.Show(additions, "Strikeclock is already running",
                "Another copy of the game is open and using the saved game in:\n" + dataFolder + "\nSwitch to that copy, or close it and start the game again.");
        else
            StartRefusal.Show(additions, "The saved game cannot be written",
                "The folder of the saved game cannot be written (" + locked + "):\n" + dataFolder + "\nMake it writable, or start the game with --data-dir DIR.");
        return null;
    }

    private static Log StartLog(ProgramOptions options, StartFolders folders)
    {
        var logFolder = folders.Logs;
        try { Directory.CreateDirectory(logFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { logFolder = folders.Data; }
        // The file and the crash report's recent lines are all the program reads back; a copy of every line in
        // memory is for tests, and in a long session it would only grow.
        var log = new Log(Path.Combine(logFolder, LogFileName), echoToConsole: true) { CaptureLimit = 0 };
        log.Info($"Strikeclock {Version} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}) starting.");
        if (folders.Moved.Note is { } note) { if (folders.Moved.Warning) log.Warning(note); else log.Info(note); }
        CrashHandling.Watch(log, logFolder);
        if (options.DownloadBase != null) log.Info($"Content packages by relative address come from {options.DownloadBase.AbsoluteUri}.");
        return log;
    }

    /// <summary>
    /// The framework's and the game's component types, from the tables their builds wrote: done while the window
    /// opens, as nothing before the start scene's load asks for them.
    /// </summary>
    private static Task RegisterComponents(ContentLibrary content, ProgramAdditions additions) => Task.Run(() =>
    {
        foreach (var assembly in new[] { typeof(Shooter.FpsPlayer).Assembly, typeof(Game.AdsManager).Assembly })
            content.Components.RegisterAssembly(assembly);
        foreach (var assembly in additions.ComponentAssemblies) content.Components.RegisterAssembly(assembly);
    });

    /// <summary>
    /// Reads the content folders and picks the start scene, reading it once: one that cannot even be read ends the
    /// program before a window opens for nothing. Null, and the exit code in <paramref name="refused"/>, when the
    /// program must end.
    /// </summary>
    private static string? ReadContent(ContentLibrary content, ProgramOptions options, ProgramAdditions additions, Log log, out int refused)
    {
        refused = 1;
        try
        {
            content.AddFolder(ContentFolder.OfThisProgram);
            foreach (var folder in additions.ContentFolders) content.AddFolder(folder);
        }
        catch (SceneDataException e)
        {
            log.Error(e.Message);
            return null;
        }

        string start;
        if (options.Scene != null)
        {
            if (!content.HasScene(options.Scene))
            {
                refused = Refuse($"there is no scene \"{options.Scene}\". Scenes: {string.Join(", ", content.SceneNames.Order(StringComparer.OrdinalIgnoreCase))}.", 2);
                return null;
            }
            start = options.Scene;
        }
        else if (content.BuildList.Count > 0) start = content.BuildList[0];
        else
        {
            log.Error("The build list (content/build.jsonc) names no scene to start on.");
            return null;
        }
        try { content.GetScene(start); }
        catch (SceneDataException e)
        {
            log.Error($"The start scene \"{start}\" cannot be loaded: {e.Message}");
            return null;
        }
        return start;
    }

    private static World MakeWorld(ProgramOptions options, StartFolders folders, Log log, ContentLibrary content) => new(new WorldOptions
    {
        DataFolder = folders.Data,
        FolderLock = folders.Lock,
        CacheFolder = folders.Cache,
        Downloads = options.DownloadBase != null ? new DownloadSettings { BaseAddress = options.DownloadBase } : null,
        Log = log,
        Content = content,
        WallClock = new LocalWallClock(),
        Seed = unchecked((int)DateTime.Now.Ticks),
        Version = Version,
    });

    /// <summary>A polite kill (logging out, a closed terminal, Ctrl+C, a test harness) ends the game like its close button.</summary>
    private static IDisposable QuitOnSignals(DesktopHost host, Log log)
    {
        void Polite(PosixSignalContext c)
        {
            c.Cancel = true;
            log.Info($"Signal {c.Signal}: the game quits.");
            host.RequestQuit();
        }
        return new Registrations(PosixSignalRegistration.Create(PosixSignal.SIGTERM, Polite),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, Polite), PosixSignalRegistration.Create(PosixSignal.SIGINT, Polite));
    }

    private sealed class Registrations(params PosixSignalRegistration[] all) : IDisposable
    {
        public void Dispose() { foreach (var r in all) r.Dispose(); }
    }

    /// <summary>The game's frames until it ends; an error that escapes it is a crash, told in the window that is still up.</summary>
    private static int Play(DesktopHost host, World world, ProgramAdditions additions)
    {
        int frames = 0;
        try
        {
            while (host.Step())
                if (!additions.FrameDone(ProgramWindow.Game, ++frames)) break;
        }
        catch (Exception e)
        {
            // The player reads where the report is before the window closes.
            return CrashHandling.Report(e, host, additions.CrashScreenFrames);
        }
        return additions.Ended(world);
    }
}
