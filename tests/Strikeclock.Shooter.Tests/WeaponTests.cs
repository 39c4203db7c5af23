/*
 * Covers WeaponInventory and Weapon through a player loaded from the real template. Armed sets the
 * starting slot in the scene text and turns the desktop controls off; the tests then write input
 * fields and step the host. Presses such as reloadPress, weaponSlotPress and weaponCycle are
 * written for one step and reset by hand, while zoomHold and fireHold stay until changed. Scope
 * changes from zooming also need the inventory that the fixture's hooks hand out, which is null
 * unless a test sets it.
 */
using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Shooter.Tests;

/// <summary>Writes the starting slot in its set-up, as the game's mission controller does before the inventory starts.</summary>
public sealed class StartingSlotWriter : Component
{
    public WeaponInventory? inventory;
    public int slot;
    protected override void OnCreated() => inventory!.startingWeaponSlot = slot;
}

/// <summary>Weapons and the inventory: slots, the scope switch, fire rate, reloads and the checks of weapon stats.</summary>
public class WeaponTests
{
    /// <summary>
    /// The slot is written into the player's scene entry, so it is there before the inventory
    /// starts; setting it after Load would come too late to choose the first weapon.
    /// </summary>
    private static ShooterFixture Armed(int slot = 1, string extra = "")
    {
        var f = new ShooterFixture();
        f.Load(ShooterFixture.Player(Vector3.Zero, 0, $"\"WeaponInventory.startingWeaponSlot\": {slot}") + (extra.Length > 0 ? ", " + extra : ""));
        f.ScriptedInput();
        return f;
    }

    [Theory]
    [InlineData(1, "Pistol")]
    [InlineData(2, "SMG")]
    [InlineData(3, "Assault Rifle")]
    [InlineData(4, "Shotgun")]
    [InlineData(5, "Sniper Rifle")]
    [InlineData(6, "LMG")]
    public void The_starting_slot_written_by_the_games_set_up_is_the_weapon_in_hand(int slot, string name)
    {
        using var f = new ShooterFixture();
        // Mission comes after the player in the scene, yet its slot must still win. That holds
        // only if OnCreated has run for the whole scene before the inventory reads its starting
        // slot.
        f.Load(ShooterFixture.Player(Vector3.Zero) + ", " +
               $$"""{ "name": "Mission", "components": [ { "type": "StartingSlotWriter", "inventory": "@Player", "slot": {{slot}} } ] }""");
        var inv = f.Player().inventory!;
        Assert.Equal(slot, inv.CurrentSlot);
        Assert.Equal(name, inv.CurrentWeapon!.weaponName);
        for (int s = 1; s <= 6; s++) Assert.Equal(s == slot, inv.GetWeapon(s)!.Object.ActiveSelf);
        Assert.Empty(f.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void An_empty_starting_slot_falls_back_to_the_first_weapon_with_a_warning()
    {
        // Slot 8 is within the 0 to 9 that a weapon may use, but the player's weapons fill slots 1
        // to 6.
        using var f = Armed(8);
        Assert.Equal(1, f.Player().inventory!.CurrentSlot);
        Assert.Contains("WeaponInventory on Player: startingWeaponSlot 8 holds no weapon; starting with slot 1.", f.Log.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// The overlay and the weapon camera are always opposites. The false row begins with a call
    /// that asks for the state already in force, which must change nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_scope_switch_shows_the_overlay_and_hides_the_weapon_camera_and_back(bool on)
    {
        using var f = Armed();
        var inv = f.Player().inventory!;
        inv.SetScope(on);
        Assert.Equal(on, inv.scopeOverlay!.ActiveSelf);
        Assert.Equal(!on, inv.weaponCamera!.ActiveSelf);
        inv.SetScope(!on);
        Assert.Equal(!on, inv.scopeOverlay!.ActiveSelf);
        Assert.Equal(on, inv.weaponCamera!.ActiveSelf);
    }

    [Theory]
    [InlineData(5, true, true)]    // sniper, the game's inventory: the scope comes and goes
    [InlineData(5, false, false)]  // the game gives no inventory: nothing to switch
    [InlineData(3, true, false)]   // an assault rifle zooms without the scope
    public void Zooming_drives_the_scope_switch_of_image_zoom_weapons_through_the_hook(int slot, bool hookGivesInventory, bool expectScope)
    {
        using var f = Armed(slot);
        var p = f.Player();
        var inv = p.inventory!;
        if (hookGivesInventory) f.Hooks.ZoomInventory = inv;
        var scopeCalls = new List<bool>();
        float normalFov = p.playerCamera!.fieldOfView;

        f.Input().zoomHold = true;
        f.Host.Step();
        // Zooming itself works in all three rows; only the overlay depends on the weapon's image
        // zoom and on the hook.
        Assert.True(p.IsZoomed);
        Assert.Equal(expectScope, inv.scopeOverlay!.ActiveSelf);
        Assert.Equal(!expectScope, inv.weaponCamera!.ActiveSelf);
        // The scope switches within one step, but the field of view needs further frames to reach
        // its target, compared here to one decimal place.
        f.Host.Steps(30);
        Assert.Equal(inv.CurrentWeapon!.zoomFieldOfView, p.playerCamera.fieldOfView, 1);

        f.Input().zoomHold = false;
        f.Host.Step();
        Assert.False(p.IsZoomed);
        Assert.False(inv.scopeOverlay.ActiveSelf);
        Assert.True(inv.weaponCamera.ActiveSelf);
        f.Host.Steps(30);
        Assert.Equal(normalFov, p.playerCamera.fieldOfView, 1);
    }

    [Fact]
    public void A_reload_blocks_the_zoom_and_a_switch_ends_the_scope_on_the_old_weapon()
    {
        using var f = Armed(5);
        var inv = f.Player().inventory!;
        f.Hooks.ZoomInventory = inv;
        // Two rounds of five leave something to reload.
        inv.CurrentWeapon!.roundsInMagazine = 2;
        f.Input().reloadPress = true;
        f.Host.Step();
        f.Input().reloadPress = false;
        Assert.True(inv.IsReloading);
        // Zoom stays held through the whole reload, so it must take effect by itself once the
        // reload ends, without a new press.
        f.Input().zoomHold = true;
        f.Host.Step();
        Assert.False(f.Player().IsZoomed);
        Assert.False(inv.scopeOverlay!.ActiveSelf);
        f.Host.AdvanceGameTime(3.0);
        Assert.False(inv.IsReloading);
        Assert.Equal(5, inv.CurrentWeapon.roundsInMagazine);
        Assert.True(f.Player().IsZoomed);
        Assert.True(inv.scopeOverlay.ActiveSelf);

        // The scope has to go on the next step, although zoom is still held and the new weapon is
        // not yet in hand.
        inv.SwitchToIndex(1);
        f.Host.Step();
        Assert.False(inv.scopeOverlay.ActiveSelf);
        Assert.True(inv.weaponCamera!.ActiveSelf);
        f.Host.AdvanceGameTime(0.6);
        Assert.Equal(1, inv.CurrentSlot);
    }

    [Fact]
    public void Switching_is_a_step_over_time_and_number_keys_reach_owned_weapons_only()
    {
        using var f = Armed(1);
        var inv = f.Player().inventory!;
        // Taking away slot 6 sets up both refusals below: the direct switch to it and the cycle
        // that has to skip it.
        inv.GetWeapon(6)!.owned = false;
        f.Input().weaponSlotPress = 4;
        f.Host.Step();
        // -1 means that no number key is pressed.
        f.Input().weaponSlotPress = -1;
        Assert.True(inv.IsSwitching);
        Assert.Equal(1, inv.CurrentSlot);
        // The weapon changes partway through the switch: the slot is still 1 after the first step,
        // 4 about 0.25 s later, and the switch is over about 0.3 s after that.
        f.Host.AdvanceGameTime(0.25);
        Assert.Equal(4, inv.CurrentSlot);
        f.Host.AdvanceGameTime(0.3);
        Assert.False(inv.IsSwitching);

        // Asking for an unowned weapon is ignored, so slot 4 stays in hand.
        inv.SwitchToIndex(6);
        f.Host.AdvanceGameTime(0.6);
        Assert.Equal(4, inv.CurrentSlot);
        f.Input().weaponCycle = 1;
        f.Host.Step();
        f.Input().weaponCycle = 0;
        f.Host.AdvanceGameTime(0.6);
        Assert.Equal(5, inv.CurrentSlot);
        f.Input().weaponCycle = 1; // past the unowned slot 6 and round to 1
        f.Host.Step();
        f.Input().weaponCycle = 0;
        f.Host.AdvanceGameTime(0.6);
        Assert.Equal(1, inv.CurrentSlot);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void The_fire_rate_holds_at_any_frame_rate_and_an_empty_magazine_reloads_from_the_reserve(float frame)
    {
        using var f = Armed(3);
        var rifle = f.Player().inventory!.CurrentWeapon!;
        // One full reload takes 30 of these 40 rounds, which gives the 30 and 10 checked at the
        // end.
        rifle.reserveRounds = 40;
        f.Input().fireHold = true;
        // At 8.5 shots a second one falls due every 0.118 s, a little more than the long frame of
        // 0.1 s. Time left over must carry into the next frame: firing only on every second frame
        // would give 10 shots in two seconds, not 17.
        f.Host.Steps((int)MathF.Round(2f / frame), frame);
        // 8.5 a second: the magazine of 30 runs dry after about 3.5 s, so two seconds fire 17 or 18 shots.
        Assert.InRange(rifle.ShotsFired, 17, 18);
        Assert.Equal(30 - rifle.ShotsFired, rifle.roundsInMagazine);
        f.Host.Steps((int)MathF.Round(2f / frame), frame);
        // After four seconds the magazine has run dry, so the rifle is either reloading or already
        // firing from the next one.
        Assert.True(rifle.IsReloading || rifle.ShotsFired > 30);
        f.Input().fireHold = false;
        f.Host.AdvanceGameTime(2.5);
        Assert.Equal(30, rifle.roundsInMagazine);
        Assert.Equal(10, rifle.reserveRounds);
    }

    [Fact]
    public void A_dry_gun_with_no_reserve_only_clicks()
    {
        using var f = Armed(1);
        var pistol = f.Player().inventory!.CurrentWeapon!;
        pistol.roundsInMagazine = 0;
        pistol.reserveRounds = 0;
        f.Input().fireHold = true;
        f.Host.Steps(30);
        Assert.Equal(0, pistol.ShotsFired);
        Assert.False(pistol.IsReloading);
        // The trigger is held for 30 frames, so a single click shows that the sound does not
        // repeat on each frame.
        Assert.Single(f.Audio.Played, "sfx/empty");
    }

    [Fact]
    public void A_shotgun_blast_into_a_head_is_one_head_hit_carrying_every_pellet_that_landed()
    {
        // With 2000 hit points the target survives the blast, so the damage can be read off
        // exactly.
        using var f = Armed(4, ShooterFixture.Npc("Enemy", "Target", new Vector3(0, 0, 4), 180, "\"DamageReceiver.hitPoints\": 2000"));
        var gun = f.Player().inventory!.CurrentWeapon!;
        // The narrow spread keeps all pellets on the skull, which the sum below relies on.
        gun.spread = 0.5f;
        f.AimAt(f.World.Find("Target/Body/Hips/Head/Skull")!.Transform.Position);
        f.Input().fireHold = true;
        f.Host.Step();
        f.Input().fireHold = false;
        f.Host.Step();
        Assert.Single(f.Hooks.HeadHits);
        // Each pellet counts 3.5 times its damage on the head, and the single head hit must not
        // reduce the total to that of one pellet.
        Assert.Equal(2000f - gun.pellets * gun.damage * 3.5f, f.Receiver("Target").hitPoints, 2);
    }

    [Fact]
    public void Bad_weapon_stats_in_a_template_are_logged_by_object_and_field_and_replaced()
    {
        using var f = new ShooterFixture();
        // The template has to be added before Load, which creates the object from it by name.
        f.Content.AddTemplateText("test/BadGun", """
            { "name": "BadGun", "components": [ { "type": "Weapon", "weaponName": "", "slot": 12, "roundsPerReload": 0, "roundsInMagazine": 5,
              "fireRate": -2, "pellets": 40, "range": 0, "zoomFieldOfView": 400, "reserveRounds": -7 } ] }
            """);
        f.Load("""{ "template": "test/BadGun", "name": "BadGun" }""");
        var errors = f.Log.Texts(LogLevel.Error).ToList();
        // The list is compared in order, so the sequence of checks matters too. roundsPerReload is
        // corrected from 0 to 1 first, and roundsInMagazine is then held against the corrected
        // value: 5 is above 1 and becomes 1.
        Assert.Equal(new[]
        {
            "Weapon on BadGun: weaponName must not be empty; using \"BadGun\".",
            "Weapon on BadGun: slot must be from 0 to 9 (was 12); using 1.",
            "Weapon on BadGun: roundsPerReload must be at least 1 (was 0); using 1.",
            "Weapon on BadGun: roundsInMagazine must be from 0 to roundsPerReload (was 5); using 1.",
            "Weapon on BadGun: reserveRounds must be -1 (endless) or more (was -7); using -1.",
            "Weapon on BadGun: fireRate must be above 0 (was -2); using 4.",
            "Weapon on BadGun: pellets must be from 1 to 16 (was 40); using 1.",
            "Weapon on BadGun: range must be above 0 (was 0); using 150.",
            "Weapon on BadGun: zoomFieldOfView must be from 1 to 170 (was 400); using 50.",
        }, errors);
        var w = f.World.Find("BadGun")!.GetComponent<Weapon>()!;
        Assert.Equal((4f, 1, 1, 150f), (w.fireRate, w.roundsPerReload, w.slot, w.range));
    }

    [Fact]
    public void Every_weapon_template_loads_with_sound_stats()
    {
        using var f = new ShooterFixture();
        f.Load(ShooterFixture.Player(Vector3.Zero));
        // Weapon logs bad stats as errors and carries on with replacements, so an empty error log
        // is what shows the templates' own values were accepted.
        Assert.Empty(f.Log.Texts(LogLevel.Error));
        var inv = f.Player().inventory!;
        var names = new List<string>();
        for (int s = 1; s <= 6; s++) names.Add(inv.GetWeapon(s)!.weaponName);
        Assert.Equal(new[] { "Pistol", "SMG", "Assault Rifle", "Shotgun", "Sniper Rifle", "LMG" }, names);
        Assert.True(inv.GetWeapon(5)!.imageZoom);
        // Together with the line above, this makes the sniper rifle the only weapon with image
        // zoom.
        Assert.Equal(1, Enumerable.Range(1, 6).Count(s => inv.GetWeapon(s)!.imageZoom));
    }
}
