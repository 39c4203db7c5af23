using System.Globalization;

namespace Strikeclock;

/// <summary>The desktop program's command line.</summary>
public sealed class ProgramOptions
{
    public const string Usage = """
        Strikeclock: a first-person shooter of short timed missions.

        Usage: Strikeclock [options]

          --help              show this text and exit
          --data-dir DIR      keep preferences, the log and downloads in DIR
                              (default: $XDG_DATA_HOME/strikeclock or ~/.local/share/strikeclock;
                              downloads in $XDG_CACHE_HOME/strikeclock or ~/.cache/strikeclock)
          --windowed          start in a window (the default, unless full screen was chosen in the settings)
          --fullscreen        start full screen
          --scene NAME        start on the named scene instead of the first one of the build list
          --ui-map FILE       keep FILE up to date with the screen rectangles of the visible, interactive
                              widgets by object path (JSON; for automated tests)
          --frames N          quit after N frames
          --screenshot FILE   save the last frame as a PNG file and quit (after --frames N, default 30)
        """;

    public bool Help { get; private set; }
    public string? DataDir { get; private set; }
    public bool FullScreen { get; private set; }
    public bool Windowed { get; private set; }
    public string? Scene { get; private set; }
    public string? UiMap { get; private set; }
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }

    /// <summary>Reads the arguments; on a mistake returns null and a message for the user.</summary>
    public static ProgramOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new ProgramOptions();
        bool windowed = false;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--windowed": windowed = true; break;
                case "--fullscreen": o.FullScreen = true; break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder."; return null; }
                    break;
                case "--scene":
                    o.Scene = Value();
                    if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a scene name."; return null; }
                    break;
                case "--ui-map":
                    o.UiMap = Value();
                    if (string.IsNullOrWhiteSpace(o.UiMap)) { error = "--ui-map needs a file name."; return null; }
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file name."; return null; }
                    break;
                case "--frames":
                    var n = Value();
                    if (n == null || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    { error = "--frames needs a whole number of frames, 1 or more."; return null; }
                    o.Frames = frames;
                    break;
                default:
                    error = $"Unknown option \"{a}\". Run with --help to see the options.";
                    return null;
            }
        }
        if (windowed && o.FullScreen) { error = "--windowed and --fullscreen cannot be used together."; return null; }
        o.Windowed = windowed;
        if (o.Screenshot != null && o.Frames == 0) o.Frames = 30;
        return o;
    }

    /// <summary>The data folder: --data-dir, else $XDG_DATA_HOME/strikeclock, else ~/.local/share/strikeclock.</summary>
    public string DataFolder()
    {
        if (DataDir != null) return Path.GetFullPath(DataDir);
        return Path.Combine(XdgBase("XDG_DATA_HOME", ".local/share"), "strikeclock");
    }

    /// <summary>The download cache: inside the data folder given with --data-dir, else the XDG cache folder.</summary>
    public string CacheFolder()
    {
        if (DataDir != null) return Path.Combine(Path.GetFullPath(DataDir), "cache");
        return Path.Combine(XdgBase("XDG_CACHE_HOME", ".cache"), "strikeclock");
    }

    private static string XdgBase(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore relative values.
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }
}
