/*
 * Drives the rewarded formats of AdsManager and checks the cash, the log, the popups and the
 * static rewardType and reward. ShowRewardedAd records the reward and opens a network's view; the
 * test then lets the video run, closes or skips it, and steps frames so that the result reaches
 * the manager, which grants and clears the record. The serving settings pick the network: a ready
 * Nimbo video goes before a primary one. Cash is read through PrefsManager, so it is the stored
 * total that is checked.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>Rewarded videos on both networks and the rewarded interstitial: what is granted, once, and to whom.</summary>
public class AdsRewardedTests
{
    private const string NimboFull = AdsGame.NimboView + "/FullScreen";
    private const string PrimaryFull = AdsGame.PrimaryView + "/FullScreen";

    /// <summary>
    /// How the video ends; it selects both the failure rate set before the start and the buttons
    /// pressed while the video shows.
    /// </summary>
    public enum End { Finish, Skip, Fail }

    [Theory]
    [InlineData(End.Finish, 100, "The Nimbo_Ad was successfully shown.")]
    [InlineData(End.Skip, 0, "The ad was skipped before reaching the end.")]
    [InlineData(End.Fail, 0, "The ad failed to be shown.")]
    public void A_video_network_video_grants_its_reward_only_when_watched_to_the_end(End end, int cash, string line)
    {
        using var g = AdsGame.Answered(s =>
        {
            // The first number is the interstitial fill and the second the rewarded fill, so Nimbo
            // has a video ready here and no interstitial.
            s.NimboFill(0, 1);
            // A rate of 1 makes the show itself fail. ShowRewardedAd still returns true, as the
            // failure is reported only afterwards.
            s.Placement(AdsManager.RewardedPlacement)["showFailureRate"] = end == End.Fail ? 1 : 0;
        });
        g.Wait(1);
        Assert.True(g.Manager.IsRewardedAd());
        Assert.True(g.Manager.ShowRewardedAd("Cash", 100));
        // The reward is recorded as soon as the show starts, because the result that comes back
        // later has to be matched to it.
        Assert.Equal(("Cash", 100), (AdsManager.rewardType, AdsManager.reward));
        g.Frames(1);
        if (end == End.Finish)
        {
            // At 1.05 seconds Skip is offered and Close is not; at 2.05 the video is over and the
            // two have changed places.
            g.Wait(1.05);
            Assert.True(g.Shown(NimboFull + "/Card/Skip"));
            Assert.False(g.Shown(NimboFull + "/Card/Close"));
            g.Wait(1);
            Assert.True(g.Shown(NimboFull + "/Card/Close"));
            Assert.False(g.Shown(NimboFull + "/Card/Skip"));
            g.Close(AdsGame.NimboView);
        }
        else if (end == End.Skip)
        {
            g.Wait(1.05);
            g.Skip(AdsGame.NimboView);
        }
        g.Frames(1);

        Assert.False(g.FullScreenShown(AdsGame.NimboView));
        Assert.Equal(cash, PrefsManager.getTotalCash());
        Assert.Equal(cash > 0 ? 1 : 0, g.Count("Video CompleteCash"));
        Assert.Contains(line, g.Host.LogTexts);
        // The record is cleared after a skip or a failure as well, so a later video cannot pay out
        // this one's reward.
        Assert.Null(AdsManager.rewardType);
        Assert.False(g.Manager.IsRewardedVideoShowing);
        Assert.True(g.Primary.DisplayedBanner != null);   // the banner was not touched
    }

    [Theory]
    [InlineData(End.Finish, 1)]
    [InlineData(End.Skip, 0)]   // closed before the end
    [InlineData(End.Fail, 0)]
    public void A_primary_rewarded_video_grants_once_on_the_main_thread_and_the_next_one_is_loaded(End end, int grants)
    {
        using var g = AdsGame.Answered(s => s.PrimaryServing["showFailureRate"] = end == End.Fail ? 1 : 0);
        g.Wait(1);
        // Kept for comparison: an ad object serves one show, and the manager must hold a different
        // one afterwards.
        var first = g.Manager.rewardedAd!;
        Assert.True(g.Manager.ShowRewardedAd("Double", 3));
        g.Frames(1);
        if (end != End.Fail)
        {
            Assert.True(g.Shown(PrimaryFull));
            g.Wait(1.05);
            // Here one Close button serves both endings, and its label tells whether closing now
            // forfeits the reward.
            Assert.Equal("CLOSE \u00B7 NO REWARD", g.Text(PrimaryFull + "/Card/Close/Label"));
            if (end == End.Finish) { g.Wait(1); Assert.Equal("CLOSE", g.Text(PrimaryFull + "/Card/Close/Label")); }
            g.Close(AdsGame.PrimaryView);
        }
        // Callbacks from the network thread are queued for the main thread, and an action queued
        // during a frame waits for the next, hence two frames.
        g.Frames(2);

        Assert.Equal(grants, g.Count("Video CompleteDouble"));
        Assert.Equal(grants, g.Count("Rewarded_Ad_Rewards_Event"));
        // A failed show is logged once and still leads to the checks below: the record cleared and
        // a fresh ad loading.
        Assert.Equal(end == End.Fail ? 1 : 0, g.Count("Rewarded_Ad_Show_Fail"));
        Assert.False(g.Manager.IsRewardedVideoShowing);
        Assert.Null(AdsManager.rewardType);
        var next = g.Manager.rewardedAd!;
        Assert.NotSame(first, next);
        // The new ad needs time to load; 0.6 seconds is enough with the settings used here.
        g.Wait(0.6);
        Assert.True(next.IsLoaded());
        Assert.True(g.Manager.ShowRewardedAd("Double", 3));
    }

    [Fact]
    public void A_second_request_while_a_video_shows_is_refused_and_the_first_keeps_its_own_reward()
    {
        using var g = AdsGame.Answered(s => s.NimboFill(0, 1));
        g.Wait(1);
        var primaryAd = g.Manager.rewardedAd!;
        Assert.True(g.Manager.ShowRewardedAd("Cash", 100));
        // The refused request must not overwrite the recorded ("Cash", 100) with its own type and
        // amount.
        Assert.False(g.Manager.ShowRewardedAd("Double", 0));
        // The two network-specific entry points are refused by the same check, which makes three
        // refusals in the log with the one above.
        g.Manager.OnShowNimboRewarded();
        g.Manager.ShowAdmobRewardBasedVideo();
        Assert.Equal(3, g.Count("AdsManager: a rewarded video is already showing; another one is not started."));
        Assert.Equal(("Cash", 100), (AdsManager.rewardType, AdsManager.reward));
        Assert.True(primaryAd.IsLoaded());   // the video network went first
        Assert.False(g.Shown("PopupService/Fail"));

        g.Wait(2.05);
        g.Close(AdsGame.NimboView);
        g.Frames(1);
        // The 100 of the first request is paid although three more requests came in while its
        // video was showing.
        Assert.Equal(100, PrefsManager.getTotalCash());
        Assert.Equal(1, g.Count("Video CompleteCash"));
        Assert.Equal(0, g.Count("Video CompleteDouble"));
    }

    [Fact]
    public void A_video_shown_without_a_recorded_reward_grants_nothing()
    {
        using var g = AdsGame.Answered(s => s.NimboFill(0, 1));
        g.Wait(1);
        // This entry point starts the video without going through ShowRewardedAd, so no reward
        // type or amount is recorded for it.
        g.Manager.OnShowNimboRewarded();
        g.Frames(1);
        Assert.True(g.FullScreenShown(AdsGame.NimboView));
        g.Wait(2.05);
        g.Close(AdsGame.NimboView);
        g.Frames(1);
        Assert.Contains("AdsManager: the video finished with no reward recorded for it; nothing is granted.", g.Lines(LogLevel.Warning));
        Assert.DoesNotContain(g.Host.LogTexts, t => t.StartsWith("Video Complete", StringComparison.Ordinal));

        // A result that no show of ours asked for grants nothing either.
        AdsManager.rewardType = "Cash";
        // With a reward type set by hand, the missing show is the one thing left that can withhold
        // the cash.
        g.Manager.HandleShowResult(NimboShowResult.Finished);
        Assert.Equal(0, PrefsManager.getTotalCash());
    }

    [Theory]
    [InlineData(End.Finish, 2000)]
    [InlineData(End.Skip, 0)]   // closed before the end
    public void The_shops_free_cash_is_paid_by_a_video_watched_to_the_end_and_told_in_a_popup(End end, int paid)
    {
        using var g = AdsGame.Start(1, next: "Main");
        g.Wait(1);
        Assert.Equal("Main", g.World.Scenes.ActiveSceneName);
        g.Host.OpenShop();
        // The total is read before the video because the player may already hold cash; the checks
        // compare the difference.
        int before = PrefsManager.getTotalCash();
        g.Press(Menu.Shop + "/Controls/FreeCash");
        Assert.True(g.FullScreenShown(AdsGame.PrimaryView));
        // 2.05 seconds pass the end of the video, while 1.05 only reach the point where it can be
        // closed without a reward.
        g.Wait(end == End.Finish ? 2.05 : 1.05);
        g.Close(AdsGame.PrimaryView);
        g.Frames(2);

        Assert.Equal(before + paid, PrefsManager.getTotalCash());
        // The shop asks for its cash under the reward type "Levels", which is why the log line
        // ends in that word.
        Assert.Equal(paid > 0 ? 1 : 0, g.Count("Video CompleteLevels"));
        Assert.Equal(paid > 0, g.Shown("PopupService/Success"));
        if (paid > 0) Assert.Equal("2000 Cash has been added", g.Text("PopupService/Success/Card/Body/Description"));
    }

    [Theory]
    [InlineData("FreeCash")]
    [InlineData("NotEnoughCash/Panel/Right")]
    public void The_shops_free_cash_with_no_video_says_so_once(string button)
    {
        using var g = AdsGame.Start(1, s => s.PrimaryServing["fillRate"] = 0, next: "Main");
        g.Wait(1);
        g.Host.OpenShop();
        // Sound is switched on so that the popup's sound reaches the recording output and can be
        // counted.
        g.Prefs.SetInt("Sound", 1);
        // The panel is hidden when the shop opens, and Press needs a shown button, so the panel is
        // switched on directly.
        if (button != "FreeCash") g.World.FindIncludingHidden(Menu.Shop + "/NotEnoughCash")!.SetActive(true);
        var audio = (RecordingAudioOutput)g.World.Audio;
        // Marks where the recording stands, so that sounds from the menu and from opening the shop
        // are left out of the comparison.
        int before = audio.Played.Count;
        g.Press(Menu.Shop + "/" + (button == "FreeCash" ? "Controls/FreeCash" : button));
        g.Frames(1);
        Assert.True(g.Shown("PopupService/Fail"));
        // Each show of the popup plays its sound: one "no video" is one sound.
        Assert.Equal(new[] { "sfx/lose" }, audio.Played.Skip(before).Where(p => p.Source == "PopupService").Select(p => p.Clip));
        Assert.Equal(1, g.Count("rewarded Ad not available"));
    }

    [Fact]
    public void With_no_video_anywhere_the_fail_popup_shows_a_new_ad_is_requested_and_the_slot_stays_empty()
    {
        using var g = AdsGame.Answered(s => s.PrimaryServing["fillRate"] = 0);
        g.Wait(1);
        // The ad that failed to load is kept, so that the check below can tell a new request from
        // the old object.
        var first = g.Manager.rewardedAd!;
        Assert.False(g.Manager.ShowRewardedAd("Cash", 100));
        g.Frames(1);
        Assert.True(g.Shown("PopupService/Fail"));
        Assert.Equal("Error", g.Text("PopupService/Fail/Card/Body/Heading"));
        Assert.Equal("Sorry No Ad available at the moment", g.Text("PopupService/Fail/Card/Body/Description"));
        g.Wait(5);
        Assert.True(g.Shown("PopupService/Fail"));   // no automatic closing
        Assert.Contains("rewarded Ad not available", g.Host.LogTexts);
        Assert.NotSame(first, g.Manager.rewardedAd);
        Assert.Null(AdsManager.rewardType);

        g.ClearLog();
        // The overload without arguments only logs when nothing is ready. The log is compared as a
        // whole before IsRewardedAd is called, since that call writes a line of its own.
        g.Manager.ShowRewardedAd();
        Assert.Equal(new[] { "Reward based video ad is not ready yet" }, g.Host.LogTexts);
        Assert.True(g.Manager.IsRewardedAd() == false);
        Assert.Contains("No RewardedVideo Available", g.Host.LogTexts);
    }

    [Fact]
    public void Asking_whether_a_video_is_available_with_debug_lines_off_writes_nothing()
    {
        using var g = AdsGame.Answered(s => { s.PrimaryServing["fillRate"] = 0; s.Manager["ShowDebugLogs"] = false; });
        g.Wait(1);
        // Start-up lines are dropped, so the empty log speaks for the two calls below alone.
        g.ClearLog();
        Assert.False(g.Manager.IsRewardedAd());
        g.Manager.OnShowNimboRewarded();
        g.Frames(1);
        Assert.Empty(g.Host.LogLines);
    }

    [Fact]
    public void Ads_removed_at_start_up_still_serve_a_ready_video_and_with_none_the_fail_popup()
    {
        // Removing ads stops the unasked-for ones; a video that the player requests is still
        // served and paid.
        using var g = AdsGame.Start(1, s => s.NimboFill(0, 1), removeAds: true);
        g.Wait(1);
        Assert.True(g.Manager.ShowRewardedAd("Cash", 50));
        g.Wait(2.05);
        g.Close(AdsGame.NimboView);
        g.Frames(1);
        Assert.Equal(50, PrefsManager.getTotalCash());
        Assert.False(g.Nimbo.IsReady(AdsManager.RewardedPlacement));   // reloading
        // The only Nimbo video has just been used and its successor is still loading, so this
        // second request finds nothing to show.
        Assert.False(g.Manager.ShowRewardedAd("Cash", 50));
        g.Frames(1);
        Assert.True(g.Shown("PopupService/Fail"));
        Assert.NotNull(g.Manager.rewardedAd);   // a primary rewarded ad is requested all the same
    }

    [Fact]
    public void The_rewarded_interstitial_grants_its_set_reward_once_and_is_gone_after_it_is_dismissed()
    {
        using var g = AdsGame.Answered();
        g.Manager.ShowRewardedInterstitialAd();   // none loaded: nothing
        g.Manager.RequestAndLoadRewardedInterstitialAd();
        // The request only starts the load, so the ad object exists before IsLoaded turns true.
        g.Wait(0.7);
        var ad = g.Manager.rewardedInterstitialAd!;
        Assert.True(ad.IsLoaded());
        g.Manager.ShowRewardedInterstitialAd();
        g.Frames(1);
        Assert.True(g.Shown(PrimaryFull));
        g.Wait(2.05);
        g.Close(AdsGame.PrimaryView);
        g.Frames(2);
        // No amount is passed to the show; the 250 and the type "Cash" come from the reward set on
        // the manager.
        Assert.Equal(250, PrefsManager.getTotalCash());
        Assert.Equal(1, g.Count("Video CompleteCash"));
        // Unlike the rewarded video, this format leaves its slot null after the close until it is
        // requested again.
        Assert.Null(g.Manager.rewardedInterstitialAd);

        // Without a reward set up, the format is not offered.
        g.Manager.rewardedInterstitialRewardType = "";
        g.Manager.RequestAndLoadRewardedInterstitialAd();
        g.Wait(0.7);
        g.Manager.ShowRewardedInterstitialAd();
        g.Frames(1);
        Assert.False(g.Shown(PrimaryFull));
        Assert.Contains("AdsManager: no reward is set for the rewarded interstitial, so it is not offered.", g.Lines(LogLevel.Warning));
    }
}
