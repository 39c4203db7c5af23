/*
 * Checks how pointer movement, keys and mouse reach the player's input and turn the view. The look
 * component either takes a pointer set from outside and copies it into the input, or uses what the
 * desktop controls write there; both take effect only when the host steps. Tests therefore set a
 * device state, step, and then read the input fields and rotations. Sensitivity comes from the
 * host's stored preferences.
 */
using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Shooter.Tests;

/// <summary>The camera look as the touch bridge drives it, and the desktop controls.</summary>
public class LookTests
{
    /// <summary>
    /// The before action runs ahead of the load, so stored preferences are in place when the
    /// player's components first read them.
    /// </summary>
    private static ShooterFixture Level(Action<HeadlessHost>? before = null)
    {
        var f = new ShooterFixture();
        before?.Invoke(f.Host);
        f.Load(ShooterFixture.Player(Vector3.Zero));
        return f;
    }

    [Theory]
    [InlineData(null, 1.75f)]
    [InlineData(1f, 3f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.2f, 1f)]
    public void Sensitivity_is_the_stored_value_times_two_and_a_half_plus_a_half(float? stored, float expected)
    {
        using var f = Level(h => { if (stored is { } s) h.Prefs.SetFloat("Sensitivity", s); });
        var look = f.Player().look!;
        Assert.Equal(expected, look.sensitivity, 4);
        f.Host.Prefs.SetFloat("Sensitivity", 0.6f);
        Assert.Equal(expected, look.sensitivity, 4); // kept until asked to re-read
        look.UpdateSensitivity();
        // The new value 0.6 gives 0.6 * 2.5 + 0.5 = 2.
        Assert.Equal(2f, look.sensitivity, 4);
    }

    [Fact]
    public void Pointer_mode_copies_the_pointer_into_the_input_and_turns_the_view_from_it()
    {
        using var f = Level();
        f.ScriptedInput();
        var look = f.Player().look!;
        look.pointerMode = true;
        look.SetPointerFromMovement(new Vector2(30f, -10f));
        // Movement is divided by ten, so 30 and -10 become 3 and -1.
        Assert.Equal((3f, -1f), (look.pointerX, look.pointerY));
        float yaw = look.Yaw, pitch = look.Pitch;
        f.Host.Step();
        Assert.Equal((3f, -1f), (f.Input().lookX, f.Input().lookY));
        // At the default sensitivity of 1.75 this turns the yaw by 5.25 degrees. Pitch grows
        // downward, so the negative pointer Y adds 1.75.
        Assert.Equal(yaw + 3f * look.sensitivity, look.Yaw, 3);
        Assert.Equal(pitch + 1f * look.sensitivity, look.Pitch, 3); // a drag down looks down
        // Yaw is carried by the player's body, while pitch belongs to the head.
        Assert.Equal(look.Yaw, MathX.ToEuler(f.Player().Transform.Rotation).Y, 2);
    }

    [Fact]
    public void With_look_disabled_the_view_does_not_turn_at_all()
    {
        using var f = Level();
        f.ScriptedInput();
        var p = f.Player();
        var look = p.look!;
        look.pointerMode = true;
        look.SetLookEnabled(false);
        look.SetPointerFromMovement(new Vector2(50f, 50f));
        // Both rotations are kept because yaw turns the body and pitch the head; disabling must
        // stop both.
        var body = p.Transform.Rotation; var head = p.head!.Transform.LocalRotation;
        f.Host.Steps(10);
        Assert.Equal(5f, f.Input().lookX); // still copied
        Assert.Equal(body, p.Transform.Rotation);
        Assert.Equal(head, p.head.Transform.LocalRotation);

        look.SetLookEnabled(true);
        f.Host.Step();
        Assert.NotEqual(body, p.Transform.Rotation);
    }

    [Fact]
    public void The_desktop_controls_write_the_input_from_keys_and_mouse_and_can_be_switched_off()
    {
        using var f = Level();
        var h = f.Host;
        var input = f.Input();
        h.Steps(3); // the cursor settles after it is captured
        h.PressKey(Key.W); h.PressKey(Key.A); h.PressKey(Key.LeftShift); h.PressKey(Key.C); h.PressKey(Key.G); h.PressKey(Key.R);
        h.Input.PressMouse(MouseButton.Left); h.Input.PressMouse(MouseButton.Right);
        h.Input.MouseDelta = new Vector2(10f, -5f);
        h.TapKey(Key.Alpha4);
        h.Step();
        Assert.Equal((-1f, 1f), (input.moveX, input.moveY));
        Assert.True(input.sprintHold && input.crouchHold && input.grenadeHold && input.reloadPress && input.fireHold && input.zoomHold);
        Assert.Equal(4, input.weaponSlotPress);
        // Mouse movement is scaled by 0.04 and its vertical sign is flipped: 10 gives 0.4 and -5
        // gives 0.2.
        Assert.Equal(0.4f, input.lookX, 4);
        Assert.Equal(0.2f, input.lookY, 4);
        Assert.True(h.Input.CursorLocked);

        h.Step();
        Assert.Equal(-1, input.weaponSlotPress); // a number key is a press, not a hold
        Assert.Equal(0f, input.lookX);

        // The touch bridge takes over: what it writes stays.
        f.Player().GetComponent<DesktopControls>()!.active = false;
        // W and the left button are still held down, so controls that were still active would
        // write 1 and true over these values.
        input.moveY = 0.3f; input.fireHold = false;
        h.Steps(3);
        Assert.Equal(0.3f, input.moveY);
        Assert.False(input.fireHold);
    }

    [Fact]
    public void A_click_that_unfreezes_the_game_is_not_a_shot()
    {
        using var f = Level();
        var h = f.Host;
        h.Steps(3);
        // Stopping time also releases the cursor, and the click below falls in that state.
        h.World.Time.Scale = 0f; // a briefing
        h.Step();
        Assert.False(h.Input.CursorLocked);
        h.Input.PressMouse(MouseButton.Left);
        h.Step();
        h.World.Time.Scale = 1f; // the start button
        // The button stays down through these steps: a press begun while frozen must not turn into
        // fire when time runs again. Only a release and a new press does.
        h.Steps(5);
        Assert.False(f.Input().fireHold);
        Assert.Equal(0, f.Player().inventory!.CurrentWeapon!.ShotsFired);
        h.Input.ReleaseMouse(MouseButton.Left);
        h.Step();
        h.Input.PressMouse(MouseButton.Left);
        h.Step();
        Assert.True(f.Input().fireHold);
    }
}
