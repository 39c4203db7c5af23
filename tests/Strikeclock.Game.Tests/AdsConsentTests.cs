/*
 * Runs the consent scene on a headless host and checks where the player's answer ends up: in the
 * preferences, in the metadata sent to the video network and in the requests made to the primary
 * one. AdsGame.Start stores a given answer before it loads the scene and then runs one frame, so a
 * test without an answer begins at the popup and a test with one begins in the next scene. From
 * there Press, Frames and Wait move the game on, and the tests read the manager, both networks,
 * the scene name and the log. The last two tests also build a host on the unchanged game content,
 * without the quick test settings.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>Start-up of the ad manager, the consent question and what the answer does on both networks.</summary>
public class AdsConsentTests
{
    private const string Accept = AdsGame.Popup + "/Card/Body/AcceptButton";
    private const string Refuse = AdsGame.Popup + "/Card/Body/RefuseButton";

    [Fact]
    public void A_first_start_asks_and_waits_with_both_networks_started_and_no_ad_requested()
    {
        using var g = AdsGame.Start();
        // The test settings load an ad in 0.5 s, so five seconds would be ample for one requested
        // too early to turn up.
        g.Wait(5);
        Assert.Equal("Consent", g.World.Scenes.ActiveSceneName);
        Assert.True(g.Shown(AdsGame.Popup));
        Assert.Equal("Nimbo_Android", g.Host.LogTexts.First());

        var primary = g.Primary;
        Assert.True(primary.IsInitialised);
        Assert.Equal(1, primary.InitialiseCalls);
        Assert.True(primary.PausesAppOnIos);
        Assert.Equal(ChildDirectedTreatment.Unspecified, primary.Configuration.childDirected);
        Assert.Equal(new[] { "SIMULATOR", "6CCE640AE4834CF109E35D1F5F1A8864" }, primary.Configuration.testDeviceIds);
        Assert.True(g.Nimbo.IsInitialized);
        Assert.Equal(("4410237", false), (g.Nimbo.GameId, g.Nimbo.TestMode));

        // Nothing is asked of the primary network before the answer; the video network already hears "no".
        Assert.Null(g.Manager.bannerView);
        Assert.Null(g.Manager.interstitialAd);
        Assert.Null(g.Manager.rewardedAd);
        Assert.Null(primary.DisplayedBanner);
        Assert.Equal("false", g.Nimbo.MetaDataValue("gdpr", "consent"));
        Assert.Contains("AdsManager: ads wait for the player's consent answer.", g.Host.LogTexts);
        // The popup must not pause the game: the time scale stays at 1 while the question is open.
        Assert.Equal(1f, g.Host.Time.Scale);
    }

    /// <summary>
    /// Each row gives the button, the number stored, the text sent to the video network and the
    /// flag on the primary network's requests. That flag is the inverse of the answer: accepting
    /// stores 1, sends "true" and leaves NonPersonalised false.
    /// </summary>
    [Theory]
    [InlineData(Accept, 1, "true", false)]
    [InlineData(Refuse, 0, "false", true)]
    public void An_answer_is_stored_sent_to_both_networks_and_moves_on_one_second_later(string button, int stored, string sent, bool nonPersonalised)
    {
        using var g = AdsGame.Start();
        g.Wait(2);
        // Taken before the press, because the video network has already been sent "false" at
        // start-up and only the messages after the answer are to be counted.
        int sentBefore = g.Nimbo.MetaDataReceived.Count;
        double answeredAt = g.Host.Time.Now;
        g.Press(button);

        // The default of -1 is neither answer, so a key that was never written fails both rows.
        Assert.Equal(stored, g.Prefs.GetInt(AdsManager.ConsentKey, -1));
        Assert.Equal(sent, g.Nimbo.MetaDataValue("gdpr", "consent"));
        Assert.Equal("gdpr", g.Nimbo.MetaDataReceived[^1].Category);

        // One answer only: the popup takes no more presses and nothing is scheduled twice.
        Assert.False(g.World.Find(button)!.GetComponent<Button>()!.IsInteractable());
        // Both handlers are called directly, past the disabled button. One of them is the opposite
        // of the answer given, so an unguarded handler would overwrite the stored value or send
        // further metadata.
        g.Manager.AcceptConsent();
        g.Manager.RejectConsent();
        Assert.Equal(stored, g.Prefs.GetInt(AdsManager.ConsentKey, -1));
        Assert.Equal(sentBefore + 2, g.Nimbo.MetaDataReceived.Count);   // the answer, then the request step's repeat

        int loads = 0;
        g.World.Scenes.SceneLoaded += _ => loads++;
        while (g.Host.Time.Now < answeredAt + 0.95) g.Frames(1);
        // The move is timed from just before the press: at about 0.95 s the consent scene must
        // still be active, and 0.1 s later, at about 1.05 s, the next one must be.
        Assert.Equal("Consent", g.World.Scenes.ActiveSceneName);
        g.Wait(0.1);
        Assert.Equal(AdsGame.Next, g.World.Scenes.ActiveSceneName);
        g.Wait(2);
        // The extra two seconds would let a second scheduled load happen, and the handler would
        // count it.
        Assert.Equal(1, loads);

        // The ads were requested on the answer, with the answer in every request.
        var banner = g.Manager.bannerView!;
        Assert.True(banner.IsLoaded());
        Assert.Same(banner, g.Primary.DisplayedBanner);
        Assert.Equal(new[] { AdsManager.RequestKeyword }, banner.Request!.Keywords);
        Assert.Equal(nonPersonalised, banner.Request.NonPersonalised);
        Assert.Equal(nonPersonalised, g.Manager.interstitialAd!.Request!.NonPersonalised);
        Assert.True(g.Manager.rewardedAd!.IsLoaded());
        Assert.True(g.Shown(AdsGame.PrimaryView + "/Banner"));
        Assert.Contains("On_Banner_Ad_Loaded", g.Host.LogTexts);
    }

    [Theory]
    [InlineData(1, "true", false)]
    [InlineData(0, "false", true)]
    [InlineData(2, "false", true)]
    [InlineData(-7, "false", true)]
    public void A_stored_answer_of_any_value_skips_the_popup_moves_on_at_once_and_still_starts_both_networks(int stored, string sent, bool nonPersonalised)
    {
        // The stored value is in the preferences before the scene loads, and Start runs a single
        // frame, so the next scene has to be active without the one-second delay that follows a
        // press.
        using var g = AdsGame.Start(stored);
        Assert.Equal(AdsGame.Next, g.World.Scenes.ActiveSceneName);
        Assert.False(g.Shown(AdsGame.Popup));
        Assert.Equal(1, g.Primary.InitialiseCalls);
        Assert.True(g.Nimbo.InitializeRequested);
        Assert.Equal(sent, g.Nimbo.MetaDataValue("gdpr", "consent"));
        g.Wait(1);
        Assert.True(g.Manager.bannerView!.IsLoaded());
        // Only 1 counts as consent. The rows with 2 and -7 give the same result as 0: "false" is
        // sent and the request is non-personalised.
        Assert.Equal(nonPersonalised, g.Manager.bannerView.Request!.NonPersonalised);
        // Assert.All also passes on an empty list; the check on the sent value above has already
        // shown that there is a message.
        Assert.All(g.Nimbo.MetaDataReceived, m => Assert.Equal(sent, m.Get("consent")));
        // Odd values are read as a refusal but not rewritten, so -7 is still -7 afterwards.
        Assert.Equal(stored, g.Prefs.GetInt(AdsManager.ConsentKey, 99));
    }

    [Fact]
    public void Ads_removed_before_start_up_start_the_networks_but_request_nothing_and_the_answer_is_still_sent()
    {
        // Both video placements are set to fill, so when no ad appears below, the cause is the
        // removal and not an empty network.
        using var g = AdsGame.Start(1, s => s.NimboFill(1, 1), removeAds: true);
        g.Wait(3);
        Assert.True(g.Primary.IsInitialised);
        Assert.True(g.Nimbo.IsInitialized);
        Assert.Null(g.Manager.bannerView);
        Assert.Null(g.Manager.interstitialAd);
        Assert.Null(g.Manager.rewardedAd);
        Assert.False(g.Shown(AdsGame.PrimaryView + "/Banner"));
        // One message, not two: the repeat that goes out with the ad requests is missing because
        // nothing is requested.
        Assert.Single(g.Nimbo.MetaDataReceived);
        Assert.Equal("true", g.Nimbo.MetaDataValue("gdpr", "consent"));

        g.Manager.ShowAdds();
        g.Frames(2);
        Assert.False(g.FullScreenShown(AdsGame.NimboView));
        Assert.DoesNotContain("LogSentByvarn", g.Host.LogTexts);
    }

    [Fact]
    public void Entering_the_consent_scene_again_keeps_the_running_manager_and_the_newcomer_only_moves_on()
    {
        using var g = AdsGame.Start(1);
        g.Wait(1);
        var first = g.Manager;
        var banner = first.bannerView;
        // The stored answer is still 1, so the second visit needs no popup: the consent scene is
        // active after one frame and left again within the next two.
        g.World.Scenes.Load("Consent");
        g.Frames(1);
        Assert.Equal("Consent", g.World.Scenes.ActiveSceneName);
        g.Frames(2);
        Assert.Equal(AdsGame.Next, g.World.Scenes.ActiveSceneName);

        Assert.Same(first, AdsManager.Instance);
        // Hidden objects are searched too, so a duplicate manager that was merely switched off
        // would still be found.
        Assert.Single(g.World.FindComponents<AdsManager>(includeHidden: true));
        Assert.Single(g.World.FindComponents<PrimaryAdNetwork>(includeHidden: true));
        Assert.Equal(1, first.Primary.InitialiseCalls);
        Assert.Equal(1, g.Count("Nimbo_Android"));
        Assert.Same(banner, first.bannerView);
        Assert.DoesNotContain(g.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Intro")]
    [InlineData("LoadNextScene")]
    public void A_next_scene_that_is_not_in_the_build_list_falls_back_to_build_index_1(string next)
    {
        // The callback runs after AddConsentScene has written its own next scene, so this value
        // wins. The build list remains Consent, Next, which makes Next the fallback at index 1 and
        // leaves even "Intro" unlisted.
        using var g = AdsGame.Start(1, s => s.Manager["nextSceneName"] = next);
        Assert.Equal(AdsGame.Next, g.World.Scenes.ActiveSceneName);
        Assert.Contains($"AdsManager: the next scene \"{next}\" is not in the build list; opening build index 1 instead.", g.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_real_consent_scene_opens_the_build_list_and_leads_on_to_the_forwarder_or_the_main_menu()
    {
        var content = GameContent.Load();
        Assert.Equal("Consent", content.BuildList[0]);
        Assert.Equal("Main", content.BuildList[1]);
        using var host = new HeadlessHost(content);
        host.Prefs.SetInt(AdsManager.ConsentKey, 1);
        Assert.True(host.LoadScene("Consent"));
        var manager = AdsManager.Instance!;
        Assert.Equal("Intro", manager.nextSceneName);
        host.Step();
        // The scene file names "Intro", which may or may not be in the build list. If it is not,
        // the fallback to index 1 gives "Main", as checked above.
        string expected = content.BuildList.Contains("Intro") ? "Intro" : "Main";
        Assert.Equal(expected, host.World.Scenes.ActiveSceneName);
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Error);
        // AdsGame settles the primary network after its frames; this host is stepped directly, so
        // the callbacks handed out have to be run by hand before it is disposed.
        manager.Primary.Settle();
    }

    [Fact]
    public void The_privacy_policy_opens_the_page_whether_or_not_a_manager_runs_and_no_only_closes()
    {
        using var g = AdsGame.Start();
        g.Press(AdsGame.Popup + "/Card/Body/PolicyLink");
        Assert.True(g.Shown("Canvas/PrivacyPolicy"));
        g.Press("Canvas/PrivacyPolicy/Card/Body/NoButton");
        Assert.False(g.Shown("Canvas/PrivacyPolicy"));
        Assert.Empty(g.World.Application.OpenedAddresses);
        g.Press(AdsGame.Popup + "/Card/Body/PolicyLink");
        g.Press("Canvas/PrivacyPolicy/Card/Body/YesButton");
        Assert.False(g.Shown("Canvas/PrivacyPolicy"));
        Assert.Equal(new[] { "https://strikeclock.games/privacy" }, g.World.Application.OpenedAddresses);
        Assert.True(g.Shown(AdsGame.Popup));

        // Without any ad manager the page still opens.
        using var host = new HeadlessHost(GameContent.Load());
        var popup = host.World.Instantiate(host.World.Content.GetTemplate("ads/PrivacyPolicy"));
        host.Step();
        // The first game is disposed only when the method ends, so Instance has to be null here
        // although that game's manager has not been torn down.
        Assert.Null(AdsManager.Instance);
        popup.GetComponent<PrivacyPolicy>()!.btnYes();
        Assert.Equal(new[] { "https://strikeclock.games/privacy" }, host.World.Application.OpenedAddresses);
        Assert.False(popup.ActiveSelf);
    }
}
