using Strikeclock.Automation;

namespace Strikeclock.EndToEnd.Tests.Harness;

/// <summary>Where the program starts from (null: the build beside the tests) and what is added to its environment.</summary>
public sealed record GameLaunch(string? ProgramFolder = null, IReadOnlyDictionary<string, string>? Environment = null)
{
    public static readonly GameLaunch Beside = new();
}

/// <summary>
/// A copy of the built program in a temporary folder whose content files a test may edit, as a level designer
/// edits the scene data (for example to point the game at a service on the test's own port).
/// </summary>
public sealed class ProgramCopy : IDisposable
{
    public ProgramCopy()
    {
        Folder = Directory.CreateTempSubdirectory("strikeclock-e2e-program-").FullName;
        var from = AppContext.BaseDirectory;
        foreach (var file in Directory.GetFiles(from))
        {
            var to = Path.Combine(Folder, Path.GetFileName(file));
            File.Copy(file, to);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(to, File.GetUnixFileMode(file));
        }
        foreach (var content in new[] { "content", TestAids.ContentFolderName }) CopyTree(Path.Combine(from, content), Path.Combine(Folder, content));
        // Native libraries are only read; a link is enough.
        var runtimes = Path.Combine(from, "runtimes");
        if (Directory.Exists(runtimes)) Directory.CreateSymbolicLink(Path.Combine(Folder, "runtimes"), runtimes);
    }

    public string Folder { get; }

    /// <summary>Replaces text in a content file (path below content/); fails when the text is not there.</summary>
    public void EditContent(string path, string text, string with)
    {
        var file = Path.Combine(Folder, "content", path);
        var before = File.ReadAllText(file);
        if (!before.Contains(text, StringComparison.Ordinal)) throw new InvalidOperationException($"content/{path} has no \"{text}\".");
        File.WriteAllText(file, before.Replace(text, with, StringComparison.Ordinal));
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Stands in for the desktop's own address handler (xdg-open) on the program's PATH: it writes each address or
/// folder it is given as a line of a file instead of opening a browser or a file manager on the test machine.
/// </summary>
public sealed class RecordingDesktop : IDisposable
{
    public RecordingDesktop()
    {
        Folder = Directory.CreateTempSubdirectory("strikeclock-e2e-desktop-").FullName;
        RecordPath = Path.Combine(Folder, "opened.txt");
        var handler = Path.Combine(Folder, "xdg-open");
        File.WriteAllText(handler, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> '" + RecordPath + "'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(handler, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Folder { get; }
    public string RecordPath { get; }

    /// <summary>The environment that puts the stand-in first on the program's PATH.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["PATH"] = Folder + Path.PathSeparator + (System.Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin"),
    };

    /// <summary>What the program has asked the desktop to open so far, in order.</summary>
    public string[] Opened
    {
        get
        {
            try { return File.ReadAllLines(RecordPath); }
            catch (FileNotFoundException) { return []; }
            catch (IOException) { return []; }
        }
    }

    /// <summary>Waits until something matching <paramref name="match"/> has been opened; returns it.</summary>
    public string WaitFor(Func<string, bool> match, string what, double seconds = 30)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (Opened.FirstOrDefault(match) is { } found) return found;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"Nothing like {what} was opened in {seconds} s. Opened: {string.Join(", ", Opened)}");
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
