/*
 * Reports focus changes to a headless mission and checks when they open the pause popup. One test
 * follows a running mission through a loss, the return, a second loss and the Resume press,
 * watching the time scale and the mission clock. The other brings the mission into states where it
 * is not running and expects no popup.
 */
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game.Tests;

/// <summary>Switching to another window pauses a running mission, and only the player resumes it.</summary>
public class FocusPauseTests
{
    [Fact]
    public void Losing_the_focus_pauses_a_running_mission_and_getting_it_back_does_not_resume_it()
    {
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(3)));
        m.PressStart();
        m.At(3.5);
        // The reference for the rest of the test: still 56 after 30 paused frames, then 55 one
        // second after Resume.
        Assert.Equal(56, m.Controller.levelsTime);

        LoseFocus(m);
        Assert.True(m.Shown("Canvas/Pause"));
        Assert.Equal(0f, m.World.Time.Scale);
        Assert.True(m.World.Input.ModalOpen);
        Assert.False(m.World.Input.CursorLocked);
        Assert.Contains("The window lost the focus.", m.Host.LogTexts);

        m.World.Focus.Report(true);
        m.Host.Steps(30);
        Assert.True(m.Shown("Canvas/Pause"));
        Assert.Equal(0f, m.World.Time.Scale);
        Assert.Equal(56, m.Controller.levelsTime);        // the clock held while the player was away

        // A second loss while paused changes nothing; the player's own choice resumes.
        LoseFocus(m);
        m.World.Focus.Report(true);
        m.Host.Step();
        m.Press("Canvas/Pause/Panel/Resume");
        Assert.False(m.Shown("Canvas/Pause"));
        Assert.Equal(1f, m.World.Time.Scale);
        m.Wait(1);
        Assert.Equal(55, m.Controller.levelsTime);
    }

    // "dying": the player is dead and the game-over dialog is due half a second later.
    public static TheoryData<string> NotRunning => new() { "briefing", "dying", "game over", "results" };

    [Theory]
    [MemberData(nameof(NotRunning))]
    public void Losing_the_focus_outside_a_running_mission_opens_no_pause(string state)
    {
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(1)));
        // Names the dialog that must be open both before and after the loss; null stands for
        // "dying", when none is up yet.
        string? shown = "Canvas/Briefing";
        if (state != "briefing")
        {
            m.PressStart();
            m.At(2.5);
            if (state == "results") { m.Kill("E1_1"); m.Wait(1.6); shown = "Canvas/Results"; }
            else
            {
                // The blow kills. "dying" goes straight on to the focus loss, while "game over"
                // first waits for its dialog.
                m.Player.ApplyDamage(150f, DamageInfo.FromNpc());
                if (state == "dying") shown = null;
                else { m.Wait(0.5); shown = "Canvas/GameOver"; }
            }
        }
        if (shown != null) Assert.True(m.Shown(shown));

        LoseFocus(m);
        m.World.Focus.Report(true);
        m.Host.Step();
        Assert.False(m.Shown("Canvas/Pause"));
        // For "dying", losing the focus must not hold up the game-over dialog, which still comes
        // half a second later.
        if (shown != null) Assert.True(m.Shown(shown));
        else { m.Wait(0.5); Assert.True(m.GameOverShown); }
    }

    private static void LoseFocus(Mission m)
    {
        m.World.Focus.Report(false);
        m.Host.Steps(2);
    }
}
