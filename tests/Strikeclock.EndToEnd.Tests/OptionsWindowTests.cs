using System.Diagnostics;
using System.Text.Json;
using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.Engine;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>
/// The settings on the real window: changed with the keyboard alone and with a (scripted) gamepad alone, applied at
/// once and found again after a restart; and each section photographed at 1280x720 and 1024x768, every control
/// inside the window.
/// </summary>
public class OptionsWindowTests
{
    private const string Panel = "Canvas/Settings/Panel";
    private static readonly string[] Sections = { "Display", "Audio", "Controls", "Accessibility", "Game" };

    /// <summary>A widget of the UI map with what a test of the settings needs: its middle, focus, switch and value.</summary>
    private readonly record struct Widget(string Path, int X, int Y, int Width, int Height, bool Focused, bool? IsOn, float? Value)
    {
        public float CenterX => X + Width / 2f;
        public float CenterY => Y + Height / 2f;
    }

    private static Dictionary<string, Widget> Widgets(GameProcess game)
    {
        var map = new Dictionary<string, Widget>();
        var text = game.ReadUiMapText();
        if (text == null) return map;
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var w in doc.RootElement.GetProperty("widgets").EnumerateObject())
            {
                var v = w.Value;
                map[w.Name] = new Widget(w.Name, (int)v.GetProperty("x").GetSingle(), (int)v.GetProperty("y").GetSingle(),
                    (int)v.GetProperty("width").GetSingle(), (int)v.GetProperty("height").GetSingle(),
                    v.TryGetProperty("focused", out var f) && f.GetBoolean(),
                    v.TryGetProperty("isOn", out var on) ? on.GetBoolean() : null,
                    v.TryGetProperty("value", out var val) ? val.GetSingle() : null);
            }
        }
        catch (JsonException) { }
        return map;
    }

    private static Widget? Focused(GameProcess game) => Widgets(game).Values.Where(w => w.Focused).Cast<Widget?>().FirstOrDefault();

    /// <summary>
    /// Waits until the UI map shows the input taken (the game's own report): the focus or the focused control's
    /// value or switch changed, at most a few seconds (a move against the edge changes nothing). The map is no
    /// sign by itself: the menu under the settings pulses and rewrites it all the time.
    /// </summary>
    private static void AfterInput(GameProcess game, Widget? before)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 3)
        {
            var now = Focused(game);
            if (now?.Path != before?.Path || now?.Value != before?.Value || now?.IsOn != before?.IsOn) return;
            Thread.Sleep(30);
        }
    }

    /// <summary>One device's menu inputs: directions, press, back, and the bumpers; each waits for the game to take it.</summary>
    private sealed class Device
    {
        private readonly GameProcess _game;
        private readonly string? _padFile;
        private int _step;

        public Device(GameProcess game, string? padFile) { _game = game; _padFile = padFile; }

        public bool IsPad => _padFile != null;

        /// <summary>Holds the pad's buttons for one step and lets go (each change waits until the game logs it).</summary>
        public void Pad(string held)
        {
            Write(held);
            Write("");
        }

        private void Write(string held)
        {
            var line = (++_step).ToString() + " " + held;
            var tmp = _padFile + ".tmp";
            File.WriteAllText(tmp, line);
            File.Move(tmp, _padFile!, overwrite: true);
            _game.WaitForLog($"Scripted pad step {_step}.", 10);
        }

        public void Input(string key, string padButton)
        {
            var before = Focused(_game);
            if (IsPad) Pad(padButton); else _game.PressKey(key);
            AfterInput(_game, before);
        }

        public void Move(int dx, int dy) =>
            Input(dx > 0 ? "Right" : dx < 0 ? "Left" : dy < 0 ? "Up" : "Down", dx > 0 ? "DpadRight" : dx < 0 ? "DpadLeft" : dy < 0 ? "DpadUp" : "DpadDown");

        public void Confirm() => Input("Return", "A");
        public void Back() => Input("Escape", "B");

        /// <summary>Walks the focus to a control a step at a time, as a player would; fails when it does not get there.</summary>
        public void FocusOn(string path)
        {
            for (int i = 0; i < 25; i++)
            {
                var all = Widgets(_game);
                if (!all.TryGetValue(path, out var target)) { Thread.Sleep(50); continue; }
                if (Focused(_game) is not { } at) { Move(0, 1); continue; }   // the first press shows the focus
                if (at.Path == path) return;
                float dx = target.CenterX - at.CenterX, dy = target.CenterY - at.CenterY;
                // A focused slider takes left and right: leave it up or down first.
                bool slider = at.Value != null && at.IsOn == null;
                if (MathF.Abs(dy) > 8f || slider) Move(0, dy == 0 ? 1 : Math.Sign(dy)); else Move(Math.Sign(dx), 0);
            }
            throw new Xunit.Sdk.XunitException($"The focus did not reach {path}; it is on {Focused(_game)?.Path}.");
        }
    }

    private static Widget Wait(GameProcess game, string path, Func<Widget, bool> until, string what, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            if (Widgets(game).TryGetValue(path, out var w) && until(w)) return w;
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{path}: {what} did not come in {seconds} s. UI map: {game.ReadUiMapText()}");
            Thread.Sleep(50);
        }
    }

    private static int Count(string log, string line) => log.Split('\n').Count(l => l.EndsWith(line, StringComparison.Ordinal));

    [DisplayFact]
    public void Settings_changed_with_the_keyboard_alone_and_with_the_pad_alone_apply_at_once_and_again_after_a_restart()
    {
        var name = nameof(Settings_changed_with_the_keyboard_alone_and_with_the_pad_alone_apply_at_once_and_again_after_a_restart);
        var padFile = Path.Combine(Path.GetTempPath(), "strikeclock-pad-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = GameProcess.Start(name, "--scene", "Main", "--windowed", "--pad-script", padFile);
            game.WaitForScene("Main", 30);
            game.WaitForSteadyWidget("Canvas/Menu/Buttons/QuitButton", 20);
            game.MoveTo(5, 5);   // the pointer out of the way: nothing is hovered

            // The keyboard alone: the frame cap, vsync and the field of view.
            var keys = new Device(game, null);
            keys.FocusOn("Canvas/Menu/Buttons/SettingsButton");
            keys.Confirm();
            game.WaitForSteadyWidget(Panel + "/Done", 20);
            keys.FocusOn(Panel + "/Display/FrameCap/Slider");
            keys.Move(1, 0);
            game.WaitForLog("Frame cap 120 fps.");
            keys.FocusOn(Panel + "/Display/VSync");
            keys.Confirm();
            Wait(game, Panel + "/Display/VSync", w => w.IsOn == true, "vsync switched on");
            game.WaitForLog("Vsync on.");
            keys.FocusOn(Panel + "/Display/FieldOfView/Slider");
            keys.Move(1, 0);
            Wait(game, Panel + "/Display/FieldOfView/Slider", w => w.Value == 70f, "a field of view of 70");
            game.Screenshot("1-keyboard-display");
            keys.Back();
            game.WaitUntilGone(Panel + "/Done");

            // The pad alone: the master volume, through the bumpers to the audio section, and the captions.
            var pad = new Device(game, padFile);
            pad.Pad("");                                     // plugged in
            pad.FocusOn("Canvas/Menu/Buttons/SettingsButton");
            pad.Confirm();
            game.WaitForSteadyWidget(Panel + "/Done", 20);
            pad.Pad("RightBumper");
            Wait(game, Panel + "/Audio/Master/Slider", _ => true, "the audio section");
            pad.FocusOn(Panel + "/Audio/Master/Slider");
            pad.Move(-1, 0);
            pad.Move(-1, 0);
            Wait(game, Panel + "/Audio/Master/Slider", w => MathF.Abs(w.Value!.Value - 0.8f) < 1e-3f, "a master volume of 80 %");
            pad.Pad("RightBumper");
            pad.Pad("RightBumper");
            pad.FocusOn(Panel + "/Accessibility/Captions");
            pad.Confirm();
            Wait(game, Panel + "/Accessibility/Captions", w => w.IsOn == true, "the captions on");
            game.Screenshot("2-pad-accessibility");
            pad.Back();
            game.WaitUntilGone(Panel + "/Done");
            Assert.Equal(0, game.Stop());
            var firstLog = game.ReadLog();
            Assert.Empty(GameProcess.Errors(firstLog));

            // A later start: every change is there, the window's frame cap and vsync applied from the first frame on.
            using var again = GameProcess.Restart(game, "--scene", "Main", "--windowed");
            again.WaitForScene("Main", 30);
            again.WaitForSteadyWidget("Canvas/Menu/Buttons/QuitButton", 20);
            var log = again.ReadLog();
            Assert.True(Count(log, "Frame cap 120 fps.") > Count(firstLog, "Frame cap 120 fps."), "the frame cap was not applied at the next start");
            Assert.True(Count(log, "Vsync on.") > Count(firstLog, "Vsync on."), "vsync was not applied at the next start");
            again.Click("Canvas/Menu/Buttons/SettingsButton");
            again.Click(again.WaitForSteadyWidget(Panel + "/Tabs/Display", 20).Path);
            Assert.Equal(2f, Wait(again, Panel + "/Display/FrameCap/Slider", _ => true, "the frame cap").Value);   // 120 fps
            Assert.True(Wait(again, Panel + "/Display/VSync", _ => true, "vsync").IsOn);
            Assert.Equal(70f, Wait(again, Panel + "/Display/FieldOfView/Slider", _ => true, "the field of view").Value);
            again.Click(Panel + "/Tabs/Audio");
            Assert.Equal(0.8f, Wait(again, Panel + "/Audio/Master/Slider", _ => true, "the master volume").Value!.Value, 3);
            again.Click(Panel + "/Tabs/Accessibility");
            Assert.True(Wait(again, Panel + "/Accessibility/Captions", _ => true, "the captions").IsOn);
            again.Screenshot("3-after-restart");
            Assert.Equal(0, again.Stop());
        }
        finally
        {
            File.Delete(padFile);
        }
    }

    [DisplayFact]
    public void Each_section_fits_the_window_at_1280x720_and_at_1024x768_chosen_by_its_window_size_and_is_photographed()
    {
        var name = nameof(Each_section_fits_the_window_at_1280x720_and_at_1024x768_chosen_by_its_window_size_and_is_photographed);
        // A screen taller than the shared one, so that a 1024x768 window fits on it.
        using var game = GameProcess.StartSized("1280x1024", null, name, "--scene", "Main", "--windowed");
        game.WaitForScene("Main", 30);
        game.WaitForSteadyWidget("Canvas/Menu/Buttons/QuitButton", 20);
        game.PlaceWindow(0, 0, 1280, 720);
        game.WaitForWindow((0, 0, 1280, 720), 15);
        game.Click(game.WaitForSteadyWidget("Canvas/Menu/Buttons/SettingsButton", 20).Path);
        Photograph(game, 1280, 720);
        // 1024x768 by the settings' own window size: a press at the slider's left end takes the smallest size.
        game.Click(game.WaitForSteadyWidget(Panel + "/Tabs/Display", 20).Path);
        var slider = game.WaitForSteadyWidget(Panel + "/Display/WindowSize/Slider", 20);
        game.ClickAt(slider.X + 2, slider.CenterY);
        game.WaitForLog("Window size 1024x768.");
        var sw = Stopwatch.StartNew();
        while (game.Window() is not { Width: 1024, Height: 768 })
        {
            if (sw.Elapsed.TotalSeconds > 15) throw new TimeoutException($"The window is {game.Window()} after asking for 1024x768.");
            Thread.Sleep(50);
        }
        game.PlaceWindow(0, 0, 1024, 768);   // at the screen's corner, for the picture
        game.WaitForWindow((0, 0, 1024, 768), 15);
        Photograph(game, 1024, 768);
        Assert.Equal(0, game.Stop());
    }

    /// <summary>Each section in turn: every control inside the window, and a picture of the window.</summary>
    private static void Photograph(GameProcess game, int w, int h)
    {
        foreach (var section in Sections)
        {
            game.Click(game.WaitForSteadyWidget(Panel + "/Tabs/" + section, 20).Path);
            game.WaitForSteadyWidget(Panel + "/Done", 20);
            var all = Widgets(game).Values.ToList();
            var shown = all.Where(x => x.Path.StartsWith(Panel + "/" + section + "/", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(shown);
            foreach (var c in shown.Concat(all.Where(x => x.Path.StartsWith(Panel + "/Tabs/", StringComparison.Ordinal) || x.Path == Panel + "/Done")))
                Assert.True(c.X >= 0 && c.Y >= 0 && c.X + c.Width <= w && c.Y + c.Height <= h, $"{c.Path} at {c.X},{c.Y} {c.Width}x{c.Height} leaves the {w}x{h} window");
            var shot = game.Screenshot($"screen-{w}x{h}-{section}");
            File.WriteAllBytes(Path.Combine(game.ScreenshotFolder, $"{w}x{h}-{section}.png"), Crop(shot, w, h).EncodePng());
        }
    }

    /// <summary>The top-left part of a screen's picture: the window, placed at the corner.</summary>
    private static PixelImage Crop(PixelImage screen, int w, int h)
    {
        w = Math.Min(w, screen.Width); h = Math.Min(h, screen.Height);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Array.Copy(screen.Rgba, y * screen.Width * 4, rgba, y * w * 4, w * 4);
        return new PixelImage(w, h, rgba);
    }
}
