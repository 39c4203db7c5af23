using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Strikeclock.Engine;

public enum DesktopKind { Linux, Windows, MacOS }

/// <summary>
/// Where the game keeps its things on each desktop, as players and backup tools look for them:
/// Linux by the XDG rules (data in $XDG_DATA_HOME/strikeclock, else ~/.local/share/strikeclock; downloads in
/// $XDG_CACHE_HOME/strikeclock, else ~/.cache/strikeclock); Windows in %LOCALAPPDATA%\Strikeclock (downloads in its
/// cache folder); macOS in ~/Library/Application Support/Strikeclock, downloads in ~/Library/Caches/Strikeclock and
/// the log and crash reports in ~/Library/Logs/Strikeclock. <see cref="Old"/> is where earlier versions kept the
/// data on Windows and macOS (the XDG place), from which <see cref="SaveMove"/> moves it once.
/// </summary>
public sealed record SaveFolders(string Data, string Cache, string Logs, string? Old)
{
    public static DesktopKind Current =>
        OperatingSystem.IsWindows() ? DesktopKind.Windows : OperatingSystem.IsMacOS() ? DesktopKind.MacOS : DesktopKind.Linux;

    /// <summary>
    /// The folders on a desktop from its environment; null and why when the environment names no home to keep them
    /// in (the game never falls back to the current directory). <paramref name="isFolder"/> says whether a path is
    /// an existing folder (a home is not ours to make).
    /// </summary>
    public static SaveFolders? For(DesktopKind os, Func<string, string?> env, Func<string, bool> isFolder, out string? problem)
    {
        problem = null;
        string? home = Absolute(env("HOME")) is { } h && isFolder(h) ? h : null;
        switch (os)
        {
            case DesktopKind.Windows:
            {
                var profile = Absolute(env("USERPROFILE")) is { } p && isFolder(p) ? p : null;
                var local = Absolute(env("LOCALAPPDATA")) ?? (profile != null ? Path.Combine(profile, "AppData", "Local") : null);
                if (local == null)
                {
                    problem = "there is no folder for the saved game: %LOCALAPPDATA% is not an absolute path and %USERPROFILE% is not an existing folder. Set one of them, or start the game with --data-dir DIR.";
                    return null;
                }
                var data = Path.Combine(local, "Strikeclock");
                return new SaveFolders(data, Path.Combine(data, "cache"), data, XdgData(env, home ?? profile));
            }
            case DesktopKind.MacOS:
            {
                if (home == null)
                {
                    problem = "there is no folder for the saved game: $HOME " + (string.IsNullOrEmpty(env("HOME")) ? "is not set" : $"(\"{env("HOME")}\") is not an existing folder") + ". Set it, or start the game with --data-dir DIR.";
                    return null;
                }
                var library = Path.Combine(home, "Library");
                return new SaveFolders(Path.Combine(library, "Application Support", "Strikeclock"), Path.Combine(library, "Caches", "Strikeclock"),
                    Path.Combine(library, "Logs", "Strikeclock"), XdgData(env, home));
            }
            default:
            {
                var data = XdgData(env, home);
                if (data == null)
                {
                    problem = "there is no folder for the saved game: $XDG_DATA_HOME is not an absolute path and $HOME "
                              + (string.IsNullOrEmpty(env("HOME")) ? "is not set" : $"(\"{env("HOME")}\") is not an existing folder")
                              + ". Set one of them, or start the game with --data-dir DIR.";
                    return null;
                }
                var cacheRoot = Absolute(env("XDG_CACHE_HOME")) ?? (home != null ? Path.Combine(home, ".cache") : null);
                return new SaveFolders(data, cacheRoot != null ? Path.Combine(cacheRoot, "strikeclock") : Path.Combine(data, "cache"), data, null);
            }
        }
    }

    /// <summary>The XDG data folder: $XDG_DATA_HOME/strikeclock when that is absolute, else under the home; null without either.</summary>
    private static string? XdgData(Func<string, string?> env, string? home)
    {
        var root = Absolute(env("XDG_DATA_HOME")) ?? (home != null ? Path.Combine(home, ".local", "share") : null);
        return root != null ? Path.Combine(root, "strikeclock") : null;
    }

    private static string? Absolute(string? v) => !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : null;
}

/// <summary>
/// Moves the saves from where an earlier version kept them to the desktop's own folder, once, so that nothing is
/// lost if the move is cut short at any point (the program killed, the machine off):
/// the old folder is copied to a folder beside the new one ("Strikeclock.moving"), every file written through to
/// the disk; a note of where it came from goes in with them; every copy is compared with its original; the copy is
/// renamed to the new folder in one step; then the old folder is removed and the note last. A start that finds a
/// copy not yet renamed throws it away and copies again (the old folder is whole until the rename); one that finds
/// the new folder with the note removes what is left of the old folder. While it moves it holds the old folder's
/// lock, so an older copy of the game cannot start on it meanwhile.
/// </summary>
public static class SaveMove
{
    public const string CopySuffix = ".moving";
    public const string NoteName = "moved-from.txt";
    /// <summary>What lives in the old folder but is not the game's: the sheet service's database (a developer's tool
    /// that keeps it there on every desktop). It stays where it is.</summary>
    public static readonly string[] NotTheGames = { "sheetservice" };

    /// <summary>Where this run keeps its data, and what to tell the log about the move (null: nothing happened).</summary>
    public readonly record struct Result(string Folder, string? Note, bool Warning = false);

    /// <param name="step">Told of each step as it is done ("copied NAME", "noted", "verified", "renamed",
    /// "removed NAME", "moved"), so a test can stop the move there.</param>
    public static Result Run(string oldFolder, string newFolder, Action<string>? step = null)
    {
        oldFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(oldFolder));
        newFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(newFolder));
        if (string.Equals(oldFolder, newFolder, StringComparison.Ordinal)) return new(newFolder, null);
        var copy = newFolder + CopySuffix;
        var note = Path.Combine(newFolder, NoteName);
        try
        {
            // Renamed already: what is left is to remove the old folder, and the note.
            if (File.Exists(note))
            {
                if (Directory.Exists(oldFolder))
                {
                    using var held = DataFolderLock.TryTake(oldFolder, out var problem);
                    if (held == null) return new(newFolder, $"The old folder {oldFolder} is in use ({problem}); it is removed at a later start.", true);
                    held.Dispose();
                    RemoveTree(oldFolder, step);
                }
                File.Delete(note);
                step?.Invoke("moved");
                return new(newFolder, $"Saves moved from {oldFolder} to {newFolder} (the end of an earlier move finished).");
            }
            if (!HasSaves(oldFolder))
            {
                if (Directory.Exists(copy)) Directory.Delete(copy, true);
                return new(newFolder, null);
            }
            if (HasSaves(newFolder))
                return new(newFolder, $"Saves are in both {oldFolder} and {newFolder}: the game uses {newFolder} and leaves the other as it is.", true);

            using (var held = DataFolderLock.TryTake(oldFolder, out var problem, out bool inUse))
            {
                if (held == null)
                    return inUse
                        ? new(oldFolder, $"The saves in {oldFolder} are in use ({problem}); they move to {newFolder} at a later start.", true)
                        : new(oldFolder, $"The saves in {oldFolder} cannot be moved ({problem}); the game keeps them there.", true);
                // A copy cut short: the old folder is whole, so it is made again.
                if (Directory.Exists(copy)) Directory.Delete(copy, true);
                CopyTree(oldFolder, copy, step);
                WriteThrough(Path.Combine(copy, NoteName), System.Text.Encoding.UTF8.GetBytes(oldFolder + Environment.NewLine));
                step?.Invoke("noted");
                if (FirstDifference(oldFolder, copy) is { } differs)
                {
                    Directory.Delete(copy, true);
                    return new(oldFolder, $"The saves could not be copied to {newFolder} ({differs} differs from its copy); the game keeps them in {oldFolder}.", true);
                }
                step?.Invoke("verified");
                // Only a lock and a log of earlier starts can be there (anything more is saves, kept above).
                if (Directory.Exists(newFolder)) Directory.Delete(newFolder, true);
                Directory.Move(copy, newFolder);
                SyncFolder(Path.GetDirectoryName(newFolder)!);
                step?.Invoke("renamed");
            }
            // The lock is let go first: its file is part of the old folder.
            RemoveTree(oldFolder, step);
            File.Delete(note);
            step?.Invoke("moved");
            return new(newFolder, $"Saves moved from {oldFolder} to {newFolder}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Wherever it stopped, one of the two folders holds every save: the new one once it is there with its note.
            bool renamed = File.Exists(note);
            return new(renamed ? newFolder : oldFolder, $"The saves could not be moved from {oldFolder} to {newFolder} ({e.Message}); the game keeps them in {(renamed ? newFolder : oldFolder)}.", true);
        }
    }

    /// <summary>True when the folder holds anything of the game's but the lock and the log (which a start makes before it knows of saves).</summary>
    public static bool HasSaves(string folder)
    {
        if (!Directory.Exists(folder)) return false;
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
        {
            var name = Path.GetFileName(entry);
            if (name != DataFolderLock.FileName && name != "strikeclock.log" && name != NoteName && !NotTheGames.Contains(name)) return true;
        }
        return false;
    }

    /// <summary>The game's files under a folder, by relative path, in one order; the lock, the note and what is not the game's left out.</summary>
    private static IEnumerable<string> Files(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f))
            .Where(f => f != DataFolderLock.FileName && f != NoteName && !IsNotTheGames(f))
            .Order(StringComparer.Ordinal);

    private static readonly char[] Separators = { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar };

    private static bool IsNotTheGames(string relative)
    {
        int cut = relative.IndexOfAny(Separators);
        return NotTheGames.Contains(cut < 0 ? relative : relative[..cut]);
    }

    private static void CopyTree(string from, string to, Action<string>? step)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            if (!IsNotTheGames(Path.GetRelativePath(from, dir))) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var rel in Files(from))
        {
            using (var src = new FileStream(Path.Combine(from, rel), FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            using (var dst = new FileStream(Path.Combine(to, rel), FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                src.CopyTo(dst);
                dst.Flush(flushToDisk: true);
            }
            File.SetLastWriteTimeUtc(Path.Combine(to, rel), File.GetLastWriteTimeUtc(Path.Combine(from, rel)));
            step?.Invoke("copied " + rel);
        }
    }

    private static void WriteThrough(string path, byte[] bytes)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        f.Write(bytes);
        f.Flush(flushToDisk: true);
    }

    /// <summary>The first file of the original that its copy does not match (missing, other length or contents), or null.</summary>
    private static string? FirstDifference(string original, string copy)
    {
        foreach (var rel in Files(original))
        {
            var a = Path.Combine(original, rel);
            var b = Path.Combine(copy, rel);
            if (!File.Exists(b) || new FileInfo(a).Length != new FileInfo(b).Length || !Hash(a).AsSpan().SequenceEqual(Hash(b))) return rel;
        }
        return null;
    }

    private static byte[] Hash(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return SHA256.HashData(f);
    }

    /// <summary>Removes the game's files from the old folder, then its folders that are left empty, the old folder too unless something not the game's is still in it.</summary>
    private static void RemoveTree(string folder, Action<string>? step)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var rel in Files(folder))
        {
            File.Delete(Path.Combine(folder, rel));
            step?.Invoke("removed " + rel);
        }
        if (!Directory.EnumerateFileSystemEntries(folder).Any(e => NotTheGames.Contains(Path.GetFileName(e))))
        {
            Directory.Delete(folder, recursive: true);
            return;
        }
        File.Delete(Path.Combine(folder, DataFolderLock.FileName));
        foreach (var dir in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
            if (!IsNotTheGames(Path.GetRelativePath(folder, dir)) && !Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
    }

    /// <summary>Writes a folder's entries (a rename in it) through to the disk, where the system allows it.</summary>
    private static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = open(folder, 0);
        if (fd < 0) return;
        fsync(fd);
        close(fd);
    }

    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
