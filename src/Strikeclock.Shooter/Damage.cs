using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter;

public enum DamageSource { Player, Npc, Explosion, DamageZone }

/// <summary>Where a hit came from and whether the player made it (a grenade the player threw counts as the player's).</summary>
/// <summary>The sounds a player should not miss, reported by <see cref="ShooterWorld.Cue"/>.</summary>
public enum SoundCue { FuseTicking, DamageFromBehind, FriendlyHit }

public readonly struct DamageInfo
{
    public DamageInfo(DamageSource source, bool byPlayer, Vector3 point = default, Vector3 direction = default)
    {
        Source = source; ByPlayer = byPlayer; Point = point; Direction = direction;
    }
    public DamageSource Source { get; }
    public bool ByPlayer { get; }
    public Vector3 Point { get; }
    /// <summary>Direction of travel of the shot or blast (zero when unknown).</summary>
    public Vector3 Direction { get; }

    public static DamageInfo FromPlayer(Vector3 point = default, Vector3 direction = default) => new(DamageSource.Player, true, point, direction);
    public static DamageInfo FromNpc(Vector3 point = default, Vector3 direction = default) => new(DamageSource.Npc, false, point, direction);
    public static DamageInfo FromExplosion(bool byPlayer, Vector3 point = default, Vector3 direction = default) => new(DamageSource.Explosion, byPlayer, point, direction);
    public static DamageInfo FromZone(Vector3 point = default) => new(DamageSource.DamageZone, false, point);

    /// <summary>
    /// Where the hit came from as seen by someone at <paramref name="at"/> facing <paramref name="yaw"/>: degrees from
    /// straight ahead, -180 to 180, positive to the right. False when it has no direction (a damage zone, no data).
    /// </summary>
    public bool AngleFrom(Vector3 at, float yaw, out float angle)
    {
        angle = 0f;
        var from = -Direction;
        if (Direction == Vector3.Zero) from = Point - at;
        from.Y = 0f;
        if (from.LengthSquared() < 1e-6f || Source == DamageSource.DamageZone) return false;
        angle = MathF.Atan2(from.X, from.Z) * MathX.Rad2Deg - yaw;
        angle = ((angle + 540f) % 360f) - 180f;
        return true;
    }
    public override string ToString() => $"{Source}{(ByPlayer ? " (player)" : "")}";
}

/// <summary>What one hit made by the player did to a character: the hit marker and the kill notice are built on it.</summary>
public readonly struct HitReport
{
    public HitReport(DamageReceiver target, float damage, bool head, bool killed, DamageInfo info)
    {
        Target = target; Damage = damage; Head = head; Killed = killed; Info = info;
    }
    public DamageReceiver Target { get; }
    public float Damage { get; }
    /// <summary>The hit landed on a head part.</summary>
    public bool Head { get; }
    /// <summary>This hit took the character from alive to dead.</summary>
    public bool Killed { get; }
    public DamageInfo Info { get; }
    public bool Friendly => Target.isFriendly;
}

/// <summary>
/// Hit points of a non-player character, enemy or friendly. The hit that takes them from above 0 to 0 or below
/// reports the death to the game's hooks first and then runs the death handling (event, sound, optional slow motion,
/// collapse); any later hit does nothing.
/// </summary>
public sealed class DamageReceiver : Component
{
    public float hitPoints = 100f;
    public bool isFriendly;
    public AudioClip? hurtSound, deathSound;
    /// <summary>A short slow motion when this character dies from the player's hand.</summary>
    public bool slowMotionOnDeath;
    public float slowMotionScale = 0.3f;
    public float slowMotionSeconds = 0.6f;
    /// <summary>Radius around the character's middle that holds all its body parts (a quick test before the parts).</summary>
    public float boundsRadius = 1.25f;
    /// <summary>Bound in scene data; runs after the hooks, with the rest of the death handling.</summary>
    public readonly Signal onDeath = new();

    private readonly List<BodyPart> _parts = new();
    private ShooterWorld? _registry;
    private Vector3 _center;
    private long _centerFrame = -1;
    private double _lastHurtSound = -10;

    public bool IsDead => hitPoints <= 0f;
    public float MaxHitPoints { get; private set; }
    public DamageInfo LastHit { get; private set; }
    /// <summary>The last hit landed on a head part.</summary>
    public bool LastHitWasHead { get; private set; }
    public IReadOnlyList<BodyPart> Parts => _parts;
    internal List<BodyPart> PartList => _parts;
    public NpcBrain? Brain { get; private set; }
    public CharacterRig? Rig { get; private set; }

    /// <summary>Raised after the hooks have heard of the death.</summary>
    public event Action<DamageReceiver>? Died;
    /// <summary>Raised for a hit that leaves the character alive.</summary>
    public event Action<DamageReceiver, DamageInfo>? Damaged;

    protected override void OnCreated()
    {
        if (!float.IsFinite(hitPoints))
        {
            Log.Error($"DamageReceiver on {Object.Path}: hitPoints must be a number (was {hitPoints}); using 100.");
            hitPoints = 100f;
        }
        MaxHitPoints = MathF.Max(1f, hitPoints);
        Brain = GetComponent<NpcBrain>();
        Rig = GetComponent<CharacterRig>();
    }

    protected override void OnEnabled()
    {
        _registry = ShooterWorld.Of(World);
        _registry.AddReceiver(this);
    }

    protected override void OnDisabled() => _registry?.RemoveReceiver(this);

    internal void AddPart(BodyPart p) { if (!_parts.Contains(p)) { _parts.Add(p); _changes++; } }
    internal void RemovePart(BodyPart p) { if (_parts.Remove(p)) _changes++; }

    /// <summary>The middle of the body in world space (cached for the frame).</summary>
    public Vector3 Center
    {
        get
        {
            long f = World.Time.FrameCount;
            if (_centerFrame != f) { _center = Transform.Position + new Vector3(0, Rig?.CenterHeight ?? 1f, 0); _centerFrame = f; }
            return _center;
        }
    }

    private Aabb _partsBox;
    // What the parts were last placed for: the root's world placement (whoever moved or turned the character, or
    // what it stands under) and the count of the poses its rig took and of parts that came or went. The parts keep
    // their matrices, and the box around them stands, for as long as both stay the same, across frames.
    private int _changes, _placedChanges = -1;
    private Matrix4x4 _placedRoot;

    /// <summary>The placement the parts' matrices belong to; a new one whenever the character was moved or posed.</summary>
    internal int Placement { get; private set; }

    /// <summary>The character's rig posed a joint (the root's own moves and turns are seen without being told).</summary>
    internal void PoseChanged() => _changes++;

    /// <summary>Counts the poses the rig took and the parts that came or went: the parts below the root are where they were while it stands.</summary>
    internal int Pose => _changes;

    /// <summary>Makes the placement current: a new one when the character changed since the parts were placed.</summary>
    internal void UpdatePlacement()
    {
        var root = Transform.WorldMatrix;
        if (_placedChanges == _changes && root == _placedRoot) return;
        _placedChanges = _changes;
        _placedRoot = root;
        Placement++;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < _parts.Count; i++)
        {
            _parts[i].Bounds(out var lo, out var hi);
            min = Vector3.Min(min, lo); max = Vector3.Max(max, hi);
        }
        // A part that cannot be placed (a zero scale) takes no hits; one whose placement is not a number cannot
        // be bounded, so the box then lets every ray through to the parts.
        _partsBox = BodyPart.PaddedBox(min, max);
    }

    /// <summary>How far a ray tested against a padded box looks: a little beyond the hit it has to beat.</summary>
    internal static float Reach(float maxDistance) => maxDistance * 1.0001f + 0.01f;

    /// <summary>
    /// Whether the ray (with <paramref name="inverseDir"/> = 1 / its direction) may meet a body part before
    /// <paramref name="maxDistance"/>: a box around the parts as they are placed now, a little larger than they
    /// are, so it never turns away a ray that would hit one. Most rays that pass the sphere test through a crowd go
    /// between the bodies, and this spares them the test of every part.
    /// </summary>
    internal bool RayMayHitParts(Vector3 origin, Vector3 inverseDir, float maxDistance)
    {
        UpdatePlacement();
        return Ray.Enter(origin, inverseDir, _partsBox, Reach(maxDistance), out _);
    }

    internal void MovedThisFrame()
    {
        _centerFrame = -1;
        _registry?.ReceiverMoved(this);
    }

    // The registry's grid of characters: this one's entry, and whether it is waiting to be placed again.
    internal int GridSlot = -1;
    internal bool GridMoved;

    public void ApplyDamage(float amount, DamageInfo info) => Hit(amount, info, false);

    /// <summary>Takes a hit (<paramref name="head"/> when it landed on a head part); a hit by the player is reported to the world's listeners.</summary>
    internal void Hit(float amount, DamageInfo info, bool head)
    {
        if (hitPoints <= 0f || !(amount > 0f) || !float.IsFinite(amount)) return;
        hitPoints -= amount;
        LastHit = info;
        LastHitWasHead = head;
        if (isFriendly) ShooterWorld.Of(World).ReportCue(SoundCue.FriendlyHit, Transform.Position);
        if (hitPoints > 0f)
        {
            if (World.Time.Now - _lastHurtSound > 0.4) { _lastHurtSound = World.Time.Now; PlaySound(hurtSound ?? ShooterSounds.Find(ShooterSounds.NpcHurt), 0.8f); }
            Brain?.OnDamaged(info);
            Damaged?.Invoke(this, info);
            if (info.ByPlayer) ShooterWorld.Of(World).ReportPlayerHit(new HitReport(this, amount, head, false, info));
            return;
        }
        // The game hears of the death before anything else happens to the body.
        var hooks = ShooterWorld.Of(World).Hooks;
        if (hooks != null)
        {
            try { hooks.NpcDied(this); }
            catch (Exception e) { Log.Error($"NpcDied hook failed for {Object.Path}: {e.GetType().Name}: {e.Message}"); }
        }
        HandleDeath(info);
        if (info.ByPlayer) ShooterWorld.Of(World).ReportPlayerHit(new HitReport(this, amount, head, true, info));
    }

    private void HandleDeath(DamageInfo info)
    {
        Died?.Invoke(this);
        ShooterWorld.Of(World).ReportDeath(this);
        onDeath.Invoke();
        PlaySound(deathSound ?? ShooterSounds.Find(ShooterSounds.NpcDeath), 1f);
        if (slowMotionOnDeath && info.ByPlayer) ShooterWorld.Of(World).BeginSlowMotion(slowMotionScale, slowMotionSeconds);
        Brain?.OnDied(info);
        Rig?.Collapse(info.Direction);
    }

    private void PlaySound(AudioClip? clip, float volume)
    {
        if (clip == null) return;
        var src = GetComponent<AudioSource>();
        if (src != null) { src.PlayOneShot(clip, volume * ShooterWorld.Of(World).VolumeAt(Transform.Position)); return; }
        ShooterWorld.Of(World).PlayAt(clip, Transform.Position, volume);
    }
}

/// <summary>
/// A hit receiver on a body part: a box (the part's Shape unless <see cref="size"/> is set) that bullets can hit.
/// Passes hits on to its owner with <see cref="damageMultiplier"/>; a head part reports the player's hits to the hooks.
/// </summary>
public sealed class BodyPart : Component
{
    public bool isHead;
    public float damageMultiplier = 1f;
    public DamageReceiver? owner;
    /// <summary>Hit box in the part's own space; a zero size takes the size of the Shape on the same object.</summary>
    public Vector3 center;
    public Vector3 size;

    private Vector3 _half;

    protected override void OnCreated()
    {
        owner ??= Object.GetComponentInParent<DamageReceiver>();
        if (owner == null) Log.Error($"BodyPart on {Object.Path}: owner: no DamageReceiver on the part or above it; hits are lost.");
        if (!(damageMultiplier >= 0f) || !float.IsFinite(damageMultiplier))
        {
            Log.Error($"BodyPart on {Object.Path}: damageMultiplier must be 0 or more (was {damageMultiplier}); using 1.");
            damageMultiplier = 1f;
        }
        var s = size == Vector3.Zero ? GetComponent<Shape>()?.size ?? new Vector3(0.3f) : size;
        _half = Vector3.Abs(s) * 0.5f;
    }

    protected override void OnEnabled() => owner?.AddPart(this);
    protected override void OnDisabled() => owner?.RemovePart(this);

    /// <summary>Passes a hit to the owner; a head hit made by the player is then reported (killing or not).</summary>
    public void ReceiveHit(float damage, DamageInfo info)
    {
        // A corpse takes no more hits, so it cannot be farmed for head shots.
        if (owner == null || owner.IsDead) return;
        owner.Hit(damage * damageMultiplier, info, isHead);
        if (isHead && info.ByPlayer)
        {
            var hooks = ShooterWorld.Of(World).Hooks;
            if (hooks == null) return;
            try { hooks.HeadHit(this); }
            catch (Exception e) { Log.Error($"HeadHit hook failed for {Object.Path}: {e.GetType().Name}: {e.Message}"); }
        }
    }

    private Matrix4x4 _world, _inverse;
    private long _placement = long.MinValue;
    private bool _invertible;

    // The part's placement is worked out once for each placement of its owner (once a frame without one), however
    // many shots test it; its inverse only once a ray gets as far as the part itself.
    private long _inversePlacement = long.MinValue;

    // The part's matrix up to the owner's root, kept while the owner's rig takes no other pose: a character that only
    // walks or turns is placed again from it and the root's own matrices, with the same products in the same order
    // as the part's world matrix (so to the last bit), and without reading every joint above the part.
    private Matrix4x4 _belowRoot;
    private int _belowRootPose = -1;
    private bool _underRoot;

    private void Place()
    {
        // Without an owner no ray reaches the part through the world; a direct test places it every frame.
        long placement = owner != null ? owner.Placement : -World.Time.FrameCount - 1;
        if (_placement == placement) return;
        _placement = placement;
        if (owner == null) { _world = Transform.WorldMatrix; return; }
        var root = owner.Object;
        if (_belowRootPose != owner.Pose)
        {
            _belowRootPose = owner.Pose;
            _underRoot = false;
            var below = Transform.LocalMatrix;
            for (var p = Object.Parent; p != null; p = p.Parent)
            {
                if (p == root) { _underRoot = true; break; }
                below *= p.Transform.LocalMatrix;
            }
            _belowRoot = below;
        }
        if (!_underRoot) { _world = Transform.WorldMatrix; return; }
        var m = _belowRoot;
        for (var p = root; p != null; p = p.Parent) m *= p.Transform.LocalMatrix;
        _world = m;
    }

    // The world box around the hit box as placed, a little larger (everything when the placement is not a number).
    private Aabb _box;

    /// <summary>The world box around the hit box as placed for the owner's placement.</summary>
    internal void Bounds(out Vector3 min, out Vector3 max)
    {
        Place();
        ref readonly var m = ref _world;
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * _half.X + MathF.Abs(m.M21) * _half.Y + MathF.Abs(m.M31) * _half.Z,
            MathF.Abs(m.M12) * _half.X + MathF.Abs(m.M22) * _half.Y + MathF.Abs(m.M32) * _half.Z,
            MathF.Abs(m.M13) * _half.X + MathF.Abs(m.M23) * _half.Y + MathF.Abs(m.M33) * _half.Z);
        min = c - e; max = c + e;
        _box = PaddedBox(min, max);
    }

    /// <summary>
    /// A box a little larger than <paramref name="min"/>-<paramref name="max"/>, so that a ray tested against it is
    /// never turned away by rounding from a hit inside; everything when the corners are not numbers.
    /// </summary>
    internal static Aabb PaddedBox(Vector3 min, Vector3 max)
    {
        var pad = new Vector3(0.01f);
        return float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)
            ? new Aabb(min - pad, max + pad)
            : new Aabb(new Vector3(float.MinValue), new Vector3(float.MaxValue));
    }

    /// <summary>
    /// Whether the ray may meet this part before <paramref name="maxDistance"/>, by the world box its owner's
    /// <see cref="DamageReceiver.RayMayHitParts"/> just brought up to date: a ray that passes near a body meets one
    /// or two of its parts, and the others need not be turned into their own space.
    /// </summary>
    internal bool RayMayHit(Vector3 origin, Vector3 inverseDir, float maxDistance) =>
        Ray.Enter(origin, inverseDir, _box, DamageReceiver.Reach(maxDistance), out _);

    /// <summary>Ray against the part's box, in the part's own (turned, scaled) space; the distance is in world units.</summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        owner?.UpdatePlacement();
        return RaycastPlaced(origin, dir, maxDistance, out distance, out normal);
    }

    /// <summary><see cref="Raycast"/> for a caller that has just made the owner's placement current.</summary>
    internal bool RaycastPlaced(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        Place();
        if (_inversePlacement != _placement)
        {
            _inversePlacement = _placement;
            _invertible = Matrix4x4.Invert(_world, out _inverse);
        }
        normal = default;
        if (!_invertible) { distance = 0; return false; }
        var lo = Vector3.Transform(origin, _inverse);
        var ld = Vector3.TransformNormal(dir, _inverse);
        var box = new Aabb(center - _half, center + _half);
        if (!Ray.Enter(lo, Ray.Inverse(ld), box, maxDistance, out distance) || distance <= 0f) return false;
        normal = Vector3.Normalize(Vector3.TransformNormal(Ray.NormalAt(box, lo + ld * distance, ld), _world));
        return true;
    }
}

/// <summary>
/// A volume that hurts whoever stands in it (fire, gas, deep water): damage per second to the player and to
/// characters whose middle is inside. With <see cref="drowning"/> the player counts as drowning while inside.
/// </summary>
public sealed class DamageZone : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public float damagePerSecond = 20f;
    public bool drowning;
    public bool hurtsCharacters = true;

    private ShooterWorld? _registry;
    private bool _playerInside;

    public Aabb Bounds => SolidBox.WorldBox(Transform.WorldMatrix, center, size);

    protected override void OnEnabled() => _registry = ShooterWorld.Of(World);

    protected override void OnDisabled()
    {
        if (_playerInside && _registry?.Player is { } p && drowning) p.drowning = false;
        _playerInside = false;
    }

    protected override void OnFrame()
    {
        if (_registry == null) return;
        float dt = Time.Delta;
        var b = Bounds;
        var p = _registry.Player;
        if (p != null && !p.IsDead)
        {
            bool inside = b.Overlaps(p.Bounds);
            if (drowning && inside != _playerInside) p.drowning = inside;
            _playerInside = inside;
            if (inside && dt > 0f) p.ApplyDamage(damagePerSecond * dt, DamageInfo.FromZone(p.Transform.Position));
        }
        if (!hurtsCharacters || dt <= 0f) return;
        int n = _registry.RentLiving(out var living);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var r = living[i]!;
                if (b.Contains(r.Center)) r.ApplyDamage(damagePerSecond * dt, DamageInfo.FromZone(r.Center));
            }
        }
        finally { _registry.ReturnLiving(); }
    }
}
