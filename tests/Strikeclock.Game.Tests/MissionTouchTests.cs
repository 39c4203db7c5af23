/*
 * Runs the touch controls inside a started mission and checks what the player sees and what
 * reaches ShooterInput. A test starts a Mission from a countdown level with a stored TouchLayout
 * preference, presses start to leave the briefing, then drives the game with finger 0 or a
 * scripted kill. Object paths become screen points through their laid-out rectangles, so the
 * touches land where the controls really are.
 */
using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>The touch layout inside the real mission scene.</summary>
public class MissionTouchTests
{
    private static Vector2 CentreOf(Mission m, string path) => m.Object(path).GetComponent<RectTransform>()!.GetScreenRect().Center;

    private static void Touch(Mission m, TouchPhase phase, Vector2 at)
    {
        // A touch is only queued here; the step after it lets the game process it before the
        // caller asserts.
        m.Host.Touch(0, phase, at, deltaTime: m.Host.FrameTime);
        m.Host.Step();
    }

    [Fact]
    public void A_head_shot_through_the_framework_shows_the_pop_up_with_the_layout_off_and_on()
    {
        foreach (int layout in new[] { 0, 1 })
        {
            using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(2)), p => p.SetInt("TouchLayout", layout));
            Assert.Equal(layout == 1, m.Shown("MobileControls/Layout"));
            m.PressStart();
            m.Host.Step();
            m.Kill("E1_1", headShot: true);
            Assert.Equal(1, m.Controller.levelsHeadshot);
            Assert.True(m.Shown("Canvas/HeadshotPopup"));
        }
    }

    [Fact]
    public void Dialogs_lie_over_the_controls_and_take_their_touches()
    {
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(2)), p => p.SetInt("TouchLayout", 1));
        var input = m.Object("Player").GetComponent<Strikeclock.Shooter.ShooterInput>()!;
        var fire = CentreOf(m, "MobileControls/Layout/Fire");

        // The briefing covers the screen: the fire button under it does not fire.
        Touch(m, TouchPhase.Began, fire);
        Assert.False(input.fireHold);
        Touch(m, TouchPhase.Ended, fire);
        // Removes the lifted finger, so the next Began starts from an empty touch list.
        m.Host.Input.ClearTouches();
        m.PressStart();
        m.Host.Step();

        Touch(m, TouchPhase.Began, fire);
        Assert.True(input.fireHold);
        Touch(m, TouchPhase.Ended, fire);
        m.Host.Input.ClearTouches();
        Assert.False(input.fireHold);

        // Paused with the HUD's button: the dialog with the settings takes the touch.
        var pause = CentreOf(m, "Canvas/HUD/Pause");
        Touch(m, TouchPhase.Began, pause); Touch(m, TouchPhase.Ended, pause); m.Host.Input.ClearTouches(); m.Host.Step();
        Assert.True(m.Shown("Canvas/Pause"));
        Assert.True(m.Shown("Canvas/Pause/Panel/Settings/ControlSettings"));
        Touch(m, TouchPhase.Began, fire);
        // The same point set fireHold before the pause, so false here shows that the dialog on top
        // took the touch.
        Assert.False(input.fireHold);
    }
}
