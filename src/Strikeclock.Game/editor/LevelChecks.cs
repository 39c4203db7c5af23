using System.Globalization;
using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>A check a level fails, on the thing that fails it (<see cref="LevelChecks.Settings"/> and <see cref="LevelChecks.Start"/> for the rest).</summary>
public sealed record LevelFault(int ItemId, string Message);

/// <summary>
/// What a level must pass to be published: nothing stands inside a solid or in the air, the start can walk to every
/// enemy (or to a place that sees one that holds its post), no wave is empty, everything is within the level's ground
/// and the marks follow one another. A level that fails can still be saved and played.
/// </summary>
public static class LevelChecks
{
    /// <summary>Item id of a fault of the mission's settings; of one at the player's start.</summary>
    public const int Settings = 0, Start = -1;
    /// <summary>The check's own template name for the level being checked.</summary>
    public const string CheckTemplate = "editor/Level";
    private const float Eye = 1.6f, Sight = 40f;

    /// <summary>Every check: first those of the document, then those of the level as the game builds it.</summary>
    /// <param name="scratchFolder">Where the check's world keeps its data folder (removed after); null for a temporary one.</param>
    public static List<LevelFault> Check(LevelDocument d, ContentLibrary content, string? scratchFolder = null)
    {
        var faults = OfDocument(d);
        faults.AddRange(OfBuilt(d, content, scratchFolder));
        return faults;
    }

    /// <summary>The checks that need no building: waves, bounds, marks, head shots.</summary>
    public static List<LevelFault> OfDocument(LevelDocument d)
    {
        var faults = new List<LevelFault>();
        for (int w = 0; w < d.WaveCount; w++)
            if (d.Enemies(w) == 0) faults.Add(new LevelFault(Settings, $"Wave {w + 1} has no enemy: it could never be cleared."));
        float hx = d.Size.X / 2f, hz = d.Size.Y / 2f;
        bool Outside(Vector3 p) => MathF.Abs(p.X) > hx || MathF.Abs(p.Z) > hz;
        foreach (var i in d.Items)
            if (Outside(i.Position)) faults.Add(new LevelFault(i.Id, $"{i.Name} is outside the level's ground ({d.Size.X:0} x {d.Size.Y:0} m)."));
        if (Outside(d.StartPosition)) faults.Add(new LevelFault(Start, "The start is outside the level's ground."));
        if (d.Mode == LevelMode.TimeTrial && !(d.LevelTime > d.Time3Star && d.Time3Star > d.Time2Star && d.Time2Star >= 0))
            faults.Add(new LevelFault(Settings, $"Countdown marks must fall in order: budget {d.LevelTime} > 3-star mark {d.Time3Star} > 2-star mark {d.Time2Star} >= 0."));
        if (d.Mode == LevelMode.FreeTime && !(d.Time3Star >= 0 && d.Time3Star < d.Time2Star))
            faults.Add(new LevelFault(Settings, $"Free-time marks must fall in order: 3-star mark {d.Time3Star} < 2-star mark {d.Time2Star}."));
        int enemies = d.Items.Count(LevelDocument.IsEnemy);
        if (d.HeadShots > enemies) faults.Add(new LevelFault(Settings, $"{d.HeadShots} head shots are asked for, but the level has {enemies} enemies."));
        return faults;
    }

    /// <summary>The level built as the game builds it, in a world of its own: the placements and the way to each enemy.</summary>
    public static List<LevelFault> OfBuilt(LevelDocument d, ContentLibrary content, string? scratchFolder = null)
    {
        var faults = new List<LevelFault>();
        var previous = World.Current;
        content.AddTemplateText(CheckTemplate, d.ToTemplateText(), "the level being edited");
        var folder = scratchFolder == null ? null : Path.Combine(scratchFolder, "check");
        if (folder != null) Directory.CreateDirectory(folder);
        using var host = new HeadlessHost(content, folder);
        try
        {
            SceneObject level, player;
            try
            {
                level = host.World.Instantiate(content.GetTemplate(CheckTemplate));
                player = host.World.Instantiate(content.GetTemplate("shooter/player/Player"));
            }
            catch (SceneDataException e) { faults.Add(new LevelFault(Settings, e.Message)); return faults; }
            var body = player.GetComponent<FpsPlayer>()!;
            player.SetActive(false);
            host.Step();
            var w = ShooterWorld.Of(host.World);
            foreach (var (o, fault) in Placements(w, [level], d.StartPosition, body.radius, body.height))
                faults.Add(new LevelFault(o == null ? Start : ItemOf(d, o), fault));
            foreach (var (o, fault) in Reach(w, level, d.StartPosition, body.radius, body.height))
                faults.Add(new LevelFault(ItemOf(d, o), fault));
        }
        finally
        {
            previous?.MakeCurrent();
            if (folder != null) try { Directory.Delete(folder, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return faults;
    }

    private static int ItemOf(LevelDocument d, SceneObject o)
    {
        for (var s = o; s != null; s = s.Parent)
            if (d.Items.Find(i => i.Name == s.Name) is { } item) return item.Id;
        return Settings;
    }

    /// <summary>
    /// Nothing placed stands inside a solid or in the air: each character at its own size, the places characters are
    /// sent to (cover points) at the size of the largest of them, the route and the player's start at the player's
    /// size. Each fault with the object that fails (null for the start).
    /// </summary>
    public static List<(SceneObject? Object, string Fault)> Placements(ShooterWorld w, IEnumerable<SceneObject> within, Vector3 start, float playerRadius, float playerHeight)
    {
        var faults = new List<(SceneObject?, string)>();
        void Check(SceneObject? o, string what, Vector3 feet, float radius, float height)
        {
            if (!Collision.IsFree(w, feet, radius, height)) faults.Add((o, $"{what} at {LevelDocument.Show(feet)} is inside a solid (radius {radius.ToString(CultureInfo.InvariantCulture)}, height {height.ToString(CultureInfo.InvariantCulture)})"));
            // Something solid right under the feet: no fall at the first frame.
            else if (!w.RaycastSolids(feet + new Vector3(0, 0.3f, 0), -Vector3.UnitY, 0.6f, out var d, out _) || d < 0.2f)
                faults.Add((o, $"{what} at {LevelDocument.Show(feet)} has no ground under its feet"));
        }
        var roots = within.ToList();
        var brains = new List<NpcBrain>();
        foreach (var root in roots) root.GetComponentsInChildren(brains, includeHidden: true);
        foreach (var b in brains) Check(b.Object, b.Object.Path, b.Transform.Position, b.radius, b.height);
        if (brains.Count > 0)
        {
            float radiusOfLargest = brains.Max(b => b.radius), heightOfLargest = brains.Max(b => b.height);
            var covers = new List<CoverPoint>();
            foreach (var root in roots) root.GetComponentsInChildren(covers, includeHidden: true);
            foreach (var c in covers) Check(c.Object, "cover point " + c.Object.Path, c.Transform.Position, radiusOfLargest, heightOfLargest);
        }
        foreach (var root in roots)
            if (root.Find("BotRoute") is { } route)
                foreach (var point in route.Children) Check(point, "route point " + point.Path, point.Transform.Position, playerRadius, playerHeight);
        Check(null, "the player's start", start, playerRadius, playerHeight);
        return faults;
    }

    /// <summary>
    /// Each enemy the player cannot walk to from the start on the walking grid (built with the characters away) and,
    /// for one out of reach, that no place the player can walk to sees.
    /// </summary>
    public static List<(SceneObject Object, string Fault)> Reach(ShooterWorld w, SceneObject level, Vector3 start, float playerRadius, float playerHeight)
    {
        var faults = new List<(SceneObject, string)>();
        var enemies = new List<DamageReceiver>();
        level.GetComponentsInChildren(enemies, includeHidden: true);
        enemies.RemoveAll(e => e.isFriendly);
        var waves = level.Children.Where(c => c.Name.StartsWith("Wave", StringComparison.Ordinal) && c.ActiveSelf).ToList();
        foreach (var wave in waves) wave.SetActive(false);
        try
        {
            var nav = NavGrid.Build(w, playerRadius, playerHeight, 0.45f);
            var reachable = nav.ReachableFrom(start);
            if (reachable.Count == 0)
            {
                foreach (var e in enemies) faults.Add((e.Object, $"{e.Object.Name} cannot be reached: the start has no floor to walk on"));
                return faults;
            }
            foreach (var e in enemies)
            {
                var feet = e.Transform.Position;
                if (reachable.Exists(p => new Vector2(p.X - feet.X, p.Z - feet.Z).LengthSquared() < 1.5f * 1.5f && MathF.Abs(p.Y - feet.Y) < 2f)) continue;
                var chest = feet + new Vector3(0, 1.3f, 0);
                bool seen = false;
                for (int k = 0; k < reachable.Count && !seen; k += 3)
                {
                    var p = reachable[k];
                    seen = Vector3.DistanceSquared(p, chest) < Sight * Sight && w.LineOfSight(p + new Vector3(0, Eye, 0), chest);
                }
                if (!seen) faults.Add((e.Object, $"{e.Object.Name} cannot be reached from the start, nor seen from anywhere the player can walk"));
            }
        }
        finally { foreach (var wave in waves) wave.SetActive(true); }
        return faults;
    }
}
