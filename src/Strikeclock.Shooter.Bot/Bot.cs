using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter;

/// <summary>
/// A scripted player, for checking that levels can be won: it walks the level's route (the children of
/// <see cref="route"/>, in order), turns toward enemies it can see, waits a human reaction time, and fires with
/// a human spread of aim. Past the end of the route it goes after the nearest enemy still standing. It finds its way
/// on a <see cref="NavGrid"/> of the level (routes are hints for the way a level is meant to be played). It plays through
/// the player's own input, so movement, collision, weapons and damage are those of a person at the keys.
/// Friendlies are never shot at, and a shot whose line crosses one is held.
/// </summary>
public sealed class ShooterBot : Component
{
    /// <summary>Waypoints: this object's children, walked in order.</summary>
    public SceneObject? route;
    public float reactionMin = 0.3f, reactionMax = 0.45f;
    /// <summary>Degrees off the aim point, drawn again for each shot.</summary>
    public float aimError = 1.1f;
    /// <summary>Fastest turn of the view, degrees per second.</summary>
    public float turnSpeed = 260f;
    public float sightRange = 70f;
    /// <summary>Aims at heads (a mission that asks for head shots); otherwise at the chest.</summary>
    public bool aimForHead;
    /// <summary>Aims down the sights beyond this distance.</summary>
    public float aimDownSightsBeyond = 12f;
    public float waypointRadius = 1.2f;
    /// <summary>Share of full walking speed: a careful player moves up slowly.</summary>
    public float pace = 1f;
    /// <summary>
    /// Seed of random draws of the bot's own, so that it takes nothing from the world's source and plays like a person
    /// at the keys (a recorded run then plays back without it); 0 draws from the world's source.
    /// </summary>
    public int seed;

    private FpsPlayer? _player;
    private ShooterInput? _input;
    private ShooterWorld? _world;
    private readonly List<Vector3> _waypoints = new();
    private int _next;
    private DamageReceiver? _target;
    private float _reaction, _stuck, _detourLeft, _lostSight;
    private Vector3 _detour, _lastPos, _aimOffset;
    private int _detourSide = 1;
    private readonly List<BodyPart> _parts = new();
    private NavGrid? _nav;
    private DesktopControls? _keys;
    private readonly List<Vector3> _path = new();
    private int _pathIndex;
    private Vector3 _pathGoal = new(float.NaN);
    private double _plannedAt = -10;
    private RandomSource? _rng;
    private RandomSource Rng => seed == 0 ? World.Random : _rng ??= new RandomSource(seed);

    /// <summary>The level's grid, made on first need (tests may hand one in to share between runs).</summary>
    public NavGrid? Navigation { get => _nav; set => _nav = value; }

    public int ShotsAtEnemies { get; private set; }
    public int WaypointsReached => _next;
    public DamageReceiver? Target => _target;

    protected override void OnStarted()
    {
        _player = GetComponent<FpsPlayer>() ?? Object.GetComponentInParent<FpsPlayer>();
        _input = _player?.input;
        _world = ShooterWorld.Of(World);
        _keys = GetComponent<DesktopControls>();
        SetRoute(route);
        _lastPos = _player?.Position ?? Vector3.Zero;
    }

    /// <summary>Takes a new route (children of <paramref name="r"/>) from its first point.</summary>
    public void SetRoute(SceneObject? r)
    {
        route = r;
        _waypoints.Clear();
        _next = 0;
        if (r == null) return;
        foreach (var c in r.Children) _waypoints.Add(c.Transform.Position);
    }

    protected override void OnFrame()
    {
        var p = _player;
        var inp = _input;
        if (p == null || inp == null || _world == null) return;
        // The bot has the controls: the keyboard and mouse would write the same input (whoever switched them back on).
        if (_keys != null) _keys.active = false;
        float dt = Time.Delta;
        inp.Clear();
        if (p.IsDead || dt <= 0f) return;

        var eye = p.HeadPosition;
        PickTarget(p, eye, dt);
        bool fighting = _target != null;
        var weapon = p.inventory?.CurrentWeapon;

        if (fighting)
        {
            var aimPoint = AimPoint(_target!) + _aimOffset;
            var to = aimPoint - eye;
            float dist = to.Length();
            float off = Turn(p, inp, to, dt);
            bool aimed = off < MathF.Max(0.8f, MathF.Atan2(0.16f, dist) * MathX.Rad2Deg);
            inp.zoomHold = dist > aimDownSightsBeyond && weapon is { imageZoom: false };
            _reaction -= dt;
            if (aimed && _reaction <= 0f && ClearShot(eye, to / dist, dist))
            {
                inp.fireHold = true;
                ShotsAtEnemies++;
                _aimOffset = Wobble(dist);
            }
            // A target far away is closed on; close up the bot stands and shoots.
            if (dist > 32f) Walk(p, inp, aimPoint, dt, faceMove: false);
            else _stuck = 0f;
        }
        else
        {
            if (weapon != null && weapon.roundsInMagazine < weapon.roundsPerReload / 2 && !weapon.IsReloading) inp.reloadPress = (Time.FrameCount & 1) == 0;
            var goal = NextGoal(p);
            if (goal is { } g) Walk(p, inp, g, dt, faceMove: true);
        }
    }

    private void PickTarget(FpsPlayer p, Vector3 eye, float dt)
    {
        if (_target != null && (_target.IsDead || !Visible(eye, _target, out _)))
        {
            _lostSight += dt;
            if (_target.IsDead || _lostSight > 0.6f) _target = null;
            else return;
        }
        else _lostSight = 0f;
        if (_target != null) return;
        DamageReceiver? best = null;
        float bestD = sightRange;
        var list = _world!.Receivers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsDead || r.isFriendly) continue;
            float d = Vector3.Distance(eye, r.Center);
            if (d >= bestD || !Visible(eye, r, out _)) continue;
            best = r; bestD = d;
        }
        if (best == null) return;
        _target = best;
        _reaction = Rng.Range(reactionMin, reactionMax);
        _aimOffset = Wobble(bestD);
    }

    private Vector3 Wobble(float dist)
    {
        var rnd = Rng;
        float r = MathF.Tan(aimError * MathX.Deg2Rad) * dist * MathF.Sqrt(rnd.Value);
        float a = rnd.Value * MathF.PI * 2f;
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.8f, 0f);
    }

    private Vector3 AimPoint(DamageReceiver r)
    {
        _parts.Clear();
        BodyPart? head = null, body = null;
        foreach (var part in r.Parts)
        {
            if (!part.IsActiveAndEnabled) continue;
            if (part.isHead) head ??= part;
            else if (body == null || part.damageMultiplier > body.damageMultiplier) body = part;
        }
        var pick = aimForHead ? head ?? body : body ?? head;
        return pick != null ? pick.Transform.Position : r.Center;
    }

    private bool Visible(Vector3 eye, DamageReceiver r, out Vector3 at)
    {
        at = AimPoint(r);
        if (Vector3.DistanceSquared(eye, at) > sightRange * sightRange) return false;
        return _world!.LineOfSight(eye, at) || _world.LineOfSight(eye, r.Center);
    }

    /// <summary>True when the first thing on the line of fire is not a friendly.</summary>
    private bool ClearShot(Vector3 eye, Vector3 dir, float dist)
    {
        if (!_world!.Raycast(eye, dir, dist + 2f, null, false, out var hit)) return true;
        return hit.Part?.owner is not { isFriendly: true };
    }

    /// <summary>Turns the view toward <paramref name="to"/> at a human speed; returns the angle still off, in degrees.</summary>
    private float Turn(FpsPlayer p, ShooterInput inp, Vector3 to, float dt)
    {
        var look = p.look;
        if (look == null) return 180f;
        float wantYaw = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        float wantPitch = -MathF.Atan2(to.Y, MathF.Max(0.01f, flat)) * MathX.Rad2Deg;
        float yaw = MathX.ToEuler(p.Transform.Rotation).Y;
        float dy = Delta(yaw, wantYaw);
        float dp = wantPitch - look.Pitch;
        float max = turnSpeed * dt;
        // Ease in: a big turn goes at full speed, the last degrees more slowly, as a hand settles on a target.
        float stepY = Math.Clamp(dy * 0.35f, -max, max);
        float stepP = Math.Clamp(dp * 0.35f, -max, max);
        float zoom = 1f;
        if (p is { IsZoomed: true, playerCamera: { } cam } && p.NormalFieldOfView > 0f) zoom = Math.Clamp(cam.fieldOfView / p.NormalFieldOfView, 0.1f, 1f);
        float k = look.sensitivity * zoom;
        if (k > 0f)
        {
            inp.lookX = stepY / k;
            inp.lookY = -stepP / k;
        }
        return MathF.Sqrt(dy * dy + dp * dp);
    }

    private static float Delta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f; else if (d < -180f) d += 360f;
        return d;
    }

    private Vector3? NextGoal(FpsPlayer p)
    {
        var pos = p.Position;
        while (_next < _waypoints.Count)
        {
            var w = _waypoints[_next];
            if (Horizontal(w - pos) > waypointRadius || MathF.Abs(w.Y - pos.Y) > 1.5f) return w;
            _next++;
        }
        // Route done: the nearest enemy still standing.
        DamageReceiver? best = null;
        float bestD = float.MaxValue;
        var list = _world!.Receivers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsDead || r.isFriendly) continue;
            float d = Vector3.DistanceSquared(pos, r.Transform.Position);
            if (d < bestD) { bestD = d; best = r; }
        }
        return best?.Transform.Position;
    }

    /// <summary>The next point to walk to on the way to <paramref name="goal"/>: along the grid's path when there is one.</summary>
    private Vector3 Steer(Vector3 pos, Vector3 goal)
    {
        _nav ??= NavGrid.Build(_world!, 0.36f, 1.75f, 0.45f);
        double now = World.Time.Now;
        // A failed search is not retried every frame: only when the goal moves or a few seconds have passed.
        bool stale = float.IsNaN(_pathGoal.X) || Vector3.Distance(goal, _pathGoal) > 1.5f || now - _plannedAt > 3.0 || (_path.Count > 0 && _pathIndex >= _path.Count);
        if (stale)
        {
            _plannedAt = now;
            _pathGoal = goal;
            _pathIndex = 0;
            // Out of reach (on a crane, a roof without stairs): somewhere it can be seen from will do.
            if (!_nav.FindPath(pos, goal, _path) && !(Vantage(goal, out var spot) && _nav.FindPath(pos, spot, _path))) _path.Clear();
        }
        if (_path.Count == 0) return goal;
        while (_pathIndex < _path.Count - 1 && Horizontal(_path[_pathIndex] - pos) < 0.35f) _pathIndex++;
        // Cut straight to the farthest of the next points that can be walked to directly.
        int pick = _pathIndex;
        var feet = _path[_pathIndex];
        for (int k = _pathIndex + 1; k < Math.Min(_path.Count, _pathIndex + 16); k++)
            if (_nav.StraightWalk(feet, _path[k])) pick = k; else break;
        return _path[pick];
    }

    /// <summary>The nearest standing place (to the bot) with a clear view of <paramref name="target"/>'s body.</summary>
    private bool Vantage(Vector3 target, out Vector3 spot)
    {
        spot = default;
        var me = _player!.Position;
        float best = float.MaxValue;
        var aim = target + new Vector3(0, 1.2f, 0);
        for (int ring = 1; ring <= 5; ring++)
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.PI / 8f, r = ring * 4f;
                var probe = new Vector3(target.X + MathF.Cos(a) * r, me.Y, target.Z + MathF.Sin(a) * r);
                int node = _nav!.Locate(probe);
                if (node < 0) continue;
                var at = _nav.Position(node);
                float d = Vector3.DistanceSquared(at, me);
                if (d >= best || !_world!.LineOfSight(at + new Vector3(0, 1.6f, 0), aim)) continue;
                best = d; spot = at;
            }
        return best < float.MaxValue;
    }

    /// <summary>Walks toward <paramref name="goal"/>, stepping round what is in the way.</summary>
    private void Walk(FpsPlayer p, ShooterInput inp, Vector3 goal, float dt, bool faceMove)
    {
        var pos = p.Position;
        goal = Steer(pos, goal);
        var dir = goal - pos;
        dir.Y = 0f;
        float len = dir.Length();
        if (len < 0.2f) return;
        dir /= len;
        var moveDir = dir;

        // No progress for a moment: walk round the obstacle along whichever side is clearer.
        float moved = Horizontal(pos - _lastPos);
        _lastPos = pos;
        if (moved < p.walkSpeed * dt * 0.25f) _stuck += dt; else _stuck = MathF.Max(0f, _stuck - dt);
        if (_stuck > 0.5f && _detourLeft <= 0f) StartDetour(p, dir);
        if (_detourLeft > 0f)
        {
            _detourLeft -= dt;
            moveDir = _detour;
            if (_stuck > 1.2f) inp.jumpPress = true;
        }

        float yaw = MathX.ToEuler(p.Transform.Rotation).Y * MathX.Deg2Rad;
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var right = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        float k = Math.Clamp(pace, 0.1f, 1f);
        inp.moveX = Vector3.Dot(moveDir, right) * k;
        inp.moveY = Vector3.Dot(moveDir, forward) * k;
        if (faceMove)
        {
            var lookAt = moveDir * 10f;
            lookAt.Y = (goal.Y + 1.5f) - p.HeadPosition.Y;
            Turn(p, inp, lookAt, dt);
        }
    }

    private void StartDetour(FpsPlayer p, Vector3 dir)
    {
        var reg = _world!;
        var from = p.Position + new Vector3(0, 0.6f, 0);
        float bestRoom = -1f;
        var best = dir;
        // Try the side that worked last time first; sweep out from the goal's direction.
        for (int n = 1; n <= 5; n++)
        {
            foreach (int side in new[] { _detourSide, -_detourSide })
            {
                float angle = side * n * 30f * MathX.Deg2Rad;
                var d = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
                float room = reg.RaycastSolids(from, d, 6f, out var hitAt, out _) ? hitAt : 6f;
                if (room > bestRoom + 0.5f) { bestRoom = room; best = d; if (room >= 6f) { _detourSide = side; goto found; } }
            }
        }
    found:
        _detour = best;
        _detourLeft = 1.1f;
        _stuck = 0f;
    }

    private static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
