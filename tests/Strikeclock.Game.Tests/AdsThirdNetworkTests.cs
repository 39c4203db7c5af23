/*
 * Adds a network of its own to the manager's object and checks that AdsManager uses it through
 * IAdNetwork. AddTo registers the component while the scene's settings are being built, so the
 * manager finds it at start-up. RequestAds fills two one-ad slots, a show empties its slot and
 * opens a HouseAdNetwork session, and OnFrame keeps that session moving. The end of a video and
 * its closing are reported back to the manager separately, which lets a grant come before the
 * caller's effect.
 */
using System.Text.Json.Nodes;
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>
/// A third ad network, added as any other would be: this class, and its settings on the manager's object in the
/// scene; nothing in the manager names it. It draws its ads like the two stand-ins and heeds their shared cap.
/// </summary>
public sealed class FixtureAdNetwork : HouseAdNetwork, IAdNetwork
{
    /// <summary>Gets an interstitial when the ads are requested.</summary>
    public bool interstitialFill;
    /// <summary>Gets a rewarded video when the ads are requested.</summary>
    public bool rewardedFill;
    /// <summary>
    /// Seconds until the video counts as watched; the rewarded test waits 2.05 to get just past it.
    /// </summary>
    public float videoLength = 2f;

    public const string ViewPath = "AdsManager/" + nameof(FixtureAdNetwork) + "View";

    /// <summary>
    /// One slot per format, filled by RequestAds and emptied by a show.
    /// </summary>
    private bool _interstitial, _rewarded;

    public int InterstitialRequests { get; private set; }
    public bool? Consent { get; private set; }

    protected override string NetworkName => "Fixture";
    /// <summary>
    /// Looked up on the same object, so this component must sit beside the AdsManager, where AddTo
    /// puts it.
    /// </summary>
    private AdsManager Manager => GetComponent<AdsManager>()!;

    /// <summary>
    /// The type is registered first so that the scene text can name it; the JSON keys must match
    /// the public field names, which receive the values. Call it while the settings are being
    /// tuned, before the scene loads.
    /// </summary>
    internal static void AddTo(AdSettings s, bool interstitial = false, bool rewarded = false)
    {
        s.Content.Components.Register<FixtureAdNetwork>();
        s.Components.Add(new JsonObject
        {
            ["type"] = nameof(FixtureAdNetwork), ["interstitialFill"] = interstitial, ["rewardedFill"] = rewarded,
            ["houseAds"] = new JsonArray(new JsonObject { ["title"] = "Quarry Quest", ["tagline"] = "Dig deep." }),
        });
    }

    /// <summary>
    /// An interstitial also yields to the shared cap, while a rewarded video below does not, since
    /// the player asked for it.
    /// </summary>
    public bool IsInterstitialReady => _interstitial && Showing == null && !Cap.Declines;
    public bool IsRewardedReady => _rewarded && Showing == null;

    public void ShowInterstitial()
    {
        // The slot is emptied before the session opens, so one fill gives one show.
        _interstitial = false;
        // An interstitial can be closed after a fixed second; the rewarded session is given the
        // video's length instead.
        Open(new Session { Creative = NextCreative(), Owner = this, Kind = FullScreenKind.Interstitial, CloseAfter = 1f }, "A house ad for one of our own games");
    }

    public void ShowRewarded()
    {
        _rewarded = false;
        Open(new Session { Creative = NextCreative(), Owner = this, Kind = FullScreenKind.RewardedVideo, Length = videoLength }, "A house ad for one of our own games");
    }

    public void RequestAds() => (_interstitial, _rewarded) = (interstitialFill, rewardedFill);
    /// <summary>
    /// Counts and fills nothing, so a test can see whether the manager asked without a new ad
    /// turning up.
    /// </summary>
    public void RequestInterstitial() => InterstitialRequests++;
    public void SetConsent(bool given) => Consent = given;

    protected internal override void OnFrame() => UpdateSession();
    /// <summary>
    /// Reported when the video reaches its end, while the view is still open; this is when the cash
    /// is paid.
    /// </summary>
    protected override void OnVideoEnded(Session s) => Manager.RewardEarned(this);

    protected override void OnClosed(Session s)
    {
        // Sent on each close of a rewarded video, watched or not. The earning was already reported
        // by OnVideoEnded, so false here adds no second grant. Interstitials report nothing.
        if (s.Kind == FullScreenKind.RewardedVideo) Manager.RewardedEnded(this, earned: false);
    }
}

public class AdsThirdNetworkTests
{
    /// <summary>Which network the interstitial comes from, with each network's fill; null: none had one.</summary>
    [Theory]
    [InlineData(1f, 1f, true, AdsGame.NimboView)]
    [InlineData(0f, 1f, true, AdsGame.PrimaryView)]
    [InlineData(0f, 0f, true, FixtureAdNetwork.ViewPath)]
    [InlineData(0f, 0f, false, null)]
    public void A_third_network_is_asked_after_the_video_network_and_the_primary_interstitial(float nimbo, float primary, bool third, string? shows)
    {
        using var g = AdsGame.Start(1, s =>
        {
            s.NimboFill(nimbo, 0);
            s.PrimaryServing["fillRate"] = primary;
            FixtureAdNetwork.AddTo(s, interstitial: third);
        });
        g.Wait(1);
        var fixture = g.Manager.GetComponent<FixtureAdNetwork>()!;
        Assert.Equal(true, fixture.Consent);
        // The primary ad object and the log length are noted before the show, so that a new
        // request and new lines can be told from those of start-up.
        var interstitial = g.Manager.interstitialAd;
        int before = g.Host.LogLines.Count;

        g.Manager.ShowAdds();
        g.Frames(1);
        var lines = g.Host.LogTexts.Skip(before).ToList();
        foreach (var view in new[] { AdsGame.NimboView, AdsGame.PrimaryView, FixtureAdNetwork.ViewPath })
            Assert.Equal(view == shows, g.FullScreenShown(view));
        if (shows == FixtureAdNetwork.ViewPath)
        {
            Assert.Equal("Quarry Quest", g.Text(FixtureAdNetwork.ViewPath + "/FullScreen/Card/Title"));
            Assert.Single(lines, l => l.StartsWith("Fixture: interstitial shown full-screen at ", StringComparison.Ordinal));
        }
        // Only when no network had one is a new one asked for, of every network.
        Assert.Equal(shows == null, lines.Contains("Interstitial is not ready yet."));
        Assert.Equal(shows == null ? 1 : 0, fixture.InterstitialRequests);
        // A different object means that the primary interstitial was requested anew, which may
        // happen only when no network had one.
        Assert.Equal(shows == null, !ReferenceEquals(interstitial, g.Manager.interstitialAd));
        Assert.DoesNotContain(g.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_third_networks_rewarded_video_grants_once_and_the_callers_effect_waits_until_it_is_closed()
    {
        using var g = AdsGame.Start(1, s => { s.PrimaryServing["fillRate"] = 0; FixtureAdNetwork.AddTo(s, rewarded: true); });
        g.Wait(1);
        int effects = 0;
        Assert.True(g.Manager.IsRewardedAd());
        // The callback stands for the caller's own effect, counted to show when and how often it
        // runs.
        Assert.True(g.Manager.ShowRewardedAd("Cash", 100, () => effects++));
        g.Frames(1);
        Assert.True(g.FullScreenShown(FixtureAdNetwork.ViewPath));
        Assert.False(g.Manager.ShowRewardedAd("Cash", 100));

        g.Wait(2.05);
        // The end of the video pays the cash at once, but the effect stays at zero until the view
        // is closed.
        Assert.Equal(100, PrefsManager.getTotalCash());
        Assert.Equal(0, effects);
        g.Close(FixtureAdNetwork.ViewPath);
        Assert.Equal(1, effects);
        Assert.False(g.Manager.IsRewardedVideoShowing);
        Assert.Null(AdsManager.rewardType);
        Assert.Equal(1, g.Count("Video CompleteCash"));
        // The show emptied the slot and nothing has filled it again, so no network has a video.
        Assert.False(g.Manager.IsRewardedAd());
    }
}
