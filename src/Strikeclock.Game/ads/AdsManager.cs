using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The one long-lived ad manager. Callers reach it through <see cref="Instance"/>, which may find none; a caller
/// that only wants an interstitial skips the request then.
/// This is the outline the screens call; the networks behind it come with the ad layer.
/// </summary>
public class AdsManager : Component
{
    public static AdsManager? instance;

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

    /// <summary>Shows one interstitial-type ad, unless ads are removed.</summary>
    public void ShowAdds() { }

    /// <summary>Records the reward slot and shows a rewarded video; false when none could be started.</summary>
    public bool ShowRewardedAd(string _rewardType, int _reward) => false;

    /// <summary>Is a rewarded video available from either network.</summary>
    public bool IsRewardedAd() => false;
}
