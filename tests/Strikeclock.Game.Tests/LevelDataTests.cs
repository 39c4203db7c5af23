using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game.Tests;

/// <summary>
/// The authored levels, loaded from the real content folder: each must be winnable as written and start the
/// player somewhere fair. A wrong enemy count, a character stuck in a crate or a start inside a wall is a data
/// fault that no code test would catch; the placements of the content packages are checked with the levels.
/// </summary>
public class LevelDataTests
{
    /// <summary>
    /// Drives both the theory data and the difficulty test, so a new levels/level9 template stays
    /// unchecked until this is raised to 9.
    /// </summary>
    public const int LevelCount = 8;

    // The player's body as the framework builds it.
    private const float PlayerRadius = 0.35f, PlayerHeight = 1.8f, PlayerEye = 1.6f;

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        for (int i = 1; i <= LevelCount; i++) data.Add("levels/level" + i);
        return data;
    }

    /// <summary>
    /// Owns the host it creates, so callers hold it in a using; the Level and its objects belong to
    /// that host's world.
    /// </summary>
    private sealed class Loaded : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly SceneObject Root;
        public readonly Level Level;

        public Loaded(string template)
        {
            var content = GameContent.Load();
            Host = new HeadlessHost(content);
            Root = Host.World.Instantiate(content.GetTemplate(template));
            var levels = Root.Components.OfType<Level>().ToList();
            Assert.True(levels.Count == 1, $"{template}: the root carries {levels.Count} Level components, not one");
            Level = levels[0];
        }

        public ShooterWorld Shooter => ShooterWorld.Of(Host.World);
        public void Dispose() => Host.Dispose();
    }

    private static List<DamageReceiver> Characters(SceneObject under)
    {
        var list = new List<DamageReceiver>();
        // Hidden objects are included so that characters in a wave that is not yet active are
        // counted as well.
        under.GetComponentsInChildren(list, includeHidden: true);
        return list;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Definition_is_ordered_and_every_wave_can_be_cleared(string template)
    {
        using var l = new Loaded(template);
        var level = l.Level;

        // Loaded looked at the root's own components; this search goes deeper and catches a second
        // Level further down the tree.
        var nested = new List<Level>();
        l.Root.GetComponentsInChildren(nested, includeHidden: true);
        Assert.Single(nested);

        switch (level)
        {
            case LevelTimeTrial t:
                // Countdown marks must fall, as in 120 > 80 > 40, while the free-time marks below
                // must rise, as in 30 < 60. Equal marks fail in both kinds, because the two-star
                // and three-star results could not be told apart.
                Assert.True(t.levelsTime > t.timeFor3Star && t.timeFor3Star > t.timeFor2Star && t.timeFor2Star >= 0,
                    $"countdown marks out of order: {t.levelsTime} > {t.timeFor3Star} > {t.timeFor2Star} >= 0");
                Assert.InRange(t.levelsTime, 60, 240);
                break;
            case LevelFreeTime f:
                Assert.True(f.timeFor3Star >= 0 && f.timeFor3Star < f.timeFor2Star,
                    $"free-time marks out of order: 0 <= {f.timeFor3Star} < {f.timeFor2Star}");
                Assert.InRange(f.timeFor2Star, 60, 240);
                break;
            default:
                Assert.Fail($"unknown level kind {level.GetType().Name}");
                break;
        }

        Assert.False(string.IsNullOrWhiteSpace(level.LevelStartMessage), "the briefing text is empty");
        Assert.InRange(level.cashFor1Star, 100, 500);
        Assert.InRange(level.levelsWave.Length, 1, 4);

        int enemies = 0, friendlies = 0;
        var parents = new HashSet<SceneObject>();
        foreach (var (wave, i) in level.levelsWave.Select((w, i) => (w, i)))
        {
            Assert.True(wave.waveParent != null, $"wave {i + 1} has no waveParent");
            // Add returns false for a parent already seen. Two waves sharing one would count the
            // same characters twice.
            Assert.True(parents.Add(wave.waveParent!), $"wave {i + 1} shares its waveParent with an earlier wave");
            Assert.Same(l.Root, wave.waveParent!.Parent);
            var chars = Characters(wave.waveParent);
            int e = chars.Count(c => !c.isFriendly), f = chars.Count(c => c.isFriendly);
            Assert.True(wave.levelsEnemy >= 1, $"wave {i + 1} needs no enemy deaths, so it never clears");
            // The authored count must equal the enemies really placed under the parent, hidden
            // ones included: with 4 enemies there, both 3 and 5 fail.
            Assert.True(wave.levelsEnemy == e, $"wave {i + 1}: levelsEnemy {wave.levelsEnemy}, but {e} enemies under {wave.waveParent.Name}");
            Assert.True(wave.levelsFriendly == f, $"wave {i + 1}: levelsFriendly {wave.levelsFriendly}, but {f} friendlies under {wave.waveParent.Name}");
            enemies += e; friendlies += f;
        }
        // A character outside every wave would be in play from the start but counted by none.
        Assert.Equal(enemies + friendlies, Characters(l.Root).Count);
        // The head-shot goal can't exceed the enemies of all waves together, so a level with 2
        // enemies may ask for 2 at most, and a larger one for 3.
        Assert.InRange(level.headShotCount, 0, Math.Min(3, enemies));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Player_starts_on_the_floor_in_the_open_facing_the_first_wave(string template)
    {
        using var l = new Loaded(template);
        var start = l.Level.playerStartPosition;
        Assert.True(start != null, "no playerStartPosition");
        Assert.Same(l.Root, start!.Object.Parent);

        var floor = l.Root.Find("Geometry/Floor")?.GetComponent<SolidBox>();
        Assert.True(floor != null, "the level has no solid Geometry/Floor");
        var feet = start.Position;
        var fb = floor!.Bounds;
        Assert.True(feet.X > fb.Min.X && feet.X < fb.Max.X && feet.Z > fb.Min.Z && feet.Z < fb.Max.Z,
            $"the start {feet} lies outside the floor's bounds {fb.Min}..{fb.Max}");

        // Facing the action: the first wave lies ahead, within a quarter turn either side.
        var first = Characters(l.Level.levelsWave[0].waveParent!).Where(c => !c.isFriendly).ToList();
        var centre = first.Aggregate(Vector3.Zero, (s, c) => s + c.Transform.Position) / first.Count;
        var toWave = Vector2.Normalize(new Vector2(centre.X - feet.X, centre.Z - feet.Z));
        var fwd = start.Forward;
        var facing = Vector2.Normalize(new Vector2(fwd.X, fwd.Z));
        Assert.True(Vector2.Dot(toWave, facing) > 0.5f, $"the start faces {facing}, the first wave is towards {toWave}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_first_wave_does_not_see_the_start(string template)
    {
        using var l = new Loaded(template);
        var w = l.Shooter;
        // A fair start: no enemy of the first wave has the player in view the moment the mission begins.
        var head = l.Level.playerStartPosition!.Position + new Vector3(0, PlayerEye, 0);
        foreach (var c in Characters(l.Level.levelsWave[0].waveParent!))
        {
            var brain = c.GetComponent<EnemyBrain>();
            if (brain == null) continue;
            var eye = c.Transform.Position + new Vector3(0, 1.65f, 0);
            var to = head - eye;
            float dist = to.Length();
            var flatTo = Vector2.Normalize(new Vector2(to.X, to.Z));
            var fwd = c.Transform.Forward;
            var flatFwd = Vector2.Normalize(new Vector2(fwd.X, fwd.Z));
            bool inCone = Vector2.Dot(flatTo, flatFwd) >= MathF.Cos(brain.viewAngle * 0.5f * MathX.Deg2Rad);
            bool sees = dist <= brain.viewDistance && inCone && w.LineOfSight(eye, head);
            Assert.False(sees, $"{c.Object.Path} sees the player's start from {dist:0.0} m");
        }
    }

    [Fact]
    public void Levels_grow_harder_and_pay_more_in_order()
    {
        int lastEnemies = 0, lastCash = 0;
        var kinds = new HashSet<LevelMode>();
        for (int i = 1; i <= LevelCount; i++)
        {
            using var l = new Loaded("levels/level" + i);
            int enemies = l.Level.levelsWave.Sum(wv => wv.levelsEnemy);
            // Equal values are allowed, so neighbouring levels may share an enemy count or a
            // payout. The sum uses the authored levelsEnemy, which the definition test ties to the
            // real characters.
            Assert.True(enemies >= lastEnemies, $"level {i} has {enemies} enemies, fewer than level {i - 1}'s {lastEnemies}");
            Assert.True(l.Level.cashFor1Star >= lastCash, $"level {i} pays {l.Level.cashFor1Star} a star, less than level {i - 1}");
            lastEnemies = enemies; lastCash = l.Level.cashFor1Star;
            kinds.Add(l.Level.mode);
        }
        // The set keeps distinct modes, so 2 means that the levels include both the time trial and
        // the free-time kind.
        Assert.Equal(2, kinds.Count);
    }

    [Fact]
    public void Enemies_aim_better_react_sooner_and_press_harder_level_by_level()
    {
        (float Aim, float Reaction, float Aggression)? last = null;
        for (int i = 1; i <= LevelCount; i++)
        {
            using var l = new Loaded("levels/level" + i);
            var t = l.Root.GetComponent<EnemyTuning>();
            Assert.True(t != null, $"level {i} has no EnemyTuning");
            if (last is { } prev)
            {
                Assert.True(t!.aimErrorScale <= prev.Aim, $"level {i} aims worse than level {i - 1}");
                Assert.True(t.reactionScale <= prev.Reaction, $"level {i} reacts slower than level {i - 1}");
                Assert.True(t.aggression >= prev.Aggression, $"level {i} is less aggressive than level {i - 1}");
            }
            last = (t!.aimErrorScale, t.reactionScale, t.aggression);
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_sky_stays_within_the_players_far_clip_from_anywhere_near_the_start(string template)
    {
        using var l = new Loaded(template);
        var player = l.Host.World.Instantiate(l.Host.World.Content.GetTemplate("shooter/player/Player"));
        float far = player.Find("Head")!.GetComponent<Camera>()!.farClip;
        var sky = l.Root.Find("Sky");
        if (sky == null) return;   // an indoor level: its walls and roof close the view
        var m = sky.Transform.WorldMatrix;
        var start = l.Level.playerStartPosition!.Position + new Vector3(0, PlayerEye, 0);
        float farthest = 0f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            farthest = MathF.Max(farthest, Vector3.Distance(start, Vector3.Transform(corner, m)));
        }
        // Past the far clip a corner of the sky box is cut away and the clear colour shows through as a band.
        Assert.True(farthest + 40f < far, $"{template}: the sky's far corner is {farthest:0} m from the start, the far clip {far:0} m");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_player_can_walk_from_the_start_to_a_place_that_sees_each_enemy_that_holds_its_post(string template)
    {
        using var l = new Loaded(template);
        foreach (var wave in l.Level.levelsWave) wave.waveParent?.SetActive(false);
        var nav = NavGrid.Build(l.Shooter, PlayerRadius, PlayerHeight, 0.45f);
        var reachable = nav.ReachableFrom(l.Level.playerStartPosition!.Position);
        Assert.True(reachable.Count > 400, $"{template}: the start is boxed in ({reachable.Count} places to stand)");
        // The others come looking for the player (the bot's test shows them found); these never leave their spot.
        foreach (var c in Characters(l.Root).Where(c => !c.isFriendly && c.GetComponent<EnemyBrain>() is { tactic: EnemyBrain.Tactic.Hold }))
        {
            var chest = c.Transform.Position + new Vector3(0, 1.3f, 0);
            bool seen = reachable.Any(p => Vector3.DistanceSquared(p, chest) < 40f * 40f && l.Shooter.LineOfSight(p + new Vector3(0, PlayerEye, 0), chest));
            Assert.True(seen, $"{template}: no place the player can walk to sees {c.Object.Name}");
        }
    }

    /// <summary>Every shipped level and every shipped content package, each as the game opens it.</summary>
    public static TheoryData<string> Shipped()
    {
        var data = Levels();
        data.Add("package nightraid");
        data.Add("package rangekit");
        return data;
    }

    /// <summary>
    /// Nothing placed in a shipped level stands inside a solid or in the air: each character at its own size, the
    /// places characters are sent to (cover points) at the size of the largest of them, the player's start and the
    /// level's route at the player's own size, all against the framework's solids as the game builds them (the level
    /// opened in its scene, a package's objects placed where the game places them).
    /// </summary>
    [Theory]
    [MemberData(nameof(Shipped))]
    public void Nothing_placed_in_a_shipped_level_stands_inside_a_solid(string source)
    {
        using var host = Open(source, out var within, out var start);
        var w = ShooterWorld.Of(host.World);
        var player = host.World.FindComponent<FpsPlayer>()!;
        var faults = new List<string>();
        void Check(string what, Vector3 feet, float radius, float height)
        {
            if (!Collision.IsFree(w, feet, radius, height)) faults.Add($"{what} at {feet} is inside a solid (radius {radius}, height {height})");
            // Something solid right under the feet: no fall at the first frame.
            else if (!w.RaycastSolids(feet + new Vector3(0, 0.3f, 0), -Vector3.UnitY, 0.6f, out var d, out _) || d < 0.2f)
                faults.Add($"{what} at {feet} has no ground under its feet");
        }

        var brains = new List<NpcBrain>();
        foreach (var root in within) root.GetComponentsInChildren(brains, includeHidden: true);
        Assert.NotEmpty(brains);
        foreach (var b in brains) Check(b.Object.Path, b.Transform.Position, b.radius, b.height);
        float radiusOfLargest = brains.Max(b => b.radius), heightOfLargest = brains.Max(b => b.height);
        var covers = new List<CoverPoint>();
        foreach (var root in within) root.GetComponentsInChildren(covers, includeHidden: true);
        foreach (var c in covers) Check("cover point " + c.Object.Path, c.Transform.Position, radiusOfLargest, heightOfLargest);
        foreach (var root in within)
            if (root.Find("BotRoute") is { } route)
                foreach (var point in route.Children) Check("route point " + point.Path, point.Transform.Position, player.radius, player.height);
        Check("the player's start", start, player.radius, player.height);
        Assert.True(faults.Count == 0, $"{source}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// A level as the game opens it: a campaign level in the mission scene, the extra mission's own scene from its
    /// package, the range kit's objects placed in the training range that loads them. Gives the roots that hold what
    /// the level places and the player's start.
    /// </summary>
    private static HeadlessHost Open(string source, out List<SceneObject> within, out Vector3 start)
    {
        var content = GameContent.Load();
        string? package = source.StartsWith("package ", StringComparison.Ordinal) ? source["package ".Length..] : null;
        if (package != null) content.AddPackage(ContentPackage.Read(SamplePackages.Zip(package), package, new PackageLimits()));
        var host = new HeadlessHost(content);
        try
        {
            if (package == "rangekit")
            {
                Assert.True(host.LoadScene("TrainingRange"));
                foreach (var name in content.FindPackage(package)!.TemplateNames) host.World.Instantiate(content.GetTemplate(name));
                host.Step();
                within = host.World.Scenes.ActiveScene.Roots.ToList();
                start = host.World.FindComponent<FpsPlayer>()!.Transform.Position;
                return host;
            }
            if (package == null) host.Prefs.SetInt("CurrentLevel", int.Parse(source["levels/level".Length..]) - 1);
            Assert.True(host.LoadScene(package == null ? "Gameplay" : content.PackageSceneName(package)!));
            host.Step();
            var level = LevelsController.instence!.currentLevel!;
            within = [level.Object];
            start = level.playerStartPosition!.Position;
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }
}
