namespace Strikeclock.Game;

// The video network's side of the ad manager: its start, its placements and its result callback.
public partial class AdsManager
{
    public const string RewardedPlacement = "rewardedVideo";

    /// <summary>The video network this manager uses (the running manager's, for a second copy).</summary>
    public NimboAds Nimbo => _nimboNetwork.Ads;

    /// <summary>Button handler: the video network's rewarded placement only (it grants what the slot holds).</summary>
    public void OnShowNimboRewarded()
    {
        if (RefusedWhileShowing()) return;
        if (!ShowRewardedFrom(_nimboNetwork)) Debug("NimboRewardedFailed");
    }

    /// <summary>Result of the video network's placement (on the main thread).</summary>
    public void HandleShowResult(NimboShowResult result)
    {
        RewardedEnded(_nimboNetwork, result == NimboShowResult.Finished);
        switch (result)
        {
            case NimboShowResult.Finished:
                Debug("The Nimbo_Ad was successfully shown.");
                break;
            case NimboShowResult.Skipped:
                Debug("The ad was skipped before reaching the end.");
                break;
            default:
                if (ShowDebugLogs) Log.Error("The ad failed to be shown.");
                break;
        }
    }

    /// <summary>The video network as the manager's list has it: its default placement, its rewarded placement, the answer as metadata.</summary>
    private sealed class NimboNetwork(AdsManager manager) : IAdNetwork
    {
        private NimboAds? _ads;

        /// <summary>The network on the manager's object (one is added when the scene has none); the running manager's, for a second copy.</summary>
        public NimboAds Ads => manager._running?.Nimbo ?? (_ads ??= manager.GetComponent<NimboAds>() ?? manager.Object.AddComponent<NimboAds>());

        public void Start() => Ads.Initialize(manager.NimboID, false);

        public bool IsInterstitialReady => Ads.IsReady();
        public void ShowInterstitial() => Ads.Show();

        public bool IsRewardedReady => Ads.IsReady(RewardedPlacement);
        public void ShowRewarded() => Ads.Show(RewardedPlacement, new NimboShowOptions { resultCallback = manager.HandleShowResult });

        public void SetConsent(bool given)
        {
            var meta = new NimboMetaData("gdpr");
            meta.Set("consent", given ? "true" : "false");
            Ads.SetMetaData(meta);
        }
    }
}
