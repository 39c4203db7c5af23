using System.Numerics;
using System.Runtime.CompilerServices;
using Strikeclock.Engine;

namespace Strikeclock.Shooter;

/// <summary>What a ray met first.</summary>
public struct RayHit
{
    public float Distance;
    public Vector3 Point, Normal;
    public BodyPart? Part;
    public FpsPlayer? Player;
    /// <summary>True when the ray stopped at level geometry.</summary>
    public bool Solid;
    public readonly bool Any => Solid || Part != null || Player != null;
}

/// <summary>A sound that characters may hear: gunshots, explosions, footsteps.</summary>
public struct Noise
{
    public Vector3 Position;
    public float Radius;
    public double Time;
    public bool ByPlayer;
}

/// <summary>
/// The framework's state for one world: the solids, the characters, the player, recent noises, slow motion and the
/// effect pools. Components register themselves while they are enabled. Queries use reused buffers, so they
/// allocate nothing frame to frame.
/// </summary>
public sealed class ShooterWorld
{
    private static readonly ConditionalWeakTable<World, ShooterWorld> All = new();

    private readonly List<SolidBox> _solids = new();
    private readonly List<SolidRamp> _ramps = new();
    private Aabb[] _solidBounds = new Aabb[64];
    private bool _solidsDirty = true;
    private Aabb[] _gathered = new Aabb[64], _gatheredAside = new Aabb[64];
    private readonly List<DamageReceiver> _receivers = new();
    private readonly List<NpcBrain> _brains = new();
    private readonly Noise[] _noises = new Noise[32];
    private int _noiseNext;

    private ShooterWorld(World world)
    {
        World = world;
        Effects = new EffectPool(world);
        world.AddFrameDriver(Tick);
    }

    public static ShooterWorld Of(World world) => All.GetValue(world, static w => new ShooterWorld(w));

    /// <summary>
    /// The sounds that matter to the player, as they are played (captions show them): a grenade's fuse ticking, the
    /// player hurt from behind, a friendly hit (by anyone). The point is where the sound comes from.
    /// </summary>
    public event Action<SoundCue, Vector3>? Cue;

    internal void ReportCue(SoundCue cue, Vector3 at) => Cue?.Invoke(cue, at);

    public World World { get; }
    public FpsPlayer? Player { get; internal set; }
    /// <summary>What the framework in this world tells the game; null while nobody listens.</summary>
    public IShooterHooks? Hooks { get; set; }

    public EffectPool Effects { get; }
    public IReadOnlyList<DamageReceiver> Receivers => _receivers;
    public IReadOnlyList<NpcBrain> Brains => _brains;
    public int RampCount => _ramps.Count;
    public SolidRamp Ramp(int i) => _ramps[i];

    // ---- solids ----

    internal void AddSolid(SolidBox s) { _solids.Add(s); _solidsDirty = true; }
    internal void RemoveSolid(SolidBox s) { _solids.Remove(s); _solidsDirty = true; }
    internal void AddRamp(SolidRamp r) => _ramps.Add(r);
    internal void RemoveRamp(SolidRamp r) => _ramps.Remove(r);
    internal void MarkSolidsChanged() => _solidsDirty = true;
    public int SolidCount => _solids.Count;

    private void RefreshSolids()
    {
        if (!_solidsDirty) return;
        if (_solidBounds.Length < _solids.Count) _solidBounds = new Aabb[_solids.Count * 2];
        if (_gathered.Length < _solids.Count) { _gathered = new Aabb[_solids.Count * 2]; _gatheredAside = new Aabb[_solids.Count * 2]; }
        for (int i = 0; i < _solids.Count; i++) _solidBounds[i] = _solids[i].Bounds;
        _solidsDirty = false;
    }

    /// <summary>Copies the solids that overlap <paramref name="area"/> into the gather buffer; returns how many.</summary>
    internal int GatherSolids(in Aabb area)
    {
        RefreshSolids();
        int n = 0;
        for (int i = 0; i < _solids.Count; i++)
        {
            ref readonly var b = ref _solidBounds[i];
            if (b.Min.X <= area.Max.X && b.Max.X >= area.Min.X && b.Min.Y <= area.Max.Y && b.Max.Y >= area.Min.Y && b.Min.Z <= area.Max.Z && b.Max.Z >= area.Min.Z)
                _gathered[n++] = b;
        }
        return n;
    }

    internal ref readonly Aabb Gathered(int i) => ref _gathered[i];

    /// <summary>
    /// The solids that overlap <paramref name="area"/>, in a buffer of their own that the other queries leave alone:
    /// for a caller that asks the world more while it goes through them (a cover search). Kept by the world, as
    /// the other buffers are: worlds run side by side on other threads (tests, the sheet service's checks).
    /// </summary>
    internal ReadOnlySpan<Aabb> GatherSolidsAside(in Aabb area)
    {
        int n = GatherSolids(area);
        _gathered.AsSpan(0, n).CopyTo(_gatheredAside);
        return _gatheredAside.AsSpan(0, n);
    }

    /// <summary>Nearest solid along a ray (direction of unit length).</summary>
    public bool RaycastSolids(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        RefreshSolids();
        var inv = Ray.Inverse(dir);
        distance = maxDistance; normal = default;
        int best = -1;
        bool ramp = false;
        for (int i = 0; i < _solids.Count; i++)
        {
            // A ray that starts inside a box (a shooter pressed into a crate's edge) leaves it freely.
            if (Ray.Enter(origin, inv, _solidBounds[i], distance, out var d) && d > 0f) { distance = d; best = i; }
        }
        for (int i = 0; i < _ramps.Count; i++)
        {
            var b = _ramps[i].Bounds;
            if (Ray.Enter(origin, inv, b, distance, out var d) && d > 0f) { distance = d; best = i; ramp = true; }
        }
        if (best < 0) return false;
        var box = ramp ? _ramps[best].Bounds : _solidBounds[best];
        normal = Ray.NormalAt(box, origin + dir * distance, dir);
        return true;
    }

    /// <summary>True when any solid lies on the ray closer than <paramref name="maxDistance"/> (stops at the first one found).</summary>
    public bool AnySolid(Vector3 origin, Vector3 dir, float maxDistance)
    {
        RefreshSolids();
        var inv = Ray.Inverse(dir);
        for (int i = 0; i < _solids.Count; i++)
            if (Ray.Enter(origin, inv, _solidBounds[i], maxDistance, out var d) && d > 0f) return true;
        for (int i = 0; i < _ramps.Count; i++)
            if (Ray.Enter(origin, inv, _ramps[i].Bounds, maxDistance, out var d) && d > 0f) return true;
        return false;
    }

    /// <summary>True when nothing solid lies between two points.</summary>
    public bool LineOfSight(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return true;
        return !AnySolid(from, d / len, len);
    }

    /// <summary>
    /// Nearest of the level's solids, the body parts of living characters and (optionally) the player along a ray.
    /// Parts of <paramref name="ignore"/> are skipped (a character does not shoot itself).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, DamageReceiver? ignore, bool includePlayer, out RayHit hit)
    {
        hit = default;
        float best = maxDistance;
        if (RaycastSolids(origin, dir, maxDistance, out var sd, out var sn))
        {
            best = sd;
            hit.Solid = true; hit.Distance = sd; hit.Normal = sn; hit.Point = origin + dir * sd;
        }
        // The player first: a shot that reaches it need not look at the characters behind it.
        if (includePlayer && Player is { IsDead: false } pl && pl.IsActiveAndEnabled)
        {
            var pb = pl.Bounds;
            if (Ray.Enter(origin, Ray.Inverse(dir), pb, best, out var pd) && pd > 0f)
            {
                best = pd;
                hit = new RayHit { Distance = pd, Point = origin + dir * pd, Normal = Ray.NormalAt(pb, origin + dir * pd, dir), Player = pl };
            }
        }
        // Characters near the ray's path, nearest cells first, until none further on can be nearer than the hit.
        SyncGrid();
        var inverse = Ray.Inverse(dir);
        var walk = _grid.Begin(origin, dir);
        RaysCast++;
        while (_grid.Next(ref walk, best) is { } r)
        {
            if (r == ignore || r.IsDead) continue;
            if (!r.RayMayHitParts(origin, inverse, best)) continue;
            var parts = r.PartList;
            for (int p = 0; p < parts.Count; p++)
            {
                if (!parts[p].IsActiveAndEnabled || !parts[p].RayMayHit(origin, inverse, best)) continue;
                if (parts[p].RaycastPlaced(origin, dir, best, out var d, out var n))
                {
                    best = d;
                    hit = new RayHit { Distance = d, Point = origin + dir * d, Normal = n, Part = parts[p] };
                }
            }
        }
        CharactersMet += walk.Met;
        return hit.Any;
    }

    /// <summary>Rays cast through the characters, and the characters they met in the grid (benchmarks and tests read them).</summary>
    internal long RaysCast, CharactersMet;

    // ---- what the player sees of a fight ----

    /// <summary>Every hit the player lands on a character (bullets and the player's grenades), after its damage and any death report.</summary>
    public event Action<HitReport>? PlayerHit;
    /// <summary>A character died, whoever killed it; raised with its death handling, after the game's hooks.</summary>
    public event Action<DamageReceiver>? CharacterDied;

    internal void ReportPlayerHit(in HitReport report)
    {
        var h = PlayerHit;
        if (h == null) return;
        try { h(report); }
        catch (Exception e) { World.Log.Error($"A hit listener failed: {e.GetType().Name}: {e.Message}"); }
    }

    internal void ReportDeath(DamageReceiver r)
    {
        var h = CharacterDied;
        if (h == null) return;
        try { h(r); }
        catch (Exception e) { World.Log.Error($"A death listener failed: {e.GetType().Name}: {e.Message}"); }
    }

    // ---- characters ----

    internal void AddReceiver(DamageReceiver r) { _receivers.Add(r); _grid.Add(r); }
    internal void RemoveReceiver(DamageReceiver r)
    {
        _receivers.Remove(r);
        _grid.Remove(r);
        // A character that moved and left before the next ray must not wait here for one: without rays (menus, a
        // mission won without a shot) the list would keep every scene that ever had it, and all their objects.
        if (r.GridMoved) { r.GridMoved = false; _moved.Remove(r); }
    }

    /// <summary>Characters waiting to be placed again in the grid before the next ray.</summary>
    internal int MovedWaiting => _moved.Count;

    private readonly ReceiverGrid _grid = new();
    private readonly List<DamageReceiver> _moved = new();
    private long _gridFrame = -1;

    /// <summary>A character moved in the middle of a frame: the grid places it again before the next ray.</summary>
    internal void ReceiverMoved(DamageReceiver r)
    {
        if (r.GridMoved) return;
        r.GridMoved = true;
        _moved.Add(r);
    }

    /// <summary>
    /// Brings the grid up to where the characters are: all of them once a frame (whatever moved them since), and
    /// those that said they moved since the last ray.
    /// </summary>
    private void SyncGrid()
    {
        long frame = World.Time.FrameCount;
        if (frame != _gridFrame)
        {
            _gridFrame = frame;
            for (int i = 0; i < _receivers.Count; i++) _grid.Refresh(_receivers[i]);
        }
        for (int i = 0; i < _moved.Count; i++)
        {
            _moved[i].GridMoved = false;
            _grid.Refresh(_moved[i]);
        }
        _moved.Clear();
    }
    internal void AddBrain(NpcBrain b) { _brains.Add(b); _near.Invalidate(); FightComing(); }
    internal void RemoveBrain(NpcBrain b) { _brains.Remove(b); _near.Invalidate(); }

    private readonly NeighbourGrid _near = new();
    private readonly List<NpcBrain> _nearScratch = new();

    internal void BrainMoved(NpcBrain b) => _near.Moved(b);

    /// <summary>
    /// The characters that may stand within <paramref name="range"/> plus the widest character's radius of
    /// <paramref name="at"/> over the ground (and some further), in the order of <see cref="Brains"/>. The list is
    /// reused by the next call.
    /// </summary>
    internal List<NpcBrain> BrainsNear(Vector3 at, float range, bool widen = false)
    {
        _near.Prepare(_brains);
        _near.Near(_brains, at, widen ? range + _near.MaxRadius : range, _nearScratch);
        return _nearScratch;
    }

    private readonly List<DamageReceiver?[]> _livingBuffers = new();
    private int _livingDepth;

    /// <summary>
    /// Copies the living receivers into a reused buffer, so that damage which kills (and so changes the lists) can be
    /// handed out while walking it. Every rent is followed by <see cref="ReturnLiving"/>; rents may nest.
    /// </summary>
    internal int RentLiving(out DamageReceiver?[] buffer)
    {
        if (_livingDepth == _livingBuffers.Count) _livingBuffers.Add(new DamageReceiver?[Math.Max(64, _receivers.Count * 2)]);
        buffer = _livingBuffers[_livingDepth];
        if (buffer.Length < _receivers.Count) _livingBuffers[_livingDepth] = buffer = new DamageReceiver?[_receivers.Count * 2];
        _livingDepth++;
        int n = 0;
        for (int i = 0; i < _receivers.Count; i++)
            if (!_receivers[i].IsDead) buffer[n++] = _receivers[i];
        return n;
    }

    internal void ReturnLiving()
    {
        if (_livingDepth == 0) return;
        _livingDepth--;
        Array.Clear(_livingBuffers[_livingDepth]);
    }

    // ---- cover points ----

    private readonly List<CoverPoint> _cover = new();
    internal void AddCover(CoverPoint c) => _cover.Add(c);
    internal void RemoveCover(CoverPoint c) => _cover.Remove(c);
    public IReadOnlyList<CoverPoint> CoverPoints => _cover;

    // ---- sound ----

    private static readonly string[] OwnSounds = ShooterSounds.All.ToArray();
    private int _soundsMade = -1;

    /// <summary>
    /// From a fight's first character or player on, the framework's own sounds are made one a frame (the world's
    /// frame driver), not at the first shot, hit or step that plays each: making one writes out its samples, tens of
    /// kilobytes, which in the middle of a fight is garbage a frame did not have to make. One a frame keeps the
    /// first frame (a mission's briefing) as quick as it was; a sound needed sooner is made when it is played.
    /// </summary>
    internal void FightComing()
    {
        if (_soundsMade < 0) _soundsMade = 0;
    }

    private AudioSource? _speaker;

    /// <summary>Loudness of a sound made at <paramref name="position"/> for the player's ears.</summary>
    public float VolumeAt(Vector3 position)
    {
        var p = Player;
        if (p == null) return 1f;
        float d = Vector3.Distance(p.HeadPosition, position);
        return 1f / (1f + d / 9f);
    }

    /// <summary>Plays a sound made somewhere in the level, quieter with distance from the player.</summary>
    public void PlayAt(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        if (_speaker is not { IsDestroyed: false })
        {
            var o = World.CreateObject("ShooterSounds");
            _speaker = o.AddComponent<AudioSource>();
        }
        _speaker.PlayOneShot(clip, volume * VolumeAt(position));
    }

    /// <summary>
    /// Forgets what a mission before left behind: its noises and its slow motion (not the time scale, which the new
    /// scene sets). A mission then plays the same from its start whatever came before it.
    /// </summary>
    public void BeginMission()
    {
        Array.Clear(_noises);
        _noiseNext = 0;
        _slowActive = false;
    }

    // ---- noises ----

    public void MakeNoise(Vector3 position, float radius, bool byPlayer)
    {
        _noises[_noiseNext] = new Noise { Position = position, Radius = radius, Time = World.Time.Now, ByPlayer = byPlayer };
        _noiseNext = (_noiseNext + 1) % _noises.Length;
    }

    /// <summary>The loudest-in-range noise made after <paramref name="since"/> that reaches <paramref name="listener"/>.</summary>
    public bool Hear(Vector3 listener, double since, bool playerOnly, out Noise heard)
    {
        heard = default;
        bool any = false;
        float bestClose = float.MaxValue;
        for (int i = 0; i < _noises.Length; i++)
        {
            ref readonly var n = ref _noises[i];
            if (n.Radius <= 0f || n.Time <= since || (playerOnly && !n.ByPlayer)) continue;
            float d2 = Vector3.DistanceSquared(listener, n.Position);
            if (d2 > n.Radius * n.Radius) continue;
            float closeness = d2 / (n.Radius * n.Radius);
            if (closeness < bestClose) { bestClose = closeness; heard = n; any = true; }
        }
        return any;
    }

    // ---- slow motion ----

    private bool _slowActive;
    private float _slowScale;
    private double _slowEnd;

    public bool SlowMotionActive => _slowActive;

    /// <summary>Slows the game to <paramref name="scale"/> for <paramref name="realSeconds"/> of real time; only from normal speed.</summary>
    public void BeginSlowMotion(float scale, float realSeconds)
    {
        var t = World.Time;
        if (!(scale > 0f) || scale >= 1f || !(realSeconds > 0f)) return;
        if (!_slowActive && t.Scale != 1f) return; // paused or slowed by someone else: leave their speed alone
        _slowActive = true;
        _slowScale = scale;
        _slowEnd = t.RealNow + realSeconds;
        t.Scale = scale;
    }

    /// <summary>Back to normal speed, unless someone else has changed the speed meanwhile (a pause keeps its 0).</summary>
    public void EndSlowMotion()
    {
        if (!_slowActive) return;
        _slowActive = false;
        if (World.Time.Scale == _slowScale) World.Time.Scale = 1f;
    }

    private readonly List<CharacterRig> _collapsing = new();
    internal void AddCollapse(CharacterRig r) => _collapsing.Add(r);

    private void Tick()
    {
        float dt = World.Time.Delta;
        for (int i = _collapsing.Count - 1; i >= 0; i--)
            if (!_collapsing[i].StepCollapse(dt)) _collapsing.RemoveAt(i);
        if (_slowActive && (World.Time.RealNow >= _slowEnd - 1e-6 || World.Time.Scale != _slowScale)) EndSlowMotion();
        Effects.Tick(fightHere: Player != null || _receivers.Count > 0);
        if (_soundsMade >= 0 && _soundsMade < OwnSounds.Length) SoundBank.Find(OwnSounds[_soundsMade++]);
    }
}
