using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The weapon shop, where the player also picks the gun for the next mission: one gun panel and its 3D model at a
/// time, a row of picker buttons, the total cash, buying with a confirmation or a not-enough-cash message, and a
/// rewarded video for free cash. Its creation runs the progress store's first-start set-up.
/// </summary>
public class WeaponSelection : Component
{
    public const string FreeCashReward = "Levels";
    public const int FreeCashAmount = Constants.levelsRewardCash;

    /// <summary>Gun panels by gun id (index 0 is unused: gun ids start at 1).</summary>
    public SceneObject?[] guns = Array.Empty<SceneObject?>();
    /// <summary>The 3D model of each gun, indexed as <see cref="guns"/>.</summary>
    public SceneObject?[] _gunsModels = Array.Empty<SceneObject?>();
    /// <summary>Picker buttons: gun g's at index g - 1.</summary>
    public SceneObject?[] gunsButton = Array.Empty<SceneObject?>();
    public Picture? initialSprite;
    public Picture? clickSprite;
    public TextLabel? totalCash;
    public WeaponStatus? selectedWeapon;
    public CanvasGroup? mainCanvas;
    public SceneObject? gunBuyPopUp;
    public SceneObject? notEnoughCash;
    public AudioClip? clicksound;
    /// <summary>The confirmation's question, filled with the gun and its price when it opens.</summary>
    public TextLabel? buyQuestion;
    /// <summary>The not-enough-cash message, filled with the cash still missing.</summary>
    public TextLabel? shortfallText;

    public static WeaponSelection? instance;

    /// <summary>The shop of the running world, or null.</summary>
    public static WeaponSelection? Live => LiveInstance.Of(instance);

    private int _shownCash = int.MinValue;

    protected override void OnCreated()
    {
        LiveInstance.Claim(ref instance, this, SecondCopy.TakesOver);
        PrefsManager.FirstStartInitialisation();
        for (int i = 0; i < guns.Length; i++)
        {
            guns[i]?.SetActive(false);
            ModelOf(i)?.SetActive(false);
        }
        foreach (var b in gunsButton) SetLook(b, initialSprite);
    }

    protected override void OnStarted()
    {
        int s = PrefsManager.getSelectedGun();
        Log.Info(s + " guns SELETED");
        if (PanelOf(s) == null)
        {
            int fallback = FirstPanel();
            if (fallback < 0) { Log.Error("WeaponSelection has no gun panels."); return; }
            Log.Warning($"Gun {s} has no panel in the shop; showing gun {fallback}.");
            s = fallback;
        }
        guns[s]!.SetActive(true);
        ModelOf(s)?.SetActive(true);
        selectedWeapon = guns[s]!.GetComponent<WeaponStatus>();
        selectedWeapon?.updateGunStatus(s);
        if (s - 1 >= 0 && s - 1 < gunsButton.Length) SetLook(gunsButton[s - 1], clickSprite);
    }

    protected override void OnDestroyed()
    {
        LiveInstance.Release(ref instance, this);
    }

    protected override void OnFrame()
    {
        int cash = PrefsManager.getTotalCash();
        if (totalCash == null || cash == _shownCash) return;
        _shownCash = cash;
        totalCash.text = Cash.Text(cash);
    }

    private SceneObject? PanelOf(int gunIndex) =>
        gunIndex >= 0 && gunIndex < guns.Length && guns[gunIndex] is { IsDestroyed: false } p && p.GetComponent<WeaponStatus>() != null ? p : null;

    private SceneObject? ModelOf(int gunIndex) =>
        gunIndex >= 0 && gunIndex < _gunsModels.Length ? _gunsModels[gunIndex] : null;

    private int FirstPanel()
    {
        for (int i = 0; i < guns.Length; i++) if (PanelOf(i) is { } p && p.GetComponent<WeaponStatus>()!.IsOwned) return i;
        for (int i = 0; i < guns.Length; i++) if (PanelOf(i) != null) return i;
        return -1;
    }

    private static void SetLook(SceneObject? button, Picture? look)
    {
        if (button?.GetComponent<UIImage>() is { } image) image.picture = look;
    }

    // ---- buttons ----

    public void OnClickGunButton(int gunIndex)
    {
        if (PanelOf(gunIndex) == null)
        {
            Log.Warning($"WeaponSelection: there is no panel for gun {gunIndex}.");
            return;
        }
        for (int i = 0; i < guns.Length; i++)
        {
            guns[i]?.SetActive(false);
            ModelOf(i)?.SetActive(false);
        }
        guns[gunIndex]!.SetActive(true);
        ModelOf(gunIndex)?.SetActive(true);
    }

    public void OnClickWeaponSelection(int buttonIndex)
    {
        foreach (var b in gunsButton) SetLook(b, initialSprite);
        if (buttonIndex >= 0 && buttonIndex < gunsButton.Length) SetLook(gunsButton[buttonIndex], clickSprite);
    }

    public void OnClickBuy()
    {
        var gun = selectedWeapon;
        if (gun == null || gun.IsOwned) return;
        int cash = PrefsManager.getTotalCash();
        if (cash < gun.gunPrice)
        {
            if (shortfallText != null) shortfallText.text = $"You need {Cash.Text(gun.gunPrice - cash)} more for this gun.";
            notEnoughCash?.SetActive(true);
        }
        else
        {
            if (buyQuestion != null) buyQuestion.text = $"Buy the {GunName(gun)} for {Cash.Text(gun.gunPrice)}?";
            gunBuyPopUp?.SetActive(true);
        }
        if (mainCanvas != null) mainCanvas.interactable = false;
    }

    /// <summary>Confirms the purchase of the gun on show: its price is paid and it is owned, in one save.</summary>
    public void OnClickYes()
    {
        var gun = selectedWeapon;
        gunBuyPopUp?.SetActive(false);
        if (mainCanvas != null) mainCanvas.interactable = true;
        if (gun == null || gun.IsOwned) return;
        if (PrefsManager.getTotalCash() < gun.gunPrice)
        {
            // The cash changed while the question was open; nothing is bought.
            OnClickBuy();
            return;
        }
        World.Prefs.Group(() =>
        {
            PrefsManager.setTotalCash(-gun.gunPrice);
            PrefsManager.setGunStatus(gun.gunID, PrefsManager.unLocked);
            PrefsManager.setSelectedGun(gun.gunID);
        });
        gun.updateGunStatus(gun.gunID);
        Log.Info($"Gun {gun.gunID} bought for {gun.gunPrice}.");
    }

    public void OnClickNo()
    {
        gunBuyPopUp?.SetActive(false);
        if (mainCanvas != null) mainCanvas.interactable = true;
    }

    public void OnClickNotEnoughCashOK()
    {
        notEnoughCash?.SetActive(false);
        if (mainCanvas != null) mainCanvas.interactable = true;
    }

    /// <summary>The click of the shop's buttons, when the game's sound switch is on.</summary>
    public void sounds()
    {
        if (!Constants.IsSound || clicksound == null) return;
        GetComponent<AudioSource>()?.PlayOneShot(clicksound);
    }

    /// <summary>Free cash for watching a rewarded video.</summary>
    public void OnClickFreeCash() => AskForVideo();

    /// <summary>The not-enough-cash dialog's offer: a rewarded video for cash.</summary>
    public void ShowRewardedAd()
    {
        OnClickNotEnoughCashOK();
        AskForVideo();
    }

    private static void AskForVideo()
    {
        // With no video from either network the manager shows the "Fail" popup itself; this says so only when
        // there is no manager to ask.
        if (AdsManager.Instance is { } ads)
        {
            ads.ShowRewardedAd(FreeCashReward, FreeCashAmount);
            return;
        }
        if (GenericPopup.Live is not { } popup || !popup.ShowPopup("Fail", "Error", "Sorry No Ad available at the moment", false))
            World.Current.Log.Warning("No rewarded video is available and there is no popup to say so.");
    }

    private static string GunName(WeaponStatus gun) =>
        gun.GetComponent<GunStats>()?.weapon?.weaponName is { Length: > 0 } name ? name : "gun " + gun.gunID;
}
