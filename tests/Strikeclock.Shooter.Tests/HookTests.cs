/*
 * Pins down when, how often and in what order the framework calls the game's hooks for deaths and
 * head hits. Each test loads a small scene into its own headless world, causes damage by a
 * scripted shot, a direct call, a damage zone, an explosion or a thrown grenade, and compares what
 * RecordingHooks noted with the expected events. Some tests also put callbacks into the hooks to
 * sample the world at the very moment of a report, since its state has moved on by the time the
 * step returns.
 */
using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Shooter.Tests;

/// <summary>The three reports the game builds its missions on: deaths, head hits and their order.</summary>
public class HookTests
{
    /// <summary>
    /// Both helpers read the part's position at the moment of the call, so a test that fires
    /// several times asks again before each shot in case the body has moved.
    /// </summary>
    private static Vector3 SkullOf(ShooterFixture f, string npc) => f.World.Find(npc + "/Body/Hips/Head/Skull")!.Transform.Position;
    private static Vector3 TorsoOf(ShooterFixture f, string npc) => f.World.Find(npc + "/Body/Hips/Torso")!.Transform.Position;

    private static ShooterFixture Range(string npcTemplate = "Enemy", float hitPoints = 500f)
    {
        var f = new ShooterFixture();
        // A calm target far enough that it never notices the shot before it lands.
        f.Load(ShooterFixture.Player(new Vector3(0, 0, 0), 0, "\"WeaponInventory.startingWeaponSlot\": 1") + ", " +
               ShooterFixture.Npc(npcTemplate, "Target", new Vector3(0, 0, 8), 0, $"\"DamageReceiver.hitPoints\": {hitPoints}"));
        f.ScriptedInput();
        // Spread would scatter the shots around the aim point; at zero, a shot aimed at the skull
        // or torso can be relied on to hit that part.
        f.Player().inventory!.CurrentWeapon!.spread = 0f;
        return f;
    }

    /// <summary>One pull of the trigger, then long enough for the gun to be ready again.</summary>
    private static void FireOnce(ShooterFixture f)
    {
        // Fires along the current view, so the caller aims first.
        f.Input().fireHold = true;
        f.Host.Step();
        f.Input().fireHold = false;
        f.Host.Steps(30);
    }

    /// <summary>
    /// The target starts with 500 hit points. At 40 a shot the torso case leaves 460, and the head
    /// case takes 40 * 3.5 = 140 and leaves 360. The hostage row shows that head hits on friendlies
    /// are reported as well.
    /// </summary>
    [Theory]
    [InlineData("Enemy", true)]
    [InlineData("Enemy", false)]
    [InlineData("Hostage", true)]
    public void A_scripted_shot_passes_damage_with_the_part_multiplier_and_a_head_reports_one_head_hit_after_it(string template, bool head)
    {
        using var f = Range(template);
        var target = f.Receiver("Target");
        // Starts as NaN so that it cannot equal the target's hit points unless the callback ran.
        float hpAtHeadHit = float.NaN;
        f.Hooks.OnHeadHit = _ => hpAtHeadHit = target.hitPoints;
        f.AimAt(head ? SkullOf(f, "Target") : TorsoOf(f, "Target"));
        var pistol = f.Player().inventory!.CurrentWeapon!;
        float multiplier = head ? 3.5f : 1f;

        FireOnce(f);

        Assert.Equal(1, pistol.ShotsFired);
        Assert.Equal(500f - pistol.damage * multiplier, target.hitPoints, 3);
        Assert.Equal(head ? 1 : 0, f.Hooks.HeadHits.Count);
        if (head)
        {
            Assert.True(f.Hooks.HeadHits[0].isHead);
            Assert.Equal(target.hitPoints, hpAtHeadHit); // the damage had been passed on when the hit was reported
        }
        Assert.Empty(f.Hooks.Deaths);
    }

    /// <summary>
    /// The multiplier applies whoever caused the hit: 10 * 3.5 = 35 is taken in every row. Only the
    /// report depends on the byPlayer flag, not on the source, as the two explosion rows show.
    /// </summary>
    [Theory]
    [InlineData(DamageSource.Npc, false)]
    [InlineData(DamageSource.Explosion, false)]
    [InlineData(DamageSource.DamageZone, false)]
    [InlineData(DamageSource.Explosion, true)]
    public void Only_hits_the_framework_marks_as_the_players_count_as_head_hits(DamageSource source, bool byPlayer)
    {
        using var f = Range();
        var skull = f.World.Find("Target/Body/Hips/Head/Skull")!.GetComponent<BodyPart>()!;
        skull.ReceiveHit(10f, new DamageInfo(source, byPlayer));
        Assert.Equal(500f - 35f, f.Receiver("Target").hitPoints, 3);
        Assert.Equal(byPlayer ? 1 : 0, f.Hooks.HeadHits.Count);
    }

    /// <summary>
    /// One head shot takes 140 from 100 hit points. The death is reported while the damage is being
    /// passed on, and the head hit only once that is done, so a game counting headshot kills hears
    /// of the kill first.
    /// </summary>
    [Fact]
    public void A_killing_head_shot_reports_the_death_first_and_the_head_hit_after_it()
    {
        using var f = Range(hitPoints: 100f);
        f.AimAt(SkullOf(f, "Target"));
        FireOnce(f);
        Assert.Equal(new[] { "enemy died: Target", "head hit: Target" }, f.Hooks.Events);
    }

    [Fact]
    public void A_kill_reports_one_death_before_the_death_handling_and_a_hit_on_the_corpse_reports_nothing()
    {
        using var f = Range(hitPoints: 100f);
        var target = f.Receiver("Target");
        var order = new List<string>();
        // Each flag starts at the opposite of what is expected, so the assertions fail if the hook
        // never runs.
        bool collapsedAtReport = true, deathSoundAtReport = true, brainDeadAtReport = false;
        f.Hooks.OnNpcDied = r =>
        {
            order.Add("hook");
            collapsedAtReport = r.Rig!.IsCollapsed;
            deathSoundAtReport = f.Audio.Played.Contains("sfx/npc-death");
            brainDeadAtReport = r.IsDead;
        };
        target.Died += _ => order.Add("died event");
        target.onDeath.AddListener(() => order.Add("death signal"));

        var pistol = f.Player().inventory!.CurrentWeapon!;
        // Hit points go 100, 60, 20, -20, so the death falls on the third shot.
        for (int i = 0; i < 3; i++) { f.AimAt(TorsoOf(f, "Target")); FireOnce(f); } // 40 a shot: the third one kills

        Assert.Equal(new[] { "hook", "died event", "death signal" }, order);
        Assert.False(collapsedAtReport);
        Assert.False(deathSoundAtReport);
        Assert.True(brainDeadAtReport); // the hit points are already at 0 or below when the game hears of it
        Assert.Single(f.Hooks.Deaths);
        Assert.Contains("sfx/npc-death", f.Audio.Played);

        // The corpse: more shots, a scripted head hit, an explosion. Nothing more is reported.
        float hp = target.hitPoints;
        FireOnce(f);
        f.World.Find("Target/Body/Hips/Head/Skull")!.GetComponent<BodyPart>()!.ReceiveHit(50f, DamageInfo.FromPlayer());
        target.ApplyDamage(50f, DamageInfo.FromNpc());
        Explosions.Explode(f.World, target.Transform.Position, 5f, 200f, byPlayer: true);
        f.Host.Steps(40);
        // Proves that the pull of the trigger after the death did fire, so the missing reports are
        // not due to a gun that was not ready.
        Assert.Equal(4, pistol.ShotsFired);
        Assert.Equal(hp, target.hitPoints);
        Assert.Single(f.Hooks.Deaths);
        // The skull was hit with player damage above, yet a dead owner gives no head hit.
        Assert.Empty(f.Hooks.HeadHits);
        Assert.True(target.Rig!.IsCollapsed);
    }

    /// <summary>
    /// Pairs each template with sources and the byPlayer flag. "Enemy" is the only hostile one; the
    /// test derives the expected isFriendly from that name, so a new hostile template needs a
    /// change there too.
    /// </summary>
    public static TheoryData<string, DamageSource, bool> Sources => new()
    {
        { "Enemy", DamageSource.Player, true }, { "Enemy", DamageSource.Npc, false }, { "Enemy", DamageSource.Explosion, true },
        { "Enemy", DamageSource.DamageZone, false }, { "Hostage", DamageSource.Player, true }, { "Hostage", DamageSource.Npc, false },
        { "Civilian", DamageSource.Explosion, false }, { "Civilian", DamageSource.DamageZone, false },
    };

    /// <summary>
    /// From 40 hit points the first hit leaves 15 and reports nothing, the second brings them to
    /// -10 and reports the death, and the third lands on the corpse and must not report it again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void A_death_is_reported_once_as_the_right_kind_whatever_the_source(string template, DamageSource source, bool byPlayer)
    {
        using var f = Range(template, 40f);
        var target = f.Receiver("Target");
        target.ApplyDamage(25f, new DamageInfo(source, byPlayer));
        Assert.Empty(f.Hooks.Deaths);
        target.ApplyDamage(25f, new DamageInfo(source, byPlayer));
        target.ApplyDamage(25f, new DamageInfo(source, byPlayer));
        var died = Assert.Single(f.Hooks.Deaths);
        Assert.Same(target, died);
        Assert.Equal(template != "Enemy", died.isFriendly);
        Assert.Equal(source, target.LastHit.Source);
    }

    /// <summary>
    /// Both worlds are alive at once and both kills happen before either is stepped, so hooks or
    /// pending reports shared between worlds would show up in the wrong list.
    /// </summary>
    [Fact]
    public void Two_worlds_side_by_side_each_report_to_their_own_hooks()
    {
        using var a = Range();
        using var b = Range("Hostage");
        a.Receiver("Target").ApplyDamage(1000f, DamageInfo.FromPlayer());
        b.Receiver("Target").ApplyDamage(1000f, DamageInfo.FromPlayer());
        a.Host.Step();
        b.Host.Step();
        Assert.Equal(new[] { "enemy died: Target" }, a.Hooks.Events);
        Assert.Equal(new[] { "friendly died: Target" }, b.Hooks.Events);
    }

    [Fact]
    public void A_damage_zone_kills_a_character_standing_in_it()
    {
        using var f = new ShooterFixture();
        // A kneeling hostage stays put (a civilian would run out of the fire).
        f.Load(ShooterFixture.Npc("Hostage", "Victim", new Vector3(0, 0, 5)) + ", " +
               """{ "name": "Fire", "position": [0, 1, 5], "components": [ { "type": "DamageZone", "size": [2, 2, 2], "damagePerSecond": 40 } ] }""");
        // Two seconds at 40 a second come to about 80 points. The test does not set the hostage's
        // hit points, so it depends on the template's value as well as on these numbers.
        f.Host.AdvanceGameTime(2.0);
        Assert.Equal(new[] { "friendly died: Victim" }, f.Hooks.Events);
        Assert.Equal(DamageSource.DamageZone, f.Receiver("Victim").LastHit.Source);
    }

    [Fact]
    public void An_explosion_that_kills_an_enemy_and_a_friendly_reports_both_as_their_kinds_and_a_wall_shelters()
    {
        using var f = new ShooterFixture();
        f.Load(ShooterFixture.Npc("Enemy", "Bad", new Vector3(-1.5f, 0, 6)) + ", " +
               ShooterFixture.Npc("Hostage", "Good", new Vector3(1.5f, 0, 6)) + ", " +
               ShooterFixture.Npc("Enemy", "Sheltered", new Vector3(0, 0, 10)) + ", " +
               ShooterFixture.Box("Wall", new Vector3(0, 1.5f, 8.5f), new Vector3(6, 3, 0.4f)));
        // The sheltered enemy is 4 m from the blast, within its 6.5 m reach, so only the wall
        // between them can explain his untouched 100 hit points.
        Explosions.Explode(f.World, new Vector3(0, 0.2f, 6), 6.5f, 170f, byPlayer: true);
        f.Host.Step();

        Assert.Equal(2, f.Hooks.Deaths.Count);
        Assert.Contains("enemy died: Bad", f.Hooks.Events);
        Assert.Contains("friendly died: Good", f.Hooks.Events);
        Assert.Equal(100f, f.Receiver("Sheltered").hitPoints);
        Assert.All(f.Hooks.Deaths, d => Assert.Equal(DamageSource.Explosion, d.LastHit.Source));
        Assert.Empty(f.Hooks.HeadHits); // blasts hit bodies, not heads
        Assert.Contains("sfx/explosion", f.Audio.Played);
        Assert.NotNull(f.World.Find("Explosion"));
    }

    [Fact]
    public void A_thrown_grenade_flies_in_an_arc_and_blows_up_after_its_fuse_killing_what_is_near()
    {
        using var f = new ShooterFixture();
        f.Load(ShooterFixture.Player(Vector3.Zero) + ", " + ShooterFixture.Npc("Enemy", "Bad", new Vector3(0, 0, 12)) + ", " +
               ShooterFixture.Npc("Enemy", "Far", new Vector3(0, 0, 30)));
        f.ScriptedInput();
        // A point one metre straight ahead of the head gives a level view, so any rise of the
        // grenade comes from the throw itself.
        f.AimAt(f.Player().head!.Transform.Position + new Vector3(0, 0, 1));
        var thrower = f.Player().grenades!;
        f.Input().grenadeHold = true;
        f.Host.Step();
        Assert.True(thrower.IsHolding);
        Assert.True(f.World.Find("Player/Head/WeaponCamera/HeldGrenade")!.ActiveSelf);
        // Letting go is what throws: the grenade exists only after the next step, so LastThrown is
        // read after it.
        f.Input().grenadeHold = false;
        f.Host.Step();
        var g = thrower.LastThrown!;
        Assert.NotNull(g);
        Assert.False(thrower.IsHolding);

        float start = g.Transform.Position.Y, top = start; double launched = f.World.Time.Now;
        // The five-second limit ends the loop if the grenade never goes off, and the assertion
        // after it then fails instead of the test hanging.
        while (!g.HasExploded && f.World.Time.Now - launched < 5)
        {
            top = MathF.Max(top, g.Transform.Position.Y);
            f.Host.Step();
        }
        Assert.True(g.HasExploded);
        // Time moves in whole steps, so the explosion can miss the exact fuse time slightly; 0.05
        // s allows for that.
        Assert.InRange(f.World.Time.Now - launched, g.fuse - 0.05, g.fuse + 0.05);
        Assert.True(top > start + 0.2f, $"the grenade should rise from the hand at {start}, reached {top}");
        Assert.InRange(g.ExplodedAt.Y, 0f, 0.3f); // it came down and rolled on the floor
        // The whole list is compared, so a death of the far enemy or of the thrower, or a head
        // hit, would fail here too.
        Assert.True(f.Hooks.Events.SequenceEqual(new[] { "enemy died: Bad" }), $"exploded at {g.ExplodedAt}: {string.Join(", ", f.Hooks.Events)}");
        Assert.True(f.Receiver("Far").hitPoints == 100f);
        Assert.True(f.Receiver("Bad").LastHit.ByPlayer);
    }

    /// <summary>
    /// A press counts when it begins: six steps with it held move on by one type. It has to be seen
    /// released for a step before the next press counts, and that one wraps from stun back to frag.
    /// </summary>
    [Fact]
    public void The_next_grenade_press_steps_through_the_types_once_per_press()
    {
        using var f = new ShooterFixture();
        f.Load(ShooterFixture.Player(Vector3.Zero));
        f.ScriptedInput();
        var t = f.Player().grenades!;
        Assert.Equal("shooter/weapons/FragGrenade", t.CurrentTypeName);
        f.Input().selectGrenadePress = true;
        f.Host.Steps(6); // a touch press lasts a few frames
        Assert.Equal("shooter/weapons/StunGrenade", t.CurrentTypeName);
        f.Input().selectGrenadePress = false;
        f.Host.Step();
        f.Input().selectGrenadePress = true;
        f.Host.Step();
        Assert.Equal("shooter/weapons/FragGrenade", t.CurrentTypeName);
    }
}
