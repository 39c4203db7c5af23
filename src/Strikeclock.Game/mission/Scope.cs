using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// The scope overlay's picture, chosen once when the overlay first shows: the one for the inventory's starting
/// weapon slot (the gun the player took into the mission). Later weapon switches keep it.
/// </summary>
public class Scope : Component
{
    public Picture?[] scopes = Array.Empty<Picture?>();
    public SceneObject? referenceObject;

    protected override void OnStarted()
    {
        var image = GetComponent<UIImage>();
        var inventory = referenceObject?.GetComponent<WeaponInventory>() ?? referenceObject?.GetComponentInChildren<WeaponInventory>(true);
        if (image == null || inventory == null)
        {
            Log.Warning($"Scope on {Object.Path} needs an image on its object and an inventory on its reference object.");
            return;
        }
        int slot = inventory.startingWeaponSlot;
        if (slot < 0 || slot >= scopes.Length || scopes[slot] == null)
        {
            Log.Warning($"Scope on {Object.Path} has no picture for weapon slot {slot}; the overlay keeps its picture.");
            return;
        }
        image.picture = scopes[slot];
    }
}
