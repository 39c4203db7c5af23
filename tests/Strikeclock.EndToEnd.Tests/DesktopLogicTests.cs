using System.ComponentModel;
using System.Diagnostics;
using System.Reflection;
using Strikeclock.Automation;
using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;
using Strikeclock.Shooter;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>The desktop pieces that need no window: address opening, the command line, named sound clips.</summary>
public class AddressOpenerTests
{
    [Theory]
    [InlineData("https://example.com/page?id=1", "https://example.com/page?id=1")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.COM/a b", null)]
    [InlineData("https://play.example.com/store/apps/details?id=com.strikeclock.game", "https://play.example.com/store/apps/details?id=com.strikeclock.game")]
    [InlineData("  https://example.com/  ", "https://example.com/")]
    [InlineData("market://details?id=com.strikeclock.game", "https://play.google.com/store/apps/details?id=com.strikeclock.game")]
    [InlineData("market://dev?id=strikeclock", "https://play.google.com/store/apps/dev?id=strikeclock")]
    [InlineData("market://search?q=pub:Strikeclock", "https://play.google.com/store/search?q=pub:Strikeclock")]
    [InlineData("fb://page/12345", "https://www.facebook.com/12345")]
    [InlineData("market://details?id=", null)]
    [InlineData("market://launch?id=com.x", null)]
    [InlineData("fb://page/../../evil", null)]
    [InlineData("fb://profile/12345", null)]
    public void Absolute_web_addresses_go_to_the_handler_as_one_argument(string address, string? handed)
    {
        var log = new Log(null, false);
        var started = new List<ProcessStartInfo>();
        var opener = new AddressOpener(log, psi => { started.Add(psi); return Task.FromResult(true); });
        bool ok = opener.Open(address);
        if (handed == null) { Assert.False(ok); Assert.Empty(started); return; }
        Assert.True(ok);
        var psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        Assert.Equal(new[] { handed }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Theory]
    [InlineData("ftp://example.com/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("www.example.com")]
    [InlineData("/home/user/file.html")]
    [InlineData("--help")]
    [InlineData("-n https://example.com")]
    [InlineData("http://")]
    [InlineData("http:/example.com")]
    [InlineData("https://example.com/\nrm -rf ~")]
    [InlineData("https://example.com/;$(reboot)|x")]
    [InlineData("")]
    public void Anything_else_is_refused_with_a_log_line_and_starts_nothing(string address)
    {
        var log = new Log(null, false);
        var started = new List<ProcessStartInfo>();
        var opener = new AddressOpener(log, psi => { started.Add(psi); return Task.FromResult(true); });
        // A shell would see metacharacters; the handler gets one escaped argument, so even this one is safe to pass on.
        bool ok = opener.Open(address);
        if (address.StartsWith("https://example.com/;", StringComparison.Ordinal))
        {
            Assert.True(ok);
            Assert.Equal(new[] { "https://example.com/;$(reboot)%7Cx" }, Assert.Single(started).ArgumentList);
            return;
        }
        Assert.False(ok);
        Assert.Empty(started);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("is not an absolute http or https address", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_handler_is_an_error_line_not_a_crash()
    {
        var log = new Log(null, false);
        // Process.Start throws Win32Exception when the executable cannot be found, and code 2 is
        // "file not found". Open has to catch it and return false.
        var opener = new AddressOpener(log, _ => throw new Win32Exception(2, "No such file or directory"));
        Assert.False(opener.Open("https://example.com/"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be opened", StringComparison.Ordinal));
    }
}

public class FileRevealerTests
{
    [Fact]
    public void Only_existing_files_of_the_data_folder_are_shown_and_the_path_is_one_argument()
    {
        var folder = Directory.CreateTempSubdirectory("strikeclock-reveal-").FullName;
        try
        {
            var shot = Path.Combine(folder, "2026-06-01-120000.png");
            File.WriteAllBytes(shot, [1]);
            File.WriteAllBytes(folder + "-outside.png", [1]);
            var log = new Log(null, false);
            var started = new List<ProcessStartInfo>();
            var revealer = new FileRevealer(log, folder, psi => { started.Add(psi); return Task.FromResult(true); });

            Assert.True(revealer.Reveal(shot));
            var psi = Assert.Single(started);
            Assert.False(psi.UseShellExecute);
            if (OperatingSystem.IsLinux())
            {
                Assert.Equal("xdg-open", psi.FileName);
                Assert.Equal([folder], psi.ArgumentList);
            }

            foreach (var refused in new[] { folder + "-outside.png", Path.Combine(folder, "..", Path.GetFileName(folder) + "-outside.png"),
                                            Path.Combine(folder, "missing.png"), folder, "", "relative.png", shot + "\n" })
                Assert.False(revealer.Reveal(refused), refused);
            Assert.Single(started);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("is not a file in the game's data folder", StringComparison.Ordinal));

            // No file manager on this desktop: said as a warning, since the file is written all the same.
            var bare = new FileRevealer(log, folder, _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
            Assert.False(bare.Reveal(shot));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith(shot + " could not be shown: ", StringComparison.Ordinal)
                && l.Text.EndsWith(": No such file or directory", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            Directory.Delete(folder, true);
            File.Delete(folder + "-outside.png");
        }
    }
}

public class CommandLineTests
{
    /// <summary>Reads the options as the automation program does: the player's and the test aids'.</summary>
    private static ProgramOptions? Parse(string[] args, out string? error, out TestAids aids)
    {
        aids = new TestAids();
        return ProgramOptions.Parse(args, aids.Options, out error);
    }

    [Fact]
    public void The_game_s_own_program_knows_none_of_the_test_options()
    {
        var shipped = ProgramOptions.Usage([]);
        var automation = ProgramOptions.Usage(new TestAids().Options, "Strikeclock.Automation");
        Assert.StartsWith(shipped.Replace("Usage: Strikeclock ", "Usage: Strikeclock.Automation ", StringComparison.Ordinal), automation);
        Assert.Contains("--clock-ahead HOURS", automation);
        foreach (var option in new TestAids().Options)
        {
            Assert.DoesNotContain(option.Name, shipped);
            Assert.Contains("  " + option.Name + " ", automation);
            Assert.Null(ProgramOptions.Parse(new[] { option.Name, "1" }, out var error));
            Assert.Equal($"Unknown option \"{option.Name}\". Run with --help to see the options.", error);
        }
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option \"--bogus\"")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a folder.")]
    [InlineData(new[] { "--scene", "--windowed" }, "--scene needs a scene name.")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number")]
    [InlineData(new[] { "--windowed", "--fullscreen" }, "cannot be used together")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a file name.")]
    [InlineData(new[] { "--fail-after", "-3" }, "--fail-after needs a whole number")]
    [InlineData(new[] { "--download-base" }, "--download-base needs an address.")]
    [InlineData(new[] { "--download-base", "packages/" }, "is not an absolute address")]
    [InlineData(new[] { "--download-base", "/srv/packages" }, "is not an absolute address")]
    [InlineData(new[] { "--download-base", "ftp://127.0.0.1/p/" }, "uses ftp:")]
    [InlineData(new[] { "--download-base", "http://me:secret@127.0.0.1/p/" }, "may not carry a user name or password")]
    [InlineData(new[] { "--download-base", "http://127.0.0.1/p/?x=1" }, "may not have a query or a fragment")]
    [InlineData(new[] { "--download-base", "file:///nonexistent/strikeclock/packages/" }, "is not an existing folder")]
    [InlineData(new[] { "--clock-ahead", "-1" }, "--clock-ahead needs a number of hours, 0 to 876000.")]
    [InlineData(new[] { "--clock-ahead", "876000.5" }, "--clock-ahead needs a number of hours, 0 to 876000.")]
    public void Bad_arguments_get_a_clear_message(string[] args, string message)
    {
        Assert.Null(Parse(args, out var error, out _));
        Assert.Contains(message, error);
    }

    public static TheoryData<string, string, string> NotFiniteNumbers()
    {
        var messages = new Dictionary<string, string>
        {
            ["--frames"] = "--frames needs a whole number of frames, 1 or more.",
            ["--fail-after"] = "--fail-after needs a whole number of frames, 1 or more.",
            ["--autoplay"] = "--autoplay needs a seed, a whole number 0 or more.",
            ["--clock-ahead"] = "--clock-ahead needs a number of hours, 0 to 876000.",
        };
        var data = new TheoryData<string, string, string>();
        foreach (var (option, message) in messages)
            foreach (var value in new[] { "NaN", "-NaN", "nan", "Infinity", "-Infinity", "+Infinity", "∞", "-∞", "1e400" })
                data.Add(option, value, message);
        return data;
    }

    [Theory]
    [MemberData(nameof(NotFiniteNumbers))]
    public void Every_numeric_option_refuses_what_is_not_a_finite_number_with_its_message(string option, string value, string message)
    {
        Assert.Null(Parse(new[] { option, value }, out var error, out _));
        Assert.Equal(message, error);
    }

    [Fact]
    public void Options_are_read_and_a_screenshot_implies_a_frame_count()
    {
        var o = Parse(new[] { "--data-dir", "/tmp/x", "--fullscreen", "--scene", "Demo", "--ui-map", "m.json", "--screenshot", "s.png" }, out var error, out var aids);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("/tmp/x", true, "Demo", "m.json", "s.png", 30), (o!.DataDir, o.FullScreen, o.Scene, aids.UiMap, aids.Screenshot, aids.Frames));
        Assert.Equal(new SaveFolders("/tmp/x", "/tmp/x/cache", "/tmp/x", null), o.Folders(out _));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/packs", "http://127.0.0.1:8080/packs/")]
    [InlineData("https://cdn.example.com/strikeclock/", "https://cdn.example.com/strikeclock/")]
    [InlineData("file:///tmp", "file:///tmp/")]
    public void A_download_base_is_a_folder_address_that_relative_package_names_go_inside(string given, string expected)
    {
        var o = ProgramOptions.Parse(new[] { "--download-base", given }, out var error);
        Assert.Null(error);
        Assert.Equal(expected, o!.DownloadBase!.AbsoluteUri);
        Assert.Equal(expected + "packages/nightraid.zip", new Uri(o.DownloadBase, "packages/nightraid.zip").AbsoluteUri);
    }

    [Theory]
    // The desktop; XDG_DATA_HOME, XDG_CACHE_HOME, HOME, USERPROFILE, LOCALAPPDATA ("~" is an existing folder) → the
    // data folder (or "!" and the message), the cache, the logs, and the old place saves move from ("-" for none).
    [InlineData(DesktopKind.Linux, "/xdg/data", "/xdg/cache", "~", null, null, "/xdg/data/strikeclock", "/xdg/cache/strikeclock", "/xdg/data/strikeclock", "-")]
    [InlineData(DesktopKind.Linux, null, null, "~", "/elsewhere", null, "~/.local/share/strikeclock", "~/.cache/strikeclock", "~/.local/share/strikeclock", "-")]
    [InlineData(DesktopKind.Linux, "relative/data", "", "~", null, null, "~/.local/share/strikeclock", "~/.cache/strikeclock", "~/.local/share/strikeclock", "-")]
    [InlineData(DesktopKind.Linux, "/xdg/data", null, null, null, null, "/xdg/data/strikeclock", "/xdg/data/strikeclock/cache", "/xdg/data/strikeclock", "-")]
    [InlineData(DesktopKind.Linux, null, null, null, null, null, "!$HOME is not set", null, null, null)]
    [InlineData(DesktopKind.Linux, "", "/xdg/cache", "home/p", null, null, "!$HOME (\"home/p\") is not an existing folder", null, null, null)]
    [InlineData(DesktopKind.Linux, null, null, "/nonexistent/home", null, null, "!$HOME (\"/nonexistent/home\") is not an existing folder", null, null, null)]
    [InlineData(DesktopKind.Windows, null, null, null, "~", "~/AppData/Local", "~/AppData/Local/Strikeclock", "~/AppData/Local/Strikeclock/cache", "~/AppData/Local/Strikeclock", "~/.local/share/strikeclock")]
    [InlineData(DesktopKind.Windows, null, null, null, "~", null, "~/AppData/Local/Strikeclock", "~/AppData/Local/Strikeclock/cache", "~/AppData/Local/Strikeclock", "~/.local/share/strikeclock")]
    [InlineData(DesktopKind.Windows, "/xdg/data", null, null, "~", "/local", "/local/Strikeclock", "/local/Strikeclock/cache", "/local/Strikeclock", "/xdg/data/strikeclock")]
    [InlineData(DesktopKind.Windows, null, null, null, null, "relative", "!%LOCALAPPDATA% is not an absolute path", null, null, null)]
    [InlineData(DesktopKind.MacOS, null, null, "~", null, null, "~/Library/Application Support/Strikeclock", "~/Library/Caches/Strikeclock", "~/Library/Logs/Strikeclock", "~/.local/share/strikeclock")]
    [InlineData(DesktopKind.MacOS, "/xdg/data", "/xdg/cache", "~", null, null, "~/Library/Application Support/Strikeclock", "~/Library/Caches/Strikeclock", "~/Library/Logs/Strikeclock", "/xdg/data/strikeclock")]
    [InlineData(DesktopKind.MacOS, "/xdg/data", null, null, null, null, "!$HOME is not set", null, null, null)]
    public void Each_desktop_keeps_its_things_where_its_players_look_and_never_in_the_current_directory(DesktopKind os, string? data, string? cache,
        string? home, string? profile, string? local, string folder, string? cacheFolder, string? logs, string? old)
    {
        var real = Path.GetTempPath().TrimEnd('/');
        string? Home(string? s) => s?.Replace("~", real, StringComparison.Ordinal);
        var env = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = data, ["XDG_CACHE_HOME"] = cache, ["HOME"] = Home(home), ["USERPROFILE"] = Home(profile), ["LOCALAPPDATA"] = Home(local),
        };
        var o = ProgramOptions.Parse(Array.Empty<string>(), out _)!;
        var found = o.Folders(os, k => env.GetValueOrDefault(k), Directory.Exists, out var problem);
        if (folder.StartsWith('!'))
        {
            Assert.Null(found);
            Assert.Contains(folder[1..], problem);
            Assert.Contains("--data-dir", problem);
            return;
        }
        Assert.Equal(new SaveFolders(Home(folder)!, Home(cacheFolder)!, Home(logs)!, old == "-" ? null : Home(old)), found);
    }

    [Theory]
    [InlineData(new[] { "--nope" }, 2, "Unknown option")]
    [InlineData(new[] { "--scene", "NoSuchScene" }, 2, "there is no scene \"NoSuchScene\"")]
    [InlineData(new[] { "--help" }, 0, "--data-dir DIR")]
    [InlineData(new[] { "--frames", "1" }, 1, "The game window could not be opened: no display: DISPLAY is not set")]
    public async Task The_real_program_exits_with_a_code_and_a_message(string[] args, int code, string text)
    {
        var data = Path.Combine(Path.GetTempPath(), "strikeclock-args-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (exit, output) = await RunProgram(data, args);
            Assert.Equal(code, exit);
            Assert.Contains(text, output);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [Fact]
    public async Task The_version_is_one_number_shown_by_the_option_and_first_in_the_log()
    {
        var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        Assert.Equal(version, ApplicationService.BuildVersion);
        Assert.Equal(version, new World(new WorldOptions()).Application.Version);

        var data = Path.Combine(Path.GetTempPath(), "strikeclock-args-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (exit, output) = await RunProgram(data, new[] { "--version" });
            Assert.Equal((0, "Strikeclock " + version), (exit, output.Trim()));

            // A start that fails early still names the version first.
            await RunProgram(data, new[] { "--frames", "1" });
            var first = File.ReadLines(Path.Combine(data, Program.LogFileName)).First();
            Assert.StartsWith($"[info] Strikeclock {version} (", first);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>Runs the built program without a display; returns its exit code and everything it printed.</summary>
    private static async Task<(int Code, string Output)> RunProgram(string dataDir, IEnumerable<string> args)
    {
        var psi = Harness.GameProcess.ProgramStartInfo();
        psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true; psi.RedirectStandardError = true; psi.UseShellExecute = false;
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync() + await err;
        Assert.True(p.WaitForExit(30000));
        return (p.ExitCode, output);
    }
}

/// <summary>The desktop host's own keys, acted on as the host does between sampling input and running the frame.</summary>
public class DesktopKeysTests
{
    [Theory]
    [InlineData(new[] { Key.F11 }, true)]
    [InlineData(new[] { Key.LeftAlt, Key.Enter }, true)]
    [InlineData(new[] { Key.RightAlt, Key.Enter }, true)]
    [InlineData(new[] { Key.Enter }, false)]
    [InlineData(new[] { Key.LeftAlt }, false)]
    [InlineData(new[] { Key.F10 }, false)]
    public void F11_and_Alt_Enter_switch_full_screen_on_any_screen(Key[] keys, bool switches)
    {
        using var host = new HeadlessHost();
        void Frame() { DesktopKeys.Apply(host.World); host.Step(); }
        Frame(); Frame();
        foreach (var k in keys) host.PressKey(k);
        Frame();
        Assert.Equal(switches, host.World.Screen.FullScreen);
        Frame();   // held down, not pressed again
        Assert.Equal(switches, host.World.Screen.FullScreen);
        foreach (var k in keys) host.ReleaseKey(k);
        Frame();
        // A chord pressed and let go between two frames counts as well.
        foreach (var k in keys) host.TapKey(k);
        Frame();
        Assert.False(host.World.Screen.FullScreen);

        // Alt held over the frame before, and let go in the frame that brings the Enter.
        if (keys[0] is not (Key.LeftAlt or Key.RightAlt)) return;
        host.PressKey(keys[0]);
        Frame();
        host.ReleaseKey(keys[0]);
        host.TapKey(Key.Enter);
        Frame();
        Assert.True(host.World.Screen.FullScreen);
    }

    [Fact]
    public void The_engine_alone_leaves_the_window_keys_to_the_host()
    {
        using var host = new HeadlessHost();
        host.Steps(2);
        host.TapKey(Key.F11);
        host.Step();
        Assert.False(host.World.Screen.FullScreen);
    }
}

public class SoundBankTests
{
    [Fact]
    public void Scene_data_names_sound_clips_and_an_unknown_name_is_a_clear_error()
    {
        var log = new Log(null, false);
        var content = new ContentLibrary(log);
        // The two scenes differ only in the clip name, so the error from the second can only come
        // from looking up "sfx/nope".
        content.AddSceneText("Sounds", """{ "objects": [ { "name": "Gun", "components": [ { "type": "AudioSource", "clip": "sfx/shot" } ] } ] }""");
        content.AddSceneText("Broken", """{ "objects": [ { "name": "Gun", "components": [ { "type": "AudioSource", "clip": "sfx/nope" } ] } ] }""");
        content.SetBuildList("Sounds", "Broken");
        // The host writes to the same log the test holds, which is how the load error becomes
        // visible below.
        using var host = new HeadlessHost(content, log: log);
        host.LoadScene("Sounds");
        var source = host.World.FindComponent<AudioSource>()!;
        Assert.Equal("sfx/shot", source.clip!.Name);
        source.Play();
        Assert.Contains(("Gun", "sfx/shot"), ((RecordingAudioOutput)host.World.Audio).Played);

        host.LoadScene("Broken");
        // LoadScene must return normally here. The error line has to name both the clip and the
        // object that asked for it, so the faulty scene entry can be found.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no AudioClip named \"sfx/nope\"", StringComparison.Ordinal) && l.Text.Contains("Gun", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_clip_is_audible_and_never_clips()
    {
        // The engine's own and the framework's, which it registers with the engine's bank.
        foreach (var name in ShooterSounds.All.Union(SoundBank.Names))
        {
            var clip = ShooterSounds.Find(name)!;
            Assert.True(clip.Length is > 0.02f and < 3f, $"{name} lasts {clip.Length} s");
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.True(peak is > 0.2f and <= 1f, $"{name} peaks at {peak}");
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{name} ends on a click");
        }
    }
}
