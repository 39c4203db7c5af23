/*
 * Checks which network answers ShowAdds and what the player then sees, along with the banner's
 * life from loading to removal. The tests start through AdsGame.Answered, which accepts consent,
 * waits 1.6 s and arrives in the next scene with the first ads requested. ShowAdds tries the video
 * network, then a loaded primary interstitial, and failing both it requests a new interstitial.
 * The video network is empty by default, so a test that wants a video fills it with NimboFill and
 * the others see the primary network's ad. A frame has to run after ShowAdds before the
 * full-screen view is checked.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>The banner and the interstitial-type ads: which network shows, what is requested, what the player sees.</summary>
public class AdsInterstitialTests
{
    private const string PrimaryFull = AdsGame.PrimaryView + "/FullScreen";

    [Fact]
    public void The_video_network_goes_first_and_a_loaded_interstitial_is_kept_for_later()
    {
        using var g = AdsGame.Answered(s => s.NimboFill(1, 0));
        g.Wait(1);
        var interstitial = g.Manager.interstitialAd!;
        Assert.True(interstitial.IsLoaded());
        Assert.True(g.Nimbo.IsReady());

        g.Manager.ShowAdds();
        g.Frames(1);
        Assert.True(g.FullScreenShown(AdsGame.NimboView));
        Assert.False(g.FullScreenShown(AdsGame.PrimaryView));
        // The video was shown instead of the interstitial, which stays loaded, while the video
        // itself is used up and its placement is no longer ready.
        Assert.True(interstitial.IsLoaded());
        Assert.False(g.Nimbo.IsReady());
        // A house ad, marked as one, with the player's answer on it.
        Assert.Equal("AD", g.Text(AdsGame.NimboView + "/FullScreen/Card/Badge/Label"));
        Assert.Equal("Lantern Keep", g.Text(AdsGame.NimboView + "/FullScreen/Card/Title"));
        Assert.Equal("Personalised \u00B7 A house ad for one of our own games", g.Text(AdsGame.NimboView + "/FullScreen/Card/Notice"));

        // The video can be skipped after a moment; skipped, the placement loads its next video.
        g.Wait(1.05);
        // The test videos can be skipped after 1 s, so the wait of 1.05 s is just enough; Skip
        // throws if the control is not shown yet.
        g.Skip(AdsGame.NimboView);
        Assert.False(g.FullScreenShown(AdsGame.NimboView));
        // Loading takes 0.5 s in the test settings, so 0.6 s covers the reload that the skip
        // started.
        g.Wait(0.6);
        Assert.True(g.Nimbo.IsReady());
    }

    [Fact]
    public void Two_calls_in_a_row_with_the_video_never_ready_show_the_interstitial_then_request_a_new_one_with_one_line()
    {
        // With the debug lines off, "LogSentByvarn" disappears but "Interstitial is not ready
        // yet." is still written, which is why the second call below expects exactly one line.
        using var g = AdsGame.Answered(s => s.Manager["ShowDebugLogs"] = false);
        g.Wait(1);
        var first = g.Manager.interstitialAd!;
        // Drops the start-up lines, so that the log holds only what the call to ShowAdds writes.
        g.ClearLog();

        g.Manager.ShowAdds();
        g.Frames(1);
        Assert.True(g.FullScreenShown(AdsGame.PrimaryView));
        // Only the network's own line: the manager writes none.
        Assert.Single(g.Host.LogTexts, t => t.StartsWith("Sponsored: interstitial shown full-screen at ", StringComparison.Ordinal));
        Assert.Single(g.Host.LogLines);
        g.ClearLog();

        // The first interstitial is still on screen and no longer counts as loaded, so this call
        // finds nothing to show and replaces it with a new request.
        g.Manager.ShowAdds();
        g.Frames(1);
        Assert.Equal(new[] { "Interstitial is not ready yet." }, g.Host.LogTexts);
        var second = g.Manager.interstitialAd!;
        Assert.NotSame(first, second);
        // Destroying the ad object does not take its view away: the check at the end still finds
        // the full-screen ad open.
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsLoaded());
        g.Wait(0.6);
        Assert.True(second.IsLoaded());
        Assert.True(g.FullScreenShown(AdsGame.PrimaryView));   // the first stays until it is closed
    }

    [Fact]
    public void The_interstitial_closes_only_after_its_wait_and_the_next_one_is_loaded_at_once()
    {
        using var g = AdsGame.Answered();
        g.Wait(1);
        var first = g.Manager.interstitialAd!;
        g.Manager.ShowAdds();
        g.Frames(1);
        Assert.True(g.Shown(PrimaryFull));
        Assert.False(g.Shown(PrimaryFull + "/Card/Close"));
        // The close control is held back for 1 s by the test settings, and the countdown stands in
        // its place until then.
        Assert.Equal("Close in 1", g.Text(PrimaryFull + "/Card/Countdown"));
        Assert.Equal("Test ad \u00B7 Personalised \u00B7 A house ad for one of our own games", g.Text(PrimaryFull + "/Card/Notice"));
        Assert.False(first.IsLoaded());

        g.Wait(1);
        // Close throws when the control is not shown, so this also proves that the countdown has
        // ended.
        g.Close(AdsGame.PrimaryView);
        Assert.False(g.Shown(PrimaryFull));
        g.Frames(2);
        Assert.Contains("On_Interstitial_Ad_Opening", g.Host.LogTexts);
        Assert.Contains("On_Interstitial_Ad_Closed", g.Host.LogTexts);
        // Closing has already requested the successor; no call to ShowAdds was needed. It loads
        // within 0.6 s, which lets the next call show it straight away.
        var next = g.Manager.interstitialAd!;
        Assert.NotSame(first, next);
        g.Wait(0.6);
        Assert.True(next.IsLoaded());
        g.Manager.ShowAdds();
        g.Frames(1);
        Assert.True(g.Shown(PrimaryFull));
        Assert.DoesNotContain("Interstitial is not ready yet.", g.Host.LogTexts);
    }

    [Fact]
    public void Removing_ads_takes_the_banner_away_before_the_next_frame_is_drawn_and_stops_interstitials()
    {
        // A video is made available so that the missing full-screen ad further down can be put
        // down to the removal of ads.
        using var g = AdsGame.Answered(s => s.NimboFill(1, 0));
        g.Wait(1);
        Assert.True(g.Shown(AdsGame.PrimaryView + "/Banner"));
        var banner = g.Manager.bannerView!;

        Constants.RemoveAds = true;
        g.Frames(1);
        Assert.Null(g.Manager.bannerView);
        Assert.True(banner.IsDestroyed);
        Assert.Null(g.Primary.DisplayedBanner);
        Assert.Equal(0f, g.World.Screen.ReservedBottom);
        var drawn = new List<UIDrawItem>();
        // Collects what the interface would really draw, so a banner that is destroyed but still
        // drawn for a frame would be caught.
        UserInterface.For(g.World).CollectDrawItems(drawn);
        Assert.DoesNotContain(drawn, d => d.Graphic.Object.Path.StartsWith(AdsGame.PrimaryView + "/Banner", StringComparison.Ordinal));

        g.Manager.ShowAdds();
        // The banner is already gone, so both calls find nothing to hide; the last check requires
        // that they write no warning or error.
        g.Manager.HideBanner();
        g.Manager.HideBanner();
        g.Frames(1);
        Assert.False(g.FullScreenShown(AdsGame.NimboView));
        Assert.False(g.FullScreenShown(AdsGame.PrimaryView));
        Assert.DoesNotContain(g.Host.LogLines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Pressing_the_banner_opens_its_game_card_and_reports_opening_and_closing()
    {
        using var g = AdsGame.Answered();
        g.Wait(1);
        Assert.Equal("Harbor Haulers", g.Text(AdsGame.PrimaryView + "/Banner/Title"));
        g.Press(AdsGame.PrimaryView + "/Banner");
        // The card opened from the banner can be closed at once, unlike an interstitial, which
        // makes the player wait.
        Assert.True(g.Shown(PrimaryFull + "/Card/Close"));
        Assert.Equal("Harbor Haulers", g.Text(PrimaryFull + "/Card/Title"));
        g.Close(AdsGame.PrimaryView);
        g.Frames(1);
        Assert.Equal(1, g.Count("On_Banner_Ad_Opening"));
        Assert.Equal(1, g.Count("On_Banner_Ad_Closed"));
        Assert.True(g.Shown(AdsGame.PrimaryView + "/Banner"));
    }

    /// <summary>
    /// The first unit has 8 digits after the slash instead of 10 and the second is empty, so both
    /// draw the warning. The third is well formed but its fill rate is 0: it fails to load in the
    /// same way, without the warning.
    /// </summary>
    [Theory]
    [InlineData("7301845529160473/28451066", 1f, true)]
    [InlineData("", 1f, true)]
    [InlineData("7301845529160473/2845106672", 0f, false)]
    public void A_banner_that_cannot_load_only_writes_its_line_and_is_not_drawn(string unit, float fill, bool badUnit)
    {
        using var g = AdsGame.Answered(s => { s.Manager["BannerID"] = unit; s.PrimaryServing["fillRate"] = fill; });
        g.Wait(1);
        // The banner object exists even after a failed load; what tells the cases apart is
        // IsLoaded.
        Assert.False(g.Manager.bannerView!.IsLoaded());
        Assert.Contains("On_Banner_Ad_Failed_Loading", g.Host.LogTexts);
        Assert.False(g.Shown(AdsGame.PrimaryView + "/Banner"));
        var warning = $"Primary ad network: \"{unit}\" is not an ad unit id (16 digits, a slash, 10 digits).";
        Assert.Equal(badUnit, g.Lines(LogLevel.Warning).Contains(warning));
    }

    [Theory]
    [InlineData(300, 32)]
    [InlineData(400, 32)]
    [InlineData(720, 50)]
    [InlineData(1080, 90)]
    public void The_smart_banner_takes_the_full_width_and_a_height_chosen_for_the_screen(int screenHeight, int pixels)
    {
        Assert.Equal(pixels, PrimaryAdNetwork.SmartBannerPixels(screenHeight));
        using var g = AdsGame.Answered();
        // Integer arithmetic gives a 16:9 width rounded down, such as 1280 for 720 and 533 for
        // 300. The size changes after the banner has loaded, so the banner has to follow the new
        // screen.
        g.World.Screen.Width = screenHeight * 16 / 9;
        g.World.Screen.Height = screenHeight;
        g.Wait(1);
        var rect = g.World.FindIncludingHidden(AdsGame.PrimaryView + "/Banner")!.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(g.World.Screen.Width, rect.Width, 0.5f);
        Assert.Equal(pixels, rect.Height, 0.5f);
        Assert.Equal(0f, rect.Y, 0.5f);
        // The game's screens lay out above the strip.
        Assert.Equal(pixels, g.World.Screen.ReservedBottom, 0.5f);
    }

    [Fact]
    public void A_bad_game_id_leaves_the_video_network_never_ready_with_an_error()
    {
        // Both placements would fill, so the video network can only stay unready because of the
        // id, which is not made up of digits alone.
        using var g = AdsGame.Answered(s => { s.Manager["NimboID"] = "nimbo-4410237"; s.NimboFill(1, 1); });
        g.Wait(2);
        Assert.Contains("Nimbo: \"nimbo-4410237\" is not a game id (5 to 10 digits); no video will be ready.", g.Lines(LogLevel.Error));
        Assert.False(g.Nimbo.IsReady());
        g.Manager.ShowAdds();
        g.Frames(1);
        // A video network that never becomes ready does not block ads: the call falls through to
        // the loaded primary interstitial.
        Assert.True(g.FullScreenShown(AdsGame.PrimaryView));
    }
}
