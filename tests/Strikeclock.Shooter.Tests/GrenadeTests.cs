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
}
