using Strikeclock.EndToEnd.Tests.Harness;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>The mission scene, played with real clicks and keys.</summary>
public class MissionSceneTests
{
    [DisplayFact]
    public void The_mission_starts_from_its_briefing_pauses_on_escape_and_goes_home_to_the_menu()
    {
        using var game = GameProcess.Start(nameof(The_mission_starts_from_its_briefing_pauses_on_escape_and_goes_home_to_the_menu), "--scene", "Gameplay");
        game.WaitForWidget("Canvas/Briefing/Panel/Start");
        var briefing = game.Screenshot("1-briefing");
        Assert.True(briefing.DistinctColours() > 200, "the briefing screen looks blank");

        game.Click("Canvas/Briefing/Panel/Start");
        game.WaitUntilGone("Canvas/Briefing/Panel/Start");
        game.Screenshot("2-playing");

        game.PressKey("Escape");
        WaitForFreeCursor(game, "Canvas/Pause/Panel/Resume");
        game.Screenshot("3-paused");
        game.Click("Canvas/Pause/Panel/Resume");
        game.WaitUntilGone("Canvas/Pause/Panel/Resume");

        game.PressKey("Escape");
        WaitForFreeCursor(game, "Canvas/Pause/Panel/Home");
        game.Click("Canvas/Pause/Panel/Home");
        game.WaitForScene("Main");
        game.Screenshot("4-main-menu");

        Assert.Equal(0, game.Stop());
        // The menu's catalogue may have found no sheet service on this machine by now; nothing else may fail.
        Assert.Empty(GameProcess.Errors(game.ReadLog()));
    }

    // Letting the cursor go puts it back in the middle of the window a frame or two after the dialog
    // appears; a click sent before that would land where the cursor is put, not on the button.
    private static void WaitForFreeCursor(GameProcess game, string path)
    {
        game.WaitForWidget(path);
        Thread.Sleep(800);
    }
}
