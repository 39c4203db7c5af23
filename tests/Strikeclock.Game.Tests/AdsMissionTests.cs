/*
 * Plays the real mission and main menu scenes with ads loaded and checks which full-screen ad
 * appears and what closing it does. WithAds goes through the consent scene into Gameplay, Die
 * brings the mission to its game-over dialog, and Press and Shown act on and read the interface by
 * object path. The tests alternate presses with real time, because an ad must have been up for a
 * while before it is closed. The quit dialog test uses an AdsGame host instead of a Mission.
 */
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game.Tests;

/// <summary>The screens that ask for ads: the mission's failure and results, its continue, the main menu's quit dialog.</summary>
public class AdsMissionTests
{
    private const string PrimaryFull = AdsGame.PrimaryView + "/FullScreen";
    private const string NimboFull = AdsGame.NimboView + "/FullScreen";
    private const string Continue = "Canvas/GameOver/Panel/Continue";

    /// <summary>The consent scene (answer stored) leading on to the real mission scene, with the ads loaded.</summary>
    private static Mission WithAds(TestLevel level, Action<AdSettings>? tune = null, bool removeAds = false)
    {
        // The stored consent answer and the ads-removed flag must be in the preferences before the
        // first scene starts, so that the consent scene leads straight on to Gameplay.
        var m = Mission.Start(new[] { level }, p =>
        {
            p.SetInt(AdsManager.ConsentKey, 1);
            if (removeAds) p.SetInt("removeAd", 1);
        }, addContent: c => AdsGame.AddConsentScene(c, "Gameplay", tune), startScene: "Consent");
        Assert.Equal("Gameplay", m.World.Scenes.ActiveSceneName);
        // One real second gives the networks time to load their ads before a test asks for one.
        m.Host.AdvanceRealTime(1);
        return m;
    }

    /// <summary>
    /// A missing object and one hidden by itself or by a parent both read as not shown.
    /// </summary>
    private static bool Shown(Mission m, string path) => m.World.FindIncludingHidden(path)?.ActiveInHierarchy == true;

    /// <summary>
    /// Fails with the path when the button is missing or hidden, then runs one frame so that the
    /// press can take effect.
    /// </summary>
    private static void Press(Mission m, string path)
    {
        var button = m.World.Find(path)?.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"No shown button {path}.");
        button.Press();
        m.Host.Step();
    }

    /// <summary>
    /// One hit of 150 is enough to end the mission; the half second afterwards lets the game-over
    /// dialog come up.
    /// </summary>
    private static void Die(Mission m)
    {
        m.PressStart();
        m.At(3);
        m.Player.ApplyDamage(150f, DamageInfo.FromNpc());
        m.Wait(0.5);
        Assert.True(m.GameOverShown);
    }

    [Fact]
    public void Failure_and_results_show_an_interstitial_and_a_watched_video_continues_once_the_player_is_back()
    {
        // The level has a single wave, so killing E1_1 after the continue is enough to reach the
        // results.
        using var m = WithAds(TestLevel.Countdown(60, 40, 20, new TestWave(1)));
        Die(m);
        Assert.True(Shown(m, PrimaryFull));
        m.Host.AdvanceRealTime(1);
        Press(m, PrimaryFull + "/Card/Close");
        Assert.True(m.GameOverShown);

        // Continue asks for a video; the dialog stays until the video is watched and closed.
        Press(m, Continue);
        Assert.True(Shown(m, PrimaryFull));
        Assert.Equal("Continue", AdsManager.rewardType);
        Press(m, Continue);   // under the ad: nothing
        // The video counts as watched after about two seconds of real time, and until it is closed
        // the dialog must stay.
        m.Host.AdvanceRealTime(2.1);
        Assert.True(m.GameOverShown);
        Press(m, PrimaryFull + "/Card/Close");
        // The primary network reports from its own thread and its actions are queued for a later
        // frame, so the continue is checked two frames after the close.
        m.Host.Steps(2);
        Assert.False(m.GameOverShown);
        Assert.False(LevelsController.isGameOver);
        // The line is "Video Complete" with the reward type joined on; a count of one shows that
        // the continue was granted once.
        Assert.Equal(1, m.Host.LogTexts.Count(t => t == "Video CompleteContinue"));

        m.Kill("E1_1");
        m.Wait(1.6);
        Assert.True(m.ResultsShown);
        Assert.True(Shown(m, PrimaryFull));
        // The game freezes behind the results; the ad counts real time and still closes.
        m.Host.AdvanceRealTime(1.1);
        Assert.Equal(0f, m.World.Time.Scale);
        Press(m, PrimaryFull + "/Card/Close");
        Assert.False(Shown(m, PrimaryFull));
        Assert.DoesNotContain(m.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_skipped_video_does_not_continue_and_the_player_can_ask_again()
    {
        // With no interstitial from either network, nothing covers the dialog after the death, and
        // the video has to come from the Nimbo network.
        using var m = WithAds(TestLevel.Countdown(60, 40, 20, new TestWave(2)), s => { s.NimboFill(0, 1); s.PrimaryServing["fillRate"] = 0; });
        Die(m);
        Press(m, Continue);
        Assert.True(Shown(m, NimboFull));
        // After 1.1 seconds Skip can be pressed, while the video is still short of its two-second
        // end.
        m.Host.AdvanceRealTime(1.1);
        Press(m, NimboFull + "/Card/Skip");
        m.Host.Steps(2);
        Assert.True(m.GameOverShown);
        Assert.True(LevelsController.isGameOver);

        m.Host.AdvanceRealTime(0.6);   // the placement has its next video
        Press(m, Continue);
        m.Host.AdvanceRealTime(2.1);
        Press(m, NimboFull + "/Card/Close");
        m.Host.Steps(2);
        Assert.False(m.GameOverShown);
        Assert.False(LevelsController.isGameOver);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_ads_removed_or_no_video_to_show_the_continue_is_granted_at_once(bool removeAds)
    {
        // With ads removed the primary network could fill, so only the flag holds the ad back;
        // otherwise its fill of 0 leaves no video to show.
        using var m = WithAds(TestLevel.Countdown(60, 40, 20, new TestWave(2)), s => s.PrimaryServing["fillRate"] = removeAds ? 1 : 0, removeAds);
        m.World.Instantiate(m.World.Content.GetTemplate("menus/PopupService"));
        Die(m);
        Assert.False(Shown(m, PrimaryFull));   // no interstitial either way
        Press(m, Continue);
        Assert.False(m.GameOverShown);
        Assert.False(LevelsController.isGameOver);
        Assert.False(Shown(m, PrimaryFull));
        // The popup tells of a missing video only; a player who removed ads gets the continue
        // without a message.
        Assert.Equal(!removeAds, Shown(m, "PopupService/Fail"));
    }

    [Fact]
    public void Opening_the_main_menus_quit_dialog_shows_one_interstitial()
    {
        using var g = AdsGame.Start(1, next: "Main");
        g.Wait(1);
        Assert.Equal("Main", g.World.Scenes.ActiveSceneName);
        Assert.True(g.Shown(AdsGame.PrimaryView + "/Banner"));
        g.Press("Canvas/Menu/Buttons/QuitButton");
        Assert.True(g.Shown("Canvas/QuitDialog"));
        Assert.True(g.FullScreenShown(AdsGame.PrimaryView));
        g.Wait(1);
        g.Close(AdsGame.PrimaryView);
        g.Press("Canvas/QuitDialog/Card/Body/StayButton");
        g.Frames(2);
        Assert.False(g.FullScreenShown(AdsGame.PrimaryView));
        // Staying closes the dialog, and the count of one shows that this opened no second
        // interstitial.
        Assert.Equal(1, g.Count("On_Interstitial_Ad_Opening"));
    }
}
