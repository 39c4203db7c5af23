using System.Text.RegularExpressions;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The one long-lived ad manager: it asks for consent once, starts both ad networks, keeps the banner, shows
/// interstitials and rewarded videos, and hands the rewards to <see cref="Constants.RewardedAd"/>.
/// Callers reach it through <see cref="Instance"/>, which may find none; a caller that only wants an interstitial
/// skips the request then.
/// The primary network calls back on a thread of its own: every handler that changes game state goes back to
/// the main thread through <see cref="PrimaryAdNetwork.RunOnMainThread"/>; the others only write their log line.
/// </summary>
public partial class AdsManager : Component
{
    public string BannerID = "";
    public string InterstitialID = "";
    public string RewardedVideoID = "";
    public string NimboID = "";
    public bool ShowDebugLogs = true;
    public InterstitialAd? interstitialAd;
    public BannerView? bannerView;
    public RewardedAd? rewardedAd;
    public RewardedInterstitialAd? rewardedInterstitialAd;
    public SceneObject? adsConcentPopup;
    public string nextSceneName = "LoadNextScene";

    /// <summary>This studio's test device, listed after the emulator marker: 32 upper-case hexadecimal characters.</summary>
    public string testDeviceId = "";
    /// <summary>Ad unit of the rewarded interstitial.</summary>
    public string RewardedInterstitialID = "";
    /// <summary>What a watched rewarded interstitial grants; with no kind the format is not offered.</summary>
    public string rewardedInterstitialRewardType = "";
    public int rewardedInterstitialReward;

    public static AdsManager? instance;
    /// <summary>Reward slot: the kind recorded for the rewarded video now showing, or null.</summary>
    public static string? rewardType;
    /// <summary>Reward slot: the amount recorded with <see cref="rewardType"/>.</summary>
    public static int reward;

    public const string ConsentKey = "isConsentYes";
    public const string RewardedPlacement = "rewardedVideo";
    public const string RequestKeyword = "nimbo-admob-sample";

    [GeneratedRegex("^[0-9A-F]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex TestDeviceIdForm();

    private enum RewardedShow { None, Nimbo, Primary }

    private PrimaryAdNetwork? _primary;
    private NimboAds? _nimbo;
    /// <summary>Set on a second manager: the one already running, which keeps the networks.</summary>
    private AdsManager? _running;
    private bool _networksStarted, _initComplete, _adsRequested, _answered;
    private RewardedShow _rewardedShow;
    private RewardedAd? _shownRewardedAd;
    private Action? _onGranted, _afterShow;
    private RewardTicket? _interstitialReward;

    private sealed record RewardTicket(string Kind, int Amount);

    /// <summary>The live manager, searched for in the loaded scenes when the field is empty; null when there is none.</summary>
    public static AdsManager? Instance
    {
        get
        {
            if (instance is { IsDestroyed: false } m && m.World == World.Current) return m;
            instance = World.Current?.FindComponent<AdsManager>(includeHidden: true);
            return instance;
        }
    }

    /// <summary>The primary network this manager uses (the running manager's, for a second copy).</summary>
    public PrimaryAdNetwork Primary => _running?.Primary ?? (_primary ??= GetComponent<PrimaryAdNetwork>() ?? Object.AddComponent<PrimaryAdNetwork>());
    public NimboAds Nimbo => _running?.Nimbo ?? (_nimbo ??= GetComponent<NimboAds>() ?? Object.AddComponent<NimboAds>());

    private AdsManager Running => _running ?? this;
    private bool ConsentAnswered => Prefs.HasKey(ConsentKey);
    private PreferenceStore Prefs => World.Prefs;

    /// <summary>A rewarded video is on screen; a second one is refused until it ends.</summary>
    public bool IsRewardedVideoShowing => _rewardedShow != RewardedShow.None;

    // ---- lifetime ----

    protected override void OnCreated()
    {
        if (instance is { IsDestroyed: false } running && running != this && running.World == World)
        {
            StandAside(running);
            return;
        }
        instance = this;
        rewardType = null;
        reward = 0;
        bool answered = ConsentAnswered;
        if (ShowDebugLogs) Log.Info("Nimbo_Android");
        if (answered) LoadNextScene();
        else adsConcentPopup?.SetActive(true);
        Object.SurviveSceneLoads();
        Time.Scale = 1f;
    }

    // The consent scene entered again: the manager already running keeps the networks, so this copy only moves
    // the player on (or takes the answer, if there is none yet) and goes with its scene.
    private void StandAside(AdsManager running)
    {
        _running = running;
        Log.Info("AdsManager: a manager is already running; this copy does not start the ad networks.");
        Time.Scale = 1f;
        if (ConsentAnswered)
        {
            LoadNextScene();
            World.Destroy(Object);
        }
        else adsConcentPopup?.SetActive(true);
    }

    protected override void OnStarted()
    {
        if (_running != null || _networksStarted) return;
        _networksStarted = true;
        var primary = Primary;
        var nimbo = Nimbo;
        primary.SetiOSAppPauseOnBackground(true);
        var devices = new List<string> { PrimaryAdNetwork.EmulatorMarker };
        if (TestDeviceIdForm().IsMatch(testDeviceId ?? "")) devices.Add(testDeviceId!);
        else Log.Warning($"AdsManager: test device id \"{testDeviceId}\" is not 32 upper-case hexadecimal characters; it is left out.");
        primary.SetRequestConfiguration(new RequestConfiguration { childDirected = ChildDirectedTreatment.Unspecified, testDeviceIds = devices });
        primary.Initialize(HandleInitCompleteAction);
        nimbo.Initialize(NimboID, false);
        // The video network hears the answer (or that there is none yet) as soon as it runs, ads removed or not.
        SetConsentYes();
    }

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

    private void RequestAds()
    {
        if (_adsRequested) return;
        _adsRequested = true;
        RequestBannerAd();
        RequestAndLoadInterstitialAd();
        RequestAndLoadRewardedAd();
        SetConsentYes();
        LogEvent("Ad networks ready");
    }

    /// <summary>Loads the scene that follows the consent screen; build index 1 when that scene is not in the build list.</summary>
    public void LoadNextScene()
    {
        var scenes = World.Scenes;
        if (!string.IsNullOrWhiteSpace(nextSceneName) && scenes.Resolve(nextSceneName) != null)
        {
            scenes.Load(nextSceneName);
            return;
        }
        Log.Warning($"AdsManager: the next scene \"{nextSceneName}\" is not in the build list; opening build index 1 instead.");
        scenes.Load(1);
    }

    public void LogEvent(string Information)
    {
        if (ShowDebugLogs) Log.Info("LogSentByvarn");
    }

    private void Debug(string line)
    {
        if (ShowDebugLogs) Log.Info(line);
    }

    /// <summary>Primary-network requests wait for the consent answer.</summary>
    private bool CanRequest()
    {
        if (ConsentAnswered) return true;
        Log.Warning("AdsManager: no ad is requested before the player has answered the consent question.");
        return false;
    }

    /// <summary>A request with the one keyword; non-personalised unless the player gave consent.</summary>
    public AdRequest CreateAdRequest() => new(new[] { RequestKeyword }, nonPersonalised: Prefs.GetInt(ConsentKey, 0) != 1);

    // ---- banner ----

    public void RequestBannerAd()
    {
        if (!CanRequest()) return;
        bannerView?.Destroy();
        bannerView = Primary.CreateBanner(BannerID, AdSize.SmartBanner, AdPosition.Bottom);
        bannerView.Loaded += OnBannerAdLoaded;
        bannerView.FailedToLoad += OnBannerAdFailedToLoad;
        bannerView.Opening += OnBannerAdOpening;
        bannerView.Closed += OnBannerAdClosed;
        bannerView.LoadAd(CreateAdRequest());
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
        interstitialAd = Primary.CreateInterstitial(InterstitialID);
        interstitialAd.Loaded += OnInterstitialAdLoaded;
        interstitialAd.FailedToLoad += OnInterstitialAdFailedToLoad;
        interstitialAd.Opening += OnInterstitialAdOpening;
        interstitialAd.Closed += OnInterstitialAdClosed;
        interstitialAd.FailedToShow += OnInterstitialAdFailedToShow;
        interstitialAd.LoadAd(CreateAdRequest());
    }

    /// <summary>Shows one interstitial-type ad unless ads are removed: the video network first, then the interstitial.</summary>
    public void ShowAdds()
    {
        if (Constants.RemoveAds) return;
        var nimbo = Nimbo;
        if (nimbo.IsReady()) { nimbo.Show(); return; }
        if (interstitialAd != null && interstitialAd.IsLoaded()) { interstitialAd.Show(); return; }
        RequestAndLoadInterstitialAd();
        Log.Info("Interstitial is not ready yet.");
        LogEvent("Interstitial is not ready yet.");
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd != null && interstitialAd.IsLoaded()) interstitialAd.Show();
    }

    public void DestroyInterstitialAd()
    {
        interstitialAd?.Destroy();
        interstitialAd = null;
    }

    public void OnInterstitialAdLoaded(object? sender, EventArgs e) => Debug("On_Interstitial_Ad_Loaded");
    public void OnInterstitialAdFailedToLoad(object? sender, AdError e) => Debug("On_Interstitial_Ad_Failed_Loading");
    public void OnInterstitialAdOpening(object? sender, EventArgs e) => Debug("On_Interstitial_Ad_Opening");

    public void OnInterstitialAdClosed(object? sender, EventArgs e)
    {
        Debug("On_Interstitial_Ad_Closed");
        Primary.RunOnMainThread(() => NextInterstitial(sender));
    }

    public void OnInterstitialAdFailedToShow(object? sender, AdError e)
    {
        Debug("On_Interstitial_Ad_Show_Fail");
        Primary.RunOnMainThread(() => NextInterstitial(sender));
    }

    // The next interstitial is loaded as soon as one is used up, so the next occasion finds one ready.
    private void NextInterstitial(object? used)
    {
        if (used == interstitialAd && !Constants.RemoveAds) RequestAndLoadInterstitialAd();
    }

    // ---- rewarded video ----

    public void RequestAndLoadRewardedAd()
    {
        if (!CanRequest()) return;
        rewardedAd = Primary.CreateRewarded(RewardedVideoID);
        rewardedAd.Loaded += OnRewardedAdLoaded;
        rewardedAd.FailedToLoad += OnRewardedLoadFailed;
        rewardedAd.Opening += OnRewardedAdOpening;
        rewardedAd.FailedToShow += OnRewardedAdFailedToShowEvent;
        rewardedAd.Closed += OnRewardedAdClosed;
        rewardedAd.EarnedReward += OnRewardedAdEarnedRewardEvent;
        rewardedAd.LoadAd(CreateAdRequest());
    }

    public bool ShowRewardedAd(string _rewardType, int _reward) => ShowRewardedAd(_rewardType, _reward, null);

    /// <summary>
    /// Records the reward for the video about to show and shows one (the video network first); false when none
    /// could be started, after the "Fail" popup. <paramref name="granted"/> runs after the reward, if it is earned.
    /// </summary>
    public bool ShowRewardedAd(string _rewardType, int _reward, Action? granted)
    {
        if (RefusedWhileShowing()) return false;
        rewardType = _rewardType;
        reward = _reward;
        _onGranted = granted;
        if (ShowNimboRewarded() || ShowPrimaryRewarded()) return true;
        ClearRewardSlot();
        RequestAndLoadRewardedAd();
        GenericPopup.Live?.ShowPopup("Fail", "Error", "Sorry No Ad available at the moment", false);
        Debug("rewarded Ad not available");
        return false;
    }

    /// <summary>Button handler: the primary rewarded ad, when it is loaded.</summary>
    public void ShowRewardedAd() => ShowAdmobRewardBasedVideo();

    public void ShowAdmobRewardBasedVideo()
    {
        if (RefusedWhileShowing()) return;
        if (!ShowPrimaryRewarded()) Log.Info("Reward based video ad is not ready yet");
    }

    /// <summary>Button handler: the video network's rewarded placement only (it grants what the slot holds).</summary>
    public void OnShowNimboRewarded()
    {
        if (RefusedWhileShowing()) return;
        if (!ShowNimboRewarded()) Debug("NimboRewardedFailed");
    }

    public bool IsRewardedAd()
    {
        if (Nimbo.IsReady(RewardedPlacement) || (rewardedAd != null && rewardedAd.IsLoaded())) return true;
        Debug("No RewardedVideo Available");
        return false;
    }

    private bool RefusedWhileShowing()
    {
        if (_rewardedShow == RewardedShow.None) return false;
        Log.Warning("AdsManager: a rewarded video is already showing; another one is not started.");
        return true;
    }

    private bool ShowNimboRewarded()
    {
        var nimbo = Nimbo;
        if (!nimbo.IsReady(RewardedPlacement)) return false;
        _rewardedShow = RewardedShow.Nimbo;
        nimbo.Show(RewardedPlacement, new NimboShowOptions { resultCallback = HandleShowResult });
        return true;
    }

    private bool ShowPrimaryRewarded()
    {
        var ad = rewardedAd;
        if (ad == null || !ad.IsLoaded()) return false;
        _rewardedShow = RewardedShow.Primary;
        _shownRewardedAd = ad;
        ad.Show();
        return true;
    }

    /// <summary>Result of the video network's placement (on the main thread).</summary>
    public void HandleShowResult(NimboShowResult result)
    {
        bool ours = _rewardedShow == RewardedShow.Nimbo;
        if (ours) _rewardedShow = RewardedShow.None;
        switch (result)
        {
            case NimboShowResult.Finished:
                if (ours) Grant();
                Debug("The Nimbo_Ad was successfully shown.");
                break;
            case NimboShowResult.Skipped:
                Debug("The ad was skipped before reaching the end.");
                break;
            default:
                if (ShowDebugLogs) Log.Error("The ad failed to be shown.");
                break;
        }
        if (ours) ClearRewardSlot();
    }

    /// <summary>Grants what the slot holds for the video that just finished, once, and empties the slot.</summary>
    private void Grant()
    {
        var kind = rewardType;
        int amount = reward;
        var granted = _onGranted;
        ClearRewardSlot();
        if (kind == null)
        {
            Log.Warning("AdsManager: the video finished with no reward recorded for it; nothing is granted.");
            return;
        }
        Constants.RewardedAd(kind, amount);
        // The caller's own effect waits until the player is back from the ad.
        if (_rewardedShow == RewardedShow.Primary) _afterShow = granted;
        else granted?.Invoke();
    }

    private void ClearRewardSlot()
    {
        rewardType = null;
        reward = 0;
        _onGranted = null;
    }

    public void OnRewardedAdLoaded(object? sender, EventArgs e) => Debug("Rewarded_Ad_Loaded");
    public void OnRewardedLoadFailed(object? sender, AdError e) => Debug("Rewarded_Ad_Load_Failed");
    public void OnRewardedAdOpening(object? sender, EventArgs e) => Debug("Rewarded_Ad_Opening");

    public void OnRewardedAdFailedToShowEvent(object? sender, AdError e)
    {
        Debug("Rewarded_Ad_Show_Fail");
        Primary.RunOnMainThread(() => EndPrimaryRewarded(sender));
    }

    public void OnRewardedAdClosed(object? sender, EventArgs e)
    {
        Debug("Rewarded_Ad_Closed");
        Primary.RunOnMainThread(() => EndPrimaryRewarded(sender));
    }

    public void OnRewardedAdEarnedRewardEvent(object? sender, Reward e)
    {
        Primary.RunOnMainThread(() =>
        {
            if (_rewardedShow == RewardedShow.Primary && sender == _shownRewardedAd) Grant();
            else Log.Warning("AdsManager: a reward from an ad that is not the one showing is ignored.");
        });
        Debug("The Admob_Rewarded_Ad was successfully shown.");
        Debug("Rewarded_Ad_Rewards_Event");
    }

    // A video used up (closed or failed) ends its show and the next one is loaded at once.
    private void EndPrimaryRewarded(object? ad)
    {
        if (ad != _shownRewardedAd) return;
        var after = _afterShow;
        _afterShow = null;
        _shownRewardedAd = null;
        _rewardedShow = RewardedShow.None;
        ClearRewardSlot();
        if (ad == rewardedAd) RequestAndLoadRewardedAd();
        after?.Invoke();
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
        var primary = Primary;
        rewardedInterstitialAd = ad;
        ad.Dismissed += (_, _) => primary.RunOnMainThread(() => ForgetRewardedInterstitial(ad));
        ad.FailedToPresent += (_, _) => primary.RunOnMainThread(() => ForgetRewardedInterstitial(ad));
    }

    private void ForgetRewardedInterstitial(RewardedInterstitialAd ad)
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

    // ---- consent ----

    public void AcceptConsent() => AnswerConsent(1);
    public void RejectConsent() => AnswerConsent(0);

    private void AnswerConsent(int value)
    {
        if (_answered)
        {
            Log.Info("AdsManager: the consent question is already answered; the press is ignored.");
            return;
        }
        _answered = true;
        Prefs.SetInt(ConsentKey, value);
        Object.SetActive(true);
        Invoke(nameof(LoadNextScene), 1f);
        SetConsentYes();
        if (adsConcentPopup != null)
            (adsConcentPopup.GetComponent<CanvasGroup>() ?? adsConcentPopup.AddComponent<CanvasGroup>()).interactable = false;
        var running = Running;
        if (running._initComplete && !Constants.RemoveAds) running.RequestAds();
    }

    /// <summary>Tells the video network the stored answer: "consent" is "true" only for a stored 1.</summary>
    public void SetConsentYes()
    {
        var meta = new NimboMetaData("gdpr");
        meta.Set("consent", Prefs.GetInt(ConsentKey, 0) == 1 ? "true" : "false");
        Nimbo.SetMetaData(meta);
    }
}
