using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The rate-this-game dialog, one for the whole run. It comes up on every few occasions until the player has
/// gone to rate; only that fact ("isRated") is stored, the occasion count starts again on every launch.
/// </summary>
public class RateUS_Popup : Component
{
    public static RateUS_Popup? instance;

    public const string isRated = "isRated";

    public int displayPopupAfter = 3;
    public SceneObject? popUp;
    public int rateUScount;
    /// <summary>The store's details page; the application identifier is added as the value of "id".</summary>
    public string storeDetailsPage = "https://play.google.com/store/apps/details";

    /// <summary>The dialog of the running world, or null when none is alive there.</summary>
    public static RateUS_Popup? Live => LiveInstance.Of(instance);

    protected override void OnCreated()
    {
        if (!LiveInstance.Claim(ref instance, this, SecondCopy.DestroysItself)) return;
        Object.SurviveSceneLoads();
    }

    /// <summary>Counts one occasion; on every occasion after the allowed number the dialog is shown.</summary>
    public void CheckRateUS()
    {
        if (World.Prefs.GetInt(isRated, 0) != 0) return;
        rateUScount++;
        if (rateUScount > displayPopupAfter)
        {
            rateUScount = 0;
            popUp?.SetActive(true);
        }
    }

    public void btnRateClick()
    {
        World.Application.OpenAddress(StoreAddress);
        SetGameAsRated();
        popUp?.SetActive(false);
    }

    public void btnNoClick() => popUp?.SetActive(false);

    public void SetGameAsRated()
    {
        World.Prefs.SetInt(isRated, 1);
        // Saved at once: a player who went to rate must never be asked again, even if the game is killed now.
        World.Prefs.Save();
    }

    public string StoreAddress => storeDetailsPage + "?id=" + Uri.EscapeDataString(World.Application.Identifier);
}
