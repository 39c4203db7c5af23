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
    public void The_first_start_asks_for_consent_and_spares_its_first_minutes_the_interstitial_a_later_start_shows_one_on_quit()
    {
        using var game = GameProcess.Start(nameof(The_first_start_asks_for_consent_and_spares_its_first_minutes_the_interstitial_a_later_start_shows_one_on_quit));
        game.WaitForWidget(Accept);
        var consent = game.Screenshot("1-consent");
        Assert.True(consent.DistinctColours() > 100, "the consent screen looks blank");
        game.Click(Accept);
        game.WaitForScene("Main");
        game.WaitForWidget(Banner);
        game.Screenshot("2-menu-with-banner");

        // The first minutes of the first start: the quit dialog comes without an interstitial.
        Assert.False(QuitAsksForAnInterstitial(game), "an interstitial showed in the first minutes of the first start");
        game.Screenshot("3-quit-dialog-without-ad");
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
        // A later start has no such grace: the first quit shows an interstitial, whichever network has one ready
        // (the video network's can be skipped, the other closed).
        Assert.True(QuitAsksForAnInterstitial(again), "no interstitial on the quit of a later start");
        var control = again.WaitForAnyWidget(15, PrimaryClose, NimboSkip);
        again.Screenshot("5-interstitial");
        again.Click(control.Path);
        again.WaitUntilGone(control.Path);
        again.Click("Canvas/QuitDialog/Card/Body/StayButton");
        again.WaitUntilGone("Canvas/QuitDialog/Card/Body/StayButton");
        Assert.Equal(0, again.Stop());
        Assert.Empty(GameProcess.Errors(again.ReadLog()));
    }

    /// <summary>Presses the menu's quit button; whether the game answered its interstitial request with an ad.</summary>
    private static bool QuitAsksForAnInterstitial(GameProcess game)
    {
        var quit = game.WaitForSteadyWidget("Canvas/Menu/Buttons/QuitButton");
        int answers = FrontEndTests.InterstitialAnswers(game).Count;
        game.ClickAt(quit.CenterX, quit.CenterY);
        return FrontEndTests.InterstitialShown(game, answers);
    }
}
