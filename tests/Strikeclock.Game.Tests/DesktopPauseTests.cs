/*
 * Runs the Gameplay scene in a HeadlessHost to check how Escape moves between running and paused,
 * and which guns a mission starts with. Both tests put their state in place, load the scene and
 * step it before asserting, since the effect of a key tap or of scene start-up is read after a
 * step.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>On the desktop, Escape (the back key) pauses and resumes, and open dialogs free the cursor.</summary>
public class DesktopPauseTests
{
    [Fact]
    public void Escape_pauses_a_running_mission_and_resumes_it_and_dialogs_free_the_cursor()
    {
        var content = GameContent.Load();
        using var host = new HeadlessHost(content);
        Assert.True(host.LoadScene("Gameplay"));
        host.Steps(2);
        Assert.True(host.Input.ModalOpen);                // the briefing is up
        host.TapKey(Key.Escape);
        host.Step();
        Assert.False(host.World.FindIncludingHidden("Canvas/Pause")!.ActiveSelf);   // no pause over the briefing

        host.World.Find("Canvas/Briefing/Panel/Start")!.GetComponent<Button>()!.Press();
        host.Steps(3);
        Assert.False(host.Input.ModalOpen);
        Assert.True(host.Input.CursorLocked);

        host.TapKey(Key.Escape);
        host.Step();
        Assert.True(host.World.Find("Canvas/Pause")!.ActiveSelf);
        Assert.Equal(0f, host.Time.Scale);
        // The panel and the zero time scale are checked after one step, the modal flag and free
        // cursor after a second.
        host.Step();
        Assert.True(host.Input.ModalOpen);
        Assert.False(host.Input.CursorLocked);

        host.TapKey(Key.Escape);
        host.Step();
        Assert.False(host.World.FindIncludingHidden("Canvas/Pause")!.ActiveSelf);
        Assert.Equal(1f, host.Time.Scale);
    }
}

public class CarriedGunsTests
{
    // A stored gun the player does not own (3 here) never goes into a mission: gun 1 does.
    [Theory]
    [InlineData(5, 5)]
    [InlineData(3, 1)]
    public void The_player_carries_the_chosen_gun_when_owned_and_the_bought_ones_only(int selected, int carried)
    {
        var content = GameContent.Load();
        using var host = new HeadlessHost(content);
        // Written once the host exists and before the scene loads, so the loadout is built from
        // these values.
        PrefsManager.setSelectedGun(selected);
        PrefsManager.setGunStatus(1, PrefsManager.unLocked);
        PrefsManager.setGunStatus(5, PrefsManager.unLocked);
        Assert.True(host.LoadScene("Gameplay"));
        host.Step();
        var inventory = LevelsController.instence!.player!;
        Assert.Equal(carried, inventory.CurrentSlot);
        // An empty slot gives null, and null == true is false, so it drops out without throwing.
        var owned = Enumerable.Range(0, Strikeclock.Shooter.WeaponInventory.SlotCount)
            .Where(i => inventory.GetWeapon(i)?.owned == true).ToArray();
        Assert.Equal(new[] { 1, 5 }, owned);
    }
}
