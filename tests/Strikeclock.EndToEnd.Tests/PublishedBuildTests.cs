using System.Diagnostics;
using System.Reflection;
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
                         "libraylib.so", "content/build.jsonc", "content/icon.png", "content/packages/rangekit.zip", "licenses/raylib.txt", "licenses/Raylib-cs.txt",
                         "licenses/DejaVu-fonts.txt", "licenses/dotnet-runtime.txt" })
                Assert.True(File.Exists(Path.Combine(game, f)), f + " is missing from the archive");
            Assert.Contains($"Strikeclock {version}", File.ReadAllText(Path.Combine(game, "README.txt")));
            if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(Path.Combine(game, "Strikeclock")).HasFlag(UnixFileMode.UserExecute));

            var program = Path.Combine(game, "Strikeclock");
            Assert.Equal((0, $"Strikeclock {version}"), Trimmed(Run(program, new[] { "--version" }, work, 60)));

            // Started from elsewhere, on a display, for a few frames: it draws the first scene and saves what it drew.
            var data = Path.Combine(work, "data");
            var shot = Path.Combine(work, "published.png");
            var (started, log) = Run(program, new[] { "--data-dir", data, "--frames", "30", "--screenshot", shot }, work, 120,
                ("DISPLAY", Display.Acquire()));
            Assert.True(started == 0, "the published game failed:\n" + log);
            var image = PixelImage.DecodePng(File.ReadAllBytes(shot));
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "published-linux-x64.png"), overwrite: true);
            Assert.True(image.DistinctColours() > 200, $"the published game's first frame looks blank ({image.DistinctColours()} colours)");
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

    private static (int Code, string Output) Run(string file, IEnumerable<string> args, string cwd, int seconds, params (string Name, string Value)[] env)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = cwd, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The test run's own build settings must not steer the publish.
        foreach (var k in psi.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(k);
        psi.Environment.Remove("DISPLAY");
        foreach (var (n, v) in env) psi.Environment[n] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000)) { p.Kill(entireProcessTree: true); throw new TimeoutException($"{file} did not finish in {seconds} s."); }
        return (p.ExitCode, outText.Result + err.Result);
    }
}
