/*
 * Plays the options screen, the key bindings and the help texts through simulated input, without a
 * mouse. Device hides whether keys or pad buttons are sent, so the first test runs the same path
 * for both. FocusOn reads where the focus is and taps towards the target, and Confirm or Back then
 * acts on it, as a player's presses would. Presses are followed by steps of the host because the
 * screens react to input frame by frame. Assertions look at the shown text, the preferences and,
 * once, the store read back from disk.
 */
using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game.Tests;

/// <summary>The options screen played with the keyboard alone and with the pad alone: focus, change, bind, back.</summary>
public class OptionsNavigationTests
{
    /// <summary>One device's menu keys: the four directions, press and back.</summary>
    private sealed class Device
    {
        private readonly HeadlessHost _host;
        public readonly bool Pad;
        public Device(HeadlessHost host, bool pad) { _host = host; Pad = pad; }

        /// <summary>
        /// Y points up, and a horizontal part wins over a vertical one: (1, 1) is a tap to the
        /// right. A zero vector ends up as down.
        /// </summary>
        public void Tap(Vector2 dir)
        {
            if (Pad)
                Button(dir.X > 0 ? GamepadButton.DpadRight : dir.X < 0 ? GamepadButton.DpadLeft : dir.Y > 0 ? GamepadButton.DpadUp : GamepadButton.DpadDown);
            else
            {
                _host.TapKey(dir.X > 0 ? Key.Right : dir.X < 0 ? Key.Left : dir.Y > 0 ? Key.Up : Key.Down);
                _host.Step();
            }
        }

        public void Confirm() { if (Pad) Button(GamepadButton.A); else { _host.TapKey(Key.Enter); _host.Step(); } }

        /// <summary>Escape, or the pad's B, which the desktop's pad sampler turns into the back key in menus.</summary>
        public void Back()
        {
            // The pad sends both the button and the back key, so a screen awaiting a button can
            // take B while other screens see Escape. A step with them down and one with them up
            // make a full press, which keeps it from running into the next.
            if (Pad) { _host.Input.Gamepad.SetButton(GamepadButton.B, true); _host.Input.PressKey(Key.Escape, byPad: true); }
            else _host.Input.PressKey(Key.Escape);
            _host.Step();
            _host.Input.ReleaseKey(Key.Escape);
            _host.Input.Gamepad.SetButton(GamepadButton.B, false);
            _host.Step();
        }

        /// <summary>A press of a pad button; Start is also the back key, as the desktop's pad sampler makes it.</summary>
        public void Button(GamepadButton b)
        {
            _host.Input.Gamepad.Connected = true;
            _host.Input.Gamepad.SetButton(b, true);
            // The key is released together with the button below; for other buttons that release
            // has nothing to undo.
            if (b == GamepadButton.Start) _host.Input.PressKey(Key.Escape, byPad: true);
            _host.Step();
            _host.Input.Gamepad.SetButton(b, false);
            _host.Input.ReleaseKey(Key.Escape);
            _host.Step();
        }

        /// <summary>Moves the focus to the control as a player would, a step at a time towards it; fails if it never gets there.</summary>
        public void FocusOn(string path)
        {
            // The path may name the control itself or a row that contains it; in a row the first
            // Selectable found is taken.
            var target = _host.Get(path).GetComponent<Selectable>() ?? _host.Get(path).GetComponentInChildren<Selectable>()!;
            var es = _host.World.FindComponent<EventSystem>()!;
            // Without this, the first tap of the loop would be spent on showing the focus instead
            // of moving it.
            if (!es.FocusShown) Tap(new Vector2(0, -1));   // the first press shows the focus
            for (int i = 0; i < 30 && es.Selected != target; i++)
            {
                var from = RectTransform.Of(es.Selected!.Object).GetScreenRect().Center;
                var to = RectTransform.Of(target.Object).GetScreenRect().Center;
                var d = to - from;
                // A focused slider takes left and right: leave it up or down first.
                bool slider = es.Selected is Slider;
                // Goes up or down until the centres are within 8 units in height, then sideways.
                // For d = (200, 5) it taps right, but on a slider it taps up, since a tap to the
                // right would change the value. A slider at exactly the target's height is left
                // downwards.
                Tap(MathF.Abs(d.Y) > 8f || slider ? new Vector2(0, MathF.Sign(d.Y == 0 ? -1 : d.Y)) : new Vector2(MathF.Sign(d.X), 0));
            }
            Assert.True(es.Selected == target, $"the focus did not reach {path}; it is on {es.Selected?.Object.Path}");
        }
    }

    /// <summary>
    /// False stands for the keyboard, true for the pad.
    /// </summary>
    public static TheoryData<bool> Devices => new() { false, true };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_menu_to_the_options_to_a_volume_a_switch_and_back_with_one_device_alone(bool pad)
    {
        using var data = new DataFolder();
        using (var host = MainMenuHost.Open(dataFolder: data.Path))
        {
            // Lets the buttons finish sliding in, because FocusOn steers by their positions on
            // screen.
            host.AdvanceGameTime(1.1);
            host.Input.MousePosition = new Vector2(-100, -100);   // no mouse over anything
            var d = new Device(host, pad);
            d.FocusOn("Canvas/Menu/Buttons/SettingsButton");
            d.Confirm();
            Assert.True(host.Shown("Canvas/Settings"));

            d.FocusOn("Canvas/Settings/Panel/Tabs/Audio");
            d.Confirm();
            d.FocusOn("Canvas/Settings/Panel/Audio/Effects/Slider");
            d.Tap(new Vector2(-1, 0));
            d.Tap(new Vector2(-1, 0));
            // Two taps must lead to 0.8 in three places: the stored option, the mixer that plays
            // the sound and the label.
            Assert.Equal(0.8f, GameOptions.Get(host.Prefs, GameOption.EffectsVolume), 3);
            Assert.Equal(0.8f, host.World.Mixer.Effects, 3);
            Assert.Equal("80 %", host.Text("Canvas/Settings/Panel/Audio/Effects/Value"));

            d.FocusOn("Canvas/Settings/Panel/Tabs/Accessibility");
            d.Confirm();
            d.FocusOn("Canvas/Settings/Panel/Accessibility/Captions");
            d.Confirm();
            Assert.True(GameOptions.IsOn(host.Prefs, GameOption.Captions));

            d.Back();
            Assert.False(host.Shown("Canvas/Settings"));
            Assert.True(host.Shown("Canvas/Menu"));
        }
        // The host is disposed by now, so a new store on the same folder sees just what was
        // written to disk.
        var disk = new PreferenceStore(data.Path, new Log(null, false));
        Assert.Equal(0.8f, disk.GetFloat(GameOptions.Key(GameOption.EffectsVolume)), 3);
        Assert.Equal(1, disk.GetInt(GameOptions.Key(GameOption.Captions)));
    }

    [Fact]
    public void The_pad_alone_binds_a_pad_button_and_B_too_while_one_is_awaited_and_the_bumpers_go_through_the_sections()
    {
        using var host = MainMenuHost.Open();
        host.AdvanceGameTime(1.1);
        var d = new Device(host, pad: true);
        d.FocusOn("Canvas/Menu/Buttons/SettingsButton");
        d.Confirm();
        var settings = host.Get("Canvas/Settings").GetComponent<SettingsPanel>()!;
        d.Button(GamepadButton.RightBumper);
        d.Button(GamepadButton.RightBumper);
        // Pages count from 0. Two presses right give 2; three left go through 1 and 0 and round to
        // 4, the last of five.
        Assert.Equal(2, settings.Page);
        d.Button(GamepadButton.LeftBumper);
        d.Button(GamepadButton.LeftBumper);
        d.Button(GamepadButton.LeftBumper);
        Assert.Equal(4, settings.Page);                 // round to the last
        // From 4 through 0 and 1 to 2, the page that holds the controls section used next.
        d.Button(GamepadButton.RightBumper);
        d.Button(GamepadButton.RightBumper);
        d.Button(GamepadButton.RightBumper);

        d.FocusOn("Canvas/Settings/Panel/Controls/Bindings/Open");
        d.Confirm();
        var panel = host.Get("Canvas/Settings/Keys").GetComponent<KeyBindingsPanel>()!;
        d.FocusOn("Canvas/Settings/Keys/Panel/Rows/RowReload/Pad");
        d.Confirm();
        Assert.True(panel.WaitingForPad);
        Assert.Equal("...", host.Text("Canvas/Settings/Keys/Panel/Rows/RowReload/Pad/Label"));
        d.Button(GamepadButton.DpadDown);               // a button like any other while awaited: no focus move
        Assert.Equal("D-PAD DOWN", host.Text("Canvas/Settings/Keys/Panel/Rows/RowReload/Pad/Label"));
        Assert.Equal("DpadDown", PadBindings.Get(host.Prefs, ControlAction.Reload));
        // The focus still being on the reload row shows that the captured button was not also used
        // to navigate.
        Assert.Equal("RowReload", host.World.FindComponent<EventSystem>()!.Selected!.Object.Parent!.Name);

        d.FocusOn("Canvas/Settings/Keys/Panel/Rows/RowJump/Pad");
        d.Confirm();
        d.Back();                                       // B: crouch's button goes to jump, and jump's to crouch
        Assert.Equal("B", PadBindings.Get(host.Prefs, ControlAction.Jump));
        Assert.Equal("A", PadBindings.Get(host.Prefs, ControlAction.Crouch));
        Assert.Equal("JUMP: B. CROUCH moves to A.", host.Text("Canvas/Settings/Keys/Panel/Status"));
        // Back also sent Escape, yet the panel must stay open, because the awaited press was meant
        // for the binding.
        Assert.True(host.Shown("Canvas/Settings/Keys"));

        d.FocusOn("Canvas/Settings/Keys/Panel/Rows/RowFire/Pad");
        d.Confirm();
        d.Button(GamepadButton.Start);                  // Start keeps the old one (it is the back key here)
        Assert.False(panel.WaitingForPad);
        Assert.Equal("RightTrigger", PadBindings.Get(host.Prefs, ControlAction.Fire));
        Assert.True(host.Shown("Canvas/Settings/Keys"));
        // Moving forward cannot be bound to a pad button, so its pad field cannot be pressed.
        Assert.False(host.Get("Canvas/Settings/Keys/Panel/Rows/RowMoveForward/Pad").GetComponent<Button>()!.interactable);
        // The same press that bound B to jump now closes the panel, as no button is awaited any
        // more.
        d.Back();
        Assert.False(host.Shown("Canvas/Settings/Keys"));
    }

    [Fact]
    public void Help_texts_name_pad_buttons_once_the_pad_is_used_and_keys_again_after_a_key()
    {
        using var mission = new HeadlessHost(GameContent.Load());
        // Bound before the scene loads and away from its usual button, so the help text must come
        // from the bindings and not from fixed wording.
        Assert.True(PadBindings.TrySet(mission.Prefs, ControlAction.Reload, "DpadUp", out _, out _));
        Assert.True(mission.LoadScene("Gameplay"));
        mission.Steps(2);
        const string Keys = "LEFT MOUSE fire    RIGHT MOUSE aim    R reload    G grenade    ESC pause";
        Assert.Equal(Keys, mission.Text("Canvas/Briefing/Panel/Keys"));
        mission.Input.Gamepad.Connected = true;
        mission.Input.Gamepad.SetAxis(GamepadAxis.RightX, 0.9f);   // a push of a stick is the pad in use
        mission.Step();
        Assert.Equal("RT fire    LT aim    D-PAD UP reload    RB grenade    START pause", mission.Text("Canvas/Briefing/Panel/Keys"));
        // The stick is centred first, so that no pad input stands beside the key tapped later.
        mission.Input.Gamepad.SetAxis(GamepadAxis.RightX, 0f);
        mission.Press("Canvas/Briefing/Panel/Start");
        mission.Step();
        Assert.Equal("START", mission.Text("Canvas/HUD/Pause/Key"));
        // A single key is enough to bring the keyboard names back, though the pad stays connected.
        mission.TapKey(Key.W);
        mission.Step();
        Assert.Equal("ESC", mission.Text("Canvas/HUD/Pause/Key"));
    }
}
