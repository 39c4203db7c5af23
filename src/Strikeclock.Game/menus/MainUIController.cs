using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The main menu's panel flow: title menu, gun selection (the weapon shop), level selection, loading screen, quit
/// confirmation, and the side dialogs (rate us, more games, privacy policy, settings). It switches panels by showing
/// and hiding them and holds no game state. The back key (Escape) steps back through whatever is open.
/// </summary>
public class MainUIController : Component
{
    public const string ExtraMissionsScene = "Downloads";

    public SceneObject? levelsSelection;
    public SceneObject? mainMenu;
    public SceneObject? gunSelection;
    public SceneObject? loading;
    public SceneObject? quitDialog;
    public CanvasGroup? mainCanvas;
    public SceneObject? GunImage;
    public SceneObject? rateUsDialog;
    public SceneObject? moreGamesDialog;
    public SceneObject? privacyPolicy;
    public SceneObject? settingsPanel;
    /// <summary>A level's best times, over the level selection.</summary>
    public SceneObject? levelBoard;
    /// <summary>The title menu's entry to the downloaded missions; shown only when the build list has their scene.</summary>
    public SceneObject? extraMissionsButton;
    /// <summary>Shows the running version.</summary>
    public TextLabel? versionText;
    /// <summary>Shows the player's spendable cash on the title menu.</summary>
    public TextLabel? cashText;
    public bool countRateUsOccasions = true;

    public string storeDetailsPage = "https://play.google.com/store/apps/details";
    public string developerPage = "https://play.google.com/store/apps/developer?id=Strikeclock+Studio";
    public string privacyPolicyPage = "https://strikeclock.games/privacy";

    private bool _quitBlocks;
    private bool _loadingShown;
    private int _shownCash = int.MinValue;

    protected override void OnCreated()
    {
        Time.Scale = 1f;
        // The title menu shows the cash: a first start is set up before it (the shop's creation finds it done).
        PrefsManager.FirstStartInitialisation();
        extraMissionsButton?.SetActive(World.Scenes.Resolve(ExtraMissionsScene) != null);
        if (versionText != null) versionText.text = "v" + World.Application.Version;
    }

    protected override void OnEnabled()
    {
        mainMenu?.SetActive(true);
        gunSelection?.SetActive(false);
        levelsSelection?.SetActive(false);
    }

    protected override void OnStarted()
    {
        if (countRateUsOccasions) RateUS_Popup.Live?.CheckRateUS();
        if (LevelsOnArrival.Remove(World)) OnClickGunSelectionPlay();
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, object> LevelsOnArrival = new();

    /// <summary>The next menu of <paramref name="world"/> opens on the level selection (a watched replay returns there).</summary>
    public static void OpenLevelsOnArrival(World world) => LevelsOnArrival.AddOrUpdate(world, new object());

    protected override void OnFrame()
    {
        // The quit dialog's own "no" button hides it without knowing about the menu: the menu comes back to
        // life as soon as the dialog is gone, whichever handler closed it.
        if (_quitBlocks && (quitDialog == null || !quitDialog.ActiveSelf))
        {
            _quitBlocks = false;
            if (mainCanvas != null) mainCanvas.interactable = true;
        }
        // A loading screen shown by loadingOn that gave up (nothing was loading) hands back the level selection.
        if (_loadingShown && (loading == null || !loading.ActiveSelf))
        {
            _loadingShown = false;
            if (!World.Scenes.IsLoadPending) levelsSelection?.SetActive(true);
        }
        ShowCash();
        if (Input.TakeBack()) Back();
    }

    private void ShowCash()
    {
        int cash = PrefsManager.getTotalCash();
        if (cashText == null || cash == _shownCash) return;
        _shownCash = cash;
        cashText.text = Cash.Text(cash);
    }

    private static bool Shown(SceneObject? o) => o != null && !o.IsDestroyed && o.ActiveSelf;

    /// <summary>The back key: closes the topmost thing open, and on the title menu asks to quit.</summary>
    public void Back()
    {
        if (Shown(loading)) return;
        if (Shown(quitDialog)) { OnClickNo(); return; }
        if (SettingsPanel.BackIn(settingsPanel)) return;
        if (Shown(levelBoard)) { if (levelBoard!.GetComponent<LevelBoard>() is { } board) board.Back(); else objectDeactive(levelBoard); return; }
        foreach (var dialog in new[] { privacyPolicy, moreGamesDialog, rateUsDialog, RateUS_Popup.Live?.popUp })
            if (Shown(dialog)) { objectDeactive(dialog!); return; }
        if (Shown(gunSelection))
        {
            var shop = WeaponSelection.Live;
            if (shop != null && Shown(shop.gunBuyPopUp)) shop.OnClickNo();
            else if (shop != null && Shown(shop.notEnoughCash)) shop.OnClickNotEnoughCashOK();
            else OnClickGunSelectionBack();
            return;
        }
        if (Shown(levelsSelection)) { OnClickBack(); return; }
        if (Shown(mainMenu)) OnClickExit();
    }

    // ---- panels ----

    public void OnClickPlay()
    {
        mainMenu?.SetActive(false);
        gunSelection?.SetActive(true);
        GunImage?.SetActive(true);
    }

    public void OnClickGunSelectionPlay()
    {
        gunSelection?.SetActive(false);
        levelsSelection?.SetActive(true);
        GunImage?.SetActive(false);
    }

    public void OnClickGunSelectionBack()
    {
        gunSelection?.SetActive(false);
        mainMenu?.SetActive(true);
        GunImage?.SetActive(false);
    }

    public void OnClickBack()
    {
        mainMenu?.SetActive(true);
        levelsSelection?.SetActive(false);
        GunImage?.SetActive(false);
    }

    /// <summary>From the level selection back to the gun selection.</summary>
    public void OnClickChangeGun()
    {
        levelsSelection?.SetActive(false);
        gunSelection?.SetActive(true);
        GunImage?.SetActive(true);
    }

    public void loadingOn()
    {
        levelsSelection?.SetActive(false);
        loading?.SetActive(true);
        _loadingShown = true;
    }

    public void OnClickExtraMissions() => Loading.LoadThrough(loading, ExtraMissionsScene, 0.8f);

    // ---- quit ----

    public void OnClickExit()
    {
        if (Shown(quitDialog)) return;
        quitDialog?.SetActive(true);
        if (mainCanvas != null) mainCanvas.interactable = false;
        _quitBlocks = true;
        Interstitial.Request(this);
    }

    public void OnClickYes() => World.Application.Quit();

    public void OnClickNo()
    {
        quitDialog?.SetActive(false);
        if (mainCanvas != null) mainCanvas.interactable = true;
        _quitBlocks = false;
    }

    // ---- side dialogs and pages ----

    /// <summary>Opens the rate-us dialog: the scene's own, or the one that lives for the whole run.</summary>
    public void OnClickRateUs()
    {
        var dialog = rateUsDialog is { IsDestroyed: false } d ? d : RateUS_Popup.Live?.popUp;
        if (dialog != null) dialog.SetActive(true);
        else Log.Warning("Rate us: there is no rate-us dialog in the running scenes.");
    }
    public void OnClickMoreGames() => moreGamesDialog?.SetActive(true);
    public void OnClickPrivacyPolicyDialogue() => privacyPolicy?.SetActive(true);
    public void OnClickSettings() => settingsPanel?.SetActive(true);

    public void objectDeactive(SceneObject dialog) => dialog?.SetActive(false);

    public void OnRateUs() => World.Application.OpenAddress(storeDetailsPage + "?id=" + Uri.EscapeDataString(World.Application.Identifier));
    public void OnMoreGames() => World.Application.OpenAddress(developerPage);
    public void OnClickPrivacyPolicy() => World.Application.OpenAddress(privacyPolicyPage);
}
