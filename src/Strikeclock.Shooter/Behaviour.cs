/*
 * Runs the minds of enemy and friendly characters, and lets a level retune its enemies. An enemy's
 * Think looks and listens a few times a second, then acts on its state: Idle glances about, Alert
 * turns towards a noise, and Combat keeps aim, cover and bursts going while Decide picks where to
 * move. Sight, noise, damage, an ally's call or long quiet all feed the same last known position
 * and times, and Combat lasts as long as those are recent. Cover passes through a chain of flags
 * from Decide to OnArrived, and other enemies read them to avoid sharing a spot. Friendly
 * characters use the same sense-then-act pattern with simpler states. EnemyTuning changes an
 * enemy's fields during OnStarted, before its first burst or hunt depends on them.
 */
using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter;

/// <summary>
/// An enemy: notices the player by sight (a cone and a clear line) and by sound (shots, running feet), turns,
/// takes cover or advances, and shoots in bursts after a reaction delay with an aim that gets worse with distance
/// and against a moving target. Fair by design: it never fires before it has seen the player for its reaction time.
/// </summary>
public sealed class EnemyBrain : NpcBrain
{
    /// <summary>
    /// Hold drops any walk at each decision, even when badly hurt. Advance looks for cover only
    /// below half hit points, while Cover looks for it whenever a new spot is needed.
    /// </summary>
    public enum Tactic { Cover, Advance, Hold }
    public enum State { Idle, Alert, Combat }

    public Tactic tactic = Tactic.Cover;
    public float viewDistance = 45f;
    /// <summary>Full width of the view cone in degrees while not yet fighting.</summary>
    public float viewAngle = 130f;
    /// <summary>
    /// Seconds, rolled anew in Sense each time the player comes into view.
    /// </summary>
    public float reactionMin = 0.55f, reactionMax = 1.0f;
    /// <summary>Aim error in degrees: a base plus a share per metre of distance.</summary>
    public float aimError = 2.8f, aimErrorPerMeter = 0.15f;
    public float damage = 6f;
    /// <summary>
    /// Shots per second within a burst: 6 puts about 0.167 s between shots.
    /// </summary>
    public float fireRate = 6f;
    public float range = 80f;
    public int burstMin = 3, burstMax = 6;
    public float burstPauseMin = 0.8f, burstPauseMax = 1.7f;
    /// <summary>
    /// Metres from the player that movement and cover scoring work around. At 13, an enemy with
    /// sight closes in from beyond 16.9 m and stops 10.4 m short of the player.
    /// </summary>
    public float preferredRange = 13f;
    public float coverSearchRadius = 14f;
    /// <summary>Seconds the enemy keeps hunting the player's last known place.</summary>
    public float memory = 7f;
    /// <summary>
    /// Seconds of quiet (nothing seen, nothing heard) after which the enemy comes looking for the player, so no
    /// enemy waits out a mission where it stands; 0 or less: it stays until it notices something.
    /// </summary>
    public float huntAfter = 45f;
    public AudioClip? fireSound;

    public State CurrentState { get; private set; }
    public bool CanSeePlayer { get; private set; }
    public bool InCover => _inCover;
    /// <summary>Came looking for the player after a long quiet.</summary>
    public bool IsHunting => _hunting;
    public int ShotsFired { get; private set; }
    public int HitsOnPlayer { get; private set; }
    /// <summary>Game time of the first shot at the player (NaN before).</summary>
    public double FirstShotTime { get; private set; } = double.NaN;
    public double FirstSeenTime { get; private set; } = double.NaN;
    public Vector3 LastKnownPlayerPosition => _lastKnown;

    /// <summary>
    /// Setting _decideTimer to 0 is how the other methods force a new decision on the next Combat
    /// step. _reaction must run out before a shot, and _stateTime restarts only on a real change of
    /// state.
    /// </summary>
    private float _senseTimer, _decideTimer, _reaction, _burstTimer, _shotTimer, _peekTimer, _stateTime, _homeYaw;
    private int _burstLeft, _shotsThisSighting;
    /// <summary>
    /// The -1000 start values make "seen" and "heard" count as long past until something happens. A
    /// negative _heardSince means listening has no starting time yet.
    /// </summary>
    private double _lastSeen = -1000, _lastHeard = -1000, _heardSince = -1;
    private Vector3 _lastKnown, _alertAt, _coverSpot;
    /// <summary>
    /// _goingToCover turns into _inCover on arrival, and _peeking matters only while in cover.
    /// _hunting, once set by Hunt, is never cleared.
    /// </summary>
    private bool _inCover, _goingToCover, _peeking, _hunting;
    private float _quiet;

    protected override void OnCreated()
    {
        base.OnCreated();
        // Impossible settings are logged and replaced, so later code can rely on them. Order
        // matters for the burst: burstMin is corrected first, so 0 and 0 become 1 and 1.
        if (reactionMax < reactionMin) { Log.Error($"EnemyBrain on {Object.Path}: reactionMax must not be below reactionMin (was {reactionMax}); using {reactionMin}."); reactionMax = reactionMin; }
        if (burstMin < 1) { Log.Error($"EnemyBrain on {Object.Path}: burstMin must be at least 1 (was {burstMin}); using 1."); burstMin = 1; }
        if (burstMax < burstMin) { Log.Error($"EnemyBrain on {Object.Path}: burstMax must not be below burstMin (was {burstMax}); using {burstMin}."); burstMax = burstMin; }
        // The negated comparison also catches NaN, which a plain "fireRate <= 0" would let
        // through. Combat divides by this value, and a negative one would empty a whole burst in
        // one step.
        if (!(fireRate > 0f)) { Log.Error($"EnemyBrain on {Object.Path}: fireRate must be above 0 (was {fireRate}); using 6."); fireRate = 6f; }
        if (!(aimError >= 0f)) { Log.Error($"EnemyBrain on {Object.Path}: aimError must be 0 or more (was {aimError}); using 2.8."); aimError = 2.8f; }
        if (!(damage >= 0f)) { Log.Error($"EnemyBrain on {Object.Path}: damage must be 0 or more (was {damage}); using 6."); damage = 6f; }
    }

    protected override void OnStarted()
    {
        _homeYaw = CurrentYaw;
        // A random first look keeps enemies that start together from all sensing in the same
        // frame.
        _senseTimer = World.Random.Range(0f, 0.2f);
        Arms = ArmPose.Down;
        // The level's tuning sets how sharp its enemies are; a few seconds' spread keeps a wave from moving as one.
        Object.GetComponentInParent<EnemyTuning>()?.Apply(this);
        // Has to follow Apply, which overwrites huntAfter and would wipe out the spread. With
        // aggression 0.5, Apply sets 24 s and this makes it roughly 20.4 to 27.6 s.
        if (huntAfter > 0f) huntAfter *= World.Random.Range(0.85f, 1.15f);
    }

    /// <summary>
    /// Matches the case in which Combat keeps DesiredYaw on the visible player even during a walk.
    /// </summary>
    protected override bool LockFacing => CurrentState == State.Combat && CanSeePlayer;

    protected override void Think(float dt)
    {
        _stateTime += dt;
        _senseTimer -= dt;
        // Sight and hearing cost ray tests, so they run every 0.18 to 0.24 s. CanSeePlayer may
        // therefore be that much out of date in between.
        if (_senseTimer <= 0f) { _senseTimer = 0.18f + World.Random.Range(0f, 0.06f); Sense(); }
        // The quiet clock stands still in Combat and while there is no living player.
        if (CurrentState != State.Combat && huntAfter > 0f && W.Player is { IsDead: false } hunted)
        {
            _quiet += dt;
            // Returning here skips the state switch, so the fight that Hunt starts gets its first
            // Combat step on the next Think.
            if (_quiet >= huntAfter) { Hunt(hunted); return; }
        }
        switch (CurrentState)
        {
            case State.Idle:
                Arms = ArmPose.Down;
                Crouch = startCrouched;
                // Sweeps 35 degrees to either side of the home direction, about 12.6 s for a full
                // swing.
                if (!HasMoveTarget) DesiredYaw = _homeYaw + 35f * MathF.Sin(_stateTime * 0.5f);
                break;
            case State.Alert:
                Arms = ArmPose.Aim;
                Crouch = false;
                if (!HasMoveTarget)
                {
                    DesiredYaw = YawTo(Pos, _alertAt);
                    // The short window makes the enemy look first, then set off at a walk once.
                    // Without the upper limit it would be sent again after each arrival; noises
                    // within 3 m are only faced.
                    if (_stateTime > 0.9f && Horizontal(_alertAt - Pos) > 3f && _stateTime < 1.2f) GoTo(_alertAt, false);
                }
                // The direction it ends up facing becomes the new home, so the idle sweep does not
                // swing back to the old one.
                if (_stateTime > 9f) { Enter(State.Idle); _homeYaw = CurrentYaw; }
                break;
            case State.Combat:
                Combat(dt);
                break;
        }
    }

    private void Enter(State s)
    {
        // Re-entering the same state must not restart _stateTime or _quiet, nor drop cover in the
        // middle of a fight.
        if (CurrentState == s) return;
        CurrentState = s;
        _stateTime = 0f;
        _quiet = 0f;
        if (s != State.Combat) { _inCover = false; _goingToCover = false; _peeking = false; _burstLeft = 0; }
    }

    private void Sense()
    {
        var p = W.Player;
        bool saw = false;
        if (p != null && !p.IsDead)
        {
            var eye = EyePosition;
            var to = p.ChestPosition - eye;
            float dist = to.Length();
            if (dist <= viewDistance)
            {
                // Once fighting, the cone widens to 220 degrees in full, against 130 by default
                // before.
                float half = CurrentState == State.Combat ? 110f : viewAngle * 0.5f;
                float angle = MathF.Abs(DeltaAngle(CurrentYaw, YawTo(Pos, p.Position)));
                // Within 2.5 m the angle does not matter, so nobody can stand unnoticed right
                // behind it. A clear line to either head or chest is enough.
                if ((angle <= half || dist < 2.5f) && (W.LineOfSight(eye, p.HeadPosition) || W.LineOfSight(eye, p.ChestPosition)))
                    saw = true;
            }
        }
        double now = World.Time.Now;
        if (saw)
        {
            // CanSeePlayer still holds the result of the previous look here, so this block runs
            // only when the player comes into view. It must stay above the assignment further
            // down.
            if (!CanSeePlayer)
            {
                // Someone who just came into view gets a moment before the first shot; quicker once already fighting.
                bool fresh = now - _lastSeen > 1.5;
                // With the defaults, a new sighting waits 0.55 to 1.0 s. Losing the player for 1.5
                // s or less in a fight halves that to 0.275 to 0.5 s.
                _reaction = World.Random.Range(reactionMin, reactionMax) * (CurrentState == State.Combat && !fresh ? 0.5f : 1f);
                if (fresh) _shotsThisSighting = 0;
            }
            if (double.IsNaN(FirstSeenTime)) FirstSeenTime = now;
            _quiet = 0f;
            _lastSeen = now;
            // Must be set before CallAllies, which copies it to the others.
            _lastKnown = p!.Position;
            if (CurrentState != State.Combat) { Enter(State.Combat); _decideTimer = 0f; CallAllies(); }
        }
        CanSeePlayer = saw;

        if (W.Hear(EyePosition, _heardSince, true, out var noise))
        {
            // Remembering the noise's own time moves the starting point for the next call to Hear.
            _heardSince = noise.Time;
            if (CurrentState == State.Combat)
            {
                // A noise updates the target only when the player is out of view, since sight
                // gives the better position.
                if (!saw) { _lastKnown = noise.Position; _lastHeard = now; }
            }
            else
            {
                Enter(State.Alert);
                _alertAt = noise.Position;
                // Alert turns towards the noise only when no walk is under way, so the old walk is
                // dropped.
                HasMoveTarget = false;
            }
        }
        else if (_heardSince < 0) _heardSince = now;
    }

    private void Hunt(FpsPlayer p)
    {
        _hunting = true;
        Enter(State.Combat);
        // Takes the player's true position without having seen or heard anything; _lastHeard is
        // set with it so the memory time starts full.
        _lastKnown = p.Position;
        _lastHeard = World.Time.Now;
        _decideTimer = 0f;
    }

    /// <summary>Tells nearby enemies where the player is.</summary>
    private void CallAllies()
    {
        var brains = W.Brains;
        for (int i = 0; i < brains.Count; i++)
        {
            // Enemies already fighting keep their own knowledge. Those called enter Combat here,
            // so seeing the player during that fight does not make them call others in turn.
            if (brains[i] is not EnemyBrain e || e == this || e.IsDead || e.CurrentState == State.Combat) continue;
            if (Vector3.DistanceSquared(e.Pos, Pos) > 18f * 18f) continue;
            e.Enter(State.Combat);
            e._lastKnown = _lastKnown;
            e._lastHeard = World.Time.Now;
            // Uneven delays keep the called group from all deciding in the same step.
            e._decideTimer = World.Random.Range(0.2f, 0.6f);
        }
    }

    private void Combat(float dt)
    {
        var p = W.Player;
        double now = World.Time.Now;
        if (p == null || p.IsDead)
        {
            _burstLeft = 0;
            Arms = ArmPose.Down;
            if (_stateTime > 3f) { Enter(State.Idle); _homeYaw = CurrentYaw; }
            return;
        }
        Arms = ArmPose.Aim;
        // The later of sight and sound counts, so either one alone keeps the fight going.
        double sinceKnown = now - Math.Max(_lastSeen, _lastHeard);
        // A hunter does not give up: it keeps heading for where the player is now.
        if (sinceKnown > memory && _hunting) { _lastKnown = p.Position; _lastHeard = now; sinceKnown = 0; _decideTimer = 0f; }
        if (sinceKnown > memory)
        {
            Enter(State.Alert);
            // Hands the last known place to Alert, which faces it and may walk there before giving
            // up.
            _alertAt = _lastKnown;
            return;
        }
        var focus = CanSeePlayer ? p.Position : _lastKnown;
        // On a walk without sight of the player the facing is left alone, so it is not pulled
        // sideways towards the last known place.
        if (CanSeePlayer || !HasMoveTarget) DesiredYaw = YawTo(Pos, focus);
        var eye = EyePosition;
        var chest = p.ChestPosition;
        float flat = Horizontal(chest - eye);
        // The 0.1 floor on the flat distance keeps the pitch just short of vertical when the
        // player is directly above or below.
        AimPitch = MathF.Atan2(chest.Y - eye.Y, MathF.Max(0.1f, flat)) * MathX.Rad2Deg;

        _decideTimer -= dt;
        if (_decideTimer <= 0f) { _decideTimer = World.Random.Range(0.8f, 1.6f); Decide(p); }

        if (_inCover)
        {
            _peekTimer -= dt;
            if (_peekTimer <= 0f)
            {
                _peeking = !_peeking;
                // Stands up for 1.6 to 2.8 s, then ducks for 0.9 to 1.9 s. Only the standing part
                // allows shooting.
                _peekTimer = _peeking ? World.Random.Range(1.6f, 2.8f) : World.Random.Range(0.9f, 1.9f);
            }
            Crouch = !_peeking;
        }
        else Crouch = false;

        bool canShoot = CanSeePlayer && !(HasMoveTarget && Running) && !(_inCover && !_peeking);
        // _burstLeft is kept, so an interrupted burst goes on at once when shooting is possible
        // again.
        if (!canShoot) { _shotTimer = 0f; return; }
        // Counts down only while it could shoot, so a run to cover does not use up the reaction
        // delay.
        _reaction -= dt;
        if (_reaction > 0f) return;
        if (MathF.Abs(DeltaAngle(CurrentYaw, YawTo(Pos, p.Position))) > 15f) return;

        if (_burstLeft > 0)
        {
            _shotTimer -= dt;
            // A loop, because one long step may owe several shots. Adding the interval instead of
            // resetting it keeps the remainder: at 6 shots per second and 0.05 s steps, a timer of
            // -0.05 becomes 0.117 and the next shot comes three steps later.
            while (_shotTimer <= 0f && _burstLeft > 0)
            {
                Fire(p);
                _burstLeft--;
                _shotTimer += 1f / fireRate;
            }
            if (_burstLeft == 0) _burstTimer = World.Random.Range(burstPauseMin, burstPauseMax);
        }
        else
        {
            _burstTimer -= dt;
            if (_burstTimer <= 0f)
            {
                // Checked only before a burst begins: the enemy sidesteps and tries again after
                // 0.4 s. A burst under way is not stopped by this.
                if (AllyInTheWay(p)) { _burstTimer = 0.4f; Strafe(); return; }
                _burstLeft = World.Random.Range(burstMin, burstMax + 1);
                _shotTimer = 0f;
            }
        }
    }

    /// <summary>
    /// Chooses movement only, while Combat handles shooting. The order is a priority: hold, keep or
    /// leave cover, find cover, search, close in, sidestep.
    /// </summary>
    private void Decide(FpsPlayer p)
    {
        double now = World.Time.Now;
        float dist = Horizontal(_lastKnown - Pos);
        bool hurt = Receiver != null && Receiver.hitPoints < Receiver.MaxHitPoints * 0.5f;
        if (tactic == Tactic.Hold) { HasMoveTarget = false; return; }

        if (_inCover || _goingToCover)
        {
            // Four seconds without sight ends waiting in cover and sends the enemy towards the
            // last known place. A run to cover still in progress is left to finish.
            bool lostSight = now - _lastSeen > 4.0;
            // Seen while ducked: the cover is no good any more.
            bool exposed = _inCover && !_peeking && W.LineOfSight(p.HeadPosition, Pos + new Vector3(0, 1.1f, 0));
            // Falls through to the search below, so a better spot can be taken in the same
            // decision.
            if (exposed) { _inCover = false; _goingToCover = false; }
            else if (lostSight && _inCover) { _inCover = false; GoTo(Toward(_lastKnown, preferredRange * 0.5f), true); return; }
            else return;
        }
        if ((tactic == Tactic.Cover || hurt) && FindCover(p, out var spot))
        {
            // Stored along with the flag so that Consider, run by other enemies, treats the spot
            // as taken during the approach too.
            _coverSpot = spot;
            _goingToCover = true;
            GoTo(spot, true);
            return;
        }
        // Searches to within 2 m of the last known place, running only from more than 8 m away.
        if (!CanSeePlayer) { GoTo(Toward(_lastKnown, 2f), dist > 8f); return; }
        // Beyond 22 m it runs, and Combat holds fire during a run; from nearer it walks and can
        // shoot on the way.
        if (dist > preferredRange * 1.3f) { GoTo(Toward(_lastKnown, preferredRange * 0.8f), dist > 22f); return; }
        Strafe();
    }

    private Vector3 Toward(Vector3 target, float stopShort)
    {
        var to = new Vector3(target.X - Pos.X, 0, target.Z - Pos.Z);
        float d = to.Length();
        // Already close enough means staying put instead of backing away. The tiny limit also
        // prevents a division by zero. At 20 m with stopShort 10.4, the result lies 9.6 m along
        // the line.
        if (d <= stopShort || d < 1e-3f) return Pos;
        return Pos + to / d * (d - stopShort);
    }

    private void Strafe()
    {
        // A level direction at right angles to the facing: yaw 0 gives +X and yaw 90 gives -Z.
        var side = new Vector3(MathF.Cos(CurrentYaw * MathX.Deg2Rad), 0, -MathF.Sin(CurrentYaw * MathX.Deg2Rad));
        float amount = World.Random.Range(1.5f, 3f) * (World.Random.Value < 0.5f ? -1f : 1f);
        // The second attempt tries the same distance on the other side.
        for (int attempt = 0; attempt < 2; attempt++, amount = -amount)
        {
            var spot = Pos + side * amount;
            // The body has to fit at the end, and a low line to it must be clear, so no wall lies
            // between. The small lift keeps the floor from counting as an obstacle.
            if (Collision.IsFree(W, spot + new Vector3(0, 0.05f, 0), radius, height) && W.LineOfSight(Pos + new Vector3(0, 0.5f, 0), spot + new Vector3(0, 0.5f, 0)))
            {
                GoTo(spot, false);
                return;
            }
        }
        HasMoveTarget = false;
    }

    protected override void OnArrived()
    {
        // Arrival starts ducked for 0.7 to 1.4 s before the first peek. Other walks need nothing
        // here.
        if (_goingToCover)
        {
            _goingToCover = false;
            _inCover = true;
            _peeking = false;
            _peekTimer = World.Random.Range(0.7f, 1.4f);
        }
    }

    protected override void OnStuck()
    {
        HasMoveTarget = false;
        _goingToCover = false;
        // A short wait before a new decision, so it does not pick another route in the very same
        // step.
        _decideTimer = 0.3f;
    }

    /// <summary>A place behind a solid, hidden from the player's eyes, near this enemy and free of others.</summary>
    private bool FindCover(FpsPlayer p, out Vector3 best)
    {
        best = default;
        var threat = p.HeadPosition;
        float bestScore = float.MaxValue;
        var points = W.CoverPoints;
        for (int i = 0; i < points.Count; i++)
        {
            var at = points[i].Transform.Position;
            // Tested at the enemy's own foot height, whatever height the marker was placed at.
            at.Y = Pos.Y;
            Consider(at, threat, ref best, ref bestScore);
        }
        var area = new Aabb(Pos - new Vector3(coverSearchRadius, 1f, coverSearchRadius), Pos + new Vector3(coverSearchRadius, 3f, coverSearchRadius));
        foreach (var s in W.GatherSolidsAside(area))
        {
            var size = s.Size;
            // Keeps solids that stand on or near this floor and rise at least 0.9 m above the
            // feet. A thin shelf with its top at 1 m is left out, as it hides nobody below.
            if (size.Y < 0.9f || s.Max.Y < Pos.Y + 0.9f || s.Min.Y > Pos.Y + 0.3f) continue;
            // Only solids wide in both directions are skipped, so a long thin wall still counts.
            if (size.X > 30f && size.Z > 30f) continue;
            var c = s.Center;
            var away = new Vector2(c.X - threat.X, c.Z - threat.Z);
            Vector3 face;
            float clearance = radius + 0.3f;
            // Compares the offset with the solid's size on each axis, multiplied across to avoid
            // dividing by a zero size. For a wall 0.5 by 6 m with offsets 5 and 8, 30 beats 4, so
            // the spot goes behind its X face.
            if (MathF.Abs(away.X) * size.Z > MathF.Abs(away.Y) * size.X)
            {
                float x = away.X > 0 ? s.Max.X + clearance : s.Min.X - clearance;
                // Slides along the hidden face to the point nearest the enemy, keeping a body
                // radius from the corners.
                face = new Vector3(x, Pos.Y, Along(Pos.Z, s.Min.Z + radius, s.Max.Z - radius));
            }
            else
            {
                float z = away.Y > 0 ? s.Max.Z + clearance : s.Min.Z - clearance;
                face = new Vector3(Along(Pos.X, s.Min.X + radius, s.Max.X - radius), Pos.Y, z);
            }
            Consider(face, threat, ref best, ref bestScore);
        }
        return bestScore < float.MaxValue;
    }

    /// <summary>The nearest point of a face's span; its middle when the face is narrower than the character.</summary>
    private static float Along(float v, float lo, float hi) => lo > hi ? (lo + hi) * 0.5f : v < lo ? lo : v > hi ? hi : v;

    /// <summary>
    /// Replaces the best spot only when this one passes every test. Cheap distance checks come
    /// first, so rays and collision tests run only for spots that could win.
    /// </summary>
    private void Consider(Vector3 at, Vector3 threat, ref Vector3 best, ref float bestScore)
    {
        float fromMe = Horizontal(at - Pos);
        if (fromMe > coverSearchRadius) return;
        float fromThreat = Horizontal(at - threat);
        if (fromThreat < 4f) return;
        // Lower is better: a short run matters most, then closeness to the preferred range. 5 m
        // away and 20 m from the player scores 7.45, losing to 7 m away at 13 m, which scores 7.
        float score = fromMe + MathF.Abs(fromThreat - preferredRange) * 0.35f;
        if (score >= bestScore) return;
        // Tested at crouching height, and the room check below uses 1.2 m, because the enemy ducks
        // here. Standing up to shoot may well show it.
        if (W.LineOfSight(threat, at + new Vector3(0, 1.05f, 0))) return;
        if (!Collision.IsFree(W, at + new Vector3(0, 0.05f, 0), radius, 1.2f)) return;
        var brains = W.Brains;
        // Another living enemy's claimed spot within 1.2 m rules this one out.
        for (int i = 0; i < brains.Count; i++)
            if (brains[i] is EnemyBrain e && e != this && !e.IsDead && (e._inCover || e._goingToCover) && Horizontal(e._coverSpot - at) < 1.2f) return;
        best = at;
        bestScore = score;
    }

    private Vector3 Muzzle => Rig != null ? Rig.AimingMuzzle(Pos, CurrentYaw, AimPitch) : EyePosition + Forward * 0.5f;

    private bool AllyInTheWay(FpsPlayer p)
    {
        var muzzle = Muzzle;
        var to = p.ChestPosition - muzzle;
        float d = to.Length();
        if (d < 0.5f) return false;
        // Only a body part of another enemy counts as in the way; a friendly character in the line
        // does not hold fire.
        return W.Raycast(muzzle, to / d, d, Receiver, true, out var hit) && hit.Part?.owner is { isFriendly: false };
    }

    private void Fire(FpsPlayer p)
    {
        var muzzle = Muzzle;
        var target = p.ChestPosition + new Vector3(0, World.Random.Range(-0.15f, 0.35f), 0);
        var to = target - muzzle;
        float dist = to.Length();
        if (dist < 1e-3f) return;
        var dir = to / dist;
        // Distance and the factors below multiply up. At 20 m the defaults give 5.8 degrees, 9.28
        // against a running player and 13.92 for the first two shots of a sighting.
        float error = aimError + aimErrorPerMeter * dist;
        var v = p.Velocity;
        // Height is left out, so falling or jumping straight up does not count as moving.
        float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (speed > 5f) error *= 1.6f; else if (speed > 1f) error *= 1.25f;
        if (p.IsCrouching) error *= 1.2f;
        if (_shotsThisSighting < 2) error *= 1.5f;
        _shotsThisSighting++;
        dir = Aim.Cone(dir, error, World.Random);

        bool hitSomething = W.Raycast(muzzle, dir, range, Receiver, true, out var hit);
        // A shot that hits nothing still needs an end for its tracer, at most 60 m out.
        var end = hitSomething ? hit.Point : muzzle + dir * MathF.Min(range, 60f);
        if (hit.Player != null)
        {
            hit.Player.ApplyDamage(damage, DamageInfo.FromNpc(hit.Point, dir));
            HitsOnPlayer++;
        }
        else if (hit.Part != null)
        {
            // Whoever the part belongs to takes the full damage, so stray shots can hurt other
            // characters.
            hit.Part.ReceiveHit(damage, DamageInfo.FromNpc(hit.Point, dir));
            W.Effects.Impact(hit.Point, hit.Normal, true);
        }
        else if (hit.Solid) W.Effects.Impact(hit.Point, hit.Normal, false);

        W.Effects.Tracer(muzzle + dir * 0.3f, end, new Color(1f, 0.9f, 0.5f, 0.9f));
        W.Effects.Flash(muzzle, 0.16f, new Color(1f, 0.8f, 0.3f));
        W.PlayAt(fireSound ?? ShooterSounds.Find(ShooterSounds.EnemyShot), muzzle, 0.9f);
        W.MakeNoise(muzzle, 30f, false);
        ShotsFired++;
        if (double.IsNaN(FirstShotTime)) FirstShotTime = World.Time.Now;
    }

    public override void OnDamaged(DamageInfo info)
    {
        if (CurrentState != State.Combat)
        {
            Enter(State.Combat);
            _decideTimer = 0f;
            // Being hit does not bring an instant answer: at least reactionMin remains, and a
            // longer delay already running is kept.
            _reaction = MathF.Max(_reaction, reactionMin);
        }
        // Hurt by someone it could not see: it knows roughly where the shot came from.
        if (!CanSeePlayer && W.Player is { } p && (info.ByPlayer || info.Source == DamageSource.Player))
        {
            _lastKnown = p.Position;
            _lastHeard = World.Time.Now;
        }
        // A hit while ducked means the cover failed, so the choice is reopened at once.
        if (_inCover && !_peeking) _decideTimer = 0f;
    }

    protected override void OnStunned() { _burstLeft = 0; _inCover = false; _goingToCover = false; }

    protected override void OnStunOver()
    {
        Enter(State.Combat);
        // Set by hand, since Sense rolls a new delay only when the player comes into view, and the
        // player may have been in view all along.
        _reaction = reactionMax;
        if (W.Player is { } p) { _lastKnown = p.Position; _lastHeard = World.Time.Now; }
    }

    private static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}

/// <summary>
/// A friendly character (a hostage, a civilian): calm until shooting starts nearby, then stands with hands up,
/// crouches with hands on the head or flees, as <see cref="reaction"/> says. Anyone's bullets can hit it.
/// </summary>
public sealed class FriendlyBrain : NpcBrain
{
    public enum Reaction { Stand, Crouch, Flee }
    /// <summary>
    /// Think moves from Fleeing to Scared but has no step back to Calm, so a frightened character
    /// stays frightened.
    /// </summary>
    public enum State { Calm, Scared, Fleeing }

    public Reaction reaction = Reaction.Crouch;
    public float fleeSeconds = 5f;
    /// <summary>How far away shooting frightens it.</summary>
    public float hearingRange = 25f;

    public State CurrentState { get; private set; }

    private float _senseTimer, _fleeLeft;
    private double _heardSince = -1;

    protected override void OnStarted()
    {
        Arms = startCrouched ? ArmPose.OnHead : ArmPose.Down;
        _senseTimer = World.Random.Range(0f, 0.25f);
    }

    protected override void Think(float dt)
    {
        _senseTimer -= dt;
        if (_senseTimer <= 0f)
        {
            _senseTimer = 0.25f;
            if (W.Hear(EyePosition, _heardSince, false, out var n))
            {
                // Updated even for noises too far away to frighten, so listening moves on past
                // them.
                _heardSince = n.Time;
                if (Vector3.Distance(n.Position, Pos) <= hearingRange) Scare(n.Position);
            }
            else if (_heardSince < 0) _heardSince = World.Time.Now;
        }
        switch (CurrentState)
        {
            case State.Calm:
                Crouch = startCrouched;
                Arms = startCrouched ? ArmPose.OnHead : ArmPose.Down;
                break;
            case State.Scared:
                Crouch = reaction != Reaction.Stand;
                Arms = reaction == Reaction.Stand ? ArmPose.HandsUp : ArmPose.OnHead;
                break;
            case State.Fleeing:
                Crouch = false;
                Arms = ArmPose.Down;
                _fleeLeft -= dt;
                // A flight ends when its time is up or the walk is over, whichever comes first.
                if (_fleeLeft <= 0f || !HasMoveTarget) { HasMoveTarget = false; CurrentState = State.Scared; }
                break;
        }
    }

    /// <summary>Reacts to danger at <paramref name="from"/>.</summary>
    public void Scare(Vector3 from)
    {
        if (IsDead) return;
        if (reaction != Reaction.Flee) { CurrentState = State.Scared; return; }
        // More noise during a flight does not change its direction.
        if (CurrentState == State.Fleeing) return;
        var away = new Vector3(Pos.X - from.X, 0, Pos.Z - from.Z);
        // Danger at the character's own position gives no direction to normalize, so it runs
        // backwards instead.
        if (away.LengthSquared() < 1e-4f) away = -Forward;
        away = Vector3.Normalize(away);
        // Run where there is the most room, preferring straight away from the danger.
        var bestDir = away; float bestRoom = -1f;
        for (int i = 0; i < 5; i++)
        {
            float angle = (i switch { 0 => 0f, 1 => 45f, 2 => -45f, 3 => 90f, _ => -90f }) * MathX.Deg2Rad;
            var dir = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
            float room = W.RaycastSolids(Pos + new Vector3(0, 0.5f, 0), dir, 10f, out var d, out _) ? d : 10f;
            // Each later direction has to offer more room to win: 6 m straight ahead beats 6.4 m
            // at 45 degrees (5.9), but 7 m there (6.5) wins.
            room -= i * 0.5f;
            if (room > bestRoom) { bestRoom = room; bestDir = dir; }
        }
        // Cornered: cowering takes the place of a run that would lead nowhere.
        if (bestRoom < 1.5f) { CurrentState = State.Scared; return; }
        CurrentState = State.Fleeing;
        _fleeLeft = fleeSeconds;
        // Stops about 1 m before the obstacle, but goes at least 1 m.
        GoTo(Pos + bestDir * MathF.Max(1f, bestRoom - 1f), true);
    }

    public override void OnDamaged(DamageInfo info)
    {
        // Reset to Calm first, because Scare ignores a character already fleeing; a hit thus picks
        // a new direction away from the hit point.
        if (reaction == Reaction.Flee) { CurrentState = State.Calm; Scare(info.Point); }
        else CurrentState = State.Scared;
    }
}

/// <summary>
/// How sharp the enemies of a level are, set once on the level object and applied to every enemy under it when it
/// starts: multipliers on aim error, reaction time and damage (1 leaves the template's value), and an aggression
/// from 0 to 1 that shortens the pauses between bursts and the quiet after which enemies come looking.
/// </summary>
public sealed class EnemyTuning : Component
{
    public float aimErrorScale = 1f;
    public float reactionScale = 1f;
    public float damageScale = 1f;
    public float aggression = 0.5f;

    /// <summary>
    /// Changes the enemy's fields in place, so it must run once per enemy; a second call would
    /// multiply the scales again.
    /// </summary>
    internal void Apply(EnemyBrain e)
    {
        float a = MathX.Clamp01(aggression);
        e.aimError *= MathF.Max(0.1f, aimErrorScale);
        e.aimErrorPerMeter *= MathF.Max(0.1f, aimErrorScale);
        // Both ends get the same factor, so the minimum stays at or below the maximum that
        // OnCreated ensured. The 0.1 floor keeps some reaction time.
        e.reactionMin *= MathF.Max(0.1f, reactionScale);
        e.reactionMax *= MathF.Max(0.1f, reactionScale);
        e.damage *= MathF.Max(0f, damageScale);
        // Aggression 0 lengthens pauses to 1.35 times, 0.5 gives 1.05 and 1 shortens them to 0.75.
        float pause = MathX.Lerp(1.35f, 0.75f, a);
        e.burstPauseMin *= pause;
        e.burstPauseMax *= pause;
        // Replaces the enemy's own value instead of scaling it: 36 s at aggression 0, down to 12 s
        // at 1. Enemies with hunting switched off keep it off.
        if (e.huntAfter > 0f) e.huntAfter = MathX.Lerp(36f, 12f, a);
    }
}
