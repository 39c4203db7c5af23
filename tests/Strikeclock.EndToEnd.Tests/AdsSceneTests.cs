using Strikeclock.EndToEnd.Tests.Harness;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>The start of the game as a player meets it: the consent question once, then the menu with its ads.</summary>
public class AdsSceneTests
{
    private const string Accept = "Canvas/ConsentPopup/Card/Body/AcceptButton";
    private const string Banner = "AdsManager/PrimaryAdNetworkView/Banner";
    private const string PrimaryClose = "AdsManager/PrimaryAdNetworkView/FullScreen/Card/Close";
    private const string NimboSkip = "AdsManager/NimboAdsView/FullScreen/Card/Skip";

    [DisplayFact]
    public void The_first_start_asks_for_consent_later_starts_do_not_and_the_menu_shows_a_banner_and_an_interstitial_on_quit()
    {
        using var game = GameProcess.Start(nameof(The_first_start_asks_for_consent_later_starts_do_not_and_the_menu_shows_a_banner_and_an_interstitial_on_quit));
        game.WaitForWidget(Accept);
        var consent = game.Screenshot("1-consent");
        Assert.True(consent.DistinctColours() > 100, "the consent screen looks blank");
        game.Click(Accept);
        game.WaitForScene("Main");
        game.WaitForWidget(Banner);
        game.Screenshot("2-menu-with-banner");

        var quit = game.WaitForSteadyWidget("Canvas/Menu/Buttons/QuitButton");
        game.ClickAt(quit.CenterX, quit.CenterY);
        // Whichever network has an ad ready shows it: the video network's can be skipped, the other closed.
        var control = game.WaitForAnyWidget(15, PrimaryClose, NimboSkip);
        game.Screenshot("3-interstitial");
        game.Click(control.Path);
        game.WaitUntilGone(control.Path);
        game.Click("Canvas/QuitDialog/Card/Body/StayButton");
        game.WaitUntilGone("Canvas/QuitDialog/Card/Body/StayButton");
        Assert.Equal(0, game.Stop());
        var log = game.ReadLog();
        Assert.Empty(GameProcess.Errors(log));
        Assert.Contains("On_Banner_Ad_Loaded", log);

        using var again = GameProcess.Restart(game);
        again.WaitForScene("Main");
        again.WaitForWidget(Banner);
        Assert.False(again.TryReadWidget(Accept, out _));
        again.Screenshot("4-second-start");
        Assert.Equal(0, again.Stop());
    }
}
