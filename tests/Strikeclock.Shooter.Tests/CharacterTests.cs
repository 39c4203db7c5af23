/*
 * Puts enemies and friendlies into small simulated levels and checks how they see, hear, shoot,
 * hide, flee and die. A test builds its level with Level, sets the player's input or health, moves
 * game time on by steps or seconds, and then reads state and counters from the character's
 * component. Nothing happens between those calls, so input has to be set before the step that
 * should use it. The player starts at the origin and the characters stand toward +Z, where a yaw
 * of 180 faces the player and 0 faces away.
 */
using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Shooter.Tests;

/// <summary>How enemies and friendlies behave: noticing, reaction, cover, fire, fleeing.</summary>
public class CharacterTests
{
    /// <summary>
    /// The objects text is pasted after the player and a comma, so it must hold at least one object
    /// description, with further ones separated by commas. The seed fixes the random choices, and
    /// the caller has to dispose the returned fixture.
    /// </summary>
    private static ShooterFixture Level(string objects, int seed = 12345)
    {
        var f = new ShooterFixture(seed);
        f.Load(ShooterFixture.Player(Vector3.Zero) + ", " + objects);
        f.ScriptedInput();
        return f;
    }

    [Fact]
    public void An_enemy_facing_the_player_shoots_only_after_its_reaction_delay_and_hits_with_limited_accuracy()
    {
        using var f = Level(ShooterFixture.Npc("Enemy", "Bad", new Vector3(0, 0, 12), 180, "\"EnemyBrain.tactic\": \"Hold\""));
        var e = f.Component<EnemyBrain>("Bad");
        var p = f.Player();
        // Enough health to outlast ten seconds of fire, so the hits can be balanced against the
        // loss below.
        p.hitPoints = 100000f;
        f.Host.AdvanceGameTime(10.0);
        Assert.NotEqual(EnemyBrain.State.Idle, e.CurrentState);
        Assert.True(e.CanSeePlayer);
        // The first shot may come slightly after the longest delay, since shots fall on frames;
        // the 1 % below the shortest one only absorbs rounding.
        Assert.InRange(e.FirstShotTime - e.FirstSeenTime, e.reactionMin * 0.99, e.reactionMax + 0.1);
        Assert.True(e.ShotsFired > 20, $"{e.ShotsFired} shots");
        // Neither a sure shot nor hopeless at 12 m.
        float rate = e.HitsOnPlayer / (float)e.ShotsFired;
        Assert.InRange(rate, 0.15f, 0.8f);
        // The health lost must be exactly hits times damage: 10 hits of 8 would leave 99920.
        // Damage from anything else, or health coming back, would break the balance.
        Assert.Equal(100000f - e.HitsOnPlayer * e.damage, p.hitPoints, 1);
    }

    [Fact]
    public void Aim_gets_worse_with_distance()
    {
        // Seed and duration are the same for both distances, so range is the only difference.
        // Max(1, ...) turns a run without shots into a rate of 0 instead of 0/0, which is NaN.
        float HitRate(float distance)
        {
            using var f = Level(ShooterFixture.Npc("Enemy", "Bad", new Vector3(0, 0, distance), 180, "\"EnemyBrain.tactic\": \"Hold\""), seed: 7);
            f.Player().hitPoints = 1e6f;
            f.Host.AdvanceGameTime(20.0);
            var e = f.Component<EnemyBrain>("Bad");
            return e.HitsOnPlayer / (float)Math.Max(1, e.ShotsFired);
        }
        float near = HitRate(5f), far = HitRate(30f);
        Assert.True(near > far + 0.2f, $"near {near}, far {far}");
    }

    [Fact]
    public void Behaviour_repeats_exactly_with_the_same_seed()
    {
        (int, float, Vector3) Run()
        {
            using var f = Level(ShooterFixture.Npc("Enemy", "A", new Vector3(-3, 0, 14), 180) + ", " + ShooterFixture.Npc("Enemy", "B", new Vector3(4, 0, 16), 180) + ", " +
                                ShooterFixture.Box("Crate", new Vector3(0, 0.65f, 10), new Vector3(1.3f, 1.3f, 1.3f)), seed: 99);
            f.Player().hitPoints = 1e6f;
            f.Host.AdvanceGameTime(8.0);
            return (f.Component<EnemyBrain>("A").ShotsFired, f.Player().hitPoints, f.World.Find("B")!.Transform.Position);
        }
        // Tuples compare without tolerance, so one extra random draw or a changed update order can
        // already show up in the shots, the health or B's position.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void An_enemy_behind_a_wall_does_not_see_the_player_but_hears_a_shot_and_turns_to_it()
    {
        // Sight is blocked twice: the enemy has its back turned, and the wall fills z 7.8 to 8.2
        // up to a height of 3 m.
        using var f = Level(ShooterFixture.Npc("Enemy", "Bad", new Vector3(0, 0, 12), 0) + ", " +
                            ShooterFixture.Box("Wall", new Vector3(0, 1.5f, 8), new Vector3(10, 3, 0.4f)));
        var e = f.Component<EnemyBrain>("Bad");
        f.Host.AdvanceGameTime(2.0);
        Assert.Equal(EnemyBrain.State.Idle, e.CurrentState);
        Assert.False(e.CanSeePlayer);

        // The trigger is held for a single step to make one short noise; the 0.6 s after it leave
        // time to hear it and turn.
        f.Input().fireHold = true;
        f.Host.Step();
        f.Input().fireHold = false;
        f.Host.AdvanceGameTime(0.6);
        Assert.Equal(EnemyBrain.State.Alert, e.CurrentState);
        // Yaw may settle just short of 180 or just past -180, hence the absolute value. It started
        // at 0, so at least 150 degrees were turned.
        Assert.InRange(MathF.Abs(e.Yaw), 150f, 180f); // facing the shot, toward -Z
        Assert.Equal(0, e.ShotsFired);
    }

    [Fact]
    public void An_enemy_out_of_sight_does_not_notice_a_quiet_player()
    {
        using var f = Level(ShooterFixture.Npc("Enemy", "Bad", new Vector3(0, 0, 12), 0));
        // Behind its back and crouched: it hears nothing and sees nothing.
        f.Input().crouchHold = true;
        // The player has to move: standing still would not show that crouched steps go unheard.
        f.Input().moveY = 1f;
        f.Host.AdvanceGameTime(3.0);
        Assert.Equal(EnemyBrain.State.Idle, f.Component<EnemyBrain>("Bad").CurrentState);
    }

    [Fact]
    public void An_enemy_that_fights_from_cover_goes_behind_a_crate_out_of_the_players_sight()
    {
        using var f = Level(ShooterFixture.Npc("Enemy", "Bad", new Vector3(2, 0, 12), 180, "\"EnemyBrain.tactic\": \"Cover\"") + ", " +
                            ShooterFixture.Box("Crate", new Vector3(-1, 0.65f, 13), new Vector3(1.3f, 1.3f, 1.3f)));
        f.Player().hitPoints = 1e6f;
        var e = f.Component<EnemyBrain>("Bad");
        bool hidden = false;
        // At most 600 steps, ten seconds at 60 a second. The three conditions must hold in the
        // same frame, and the loop stops at the first such frame because an enemy may rise again
        // to shoot.
        for (int i = 0; i < 600 && !hidden; i++)
        {
            f.Host.Step();
            hidden = e.InCover && e.IsCrouching && !f.Shooter.LineOfSight(f.Player().HeadPosition, e.EyePosition);
        }
        Assert.True(hidden, $"in cover {e.InCover} at {e.Position}");
        // The crate is centred on z 13 and the player is at z 0, so a larger z lies beyond its
        // middle.
        Assert.True(e.Position.Z > 13f); // on the far side of the crate
    }

    // Beside a wall taller than itself and facing it, an enemy fighting the player on the far side must not show its
    // gun, hands or knee through the planks: the player would see them there and empty a magazine into the wall.
    [Theory]
    [InlineData("Cover", 4.5f, 12f)]      // sees the player, comes to take cover behind it, ducks and stands again
    [InlineData("Hold", 0f, 8.55f)]       // holds its post right behind it
    public void An_enemy_behind_a_wall_keeps_its_body_on_its_own_side(string tactic, float x, float z)
    {
        // The wall covers x -2 to 2 and z 7.9 to 8.1. From x 4.5 the enemy can see past its end,
        // while at z 8.55 it stands only 0.45 m from the far face.
        using var f = Level(ShooterFixture.Npc("Enemy", "Bad", new Vector3(x, 0, z), 180, $"\"EnemyBrain.tactic\": \"{tactic}\"") + ", " +
                            ShooterFixture.Box("Wall", new Vector3(0, 1.3f, 8), new Vector3(4, 2.6f, 0.2f)));
        f.Player().hitPoints = 1e6f;
        var wall = f.Component<SolidBox>("Wall").Bounds;
        var shapes = new List<Shape>();
        // The list of shapes is collected once, but their boxes are worked out anew each frame,
        // since the limbs and the gun move with the pose.
        f.World.Find("Bad")!.GetComponentsInChildren(shapes);
        // Once fighting (seen, or heard through the wall), for a good while.
        f.Input().fireHold = true;
        f.Host.Step();
        f.Input().fireHold = false;
        var e = f.Component<EnemyBrain>("Bad");
        string? through = null;
        bool ducked = false;
        for (int i = 0; i < 60 * 8 && through == null; i++)
        {
            f.Host.Step();
            // Remembers a duck from any frame, as the enemy may be standing again when the loop
            // ends.
            ducked |= e.InCover && e.IsCrouching;
            foreach (var shape in shapes)
            {
                var b = Bounds(shape);
                // Overlap per axis is the smaller maximum less the larger minimum, and is negative
                // when the boxes are apart. A hand spanning z 8.05 to 8.3 against the wall's 7.9
                // to 8.1 gives 0.05, over the 0.02 allowed. All three axes must overlap for the
                // shape to be inside the wall.
                var o = Vector3.Min(b.Max, wall.Max) - Vector3.Max(b.Min, wall.Min);
                if (o.X > 0.02f && o.Y > 0.02f && o.Z > 0.02f) { through = $"{shape.Object.Name} {o.Z:0.00} m into the wall at {f.World.Time.Now:0.0} s"; break; }
            }
        }
        Assert.True(through == null, $"{tactic}: {through} (standing at {e.Position}, {e.CurrentState}, crouching {e.IsCrouching})");
        // Without this, an enemy that never woke up and so never moved would pass the check above.
        Assert.NotEqual(EnemyBrain.State.Idle, e.CurrentState);
        if (tactic == "Cover") Assert.True(ducked, $"it never ducked behind the wall; it stands at {e.Position}");
    }

    /// <summary>A shape's box in the world, around its turned corners.</summary>
    private static Aabb Bounds(Shape s)
    {
        // The three low bits of i pick the sign on X, Y and Z, so 0 to 7 visit all corners; 5
        // (binary 101) is +X, -Y, +Z. For a turned shape the result is larger than the shape
        // itself, so it can report an overlap early but does not miss one.
        var m = s.Transform.WorldMatrix;
        var h = s.size * 0.5f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Aabb(min, max);
    }

    [Fact]
    public void A_stunned_enemy_holds_its_fire_and_then_fights_again()
    {
        using var f = Level(ShooterFixture.Npc("Enemy", "Bad", new Vector3(0, 0, 8), 180, "\"EnemyBrain.tactic\": \"Hold\""));
        f.Player().hitPoints = 1e6f;
        var e = f.Component<EnemyBrain>("Bad");
        // The stun goes off 1 m in front of the enemy and lasts 3 s. The check after 1.5 s falls
        // inside it; the one after 5.5 s leaves 2.5 s for the enemy to recover, react and shoot.
        Explosions.Explode(f.World, new Vector3(0, 0.2f, 7), 8f, 0f, byPlayer: true, GrenadeKind.Stun, stunSeconds: 3f);
        Assert.True(e.IsStunned);
        f.Host.AdvanceGameTime(1.5);
        Assert.Equal(0, e.ShotsFired);
        Assert.Equal(100f, f.Receiver("Bad").hitPoints);
        f.Host.AdvanceGameTime(4.0);
        Assert.False(e.IsStunned);
        Assert.True(e.ShotsFired > 0);
        // The player is 7 m from the burst, so the screen may have been flashed too. By now it
        // must be clear or still fading, not stuck.
        Assert.True(f.Player().fade!.Alpha == 0f || f.Player().fade!.IsFading);
    }

    [Theory]
    [InlineData("Civilian", FriendlyBrain.State.Fleeing)]
    [InlineData("Hostage", FriendlyBrain.State.Scared)]
    public void Friendlies_react_to_shooting_by_fleeing_or_cowering(string template, FriendlyBrain.State expected)
    {
        using var f = Level(ShooterFixture.Npc(template, "Friend", new Vector3(3, 0, 6), 200));
        var b = f.Component<FriendlyBrain>("Friend");
        // Taken before the calm second, so the distances below also count any wandering before the
        // shot.
        var start = b.Position;
        f.Host.AdvanceGameTime(1.0);
        Assert.Equal(FriendlyBrain.State.Calm, b.CurrentState);
        f.Input().fireHold = true;
        f.Host.Step();
        f.Input().fireHold = false;
        f.Host.AdvanceGameTime(0.5);
        Assert.Equal(expected, b.CurrentState);
        f.Host.AdvanceGameTime(2.0);
        if (expected == FriendlyBrain.State.Fleeing) Assert.True(Vector3.Distance(start, b.Position) > 4f);
        else { Assert.True(b.IsCrouching); Assert.True(Vector3.Distance(start, b.Position) < 0.1f); }
    }

    [Fact]
    public void An_enemys_fire_can_kill_a_hostage_in_the_way_and_counts_as_no_head_hit()
    {
        // The hostage stands at z 7, on the line from the enemy at z 14 to the player. Starting
        // upright and reacting with Stand keep it there instead of letting it duck out of the
        // fire.
        using var f = Level(ShooterFixture.Npc("Enemy", "Bad", new Vector3(0, 0, 14), 180, "\"EnemyBrain.tactic\": \"Hold\"") + ", " +
                            ShooterFixture.Npc("Hostage", "Shield", new Vector3(0, 0, 7), 180, "\"FriendlyBrain.startCrouched\": false, \"FriendlyBrain.reaction\": \"Stand\""));
        f.Player().hitPoints = 1e6f;
        f.Host.AdvanceGameTime(20.0);
        Assert.Contains("friendly died: Shield", f.Hooks.Events);
        // Twenty seconds of enemy fire at a standing figure must not reach the head hit hook.
        Assert.Empty(f.Hooks.HeadHits);
        Assert.Equal(DamageSource.Npc, f.Receiver("Shield").LastHit.Source);
    }

    [Fact]
    public void A_dead_character_collapses_and_stops_fighting()
    {
        using var f = Level(ShooterFixture.Npc("Enemy", "Bad", new Vector3(0, 0, 10), 180, "\"EnemyBrain.tactic\": \"Hold\""));
        f.Player().hitPoints = 1e6f;
        f.Host.AdvanceGameTime(3.0);
        var e = f.Component<EnemyBrain>("Bad");
        int shots = e.ShotsFired;
        // Far more than the enemy's 100 hit points, so it dies at once. The direction, +Z, decides
        // which way the body falls.
        f.Receiver("Bad").ApplyDamage(1000f, DamageInfo.FromPlayer(default, Vector3.UnitZ));
        f.Host.AdvanceGameTime(2.0);
        Assert.Equal(shots, e.ShotsFired);
        var body = f.World.Find("Bad/Body")!.Transform;
        // The body's own up axis is turned into the world: upright gives (0, 1, 0), flat along +Z
        // gives (0, 0, 1). The limits allow about 6 degrees above level and about 26 degrees away
        // from the hit's direction.
        Assert.True(Vector3.Transform(Vector3.UnitY, body.Rotation).Y < 0.1f); // lying down
        Assert.True(Vector3.Transform(Vector3.UnitY, body.Rotation).Z > 0.9f); // fell the way the hit went
    }

    [Fact]
    public void A_crouched_marksman_beats_three_enemies_behind_crates_with_health_to_spare()
    {
        using var f = Level(ShooterFixture.Npc("Enemy", "A", new Vector3(-5, 0, 16), 180) + ", " + ShooterFixture.Npc("Enemy", "B", new Vector3(0, 0, 18), 180) + ", " +
                            ShooterFixture.Npc("Enemy", "C", new Vector3(5, 0, 16), 180) + ", " +
                            ShooterFixture.Box("Crate1", new Vector3(-4, 0.65f, 13), new Vector3(1.3f, 1.3f, 1.3f)) + ", " +
                            ShooterFixture.Box("Crate2", new Vector3(4, 0.65f, 13), new Vector3(1.3f, 1.3f, 1.3f)), seed: 5);
        var p = f.Player();
        // The enemies are already active during the 0.6 s allowed for changing guns, so this time
        // counts toward the damage taken.
        p.inventory!.SwitchToIndex(3);
        f.Host.AdvanceGameTime(0.6);
        var w = f.Shooter;
        // Human-like: it takes the marksman half a second to find a newly shown target and aim.
        DamageReceiver? tracked = null; float onTarget = 0f;
        // Up to 90 s of 60 steps each, ending early on the third kill or the player's death.
        // Either early end is told apart by the assertions after the loop.
        for (int i = 0; i < 60 * 90 && f.Hooks.Deaths.Count < 3 && !p.IsDead; i++)
        {
            Vector3? aim = null; float best = float.MaxValue; DamageReceiver? who = null;
            // Chooses the nearest living target with a visible part. The break after a hit on the
            // torso means the skull is tried only when the torso was not accepted, so a standing
            // enemy is shot in the body.
            foreach (var r in w.Receivers)
            {
                if (r.IsDead) continue;
                // The body when it shows, else the head peeking over the cover.
                foreach (var part in new[] { "Body/Hips/Torso", "Body/Hips/Head/Skull" })
                {
                    var at = r.Object.Find(part)!.Transform.Position;
                    float d = Vector3.Distance(p.HeadPosition, at);
                    if (d < best && w.LineOfSight(p.HeadPosition, at)) { best = d; aim = at; who = r; break; }
                }
            }
            // A new target, or losing sight of the old one, restarts the clock. From then on each
            // frame adds 1/60 s, so firing begins about 31 frames after a target appears.
            if (who != tracked) { tracked = who; onTarget = 0f; } else onTarget += 1f / 60f;
            p.input!.crouchHold = true;
            p.input.fireHold = aim != null && onTarget > 0.5f;
            // Aim must be set before the step, or this frame's shot would go where the last target
            // was.
            if (aim is { } a) f.AimAt(a);
            f.Host.Step();
        }
        Assert.True(3 == f.Hooks.Deaths.Count, $"{f.Hooks.Deaths.Count} kills in {f.World.Time.Now:F1} s, {p.hitPoints} hp; " +
            string.Join("; ", f.World.FindComponents<EnemyBrain>().Select(e => $"{e.Object.Name} {e.CurrentState} {e.Position} cover {e.InCover} crouch {e.IsCrouching} shots {e.ShotsFired} hits {e.HitsOnPlayer}")));
        Assert.False(p.IsDead);
        Assert.True(p.hitPoints < 100f, "a fight should cost something");
        Assert.True(p.hitPoints > 25f, $"only {p.hitPoints} left: too hard");
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(35f, false)]
    [InlineData(-20f, true)]
    public void The_quick_muzzle_estimate_used_for_enemy_fire_stays_at_the_guns_muzzle(float yaw, bool crouched)
    {
        using var f = Level(ShooterFixture.Npc("Enemy", "Bad", new Vector3(2, 0, 9), yaw, crouched ? "\"EnemyBrain.startCrouched\": true" : ""));
        var rig = f.Component<CharacterRig>("Bad");
        foreach (var pitch in new[] { -10f, 0f, 12f })
        {
            // The crouch is passed here but not to AimingMuzzle, so the estimate has to take it
            // from the rig; posing must therefore come first in each round.
            rig.Animate(1f, crouched, 0f, ArmPose.Aim, pitch); // settle the pose
            var feet = f.World.Find("Bad")!.Transform.Position;
            // The three pitches are whole numbers, so rounding leaves them as they are and the
            // estimate is compared at the very angle that was posed.
            var estimate = rig.AimingMuzzle(feet, yaw, MathF.Round(pitch));
            Assert.True(Vector3.Distance(estimate, rig.MuzzlePosition) < 0.12f, $"pitch {pitch}: {estimate} vs {rig.MuzzlePosition}");
        }
    }
}
