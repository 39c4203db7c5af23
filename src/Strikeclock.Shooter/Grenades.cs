using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter;

public enum GrenadeKind { Frag, Stun }

/// <summary>
/// The player's grenades: held ready while grenade hold is on, thrown in an arc when it is let go. The next-grenade
/// press steps through <see cref="grenadeTypes"/> (templates with a <see cref="Grenade"/> on their root).
/// </summary>
public sealed class GrenadeThrower : Component
{
    public Template[] grenadeTypes = Array.Empty<Template>();
    public int currentType;
    /// <summary>Grenades left; -1 for no limit (the game may keep its own stock).</summary>
    public int grenadeCount = -1;
    public float throwSpeed = 15f, throwLift = 3.5f;
    /// <summary>Seconds between throws.</summary>
    public float cooldown = 0.7f;
    /// <summary>Shown in the hand while a grenade is held ready.</summary>
    public SceneObject? heldModel;
    public AudioClip? throwSound;
    /// <summary>Names shown for the types on the HUD, in the order of <see cref="grenadeTypes"/>.</summary>
    public string[] typeNames = Array.Empty<string>();
    /// <summary>Most dots along the path the grenade would fly, shown while it is held ready; 0 for none.</summary>
    public int arcDots = 40;
    /// <summary>The arc's colour: opaque and strong, so it reads against sky, grass and concrete alike.</summary>
    public Color arcColor = new(1f, 0.55f, 0.08f, 1f);

    private FpsPlayer? _player;
    private ShooterInput? _input;
    private bool _prevSelect;
    /// <summary>
    /// Starts in the past so the first throw passes the cooldown test even at time 0: 0 - (-10) =
    /// 10, above 0.7.
    /// </summary>
    private double _lastThrow = -10;

    public bool IsHolding { get; private set; }
    public int Thrown { get; private set; }
    public string CurrentTypeName => grenadeTypes.Length == 0 ? "" : grenadeTypes[Math.Clamp(currentType, 0, grenadeTypes.Length - 1)]?.Name ?? "";
    /// <summary>The last grenade thrown (tests and effects follow it).</summary>
    public Grenade? LastThrown { get; private set; }
    /// <summary>Raised after each throw, once the count has gone down.</summary>
    public event Action<GrenadeThrower>? Threw;
    /// <summary>The HUD name of the selected type ("FRAG").</summary>
    public string CurrentTypeDisplayName
    {
        get
        {
            if (grenadeTypes.Length == 0) return "";
            int i = Math.Clamp(currentType, 0, grenadeTypes.Length - 1);
            if (i < typeNames.Length && !string.IsNullOrEmpty(typeNames[i])) return typeNames[i];
            var n = grenadeTypes[i]?.Name ?? "";
            n = n[(n.LastIndexOf('/') + 1)..];
            if (n.EndsWith("Grenade", StringComparison.Ordinal) && n.Length > 7) n = n[..^7];
            return n.ToUpperInvariant();
        }
    }
    /// <summary>Where the held grenade would come down (valid while <see cref="IsHolding"/>).</summary>
    public Vector3 PredictedLanding { get; private set; }

    private SceneObject?[] _dots = Array.Empty<SceneObject?>();
    private SceneObject? _landingRing;

    protected override void OnCreated()
    {
        _player = Object.GetComponentInParent<FpsPlayer>();
        _input = Object.GetComponentInParent<ShooterInput>();
        if (currentType < 0 || (grenadeTypes.Length > 0 && currentType >= grenadeTypes.Length))
        {
            Log.Error($"GrenadeThrower on {Object.Path}: currentType must be from 0 to {Math.Max(0, grenadeTypes.Length - 1)} (was {currentType}); using 0.");
            currentType = 0;
        }
        // Empty entries are only reported and keep their place, so selection can still land on
        // one; Throw then returns without spending a grenade.
        for (int i = 0; i < grenadeTypes.Length; i++)
            if (grenadeTypes[i] == null) Log.Error($"GrenadeThrower on {Object.Path}: grenadeTypes[{i}] is empty.");
        heldModel?.SetActive(false);
    }

    public void SelectNextType()
    {
        if (grenadeTypes.Length > 0) currentType = (currentType + 1) % grenadeTypes.Length;
    }

    protected override void OnFrame()
    {
        var inp = _input;
        if (inp == null) return;
        bool selectEdge = inp.selectGrenadePress && !_prevSelect;
        _prevSelect = inp.selectGrenadePress;
        if (_player != null && _player.IsDead)
        {
            if (IsHolding) { IsHolding = false; heldModel?.SetActive(false); }
            return;
        }
        if (selectEdge) SelectNextType();
        if (Time.Scale <= 0f) return;

        if (inp.grenadeHold && !IsHolding)
        {
            if (grenadeCount != 0 && grenadeTypes.Length > 0 && World.Time.Now - _lastThrow >= cooldown)
            {
                IsHolding = true;
                heldModel?.SetActive(true);
            }
        }
        else if (!inp.grenadeHold && IsHolding)
        {
            IsHolding = false;
            heldModel?.SetActive(false);
            Throw();
        }
        ShowArc(IsHolding);
    }

    private void Aim(out Vector3 origin, out Vector3 velocity)
    {
        var aim = _player?.head?.Transform ?? Transform;
        var rot = aim.Rotation;
        var forward = Vector3.Transform(MathX.Forward, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        origin = aim.Position + forward * 0.45f + right * 0.15f - Vector3.UnitY * 0.15f;
        // Do not start the grenade inside a wall the player is pressed against.
        var reg = ShooterWorld.Of(World);
        var start = aim.Position;
        var toOrigin = origin - start;
        float len = toOrigin.Length();
        if (reg.RaycastSolids(start, toOrigin / len, len, out var d, out _)) origin = start + toOrigin / len * MathF.Max(0f, d - 0.12f);
        var carry = _player?.Velocity ?? Vector3.Zero;
        velocity = forward * throwSpeed + Vector3.UnitY * throwLift + carry * 0.5f;
    }

    /// <summary>The arc a held grenade would follow until it first meets something, as dots and a ring where it lands.</summary>
    private void ShowArc(bool on)
    {
        if (arcDots <= 0) return;
        if (!on)
        {
            if (_landingRing is { IsDestroyed: false } && _landingRing.ActiveSelf) { _landingRing.SetActive(false); foreach (var d in _dots) d?.SetActive(false); }
            return;
        }
        EnsureArcObjects();
        Aim(out var p, out var v);
        var reg = ShooterWorld.Of(World);
        var eye = _player?.head?.Transform.Position ?? p;
        const float step = 0.05f;
        int shown = 0;
        var landing = p;
        for (int i = 0; i < 120; i++)
        {
            var next = p + v * step;
            v.Y -= Grenade.Gravity * step;
            var seg = next - p;
            float len = seg.Length();
            if (len > 1e-5f && reg.RaycastSolids(p, seg / len, len, out var hitAt, out _)) { landing = p + seg / len * hitAt; break; }
            p = next;
            landing = p;
            if (shown < _dots.Length)
            {
                // A dot a step, grown with the distance so the far end of the arc reads as well as the near one.
                var dot = _dots[shown]!;
                dot.Transform.Position = p;
                dot.Transform.LocalScale = new Vector3(0.03f + 0.011f * Vector3.Distance(eye, p));
                dot.SetActive(true);
                shown++;
            }
        }
        for (int i = shown; i < _dots.Length; i++) _dots[i]!.SetActive(false);
        PredictedLanding = landing;
        _landingRing!.Transform.Position = landing + new Vector3(0, 0.03f, 0);
        _landingRing.SetActive(true);
    }

    private void EnsureArcObjects()
    {
        if (_landingRing is { IsDestroyed: false }) return;
        var root = World.CreateObject("GrenadeArc");
        _dots = new SceneObject?[arcDots];
        for (int i = 0; i < arcDots; i++)
        {
            var o = World.CreateObject("Dot" + i, root);
            var s = o.AddComponent<Shape>();
            s.kind = ShapeKind.Sphere; s.unlit = true; s.size = Vector3.One; s.color = arcColor;
            o.SetActive(false);
            _dots[i] = o;
        }
        _landingRing = World.CreateObject("Landing", root);
        var ring = _landingRing.AddComponent<Shape>();
        ring.kind = ShapeKind.Cylinder; ring.unlit = true; ring.size = new Vector3(1.1f, 0.02f, 1.1f); ring.color = arcColor.WithAlpha(0.7f);
        _landingRing.SetActive(false);
    }

    private void Throw()
    {
        var type = grenadeTypes[Math.Clamp(currentType, 0, grenadeTypes.Length - 1)];
        if (type == null) return;
        Aim(out var origin, out var velocity);
        SceneObject obj;
        try { obj = World.Instantiate(type); }
        catch (SceneDataException) { return; }
        var g = obj.GetComponent<Grenade>();
        if (g == null)
        {
            Log.Error($"GrenadeThrower on {Object.Path}: template \"{type.Name}\" has no Grenade on its root.");
            World.Destroy(obj);
            return;
        }
        g.Launch(origin, velocity, byPlayer: true);
        LastThrown = g;
        Thrown++;
        _lastThrow = World.Time.Now;
        if (grenadeCount > 0) grenadeCount--;
        Threw?.Invoke(this);
        (_player?.audioSource ?? GetComponent<AudioSource>())?.PlayOneShot(throwSound ?? ShooterSounds.Find(ShooterSounds.Throw), 0.6f);
    }
}

/// <summary>
/// A thrown grenade: flies under gravity, bounces off solids and explodes when its fuse runs out
/// (or on impact). Frag grenades hurt everything in their radius; stun grenades stun characters and blind the player.
/// </summary>
public sealed class Grenade : Component
{
    public const float Gravity = 18f;
    public GrenadeKind kind = GrenadeKind.Frag;
    public float fuse = 2.5f;
    public float radius = 6f;
    public float damage = 160f;
    /// <summary>Share of its downward speed a grenade keeps bouncing off the ground.</summary>
    public float bounciness = 0.25f;
    /// <summary>Share of its speed into a wall that it keeps coming off it: a wall stops most of a throw, so a grenade
    /// thrown at a wall close by drops at its foot instead of flying back at the thrower.</summary>
    public float wallBounciness = 0.05f;
    /// <summary>Half the size of the grenade's body.</summary>
    public float size = 0.08f;
    public bool explodeOnImpact;
    public float stunSeconds = 4f;
    /// <summary>The blast's look and sound; a plain one is made when empty.</summary>
    public Template? explosionEffect;
    public bool byPlayer;
    /// <summary>Share of the blast's damage that the thrower's own grenade does to the player; 0: none.</summary>
    public float selfDamageScale;

    private Vector3 _velocity;
    private SceneObject? _blink;
    private float _left;
    private bool _launched, _exploded;
    private double _lastBounce = -10;
    private ShooterWorld? _registry;

    public Vector3 Velocity => _velocity;
    public bool HasExploded => _exploded;
    public Vector3 ExplodedAt { get; private set; }

    protected override void OnCreated()
    {
        _registry = ShooterWorld.Of(World);
        if (!(fuse >= 0f)) { Log.Error($"Grenade on {Object.Path}: fuse must be 0 or more (was {fuse}); using 2.5."); fuse = 2.5f; }
        if (!(radius > 0f)) { Log.Error($"Grenade on {Object.Path}: radius must be above 0 (was {radius}); using 6."); radius = 6f; }
        if (!(damage >= 0f)) { Log.Error($"Grenade on {Object.Path}: damage must be 0 or more (was {damage}); using 160."); damage = 160f; }
        if (!(size > 0f)) { Log.Error($"Grenade on {Object.Path}: size must be above 0 (was {size}); using 0.08."); size = 0.08f; }
        bounciness = MathX.Clamp01(bounciness);
        wallBounciness = MathX.Clamp01(wallBounciness);
        _left = fuse;
    }

    /// <summary>
    /// Places the body's centre and restarts the fuse in full, so time spent before launch does not
    /// count. After the explosion a launch has no effect, because OnFrame stops on the exploded
    /// flag.
    /// </summary>
    public void Launch(Vector3 position, Vector3 velocity, bool byPlayer)
    {
        Transform.Position = position;
        _velocity = velocity;
        this.byPlayer = byPlayer;
        _left = fuse;
        _launched = true;
    }

    protected override void OnFrame()
    {
        if (!_launched || _exploded) return;
        float dt = Time.Delta;
        if (dt <= 0f) return;
        var w = _registry!;
        var feet = Transform.Position - new Vector3(0, size, 0);
        float left = dt;
        bool impact = false;
        while (left > 1e-6f)
        {
            float h = MathF.Min(left, PlayerMotor.SubStep);
            left -= h;
            _velocity.Y -= Gravity * h;
            var r = Collision.Move(w, ref feet, size, size * 2f, _velocity * h, 0f, false);
            if ((r & (MoveResult.HitX | MoveResult.HitZ)) != 0)
            {
                // Off a wall: most of the speed into it is gone, and the scrape along it takes some of the rest.
                if ((r & MoveResult.HitX) != 0) { _velocity.X = -_velocity.X * wallBounciness; _velocity.Z *= 0.6f; }
                if ((r & MoveResult.HitZ) != 0) { _velocity.Z = -_velocity.Z * wallBounciness; _velocity.X *= 0.6f; }
                _velocity.Y *= 0.6f;
                impact = true;
            }
            if ((r & (MoveResult.Landed | MoveResult.HitCeiling)) != 0)
            {
                bool wasFast = MathF.Abs(_velocity.Y) > 1.5f;
                _velocity.Y = wasFast ? -_velocity.Y * bounciness : 0f;
                if (wasFast) { _velocity.X *= 0.55f; _velocity.Z *= 0.55f; impact = true; }
                else
                {
                    // Rolling on the ground slows it down to a stop.
                    float speed = MathF.Sqrt(_velocity.X * _velocity.X + _velocity.Z * _velocity.Z);
                    float keep = speed > 1e-4f ? MathF.Max(0f, speed - 10f * h) / speed : 0f;
                    _velocity.X *= keep; _velocity.Z *= keep;
                }
            }
        }
        if (impact && _velocity.LengthSquared() > 4f && World.Time.Now - _lastBounce > 0.15)
        {
            _lastBounce = World.Time.Now;
            w.PlayAt(ShooterSounds.Find(ShooterSounds.Bounce), feet, 0.5f);
        }
        Transform.Position = feet + new Vector3(0, size, 0);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (float)(World.Time.Now * 9.0));
        float before = _left;
        _left -= dt;
        // It ticks faster as the fuse burns down, so a grenade at one's feet is heard as well as seen.
        float period = _left > 1f ? 0.5f : 0.2f;
        if (MathF.Floor(before / period) != MathF.Floor(_left / period))
        {
            w.PlayAt(ShooterSounds.Find(ShooterSounds.Fuse), Transform.Position, 0.5f);
            if (w.VolumeAt(Transform.Position) >= 0.3f) w.ReportCue(SoundCue.FuseTicking, Transform.Position);   // within some 20 m
        }
        // A light that blinks with the ticks, so a grenade rolling back is seen as well as heard.
        Blink(((int)MathF.Floor(_left / (period * 0.5f)) & 1) == 0);
        if (_left <= 0f || (explodeOnImpact && impact)) Explode();
    }

    private void Blink(bool on)
    {
        if (_blink == null)
        {
            _blink = World.CreateObject("Blink", Object);
            var light = _blink.AddComponent<Shape>();
            light.kind = ShapeKind.Sphere; light.unlit = true; light.color = new Color(1f, 0.2f, 0.1f);
            light.size = new Vector3(size * 1.3f);
            _blink.Transform.LocalPosition = new Vector3(0, size * 0.9f, 0);
        }
        var scale = on ? Vector3.One : Vector3.Zero;
        if (_blink.Transform.LocalScale != scale) _blink.Transform.LocalScale = scale;
    }

    public void Explode()
    {
        if (_exploded) return;
        _exploded = true;
        ExplodedAt = Transform.Position;
        Explosions.Explode(World, ExplodedAt, radius, damage, byPlayer, kind, stunSeconds, explosionEffect, byPlayer ? selfDamageScale : 1f);
        World.Destroy(Object);
    }
}

/// <summary>Radius damage (or stun) with its blast, its bang and the noise that characters hear.</summary>
public static class Explosions
{
    public const string DefaultEffect = "shooter/effects/Explosion";

    /// <summary>
    /// Hurts every living character and the player within <paramref name="radius"/> that the blast can reach
    /// (solids shelter), full damage at the centre down to a quarter at the edge.
    /// </summary>
    public static void Explode(World world, Vector3 at, float radius, float damage, bool byPlayer, GrenadeKind kind = GrenadeKind.Frag, float stunSeconds = 4f, Template? effect = null, float playerDamageScale = 1f)
    {
        var w = ShooterWorld.Of(world);
        var from = at + new Vector3(0, 0.15f, 0);
        int n = w.RentLiving(out var living);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var r = living[i]!;
                if (r.IsDead) continue;
                var c = r.Center;
                float d = Vector3.Distance(from, c);
                if (d > radius) continue;
                if (!w.LineOfSight(from, c) && !w.LineOfSight(from, r.Transform.Position + new Vector3(0, 0.3f, 0))) continue;
                float k = 1f - 0.75f * (d / radius);
                var dir = d > 1e-3f ? (c - from) / d : Vector3.UnitY;
                if (kind == GrenadeKind.Frag) r.ApplyDamage(damage * k, DamageInfo.FromExplosion(byPlayer, at, dir));
                else r.Brain?.Stun(stunSeconds * (0.5f + 0.5f * k));
            }
        }
        finally { w.ReturnLiving(); }

        var p = w.Player;
        if (p != null && !p.IsDead)
        {
            var c = p.ChestPosition;
            float d = Vector3.Distance(from, c);
            if (d <= radius && (w.LineOfSight(from, c) || w.LineOfSight(from, p.HeadPosition)))
            {
                float k = 1f - 0.75f * (d / radius);
                if (kind == GrenadeKind.Frag) p.ApplyDamage(damage * k * playerDamageScale, DamageInfo.FromExplosion(byPlayer, at, d > 1e-3f ? (c - from) / d : Vector3.UnitY));
                else p.fade?.Flash(new Color(1f, 1f, 1f), 1f, 2.5f * k + 0.5f, 1.2f * k);
            }
            if (!p.IsDead && d <= radius * 3f) p.look?.Shake(MathF.Max(0.3f, 3f * (1f - d / (radius * 3f))));
        }

        ShowBlast(world, at, radius, kind, effect);
        w.MakeNoise(at, 60f, byPlayer);
    }

    private static void ShowBlast(World world, Vector3 at, float radius, GrenadeKind kind, Template? effect)
    {
        // Falls back in steps, from the given template to the default one to a bare object, so a
        // missing or broken template still leaves a visible blast.
        if (effect == null && world.Content.HasTemplate(DefaultEffect))
        {
            try { effect = world.Content.GetTemplate(DefaultEffect); } catch (SceneDataException) { }
        }
        SceneObject obj;
        if (effect != null)
        {
            try { obj = world.Instantiate(effect); }
            catch (SceneDataException) { obj = world.CreateObject("Explosion"); }
        }
        else obj = world.CreateObject("Explosion");
        obj.Transform.Position = at;
        var fx = obj.GetComponent<ExplosionEffect>() ?? obj.AddComponent<ExplosionEffect>();
        fx.radius = radius;
        // ExplosionEffect chooses its fire colour and sound from this once, in OnStarted, so it
        // has to be set before that runs.
        fx.stun = kind == GrenadeKind.Stun;
    }
}
