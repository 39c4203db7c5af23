using System.Reflection;
using System.Runtime.InteropServices;
using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;

namespace Strikeclock;

public static class Program
{
    public const string DemoScene = "Demo";
    public const string LogFileName = "strikeclock.log";

    public static int Main(string[] args)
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

        var dataFolder = options.DataFolder();
        try { Directory.CreateDirectory(dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Strikeclock: the data folder {dataFolder} cannot be created: {e.Message}");
            return 1;
        }
        var log = new Log(Path.Combine(dataFolder, LogFileName), echoToConsole: true);

        var content = new ContentLibrary(log);
        foreach (var name in new[] { "Strikeclock.Shooter", "Strikeclock.Game" })
            content.Components.RegisterAssembly(Assembly.Load(name));
        content.Components.RegisterAssembly(typeof(Program).Assembly);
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

        var world = new World(new WorldOptions
        {
            DataFolder = dataFolder,
            CacheFolder = options.CacheFolder(),
            Log = log,
            Content = content,
            WallClock = new LocalWallClock(),
            Seed = unchecked((int)DateTime.Now.Ticks),
        });

        // The command line wins; without it the game opens the way the player left the settings.
        bool fullScreen = options.FullScreen || (!options.Windowed && world.Prefs.GetInt(Strikeclock.Game.SettingsPanel.FullScreenKey, 0) == 1);
        using var host = new DesktopHost(world, new DesktopOptions { FullScreen = fullScreen });
        try { host.Open(); }
        catch (InvalidOperationException e)
        {
            log.Error(e.Message);
            return 1;
        }

        try { world.Scenes.LoadNow(start); }
        catch (SceneDataException e)
        {
            log.Error($"The start scene \"{start}\" cannot be loaded: {e.Message}");
            return 1;
        }

        // A polite kill (logging out, Ctrl+C in a terminal, a test harness) ends the game like its close button.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.RequestQuit(); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; host.RequestQuit(); });

        if (options.UiMap != null)
        {
            var map = new UiMap(world, options.UiMap);
            host.FramePresented += map.Update;
        }

        int frames = 0;
        while (host.Step())
        {
            if (options.Frames > 0 && ++frames >= options.Frames) break;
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
