/*
 * Runs the real program once per table row and judges it from outside by exit code, printed text,
 * log and the files it leaves behind. The table of rows feeds the theory through Cases. For each
 * row the theory builds a sandbox, lets the row tamper with it, takes a snapshot, starts the
 * process and compares a second snapshot with the first. Rows share no folders, only the static
 * test data. The order matters: a program copy must exist before a row edits its content, and the
 * first snapshot must come after the last edit.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.TestSupport;
using Xunit.Abstractions;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>
/// Malformed and hostile input at the real program's doors, one row each: command-line arguments, the environment,
/// preference files, chest values, scene files, pictures and content packages. Every row runs the program in a
/// sandbox of its own (home, current folder, temporary folder, and a copy of the program when its content is
/// tampered with) and must end with its clear message and exit code, without a crash report or an unhandled error,
/// having written nothing outside the game's data and cache folders. The finer cases of each kind are in the
/// engine's and the game's own tests (scene reader, preference store, packages, downloads, chest).
/// </summary>
public class BadInputTests(ITestOutputHelper output)
{
    /// <summary>What a row does to the sandbox before the run: its folders, and the program's content when it has a copy.</summary>
    public sealed record Sandbox(string Root, string Home, string Cwd, string Data, string Cache, string Content);

    /// <summary>
    /// One case: the arguments, the exit code and a text that must appear in the output or the log.
    /// Window marks a row that needs a display. CopyProgram is needed as soon as Prepare or Sheet
    /// touches the content, since the sandbox's content folder is only filled by the copy. An Env
    /// entry with an empty value removes that variable. Prepare runs before the first snapshot, so
    /// what it writes is not held against the program.
    /// </summary>
    public sealed record Row(string Name, string[] Args, int Code, string Expected, bool Window = false, bool CopyProgram = false,
        Dictionary<string, string>? Env = null, Action<Sandbox>? Prepare = null, Func<LoopbackServer>? Sheet = null)
    {
        /// <summary>
        /// Keeps the row's name in the test's display name, in place of the long list of members a
        /// record prints by default.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Three sheet rows expect this same message, whether the answer is a web page, nested too deep
    /// or too large.
    /// </summary>
    private const string SheetParse = "Data error: could not parse retrieved data as json.";
    /// <summary>
    /// Must match the address written in templates/promo/MoreGames.jsonc. A sheet row replaces it
    /// with its loopback server's, and fails in Edit if the text is not there.
    /// </summary>
    private const string ShippedService = "http://127.0.0.1:5080/exec";

    /// <summary>
    /// The same 600 bytes on every run, so a failure can be repeated. They start 0, 138, 25 (7919 %
    /// 251 is 138, 15838 % 251 is 25), repeat after 251 bytes and stay below 251.
    /// </summary>
    private static readonly byte[] Garbage = Enumerable.Range(0, 600).Select(i => (byte)(i * 7919 % 251)).ToArray();

    /// <summary>
    /// In these rows, code 2 means the command line was refused, 1 that the start or the run
    /// failed, and 0 that the program carried on past the bad input. A row expecting 0 passes
    /// --frames so that the run ends by itself; a program that does not end is killed after two
    /// minutes. The lambdas run only when their row does, so they may use static fields declared
    /// further down.
    /// </summary>
    public static readonly Row[] Rows =
    [
        // Command line.
        new("unknown option", ["--give-me-cash"], 2, "Unknown option \"--give-me-cash\". Run with --help to see the options."),
        new("frames not a number", ["--frames", "lots"], 2, "--frames needs a whole number of frames, 1 or more."),
        new("option without its value", ["--data-dir"], 2, "--data-dir needs"),
        new("scene name as a path", ["--scene", "../../../etc/passwd"], 2, "there is no scene \"../../../etc/passwd\""),
        new("negative seed", ["--autoplay", "-4"], 2, "--autoplay needs a seed, a whole number 0 or more."),
        new("clock beyond the calendar", ["--clock-ahead", "1e12"], 2, "--clock-ahead needs a number of hours, 0 to 876000."),
        new("clock not a number", ["--clock-ahead", "NaN"], 2, "--clock-ahead needs a number of hours, 0 to 876000."),
        new("clock infinitely far back", ["--clock-ahead", "-Infinity"], 2, "--clock-ahead needs a number of hours, 0 to 876000."),
        new("screenshot into a system folder", ["--frames", "3", "--screenshot", "/proc/strikeclock.png"], 1, "The screenshot could not be saved to /proc/strikeclock.png", Window: true),
        new("save trace into a system folder", ["--trace-saves", "/proc/strikeclock-trace.txt"], 1, "the save trace /proc/strikeclock-trace.txt cannot be written"),
        new("save trace on a full disk", ["--frames", "30", "--trace-saves", "/dev/full"], 0, "The save trace /dev/full cannot be written (", Window: true),

        // Environment.
        new("relative data and cache folders", [], 1, "The game window could not be opened",
            Env: new() { ["XDG_DATA_HOME"] = "data", ["XDG_CACHE_HOME"] = "../../cache", ["DISPLAY"] = "" }),
        new("display that is not there", [], 1, "The game window could not be opened", Env: new() { ["DISPLAY"] = ":7301" }),

        new("read-only data folder", [], 1, "cannot be written (read-only). Make it writable, or start the game with --data-dir DIR.",
            Prepare: s => { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(s.Data, UnixFileMode.UserRead | UnixFileMode.UserExecute); }),

        // Preference files.
        new("preferences of random bytes", ["--frames", "30"], 0, "started with empty preferences", Window: true,
            Prepare: s => File.WriteAllBytes(Path.Combine(s.Data, "preferences.json"), Garbage)),
        new("preferences nested a hundred thousand deep", ["--frames", "30"], 0, "started with empty preferences", Window: true,
            Prepare: s => File.WriteAllText(Path.Combine(s.Data, "preferences.json"), new string('[', 100_000))),
        new("preferences over the size limit", ["--frames", "30"], 0, "started with empty preferences", Window: true,
            Prepare: s => File.WriteAllText(Path.Combine(s.Data, "preferences.json"), "{\"version\":1,\"values\":{\"PlayerTotalCash\":{\"string\":\"" + new string('x', 3 << 20) + "\"}}}")),
        new("preferences a link to a system file", ["--frames", "30"], 0, "started with empty preferences", Window: true,
            Prepare: s => File.CreateSymbolicLink(Path.Combine(s.Data, "preferences.json"), "/etc/passwd")),
        new("entries of the wrong kinds", ["--frames", "30"], 0, "Preferences entry \"PlayerTotalCash\"", Window: true,
            Prepare: s => File.WriteAllText(Path.Combine(s.Data, "preferences.json"), "{\"version\":1,\"values\":{\"PlayerTotalCash\":{\"int\":1e400},\"SetGun2Status\":{\"string\":[1,2]}}}")),

        // Chest values.
        new("chest time past the calendar", ["--scene", "Main", "--frames", "60"], 0, "Chest: the stored unlock time \"-99999999999999999999\" is not a valid moment", Window: true,
            Prepare: s => File.WriteAllText(Path.Combine(s.Data, "preferences.json"), "{\"version\":1,\"values\":{\"UnlockChestTime\":{\"string\":\"-99999999999999999999\"}}}")),

        // Scene files.
        new("build list naming no scene", [], 1, "The build list (content/build.jsonc) names no scene to start on.", CopyProgram: true,
            Prepare: s => File.WriteAllText(Path.Combine(s.Content, "build.jsonc"), "{ \"scenes\": [] }")),
        new("scene asking for a system type", ["--scene", "Main"], 1, "System.IO.File", Window: true, CopyProgram: true,
            Prepare: s => Edit(Path.Combine(s.Content, "scenes", "Main.jsonc"), "{ \"type\": \"multiRez\" }", "{ \"type\": \"System.IO.File\" }")),
        new("scene using a template outside the content", ["--scene", "Main"], 1, "The start scene \"Main\" cannot be loaded", Window: true, CopyProgram: true,
            Prepare: s => Edit(Path.Combine(s.Content, "scenes", "Main.jsonc"), "\"template\": \"menus/QuitDialog\"", "\"template\": \"../../../../../etc/passwd\"")),

        // Pictures.
        new("picture that is not one", ["--scene", "Main", "--frames", "60"], 1, "Picture pictures/menus/lock.png (", Window: true, CopyProgram: true,
            Prepare: s => File.WriteAllBytes(Path.Combine(s.Content, "pictures", "menus", "lock.png"), Garbage)),

        // Sheet answers (the catalogue's service, on a loopback port of the row's own).
        new("sheet answering a web page", ["--scene", "Main", "--frames", "720"], 0, SheetParse, Window: true, CopyProgram: true,
            Sheet: () => MisbehavingServer.Answering("<html>maintenance</html>", 200, "text/html")),
        new("sheet answering lists nested too deep", ["--scene", "Main", "--frames", "720"], 0, SheetParse, Window: true, CopyProgram: true,
            Sheet: () => MisbehavingServer.Start(Misbehaviour.DeepJson)),
        new("sheet answering far too much", ["--scene", "Main", "--frames", "720"], 0, SheetParse, Window: true, CopyProgram: true,
            Sheet: () => MisbehavingServer.Start(Misbehaviour.OversizedBody)),

        // Content packages.
        new("package of random bytes", ["--scene", "Downloads", "--frames", "240"], 0, "package packages/nightraid.zip: refused: not a zip archive", Window: true, CopyProgram: true,
            Prepare: s => File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(s.Content, "packages")).FullName, "nightraid.zip"), Garbage)),
        new("package climbing out of its folder", ["--scene", "Downloads", "--frames", "240"], 0, "refused: entry \"../../../../escaped.txt\"", Window: true, CopyProgram: true,
            Prepare: s => Zip(Path.Combine(s.Content, "packages", "nightraid.zip"), ("manifest.json", "{ \"name\": \"nightraid\" }"), ("../../../../escaped.txt", "out"))),
        new("package clearing the stored progress", ["--scene", "Downloads", "--frames", "240"], 0,
            "LevelsController.isClearPlayerPrefs: a content package may not set this field: it clears the stored progress and settings", Window: true, CopyProgram: true,
            Prepare: s => EditZip(Path.Combine(s.Content, "packages", "nightraid.zip"), "scenes/NightRaid.jsonc", "\"isClearPlayerPrefs\": false", "\"isClearPlayerPrefs\": true")),
        new("package of forty-eight huge pictures", ["--scene", "Downloads", "--frames", "240"], 0, "refused: its pictures hold more than 16777216 pixels in all", Window: true, CopyProgram: true,
            Prepare: s => Zip(Path.Combine(s.Content, "packages", "nightraid.zip"), [Manifest, .. Enumerable.Range(0, 48).Select(i => ($"pictures/big/p{i}.png", HugePng))])),
        new("package of a chain of 4,000 templates", ["--scene", "Downloads", "--frames", "240"], 0, "refused: templates nested more than 16 deep", Window: true, CopyProgram: true,
            Prepare: s => Zip(Path.Combine(s.Content, "packages", "nightraid.zip"), [Manifest, .. Enumerable.Range(0, 4000).Select(i => ($"templates/chain/Link{i}.jsonc",
                Encoding.UTF8.GetBytes($$"""{ "name": "L", "children": [ { "template": "chain/Link{{i + 1}}", "name": "Next" } ] }""".Replace("Link4000", "End"))))])),
    ];

    /// <summary>
    /// Set after Rows, because static fields are initialised in textual order. Rows may read it
    /// inside a Prepare lambda, but read directly in a row it would still be empty.
    /// </summary>
    private static readonly (string, byte[]) Manifest = ("package.jsonc", Encoding.UTF8.GetBytes("{ \"name\": \"nightraid\", \"format\": 1 }"));

    /// <summary>A one-pixel PNG whose header claims 4096x4096.</summary>
    private static byte[] HugePng
    {
        // Claims 4096 x 4096 = 16,777,216 pixels, exactly the number in the refusal the row
        // expects. One such picture only reaches that number, so it takes the sum over several to
        // pass it; forty-eight claim 805,306,368.
        get
        {
            // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and
            // 4-byte type. The width therefore starts at byte 16 and the height at byte 20, both
            // big-endian. The pixel data stays that of one pixel, which keeps the package small.
            var png = new Strikeclock.Engine.PixelImage(1, 1).EncodePng();
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 4096);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 4096);
            return png;
        }
    }

    /// <summary>
    /// Wraps each row as one theory case, so a row added to the table is run without further
    /// changes.
    /// </summary>
    public static TheoryData<Row> Cases()
    {
        var data = new TheoryData<Row>();
        foreach (var r in Rows) data.Add(r);
        return data;
    }

    /// <summary>
    /// Prepares the sandbox, runs the program to its end, then checks the exit code, the message,
    /// the absence of crash reports and where files were written. The row's output and log are
    /// written to the test output before the checks, so a failure can be read from there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_input_gets_its_clear_message_crashes_nothing_and_writes_only_in_our_folders(Row row)
    {
        // Without a display a window row returns early and counts as passed, unless a display is
        // required; then it goes on.
        if (row.Window && Display.WhyUnavailable() is { } why && !Display.Required) { output.WriteLine("skipped, no display: " + why); return; }
        var root = Path.Combine(Path.GetTempPath(), "strikeclock-bad-" + Guid.NewGuid().ToString("N"));
        // Data and Cache are the places the program picks under HOME when no XDG variable is set,
        // which is why those variables are removed below. Root itself is unique to the run.
        var s = new Sandbox(root, Path.Combine(root, "home"), Path.Combine(root, "cwd"),
            Path.Combine(root, "home", ".local", "share", "strikeclock"), Path.Combine(root, "home", ".cache", "strikeclock"),
            Path.Combine(root, "program", "content"));
        try
        {
            // The cache folder is left for the program to create. The data folder has to exist
            // already, because rows put preferences in it or change its permissions.
            foreach (var d in new[] { s.Home, s.Cwd, s.Data, Path.Combine(root, "tmp") }) Directory.CreateDirectory(d);
            // Makes the copy when the row wants one, so it must come before Prepare: File.Copy
            // does not overwrite, and would throw on a file the row had already placed.
            var psi = Program(row, s);
            row.Prepare?.Invoke(s);
            // Lives until the try block ends, so the server keeps answering for the whole run.
            // Null for rows without a sheet.
            using var sheet = row.Sheet?.Invoke();
            if (sheet != null) Edit(Path.Combine(s.Content, "templates", "promo", "MoreGames.jsonc"), ShippedService, sheet.ServiceAddress.ToString());
            // Taken after all tampering, so that only what the program itself writes shows up as a
            // difference.
            var before = Snapshot(root);

            psi.WorkingDirectory = s.Cwd;
            psi.Environment["HOME"] = s.Home;
            // Variables inherited from the tester's session would move the folders out of the
            // sandbox. A row can still set them through Env, which is applied later.
            psi.Environment.Remove("XDG_DATA_HOME");
            psi.Environment.Remove("XDG_CACHE_HOME");
            psi.Environment["TMPDIR"] = Path.Combine(root, "tmp");
            // The runtime's own diagnostics socket in the temporary folder is not the game writing.
            psi.Environment["DOTNET_EnableDiagnostics"] = "0";
            if (row.Window) psi.Environment["DISPLAY"] = Display.Acquire(); else psi.Environment.Remove("DISPLAY");
            // Comes after the defaults so that the row has the last word: ":7301" replaces the
            // DISPLAY just set or removed, and an empty value removes the variable.
            foreach (var (k, v) in row.Env ?? new()) if (v.Length == 0) psi.Environment.Remove(k); else psi.Environment[k] = v;
            foreach (var a in row.Args) psi.ArgumentList.Add(a);
            var (code, text) = Run(psi);
            // The log is looked for anywhere under the root, since a row may move the folders. A
            // run that ended before writing one gives an empty text.
            var log = Directory.EnumerateFiles(root, "strikeclock.log", SearchOption.AllDirectories).Select(File.ReadAllText).FirstOrDefault() ?? "";
            output.WriteLine($"exit {code}\n{text}\nlog:\n{log}");

            Assert.True(code == row.Code, $"exit {code}, not {row.Code}:\n{text}\n{log}");
            // A refusal may reach only the console and a later problem only the log, so either
            // place will do.
            Assert.Contains(row.Expected, text + log);
            Assert.DoesNotContain("Unhandled exception", text);
            Assert.Empty(Directory.EnumerateFiles(root, "crash-*.txt", SearchOption.AllDirectories));
            // Everything new or changed is in the data folder or the download cache.
            var outside = Snapshot(root).Where(f => !before.TryGetValue(f.Key, out var was) || was != f.Value)
                .Select(f => f.Key)
                .Where(f => !f.StartsWith(s.Data + "/", StringComparison.Ordinal) && !f.StartsWith(s.Cache + "/", StringComparison.Ordinal))
                .ToList();
            // The slash at the end of both prefixes keeps a neighbour such as "strikeclock-old"
            // from passing as the game's own folder.
            Assert.True(outside.Count == 0, "written outside the game's folders: " + string.Join(", ", outside));
            // The file system's root lies beyond the snapshot, so it is looked at directly.
            Assert.False(File.Exists(Path.Combine(root, "escaped.txt")) || File.Exists("/escaped.txt"));
        }
        finally
        {
            // An exception thrown here would replace the failed check's own, so a folder that
            // cannot be deleted is left behind.
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The program to run: the built one, or a copy whose content the row may tamper with.</summary>
    private static ProcessStartInfo Program(Row row, Sandbox s)
    {
        if (!row.CopyProgram) return GameProcess.ProgramStartInfo();
        // Content is root/program/content, so its parent is where the whole program goes, with the
        // same layout as the build folder.
        var copy = Path.GetDirectoryName(s.Content)!;
        foreach (var f in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(AppContext.BaseDirectory, f);
            if (rel.StartsWith("screenshots", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(copy, rel))!);
            File.Copy(f, Path.Combine(copy, rel));
        }
        return GameProcess.ProgramStartInfo(copy);
    }

    /// <summary>
    /// Returns all of standard output followed by all of standard error, so the text is not in the
    /// order in which it was printed.
    /// </summary>
    private static (int Code, string Text) Run(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true; psi.RedirectStandardError = true; psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. Otherwise it could block on a full pipe,
        // and the wait would end in a timeout.
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        // Killing the whole process tree also closes the pipes its children hold, which lets the
        // two reads finish and their text go into the exception.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the program did not end:\n" + stdout.Result + err.Result); }
        return (p.ExitCode, stdout.GetAwaiter().GetResult() + err.GetAwaiter().GetResult());
    }

    /// <summary>Every file under the folder with its size and last write, links not followed.</summary>
    private static Dictionary<string, (long, DateTime)> Snapshot(string root)
    {
        var files = new Dictionary<string, (long, DateTime)>();
        // Skipping no attributes matters: by default hidden entries are left out, and on Unix that
        // includes names starting with a dot, such as .local and .cache.
        foreach (var f in new DirectoryInfo(root).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            // A folder's write time changes when something is created in it, so creating
            // home/.cache would make the home folder look written to.
            if (f is DirectoryInfo) continue;
            if (f.FullName.StartsWith(Path.Combine(root, "program") + "/", StringComparison.Ordinal) && !f.FullName.Contains("/content/", StringComparison.Ordinal)) continue;
            // A link is recorded with size -1 in place of its target's, so a link replaced by a
            // regular file counts as a change.
            files[f.FullName] = (f is FileInfo { LinkTarget: null } fi ? fi.Length : -1, f.LastWriteTimeUtc);
        }
        return files;
    }

    private static void Edit(string file, string from, string to)
    {
        var text = File.ReadAllText(file);
        // Stops the row when the shipped content no longer holds the text; otherwise the program
        // would run on untouched content.
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
    }

    private static void Zip(string path, params (string Name, string Text)[] entries) =>
        Zip(path, entries.Select(e => (e.Name, Encoding.UTF8.GetBytes(e.Text))).ToArray());

    private static void Zip(string path, (string Name, byte[] Data)[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Create mode refuses an existing file, and the copied content may already hold a package
        // of this name. Deleting a file that is not there does nothing.
        File.Delete(path);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            // The entry name is stored as given, "../" included, which the climbing row depends
            // on. Create mode allows one open entry at a time, so each is closed before the next.
            using var e = zip.CreateEntry(name).Open();
            e.Write(data);
        }
    }

    /// <summary>Repacks one text entry of a package with an edit.</summary>
    private static void EditZip(string path, string entry, string from, string to)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Update);
        var old = zip.GetEntry(entry)!;
        string text;
        // The reader is closed at once, because an entry that is still open cannot be deleted.
        using (var r = new StreamReader(old.Open())) text = r.ReadToEnd();
        Assert.Contains(from, text);
        // An archive may hold two entries of one name, so the old one goes before its replacement
        // is added.
        old.Delete();
        // Disposed before the archive, as the later declaration, so the text is flushed into the
        // entry before the package is saved.
        using var w = new StreamWriter(zip.CreateEntry(entry).Open());
        w.Write(text.Replace(from, to));
    }
}
