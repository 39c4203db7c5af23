namespace Strikeclock.Game;

/// <summary>
/// One ad network as the ad manager uses it. The manager asks its networks in order: for an interstitial-type ad
/// the first one that has one ready shows it, and likewise for a rewarded video. Its list holds the video
/// network, then the primary network, then every other network found on the manager's object, in the order they
/// stand there: another network is one component that implements this, with its settings as its fields.
/// A network that shows a rewarded video reports back on the main thread, through
/// <see cref="AdsManager.RewardEarned"/> (watched to the end while still on screen) and
/// <see cref="AdsManager.RewardedEnded"/> (off the screen).
/// </summary>
public interface IAdNetwork
{
    bool IsInterstitialReady { get; }
    void ShowInterstitial();

    bool IsRewardedReady { get; }
    void ShowRewarded();

    /// <summary>The player has answered and the networks are up: load what this network keeps ready.</summary>
    void RequestAds() { }

    /// <summary>No network had an interstitial-type ad when one was wanted.</summary>
    void RequestInterstitial() { }

    /// <summary>No network had a rewarded video when the player asked for one.</summary>
    void RequestRewarded() { }

    /// <summary>The player's stored answer: <paramref name="given"/> only for consent given.</summary>
    void SetConsent(bool given) { }
}
