/*
 * Checks the touch layout as a whole: when it is shown, how the settings dialog changes it, and
 * how the look panel, stick, run button and scope behave. Tests build a TouchFixture, send
 * fingers, keys or mouse clicks through its host, step, and read the scene back. Switching the
 * layout moves control between DesktopControls and the bridge, so the tests check that one side is
 * off when the other is on. Saved settings are read through a second store on the same folder.
 */
using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

public class TouchLayoutTests
{
    /// <summary>
    /// Opens a new store on the host's folder, so it returns what is in the file and not what the
    /// running game holds in memory.
    /// </summary>
    private static PreferenceStore FromDisk(TouchFixture f) => new(f.Host.DataFolder, new Log(null, false));

    private static void Click(TouchFixture f, Vector2 screen)
    {
        // Control positions are in screen coordinates while the mouse position is in window
        // coordinates, hence the conversion. Press and release get a frame each so that the
        // interface sees a complete click.
        f.Host.Input.MousePosition = UserInterface.ScreenToWindow(f.World, screen);
        f.Host.Input.PressMouse(MouseButton.Left); f.Host.Step();
        f.Host.Input.ReleaseMouse(MouseButton.Left); f.Host.Step();
    }

    private static Vector2 CentreOf(Component c) => c.Object.GetComponent<RectTransform>()!.GetScreenRect().Center;

    [Fact]
    public void With_keyboard_and_mouse_the_layout_is_hidden_and_the_bridge_leaves_the_input_alone()
    {
        using var f = new TouchFixture(touchScreen: false, cameraLook: true);
        Assert.False(f.Layout.ActiveSelf);
        Assert.False(f.Bridge.Enabled);
        Assert.True(f.Desktop.active);
        Assert.False(f.Look.pointerMode);
        Assert.False(f.Host.Input.MouseActsAsFinger);

        // The keyboard's movement stands: the stick's per-frame write does not run.
        f.Host.PressKey(Key.A); f.Host.PressKey(Key.W); f.Host.PressKey(Key.LeftShift);
        f.Host.Steps(5);
        // A and W give -1 and 1. With the bridge running, the untouched stick would overwrite
        // these with 0.
        Assert.Equal((-1f, 1f, true), (f.Input.moveX, f.Input.moveY, f.Input.sprintHold));

        // Head hits still pop up.
        f.Controls.SendMessage("AddHeadShot");
        Assert.True(f.HeadShot.ActiveSelf);
    }

    [Fact]
    public void The_settings_switch_turns_the_layout_on_for_the_mouse_and_back_off()
    {
        using var f = new TouchFixture(touchScreen: false, cameraLook: true);
        // These keys stay down for the rest of the test, so the later zeros cannot come from a key
        // being released.
        f.Host.PressKey(Key.W); f.Host.PressKey(Key.C);   // walking and crouching when the player pauses
        f.Host.Step();
        Assert.Equal((1f, true), (f.Input.moveY, f.Input.crouchHold));
        f.World.Time.Scale = 0f;                           // the pause dialog freezes the game and frees the cursor
        f.Pause.SetActive(true);
        f.Host.Step();
        var toggle = f.Settings.touchLayoutToggle!;
        Assert.False(toggle.isOn);
        Assert.True(toggle.interactable);

        Click(f, CentreOf(toggle));
        Assert.True(toggle.isOn);
        // The default -1 would mean that nothing was saved; 1 shows that the switch writes the
        // file at once.
        Assert.Equal(1, FromDisk(f).GetInt("TouchLayout", -1));
        Assert.True(f.Layout.ActiveSelf);
        Assert.True(f.Bridge.Enabled);
        Assert.False(f.Desktop.active);
        Assert.True(f.Look.pointerMode);
        Assert.True(f.Host.Input.MouseActsAsFinger);
        f.Host.Step();
        Assert.False(f.Input.crouchHold);                  // nothing left held by the old source, keys or not
        Assert.Equal(0f, f.Input.moveY);

        // Now the mouse is finger 0: a tap switches it back off.
        f.Tap(CentreOf(toggle));
        Assert.False(toggle.isOn);
        Assert.Equal(0, FromDisk(f).GetInt("TouchLayout", -1));
        Assert.False(f.Layout.ActiveSelf);
        Assert.True(f.Desktop.active);
        Assert.False(f.Look.pointerMode);
        Assert.True(f.Look.lookEnabled);
        Assert.False(f.Host.Input.MouseActsAsFinger);
    }

    [Fact]
    public void A_touch_screen_always_has_the_layout_and_its_switch_is_locked_on()
    {
        // The stored 0 asks for no layout, but on a touch screen there would be no other way to
        // play, so it is overruled.
        using var f = new TouchFixture(touchScreen: true, prefs: p => p.SetInt("TouchLayout", 0));
        Assert.True(f.Layout.ActiveSelf);
        f.Pause.SetActive(true);
        f.Host.Step();
        Assert.True(f.Settings.touchLayoutToggle!.isOn);
        Assert.False(f.Settings.touchLayoutToggle.interactable);
    }

    [Fact]
    public void The_slider_stores_the_sensitivity_both_readers_take_it_at_once_and_the_file_is_written_when_the_settings_close()
    {
        using var f = new TouchFixture(cameraLook: true);
        f.Pause.SetActive(true);
        f.Host.Step();
        var slider = f.Settings.sensitivitySlider!;
        Assert.Equal(0.5f, slider.value, 5);
        // The handle's parent is the track it slides along, and its rectangle gives the screen
        // span of the whole range.
        var track = slider.handleRect!.Object.Parent!.GetComponent<RectTransform>()!.GetScreenRect();
        var at = new Vector2(track.X + track.Width * 0.75f, track.Center.Y);
        f.Touch(0, TouchPhase.Began, at); f.Host.Step();

        // The range 0.2 to 1 is 0.8 wide, so three quarters along the track is 0.2 + 0.6 = 0.8.
        // The camera look scales this to 0.8 * 2.5 + 0.5 = 2.5.
        float expected = 0.2f + 0.75f * 0.8f;
        Assert.Equal(expected, f.Host.Prefs.GetFloat("Sensitivity", -1f), 3);
        Assert.Equal(expected, f.Bridge.Sensitivity, 3);
        Assert.Equal(expected * 2.5f + 0.5f, f.Look.sensitivity, 3);
        Assert.Equal("0.80", f.Settings.sensitivityValueText!.text);
        // While the finger is still dragging, the value lives in memory only; -1 means that the
        // file has no such key yet.
        Assert.Equal(-1f, FromDisk(f).GetFloat("Sensitivity", -1f));

        // Dragging to the far end stays in range.
        f.Touch(0, TouchPhase.Moved, new Vector2(track.XMax + 200, track.Center.Y)); f.Host.Step();
        f.Touch(0, TouchPhase.Ended, new Vector2(track.XMax + 200, track.Center.Y)); f.Host.Step();
        f.Host.Input.ClearTouches();
        Assert.Equal(1.0f, f.Bridge.Sensitivity, 5);

        // Hiding the dialog writes the file by itself, with no step needed afterwards.
        f.Pause.SetActive(false);
        Assert.Equal(1.0f, FromDisk(f).GetFloat("Sensitivity", -1f), 5);
    }

    [Fact]
    public void The_look_panel_turns_the_view_only_while_a_drag_runs_by_a_tenth_of_the_movement()
    {
        using var f = new TouchFixture(cameraLook: true);
        var panel = f.Layout.Find("LookPanel")!.GetComponent<UI_LookInput>()!;
        Assert.Same(f.Look, panel.PlayerAim);
        Assert.False(f.Look.lookEnabled);

        var p = new Vector2(900, 300);
        f.Touch(0, TouchPhase.Began, p); f.Host.Step();
        // The first 20 px only turn the touch into a drag. The checks that follow concern the next
        // movement.
        p += new Vector2(20, 0); f.Touch(0, TouchPhase.Moved, p); f.Host.Step();   // past the drag threshold
        p += new Vector2(30, -10); f.Touch(0, TouchPhase.Moved, p); f.Host.Step();
        Assert.True(f.Look.lookEnabled);
        Assert.Equal(new Vector2(30, -10), panel.deltaOfPointer);
        // One tenth of (30, -10). The touches carry no delta of their own, so the panel has to
        // work it out from the positions.
        Assert.Equal((3f, -1f), (f.Look.pointerX, f.Look.pointerY));

        // A resting finger must stop the turning, or the view would spin on, but the drag goes on
        // and lookEnabled stays true.
        f.Touch(0, TouchPhase.Stationary, p); f.Host.Step(); f.Host.Step();
        Assert.Equal((0f, 0f), (f.Look.pointerX, f.Look.pointerY));
        Assert.True(f.Look.lookEnabled);

        // Lifting the finger ends the drag, and two frames later the view no longer accepts look
        // input.
        f.Touch(0, TouchPhase.Ended, p); f.Host.Step(); f.Host.Step();
        Assert.False(panel.canMouseLook);
        Assert.False(f.Look.lookEnabled);
    }

    [Fact]
    public void A_second_finger_does_not_steal_the_stick_and_the_knob_springs_back_even_while_frozen()
    {
        using var f = new TouchFixture();
        var centre = f.CentreOf("Joystick");
        var knob = f.Joystick.knob!;
        f.Touch(0, TouchPhase.Began, centre); f.Host.Step();
        float r = f.Joystick.radius;
        f.Touch(0, TouchPhase.Moved, centre + new Vector2(-0.6f * r, 0)); f.Host.Step();
        // The stick reports a fraction of its radius, while the knob moves by the same fraction in
        // pixels.
        Assert.Equal(-0.6f, f.Joystick.Horizontal, 4);
        Assert.Equal(-0.6f * r, knob.anchoredPosition.X, 3);

        // Another finger lands on the base and moves: the stick stays with the first one.
        f.Touch(1, TouchPhase.Began, centre + new Vector2(0, 0.4f * r)); f.Host.Step();
        f.Touch(1, TouchPhase.Moved, centre + new Vector2(0, 0.9f * r)); f.Host.Step();
        Assert.Equal(-0.6f, f.Joystick.Horizontal, 4);
        Assert.Equal(0f, f.Joystick.Vertical);
        // Movement is twice the deflection: -0.6 gives -1.2, unchanged by the second finger.
        Assert.Equal(-1.2f, f.Input.moveX, 4);

        // Far out: held at the base's edge.
        f.Touch(0, TouchPhase.Moved, centre + new Vector2(-4 * r, 0)); f.Host.Step();
        Assert.Equal(new Vector2(-r, 0), knob.anchoredPosition);

        f.World.Time.Scale = 0f;
        // SetTouches replaces the whole list, so the second finger disappears in the same frame in
        // which the first is lifted.
        f.Host.Input.SetTouches(new[] { new Touch { FingerId = 0, Phase = TouchPhase.Ended, Position = centre + new Vector2(-400, 0) } });
        f.Host.Step();
        f.Host.Input.ClearTouches();
        Assert.Equal(0f, f.Joystick.Horizontal);
        Assert.False(f.Joystick.IsHeld);
        // The stick's value drops to 0 on release, but the knob glides back over several frames.
        // It must arrive although no game time passes, so its motion cannot depend on the time
        // scale.
        f.Host.Steps(30);
        Assert.Equal(Vector2.Zero, knob.anchoredPosition);
    }

    [Fact]
    public void The_run_button_locks_the_stick_forward_until_tapped_again_or_pulled_back()
    {
        using var f = new TouchFixture();
        var locked = f.Layout.Find("Run/Locked")!;
        f.Tap(f.CentreOf("Run"));
        Assert.True(f.Joystick.RunLock);
        Assert.True(locked.ActiveSelf);
        // The lock acts like a stick pushed fully forward: 1 doubled is 2, which is also past the
        // sprint limit.
        Assert.Equal(2f, f.Input.moveY);
        Assert.True(f.Input.sprintHold);

        // Steering with the stick keeps running forward.
        var centre = f.CentreOf("Joystick");
        f.Touch(0, TouchPhase.Began, centre); f.Host.Step();
        float r = f.Joystick.radius;
        f.Touch(0, TouchPhase.Moved, centre + new Vector2(0.5f * r, 0)); f.Host.Step();
        // Half a radius sideways gives 1, while the forward value still comes from the lock and
        // not from the finger.
        Assert.Equal(1f, f.Input.moveX, 4);
        Assert.Equal(2f, f.Input.moveY);
        // Pulling back stops.
        f.Touch(0, TouchPhase.Moved, centre + new Vector2(0, -0.8f * r)); f.Host.Step(); f.Host.Step();
        Assert.False(f.Joystick.RunLock);
        // With the lock gone the stick counts again: -0.8 doubled is -1.6.
        Assert.Equal(-1.6f, f.Input.moveY, 4);
        f.Touch(0, TouchPhase.Ended, centre); f.Host.Step();
        f.Host.Input.ClearTouches(); f.Host.Step();

        // Locks once more after the pull-back, to show that a second tap also releases it and
        // leaves no movement behind.
        f.Tap(f.CentreOf("Run"));
        Assert.True(f.Joystick.RunLock);
        f.Tap(f.CentreOf("Run"));
        Assert.False(f.Joystick.RunLock);
        Assert.False(locked.ActiveSelf);
        Assert.Equal(0f, f.Input.moveY);
    }

    [Theory]
    [InlineData(2, "circle", false)]
    [InlineData(1, "white", false)]
    [InlineData(7, "clear", true)]    // no picture for that slot: keeps its own and says so
    public void The_scope_shows_the_picture_of_the_starting_slot(int slot, string shown, bool warns)
    {
        using var f = new TouchFixture();
        var pictures = PictureLibrary.For(f.World.Content);
        // Must be set before the scope starts in the next step, because the scope reads the
        // starting slot and not the weapon in hand.
        f.Inventory.startingWeaponSlot = slot;
        var overlay = f.World.CreateObject("ScopeOverlay", f.World.Find("Canvas"));
        var image = overlay.AddComponent<UIImage>();
        image.picture = pictures.FindPicture("clear");
        var scope = overlay.AddComponent<Scope>();
        // The array index is the weapon slot, so slot 1 is "white" and slot 2 is "circle". Slot 7
        // lies past the end, and the image keeps "clear".
        scope.scopes = new[] { null, pictures.FindPicture("white"), pictures.FindPicture("circle"), pictures.FindPicture("black") };
        scope.referenceObject = f.World.Find("Player/Weapons");
        f.Host.Step();
        Assert.Equal(shown, image.picture!.Name);
        Assert.Equal(warns, f.Host.LogTexts.Any(t => t.Contains("no picture for weapon slot 7")));

        // A later switch keeps the picture.
        f.Inventory.SwitchToIndex(3);
        f.Host.AdvanceGameTime(1.0);
        Assert.Equal(shown, image.picture!.Name);
    }
}
