using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game.Tests;

/// <summary>
/// The options screen's options, each set through its own row in the pause popup's settings, found where it acts
/// in the running mission, and again there after a restart on the same data folder.
/// </summary>
public class OptionsTests
{
    private const string Settings = "Canvas/Pause/Settings";

    /// <summary>The mission scene on the same data folder, started and running (the restart).</summary>
    private static HeadlessHost Running(string dataFolder)
    {
        var host = new HeadlessHost(GameContent.Load(), dataFolder: dataFolder);
        Assert.True(host.LoadScene("Gameplay"));
        host.Steps(2);
        host.Press("Canvas/Briefing/Panel/Start");
        host.Steps(4);   // past the frames that settle the captured cursor
        return host;
    }

    private static void Resume(HeadlessHost host)
    {
        host.TapKey(Key.Escape); host.Step();   // the settings close
        host.TapKey(Key.Escape); host.Step();   // the pause popup resumes
        Assert.Equal(1f, host.World.Time.Scale);
        host.Steps(4);
    }

    private static void Slide(HeadlessHost host, string page, string row, float value)
    {
        host.Press($"{Settings}/Panel/Tabs/{page}");
        var slider = host.Get($"{Settings}/Panel/{page}/{row}/Slider").GetComponent<Slider>()!;
        Assert.True(slider.IsActiveAndEnabled);
        slider.value = value;
    }

    private static void Switch(HeadlessHost host, string page, string row)
    {
        host.Press($"{Settings}/Panel/Tabs/{page}");
        host.Get($"{Settings}/Panel/{page}/{row}").GetComponent<Toggle>()!.Press();
    }

    private static ShooterInput Controls(HeadlessHost host) => host.World.FindComponent<FpsPlayer>()!.input!;

    private static void TapMouse(HeadlessHost host, MouseButton b)
    {
        host.Input.PressMouse(b); host.Step();
        host.Input.ReleaseMouse(b); host.Step();
    }

    /// <summary>Seconds of real time that 30 frames take.</summary>
    private static double ThirtyFrames(HeadlessHost host)
    {
        double from = host.World.Time.RealNow;
        host.Steps(30);
        return host.World.Time.RealNow - from;
    }

    public static TheoryData<string> Options => new()
    {
        "frame cap", "vsync", "field of view", "effects volume", "interface volume", "master volume", "invert look",
        "toggle aim", "toggle crouch", "aim speed", "interface scale",
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void An_option_set_on_its_row_acts_at_once_where_it_belongs_and_again_after_a_restart(string option)
    {
        using var data = new DataFolder();
        // What the option does in a running mission; `set` tells whether it was set or is at its default.
#pragma warning disable format // the formatter would break the comma after each braced lambda onto a line of its own
        Action<HeadlessHost, bool> acts = option switch
        {
            "frame cap" => (h, set) => Assert.Equal(set ? 1.0 : 0.5, ThirtyFrames(h), 6),   // 30 fps, else 60
            "vsync" => (h, set) => Assert.Equal(set, h.World.Screen.VSync),
            "field of view" => (h, set) =>
            {
                h.Steps(60);   // the camera eases to it
                Assert.Equal(set ? 100f : 65f, h.World.FindComponent<FpsPlayer>()!.playerCamera!.fieldOfView, 2);
            },
            "effects volume" => (h, set) =>
            {
                var audio = (RecordingAudioOutput)h.World.Audio;
                h.Steps(20);   // the gun ready again after the last shot
                int from = audio.Played.Count;
                h.Input.PressMouse(MouseButton.Left); h.Steps(3); h.Input.ReleaseMouse(MouseButton.Left); h.Step();
                int shot = audio.Played.FindIndex(from, p => p.Clip.StartsWith("sfx/", StringComparison.Ordinal) && p.Source.StartsWith("Player", StringComparison.Ordinal));
                Assert.True(shot >= 0, "no shot was heard");
                if (!set) _shotVolume = audio.Volumes[shot];
                Assert.Equal(_shotVolume * (set ? 0.3f : 1f), audio.Volumes[shot], 3);
            },
            "interface volume" => (h, set) =>
            {
                // A dialog's click (interface) and a footstep (effects), both at 0.8.
                var click = h.World.CreateObject("Click").AddComponent<AudioSource>();
                click.group = AudioGroup.Interface;
                var step = h.World.CreateObject("Step").AddComponent<AudioSource>();
                var audio = (RecordingAudioOutput)h.World.Audio;
                click.PlayOneShot(SoundBank.Find("sfx/click"), 0.8f);
                step.PlayOneShot(ShooterSounds.Find(ShooterSounds.Footstep), 0.8f);
                Assert.Equal(new[] { set ? 0.32f : 0.8f, 0.8f }, audio.Volumes.TakeLast(2).Select(v => MathF.Round(v, 3)));
            },
            "master volume" => (h, set) => Assert.Equal(set ? 0.6f : 1f, h.World.Mixer.Master, 3),
            "invert look" => (h, set) =>
            {
                h.Input.MouseDelta = new Vector2(0, -10);   // the mouse pushed away: look up
                h.Step();
                Assert.Equal(set ? -1 : 1, Math.Sign(Controls(h).lookY));
            },
            "toggle aim" => (h, set) =>
            {
                TapMouse(h, MouseButton.Right);
                Assert.Equal(set, Controls(h).zoomHold);     // toggled on stays on; held lets go with the button
                h.Input.PressMouse(MouseButton.Right); h.Step();
                Assert.Equal(!set, Controls(h).zoomHold);    // the next press turns it off; held is on while held
                h.Input.ReleaseMouse(MouseButton.Right); h.Step();
                Assert.False(Controls(h).zoomHold);
            },
            "toggle crouch" => (h, set) =>
            {
                h.TapKey(Key.C); h.Step(); h.Step();
                Assert.Equal(set, Controls(h).crouchHold);
                h.TapKey(Key.C); h.Step(); h.Step();
                Assert.False(Controls(h).crouchHold);
            },
            "aim speed" => (h, set) =>
            {
                // The turn of one frame's mouse movement while aiming, against the same movement from the hip.
                var look = h.World.FindComponent<CameraLook>()!;
                float Turn(bool aim)
                {
                    if (aim) { h.Input.PressMouse(MouseButton.Right); h.Steps(40); }
                    float before = look.Yaw;
                    h.Input.MouseDelta = new Vector2(20, 0);
                    h.Step();
                    float turn = look.Yaw - before;
                    if (aim) { h.Input.ReleaseMouse(MouseButton.Right); h.Steps(40); }
                    return turn;
                }
                float hip = Turn(false), aimed = Turn(true);
                var player = h.World.FindComponent<FpsPlayer>()!;
                float zoom = player.inventory!.CurrentWeapon!.zoomFieldOfView / player.NormalFieldOfView;
                Assert.Equal(zoom * (set ? 1.5f : 1f), aimed / hip, 2);
            },
            "interface scale" => (h, set) =>
            {
                // 150 % asked for; on a 1280-unit-wide HUD it grows as far as its top row still fits (980 units).
                var r = RectTransform.Of(h.Get("Canvas/HUD/Pause")).GetWindowRect();
                Assert.Equal(set ? 1280f / 980f : 1f, r.Width / PauseWidth, 2);
                Assert.True(r.XMax <= h.World.Screen.Width + 0.5f && r.Y >= -0.5f, $"the pause button {r} left the screen");
            },
            _ => throw new ArgumentException(option),
        };
#pragma warning restore format
        Action<HeadlessHost> change = option switch
        {
            "frame cap" => h => Slide(h, "Display", "FrameCap", Array.IndexOf(GameOptions.FrameCaps, 30)),
            "vsync" => h => Switch(h, "Display", "VSync"),
            "field of view" => h => Slide(h, "Display", "FieldOfView", 100f),
            "effects volume" => h => Slide(h, "Audio", "Effects", 0.3f),
            "interface volume" => h => Slide(h, "Audio", "Interface", 0.4f),
            "master volume" => h => Slide(h, "Audio", "Master", 0.6f),
            "invert look" => h => Switch(h, "Controls", "InvertLook"),
            "toggle aim" => h => Switch(h, "Controls", "AimToggle"),
            "toggle crouch" => h => Switch(h, "Controls", "CrouchToggle"),
            "aim speed" => h => Slide(h, "Controls", "AimSpeed", 1.5f),
            "interface scale" => h => Slide(h, "Accessibility", "InterfaceScale", 1.5f),
            _ => throw new ArgumentException(option),
        };

        using (var host = MainMenuHost.MissionSettings(data.Path))
        {
            Resume(host);
            if (option == "interface scale") PauseWidth = RectTransform.Of(host.Get("Canvas/HUD/Pause")).GetWindowRect().Width;
            acts(host, false);                       // the default is the game as it was
            host.TapKey(Key.Escape); host.Step();
            host.Press("Canvas/Pause/Panel/SettingsButton");
            change(host);
            Resume(host);
            acts(host, true);
        }
        using var again = Running(data.Path);
        acts(again, true);
    }

    private float PauseWidth = 1f, _shotVolume;
}
