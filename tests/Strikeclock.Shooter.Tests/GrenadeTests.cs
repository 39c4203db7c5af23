using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter.Tests;

/// <summary>Throwing grenades: the arc shown while one is held, the count, and what the thrower's own blast does to him.</summary>
public class GrenadeTests
{
    private static ShooterFixture Thrower(int count = 3)
    {
        var f = new ShooterFixture();
        f.Load(ShooterFixture.Player(Vector3.Zero) + ", " + ShooterFixture.Box("Wall", new Vector3(0, 1.5f, 30f), new Vector3(20, 3, 0.4f)));
        f.ScriptedInput();
        f.Player().grenades!.grenadeCount = count;
        return f;
    }

    [Fact]
    public void The_arc_shown_while_held_ends_where_the_grenade_first_comes_down_and_each_throw_counts()
    {
        using var f = Thrower();
        var t = f.Player().grenades!;
        int threw = 0;
        t.Threw += _ => threw++;
        f.AimAt(new Vector3(0, 2.5f, 10f));
        f.Input().grenadeHold = true;
        f.Host.Steps(5);
        Assert.True(t.IsHolding);
        var predicted = t.PredictedLanding;
        Assert.InRange(predicted.Z, 6f, 29f);
        Assert.True(f.World.Find("GrenadeArc/Landing")!.ActiveSelf);

        f.Input().grenadeHold = false;
        f.Host.Step();
        Assert.False(f.World.FindIncludingHidden("GrenadeArc/Landing")!.ActiveSelf);
        var g = t.LastThrown!;
        Vector3 firstDown = default;
        for (int i = 0; i < 120 && firstDown == default; i++)
        {
            float vy = g.Velocity.Y;
            f.Host.Step();
            if (vy < -1f && g.Velocity.Y > 0f) firstDown = g.Transform.Position;   // the first bounce off the floor
        }
        Assert.NotEqual(default, firstDown);
        Assert.True(Vector2.Distance(new Vector2(firstDown.X, firstDown.Z), new Vector2(predicted.X, predicted.Z)) < 1f,
            $"predicted {predicted}, came down at {firstDown}");
        Assert.Equal(1, threw);
        Assert.Equal(2, t.grenadeCount);
    }

    [Theory]
    [InlineData(true, true)]      // the player's own grenade at his feet hurts but leaves him standing
    [InlineData(false, false)]    // someone else's does its full damage
    public void A_frag_at_the_players_feet(bool byPlayer, bool survives)
    {
        using var f = Thrower();
        var p = f.Player();
        f.Host.Step();
        Explosions.Explode(f.World, p.Position + new Vector3(0.3f, 0.1f, 0.3f), 6.5f, 170f, byPlayer, GrenadeKind.Frag, 4f, null, byPlayer ? 0.4f : 1f);
        Assert.Equal(survives, !p.IsDead);
        if (survives) Assert.InRange(p.hitPoints, 25f, 75f);
    }

    // A throw as a player makes it: aimed level at what is ahead, held a moment, let go; then the fuse runs out.
    [Theory]
    [InlineData("a wall 1 m ahead", true)]
    [InlineData("an enemy 9 m ahead", false)]
    public void A_throw_into_a_wall_close_by_spares_the_thrower_and_one_at_an_enemy_hurts_him(string ahead, bool wall)
    {
        using var f = new ShooterFixture();
        const float wallFace = 1.35f;   // a metre beyond the thrower's body
        var target = wall ? ShooterFixture.Box("Wall", new Vector3(0, 1.5f, wallFace + 0.2f), new Vector3(6, 3, 0.4f))
                          : ShooterFixture.Npc("Enemy", "Enemy", new Vector3(0, 0, 9f), 180f);
        f.Load(ShooterFixture.Player(Vector3.Zero) + ", " + target);
        f.ScriptedInput();
        var p = f.Player();
        // The enemy stands still: the throw, not its footwork, is under test.
        if (!wall) f.Component<EnemyBrain>("Enemy").Enabled = false;
        f.Host.Step();
        f.AimAt(p.HeadPosition + new Vector3(0, wall ? 0f : -0.6f, 9f));
        f.Input().grenadeHold = true;
        f.Host.Steps(20);
        f.Input().grenadeHold = false;
        f.Host.Step();
        var g = p.grenades!.LastThrown!;
        for (int i = 0; i < 60 * 5 && !g.HasExploded; i++) f.Host.Step();
        Assert.True(g.HasExploded, "the grenade did not go off");
        if (wall)
        {
            Assert.True(p.hitPoints == p.maxHitPoints, $"{ahead}: the thrower lost {p.maxHitPoints - p.hitPoints:0} hit points; it went off at {g.ExplodedAt}");
            // The wall takes most of its speed: it drops by the wall instead of flying back past him.
            Assert.True(g.ExplodedAt.Z > wallFace / 2, $"{ahead}: it came back and went off at {g.ExplodedAt}");
        }
        else Assert.True(f.Receiver("Enemy").hitPoints < 60f, $"{ahead}: the enemy kept {f.Receiver("Enemy").hitPoints:0} hit points; it went off at {g.ExplodedAt}");
    }
}
