using System.Text;
using Strikeclock.Engine;

namespace Strikeclock;

/// <summary>
/// One option of the command line: its name, what its value is called in the help (null when it takes none), its
/// lines of help, and how it is read: <see cref="Read"/> gets the value (null when none was given) and returns what is
/// wrong with it, or null.
/// </summary>
public sealed record ProgramOption(string Name, string? Value, string Help, Func<string?, string?> Read);

/// <summary>The desktop program's command line: the player's options, and those a program built on it adds.</summary>
public sealed class ProgramOptions
{
    public bool Help { get; private set; }
    public bool ShowVersion { get; private set; }
    public bool Windowed { get; private set; }
    public string? DataDir { get; private set; }
    public bool FullScreen { get; private set; }
    public string? Scene { get; private set; }
    /// <summary>The folder address that relative download addresses are resolved against; null for the content folder.</summary>
    public Uri? DownloadBase { get; private set; }

    private IEnumerable<ProgramOption> Own() =>
    [
        new("--help", null, "show this text and exit", _ => { Help = true; return null; }),
        new("--version", null, "show the game's version and exit", _ => { ShowVersion = true; return null; }),
        new("--data-dir", "DIR", """
            keep preferences, the log and downloads in DIR (default: the desktop's own
            folders: $XDG_DATA_HOME/strikeclock or ~/.local/share/strikeclock on Linux,
            %LOCALAPPDATA%\Strikeclock on Windows, ~/Library/Application Support/Strikeclock
            on macOS)
            """, v => string.IsNullOrWhiteSpace(DataDir = v) ? "--data-dir needs a folder." : null),
        new("--windowed", null, "start in a window", _ => { Windowed = true; return null; }),
        new("--fullscreen", null, """
            start full screen
            (without either, the game opens as it was left: F11 or Alt+Enter switches)
            """, _ => { FullScreen = true; return null; }),
        new("--scene", "NAME", "start on the named scene instead of the first one of the build list",
            v => string.IsNullOrWhiteSpace(Scene = v) ? "--scene needs a scene name." : null),
        new("--download-base", "URL", """
            fetch content packages given by relative address from URL (an http://,
            https:// or file:// folder) instead of the game's content folder
            """, v =>
            {
                string? error = null;
                DownloadBase = v == null ? null : ParseDownloadBase(v, out error);
                return DownloadBase == null ? error ?? "--download-base needs an address." : null;
            }),
    ];

    /// <summary>The text of --help: the player's options, then <paramref name="extra"/>.</summary>
    public static string Usage(IReadOnlyList<ProgramOption> extra, string program = "Strikeclock")
    {
        var text = new StringBuilder($"""
            Strikeclock: a first-person shooter of short timed missions.

            Usage: {program} [options]


            """);
        foreach (var option in new ProgramOptions().Own().Concat(extra))
        {
            var lines = option.Help.Split('\n');
            text.Append("  ").Append((option.Value == null ? option.Name : option.Name + " " + option.Value).PadRight(19)).Append(' ').Append(lines[0]).Append('\n');
            foreach (var line in lines.Skip(1)) text.Append(' ', 22).Append(line).Append('\n');
        }
        return text.ToString().TrimEnd('\n');
    }

    /// <summary>Reads the player's options; on a mistake returns null and a message for the user.</summary>
    public static ProgramOptions? Parse(IReadOnlyList<string> args, out string? error) => Parse(args, [], out error);

    /// <summary>Reads the player's options and <paramref name="extra"/>; on a mistake returns null and a message for the user.</summary>
    public static ProgramOptions? Parse(IReadOnlyList<string> args, IReadOnlyList<ProgramOption> extra, out string? error)
    {
        var o = new ProgramOptions();
        var known = o.Own().Concat(extra).ToDictionary(x => x.Name, StringComparer.Ordinal);
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i] == "-h" ? "--help" : args[i];
            if (!known.TryGetValue(a, out var option))
            {
                error = $"Unknown option \"{a}\". Run with --help to see the options.";
                return null;
            }
            // A value is the next argument, unless that is an option of its own.
            string? value = option.Value != null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            if ((error = option.Read(value)) != null) return null;
        }
        if (o.Windowed && o.FullScreen) { error = "--windowed and --fullscreen cannot be used together."; return null; }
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
