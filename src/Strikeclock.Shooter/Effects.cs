using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter;

/// <summary>
/// Short-lived unlit shapes (bullet impacts, blood, tracers, muzzle flashes of characters), taken from a fixed pool
/// so a fire fight creates no objects. The pool's objects live under "ShooterEffects" in the active scene and are
/// made again after a scene change. An idle effect stays shown at zero size: showing and hiding objects costs far
/// more than resizing them.
/// </summary>
public sealed class EffectPool
{
    public const int Capacity = 96;
    private readonly World _world;
    private SceneObject? _root;
    private readonly Entry[] _entries = new Entry[Capacity];
    private int _next;

    private struct Entry
    {
        public SceneObject? Obj;
        public Shape? Shape;
        public float Age, Life;
        public Vector3 From, To; // scale at birth and at the end
        public Color Color;
        public bool Live, Fade;
    }

    internal EffectPool(World world) => _world = world;

    /// <summary>How many effects are showing now.</summary>
    public int LiveCount { get; private set; }

    private bool EnsureRoot()
    {
        if (_root is { IsDestroyed: false }) return true;
        _root = _world.CreateObject("ShooterEffects");
        for (int i = 0; i < Capacity; i++)
        {
            var o = _world.CreateObject("Effect" + i, _root);
            var s = o.AddComponent<Shape>();
            s.unlit = true;
            o.Transform.LocalScale = Vector3.Zero;
            _entries[i] = new Entry { Obj = o, Shape = s };
        }
        LiveCount = 0;
        return true;
    }

    public void Spawn(ShapeKind kind, Vector3 position, Quaternion rotation, Vector3 startScale, Vector3 endScale, Color color, float life, bool fade = true)
    {
        if (!(life > 0f)) return;
        EnsureRoot();
        ref var e = ref _entries[_next];
        _next = (_next + 1) % Capacity;
        if (!e.Live) LiveCount++;
        e.Live = true; e.Age = 0; e.Life = life; e.From = startScale; e.To = endScale; e.Color = color; e.Fade = fade;
        e.Shape!.kind = kind;
        e.Shape.size = Vector3.One;
        e.Shape.color = color;
        var t = e.Obj!.Transform;
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        t.LocalScale = startScale;
    }

    public void Impact(Vector3 point, Vector3 normal, bool flesh)
    {
        var rnd = _world.Random;
        var c = flesh ? new Color(0.65f, 0.02f, 0.02f) : new Color(0.75f, 0.7f, 0.6f);
        float s = flesh ? 0.16f : 0.1f;
        Spawn(flesh ? ShapeKind.Sphere : ShapeKind.Box, point + normal * 0.03f, MathX.FromEuler(new Vector3(rnd.Range(0f, 90f), rnd.Range(0f, 90f), 0)),
            new Vector3(s), new Vector3(s * 2.2f), c, flesh ? 0.3f : 0.22f);
        if (flesh) return;
        Spawn(ShapeKind.Sphere, point + normal * 0.05f, Quaternion.Identity, new Vector3(0.06f), new Vector3(0.015f), new Color(1f, 0.85f, 0.4f), 0.09f, fade: false);
        // A dark mark stays on the wall for a few seconds, so a miss shows where it went.
        Spawn(ShapeKind.Box, point + normal * 0.012f, LookRotation(normal), new Vector3(0.1f, 0.1f, 0.006f), new Vector3(0.1f, 0.1f, 0.006f), new Color(0.08f, 0.08f, 0.08f, 0.85f), 3.5f);
    }

    /// <summary>A streak from <paramref name="from"/> to <paramref name="to"/>, so the player sees where shots come from.</summary>
    public void Tracer(Vector3 from, Vector3 to, Color color)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 0.2f) return;
        var dir = d / len;
        var mid = from + d * 0.5f;
        var rot = LookRotation(dir);
        Spawn(ShapeKind.Box, mid, rot, new Vector3(0.025f, 0.025f, len), new Vector3(0.01f, 0.01f, len), color, 0.06f);
    }

    public void Flash(Vector3 at, float size, Color color, float life = 0.05f) =>
        Spawn(ShapeKind.Sphere, at, Quaternion.Identity, new Vector3(size), new Vector3(size * 0.4f), color, life, fade: false);

    /// <summary>Rotation that turns +Z onto <paramref name="dir"/> (no roll).</summary>
    public static Quaternion LookRotation(Vector3 dir)
    {
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    internal void Tick(bool fightHere)
    {
        if (_root is not { IsDestroyed: false })
        {
            // Made on a fight's first frame rather than at its first shot, which would wait for the objects.
            if (fightHere) EnsureRoot();
            return;
        }
        if (LiveCount == 0) return;
        float dt = _world.Time.Delta;
        for (int i = 0; i < Capacity; i++)
        {
            ref var e = ref _entries[i];
            if (!e.Live) continue;
            e.Age += dt;
            if (e.Age >= e.Life)
            {
                e.Live = false;
                LiveCount--;
                e.Obj!.Transform.LocalScale = Vector3.Zero;
                continue;
            }
            float k = e.Age / e.Life;
            e.Obj!.Transform.LocalScale = Vector3.Lerp(e.From, e.To, k);
            if (e.Fade) e.Shape!.color = e.Color.WithAlpha(e.Color.A * (1f - k));
        }
    }
}

/// <summary>
/// A coloured veil over the view (damage flashes, the stun grenade's white-out, the death fade), drawn as an unlit
/// quad just in front of the camera. Real-time, so slow motion does not stretch it.
/// </summary>
public sealed class ScreenFade : Component
{
    public SceneObject? overlay;
    public Color color = new(0.8f, 0f, 0f);
    public float Alpha { get; private set; }
    public bool IsFading => _speed != 0f || Alpha > 0f;

    private float _target, _speed, _hold;
    private Shape? _shape;
    private Vector3 _overlayScale = Vector3.One;

    protected override void OnCreated()
    {
        if (overlay == null)
        {
            overlay = World.CreateObject("FadeOverlay", Object);
            overlay.Transform.LocalPosition = new Vector3(0, 0, 0.08f);
            var s = overlay.AddComponent<Shape>();
            s.kind = ShapeKind.Box;
            s.size = new Vector3(0.5f, 0.3f, 0.001f);
            s.unlit = true;
        }
        _shape = overlay.GetComponent<Shape>();
        _overlayScale = overlay.Transform.LocalScale == Vector3.Zero ? Vector3.One : overlay.Transform.LocalScale;
        if (!overlay.ActiveSelf) overlay.SetActive(true);
        Apply();
    }

    /// <summary>Jumps to <paramref name="alpha"/>, holds, then fades out over <paramref name="seconds"/>.</summary>
    public void Flash(Color c, float alpha, float seconds, float hold = 0f)
    {
        color = c;
        Alpha = MathF.Max(Alpha, MathX.Clamp01(alpha));
        _target = 0f;
        _hold = hold;
        _speed = seconds > 0f ? Alpha / seconds : 1000f;
        Apply();
    }

    /// <summary>Moves toward <paramref name="alpha"/> over <paramref name="seconds"/>.</summary>
    public void FadeTo(Color c, float alpha, float seconds)
    {
        color = c;
        _target = MathX.Clamp01(alpha);
        _hold = 0f;
        _speed = seconds > 0f ? MathF.Abs(_target - Alpha) / seconds : 1000f;
        Apply();
    }

    /// <summary>Ends every fade at once and clears the view.</summary>
    public void StopFades()
    {
        Alpha = 0f; _target = 0f; _speed = 0f; _hold = 0f;
        Apply();
    }

    protected override void OnFrame()
    {
        if (_speed == 0f) return;
        float dt = Time.UnscaledDelta;
        if (_hold > 0f) { _hold -= dt; return; }
        Alpha = MathX.MoveTowards(Alpha, _target, _speed * dt);
        if (Alpha == _target) _speed = 0f;
        Apply();
    }

    private void Apply()
    {
        if (overlay == null) return;
        // Kept shown at zero size while clear: cheaper than showing and hiding it for every hit.
        var scale = Alpha > 0.001f ? _overlayScale : Vector3.Zero;
        if (overlay.Transform.LocalScale != scale) overlay.Transform.LocalScale = scale;
        if (_shape != null) _shape.color = color.WithAlpha(Alpha);
    }
}

/// <summary>
/// A burst of fire, a shock ring racing out over the ground to the blast's radius and a cloud of smoke that rises and
/// thins, with its bang; removes itself when done. Made by explosions from the effect template.
/// </summary>
public sealed class ExplosionEffect : Component
{
    public float radius = 5f;
    public float duration = 0.6f;
    public Color fireColor = new(1f, 0.55f, 0.1f);
    public Color ringColor = new(1f, 0.88f, 0.6f, 0.95f);
    public Color smokeColor = new(0.25f, 0.25f, 0.25f, 0.8f);
    /// <summary>Seconds the smoke hangs on after the fire.</summary>
    public float smokeSeconds = 3.2f;
    public int smokePuffs = 5;
    public AudioClip? sound;
    public bool stun;

    private float _age;
    private Shape? _fire, _ring;
    private Shape?[] _smoke = Array.Empty<Shape?>();
    private Vector3[] _drift = Array.Empty<Vector3>();

    public float Age => _age;
    /// <summary>The ring's current radius (0 once it has faded).</summary>
    public float RingRadius { get; private set; }

    protected override void OnStarted()
    {
        var fire = World.CreateObject("Fire", Object);
        _fire = fire.AddComponent<Shape>();
        _fire.kind = ShapeKind.Sphere; _fire.unlit = true; _fire.color = stun ? new Color(1f, 1f, 0.95f) : fireColor;
        var ring = World.CreateObject("Ring", Object);
        ring.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
        _ring = ring.AddComponent<Shape>();
        _ring.kind = ShapeKind.Cylinder; _ring.unlit = true; _ring.color = ringColor;
        int puffs = stun ? 0 : Math.Clamp(smokePuffs, 0, 12);
        _smoke = new Shape?[puffs];
        _drift = new Vector3[puffs];
        var rnd = World.Random;
        for (int i = 0; i < puffs; i++)
        {
            var puff = World.CreateObject("Smoke" + i, Object);
            var sh = puff.AddComponent<Shape>();
            sh.kind = ShapeKind.Sphere; sh.color = smokeColor;
            _smoke[i] = sh;
            float a = i * (MathF.PI * 2f / MathF.Max(1, puffs)) + rnd.Range(-0.4f, 0.4f);
            _drift[i] = new Vector3(MathF.Cos(a) * rnd.Range(0.25f, 0.5f), rnd.Range(0.8f, 1.4f), MathF.Sin(a) * rnd.Range(0.25f, 0.5f)) * radius * 0.3f;
        }
        var src = GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();
        src.PlayOneShot(sound ?? ShooterSounds.Find(stun ? ShooterSounds.StunBang : ShooterSounds.Explosion));
        Update();
    }

    protected override void OnFrame()
    {
        _age += Time.Delta;
        if (_age >= Lifetime) { World.Destroy(Object); return; }
        Update();
    }

    private float Lifetime => MathF.Max(duration, stun ? duration : smokeSeconds);

    private void Update()
    {
        float k = MathX.Clamp01(_age / duration);
        float fireSize = radius * (0.3f + 0.5f * k);
        _fire!.Object.Transform.LocalScale = new Vector3(k >= 1f ? 0f : fireSize);
        _fire.color = _fire.color.WithAlpha(1f - k);

        // The ring reaches the edge of the blast in a little over half the fire's time: that is how far it hurts.
        float kr = MathX.Clamp01(_age / (duration * 0.6f));
        float kf = MathX.Clamp01((_age - duration * 0.4f) / (duration * 0.6f));
        RingRadius = kf >= 1f ? 0f : radius * (1f - (1f - kr) * (1f - kr));
        _ring!.Object.Transform.LocalScale = RingRadius > 0f ? new Vector3(RingRadius * 2f, 0.04f, RingRadius * 2f) : Vector3.Zero;
        _ring.color = ringColor.WithAlpha(ringColor.A * (1f - kf));

        float ks = MathX.Clamp01(_age / MathF.Max(0.01f, smokeSeconds));
        for (int i = 0; i < _smoke.Length; i++)
        {
            var sh = _smoke[i]!;
            float grow = radius * (0.22f + 0.4f * MathF.Sqrt(ks));
            sh.Object.Transform.LocalScale = new Vector3(grow);
            sh.Object.Transform.LocalPosition = _drift[i] * MathF.Sqrt(ks) + new Vector3(0, 0.4f, 0);
            sh.color = smokeColor.WithAlpha(smokeColor.A * (1f - ks) * MathX.Clamp01(_age / 0.12f));
        }
    }
}

/// <summary>
/// A soft dark blob on the ground under a character or a prop, so it sits on the floor instead of floating. A zero
/// size takes the footprint of the solids under the object (or 0.9 m for a character without any).
/// </summary>
public sealed class BlobShadow : Component
{
    public Vector2 size;
    public float darkness = 0.38f;
    /// <summary>Height above the object's base (clear of the floor's surface).</summary>
    public float lift = 0.025f;

    public SceneObject? Shadow { get; private set; }

    protected override void OnStarted()
    {
        // A prop built of props (a stack of crates) casts one blob, the outer one's.
        if (Object.Parent?.GetComponentInParent<BlobShadow>() != null) return;
        var s = size;
        var centre = new Vector2(Transform.Position.X, Transform.Position.Z);
        if (s == Vector2.Zero) Footprint(out s, ref centre);
        if (s == Vector2.Zero) s = new Vector2(0.9f);
        Shadow = World.CreateObject("BlobShadow", Object);
        var inverse = Quaternion.Inverse(Transform.Rotation);
        var local = Vector3.Transform(new Vector3(centre.X, 0, centre.Y) - Transform.Position, inverse);
        var m = Transform.WorldMatrix;
        var scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
        Shadow.Transform.LocalPosition = new Vector3(local.X / Safe(scale.X), lift / Safe(scale.Y), local.Z / Safe(scale.Z));
        // The footprint is in world axes; the blob is laid out in them too.
        Shadow.Transform.LocalRotation = inverse;
        Shadow.Transform.LocalScale = new Vector3(1f / Safe(scale.X), 1f / Safe(scale.Y), 1f / Safe(scale.Z));
        var shape = Shadow.AddComponent<Shape>();
        shape.kind = ShapeKind.Cylinder;
        shape.unlit = true;
        shape.size = new Vector3(s.X * 1.15f, 0.004f, s.Y * 1.15f);
        shape.color = new Color(0f, 0f, 0f, MathX.Clamp01(darkness));
    }

    private static float Safe(float v) => MathF.Abs(v) < 1e-4f ? 1f : v;

    private void Footprint(out Vector2 s, ref Vector2 centre)
    {
        var boxes = new List<SolidBox>();
        Object.GetComponentsInChildren(boxes, includeHidden: false);
        s = Vector2.Zero;
        if (boxes.Count == 0) return;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var b in boxes)
        {
            // The box may not have been placed yet (its object woke after this one).
            b.Refresh();
            var a = b.Bounds;
            min = Vector2.Min(min, new Vector2(a.Min.X, a.Min.Z));
            max = Vector2.Max(max, new Vector2(a.Max.X, a.Max.Z));
        }
        s = max - min;
        centre = (min + max) * 0.5f;
    }
}
