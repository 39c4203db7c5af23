/*
 * Checks what CombatFeedback shows after hits by and on the player: marker kind, notice text,
 * arrow angle and low-health warning. Each test builds its own headless world from scene text,
 * with the Feedback object beside the player, and then reads the component's last values and
 * counters. Shots go through the real input path (aim, pull the trigger, step the host), while
 * other damage is applied straight to a receiver or comes from an explosion.
 */
using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter.Tests;

/// <summary>Hit markers, kill notices and the damage direction, from the framework's reports of what the player did.</summary>
public class FeedbackTests
{
    private const string Feedback = """{ "name": "Feedback", "components": [ { "type": "CombatFeedback" } ] }""";

    private static ShooterFixture Range(float hitPoints, string npc = "Enemy")
    {
        var f = new ShooterFixture();
        f.Load(ShooterFixture.Player(Vector3.Zero, 0, "\"WeaponInventory.startingWeaponSlot\": 1") + ", " +
               ShooterFixture.Npc(npc, "Target", new Vector3(0, 0, 8), 0, $"\"DamageReceiver.hitPoints\": {hitPoints}") + ", " + Feedback);
        f.ScriptedInput();
        // With no spread the shot follows the view that AimAt sets, so a single trigger pull is
        // enough to hit the chosen part.
        f.Player().inventory!.CurrentWeapon!.spread = 0f;
        return f;
    }

    private static void FireAt(ShooterFixture f, string part)
    {
        // The part is a path below the hips, such as "Head/Skull"; a path that does not exist
        // makes this line throw.
        f.AimAt(f.World.Find("Target/Body/Hips/" + part)!.Transform.Position);
        f.Input().fireHold = true;
        f.Host.Step();
        f.Input().fireHold = false;
        f.Host.Steps(30);
    }

    /// <summary>
    /// Hit points choose between wounding and killing: a target with 500 survives one pistol shot,
    /// one with 30 does not. A kill takes the marker over from a head hit, so a fatal head shot
    /// differs from a fatal body shot only in its notice. A wounded hostage still brings up a
    /// notice, a wounded enemy none.
    /// </summary>
    [Theory]
    [InlineData("Enemy", 500f, "Torso", HitMarkerKind.Body, "")]
    [InlineData("Enemy", 500f, "Head/Skull", HitMarkerKind.Head, "")]
    [InlineData("Enemy", 30f, "Torso", HitMarkerKind.Kill, "ENEMY DOWN")]
    [InlineData("Enemy", 30f, "Head/Skull", HitMarkerKind.Kill, "HEADSHOT KILL")]
    [InlineData("Hostage", 30f, "Torso", HitMarkerKind.Kill, "FRIENDLY DOWN")]
    [InlineData("Hostage", 500f, "Torso", HitMarkerKind.Body, "HOLD FIRE: FRIENDLY")]
    public void Each_shot_that_lands_shows_one_marker_of_its_kind_and_a_kill_its_notice(string npc, float hitPoints, string part, HitMarkerKind marker, string notice)
    {
        using var f = Range(hitPoints, npc);
        var reports = new List<HitReport>();
        f.Shooter.PlayerHit += r => reports.Add(r);
        var fb = f.Component<CombatFeedback>("Feedback");

        FireAt(f, part);

        var r = Assert.Single(reports);
        Assert.Equal(marker == HitMarkerKind.Kill, r.Killed);
        Assert.Equal(part.StartsWith("Head", StringComparison.Ordinal), r.Head);
        Assert.Same(f.Receiver("Target"), r.Target);
        Assert.Equal(marker, fb.LastMarker);
        Assert.Equal(1, fb.MarkersShown);
        Assert.Equal(notice, fb.LastNotice);
        Assert.Equal(notice.Length > 0 ? 1 : 0, fb.NoticesShown);
    }

    [Fact]
    public void A_miss_and_hits_by_others_show_nothing_but_a_grenade_of_the_players_marks_its_kill()
    {
        using var f = Range(60f);
        var fb = f.Component<CombatFeedback>("Feedback");
        f.AimAt(new Vector3(5, 1.5f, 8));
        f.Input().fireHold = true; f.Host.Step(); f.Input().fireHold = false; f.Host.Steps(30);
        // Takes 20 of the 60 hit points, so the target is still alive for the blast below to kill.
        f.Receiver("Target").ApplyDamage(20f, DamageInfo.FromNpc());
        Assert.Equal(0, fb.MarkersShown);

        Explosions.Explode(f.World, new Vector3(0, 0.1f, 7f), 5f, 200f, byPlayer: true);
        Assert.Equal(HitMarkerKind.Kill, fb.LastMarker);
        Assert.Equal("ENEMY DOWN", fb.LastNotice);
    }

    [Theory]
    [InlineData(90f, 90f)]     // shot from the right
    [InlineData(-90f, -90f)]   // from the left
    [InlineData(180f, 180f)]   // from behind
    [InlineData(0f, 0f)]       // from straight ahead
    public void Damage_points_the_arrow_at_where_it_came_from(float sourceBearing, float expected)
    {
        using var f = new ShooterFixture();
        f.Load(ShooterFixture.Player(Vector3.Zero, 30f) + ", " + Feedback);
        f.ScriptedInput();
        f.Host.Step();
        var fb = f.Component<CombatFeedback>("Feedback");
        // The bearing is relative to the player's view, so his yaw of 30 is added: a bearing of 90
        // puts the source at 120 degrees in the world. With a yaw of 0, an arrow that ignored the
        // view would pass too.
        float world = (30f + sourceBearing) * MathX.Deg2Rad;
        var source = new Vector3(MathF.Sin(world), 1.2f, MathF.Cos(world)) * 10f;
        var p = f.Player();
        p.ApplyDamage(5f, DamageInfo.FromNpc(p.ChestPosition, Vector3.Normalize(p.ChestPosition - source)));
        // Wraps the difference into -180 to 180, so that equal directions compare as equal: an
        // arrow at -180 with 180 expected gives -360, then 0, then 540, then 180, and ends as 0.
        float diff = MathF.Abs(((fb.LastDamageAngle - expected) % 360f + 540f) % 360f - 180f);
        Assert.True(diff < 1f, $"arrow at {fb.LastDamageAngle}, expected {expected}");
    }

    [Fact]
    public void The_low_health_warning_runs_below_a_third_of_health_and_stops_at_death()
    {
        using var f = new ShooterFixture();
        f.Load(ShooterFixture.Player(Vector3.Zero) + ", " + Feedback);
        f.ScriptedInput();
        var fb = f.Component<CombatFeedback>("Feedback");
        var p = f.Player();
        // The damage adds up to 60, then 75, then 125, which puts the player above the threshold,
        // below it and dead.
        p.ApplyDamage(60f, DamageInfo.FromNpc());
        f.Host.Step();
        Assert.False(fb.LowHealthWarning);
        p.ApplyDamage(15f, DamageInfo.FromNpc());
        f.Host.Steps(70);
        Assert.True(fb.LowHealthWarning);
        Assert.Contains(ShooterSounds.Heartbeat, f.Audio.Played);
        p.ApplyDamage(50f, DamageInfo.FromNpc());
        f.Host.Step();
        Assert.False(fb.LowHealthWarning);
    }
}
