using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Shooter.Tests;

/// <summary>
/// Rays and neighbour questions go through grids of the characters; every answer must be the one a look at every
/// character gives, also after characters moved between frames, walked or were teleported within one, died or left.
/// </summary>
public class SpatialQueryTests
{
    private const int Count = 36;

    public static TheoryData<string> Changes => new() { "still", "moved between frames", "walked this frame", "teleported this frame", "some dead or gone" };

    private static ShooterFixture Crowd()
    {
        var f = new ShooterFixture(seed: 7);
        var objects = new List<string> { ShooterFixture.Player(new Vector3(0, 0, -30)), ShooterFixture.Box("Crate", new Vector3(4, 0.65f, 3), new Vector3(1.3f, 1.3f, 1.3f)) };
        for (int i = 0; i < Count; i++)
        {
            // A loose crowd with some pressed together, from a few metres to twenty-five away.
            float a = i * 2.39996f, r = 3f + (i % 9) * 2.6f;
            objects.Add(ShooterFixture.Npc(i % 4 == 3 ? "Civilian" : "Enemy", "C" + i, new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), i * 37 % 360));
        }
        f.Load(string.Join(", ", objects));
        f.ScriptedInput();
        f.Host.Step();
        return f;
    }

    private static void Change(ShooterFixture f, string change, Random random)
    {
        var brains = f.Shooter.Brains.ToArray();
        switch (change)
        {
            case "moved between frames":
                foreach (var b in brains) b.Transform.LocalPosition += new Vector3(random.NextSingle() * 12f - 6f, 0, random.NextSingle() * 12f - 6f);
                f.Host.Step();
                break;
            case "walked this frame":
                // Moved the way characters move, by small steps, after the grids answered this frame's first questions.
                f.Shooter.Raycast(new Vector3(0, 1, -30), Vector3.UnitZ, 100f, null, false, out _);
                f.Shooter.BrainsNear(Vector3.Zero, 1f);
                foreach (var b in brains) b.Teleport(b.Position + new Vector3(random.NextSingle() * 0.3f - 0.15f, 0, random.NextSingle() * 0.3f - 0.15f));
                break;
            case "teleported this frame":
                f.Shooter.Raycast(new Vector3(0, 1, -30), Vector3.UnitZ, 100f, null, false, out _);
                f.Shooter.BrainsNear(Vector3.Zero, 1f);
                for (int i = 0; i < brains.Length; i += 3) brains[i].Teleport(new Vector3(random.NextSingle() * 50f - 25f, 0, random.NextSingle() * 50f - 25f));
                break;
            case "some dead or gone":
                for (int i = 0; i < brains.Length; i += 5) brains[i].GetComponent<DamageReceiver>()!.hitPoints = 0f;
                for (int i = 2; i < brains.Length; i += 7) brains[i].Object.SetActive(false);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Rays_hit_what_a_look_at_every_character_hits(string change)
    {
        using var f = Crowd();
        var random = new Random(11);
        Change(f, change, random);
        var w = f.Shooter;
        int hits = 0;
        for (int k = 0; k < 400; k++)
        {
            // From around and inside the crowd, level and slanted; some straight down, some from inside a character.
            var origin = new Vector3(random.NextSingle() * 60f - 30f, 0.2f + random.NextSingle() * 2f, random.NextSingle() * 60f - 30f);
            if (k % 50 == 0) origin = w.Brains[k / 50 % w.Brains.Count].Position + new Vector3(0, 1.2f, 0);
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, (random.NextSingle() - 0.5f) * 0.3f, random.NextSingle() - 0.5f));
            // Half of them aimed at someone's middle, through whoever stands in the way.
            if (k % 2 == 1)
            {
                var target = w.Brains[random.Next(w.Brains.Count)].Position + new Vector3(random.NextSingle() * 0.6f - 0.3f, 1f + random.NextSingle() * 0.6f, random.NextSingle() * 0.6f - 0.3f);
                if (Vector3.Distance(target, origin) > 0.5f) dir = Vector3.Normalize(target - origin);
            }
            // Some at the very corner of a turned part (a hand, a foot), which a box around the body must not cut off.
            if (k % 6 == 5 && w.Receivers.Count > 0 && w.Receivers[k % w.Receivers.Count].Parts.Count > 0)
            {
                var parts = w.Receivers[k % w.Receivers.Count].Parts;
                var part = parts[random.Next(parts.Count)];
                var size = part.size == Vector3.Zero ? part.GetComponent<Shape>()?.size ?? new Vector3(0.3f) : part.size;
                var corner = part.center + size * 0.49f * new Vector3(random.Next(2) * 2 - 1, random.Next(2) * 2 - 1, random.Next(2) * 2 - 1);
                var target = part.Transform.TransformPoint(corner);
                if (Vector3.Distance(target, origin) > 0.5f) dir = Vector3.Normalize(target - origin);
            }
            if (k % 40 == 1) dir = -Vector3.UnitY;
            float range = k % 3 == 0 ? 8f : 80f;
            var ignore = k % 4 == 0 && w.Receivers.Count > 0 ? w.Receivers[k % w.Receivers.Count] : null;
            bool any = w.Raycast(origin, dir, range, ignore, k % 2 == 0, out var hit);
            bool expected = EveryOne(w, origin, dir, range, ignore, k % 2 == 0, out var want);
            Assert.Equal(expected, any);
            Assert.Same(want.Part, hit.Part);
            Assert.Same(want.Player, hit.Player);
            Assert.Equal(want.Solid, hit.Solid);
            if (any) Assert.Equal(want.Distance, hit.Distance, 4);
            if (hit.Part != null) hits++;
        }
        Assert.True(hits > 40, $"only {hits} rays met a character: the cases do not test the crowd");
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Neighbours_are_those_a_look_at_every_character_finds_in_the_same_order(string change)
    {
        using var f = Crowd();
        var random = new Random(5);
        Change(f, change, random);
        var w = f.Shooter;
        foreach (var range in new[] { 0.5f, 1.5f, 4f, 9f })
            for (int k = 0; k < 60; k++)
            {
                var at = k % 3 == 0 ? w.Brains[k % w.Brains.Count].Position : new Vector3(random.NextSingle() * 50f - 25f, 0, random.NextSingle() * 50f - 25f);
                var near = w.BrainsNear(at, range, widen: true).Where(b => Close(b, at, range)).ToList();
                var every = w.Brains.Where(b => Close(b, at, range)).ToList();
                Assert.Equal(every, near);
            }
    }

    private static bool Close(NpcBrain b, Vector3 at, float range)
    {
        float dx = b.Position.X - at.X, dz = b.Position.Z - at.Z;
        float reach = range + b.radius;
        return dx * dx + dz * dz < reach * reach;
    }

    /// <summary>The nearest solid, player or body part along the ray, from every one of them (the quick bounds test first, as a ray does).</summary>
    private static bool EveryOne(ShooterWorld w, Vector3 origin, Vector3 dir, float range, DamageReceiver? ignore, bool includePlayer, out RayHit hit)
    {
        hit = default;
        float best = range;
        if (w.RaycastSolids(origin, dir, range, out var sd, out _)) { best = sd; hit = new RayHit { Distance = sd, Solid = true }; }
        if (includePlayer && w.Player is { IsDead: false } p && p.IsActiveAndEnabled
            && Ray.Enter(origin, Ray.Inverse(dir), p.Bounds, best, out var pd) && pd > 0f)
        {
            best = pd; hit = new RayHit { Distance = pd, Player = p };
        }
        foreach (var r in w.Receivers)
        {
            if (r == ignore || r.IsDead || !SphereMayHit(r, origin, dir, best)) continue;
            foreach (var part in r.Parts)
                if (part.IsActiveAndEnabled && part.Raycast(origin, dir, best, out var d, out _)) { best = d; hit = new RayHit { Distance = d, Part = part }; }
        }
        return hit.Any;
    }

    /// <summary>Whether the ray passes through the sphere around the character's middle that holds its parts, before <paramref name="best"/>.</summary>
    private static bool SphereMayHit(DamageReceiver r, Vector3 origin, Vector3 dir, float best)
    {
        var oc = r.Center - origin;
        float along = Vector3.Dot(oc, dir);
        if (along < -r.boundsRadius || along > best + r.boundsRadius) return false;
        return oc.LengthSquared() - along * along <= r.boundsRadius * r.boundsRadius;
    }

    // A field wider than a fixed table of hashed cells holds: 300 characters 8 m apart on a 20 by 15 grid over
    // 160 x 120 m, with a clear lane 20 m wide along z = 0. A ray down the lane crosses only cells nobody covers.
    [Fact]
    public void A_ray_in_a_wide_fight_meets_only_the_characters_of_the_cells_it_crosses_and_hits_what_a_look_at_every_one_hits()
    {
        using var f = new ShooterFixture(seed: 3);
        var objects = new List<string> { ShooterFixture.Player(new Vector3(0, 0, -200)) };
        for (int i = 0; i < 300; i++)
        {
            float x = -80f + i % 20 * 8f, z = -60f + i / 20 * 8f;
            z += z < 0 ? -6f : 6f;
            objects.Add(ShooterFixture.Npc("Enemy", "W" + i, new Vector3(x, 0, z), i * 53 % 360));
        }
        f.Load(string.Join(", ", objects));
        f.ScriptedInput();
        f.Host.Step();
        var w = f.Shooter;
        Assert.Equal(300, w.Receivers.Count);

        foreach (var (from, to) in new[] { (new Vector3(-100, 1.2f, 1f), new Vector3(100, 1.2f, 1f)), (new Vector3(100, 0.8f, -2f), new Vector3(-100, 1.5f, -1f)) })
        {
            long met = w.CharactersMet;
            Assert.False(w.Raycast(from, Vector3.Normalize(to - from), Vector3.Distance(from, to), null, false, out _), "the lane is clear");
            Assert.Equal(0, w.CharactersMet - met);
        }

        var random = new Random(9);
        int hits = 0;
        for (int k = 0; k < 300; k++)
        {
            var origin = new Vector3(random.NextSingle() * 180f - 90f, 0.3f + random.NextSingle() * 1.6f, random.NextSingle() * 140f - 70f);
            var target = w.Brains[random.Next(w.Brains.Count)].Position + new Vector3(0, 1.1f, 0);
            var dir = Vector3.Distance(target, origin) > 0.5f ? Vector3.Normalize(target - origin) : Vector3.UnitX;
            bool any = w.Raycast(origin, dir, 200f, null, false, out var hit);
            Assert.Equal(EveryOne(w, origin, dir, 200f, null, false, out var want), any);
            Assert.Same(want.Part, hit.Part);
            if (hit.Part != null) hits++;
        }
        Assert.True(hits > 100, $"only {hits} rays met a character");
    }

    [Fact]
    public void Characters_that_moved_and_left_before_any_ray_are_not_kept()
    {
        using var f = Crowd();
        // Moved the way characters move, then gone with no ray cast in between (a won mission left for the menu).
        foreach (var b in f.Shooter.Brains.ToArray()) b.Teleport(b.Position + new Vector3(0.1f, 0, 0));
        Assert.True(f.Shooter.MovedWaiting > 0);
        foreach (var b in f.Shooter.Brains.ToArray()) b.Object.SetActive(false);
        Assert.Equal(0, f.Shooter.MovedWaiting);
        Assert.DoesNotContain(f.Shooter.Receivers, r => r.Object.Name.StartsWith('C'));
    }

    public static TheoryData<string> ChangesWithinAFrame => new() { "walked", "turned", "crouched", "raised its hands", "was carried", "died" };

    [Theory]
    [MemberData(nameof(ChangesWithinAFrame))]
    public void A_character_changed_between_two_rays_of_one_frame_is_hit_where_it_now_is(string change)
    {
        using var f = new ShooterFixture(seed: 3);
        f.Load(string.Join(", ", ShooterFixture.Player(new Vector3(0, 0, -30)),
            """{ "name": "Carrier", "position": [0, 0, 0], "children": [ """ + ShooterFixture.Npc("Enemy", "Target", new Vector3(0, 0, 6), 180f) + " ] }"));
        f.ScriptedInput();
        var w = f.Shooter;
        var target = f.Receiver("Target");
        var origin = new Vector3(0.2f, 1.2f, 0);

        // A fan of rays over the whole body, answered by the world and by every part placed afresh.
        (BodyPart? part, float distance)[] Answers(bool world)
        {
            var answers = new (BodyPart?, float)[21 * 13];
            for (int i = 0; i < 21; i++)
                for (int j = 0; j < 13; j++)
                {
                    var dir = Vector3.Normalize(new Vector3(-0.8f + i * 0.08f, 0.05f + j * 0.17f, 6f) - origin);
                    answers[i * 13 + j] = world
                        ? (w.Raycast(origin, dir, 40f, null, false, out var hit) && hit.Part != null ? (hit.Part, hit.Distance) : (null, 0f))
                        : Fresh(w, target, origin, dir, 40f);
                }
            return answers;
        }

        var before = Answers(world: true);
        Assert.Equal(Answers(world: false), before);
        Assert.True(before.Count(a => a.part != null) > 60, "the rays hardly meet the character");

        var brain = target.GetComponent<EnemyBrain>()!;
        var rig = target.GetComponent<CharacterRig>()!;
        switch (change)
        {
            case "walked": brain.Teleport(brain.Position + new Vector3(0.45f, 0, 0)); break;
            case "turned": target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.2f); break;
            case "crouched": rig.Animate(0.5f, crouched: true, 0f, ArmPose.Aim, 0f); break;
            case "raised its hands": rig.Animate(0.02f, crouched: false, 0f, ArmPose.HandsUp, 0f); break;
            case "was carried": f.World.Find("Carrier")!.Transform.LocalPosition = new Vector3(-0.5f, 0, 0.3f); break;
            case "died": target.hitPoints = 0f; break;
        }

        // Still the same frame: the parts the first rays placed must not be taken where they were.
        var after = Answers(world: true);
        Assert.Equal(Answers(world: false), after);
        Assert.NotEqual(before, after);
    }

    /// <summary>The nearest hit on the character's parts, each placed from its transform as it is now, short of the level's solids.</summary>
    private static (BodyPart?, float) Fresh(ShooterWorld w, DamageReceiver r, Vector3 origin, Vector3 dir, float range)
    {
        float best = w.RaycastSolids(origin, dir, range, out var sd, out _) ? sd : range;
        BodyPart? nearest = null;
        if (r.IsDead) return (null, 0f);
        foreach (var part in r.Parts)
        {
            if (!Matrix4x4.Invert(part.Transform.WorldMatrix, out var inverse)) continue;
            var size = part.size == Vector3.Zero ? part.GetComponent<Shape>()?.size ?? new Vector3(0.3f) : part.size;
            var box = new Aabb(part.center - Vector3.Abs(size) * 0.5f, part.center + Vector3.Abs(size) * 0.5f);
            var ld = Vector3.TransformNormal(dir, inverse);
            if (Ray.Enter(Vector3.Transform(origin, inverse), Ray.Inverse(ld), box, best, out var d) && d > 0f) { best = d; nearest = part; }
        }
        return nearest == null ? (null, 0f) : (nearest, best);
    }
}
