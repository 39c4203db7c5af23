using System.Globalization;
using Strikeclock.Engine;

namespace Strikeclock;

/// <summary>The desktop program's command line.</summary>
public sealed class ProgramOptions
{
    public const string Usage = """
        Strikeclock: a first-person shooter of short timed missions.

        Usage: Strikeclock [options]

          --help              show this text and exit
          --version           show the game's version and exit
          --data-dir DIR      keep preferences, the log and downloads in DIR
                              (default: $XDG_DATA_HOME/strikeclock or ~/.local/share/strikeclock;
                              downloads in $XDG_CACHE_HOME/strikeclock or ~/.cache/strikeclock)
          --windowed          start in a window
          --fullscreen        start full screen
                              (without either, the game opens as it was left: F11 or Alt+Enter switches)
          --scene NAME        start on the named scene instead of the first one of the build list
          --download-base URL fetch content packages given by relative address from URL (an http://,
                              https:// or file:// folder) instead of the game's content folder
          --ui-map FILE       keep FILE up to date with the screen rectangles of the visible, interactive
                              widgets by object path (JSON; for automated tests)
          --frames N          quit after N frames
          --screenshot FILE   save the last frame as a PNG file and quit (after --frames N, default 30)
          --fail-after N      stop on an error after N frames, as a crash would (to see the crash report)
          --autoplay SEED     play by itself: menus, purchases, the chest, rewards, settings and missions, pressing
                              the screens' own buttons (for automated tests; the same seed makes the same choices)
          --trace-saves FILE  write to FILE every state of the saved progress as it goes to disk (for crash tests)
          --clock-ahead HOURS run the wall clock HOURS ahead, as if that time had passed (the reward chest, for tests)
          --sight-map FILE    keep in FILE where the mission's enemies are from the player's view (for automated tests)
          --pad-script FILE   read a gamepad from FILE instead of the real pads (for automated tests)
        """;

    public bool Help { get; private set; }
    public bool ShowVersion { get; private set; }
    public bool Windowed { get; private set; }
    public string? DataDir { get; private set; }
    public bool FullScreen { get; private set; }
    public string? Scene { get; private set; }
    public string? UiMap { get; private set; }
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int FailAfter { get; private set; }
    public int? Autoplay { get; private set; }
    public string? TraceSaves { get; private set; }
    public double ClockAhead { get; private set; }
    public string? SightMap { get; private set; }
    public string? PadScript { get; private set; }
    /// <summary>The folder address that relative download addresses are resolved against; null for the content folder.</summary>
    public Uri? DownloadBase { get; private set; }

    /// <summary>Reads the arguments; on a mistake returns null and a message for the user.</summary>
    public static ProgramOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new ProgramOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            int FrameCount()
            {
                var n = Value();
                return n != null && int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= 1 ? v : 0;
            }
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--windowed": o.Windowed = true; break;
                case "--fullscreen": o.FullScreen = true; break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder."; return null; }
                    break;
                case "--scene":
                    o.Scene = Value();
                    if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a scene name."; return null; }
                    break;
                case "--download-base":
                    var text = Value();
                    o.DownloadBase = text == null ? null : ParseDownloadBase(text, out error);
                    if (o.DownloadBase == null) { error ??= "--download-base needs an address."; return null; }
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
                    o.Frames = FrameCount();
                    if (o.Frames == 0) { error = "--frames needs a whole number of frames, 1 or more."; return null; }
                    break;
                case "--fail-after":
                    o.FailAfter = FrameCount();
                    if (o.FailAfter == 0) { error = "--fail-after needs a whole number of frames, 1 or more."; return null; }
                    break;
                case "--autoplay":
                    var seed = Value();
                    if (seed == null || !int.TryParse(seed, NumberStyles.None, CultureInfo.InvariantCulture, out var seedValue))
                    { error = "--autoplay needs a seed, a whole number 0 or more."; return null; }
                    o.Autoplay = seedValue;
                    break;
                case "--trace-saves":
                    o.TraceSaves = Value();
                    if (string.IsNullOrWhiteSpace(o.TraceSaves)) { error = "--trace-saves needs a file name."; return null; }
                    break;
                case "--sight-map":
                    o.SightMap = Value();
                    if (string.IsNullOrWhiteSpace(o.SightMap)) { error = "--sight-map needs a file name."; return null; }
                    break;
                case "--pad-script":
                    o.PadScript = Value();
                    if (string.IsNullOrWhiteSpace(o.PadScript)) { error = "--pad-script needs a file name."; return null; }
                    break;
                case "--clock-ahead":
                    var hours = Value();
                    // A century is more than any wait the game sets; beyond it the calendar runs out. The parser takes
                    // "NaN" and "-Infinity" whatever the styles say, so the range is checked on finite numbers.
                    if (hours == null || !double.TryParse(hours, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var h)
                        || !double.IsFinite(h) || h < 0 || h > 876000)
                    { error = "--clock-ahead needs a number of hours, 0 to 876000."; return null; }
                    o.ClockAhead = h;
                    break;
                default:
                    error = $"Unknown option \"{a}\". Run with --help to see the options.";
                    return null;
            }
        }
        if (o.Windowed && o.FullScreen) { error = "--windowed and --fullscreen cannot be used together."; return null; }
        if (o.Screenshot != null && o.Frames == 0) o.Frames = 30;
        return o;
    }

    /// <summary>
    /// A download base: an absolute http(s) address without a user name, password, query or fragment, or the
    /// file:// address of a folder that exists. It ends with "/", so that relative addresses go inside it.
    /// </summary>
    public static Uri? ParseDownloadBase(string text, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || text.StartsWith('/'))
        {
            error = $"--download-base \"{text}\" is not an absolute address (http://, https:// or file://).";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile)
            error = $"--download-base \"{text}\" uses {uri.Scheme}:; downloads come over http, https or from file:// folders only.";
        else if (uri.UserInfo.Length > 0)
            error = "--download-base may not carry a user name or password.";
        else if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            error = $"--download-base \"{text}\" may not have a query or a fragment: it is a folder that package names are added to.";
        else if (uri.IsFile && !Directory.Exists(uri.LocalPath))
            error = $"--download-base \"{text}\" is not an existing folder.";
        if (error != null) return null;
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }

    /// <summary>
    /// The folders: all in --data-dir when given (downloads in DIR/cache), else the desktop's own
    /// (<see cref="SaveFolders"/>). Null (and why) when the environment names no home for them: the game never falls
    /// back to the current directory.
    /// </summary>
    public SaveFolders? Folders(out string? problem) => Folders(SaveFolders.Current, Environment.GetEnvironmentVariable, Directory.Exists, out problem);

    public SaveFolders? Folders(DesktopKind os, Func<string, string?> env, Func<string, bool> isFolder, out string? problem)
    {
        problem = null;
        if (DataDir == null) return SaveFolders.For(os, env, isFolder, out problem);
        var dir = Path.GetFullPath(DataDir);
        return new SaveFolders(dir, Path.Combine(dir, "cache"), dir, null);
    }
}
