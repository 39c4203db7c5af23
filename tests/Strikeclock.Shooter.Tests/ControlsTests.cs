/*
 * Sets raw gamepad, keyboard and mouse state on the host and checks the input fields or shots that
 * result. Device changes reach the input only when the host steps, so each test sets the device,
 * steps, and then reads. Rebound keys and buttons are stored as text in the world's prefs and
 * apply from the next step, without reloading the level.
 */
using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter.Tests;

/// <summary>The desktop controls: a gamepad and rebound keys into the framework's input state.</summary>
public class ControlsTests
{
    /// <summary>
    /// Leaves out ScriptedInput, so that the input state is filled from the devices and not by the
    /// test.
    /// </summary>
    private static ShooterFixture Player()
    {
        var f = new ShooterFixture();
        f.Load(ShooterFixture.Player(Vector3.Zero));
        f.Host.Steps(3);   // past the frames that settle a freshly captured cursor
        return f;
    }

    /// <summary>
    /// The look curve squares the tilt beyond a dead zone of 0.15: (0.575 - 0.15) / 0.85 = 0.5,
    /// squared 0.25, times 120 / 60 gives 0.5. Movement is linear beyond 0.2. Y is negative when
    /// the stick is pushed up, so its sign flips on the way in.
    /// </summary>
    public static TheoryData<string, float, string, float> PadCases => new()
    {
        // stick or trigger, value → input field, expected
        { "LeftY", -1f, "moveY", 1f },
        { "LeftY", 1f, "moveY", -1f },
        { "LeftX", 0.15f, "moveX", 0f },        // inside the dead zone
        { "LeftX", 0.6f, "moveX", 0.5f },       // (0.6 − 0.2) / 0.8
        { "RightX", 0.1f, "lookX", 0f },        // inside the look dead zone
        { "RightX", 1f, "lookX", 2f },          // 120 a second at full tilt, one frame of 1/60 s
        { "RightX", 0.575f, "lookX", 0.5f },    // half way out of the dead zone: a quarter of the turn
        { "RightY", -1f, "lookY", 2f },         // stick up looks up
        { "RightTrigger", 1f, "fireHold", 1f },
        { "RightTrigger", 0.3f, "fireHold", 0f },
        { "LeftTrigger", 1f, "zoomHold", 1f },
    };

    [Theory]
    [MemberData(nameof(PadCases))]
    public void Gamepad_sticks_and_triggers_drive_the_input_with_dead_zones_and_a_curve(string axis, float value, string field, float expected)
    {
        using var f = Player();
        var pad = f.Host.Input.Gamepad;
        pad.Connected = true;
        pad.SetAxis(Enum.Parse<GamepadAxis>(axis), value);
        f.Host.Step();
        var i = f.Input();
        // Booleans become 1 or 0 so that one float can serve as the expected value. The last arm
        // takes any other name as zoomHold, so a new field needs its own arm.
        float got = field switch
        {
            "moveX" => i.moveX,
            "moveY" => i.moveY,
            "lookX" => i.lookX,
            "lookY" => i.lookY,
            "fireHold" => i.fireHold ? 1f : 0f,
            _ => i.zoomHold ? 1f : 0f,
        };
        Assert.Equal(expected, got, 3);
    }

    [Theory]
    [InlineData(GamepadButton.X, "reload")]
    [InlineData(GamepadButton.A, "jump")]
    [InlineData(GamepadButton.B, "crouch")]
    [InlineData(GamepadButton.LeftStick, "sprint")]
    [InlineData(GamepadButton.RightBumper, "grenade")]
    [InlineData(GamepadButton.Y, "nextGrenade")]
    [InlineData(GamepadButton.LeftBumper, "nextWeapon")]
    public void Gamepad_buttons_press_their_actions(GamepadButton button, string action)
    {
        using var f = Player();
        var pad = f.Host.Input.Gamepad;
        pad.Connected = true;
        pad.SetButton(button, true);
        f.Host.Step();
        var i = f.Input();
        // Here too the last arm catches every other name, as a step of one weapon forward; add new
        // actions above it.
        bool on = action switch
        {
            "reload" => i.reloadPress,
            "jump" => i.jumpPress,
            "crouch" => i.crouchHold,
            "sprint" => i.sprintHold,
            "grenade" => i.grenadeHold,
            "nextGrenade" => i.selectGrenadePress,
            _ => i.weaponCycle == 1,
        };
        Assert.True(on);
    }

    [Fact]
    public void Rebound_keys_drive_their_actions_the_old_key_goes_to_the_other_action_and_a_reset_brings_the_defaults_back()
    {
        using var f = Player();
        var prefs = f.World.Prefs;
        Assert.True(KeyBindings.TrySet(prefs, ControlAction.Jump, "J", out _));
        Assert.True(KeyBindings.TrySet(prefs, ControlAction.Reload, "J", out _));   // J moves on; Jump takes Reload's R
        Assert.Equal("J", KeyBindings.Get(prefs, ControlAction.Reload));
        Assert.Equal("R", KeyBindings.Get(prefs, ControlAction.Jump));
        // The store holds the key's name under the prefix and the action's name, the same form
        // that is damaged on purpose further down.
        Assert.Equal("J", prefs.GetString("Key.Reload"));

        f.Host.PressKey(Key.J);
        f.Host.Step();
        Assert.True(f.Input().reloadPress);
        Assert.False(f.Input().jumpPress);
        f.Host.ReleaseKey(Key.J);

        // A refused TrySet returns false with a reason to show the player, one for a reserved key
        // and another for an unknown name.
        Assert.False(KeyBindings.TrySet(prefs, ControlAction.Fire, "Escape", out var reserved));
        Assert.Equal("Escape is kept for the menus.", reserved);
        Assert.False(KeyBindings.TrySet(prefs, ControlAction.Fire, "Banana", out var bad));
        Assert.Equal("\"Banana\" is not a key.", bad);
        prefs.SetString("Key.Crouch", "Nonsense");                                // a damaged store falls back to the default
        Assert.Equal("C", KeyBindings.Get(prefs, ControlAction.Crouch));

        KeyBindings.ResetAll(prefs);
        // Resetting removes the stored entries instead of writing defaults over them, so Get falls
        // back by itself and the damaged Crouch entry goes as well.
        Assert.All(KeyBindings.Actions, a => Assert.Equal(KeyBindings.Default(a), KeyBindings.Get(prefs, a)));
        Assert.DoesNotContain(prefs.Keys, k => k.StartsWith(KeyBindings.Prefix, StringComparison.Ordinal));
        f.Host.PressKey(Key.Space);
        f.Host.Step();
        Assert.True(f.Input().jumpPress);
    }

    [Fact]
    public void Rebound_pad_buttons_drive_their_actions_a_trigger_too_and_a_bound_left_bumper_no_longer_switches_guns()
    {
        using var f = Player();
        var prefs = f.World.Prefs;
        var pad = f.Host.Input.Gamepad;
        pad.Connected = true;
        // The bumper's default job, switching guns, is not a bound action, so nothing is displaced
        // and moved stays null.
        Assert.True(PadBindings.TrySet(prefs, ControlAction.Reload, "LeftBumper", out _, out var moved));
        Assert.Null(moved);
        // A is jump's by default, so the two swap: fire gets A, jump gets fire's right trigger,
        // and moved names the action that had to give way.
        Assert.True(PadBindings.TrySet(prefs, ControlAction.Fire, "A", out _, out moved));   // jump takes the right trigger
        Assert.Equal(ControlAction.Jump, moved);
        Assert.False(PadBindings.TrySet(prefs, ControlAction.Jump, "Start", out var kept, out _));
        Assert.Equal("START is kept for pausing and guns.", kept);
        // Moving has no button that can be rebound, so even a valid button name is refused.
        Assert.False(PadBindings.TrySet(prefs, ControlAction.MoveForward, "Y", out _, out _));

        pad.SetButton(GamepadButton.LeftBumper, true);
        pad.SetAxis(GamepadAxis.RightTrigger, 1f);
        f.Host.Step();
        var i = f.Input();
        Assert.True(i.reloadPress);
        Assert.Equal(0, i.weaponCycle);       // the bumper is reload's now
        Assert.True(i.jumpPress);             // the trigger is jump's
        Assert.False(i.fireHold);
        // The trigger is let go before A is pressed, so only A can be the cause of the fire seen
        // next.
        pad.SetButton(GamepadButton.LeftBumper, false);
        pad.SetAxis(GamepadAxis.RightTrigger, 0f);
        pad.SetButton(GamepadButton.A, true);
        f.Host.Step();
        Assert.True(f.Input().fireHold);

        PadBindings.ResetAll(prefs);
        Assert.DoesNotContain(prefs.Keys, k => k.StartsWith(PadBindings.Prefix, StringComparison.Ordinal));
        // After the reset A means jump again; it is released and a frame passes, so the bumper is
        // pressed from a clean state.
        pad.SetButton(GamepadButton.A, false);
        f.Host.Step();
        pad.SetButton(GamepadButton.LeftBumper, true);
        f.Host.Step();
        Assert.Equal(1, f.Input().weaponCycle);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_fires_one_shot()
    {
        using var f = Player();
        var gun = f.Player().inventory!.CurrentWeapon!;
        // Both events arrive before the step, so the button is already up when the frame looks at
        // it; reading only the current state would lose the click.
        f.Host.Input.PressMouse(MouseButton.Left);
        f.Host.Input.ReleaseMouse(MouseButton.Left);
        f.Host.Step();
        // Ten more frames show that the remembered click is used up once and does not become held
        // fire.
        f.Host.Steps(10);
        Assert.Equal(1, gun.ShotsFired);
    }
}
