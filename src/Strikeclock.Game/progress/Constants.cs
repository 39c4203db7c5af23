using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The economy facade: coins, sound switch, level unlocks, stars, experience and player level, the
/// unlock-everything and remove-ads switches, and the end of a watched rewarded video. Its keys are its own;
/// the shop's cash and the level selection's unlocks live in <see cref="PrefsManager"/>.
/// Writes here leave saving to the store's ordinary times.
/// </summary>
public class Constants : Component
{
    public const int defaultCoins = 100;
    public const int isSound = 1;
    public const string levelPref = "Level";
    public const int totalStars = 3;
    public const string levelStarPrefs = "star";

    /// <summary>Experience at which each player level begins (index = level).</summary>
    public static readonly int[] playerLevelExperience = { 0, 10, 110, 310, 500, 1000, 2000, 5000, 10000, 15000, 20000, 5000000 };

    /// <summary>Cash the "Levels" reward promises in its message, credited to the shop's cash so the message is true.</summary>
    public const int levelsRewardCash = 2000;

    private static readonly HashSet<string> LoggedKinds = new(StringComparer.Ordinal)
    {
        "Double", "Ammo", "PrimaryOne", "SecondaryOne", "PrimaryTwo", "SecondaryTwo", "Continue", "Cash",
    };

    private static PreferenceStore Store => World.Current.Prefs;

    public static int Coins
    {
        get => Store.GetInt("Coins", defaultCoins);
        set => Store.SetInt("Coins", Math.Max(value, 0));
    }

    public static bool IsSound
    {
        get => Store.GetInt("Sound", isSound) != 0;
        set => Store.SetInt("Sound", value ? 1 : 0);
    }

    public static bool isUnLockAll => Store.GetInt("UnlockAll", 0) != 0;

    /// <summary>Level 0 is never locked; any other level is locked until its flag is set (or everything is unlocked).</summary>
    public static bool isLevelLocked(int levelNum)
    {
        if (isUnLockAll) return false;
        return levelNum != 0 && Store.GetInt(levelPref + levelNum, 0) == 0;
    }

    /// <summary>Unlocks the level after <paramref name="levelNum"/>; false when it was already unlocked.</summary>
    public static bool UnlockNextLevel(int levelNum)
    {
        var key = levelPref + unchecked(levelNum + 1);
        if (Store.GetInt(key, 0) != 0) return false;
        Store.SetInt(key, 1);
        return true;
    }

    public int GetLevelStars(int levelNumber) => Store.GetInt(levelStarPrefs + levelNumber, 0);

    /// <summary>The stored stars, or the offered count capped at the maximum when none are stored. Stores nothing.</summary>
    public int setLevelStars(int levelNumber, int stars)
    {
        var key = levelStarPrefs + levelNumber;
        return Store.HasKey(key) ? Store.GetInt(key, 0) : Math.Min(stars, totalStars);
    }

    public static bool isXpReached(int xplevel) => isUnLockAll || playerLevel >= xplevel;

    /// <summary>The last level whose experience threshold has been reached; -1 below the first.</summary>
    public static int playerLevel
    {
        get
        {
            int xp = playerXP;
            for (int k = 0; k < playerLevelExperience.Length; k++)
                if (playerLevelExperience[k] > xp) return k - 1;
            return playerLevelExperience.Length - 1;
        }
    }

    /// <summary>Reading gives the stored experience (10 on a fresh store); writing ADDS to the stored value (0 on a fresh store).</summary>
    public static int playerXP
    {
        get => Store.GetInt("playerXP", 10);
        // Saturates instead of wrapping, so a huge grant cannot turn into negative experience.
        set => Store.AddInt("playerXP", value);
    }

    public static bool RemoveAds
    {
        get => Store.GetInt("removeAd", 0) != 0;
        set => Store.SetInt("removeAd", value ? 1 : 0);
    }

    /// <summary>
    /// Finishes a rewarded video that was watched to the end. Every kind, known or not, puts the game back to
    /// normal speed (videos are shown over a frozen game).
    /// </summary>
    public static void RewardedAd(string _rewardType, int _reward)
    {
        var world = World.Current;
        if (_rewardType == "Levels")
        {
            // A reward is saved whole, like every change of progress.
            world.Prefs.Group(() => PrefsManager.setTotalCash(levelsRewardCash));
            GenericPopup.Live?.ShowPopup("Success", "Congratulations", "2000 Cash has been added", false);
            world.Log.Info("Video Complete" + _rewardType);
        }
        else if (_rewardType != null && LoggedKinds.Contains(_rewardType))
        {
            // The shop's free cash pays what its button asked for.
            if (_rewardType == "Cash" && _reward > 0) PrefsManager.setTotalCash(_reward);
            world.Log.Info("Video Complete" + _rewardType);
        }
        world.Time.Scale = 1f;
    }
}
