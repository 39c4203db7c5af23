using System.Diagnostics;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// Shows a file of the game's data folder in the desktop's file manager: its folder through xdg-open on Linux,
/// the file selected in Finder (open -R) or Explorer (/select,) elsewhere. Only existing files under the data folder
/// are shown; the path goes to the handler as one argument (no shell ever sees it). When no file manager shows it,
/// the player is told where the file is.
/// </summary>
public sealed class FileRevealer
{
    private readonly Log _log;
    private readonly string? _dataFolder;
    private readonly Func<ProcessStartInfo, Task<bool>> _start;
    private readonly Action<string>? _notShown;

    /// <param name="notShown">Told the file's path when no file manager showed it (from any thread).</param>
    public FileRevealer(Log log, string? dataFolder, Func<ProcessStartInfo, Task<bool>>? start = null, Action<string>? notShown = null)
    {
        _log = log;
        _dataFolder = dataFolder == null ? null : Path.GetFullPath(dataFolder);
        _start = start ?? DesktopHandler.StartProcess;
        _notShown = notShown;
    }

    /// <summary>The full path when it names an existing file inside the data folder; otherwise null.</summary>
    public string? Check(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || _dataFolder == null || path.Any(char.IsControl)) return null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        var root = Path.TrimEndingDirectorySeparator(_dataFolder) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    public static ProcessStartInfo HandlerFor(string file)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) { psi = new ProcessStartInfo("explorer.exe"); psi.ArgumentList.Add("/select," + file); }
        else if (OperatingSystem.IsMacOS()) { psi = new ProcessStartInfo("open"); psi.ArgumentList.Add("-R"); psi.ArgumentList.Add(file); }
        else { psi = new ProcessStartInfo("xdg-open"); psi.ArgumentList.Add(Path.GetDirectoryName(file)!); }
        psi.UseShellExecute = false;
        return psi;
    }

    public bool Reveal(string path)
    {
        var file = Check(path);
        if (file == null)
        {
            _log.Warning($"Not shown in the file manager: \"{path}\" is not a file in the game's data folder.");
            return false;
        }
        return DesktopHandler.Run(_start, HandlerFor(file), why =>
        {
            // A desktop without a file manager: the file is there all the same.
            _log.Warning($"{file} could not be shown: {why}");
            _notShown?.Invoke(file);
        }, () => _log.Info($"Shown in the file manager: {file}"));
    }
}
