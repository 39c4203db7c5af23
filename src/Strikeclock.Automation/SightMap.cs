using System.Numerics;
using System.Text.Json;
using Strikeclock.Engine;
using Strikeclock.Game;
using Strikeclock.Shooter;

namespace Strikeclock.Automation;

/// <summary>
/// An aid for automated tests (--sight-map FILE), the mission's counterpart of the UI map: what a player at the
/// screen would see of the fight. For every enemy of the level still standing: how far the view has to turn to
/// be on it (degrees right and down, to its head and to its body), how far away it is and whether nothing stands
/// between; the player's health and rounds, and the mouse movement one degree of turn takes. A scripted player in
/// a test reads it and plays with real mouse and key events. Rewritten a few times a second, through a temporary
/// file and a rename.
/// </summary>
public sealed class SightMap
{
    private readonly World _world;
    private readonly string _path;
    private int _frames;
    private bool _failed;

    public SightMap(World world, string path)
    {
        _world = world;
        _path = Path.GetFullPath(path);
    }

    /// <summary>Call once per presented frame.</summary>
    public void Update()
    {
        if (++_frames % 4 != 0) return;
        var player = _world.FindComponent<FpsPlayer>();
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", _world.Scenes.ActiveSceneName);
            w.WriteNumber("frame", _world.Time.FrameCount);
            if (player != null) Write(w, player);
            w.WriteEndObject();
        }
        var tmp = _path + ".tmp";
        try
        {
            File.WriteAllBytes(tmp, ms.ToArray());
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failed) _world.Log.Error($"The sight map {_path} cannot be written: {e.Message}");
            _failed = true;
        }
    }

    private void Write(Utf8JsonWriter w, FpsPlayer player)
    {
        var shooter = ShooterWorld.Of(_world);
        var eyeAt = player.playerCamera?.Transform ?? player.Transform;
        var eye = player.playerCamera != null ? eyeAt.Position : player.HeadPosition;
        var forward = eyeAt.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg;
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * MathX.Rad2Deg;
        var weapon = player.inventory?.CurrentWeapon;
        float zoom = player is { IsZoomed: true, playerCamera: { } cam } && player.NormalFieldOfView > 0f
            ? Math.Clamp(cam.fieldOfView / player.NormalFieldOfView, 0.1f, 1f) : 1f;
        var controls = player.Object.GetComponentInChildren<DesktopControls>() ?? _world.FindComponent<DesktopControls>();

        w.WriteBoolean("playing", _world.Time.Scale > 0f && !LevelsController.isGameOver && !LevelsController.isLevelComplete && !player.IsDead);
        w.WriteBoolean("over", LevelsController.isGameOver);
        w.WriteBoolean("won", LevelsController.isLevelComplete);
        w.WriteStartObject("player");
        w.WriteNumber("health", MathF.Round(player.hitPoints, 1));
        // Where the feet are, so a walker can tell it is not getting anywhere.
        w.WriteNumber("x", MathF.Round(player.Position.X, 2));
        w.WriteNumber("z", MathF.Round(player.Position.Z, 2));
        w.WriteNumber("rounds", weapon?.roundsInMagazine ?? 0);
        w.WriteNumber("magazine", weapon?.roundsPerReload ?? 0);
        w.WriteBoolean("reloading", weapon?.IsReloading ?? false);
        w.WriteString("weapon", weapon?.weaponName ?? "");
        // One pixel of mouse turns the view this many degrees.
        w.WriteNumber("degreesPerPixel", (player.look?.sensitivity ?? 0f) * zoom * (controls?.mouseScale ?? 0f));
        w.WriteEndObject();

        // The enemies still standing, nearest first.
        _enemies.Clear();
        var receivers = shooter.Receivers;
        for (int i = 0; i < receivers.Count; i++)
            if (receivers[i] is { IsDead: false, isFriendly: false } r && r.Object.ActiveInHierarchy) _enemies.Add(r);
        _enemies.Sort((a, b) => Vector3.DistanceSquared(eye, a.Center).CompareTo(Vector3.DistanceSquared(eye, b.Center)));

        w.WriteStartArray("enemies");
        foreach (var r in _enemies)
        {
            BodyPart? head = null;
            foreach (var part in r.Parts) if (part.isHead && part.IsActiveAndEnabled) { head = part; break; }
            var headAt = head?.Transform.Position ?? r.Center;
            w.WriteStartObject();
            w.WriteString("path", r.Object.Path);
            w.WriteNumber("distance", MathF.Round(Vector3.Distance(eye, r.Center), 2));
            w.WriteBoolean("inSight", shooter.LineOfSight(eye, r.Center) || shooter.LineOfSight(eye, headAt));
            Turn(w, "body", eye, r.Center, yaw, pitch);
            Turn(w, "head", eye, headAt, yaw, pitch);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        // The way on foot to the nearest of them, along the level's walkable ground, as far as it runs straight.
        if (_enemies.Count > 0 && Way(shooter, player.Position, _enemies[0].Transform.Position) is { } next)
        {
            w.WriteStartObject("way");
            w.WriteNumber("distance", MathF.Round(MathF.Sqrt(FlatDistanceSquared(next, eye)), 2));
            Turn(w, "turn", eye, new Vector3(next.X, eye.Y, next.Z), yaw, pitch);
            w.WriteEndObject();
        }

        // The level's own route through it (its designer's way), as the next places to walk to.
        w.WriteStartArray("route");
        if (LevelsController.instence?.currentLevel?.Object.Find("BotRoute") is { } route)
            foreach (var point in route.Children)
            {
                var at = point.Transform.Position;
                var flat = new Vector3(at.X - eye.X, 0, at.Z - eye.Z);
                w.WriteStartObject();
                w.WriteNumber("distance", MathF.Round(flat.Length(), 2));
                Turn(w, "turn", eye, new Vector3(at.X, eye.Y, at.Z), yaw, pitch);
                w.WriteEndObject();
            }
        w.WriteEndArray();
    }

    // Two grids: the wide one keeps a hand's breadth off walls and corners, so a walker steering straight at its
    // next point does not catch on them; the narrow one (the player's own size) for gaps the wide one closes.
    private NavGrid? _wide, _narrow;
    private readonly List<DamageReceiver> _enemies = new();
    private Scene? _navScene;
    private NavGrid? _used;
    private readonly List<Vector3> _walk = new();
    private double _plannedAt = -10;
    private Vector3 _goal = new(float.NaN);

    private Vector3? Way(ShooterWorld shooter, Vector3 from, Vector3 goal)
    {
        var scene = _world.Scenes.ActiveScene;
        if (_wide == null || _navScene != scene)
        {
            _wide = NavGrid.Build(shooter, 0.55f, 1.75f, 0.45f);
            _narrow = NavGrid.Build(shooter, 0.36f, 1.75f, 0.45f);
            _navScene = scene;
            _walk.Clear();
        }
        double now = _world.Time.RealNow;
        // Keep a plan while the walker follows it: planning afresh every moment can flip between two equal ways
        // round an obstacle and leave a walker dithering in front of it.
        int first = Nearest(from, out float off);
        if (now - _plannedAt > 3 || Vector3.Distance(goal, _goal) > 1.5f || off >= 1f)
        {
            _plannedAt = now;
            _goal = goal;
            _used = _wide.FindPath(from, goal, _walk) ? _wide : _narrow!.FindPath(from, goal, _walk) ? _narrow : null;
            if (_used == null) _walk.Clear();
            first = Nearest(from, out _);
        }
        if (_walk.Count == 0 || _used == null) return null;
        while (first < _walk.Count - 1 && FlatDistanceSquared(_walk[first], from) < 0.5f * 0.5f) first++;
        // The farthest point the walker can head for in a straight line from where it stands now.
        var feet = new Vector3(from.X, _walk[first].Y, from.Z);
        int pick = first;
        for (int k = first + 1; k < Math.Min(_walk.Count, first + 16); k++)
            if (_used.StraightWalk(feet, _walk[k])) pick = k; else break;
        return _walk[pick];
    }

    /// <summary>The plan's point nearest to <paramref name="at"/> (points already passed stay behind), and how far
    /// off it that is, squared; -1 and infinity without a plan.</summary>
    private int Nearest(Vector3 at, out float distanceSquared)
    {
        int nearest = -1;
        distanceSquared = float.PositiveInfinity;
        for (int k = 0; k < _walk.Count; k++)
        {
            float d = FlatDistanceSquared(_walk[k], at);
            if (d < distanceSquared) { distanceSquared = d; nearest = k; }
        }
        return nearest;
    }

    private static float FlatDistanceSquared(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z);

    /// <summary>Degrees to turn right and down to look at <paramref name="at"/>.</summary>
    private static void Turn(Utf8JsonWriter w, string name, Vector3 eye, Vector3 at, float yaw, float pitch)
    {
        var to = at - eye;
        float wantYaw = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
        float wantPitch = MathF.Atan2(to.Y, MathF.Max(0.01f, MathF.Sqrt(to.X * to.X + to.Z * to.Z))) * MathX.Rad2Deg;
        float right = (wantYaw - yaw) % 360f;
        if (right > 180f) right -= 360f; else if (right < -180f) right += 360f;
        w.WriteStartObject(name);
        w.WriteNumber("right", MathF.Round(right, 3));
        w.WriteNumber("down", MathF.Round(pitch - wantPitch, 3));
        w.WriteEndObject();
    }
}
