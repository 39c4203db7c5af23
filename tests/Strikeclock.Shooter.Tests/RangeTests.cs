using System.Numerics;
using Strikeclock.Engine;
using Xunit.Abstractions;

namespace Strikeclock.Shooter.Tests;

/// <summary>Each gun at the distances the levels are fought at: how many aimed shots land on a standing enemy.</summary>
public class RangeTests(ITestOutputHelper output)
{
    // slot, distance in metres, aiming down the sights → share of shots that must hit the body
    [Theory]
    [InlineData(1, 8f, false, 0.9f)]    // pistol from the hip across a room
    [InlineData(1, 25f, true, 0.85f)]   // pistol aimed across a yard
    [InlineData(2, 12f, false, 0.8f)]   // SMG from the hip
    [InlineData(2, 20f, true, 0.8f)]
    [InlineData(3, 40f, true, 0.85f)]   // rifle down a street
    [InlineData(4, 8f, false, 0.9f)]    // shotgun close up (a shot hits when any pellet does)
    [InlineData(5, 80f, true, 0.95f)]   // sniper through its scope
    [InlineData(6, 30f, true, 0.75f)]   // LMG
    public void Aimed_shots_land_on_a_standing_enemy_at_the_ranges_the_levels_use(int slot, float distance, bool aimed, float share)
    {
        using var f = new ShooterFixture();
        f.Load(ShooterFixture.Player(Vector3.Zero, 0, $"\"WeaponInventory.startingWeaponSlot\": {slot}") + ", " +
               ShooterFixture.Npc("Enemy", "Target", new Vector3(0, 0, distance), 180, "\"DamageReceiver.hitPoints\": 100000"));
        f.ScriptedInput();
        f.Component<EnemyBrain>("Target").Enabled = false;
        var target = f.Receiver("Target");
        var gun = f.Player().inventory!.CurrentWeapon!;
        var chest = f.World.Find("Target/Body/Hips/Torso")!.Transform.Position;
        int hits = 0, shots = 0;
        for (int i = 0; i < 300 && shots < 30; i++)
        {
            int fired = gun.ShotsFired;
            f.AimAt(chest);
            f.Input().zoomHold = aimed;
            float before = target.hitPoints;
            f.Input().fireHold = true;
            f.Host.Step();
            f.Input().fireHold = false;
            if (gun.ShotsFired == fired) { f.Host.Steps(10); continue; }   // reloading
            shots++;
            if (target.hitPoints < before) hits++;
            f.Host.Steps((int)(60f / gun.fireRate) + 2);
        }
        output.WriteLine($"{gun.weaponName} at {distance} m {(aimed ? "aimed" : "hip")}: {hits}/{shots}");
        Assert.True(shots >= 30, $"only {shots} shots were fired");
        Assert.True(hits >= share * shots, $"{gun.weaponName} at {distance} m: {hits} of {shots} shots landed");
    }
}
