using System.Globalization;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// A gun panel's name and figures, read from the gun itself (the weapon of the shop's model, the same one the
/// mission hands the player), with bars against the best of the armoury.
/// </summary>
public class GunStats : Component
{
    public Weapon? weapon;
    public TextLabel? nameText;
    public TextLabel? damageText, fireRateText, magazineText, rangeText;
    /// <summary>The price, from the panel's <see cref="WeaponStatus.gunPrice"/>.</summary>
    public TextLabel? priceText;
    public UIImage? damageBar, fireRateBar, magazineBar, rangeBar;
    /// <summary>Values that fill a bar completely.</summary>
    public float fullDamage = 140f, fullFireRate = 12f, fullMagazine = 80f, fullRange = 300f;

    protected override void OnEnabled()
    {
        if (priceText != null && GetComponent<WeaponStatus>() is { } status) priceText.text = Cash.Text(status.gunPrice);
        if (weapon == null) return;
        float damage = weapon.damage * weapon.pellets;
        if (nameText != null) nameText.text = ShownName(this) ?? "";
        Show(damageText, damageBar, weapon.pellets > 1 ? $"{weapon.pellets} x {Whole(weapon.damage)}" : Whole(damage), damage, fullDamage);
        Show(fireRateText, fireRateBar, weapon.fireRate.ToString("0.#", CultureInfo.InvariantCulture) + " / s", weapon.fireRate, fullFireRate);
        Show(magazineText, magazineBar, Whole(weapon.roundsPerReload), weapon.roundsPerReload, fullMagazine);
        Show(rangeText, rangeBar, Whole(weapon.range) + " m", weapon.range, fullRange);
    }

    /// <summary>A gun's name as the menus show it, read from the gun of its panel; null when the panel names none.</summary>
    public static string? ShownName(Component? panel) =>
        panel?.GetComponent<GunStats>()?.weapon?.weaponName is { Length: > 0 } name ? name.ToUpperInvariant() : null;

    private static string Whole(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);

    private static void Show(TextLabel? text, UIImage? bar, string value, float amount, float full)
    {
        if (text != null) text.text = value;
        if (bar != null) bar.fillAmount = full > 0f ? amount / full : 0f;
    }
}

/// <summary>Turns its object steadily about the vertical axis (a model on a stand).</summary>
public class TurnTable : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 40f;

    protected override void OnFrame()
    {
        Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, speed * MathX.Deg2Rad * Time.UnscaledDelta) * Transform.LocalRotation;
    }
}

/// <summary>
/// Lays its shown children out from the top down, each below the one before with <see cref="spacing"/> between,
/// so a hidden entry leaves no gap. Children keep their own heights and horizontal placement.
/// </summary>
public class StackLayout : Component
{
    public float spacing = 10f;
    public float paddingTop;

    protected override void OnLateFrame()
    {
        float y = -paddingTop;
        foreach (var child in Object.Children)
        {
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt) continue;
            rt.anchorMin = new System.Numerics.Vector2(rt.anchorMin.X, 1f);
            rt.anchorMax = new System.Numerics.Vector2(rt.anchorMax.X, 1f);
            rt.pivot = new System.Numerics.Vector2(rt.pivot.X, 1f);
            rt.anchoredPosition = new System.Numerics.Vector2(rt.anchoredPosition.X, y);
            y -= rt.sizeDelta.Y + spacing;
        }
    }
}

/// <summary>
/// A shop picker button's name and badge: the gun's name as its panel shows it, and a lock and the price while the
/// gun is not owned, "OWNED" once it is.
/// </summary>
public class GunPickerBadge : Component
{
    public WeaponStatus? gun;
    public TextLabel? nameText;
    public SceneObject? lockMark;
    public TextLabel? statusText;

    private int _shown = -1;

    protected override void OnEnabled()
    {
        if (nameText != null && GunStats.ShownName(gun) is { } name) nameText.text = name;
    }

    protected override void OnFrame()
    {
        if (gun == null) return;
        int owned = gun.IsOwned ? 1 : 0;
        if (owned == _shown) return;
        _shown = owned;
        lockMark?.SetActive(owned == 0);
        if (statusText != null) statusText.text = owned == 1 ? "OWNED" : Cash.Text(gun.gunPrice);
    }
}

/// <summary>Names the gun the next mission starts with (the shop's selected gun, as its panel names it).</summary>
public class SelectedGunLabel : Component
{
    public WeaponSelection? shop;
    public TextLabel? label;

    private int _shown = int.MinValue;

    protected override void OnEnabled() => _shown = int.MinValue;

    protected override void OnFrame()
    {
        int gun = PrefsManager.getSelectedGun();
        if (gun == _shown || label == null || shop == null) return;
        _shown = gun;
        var panel = gun >= 0 && gun < shop.guns.Length ? shop.guns[gun]?.GetComponent<GunStats>() : null;
        label.text = GunStats.ShownName(panel) ?? "GUN " + gun;
    }
}
