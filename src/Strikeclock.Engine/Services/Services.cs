using System.Reflection;

namespace Strikeclock.Engine;

/// <summary>The wall clock, replaceable so that tests can move it.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}

public sealed class FixedWallClock : IWallClock
{
    public FixedWallClock(DateTime now) => Now = now;
    public DateTime Now { get; set; }
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Seeded random numbers; every game system draws from here so runs can be repeated.</summary>
public sealed class RandomSource
{
    private Random _random;
    public RandomSource(int seed) { Seed = seed; _random = new Random(seed); }
    public int Seed { get; private set; }
    public void Reseed(int seed) { Seed = seed; _random = new Random(seed); }
    /// <summary>An integer from min (inclusive) to max (exclusive).</summary>
    public int Range(int min, int max) => _random.Next(min, max);
    /// <summary>A float from min to max (inclusive of both ends, within float precision).</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    public float Value => (float)_random.NextDouble();
    /// <summary>A new independent source seeded from this one.</summary>
    public Random Fork() => new(_random.Next());
}

/// <summary>Quit, open an address, version and identifier, frame rate, editor flag, data folder.</summary>
public sealed class ApplicationService
{
    private readonly World _world;
    private readonly WorldOptions _options;

    internal ApplicationService(World world, WorldOptions options) { _world = world; _options = options; }

    /// <summary>The version the game was built as (one for the whole solution).</summary>
    public static string BuildVersion { get; } =
        typeof(ApplicationService).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public string Version => _options.Version;
    public string Identifier => _options.Identifier;
    public bool IsEditor => _options.IsEditor;
    public string? PersistentDataFolder => _options.DataFolder;
    public string? CacheFolder => _options.CacheFolder;
    /// <summary>Frames per second the host keeps to; 0 or less: as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;
    public bool QuitRequested { get; private set; }

    /// <summary>Opens an address; the host supplies the handler (the desktop one checks the address first).</summary>
    public Func<string, bool>? OpenAddressHandler { get; set; }
    public List<string> OpenedAddresses { get; } = new();

    /// <summary>Shows a file in the desktop's file manager; the host supplies the handler (null: the request is only logged).</summary>
    public Func<string, bool>? RevealFileHandler { get; set; }
    public List<string> RevealedFiles { get; } = new();

    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        _world.Log.Info("Application quit requested.");
        Quitting?.Invoke();
        _world.Prefs.SaveIfDirty();
    }

    public bool RevealFile(string path)
    {
        RevealedFiles.Add(path);
        if (RevealFileHandler == null) { _world.Log.Info($"Reveal file: {path}"); return true; }
        return RevealFileHandler(path);
    }

    /// <summary>Tells the player that no browser took the address, and what to do with it; safe from any thread.</summary>
    public void TellAddressNotOpened(string address) =>
        _world.Notices.Post("Link not opened", "No web browser could be opened. The address is:\n" + address + "\nOpen it in a browser yourself.");

    /// <summary>Tells the player that no file manager could show the file, and where it is; safe from any thread.</summary>
    public void TellFileNotShown(string path) =>
        _world.Notices.Post("Folder not opened", "No file manager could be opened to show the file. It is saved as:\n" + path);

    public bool OpenAddress(string address)
    {
        OpenedAddresses.Add(address);
        if (OpenAddressHandler == null) { _world.Log.Info($"Open address: {address}"); return true; }
        return OpenAddressHandler(address);
    }
}

/// <summary>Screen size and density, sleep time-out and capture.</summary>
public sealed class ScreenService
{
    public const int NeverSleep = -1;
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    /// <summary>The sleep time-out in force: <see cref="NeverSleep"/> while anything holds the screen awake, else the setting.</summary>
    public int SleepTimeout { get => _awakeHolds > 0 ? NeverSleep : _sleepTimeout; set => _sleepTimeout = value; }
    private int _sleepTimeout = -2, _awakeHolds;

    /// <summary>
    /// Keeps the screen on until the matching <see cref="ReleaseAwake"/>. Holds are counted, so with several
    /// holders the screen stays on until the last lets go, and then the setting comes back as it was (or as it was
    /// set meanwhile).
    /// </summary>
    public void HoldAwake() => _awakeHolds++;
    public void ReleaseAwake() { if (_awakeHolds > 0) _awakeHolds--; }
    public bool FullScreen { get; set; }
    /// <summary>Waits for the display's refresh before showing each frame (the host applies it).</summary>
    public bool VSync { get; set; }
    /// <summary>Size of the monitor the window is on, in pixels (reported by the host; 0 when unknown).</summary>
    public int MonitorWidth { get; set; }
    public int MonitorHeight { get; set; }
    /// <summary>A window size asked for by the game (the options' window size), applied by the host when windowed.</summary>
    public (int Width, int Height)? RequestedWindowSize { get; set; }

    public const float MinInterfaceScale = 0.5f, MaxInterfaceScale = 2f;
    private float _interfaceScale = 1f;
    /// <summary>How much bigger than laid out the parts marked <see cref="InterfaceScaler"/> are drawn (the player's interface scale).</summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = float.IsFinite(value) ? Math.Clamp(value, MinInterfaceScale, MaxInterfaceScale) : 1f;
    }
    /// <summary>
    /// Pixels along the bottom and top edges held by something drawn over the game (an ad banner). Canvases lay
    /// themselves out in the screen between these strips, unless they are the ones drawing in them.
    /// </summary>
    public float ReservedBottom { get => _reservedBottom; set => _reservedBottom = Strip(value); }
    public float ReservedTop { get => _reservedTop; set => _reservedTop = Strip(value); }
    private float _reservedBottom, _reservedTop;
    private static float Strip(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    /// <summary>Captures the last drawn frame; null when the host cannot (the headless host draws nothing).</summary>
    public Func<PixelImage?>? Capture { get; set; }
    public PixelImage? CaptureFrame() => Capture?.Invoke();
}
