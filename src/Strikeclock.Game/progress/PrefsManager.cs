using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The player's mission progress, guns and cash in the preference store. Every setter saves at once,
/// so a win or a purchase is on disk before the next screen appears; a change of several keys runs inside
/// <see cref="PreferenceStore.Group"/>, so it reaches the disk whole or not at all.
/// </summary>
public class PrefsManager : Component
{
    public const string locked = "Locked";
    public const string unLocked = "Unlocked";
    public const string completed = "Completed";
    public const string yes = "Yes";
    public const string no = "No";

    private static PreferenceStore Store => World.Current.Prefs;

    private static void SetInt(string key, int value) { Store.SetInt(key, value); Store.Save(); }
    private static void SetString(string key, string value) { Store.SetString(key, value); Store.Save(); }

    public static void setLevelsStars(int level, int stars) => SetInt("Level" + level + "Stars", stars);
    public static int getLevelsStars(int level) => Store.GetInt("Level" + level + "Stars", 0);

    public static void setLevelBestTime(int level, int second) => SetInt("Level" + level + "BestTime", second);
    public static int getLevelBestTime(int level) => Store.GetInt("Level" + level + "BestTime", 0);

    public static void setFirstTimePlay(string status) => SetString("FirstTimePlayer", status);
    public static string getFirstTimePlay() => Store.GetString("FirstTimePlayer", "");

    /// <summary>Adds <paramref name="amount"/> to the stored total; a negative amount spends. The total stops at the integer limits.</summary>
    public static void setTotalCash(int amount) { Store.AddInt("PlayerTotalCash", amount); Store.Save(); }
    public static int getTotalCash() => Store.GetInt("PlayerTotalCash", 0);

    public static void setCurrentLevel(int index) => SetInt("CurrentLevel", index);
    public static int getCurrentLevel() => Store.GetInt("CurrentLevel", 0);

    public static void setLevelCompleteStatus(int index, string status) => SetString("Level" + index + "CompleteStatus", status);
    public static string getLevelCompleteStatus(int index) => Store.GetString("Level" + index + "CompleteStatus", "Null");

    public static void setCurrentLevelStatus(int index, string status) => SetString("CurrentLevel" + index + "Status", status);
    public static string getCurrentLevelStatus(int index) => Store.GetString("CurrentLevel" + index + "Status", "");

    public static void setSelectedGun(int index) => SetInt("SelectedGun", index);
    public static int getSelectedGun() => Store.GetInt("SelectedGun", 1);

    public static void setGunStatus(int gunID, string status) => SetString("SetGun" + gunID + "Status", status);
    public static string getGunStatus(int gunID) => Store.GetString("SetGun" + gunID + "Status", "");

    /// <summary>
    /// First-start set-up: runs whenever the marker is not "No". It is saved in one piece with the marker, so an
    /// interruption leaves either all of it or none (and then it runs again, paying its cash only once).
    /// </summary>
    public static void FirstStartInitialisation()
    {
        if (getFirstTimePlay() == no) return;
        Store.Group(() =>
        {
            setGunStatus(1, unLocked);
            setCurrentLevelStatus(0, unLocked);
            setCurrentLevel(0);
            setSelectedGun(1);
            setTotalCash(10000);
            setFirstTimePlay(no);
        });
    }
}
