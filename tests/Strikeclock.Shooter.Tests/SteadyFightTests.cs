using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter.Tests;

/// <summary>
/// A fight that has settled allocates nothing from one frame to the next: every shot, hit, effect, sound, cover
/// search, ray and step reuses what the first seconds made. One allocation a frame and a long mission collects in
/// the middle of a fire fight.
/// </summary>
public class SteadyFightTests
{
    [Fact]
    public void Frames_of_a_settled_fight_allocate_nothing()
    {
        using var f = new ShooterFixture(seed: 21);
        var objects = new List<string> { ShooterFixture.Player(Vector3.Zero, set: "\"FpsPlayer.hitPoints\": 1e12, \"WeaponInventory.startingWeaponSlot\": 3") };
        // A walled yard with crates to take cover behind, a ring of enemies (heavies among them) and two civilians
        // who hear the shots.
        foreach (var (name, at, size) in new[] { ("North", new Vector3(0, 2, 32), new Vector3(64, 4, 0.5f)), ("South", new Vector3(0, 2, -32), new Vector3(64, 4, 0.5f)),
                                                 ("East", new Vector3(32, 2, 0), new Vector3(0.5f, 4, 64)), ("West", new Vector3(-32, 2, 0), new Vector3(0.5f, 4, 64)) })
            objects.Add(ShooterFixture.Box(name, at, size));
        for (int gx = -2; gx <= 2; gx++)
            for (int gz = -2; gz <= 2; gz++)
                if (gx != 0 || gz != 0) objects.Add(ShooterFixture.Box($"Crate{gx}{gz}", new Vector3(gx * 7 + 1.5f, 0.65f, gz * 7 - 1f), new Vector3(1.3f, 1.3f, 1.3f)));
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI * 2f / 12, r = 12f + i % 3 * 4f;
            objects.Add(ShooterFixture.Npc(i % 4 == 3 ? "EnemyHeavy" : "Enemy", "E" + i, new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r), a * 180f / MathF.PI + 180f, "\"DamageReceiver.hitPoints\": 1e12"));
        }
        objects.Add(ShooterFixture.Npc("Civilian", "C0", new Vector3(20, 0, 3), 90f, "\"DamageReceiver.hitPoints\": 1e12"));
        objects.Add(ShooterFixture.Npc("Civilian", "C1", new Vector3(-18, 0, -9), 0f, "\"DamageReceiver.hitPoints\": 1e12"));
        f.Load(string.Join(", ", objects));
        f.ScriptedInput();
        var input = f.Input();
        var enemies = f.World.FindComponents<EnemyBrain>();

        int frame = 0;
        void Run(int frames)
        {
            for (int end = frame + frames; frame < end; frame++)
            {
                // Strafing back and forth, turning, crouching now and then, the trigger held (reloads come by themselves).
                float t = frame / 60f;
                input.moveX = MathF.Sin(t * 0.9f);
                input.moveY = 0.4f * MathF.Sin(t * 0.37f);
                input.lookX = 0.45f;
                input.lookY = 0.05f * MathF.Sin(t * 1.3f);
                input.fireHold = true;
                input.crouchHold = frame / 240 % 3 == 2;
                f.Host.Step(1f / 60f);
            }
        }

        Run(60 * 40);
        int shots = enemies.Sum(e => e.ShotsFired), hits = enemies.Sum(e => e.HitsOnPlayer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(60 * 20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The measured frames were a fight: enemies in combat, firing and hitting.
        Assert.True(enemies.Count(e => e.CurrentState == EnemyBrain.State.Combat) >= 8, "the enemies are not fighting");
        Assert.True(enemies.Sum(e => e.ShotsFired) - shots > 100, "the enemies hardly fired");
        Assert.True(enemies.Sum(e => e.HitsOnPlayer) - hits > 5, "the enemies hardly hit");
        Assert.Equal(0, allocated);
    }
}
