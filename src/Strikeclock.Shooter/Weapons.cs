using System.Collections;
using Strikeclock.Engine;

namespace Strikeclock.Shooter;

/// <summary>A gun: magazine, reserve, fire rate, damage, spread and recoil. Stats come from the weapon templates.</summary>
public sealed class Weapon : Component
{
    public string weaponName = "";
    public int slot;
    public int roundsInMagazine = 12;
    public int roundsPerReload = 12;
    public int reserveRounds = 120;
    public bool imageZoom;
    public float fireRate = 5f, damage = 25f, spread = 1f, recoil = 1f, reloadTime = 1.5f, range = 100f;
    public float zoomFieldOfView = 45f;
    public AudioClip? fireSound, reloadSound, emptySound;
}

/// <summary>The player's weapons by slot.</summary>
public sealed class WeaponInventory : Component
{
    public const int SlotCount = 10;
    public int startingWeaponSlot = 1;
    public SceneObject? scopeOverlay;
    public SceneObject? weaponCamera;

    private readonly Weapon?[] _slots = new Weapon?[SlotCount];

    public Weapon? CurrentWeapon { get; private set; }
    public int CurrentSlot { get; private set; } = -1;
    public bool IsReloading => false;
    public bool IsScoped { get; private set; }

    protected override void OnStarted()
    {
        var list = new List<Weapon>();
        Object.GetComponentsInChildren(list, includeHidden: true);
        foreach (var w in list) if (w.slot >= 0 && w.slot < SlotCount) _slots[w.slot] = w;
        Select(startingWeaponSlot);
    }

    public Weapon? GetWeapon(int slot) => slot >= 0 && slot < SlotCount ? _slots[slot] : null;

    private void Select(int slot)
    {
        for (int i = 0; i < SlotCount; i++) _slots[i]?.Object.SetActive(i == slot);
        CurrentWeapon = GetWeapon(slot);
        CurrentSlot = CurrentWeapon != null ? slot : -1;
    }

    public void SwitchToSlot(int slot)
    {
        if (GetWeapon(slot) == null || slot == CurrentSlot) return;
        StartStep(SwitchStep(slot));
    }

    private IEnumerator SwitchStep(int slot)
    {
        yield return null;
        Select(slot);
    }

    public void SetScope(bool on)
    {
        IsScoped = on;
        scopeOverlay?.SetActive(on);
        weaponCamera?.SetActive(!on);
    }
}
