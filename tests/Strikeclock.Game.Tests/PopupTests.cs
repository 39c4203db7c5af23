/*
 * Tests a popup's pausing, closing, scene changes and exit, first in a small scene built in memory
 * and then through the pause popup of the real mission. The first class gets its host and popup
 * from Open, sets a time scale or calls a handler, and reads back the scale, the shown objects and
 * the active scene. The mission class presses paths on the HUD and the popup of a running Mission
 * instead. A handler's effect on the time scale is checked straight after the call, a scene change
 * only after further frames. The test that opened a host or mission also disposes it.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

public class PopupTests
{
    /// <summary>A popup scene "Here" whose popup's loading field points at the real overlay, at an object without one, or nowhere.</summary>
    private static (HeadlessHost Host, Popup Popup) Open(string loader)
    {
        var content = GameContent.Load();
        // A loader name other than the two listed, "none" included, leaves the field null.
        var loading = loader switch
        {
            "overlay" => "\"loading\": \"@Canvas/Loading\"",
            "plain object" => "\"loading\": \"@Canvas/NotAnOverlay\"",
            _ => "\"loading\": null",
        };
        // The popup starts hidden, as a pause has to show it. The overlay is in the scene for each
        // loader value, so a test can also check that it stays hidden when the popup does not
        // point at it.
        content.AddSceneText("Here", $$"""
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ],
                "children": [
                  { "name": "Popup", "active": false, "components": [ { "type": "Popup", {{loading}} } ] },
                  { "name": "NotAnOverlay" },
                  { "template": "mission/loading", "name": "Loading" } ] } ] }
            """);
        content.AddSceneText("Menu", """{ "objects": [ { "name": "MenuThing" } ] }""");
        content.AddSceneText("Other", """{ "objects": [ { "name": "OtherThing" } ] }""");
        // The order gives the scene numbers: Here is 0, Menu 1 and Other 2. Home goes to number 1,
        // so moving an entry changes what the tests below reach.
        content.SetBuildList("Here", "Menu", "Other");
        var host = new HeadlessHost(content);
        Assert.True(host.LoadScene("Here"));
        host.Step();
        return (host, host.Get("Canvas/Popup").GetComponent<Popup>()!);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Pausing_freezes_and_closing_puts_back_the_time_scale_in_force_when_it_opened(float before)
    {
        var (host, popup) = Open("none");
        using var _ = host;
        // Both ways of closing run on the same popup, so the second pass also shows that it can
        // pause again after a close.
        foreach (var close in new Action[] { popup.ButtonGameUnPause, popup.buttonClose })
        {
            host.Time.Scale = before;
            popup.buttonGamePause();
            Assert.True(popup.Object.ActiveSelf);
            Assert.Equal(0f, host.Time.Scale);
            popup.buttonGamePause();        // a second pause (the window losing focus) changes nothing
            close();
            Assert.False(popup.Object.ActiveSelf);
            // The second pause met a scale of 0. Had it been remembered, closing would give 0 here
            // in place of 1 or 0.5.
            Assert.Equal(before, host.Time.Scale);
        }
    }

    [Fact]
    public void Closing_a_popup_that_was_not_opened_as_a_pause_sets_normal_speed()
    {
        var (host, popup) = Open("none");
        using var _ = host;
        // The popup is shown without its pause handler, so it has no scale to put back; closing
        // must then give 1 and not leave the 0 set here.
        host.Time.Scale = 0f;
        popup.Object.SetActive(true);
        popup.buttonClose();
        Assert.Equal(1f, host.Time.Scale);
        Assert.False(popup.Object.ActiveSelf);
    }

    /// <summary>
    /// Handlers with different parameters share one test by being wrapped in a delegate; the first
    /// column only labels a failure. A delay of 0 skips the check that the old scene is still
    /// active.
    /// </summary>
    public static TheoryData<string, Action<Popup>, string, float> SceneChanges => new()
    {
        // handler, target, delay through the overlay
        { "home", p => p.buttonHome(), "Menu", 0.8f },
        { "by number", p => p.buttonChangeScene(2), "Other", 0.8f },
        { "by name", p => p.buttonChangeScene("Other"), "Other", 0f },
        { "restart", p => p.ButtonRestart(), "Here", 0f },
    };

    [Theory]
    [MemberData(nameof(SceneChanges))]
    public void Scene_changes_unfreeze_first_and_go_through_the_overlay_with_their_delay(string handler, Action<Popup> press, string target, float delay)
    {
        var (host, popup) = Open("overlay");
        using var _ = host;
        host.FrameTime = 0.05f;
        popup.buttonGamePause();
        // The scene object is kept, not its name, because a restart ends in a scene of the same
        // name.
        var oldScene = host.World.Scenes.ActiveScene;
        press(popup);
        // No frame has run since the press, so the handler itself must restore the scale and show
        // the overlay.
        Assert.Equal(1f, host.Time.Scale);
        Assert.True(host.Get("Canvas/Loading").ActiveSelf, handler);
        if (delay > 0f)
        {
            // For a delay of 0.8 s the old scene must still be active after 0.7 s and be replaced
            // by 0.95 s.
            host.AdvanceGameTime(delay - 0.1);
            Assert.Same(oldScene, host.World.Scenes.ActiveScene);
        }
        host.AdvanceGameTime(0.25);
        Assert.NotSame(oldScene, host.World.Scenes.ActiveScene);
        Assert.Equal(target, host.World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// A reference to an object that lacks the overlay component must act like no reference: no
    /// delay, and the scene changes within one frame.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("plain object")]
    public void Without_an_overlay_home_loads_scene_1_at_once(string loader)
    {
        var (host, popup) = Open(loader);
        using var _ = host;
        popup.buttonGamePause();
        popup.buttonHome();
        Assert.Equal(1f, host.Time.Scale);
        Assert.False(host.Get("Canvas/Loading").ActiveSelf);
        host.Step();
        Assert.Equal("Menu", host.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Exit_quits_the_game()
    {
        var (host, popup) = Open("none");
        using var _ = host;
        popup.buttonExitGame();
        Assert.True(host.World.Application.QuitRequested);
    }
}

/// <summary>The pause popup in the real mission scene.</summary>
public class MissionPauseTests
{
    [Fact]
    public void The_hud_button_pauses_and_home_unfreezes_and_goes_to_the_menu_through_the_overlay()
    {
        using var m = Mission.Start(TestLevel.Countdown(120, 60, 30, new TestWave(1)));
        m.PressStart();
        m.Press("Canvas/HUD/Pause");
        Assert.True(m.Shown("Canvas/Pause"));
        Assert.Equal(0f, m.World.Time.Scale);
        m.Press("Canvas/Pause/Panel/Home");
        Assert.Equal(1f, m.World.Time.Scale);
        Assert.True(m.Shown("Canvas/Loading"));
        // Just past the 0.8 s that home waits behind the overlay.
        m.Wait(0.9);
        m.Host.Steps(2);
        Assert.Equal("Main", m.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Restart_plays_the_mission_again_from_its_briefing()
    {
        using var m = Mission.Start(TestLevel.Countdown(120, 60, 30, new TestWave(2)));
        m.PressStart();
        // One of the wave's two enemies dies before the restart, so the full count of 2 at the end
        // shows that nothing was carried over.
        m.Kill("E1_1");
        m.Press("Canvas/HUD/Pause");
        m.Press("Canvas/Pause/Panel/Restart");
        m.Host.Steps(4);
        Assert.Equal("Gameplay", m.World.Scenes.ActiveSceneName);
        Assert.True(m.Shown("Canvas/Briefing"));
        Assert.Equal(0f, m.World.Time.Scale);
        Assert.Equal(2, m.Controller.wavesEnemy);
    }

    // The window losing focus pauses through the same path; over the briefing, resuming leaves it frozen.
    [Fact]
    public void Pausing_over_the_frozen_briefing_and_resuming_leaves_the_mission_frozen()
    {
        using var m = Mission.Start(TestLevel.Countdown(120, 60, 30, new TestWave(1)));
        Assert.True(m.Shown("Canvas/Briefing"));
        m.Screen.OnCLickPause();
        Assert.True(m.Shown("Canvas/Pause"));
        m.Press("Canvas/Pause/Panel/Resume");
        Assert.False(m.Shown("Canvas/Pause"));
        Assert.Equal(0f, m.World.Time.Scale);
        // The countdown still stands at its full 120 seconds: no mission time ran while the popup
        // opened and closed.
        Assert.Equal("120", m.HudTime);
    }

    [Fact]
    public void The_back_key_closes_the_settings_over_the_pause_first_and_then_resumes()
    {
        using var m = Mission.Start(TestLevel.Countdown(120, 60, 30, new TestWave(1)));
        m.PressStart();
        m.Host.Step();
        m.Host.TapKey(Key.Escape);
        m.Host.Step();
        Assert.True(m.Shown("Canvas/Pause"));
        m.Press("Canvas/Pause/Panel/SettingsButton");
        Assert.True(m.Shown("Canvas/Pause/Settings"));
        m.Host.TapKey(Key.Escape);
        m.Host.Step();
        Assert.False(m.Shown("Canvas/Pause/Settings"));
        Assert.True(m.Shown("Canvas/Pause"));
        // The first tap may close just one layer. Closing the settings must not resume the
        // mission, so the scale stays 0 until the second tap closes the popup itself.
        Assert.Equal(0f, m.World.Time.Scale);
        m.Host.TapKey(Key.Escape);
        m.Host.Step();
        Assert.False(m.Shown("Canvas/Pause"));
        Assert.Equal(1f, m.World.Time.Scale);
    }
}
