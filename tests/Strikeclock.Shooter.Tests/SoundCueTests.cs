/*
 * Damages the player, an enemy and a civilian, then throws a grenade, and checks which cues the
 * shooter raises through its Cue event. Range subscribes the caller's list to that event, and the
 * test empties the list between stages so that each assertion sees the cues of one stage.
 */
using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter.Tests;

/// <summary>The sounds that matter to the player, reported as cues for the game to show.</summary>
public class SoundCueTests
{
    /// <summary>The yard, and every cue reported into <paramref name="cues"/>.</summary>
    private static ShooterFixture Range(List<(SoundCue Cue, Vector3 At)> cues)
    {
        var f = new ShooterFixture();
        f.Load(ShooterFixture.Yard);
        f.ScriptedInput();
        f.Shooter.Cue += (c, at) => cues.Add((c, at));
        // Stepped after subscribing, so a cue raised in these two frames also lands in the list
        // and fails the first Assert.Empty.
        f.Host.Steps(2);
        return f;
    }

    [Fact]
    public void The_framework_reports_a_ticking_fuse_near_by_a_hit_from_behind_and_a_friendly_hit_and_nothing_for_the_rest()
    {
        var cues = new List<(SoundCue Cue, Vector3 At)>();
        using var f = Range(cues);
        var p = f.Player();

        p.ApplyDamage(5f, DamageInfo.FromNpc(new Vector3(0, 1, 10f), new Vector3(0, 0, -1f)));   // from ahead
        f.Receiver("Enemy").ApplyDamage(10f, DamageInfo.FromPlayer());
        Assert.Empty(cues);

        p.ApplyDamage(5f, DamageInfo.FromNpc(new Vector3(0, 1, -6f), new Vector3(0, 0, 1f)));    // from behind
        Assert.Equal(SoundCue.DamageFromBehind, Assert.Single(cues).Cue);
        // Z tells the sides apart: the shot from ahead started at 10, this one at -6.
        Assert.True(cues[0].At.Z < 0f, $"the hit came from {cues[0].At}");
        cues.Clear();

        f.Receiver("Civilian").ApplyDamage(10f, DamageInfo.FromNpc());
        Assert.Equal((SoundCue.FriendlyHit, f.World.Find("Civilian")!.Transform.Position), Assert.Single(cues));
        cues.Clear();

        f.AimAt(new Vector3(0, 0, 4f));
        f.Input().grenadeHold = true;
        f.Host.Steps(3);
        f.Input().grenadeHold = false;
        f.Host.Steps(200);   // its fuse burns down
        Assert.True(cues.Count >= 5, $"{cues.Count} ticks heard");
        Assert.All(cues, c => Assert.Equal(SoundCue.FuseTicking, c.Cue));
    }
}
