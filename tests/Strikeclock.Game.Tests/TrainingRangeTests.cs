/*
 * Loads the TrainingRange scene headless and steps it to check its starting state, the player's
 * death and return, kills by the player, and a return from the Gameplay scene. The first three
 * tests work through ShooterFixture, whose own hooks note deaths and head hits in Events; the last
 * uses a bare HeadlessHost. Objects in the scene are looked up only after a load and at least one
 * step. Tests that shoot call ScriptedInput first and then set the input fields themselves.
 */
using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;
using Strikeclock.Shooter.Tests;

namespace Strikeclock.Game.Tests;

/// <summary>The training range as it is on disk, played headless on the framework's templates.</summary>
public class TrainingRangeTests
{
    [Fact]
    public void The_training_range_starts_with_its_player_armed_and_its_characters_in_place()
    {
        using var f = new ShooterFixture(content: GameContent.Load);
        f.Host.LoadScene("TrainingRange");
        f.Host.Step();
        Assert.Empty(f.Log.Texts(LogLevel.Error));
        var p = f.Player();
        Assert.Equal(3, p.inventory!.CurrentSlot); // the level sets the starting slot
        Assert.NotNull(p.playerCamera);
        Assert.True(p.inventory.weaponCamera!.GetComponent<Camera>()!.overlayOnly);
        Assert.False(p.inventory.scopeOverlay!.ActiveSelf);
        Assert.NotNull(f.World.FindComponent<Light>());
        var receivers = f.Shooter.Receivers;
        Assert.Equal(6, receivers.Count(r => !r.isFriendly));
        Assert.Equal(2, receivers.Count(r => r.isFriendly));
        Assert.All(receivers, r => Assert.Contains(r.Parts, part => part.isHead));
        Assert.True(f.Shooter.SolidCount > 20);
        Assert.InRange(p.Position.Y, 0f, 0.01f); // standing on the floor
    }

    [Fact]
    public void Standing_in_the_open_the_player_is_found_shot_at_and_killed_and_the_level_stands_it_up_again()
    {
        using var f = new ShooterFixture(content: GameContent.Load);
        f.Shooter.Hooks = null; // let the level's own stand-in hooks take part
        f.Host.LoadScene("TrainingRange");
        f.Host.Step();
        var hooks = Assert.IsType<TrainingRangeHooks>(f.Shooter.Hooks);
        f.ScriptedInput();
        var p = f.Player();
        var start = p.Position;
        p.Teleport(new Vector3(0, 0, -2)); // out in the middle of the yard
        p.input!.fireHold = true;         // and loud about it
        double died = double.NaN;
        // NaN stands for "not dead yet", and the loop ends at the first death. Its 3600 steps are
        // the minute the message below speaks of, at 60 steps a second.
        for (int i = 0; i < 60 * 60 && double.IsNaN(died); i++)
        {
            f.Host.Step();
            if (p.IsDead) died = f.World.Time.Now;
        }
        Assert.False(double.IsNaN(died), $"still alive with {p.hitPoints} after a minute");
        // Together with the loop's limit this puts the death between 3 and about 60 seconds on the
        // world's clock, so enemies that kill at once fail the test just as enemies that never
        // find the player do.
        Assert.True(died > 3.0, $"dead after only {died:F1} s");
        Assert.Contains("Player died", f.Log.Texts(LogLevel.Info));
        Assert.True(f.World.FindComponents<EnemyBrain>().Count(e => e.ShotsFired > 0) >= 2);

        f.Host.AdvanceGameTime(3.5);
        Assert.False(p.IsDead);
        Assert.Equal(100f, p.hitPoints);
        Assert.True(Vector3.Distance(start, p.Position) < 0.01f);
        Assert.Empty(f.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void In_the_level_a_head_shot_and_body_shots_kill_enemies_and_are_reported()
    {
        using var f = new ShooterFixture(content: GameContent.Load);
        f.Host.LoadScene("TrainingRange");
        f.Host.Step();
        f.ScriptedInput();
        var p = f.Player();
        // A million hit points keep the player alive under fire, since a death would spoil the
        // aiming and the later shots.
        p.hitPoints = 1e6f;
        p.inventory!.SwitchToIndex(5); // the sniper rifle: one head shot is a kill
        f.Host.AdvanceGameTime(0.6);
        var sniper = p.inventory.CurrentWeapon!;
        Assert.Equal("Sniper Rifle", sniper.weaponName);
        sniper.spread = 0f;
        f.AimAt(f.World.Find("Enemies/Guard1/Body/Hips/Head/Skull")!.Transform.Position);
        // Held for a single step, so one shot has to do it; the events below show the death
        // reported before the head hit.
        p.input!.fireHold = true;
        f.Host.Step();
        p.input.fireHold = false;
        Assert.Equal(new[] { "enemy died: Guard1", "head hit: Guard1" }, f.Hooks.Events);

        p.inventory.SwitchToIndex(1);
        f.Host.AdvanceGameTime(0.6);
        p.inventory.CurrentWeapon!.spread = 0f;
        var guard2 = f.Receiver("Enemies/Guard2");
        for (int i = 0; i < 600 && !guard2.IsDead; i++)
        {
            // The torso's position is read again before each step, so the aim follows a moving
            // guard, and fire is held only while the line from the player's head is clear. If the
            // guard still lives after 600 steps, the assertion below fails.
            f.AimAt(f.World.Find("Enemies/Guard2/Body/Hips/Torso")!.Transform.Position);
            p.input.fireHold = f.Shooter.LineOfSight(p.HeadPosition, f.World.Find("Enemies/Guard2/Body/Hips/Torso")!.Transform.Position);
            f.Host.Step();
        }
        Assert.True(guard2.IsDead);
        Assert.Equal("enemy died: Guard2", f.Hooks.Events.Last());
        // The sniper's shot stays the only head hit, which shows that Guard2 fell to hits
        // elsewhere.
        Assert.Single(f.Hooks.HeadHits);
    }

    [Fact]
    public void After_a_mission_the_range_stands_in_for_the_game_again_and_a_dead_player_gets_up()
    {
        using var host = new HeadlessHost(GameContent.Load());
        Assert.True(host.LoadScene("Gameplay"));
        host.Steps(2);   // the mission's tape is recording, over the mission's own hooks
        Assert.NotNull(MissionTape.Of(host.World));
        host.Time.Scale = 1f;   // as the mission's way out leaves it
        Assert.True(host.LoadScene("TrainingRange"));
        host.Steps(2);
        Assert.IsType<TrainingRangeHooks>(ShooterWorld.Of(host.World).Hooks);
        var player = host.World.FindComponent<FpsPlayer>()!;
        player.ApplyDamage(1e6f, DamageInfo.FromNpc());
        host.AdvanceGameTime(4);
        Assert.False(player.IsDead);
    }
}
