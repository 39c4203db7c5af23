/*
 * Checks how MobleInputController, the bridge between the touch layout and the shooter, turns
 * fingers and button calls into ShooterInput fields. A TouchFixture builds a small scene, touches
 * are queued on its host, and a step delivers them before the input is read. Look values follow
 * the finger's reported movement times 0.08 and the sensitivity, and several buttons set a press
 * that falls back after a delay in game time. Freezing the time scale therefore holds such values,
 * while stepping still processes frames.
 */
using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

public class TouchBridgeTests
{
    /// <summary>
    /// Default passed to GetInt to tell an absent key from a stored 0, which is a real grenade
    /// count.
    /// </summary>
    private const int Fresh = int.MinValue;

    [Theory]
    [InlineData(float.NaN, 0.5f)]   // absent
    [InlineData(5f, 1.0f)]
    [InlineData(0f, 0.2f)]
    [InlineData(0.7f, 0.7f)]
    public void Sensitivity_is_the_stored_value_clamped_to_0_2_to_1(float stored, float expected)
    {
        // NaN stands for no stored value, since an attribute cannot leave the preference out; the
        // bridge then uses 0.5.
        using var f = new TouchFixture(prefs: p => { if (!float.IsNaN(stored)) p.SetFloat("Sensitivity", stored); });
        Assert.Equal(expected, f.Bridge.Sensitivity, 5);
    }

    [Fact]
    public void A_touch_moving_005_px_sideways_and_3_px_up_looks_only_up()
    {
        using var f = new TouchFixture();
        float s = f.Bridge.Sensitivity;
        f.Touch(0, TouchPhase.Began, TouchFixture.FreeSpot); f.Host.Step();
        // The finger drifts 0.05 px sideways a frame, and that must give exactly 0, not a tiny
        // turn. With the default sensitivity of 0.5 the 3 px upward give 3 * 0.08 * 0.5 = 0.12.
        for (int i = 1; i <= 3; i++)
        {
            f.Touch(0, TouchPhase.Moved, TouchFixture.FreeSpot + new Vector2(0.05f * i, 3f * i), new Vector2(0.05f, 3f));
            f.Host.Step();
            Assert.Equal(0f, f.Input.lookX);
            Assert.Equal(3f * 0.08f * s, f.Input.lookY, 5);
        }
    }

    /// <summary>
    /// The movement is multiplied by frame time over time since the last change: 6 px in 2/60 s
    /// count as 3 px for a 1/60 s frame. A time of zero would divide by zero, so the movement is
    /// then used unscaled.
    /// </summary>
    [Theory]
    [InlineData(6f, 2f / 60f, 3f)]    // reported every other frame: scaled to one frame's worth
    [InlineData(3f, 0f, 3f)]          // no time since the last change: taken as is
    [InlineData(-1.5f, 1f / 60f, -1.5f)]
    public void Touch_movement_is_scaled_to_one_frame(float moved, float sinceChange, float perFrame)
    {
        using var f = new TouchFixture();
        f.Touch(0, TouchPhase.Moved, TouchFixture.FreeSpot, new Vector2(0f, moved), sinceChange);
        f.Host.Step();
        Assert.Equal(perFrame * 0.08f * f.Bridge.Sensitivity, f.Input.lookY, 5);
    }

    [Fact]
    public void A_resting_finger_keeps_the_last_look_and_lifting_it_zeroes_it()
    {
        using var f = new TouchFixture();
        var at = TouchFixture.FreeSpot;
        f.Touch(0, TouchPhase.Began, at); f.Host.Step();
        f.Touch(0, TouchPhase.Moved, at + new Vector2(-4, 2), new Vector2(-4, 2)); f.Host.Step();
        float x = f.Input.lookX, y = f.Input.lookY;
        Assert.True(x < 0 && y > 0);
        // Stationary touches carry no movement, yet the look must keep its last value for ten
        // frames; it goes to zero only when the finger lifts.
        for (int i = 0; i < 10; i++) { f.Touch(0, TouchPhase.Stationary, at + new Vector2(-4, 2)); f.Host.Step(); }
        Assert.Equal((x, y), (f.Input.lookX, f.Input.lookY));
        f.Touch(0, TouchPhase.Ended, at + new Vector2(-4, 2)); f.Host.Step();
        Assert.Equal((0f, 0f), (f.Input.lookX, f.Input.lookY));
    }

    [Fact]
    public void The_last_touch_not_over_the_interface_drives_the_look()
    {
        using var f = new TouchFixture();
        float k = 0.08f * f.Bridge.Sensitivity;
        var fire = f.CentreOf("Fire");
        var touches = new[]
        {
            new Touch { FingerId = 0, Phase = TouchPhase.Moved, Position = fire, DeltaPosition = new(0, 50), DeltaTime = 1f / 60f },
            new Touch { FingerId = 1, Phase = TouchPhase.Moved, Position = TouchFixture.FreeSpot, DeltaPosition = new(0, 5), DeltaTime = 1f / 60f },
            new Touch { FingerId = 2, Phase = TouchPhase.Moved, Position = new(300, 560), DeltaPosition = new(0, 10), DeltaTime = 1f / 60f },
        };
        // Finger 0 lies on the fire button and is skipped. Fingers 1 and 2 are both free, and the
        // later one wins: 10 * k, not 5 * k.
        f.Host.Input.SetTouches(touches);
        f.Host.Step();
        Assert.Equal(10f * k, f.Input.lookY, 5);

        // Every finger over a control: the first is the look touch, and being over the interface it changes nothing.
        f.Host.Input.SetTouches(new[]
        {
            touches[0],
            new Touch { FingerId = 1, Phase = TouchPhase.Moved, Position = f.CentreOf("Reload"), DeltaPosition = new(0, -30), DeltaTime = 1f / 60f },
        });
        f.Host.Step();
        // With k = 0.04 the two fingers would have given 2.0 or -1.2, so the remaining 0.4 shows
        // that neither was used.
        Assert.Equal(10f * k, f.Input.lookY, 5);
    }

    /// <summary>
    /// Movement is twice the stick's deflection, and sprint needs more than 0.9 in either
    /// direction: 0.95 gives 1.9 with sprint, 0.5 gives 1.0 without. A push of 3 is cut to 1 and so
    /// gives 2.0.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 1.9f, true)]
    [InlineData(-0.95f, -1.9f, true)]
    [InlineData(0.5f, 1.0f, false)]
    [InlineData(3f, 2.0f, true)]    // past the base: held at the edge
    public void The_stick_drives_movement_and_sprints_past_0_9(float push, float moveY, bool sprint)
    {
        using var f = new TouchFixture();
        var centre = f.CentreOf("Joystick");
        // The push is a fraction of the stick's radius, so the cases hold for any size of the
        // control.
        float up = push * f.Joystick.radius;
        f.Touch(0, TouchPhase.Began, centre); f.Host.Step();
        f.Touch(0, TouchPhase.Moved, centre + new Vector2(0, up), new Vector2(0, up)); f.Host.Step();
        f.Host.Step();
        Assert.Equal(moveY, f.Input.moveY, 5);
        Assert.Equal(0f, f.Input.moveX);
        Assert.Equal(sprint, f.Input.sprintHold);

        f.Touch(0, TouchPhase.Ended, centre + new Vector2(0, up)); f.Host.Step();
        f.Host.Input.ClearTouches(); f.Host.Step();
        Assert.Equal(0f, f.Input.moveY);
        Assert.False(f.Input.sprintHold);
    }

    [Fact]
    public void Three_grenades_on_a_fresh_store_then_the_button_does_nothing_and_the_stock_waits_for_the_ordinary_save()
    {
        using var f = new TouchFixture();
        var button = f.CentreOf("Grenade");
        var count = f.Layout.Find("Grenade/Count/Text")!.GetComponent<TextLabel>()!;
        Assert.Equal("3", count.text);
        // The variable left is the stock expected after the throw. Each round presses, lifts and
        // clears the finger in separate frames, so the next Began counts as a new press.
        for (int left = 2; left >= 0; left--)
        {
            f.Touch(0, TouchPhase.Began, button); f.Host.Step();
            Assert.True(f.Input.grenadeHold);
            f.Touch(0, TouchPhase.Ended, button); f.Host.Step();
            f.Host.Input.ClearTouches(); f.Host.Step();
            Assert.False(f.Input.grenadeHold);
            Assert.Equal(left, f.Host.Prefs.GetInt("Grenades", Fresh));
            Assert.Equal(left.ToString(), count.text);
        }
        // With a stock of 0 the same press must neither raise grenadeHold nor take the count below
        // zero.
        f.Touch(0, TouchPhase.Began, button); f.Host.Step();
        Assert.False(f.Input.grenadeHold);
        f.Touch(0, TouchPhase.Ended, button); f.Host.Step();
        f.Host.Input.ClearTouches(); f.Host.Step();
        Assert.Equal(0, f.Host.Prefs.GetInt("Grenades", Fresh));
        Assert.Equal(0.45f, f.Layout.Find("Grenade")!.GetComponent<CanvasGroup>()!.alpha, 3);

        // Nothing on disk yet; the store's own periodic save writes it.
        Assert.True(f.Host.Prefs.IsDirty);
        Assert.Equal(Fresh, new PreferenceStore(f.Host.DataFolder, new Log(null, false)).GetInt("Grenades", Fresh));
        // The periodic save runs on real time, so the test advances that and not game time.
        f.Host.AdvanceRealTime(PreferenceStore.AutoSaveSeconds);
        Assert.Equal(0, new PreferenceStore(f.Host.DataFolder, new Log(null, false)).GetInt("Grenades", Fresh));
    }

    /// <summary>
    /// The first press starts a 0.2 s timer and the second, at 0.1 s, must not restart it. A
    /// restarted timer would clear the press at 0.3 s, which the 0.25 s limit at the end rules out.
    /// </summary>
    [Fact]
    public void Two_quick_reload_presses_clear_02_s_after_the_first()
    {
        using var f = new TouchFixture();
        double start = f.World.Time.Now;
        f.Bridge.reloadWeapon();
        f.Host.AdvanceGameTime(0.1);
        f.Bridge.reloadWeapon();
        // Looks one frame ahead and steps only while that frame still ends before 0.2 s, so the
        // press must be set after each of these steps. The 1e-6 absorbs rounding in the summed
        // frame times.
        while (f.World.Time.Now + 1f / 60f < start + 0.2 - 1e-6) { f.Host.Step(); Assert.True(f.Input.reloadPress); }
        f.Host.Step();
        Assert.False(f.Input.reloadPress);
        Assert.True(f.World.Time.Now - start < 0.25);
    }

    [Fact]
    public void Next_grenade_is_a_press_that_falls_back_after_01_s_and_a_frozen_game_holds_it()
    {
        using var f = new TouchFixture();
        f.Tap(f.CentreOf("NextGrenade"));
        Assert.True(f.Input.selectGrenadePress);
        f.World.Time.Scale = 0f;
        // Thirty frames would be half a second of play, but at scale 0 no game time passes and the
        // 0.1 s delay does not run.
        f.Host.Steps(30);
        Assert.True(f.Input.selectGrenadePress);
        f.World.Time.Scale = 1f;
        f.Host.AdvanceGameTime(0.1);
        Assert.False(f.Input.selectGrenadePress);
    }

    [Theory]
    [InlineData("Fire", "fireHold")]
    [InlineData("Jump", "jumpPress")]
    [InlineData("Crouch", "crouchHold")]
    public void Held_buttons_hold_while_the_finger_is_down(string button, string field)
    {
        using var f = new TouchFixture();
        // The field is looked up by name so that one test body serves three buttons. A renamed
        // field gives null here and fails the test.
        var fi = typeof(Strikeclock.Shooter.ShooterInput).GetField(field)!;
        var at = f.CentreOf(button);
        f.Touch(0, TouchPhase.Began, at); f.Host.Step();
        // The finger rests for five frames, which a value set for one frame only would not
        // survive; this holds for jumpPress too, whatever its name suggests.
        for (int i = 0; i < 5; i++) { f.Touch(0, TouchPhase.Stationary, at); f.Host.Step(); }
        Assert.True((bool)fi.GetValue(f.Input)!);
        f.Touch(0, TouchPhase.Ended, at); f.Host.Step();
        Assert.False((bool)fi.GetValue(f.Input)!);
    }

    [Fact]
    public void Zoom_toggles_except_during_a_reload_and_reload_presses()
    {
        using var f = new TouchFixture();
        f.Tap(f.CentreOf("Zoom"));
        Assert.True(f.Input.zoomHold);
        f.Tap(f.CentreOf("Zoom"));
        Assert.False(f.Input.zoomHold);
        // Calls the button's handler directly, without a finger, and it toggles just as a tap
        // does.
        f.Bridge.zoomBtnOnClick();
        Assert.True(f.Input.zoomHold);
        f.Touch(0, TouchPhase.Began, f.CentreOf("Reload")); f.Host.Step();
        Assert.True(f.Input.reloadPress);
    }

    // The control asks for slot number "stored gun + 1", which is where the inventory keeps the stored gun.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Main_gun_switches_back_to_the_stored_gun(int stored, int slot)
    {
        using var f = new TouchFixture(prefs: p => p.SetInt("SelectedGun", stored));
        // Picks another slot than the expected one: 1 goes to 2, 2 to 3 and 3 to 1. Without this
        // the final check could pass with no switch at all.
        f.Inventory.SwitchToIndex(slot % 3 + 1);
        f.Host.AdvanceGameTime(1.0);
        Assert.NotEqual(slot, f.Inventory.CurrentSlot);
        f.Tap(f.CentreOf("MainGun"));
        // A weapon change takes game time, so the slot is read only after it has had time to
        // finish.
        f.Host.AdvanceGameTime(2.0);
        Assert.Equal(slot, f.Inventory.CurrentSlot);
    }

    [Fact]
    public void A_head_hit_while_the_pop_up_rises_does_not_restart_it()
    {
        using var f = new TouchFixture();
        var rect = f.HeadShot.GetComponent<RectTransform>()!;
        f.Controls.SendMessage("AddHeadShot");
        Assert.True(f.HeadShot.ActiveSelf);
        f.Host.Steps(10);
        float risen = rect.anchoredPosition.Y;
        Assert.True(risen > 50f);
        f.Controls.SendMessage("AddHeadShot");
        f.Host.Step();
        // A restart would have put the pop-up back near its start at 50, so a height above the
        // last one means that the first rise goes on.
        Assert.True(rect.anchoredPosition.Y > risen);
        f.Host.AdvanceGameTime(2.0);
        Assert.False(f.HeadShot.ActiveSelf);
        f.Controls.SendMessage("AddHeadShot");
        Assert.True(f.HeadShot.ActiveSelf);
        // Once the pop-up has hidden itself, a new hit starts it again from the bottom; no frame
        // has run since the message.
        Assert.InRange(rect.anchoredPosition.Y, 50f, 55f);
    }

    [Fact]
    public void The_run_release_step_holds_while_frozen_and_then_eases_to_0_within_02_s()
    {
        using var f = new TouchFixture();
        f.Bridge.walker = null;   // a scene that walks with buttons instead of the stick
        f.Bridge.runBtnPressed();
        Assert.True(f.Input.sprintHold);
        Assert.Equal(1f, f.Input.moveY);
        f.World.Time.Scale = 0f;
        f.Host.Step();
        f.Bridge.runBtnUnPressed();
        // Sprint ends at once on release, but the forward value eases out in game time and so
        // stays at 1 while frozen.
        f.Host.Steps(30);
        Assert.False(f.Input.sprintHold);
        Assert.Equal(1f, f.Input.moveY);
        f.World.Time.Scale = 1f;
        // Six frames are 0.1 s, half of the 0.2 s ease, so about half of the movement is left.
        f.Host.Steps(6);
        Assert.InRange(f.Input.moveY, 0.4f, 0.6f);
        f.Host.AdvanceGameTime(0.1);
        Assert.Equal(0f, f.Input.moveY);

        // Pressing again during a release keeps running.
        f.Bridge.runBtnPressed();
        f.Bridge.runBtnUnPressed();
        f.Host.Steps(3);
        f.Bridge.runBtnPressed();
        // Twenty frames are about 0.33 s, longer than the ease. If the new press had not cancelled
        // the release, moveY would have reached 0 by now.
        f.Host.Steps(20);
        Assert.Equal(1f, f.Input.moveY);
    }

    [Fact]
    public void Disabling_the_bridge_zeroes_the_look()
    {
        using var f = new TouchFixture();
        f.Touch(0, TouchPhase.Moved, TouchFixture.FreeSpot, new Vector2(8, 8)); f.Host.Step();
        Assert.NotEqual(0f, f.Input.lookX);
        f.Bridge.Enabled = false;
        // Read without another step: the look must be zeroed by the disabling itself, as a
        // disabled bridge would leave the last turn running.
        Assert.Equal((0f, 0f), (f.Input.lookX, f.Input.lookY));
    }
}
