using System.Text.RegularExpressions;

namespace Strikeclock.Game;

// The primary network's side of the ad manager: its start, its banner, interstitial, rewarded ad and rewarded
// interstitial, and the handlers of their events. The network calls back on a thread of its own: a handler only
// writes its line there, and whatever changes game state goes back to the main thread through
// PrimaryAdNetwork.RunOnMainThread (see Report).
public partial class AdsManager
{
    public const string RequestKeyword = "nimbo-admob-sample";

    [GeneratedRegex("^[0-9A-F]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex TestDeviceIdForm();

    private RewardedAd? _shownRewardedAd;
    private RewardTicket? _interstitialReward;

    private sealed record RewardTicket(string Kind, int Amount);

    /// <summary>The primary network this manager uses (the running manager's, for a second copy).</summary>
    public PrimaryAdNetwork Primary => _primaryNetwork.Ads;

    protected override void OnLateFrame()
    {
        // Removing ads takes the banner away before the frame is drawn, whoever set the switch.
        if (bannerView != null && Constants.RemoveAds) HideBanner();
    }

    /// <summary>End of the primary network's start (on its callback thread); the rest runs on the main thread.</summary>
    public void HandleInitCompleteAction(InitializationStatus status)
    {
        Primary.RunOnMainThread(() =>
        {
            _initComplete = true;
            if (Constants.RemoveAds) return;
            if (!ConsentAnswered)
            {
                if (ShowDebugLogs) Log.Info("AdsManager: ads wait for the player's consent answer.");
                return;
            }
            RequestAds();
        });
    }

    /// <summary>A request with the one keyword; non-personalised unless the player gave consent.</summary>
    public AdRequest CreateAdRequest() => new(new[] { RequestKeyword }, nonPersonalised: Prefs.GetInt(ConsentKey, 0) != 1);

    /// <summary>Hands the ad the handlers of its four common events and loads it.</summary>
    private T Load<T>(T ad, EventHandler loaded, EventHandler<AdError> failedToLoad, EventHandler opening, EventHandler closed)
        where T : PrimaryAdHandle
    {
        ad.Loaded += loaded;
        ad.FailedToLoad += failedToLoad;
        ad.Opening += opening;
        ad.Closed += closed;
        ad.LoadAd(CreateAdRequest());
        return ad;
    }

    /// <summary>An event that changes game state (on the network's thread): its line now, <paramref name="next"/> on the main thread.</summary>
    private void Report(string? line, object? ad, Action<object?> next)
    {
        if (line != null) Debug(line);
        Primary.RunOnMainThread(() => next(ad));
    }

    // ---- banner ----

    public void RequestBannerAd()
    {
        if (!CanRequest()) return;
        bannerView?.Destroy();
        bannerView = Load(Primary.CreateBanner(BannerID, AdSize.SmartBanner, AdPosition.Bottom),
            OnBannerAdLoaded, OnBannerAdFailedToLoad, OnBannerAdOpening, OnBannerAdClosed);
    }

    public void DestroyBannerAd()
    {
        if (bannerView == null) return;
        bannerView.Destroy();
        bannerView = null;
    }

    /// <summary>Takes the banner away for the rest of the run (the remove-ads switch).</summary>
    public void HideBanner() => DestroyBannerAd();

    public void OnBannerAdLoaded(object? sender, EventArgs e) => Debug("On_Banner_Ad_Loaded");
    public void OnBannerAdFailedToLoad(object? sender, AdError e) => Debug("On_Banner_Ad_Failed_Loading");
    public void OnBannerAdOpening(object? sender, EventArgs e) => Debug("On_Banner_Ad_Opening");
    public void OnBannerAdClosed(object? sender, EventArgs e) => Debug("On_Banner_Ad_Closed");

    // ---- interstitial ----

    public void RequestAndLoadInterstitialAd()
    {
        if (!CanRequest()) return;
        interstitialAd?.Destroy();
        var ad = Primary.CreateInterstitial(InterstitialID);
        ad.FailedToShow += OnInterstitialAdFailedToShow;
        interstitialAd = Load(ad, OnInterstitialAdLoaded, OnInterstitialAdFailedToLoad, OnInterstitialAdOpening, OnInterstitialAdClosed);
    }

    public void ShowInterstitialAd()
    {
        if (_primaryNetwork.IsInterstitialReady) _primaryNetwork.ShowInterstitial();
    }

    public void DestroyInterstitialAd()
    {
        interstitialAd?.Destroy();
        interstitialAd = null;
    }

    public void OnInterstitialAdLoaded(object? sender, EventArgs e) => Debug("On_Interstitial_Ad_Loaded");
    public void OnInterstitialAdFailedToLoad(object? sender, AdError e) => Debug("On_Interstitial_Ad_Failed_Loading");
    public void OnInterstitialAdOpening(object? sender, EventArgs e) => Debug("On_Interstitial_Ad_Opening");
    public void OnInterstitialAdClosed(object? sender, EventArgs e) => Report("On_Interstitial_Ad_Closed", sender, NextInterstitial);
    public void OnInterstitialAdFailedToShow(object? sender, AdError e) => Report("On_Interstitial_Ad_Show_Fail", sender, NextInterstitial);

    // The next interstitial is loaded as soon as one is used up, so the next occasion finds one ready.
    private void NextInterstitial(object? used)
    {
        if (used == interstitialAd && !Constants.RemoveAds) RequestAndLoadInterstitialAd();
    }

    // ---- rewarded video ----

    public void RequestAndLoadRewardedAd()
    {
        if (!CanRequest()) return;
        var ad = Primary.CreateRewarded(RewardedVideoID);
        ad.FailedToShow += OnRewardedAdFailedToShowEvent;
        ad.EarnedReward += OnRewardedAdEarnedRewardEvent;
        rewardedAd = Load(ad, OnRewardedAdLoaded, OnRewardedLoadFailed, OnRewardedAdOpening, OnRewardedAdClosed);
    }

    /// <summary>Button handler: the primary rewarded ad, when it is loaded.</summary>
    public void ShowRewardedAd() => ShowAdmobRewardBasedVideo();

    public void ShowAdmobRewardBasedVideo()
    {
        if (RefusedWhileShowing()) return;
        if (!ShowRewardedFrom(_primaryNetwork)) Log.Info("Reward based video ad is not ready yet");
    }

    public void OnRewardedAdLoaded(object? sender, EventArgs e) => Debug("Rewarded_Ad_Loaded");
    public void OnRewardedLoadFailed(object? sender, AdError e) => Debug("Rewarded_Ad_Load_Failed");
    public void OnRewardedAdOpening(object? sender, EventArgs e) => Debug("Rewarded_Ad_Opening");
    public void OnRewardedAdFailedToShowEvent(object? sender, AdError e) => Report("Rewarded_Ad_Show_Fail", sender, EndPrimaryRewarded);
    public void OnRewardedAdClosed(object? sender, EventArgs e) => Report("Rewarded_Ad_Closed", sender, EndPrimaryRewarded);

    public void OnRewardedAdEarnedRewardEvent(object? sender, Reward e)
    {
        Primary.RunOnMainThread(() => RewardEarned(_primaryNetwork, sender == _shownRewardedAd));
        Debug("The Admob_Rewarded_Ad was successfully shown.");
        Debug("Rewarded_Ad_Rewards_Event");
    }

    // A video used up (closed or failed) ends its show and the next one is loaded at once.
    private void EndPrimaryRewarded(object? ad)
    {
        if (ad != _shownRewardedAd) return;
        _shownRewardedAd = null;
        if (ad == rewardedAd) RequestAndLoadRewardedAd();
        RewardedEnded(_primaryNetwork, earned: false);
    }

    // ---- rewarded interstitial ----

    public void RequestAndLoadRewardedInterstitialAd()
    {
        if (!CanRequest()) return;
        var primary = Primary;
        primary.LoadRewardedInterstitial(RewardedInterstitialID, CreateAdRequest(),
            (ad, error) => primary.RunOnMainThread(() => RewardedInterstitialLoaded(ad, error)));
    }

    private void RewardedInterstitialLoaded(RewardedInterstitialAd? ad, AdError? error)
    {
        if (ad == null)
        {
            Debug("Rewarded interstitial did not load: " + error);
            return;
        }
        rewardedInterstitialAd = ad;
        void Gone(object? sender, EventArgs e) => Report(null, ad, ForgetRewardedInterstitial);
        ad.Dismissed += Gone;
        ad.FailedToPresent += Gone;
    }

    private void ForgetRewardedInterstitial(object? ad)
    {
        if (rewardedInterstitialAd != ad) return;
        rewardedInterstitialAd = null;
        _interstitialReward = null;
    }

    public void ShowRewardedInterstitialAd()
    {
        var ad = rewardedInterstitialAd;
        if (ad == null) return;
        if (string.IsNullOrEmpty(rewardedInterstitialRewardType))
        {
            Log.Warning("AdsManager: no reward is set for the rewarded interstitial, so it is not offered.");
            return;
        }
        var ticket = new RewardTicket(rewardedInterstitialRewardType, rewardedInterstitialReward);
        _interstitialReward = ticket;
        var primary = Primary;
        ad.Show(_ => primary.RunOnMainThread(() =>
        {
            if (_interstitialReward != ticket) return;
            _interstitialReward = null;
            Constants.RewardedAd(ticket.Kind, ticket.Amount);
        }));
    }

    /// <summary>The primary network as the manager's list has it: the interstitial and the rewarded ad the manager holds.</summary>
    private sealed class PrimaryNetwork(AdsManager manager) : IAdNetwork
    {
        private PrimaryAdNetwork? _ads;

        /// <summary>The network on the manager's object (one is added when the scene has none); the running manager's, for a second copy.</summary>
        public PrimaryAdNetwork Ads =>
            manager._running?.Primary ?? (_ads ??= manager.GetComponent<PrimaryAdNetwork>() ?? manager.Object.AddComponent<PrimaryAdNetwork>());

        /// <summary>The network's start: the iOS pause, the test devices, the request configuration, then its initialisation.</summary>
        public void Start()
        {
            var primary = Ads;
            primary.SetiOSAppPauseOnBackground(true);
            var devices = new List<string> { PrimaryAdNetwork.EmulatorMarker };
            var id = manager.testDeviceId;
            if (TestDeviceIdForm().IsMatch(id ?? "")) devices.Add(id!);
            else manager.Log.Warning($"AdsManager: test device id \"{id}\" is not 32 upper-case hexadecimal characters; it is left out.");
            primary.SetRequestConfiguration(new RequestConfiguration { childDirected = ChildDirectedTreatment.Unspecified, testDeviceIds = devices });
            primary.Initialize(manager.HandleInitCompleteAction);
        }

        public void RequestAds()
        {
            manager.RequestBannerAd();
            manager.RequestAndLoadInterstitialAd();
            manager.RequestAndLoadRewardedAd();
        }

        public bool IsInterstitialReady => manager.interstitialAd is { } ad && ad.IsLoaded();
        public void ShowInterstitial() => manager.interstitialAd!.Show();
        public void RequestInterstitial() => manager.RequestAndLoadInterstitialAd();

        public bool IsRewardedReady => manager.rewardedAd is { } ad && ad.IsLoaded();

        public void ShowRewarded()
        {
            var ad = manager.rewardedAd!;
            manager._shownRewardedAd = ad;
            ad.Show();
        }

        public void RequestRewarded() => manager.RequestAndLoadRewardedAd();
    }
}
