using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>One gun's panel in the shop: its id and price, and the buy or play controls that match its ownership.</summary>
public class WeaponStatus : Component
{
    public int gunID = 1;
    public int gunPrice;
    public SceneObject? buyBtn;
    public SceneObject? playBtn;
    public SceneObject? pricePanel;

    public bool IsOwned => PrefsManager.getGunStatus(gunID) == PrefsManager.unLocked;

    protected override void OnEnabled()
    {
        // Viewing an owned gun picks it for the next mission; viewing one not yet bought leaves the last owned
        // gun picked, so a mission never starts with a gun the player does not have.
        if (IsOwned) PrefsManager.setSelectedGun(gunID);
        updateGunStatus(gunID);
        if (WeaponSelection.Live is { } shop) shop.selectedWeapon = this;
    }

    public void updateGunStatus(int gunID)
    {
        bool owned = PrefsManager.getGunStatus(gunID) == PrefsManager.unLocked;
        buyBtn?.SetActive(!owned);
        pricePanel?.SetActive(!owned);
        playBtn?.SetActive(owned);
    }
}
