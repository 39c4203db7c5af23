using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The main menu's buttons until the full menu flow arrives: play starts the mission, quit opens the quit
/// dialog, rate us opens the rate-us dialog. Each visit to the menu counts as a rate-us occasion.
/// </summary>
public class MainMenuPlaceholder : Component
{
    public string missionScene = "Gameplay";
    public SceneObject? quitDialog;
    /// <summary>The menu's own controls; not pressable while the quit dialog is open.</summary>
    public CanvasGroup? menuGroup;
    public bool countRateUsOccasions = true;
    /// <summary>Shows the player's spendable cash (the chest pays into it).</summary>
    public TextLabel? cashText;

    private int _shownCash = int.MinValue;

    protected override void OnCreated() => Time.Scale = 1f;

    protected override void OnStarted()
    {
        if (countRateUsOccasions) RateUS_Popup.Live?.CheckRateUS();
    }

    protected override void OnFrame()
    {
        // The dialog's own buttons close it; the menu comes back to life as soon as it is gone.
        if (menuGroup != null) menuGroup.interactable = quitDialog == null || !quitDialog.ActiveSelf;
        int cash = PrefsManager.getTotalCash();
        if (cashText != null && cash != _shownCash)
        {
            _shownCash = cash;
            cashText.text = cash.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " $";
        }
    }

    public void OnClickPlay()
    {
        Time.Scale = 1f;
        World.Scenes.LoadAsync(missionScene);
    }

    public void OnClickQuit()
    {
        quitDialog?.SetActive(true);
        AdsManager.Instance?.ShowAdds();
    }

    public void OnClickRateUs()
    {
        var rate = RateUS_Popup.Live;
        if (rate?.popUp != null) rate.popUp.SetActive(true);
        else Log.Warning("Rate us: there is no rate-us dialog in the running scenes.");
    }
}
