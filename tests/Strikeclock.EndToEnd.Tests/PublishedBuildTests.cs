using System.Diagnostics;
using System.Globalization;
using System.Reflection;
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
        var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        var work = Path.Combine(Path.GetTempPath(), "strikeclock-published-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var sw = Stopwatch.StartNew();
            var (code, output) = Run("bash", new[] { Path.Combine(RepositoryRoot(), "tools", "publish"), "--rid", "linux-x64", "--out", work }, work, 900);
            Assert.True(code == 0, "tools/publish failed:\n" + output);
            Console.WriteLine($"tools/publish --rid linux-x64 took {sw.Elapsed.TotalSeconds:0} s");
            var archive = Path.Combine(work, $"strikeclock-{version}-linux-x64.tar.gz");
            Assert.True(File.Exists(archive), "no archive: " + output);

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
            if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(Path.Combine(game, "Strikeclock")).HasFlag(UnixFileMode.UserExecute));

            // What ships is the game: none of the test aids, their scenes or options, nor the scripted player (no
            // feature of the game uses it yet).
            var shipped = Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(game, f)).ToList();
            var aids = shipped.Where(f => Path.GetFileName(f).StartsWith("Strikeclock.Automation", StringComparison.OrdinalIgnoreCase)
                                          || Path.GetFileName(f).StartsWith("Strikeclock.Shooter.Bot", StringComparison.OrdinalIgnoreCase)
                                          || f.StartsWith(TestAids.ContentFolderName, StringComparison.Ordinal)
                                          || Path.GetFileNameWithoutExtension(f).Equals(TestAids.DemoScene, StringComparison.OrdinalIgnoreCase)).ToList();
            Assert.True(aids.Count == 0, "the archive carries test aids: " + string.Join(", ", aids));
            var program = Path.Combine(game, "Strikeclock");
            Assert.Equal((0, $"Strikeclock {version}"), Trimmed(Run(program, new[] { "--version" }, work, 60)));
            var (helped, help) = Run(program, new[] { "--help" }, work, 60);
            Assert.Equal(0, helped);
            Assert.Contains("--data-dir DIR", help);
            foreach (var option in new TestAids().Options)
            {
                Assert.DoesNotContain(option.Name, help);
                Assert.Equal((2, $"Strikeclock: Unknown option \"{option.Name}\". Run with --help to see the options."), Trimmed(Run(program, new[] { option.Name, "1" }, work, 60)));
            }

            // Started from elsewhere, on a display, as a player starts it: it draws the first scene, and a polite kill
            // (logging out) ends it like its close button.
            var data = Path.Combine(work, "data");
            var display = Display.Acquire();
            using (var running = Process.Start(StartInfo(program, new[] { "--data-dir", data }, work, ("DISPLAY", display)))!)
            {
                var said = new System.Text.StringBuilder();
                running.OutputDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
                running.ErrorDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
                running.BeginOutputReadLine();
                running.BeginErrorReadLine();
                try
                {
                    // The log says when the first frame is drawn; the screen then shows the first scene.
                    var up = Stopwatch.StartNew();
                    PixelImage? image = null;
                    while (!running.HasExited && up.Elapsed.TotalSeconds < 120)
                    {
                        if (ReadShared(Path.Combine(data, "strikeclock.log")).Contains("first frame drawn", StringComparison.Ordinal)
                            && (image = XScreen.Capture(display)).DistinctColours() > 200) break;
                        Thread.Sleep(200);
                    }
                    Assert.False(running.HasExited, "the published game ended:\n" + said);
                    Assert.True(image != null, "the published game drew no frame in 120 s:\n" + said);
                    File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "published-linux-x64.png"), image!.EncodePng());
                    Assert.True(image.DistinctColours() > 200, $"the published game's first frame looks blank ({image.DistinctColours()} colours)");
                    Assert.Equal(0, Run("kill", new[] { "-TERM", running.Id.ToString(CultureInfo.InvariantCulture) }, work, 30).Code);
                    Assert.True(running.WaitForExit(60_000), "the published game did not quit on SIGTERM:\n" + said);
                    running.WaitForExit();
                    Assert.True(running.ExitCode == 0, $"the published game ended with {running.ExitCode}:\n" + said);
                }
                finally { if (!running.HasExited) running.Kill(entireProcessTree: true); }
            }
            Assert.StartsWith($"[info] Strikeclock {version} (linux-x64,", File.ReadLines(Path.Combine(data, "strikeclock.log")).First());

            // The desktop entry points at the unpacked program, quoted for the space.
            var xdg = Path.Combine(work, "xdg");
            Assert.Equal(0, Run("sh", new[] { Path.Combine(game, "install-desktop-entry.sh") }, work, 30, ("XDG_DATA_HOME", xdg)).Code);
            var entry = File.ReadAllLines(Path.Combine(xdg, "applications", "strikeclock.desktop"));
            Assert.Contains($"Exec=\"{program}\"", entry);
            Assert.Contains("Icon=strikeclock", entry);
            Assert.True(File.Exists(Path.Combine(xdg, "icons", "hicolor", "256x256", "apps", "strikeclock.png")));
        }
        finally { try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    private static (int Code, string Output) Trimmed((int Code, string Output) r) => (r.Code, r.Output.Trim());

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Strikeclock.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Strikeclock.slnx) was not found above " + AppContext.BaseDirectory);
    }

    private static string ReadShared(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return ""; }
    }

    private static ProcessStartInfo StartInfo(string file, IEnumerable<string> args, string cwd, params (string Name, string Value)[] env)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = cwd, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The test run's own build settings must not steer the publish.
        foreach (var k in psi.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(k);
        psi.Environment.Remove("DISPLAY");
        foreach (var (n, v) in env) psi.Environment[n] = v;
        return psi;
    }

    private static (int Code, string Output) Run(string file, IEnumerable<string> args, string cwd, int seconds, params (string Name, string Value)[] env)
    {
        using var p = Process.Start(StartInfo(file, args, cwd, env))!;
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000)) { p.Kill(entireProcessTree: true); throw new TimeoutException($"{file} did not finish in {seconds} s."); }
        return (p.ExitCode, outText.Result + err.Result);
    }
}
