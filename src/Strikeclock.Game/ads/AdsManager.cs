using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The one long-lived ad manager: it asks for consent once, starts the ad networks, shows interstitials and
/// rewarded videos from the first network of its list that has one (<see cref="IAdNetwork"/>), and hands the
/// rewards to <see cref="Constants.RewardedAd"/>. What belongs to one network is in its own file: the primary
/// network's banner, ads and handlers in AdsManager.Primary.cs, the video network's in AdsManager.Nimbo.cs.
/// Callers reach it through <see cref="Instance"/>, which may find none; a caller that only wants an interstitial
/// skips the request then.
/// </summary>
[ActsOnPreferences("stores the player's answer to the consent question")]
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

    private readonly NimboNetwork _nimboNetwork;
    private readonly PrimaryNetwork _primaryNetwork;
    private List<IAdNetwork>? _networks;
    /// <summary>Set on a second manager: the one already running, which keeps the networks.</summary>
    private AdsManager? _running;
    private bool _networksStarted, _initComplete, _adsRequested, _answered;
    /// <summary>The network whose rewarded video is on screen.</summary>
    private IAdNetwork? _rewardedFrom;
    private Action? _onGranted, _afterShow;

    public AdsManager()
    {
        _nimboNetwork = new NimboNetwork(this);
        _primaryNetwork = new PrimaryNetwork(this);
    }

    /// <summary>The live manager, searched for in the loaded scenes when the field is empty; null when there is none.</summary>
    public static AdsManager? Instance => LiveInstance.OfOrFind(ref instance);

    private AdsManager Running => _running ?? this;
    private bool ConsentAnswered => Prefs.HasKey(ConsentKey);
    private PreferenceStore Prefs => World.Prefs;

    /// <summary>The networks in the order they are asked for an ad (the running manager's, for a second copy).</summary>
    private List<IAdNetwork> Networks => _running?.Networks ?? (_networks ??= FindNetworks());

    private List<IAdNetwork> FindNetworks()
    {
        var networks = new List<IAdNetwork> { _nimboNetwork, _primaryNetwork };
        Object.GetComponentsInChildren(networks, includeHidden: true);
        return networks;
    }

    /// <summary>A rewarded video is on screen; a second one is refused until it ends.</summary>
    public bool IsRewardedVideoShowing => _rewardedFrom != null;

    // ---- lifetime ----

    protected override void OnCreated()
    {
        if (!LiveInstance.Claim(ref instance, this, SecondCopy.StandsAside))
        {
            StandAside(instance!);
            return;
        }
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
        // The primary network first: the end of its start asks every network for its ads.
        _primaryNetwork.Start();
        _nimboNetwork.Start();
        // The video network hears the answer (or that there is none yet) as soon as it runs, ads removed or not.
        SetConsentYes();
    }

    private void RequestAds()
    {
        if (_adsRequested) return;
        _adsRequested = true;
        foreach (var network in Networks) network.RequestAds();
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

    /// <summary>Ad requests wait for the consent answer.</summary>
    private bool CanRequest()
    {
        if (ConsentAnswered) return true;
        Log.Warning("AdsManager: no ad is requested before the player has answered the consent question.");
        return false;
    }

    // ---- interstitial-type ads ----

    /// <summary>Shows one interstitial-type ad unless ads are removed: the first network that has one ready.</summary>
    public void ShowAdds()
    {
        if (Constants.RemoveAds) return;
        var networks = Networks;
        foreach (var network in networks)
        {
            if (!network.IsInterstitialReady) continue;
            network.ShowInterstitial();
            return;
        }
        foreach (var network in networks) network.RequestInterstitial();
        Log.Info("Interstitial is not ready yet.");
        LogEvent("Interstitial is not ready yet.");
    }

    // ---- rewarded videos ----

    public bool ShowRewardedAd(string _rewardType, int _reward) => ShowRewardedAd(_rewardType, _reward, null);

    /// <summary>
    /// Records the reward for the video about to show and shows one (the first network that has one); false when
    /// none could be started, after the "Fail" popup. <paramref name="granted"/> runs after the reward, if it is earned.
    /// </summary>
    public bool ShowRewardedAd(string _rewardType, int _reward, Action? granted)
    {
        if (RefusedWhileShowing()) return false;
        rewardType = _rewardType;
        reward = _reward;
        _onGranted = granted;
        var networks = Networks;
        foreach (var network in networks)
            if (ShowRewardedFrom(network)) return true;
        ClearRewardSlot();
        foreach (var network in networks) network.RequestRewarded();
        GenericPopup.Live?.ShowPopup("Fail", "Error", "Sorry No Ad available at the moment", false);
        Debug("rewarded Ad not available");
        return false;
    }

    public bool IsRewardedAd()
    {
        foreach (var network in Networks)
            if (network.IsRewardedReady) return true;
        Debug("No RewardedVideo Available");
        return false;
    }

    private bool RefusedWhileShowing()
    {
        if (_rewardedFrom == null) return false;
        Log.Warning("AdsManager: a rewarded video is already showing; another one is not started.");
        return true;
    }

    private bool ShowRewardedFrom(IAdNetwork network)
    {
        if (!network.IsRewardedReady) return false;
        _rewardedFrom = network;
        network.ShowRewarded();
        return true;
    }

    /// <summary>
    /// The rewarded video of <paramref name="network"/> was watched to its end and is still on screen (on the main
    /// thread): the slot's reward is granted now, the caller's own effect once the video is off the screen.
    /// <paramref name="theShownAd"/> is false for a reward from another of the network's ads than the one showing.
    /// </summary>
    public void RewardEarned(IAdNetwork network, bool theShownAd = true)
    {
        if (_rewardedFrom == network && theShownAd) Grant();
        else Log.Warning("AdsManager: a reward from an ad that is not the one showing is ignored.");
    }

    /// <summary>
    /// The rewarded video of <paramref name="network"/> is off the screen (on the main thread); <paramref name="earned"/>
    /// when it was watched to its end and the network tells that only now. False when it was not the video showing.
    /// </summary>
    public bool RewardedEnded(IAdNetwork network, bool earned)
    {
        if (_rewardedFrom != network) return false;
        _rewardedFrom = null;
        var after = _afterShow;
        _afterShow = null;
        if (earned) Grant();
        ClearRewardSlot();
        after?.Invoke();
        return true;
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
        if (_rewardedFrom != null) _afterShow = granted;
        else granted?.Invoke();
    }

    private void ClearRewardSlot()
    {
        rewardType = null;
        reward = 0;
        _onGranted = null;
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

    /// <summary>Tells every network the stored answer: consent only for a stored 1.</summary>
    public void SetConsentYes()
    {
        bool given = Prefs.GetInt(ConsentKey, 0) == 1;
        foreach (var network in Networks) network.SetConsent(given);
    }
}
