/*
 * Builds the distributable archives with tools/publish into a temporary folder, unpacks them and
 * checks what a player would receive. The Linux test also runs the unpacked program: first for its
 * version, help and refused options, then on a display until it has drawn, and finally through its
 * desktop entry script. The Windows and macOS test only inspects files. Both go through Publish,
 * which calls Run, which takes its process settings from StartInfo. Archive names are built from
 * GameVersion, and the checks on notices and leftover paths search the raw bytes of the shipped
 * files.
 */
using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Xml.Linq;
using Strikeclock.Automation;
using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.Engine;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>The archive a Linux player downloads: built by tools/publish, unpacked somewhere new, started and drawing.</summary>
public class PublishedBuildTests
{
    [DisplayFact]
    public void The_linux_archive_unpacks_into_a_game_that_starts_and_draws_with_its_licences_and_desktop_entry()
    {
        // The version comes from the game assembly this test references, not from the publish
        // output, so a publish that stamps another version already fails at the archive's file
        // name.
        var version = GameVersion;
        var work = Path.Combine(Path.GetTempPath(), "strikeclock-published-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var sw = Stopwatch.StartNew();
            Publish(work, "linux-x64");
            Console.WriteLine($"tools/publish --rid linux-x64 took {sw.Elapsed.TotalSeconds:0} s");
            var archive = Path.Combine(work, $"strikeclock-{version}-linux-x64.tar.gz");
            Assert.True(File.Exists(archive), "no archive");

            // A folder with a space, as players' folders often have.
            var unpacked = Path.Combine(work, "my games");
            Directory.CreateDirectory(unpacked);
            Assert.Equal(0, Run("tar", new[] { "-xzf", archive, "-C", unpacked }, work, 60).Code);
            var game = Path.Combine(unpacked, $"strikeclock-{version}-linux-x64");
            foreach (var f in new[] { "Strikeclock", "LICENSE.txt", "README.txt", "strikeclock.desktop", "strikeclock.png", "install-desktop-entry.sh",
                         "libraylib.so", "content/build.jsonc", "content/icon.png", "content/packages/rangekit.zip", "content/templates/shooter/weapons/Pistol.jsonc", "licenses/raylib.txt", "licenses/Raylib-cs.txt",
                         "licenses/DejaVu-fonts.txt", "licenses/dotnet-runtime.txt" })
                Assert.True(File.Exists(Path.Combine(game, f)), f + " is missing from the archive");
            Assert.Contains($"Strikeclock {version}", File.ReadAllText(Path.Combine(game, "README.txt")));
            // The execute bit has to survive both packing and unpacking, or the program could not
            // be started. Windows has no Unix file modes to ask for, hence the guard.
            if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(Path.Combine(game, "Strikeclock")).HasFlag(UnixFileMode.UserExecute));

            // What ships is the game: none of the test aids, their scenes or options. The scripted player ships
            // because the level editor has it propose a level's marks: its assembly is compiled into the native
            // program, which names the assemblies it was made of (and so must never name the automation's).
            var shipped = Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(game, f)).ToList();
            // This also shows that the listing really reached the scene files, so an empty list of
            // aids below means something.
            Assert.Contains(Path.Combine("content", "scenes", "Editor.jsonc"), shipped);
            // An aid is recognised in three ways: by the start of its file name at any depth, by
            // lying in the aids' content folder at the top of the archive, or by being the demo
            // scene under any extension.
            var aids = shipped.Where(f => Path.GetFileName(f).StartsWith("Strikeclock.Automation", StringComparison.OrdinalIgnoreCase)
                                          || f.StartsWith(TestAids.ContentFolderName, StringComparison.Ordinal)
                                          || Path.GetFileNameWithoutExtension(f).Equals(TestAids.DemoScene, StringComparison.OrdinalIgnoreCase)).ToList();
            Assert.True(aids.Count == 0, "the archive carries test aids: " + string.Join(", ", aids));
            AssertNoticesNameWhatIsCompiledIn(Path.Combine(game, "libraylib.so"), Path.Combine(game, "licenses", "raylib.txt"));
            AssertNoBuildMachinePath(game);
            var program = Path.Combine(game, "Strikeclock");
            var native = File.ReadAllBytes(program);
            // The bot's name must be found before the next check counts for anything: it proves
            // that assembly names stand in the binary as plain UTF-8. The automation's name is
            // searched without an extension, so any longer name that begins with it is caught too.
            Assert.True(native.AsSpan().IndexOf("Strikeclock.Shooter.Bot.dll"u8) >= 0, "the program was not built with the bot's assembly");
            Assert.True(native.AsSpan().IndexOf("Strikeclock.Automation"u8) < 0, "the program was built with the automation's assembly");
            // Run returns standard output followed by standard error, so this exact comparison
            // also fails if the program prints a warning beside its version.
            Assert.Equal((0, $"Strikeclock {version}"), Trimmed(Run(program, new[] { "--version" }, work, 60)));
            var (helped, help) = Run(program, new[] { "--help" }, work, 60);
            Assert.Equal(0, helped);
            Assert.Contains("--data-dir DIR", help);
            // Each test option must be both absent from the help and refused with exit code 2. The
            // "1" stands where the option's value would go; the expected message names the option
            // alone.
            foreach (var option in new TestAids().Options)
            {
                Assert.DoesNotContain(option.Name, help);
                Assert.Equal((2, $"Strikeclock: Unknown option \"{option.Name}\". Run with --help to see the options."), Trimmed(Run(program, new[] { option.Name, "1" }, work, 60)));
            }

            // Started from elsewhere, on a display, as a player starts it: it draws the first scene, and a polite kill
            // (logging out) ends it like its close button.
            var data = Path.Combine(work, "data");
            var display = Display.Acquire();
            // StartInfo strips the inherited DISPLAY, so the acquired one has to be handed over
            // explicitly. The data folder lies inside the work folder, which is where the log is
            // read from below.
            using (var running = Process.Start(StartInfo(program, new[] { "--data-dir", data }, work, ("DISPLAY", display)))!)
            {
                var said = new System.Text.StringBuilder();
                // Output arrives on other threads, and two streams share one builder, hence the
                // lock. Both streams must be read all the time, or the game could block on a full
                // pipe.
                running.OutputDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
                running.ErrorDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
                running.BeginOutputReadLine();
                running.BeginErrorReadLine();
                try
                {
                    // The log says when the first frame is drawn; the screen then shows the first scene.
                    var up = Stopwatch.StartNew();
                    // Stays null until the log reports the first frame, because the screen is
                    // captured only after that half of the condition holds. That lets the
                    // assertions after the loop tell "never drew" (null) from "drew something
                    // blank" (an image with 200 colours or fewer).
                    PixelImage? image = null;
                    while (!running.HasExited && up.Elapsed.TotalSeconds < 120)
                    {
                        if (ReadShared(Path.Combine(data, "strikeclock.log")).Contains("first frame drawn", StringComparison.Ordinal)
                            && (image = XScreen.Capture(display)).DistinctColours() > 200) break;
                        Thread.Sleep(200);
                    }
                    Assert.False(running.HasExited, "the published game ended:\n" + said);
                    Assert.True(image != null, "the published game drew no frame in 120 s:\n" + said);
                    // Saved before the colour check, so that a picture that fails it can still be
                    // looked at.
                    File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "published-linux-x64.png"), image!.EncodePng());
                    Assert.True(image.DistinctColours() > 200, $"the published game's first frame looks blank ({image.DistinctColours()} colours)");
                    Assert.Equal(0, Run("kill", new[] { "-TERM", running.Id.ToString(CultureInfo.InvariantCulture) }, work, 30).Code);
                    Assert.True(running.WaitForExit(60_000), "the published game did not quit on SIGTERM:\n" + said);
                    // The wait with a timeout can return before the last output has been
                    // delivered. This one, without a timeout, also waits for the output handlers,
                    // so the message below holds everything the game said.
                    running.WaitForExit();
                    Assert.True(running.ExitCode == 0, $"the published game ended with {running.ExitCode}:\n" + said);
                }
                finally { if (!running.HasExited) running.Kill(entireProcessTree: true); }
            }
            Assert.StartsWith($"[info] Strikeclock {version} (linux-x64,", File.ReadLines(Path.Combine(data, "strikeclock.log")).First());

            // The desktop entry points at the unpacked program, quoted for the space.
            var xdg = Path.Combine(work, "xdg");
            // XDG_DATA_HOME points the script at a folder inside the work folder, where the entry
            // and its icon are then looked for.
            Assert.Equal(0, Run("sh", new[] { Path.Combine(game, "install-desktop-entry.sh") }, work, 30, ("XDG_DATA_HOME", xdg)).Code);
            var entry = File.ReadAllLines(Path.Combine(xdg, "applications", "strikeclock.desktop"));
            // Compares whole lines. The path contains "my games", so without the quotes a launcher
            // would take the part up to the space as the program.
            Assert.Contains($"Exec=\"{program}\"", entry);
            Assert.Contains("Icon=strikeclock", entry);
            Assert.True(File.Exists(Path.Combine(xdg, "icons", "hicolor", "256x256", "apps", "strikeclock.png")));
        }
        finally { try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    /// <summary>
    /// An ordinary fact, not a display one, because no program from these archives is started.
    /// </summary>
    [Fact]
    public void The_windows_and_macos_archives_carry_no_build_machine_path_and_the_bundle_keeps_its_data_in_resources()
    {
        var version = GameVersion;
        var work = Path.Combine(Path.GetTempPath(), "strikeclock-published-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            // Both targets go into one run of the script, so both archives land in the same work
            // folder.
            Publish(work, "win-x64", "osx-arm64");

            var windows = Path.Combine(work, "win");
            ZipFile.ExtractToDirectory(Path.Combine(work, $"strikeclock-{version}-win-x64.zip"), windows);
            windows = Path.Combine(windows, $"strikeclock-{version}-win-x64");
            var mac = Path.Combine(work, "mac");
            // Unlike the zip extraction above, which creates its target folder, tar -C needs the
            // folder to exist.
            Directory.CreateDirectory(mac);
            Assert.Equal(0, Run("tar", new[] { "-xzf", Path.Combine(work, $"strikeclock-{version}-osx-arm64.tar.gz"), "-C", mac }, work, 60).Code);
            mac = Path.Combine(mac, $"strikeclock-{version}-osx-arm64");
            var contents = Path.Combine(mac, "Strikeclock.app", "Contents");
            var resources = Path.Combine(contents, "Resources");

            // The bundle: code in MacOS, the content, icon and notices in Resources, as its Info.plist says.
            var plist = XDocument.Load(Path.Combine(contents, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
            // A plist's dict is a flat run of alternating key and value elements, so the value is
            // the element right after the one whose text is the key: Key("CFBundlePackageType")
            // gives "APPL". A key that is absent makes First throw, which fails the test.
            string Key(string key) => plist.SkipWhile(e => e.Value != key).Skip(1).First().Value;
            Assert.Equal(("Strikeclock", "APPL", version, version), (Key("CFBundleExecutable"), Key("CFBundlePackageType"), Key("CFBundleShortVersionString"), Key("CFBundleVersion")));
            if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(Path.Combine(contents, "MacOS", Key("CFBundleExecutable"))).HasFlag(UnixFileMode.UserExecute));
            foreach (var f in new[] { Key("CFBundleIconFile") + ".icns", "content/build.jsonc", "content/templates/shooter/weapons/Pistol.jsonc", "LICENSE.txt",
                         "licenses/raylib.txt", "licenses/Raylib-cs.txt", "licenses/DejaVu-fonts.txt", "licenses/dotnet-runtime.txt", "licenses/dotnet-runtime-third-party-notices.txt" })
                Assert.True(File.Exists(Path.Combine(resources, f)), f + " is missing from Contents/Resources");
            Assert.False(Directory.Exists(Path.Combine(contents, "MacOS", "content")), "the content is in Contents/MacOS too");
            // Asks the engine's own lookup where the content is for a program in Contents/MacOS.
            // The trailing slash matches the form of AppContext.BaseDirectory.
            Assert.Equal(Path.Combine(resources, "content"), ContentFolder.Of(Path.Combine(contents, "MacOS") + "/"));
            Assert.True(File.Exists(Path.Combine(mac, "README.txt")));
            // macOS refuses to start a program below its minimum; the bundle's must be no lower than its libraries'.
            var minimum = Version.Parse(Key("LSMinimumSystemVersion"));
            foreach (var lib in Directory.EnumerateFiles(Path.Combine(contents, "MacOS"), "*.dylib"))
                Assert.True(MacMinimum(lib) is not { } needs || needs <= minimum, $"{Path.GetFileName(lib)} needs macOS {MacMinimum(lib)}, the bundle says {minimum}");

            AssertNoticesNameWhatIsCompiledIn(Path.Combine(windows, "raylib.dll"), Path.Combine(windows, "licenses", "raylib.txt"));
            AssertNoticesNameWhatIsCompiledIn(Path.Combine(contents, "MacOS", "libraylib.dylib"), Path.Combine(resources, "licenses", "raylib.txt"));
            AssertNoBuildMachinePath(windows);
            // Takes the folder around the bundle, not the bundle itself: the README is searched
            // too, and the closing check of AssertNoBuildMachinePath looks for Strikeclock.app
            // directly inside the folder it is given.
            AssertNoBuildMachinePath(mac);
        }
        finally { try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    private static readonly string GameVersion = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

    /// <summary>
    /// Repeats --rid for each target, so "win-x64" and "osx-arm64" become --rid win-x64 --rid
    /// osx-arm64. The script may take up to 900 seconds, and its whole output goes into the failure
    /// message.
    /// </summary>
    private static void Publish(string work, params string[] rids)
    {
        var args = new List<string> { Path.Combine(RepositoryRoot(), "tools", "publish"), "--out", work };
        foreach (var rid in rids) args.AddRange(["--rid", rid]);
        var (code, output) = Run("bash", args, work, 900);
        Assert.True(code == 0, "tools/publish failed:\n" + output);
    }

    /// <summary>What raylib compiles into its one library, told by names the library carries, and the name its notices give it.</summary>
    private static readonly (string Marker, string Named)[] CompiledIn =
    [
        ("GLFW", "GLFW"), ("platform:Linux,", "SDL_GameControllerDB"), ("GLAD_GL_VERSION", "glad"), ("miniaudio", "miniaudio"),
        ("drwav_", "dr_wav"), ("drmp3_", "dr_mp3"), ("drflac_", "dr_flac"), ("stbi_", "stb_image"), ("stbi_write", "stb_image_write"),
        ("stbir_", "stb_image_resize2"), ("stbtt_", "stb_truetype"), ("stbrp_", "stb_rect_pack"), ("stb_vorbis", "stb_vorbis"),
        ("stb_perlin", "stb_perlin"), ("cgltf_", "cgltf"), ("jsmn_", "jsmn"), ("par_shapes", "par_shapes"), ("par__simplex", "OpenSimplex"),
        ("TINYOBJ", "tinyobj_loader_c"), ("M3D data", "m3d"), ("VOX data", "vox_loader"), ("qoi_", "qoi"), ("QOA", "qoa"),
        ("JARXM", "jar_xm"), ("jar_mod", "jar_mod"), ("sdefl", "sdefl"), ("sinfl", "sinfl"), ("msf_gif", "msf_gif"),
        ("rprand", "rprand"), ("rl_load_dds", "rl_gputex"),
    ];

    /// <summary>
    /// Goes one way only: whatever the library shows must be named in the notices, while a notice
    /// for something not found does no harm. Markers may overlap: "stbi_write" also contains
    /// "stbi_", so a library holding it must have both stb_image and stb_image_write named. Names
    /// are matched with their exact case.
    /// </summary>
    private static void AssertNoticesNameWhatIsCompiledIn(string library, string notices)
    {
        var bytes = File.ReadAllBytes(library);
        var text = File.ReadAllText(notices);
        var found = CompiledIn.Where(c => bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(c.Marker)) >= 0).ToList();
        // Without this floor, a library whose names had been stripped would yield no markers and
        // pass the check below with nothing compared.
        Assert.True(found.Count >= 5, $"{Path.GetFileName(library)} shows only {found.Count} of the libraries raylib compiles in: its names are not where they were looked for");
        var unnamed = found.Where(c => !text.Contains(c.Named, StringComparison.Ordinal)).Select(c => c.Named).ToList();
        Assert.True(unnamed.Count == 0, $"{Path.GetFileName(library)} holds {string.Join(", ", unnamed)}, which {Path.GetFileName(notices)} does not name");
    }

    /// <summary>
    /// No file names the checkout, tools/publish's build folder (strikeclock-publish-XXXXXX) or the package cache, and
    /// the game's .pdb files and the .pdb paths in its assemblies are mapped (/_/...): a crash report's stack shows
    /// the source files as the .pdb names them.
    /// </summary>
    private static void AssertNoBuildMachinePath(string folder)
    {
        // The middle entry is only the fixed start of a folder name, since its ending differs from
        // run to run. Trailing separators are cut so that a path is also found where nothing
        // follows it.
        var paths = new[] { RepositoryRoot(), "strikeclock-publish-", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget") }
            .Select(p => Path.TrimEndingDirectorySeparator(p)).ToList();
        // Each path is searched in two encodings, because binaries may hold text as UTF-8 or as
        // UTF-16.
        var patterns = paths.SelectMany(p => new[] { Encoding.UTF8.GetBytes(p), Encoding.Unicode.GetBytes(p) }).ToList();
        var found = new List<string>();
        int ours = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(folder, file);
            var bytes = File.ReadAllBytes(file);
            if (patterns.Any(p => bytes.AsSpan().IndexOf(p) >= 0)) found.Add(name);
            // The byte search above covers every file; the closer look at debug information below
            // is only for files whose names start with Strikeclock.
            if (!Path.GetFileName(file).StartsWith("Strikeclock", StringComparison.Ordinal)) continue;
            if (file.EndsWith(".pdb", StringComparison.Ordinal))
            {
                ours++;
                using var pdb = MetadataReaderProvider.FromPortablePdbImage(ImmutableArray.Create(bytes));
                var reader = pdb.GetMetadataReader();
                // A mapped name such as /_/src/File.cs passes; one such as /home/me/src/File.cs is
                // reported together with the .pdb that holds it.
                found.AddRange(reader.Documents.Select(d => reader.GetString(reader.GetDocument(d).Name))
                    .Where(d => !d.StartsWith("/_", StringComparison.Ordinal)).Select(d => $"{name}: {d}"));
            }
            else if (file.EndsWith(".dll", StringComparison.Ordinal))
            {
                ours++;
                using var pe = new PEReader(ImmutableArray.Create(bytes));
                // Only CodeView entries record a .pdb path, and reading another kind as one would
                // throw, so the filter has to come first.
                found.AddRange(pe.ReadDebugDirectory().Where(e => e.Type == DebugDirectoryEntryType.CodeView)
                    .Select(e => pe.ReadCodeViewDebugDirectoryData(e).Path).Where(p => !p.StartsWith("/_", StringComparison.Ordinal)).Select(p => $"{name}: {p}"));
            }
        }
        Assert.True(found.Count == 0, $"build machine paths ({string.Join(", ", paths)}) in {folder}:\n" + string.Join("\n", found.Take(20)));
        // Guards against passing because nothing was inspected. A folder with neither of these may
        // rightly end with a count of zero, as when the game is compiled into one native program.
        if (File.Exists(Path.Combine(folder, "Strikeclock.dll")) || Directory.Exists(Path.Combine(folder, "Strikeclock.app")))
            Assert.True(ours > 0, "none of the game's assemblies was looked at");
    }

    /// <summary>The lowest macOS a Mach-O library says it runs on (LC_BUILD_VERSION, else LC_VERSION_MIN_MACOSX); null if it says none.</summary>
    private static Version? MacMinimum(string library)
    {
        var b = File.ReadAllBytes(library);
        // Accepts only a little-endian 64-bit Mach-O file, whose header is 32 bytes long. Anything
        // shorter or of another format gives null.
        if (b.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(b) != 0xFEEDFACF) return null;
        // The number of load commands stands at offset 16, and the commands themselves start right
        // after the 32-byte header.
        int commands = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(16)), at = 32;
        for (int i = 0; i < commands && at + 16 <= b.Length; i++)
        {
            uint command = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at)), size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 4));
            // The minimum stands at offset 12 in LC_BUILD_VERSION (0x32) and at offset 8 in
            // LC_VERSION_MIN_MACOSX (0x24). The loop's bound of 16 bytes keeps both reads inside
            // the file. Zero means "not this command", and the first command that gives a version
            // decides.
            uint packed = command switch { 0x32 => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 12)), 0x24 => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 8)), _ => 0 };
            // The upper 16 bits are the major version and the next 8 the minor: 0x000A0F00 becomes
            // 10.15. The lowest byte, the patch number, is dropped.
            if (packed != 0) return new Version((int)(packed >> 16), (int)((packed >> 8) & 0xFF));
            at += (int)size;
        }
        return null;
    }

    /// <summary>
    /// Removes the line end that a program prints last, so that code and text can be compared
    /// exactly as one tuple.
    /// </summary>
    private static (int Code, string Output) Trimmed((int Code, string Output) r) => (r.Code, r.Output.Trim());

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the first parent that holds the solution file.
        // Running out of parents throws, because neither the script nor the path search can do
        // without the root.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Strikeclock.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Strikeclock.slnx) was not found above " + AppContext.BaseDirectory);
    }

    private static string ReadShared(string path)
    {
        try
        {
            // The game may still have its log open for writing, so the sharing flags must allow
            // that. A file or folder that does not exist yet reads as empty, which keeps the
            // caller polling; other errors come through.
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return ""; }
    }

    private static ProcessStartInfo StartInfo(string file, IEnumerable<string> args, string cwd, params (string Name, string Value)[] env)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = cwd, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Arguments are passed as a list, not as one command line, so a path with a space such as
        // "my games" stays a single argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The test run's own build settings must not steer the publish.
        foreach (var k in psi.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(k);
        // No child gets a display by accident: only a caller that passes DISPLAY in env provides
        // one. The given variables are set last, so they win over these removals.
        psi.Environment.Remove("DISPLAY");
        foreach (var (n, v) in env) psi.Environment[n] = v;
        return psi;
    }

    private static (int Code, string Output) Run(string file, IEnumerable<string> args, string cwd, int seconds, params (string Name, string Value)[] env)
    {
        using var p = Process.Start(StartInfo(file, args, cwd, env))!;
        // Both streams are read from before the wait. Otherwise a child that fills one pipe would
        // block, never exit and run into the timeout.
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEndAsync();
        // Kills the whole tree, since a script such as tools/publish may have children that would
        // go on running and writing into the work folder.
        if (!p.WaitForExit(seconds * 1000)) { p.Kill(entireProcessTree: true); throw new TimeoutException($"{file} did not finish in {seconds} s."); }
        return (p.ExitCode, outText.Result + err.Result);
    }
}
