using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter;

/// <summary>An axis-aligned box in world space.</summary>
public struct Aabb
{
    public Vector3 Min, Max;
    public Aabb(Vector3 min, Vector3 max) { Min = min; Max = max; }

    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => Max - Min;

    public static Aabb FromFeet(Vector3 feet, float radius, float height) =>
        new(new Vector3(feet.X - radius, feet.Y, feet.Z - radius), new Vector3(feet.X + radius, feet.Y + height, feet.Z + radius));

    public readonly bool Overlaps(in Aabb o) =>
        Min.X < o.Max.X && Max.X > o.Min.X && Min.Y < o.Max.Y && Max.Y > o.Min.Y && Min.Z < o.Max.Z && Max.Z > o.Min.Z;

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly Aabb Expanded(float by) => new(Min - new Vector3(by), Max + new Vector3(by));

    /// <summary>Slab test: the entry distance along the ray, when the ray meets the box within <paramref name="maxDistance"/>.</summary>
    public readonly bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var inv = Ray.Inverse(dir);
        if (!Ray.Enter(origin, inv, this, maxDistance, out distance)) { normal = default; return false; }
        normal = Ray.NormalAt(this, origin + dir * distance, dir);
        return true;
    }
}

/// <summary>Ray helpers shared by bullets and sight lines; the inverse direction is worked out once per ray.</summary>
public static class Ray
{
    /// <summary>1 / direction, with zero components turned into huge numbers of the right sign (no NaNs in the slabs).</summary>
    public static Vector3 Inverse(Vector3 d)
    {
        const float tiny = 1e-12f;
        return new Vector3(1f / (MathF.Abs(d.X) < tiny ? (d.X < 0f ? -tiny : tiny) : d.X),
                           1f / (MathF.Abs(d.Y) < tiny ? (d.Y < 0f ? -tiny : tiny) : d.Y),
                           1f / (MathF.Abs(d.Z) < tiny ? (d.Z < 0f ? -tiny : tiny) : d.Z));
    }

    /// <summary>Distance at which the ray enters the box (0 when it starts inside), if within <paramref name="maxDistance"/>.</summary>
    public static bool Enter(Vector3 origin, Vector3 inverseDir, in Aabb b, float maxDistance, out float distance)
    {
        var t1 = (b.Min - origin) * inverseDir;
        var t2 = (b.Max - origin) * inverseDir;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxDistance));
        distance = enter;
        return enter <= exit;
    }

    /// <summary>The face normal of the box at a point on its surface (the face the ray came in through).</summary>
    public static Vector3 NormalAt(in Aabb b, Vector3 p, Vector3 dir)
    {
        float dx = MathF.Min(MathF.Abs(p.X - b.Min.X), MathF.Abs(p.X - b.Max.X));
        float dy = MathF.Min(MathF.Abs(p.Y - b.Min.Y), MathF.Abs(p.Y - b.Max.Y));
        float dz = MathF.Min(MathF.Abs(p.Z - b.Min.Z), MathF.Abs(p.Z - b.Max.Z));
        if (dx <= dy && dx <= dz) return new Vector3(dir.X > 0f ? -1f : 1f, 0, 0);
        if (dy <= dz) return new Vector3(0, dir.Y > 0f ? -1f : 1f, 0);
        return new Vector3(0, 0, dir.Z > 0f ? -1f : 1f);
    }
}

/// <summary>
/// Static level geometry that players, characters, bullets and grenades collide with.
/// A level marks a wall, floor or crate as solid by putting a SolidBox next to its Shape:
/// <c>{ "type": "Shape", "size": [4, 3, 0.3] }, { "type": "SolidBox" }</c>. A zero size takes the size of the
/// object's Shape (one unit when there is none); the box follows the object's position and scale. It is kept
/// axis-aligned in the world, so quarter turns are exact and other rotations get the box around the turned shape.
/// Slopes are built as steps (each lower than a character's step height) or with <see cref="SolidRamp"/>.
/// Code that moves a solid calls <see cref="Refresh"/>.
/// </summary>
public sealed class SolidBox : Component
{
    public Vector3 center;
    public Vector3 size;

    internal ShooterWorld? _registry;
    public Aabb Bounds { get; private set; }

    protected override void OnEnabled()
    {
        Refresh();
        _registry = ShooterWorld.Of(World);
        _registry.AddSolid(this);
    }

    protected override void OnDisabled() => _registry?.RemoveSolid(this);

    /// <summary>Re-reads the box from the object's transform.</summary>
    public void Refresh()
    {
        var s = size;
        if (s == Vector3.Zero)
        {
            var shape = GetComponent<Shape>();
            s = shape?.size ?? Vector3.One;
        }
        Bounds = WorldBox(Transform.WorldMatrix, center, s);
        _registry?.MarkSolidsChanged();
    }

    internal static Aabb WorldBox(Matrix4x4 m, Vector3 c, Vector3 s)
    {
        var h = s * 0.5f;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = c + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        // A flat plane still stops things.
        const float thin = 0.02f;
        if (max.Y - min.Y < thin) { min.Y -= thin * 0.5f; max.Y += thin * 0.5f; }
        return new Aabb(min, max);
    }
}

/// <summary>
/// A walkable slope: a box whose top rises from its low edge to its high edge along <see cref="rise"/>
/// ("+Z", "-Z", "+X" or "-X" in world directions). Characters standing on it follow the surface; bullets see its box.
/// </summary>
public sealed class SolidRamp : Component
{
    public enum Direction { PlusZ, MinusZ, PlusX, MinusX }
    public Vector3 center;
    public Vector3 size;
    public Direction rise = Direction.PlusZ;

    internal ShooterWorld? _registry;
    public Aabb Bounds { get; private set; }

    protected override void OnEnabled()
    {
        var s = size == Vector3.Zero ? GetComponent<Shape>()?.size ?? Vector3.One : size;
        Bounds = SolidBox.WorldBox(Transform.WorldMatrix, center, s);
        _registry = ShooterWorld.Of(World);
        _registry.AddRamp(this);
    }

    protected override void OnDisabled() => _registry?.RemoveRamp(this);

    /// <summary>Height of the surface above (x, z); false when outside the ramp's footprint.</summary>
    public bool SurfaceAt(float x, float z, out float height)
    {
        var b = Bounds;
        height = b.Min.Y;
        if (x < b.Min.X || x > b.Max.X || z < b.Min.Z || z > b.Max.Z) return false;
        float t = rise switch
        {
            Direction.PlusZ => (z - b.Min.Z) / MathF.Max(1e-4f, b.Max.Z - b.Min.Z),
            Direction.MinusZ => (b.Max.Z - z) / MathF.Max(1e-4f, b.Max.Z - b.Min.Z),
            Direction.PlusX => (x - b.Min.X) / MathF.Max(1e-4f, b.Max.X - b.Min.X),
            _ => (b.Max.X - x) / MathF.Max(1e-4f, b.Max.X - b.Min.X),
        };
        height = b.Min.Y + MathX.Clamp01(t) * (b.Max.Y - b.Min.Y);
        return true;
    }
}

[Flags]
public enum MoveResult { None = 0, HitX = 1, HitZ = 2, Landed = 4, HitCeiling = 8, Stepped = 16 }

/// <summary>Collision of upright boxes (players, characters, grenades) with the level's solids, axis by axis.</summary>
public static class Collision
{
    private const float Skin = 0.001f;

    /// <summary>
    /// Moves an upright box standing on <paramref name="feet"/> by <paramref name="delta"/>, stopping at solids.
    /// Each axis is swept exactly, so a long step never passes through a wall or a floor. When grounded,
    /// a blocked horizontal move climbs a ledge up to <paramref name="stepHeight"/>.
    /// </summary>
    public static MoveResult Move(ShooterWorld w, ref Vector3 feet, float radius, float height, Vector3 delta, float stepHeight, bool grounded)
    {
        var box = Aabb.FromFeet(feet, radius, height);
        float reach = MathF.Abs(delta.X) + MathF.Abs(delta.Y) + MathF.Abs(delta.Z) + stepHeight + 0.1f;
        int n = w.GatherSolids(box.Expanded(reach));
        var result = MoveResult.None;

        // Feet that start a little inside a floor (a start point placed at floor level) stand on it
        // instead of falling through, since the sweeps only stop at solids the box is outside of.
        for (int i = 0; i < n; i++)
        {
            ref readonly var s = ref w.Gathered(i);
            float lift = s.Max.Y - box.Min.Y;
            if (lift <= Skin || lift > MathF.Max(stepHeight, 0.25f) || !box.Overlaps(s)) continue;
            box.Min.Y += lift + Skin; box.Max.Y += lift + Skin;
            if (delta.Y < 0f) result |= MoveResult.Landed;
        }

        // Vertical first, so a character on the floor slides along it.
        float dy = SweepAxis(w, n, ref box, 1, delta.Y);
        if (dy != delta.Y) result |= delta.Y < 0 ? MoveResult.Landed : MoveResult.HitCeiling;

        var start = box;
        float dx = SweepAxis(w, n, ref box, 0, delta.X);
        float dz = SweepAxis(w, n, ref box, 2, delta.Z);
        bool blocked = dx != delta.X || dz != delta.Z;

        if (blocked && grounded && stepHeight > 0f)
        {
            // Try the same move from a ledge higher up, then settle back down.
            var up = start;
            float rise = SweepAxis(w, n, ref up, 1, stepHeight);
            float sx = SweepAxis(w, n, ref up, 0, delta.X);
            float sz = SweepAxis(w, n, ref up, 2, delta.Z);
            SweepAxis(w, n, ref up, 1, -rise);
            float gained = MathF.Abs(sx) + MathF.Abs(sz);
            if (gained > MathF.Abs(dx) + MathF.Abs(dz) + 1e-4f && up.Min.Y - start.Min.Y <= stepHeight + 1e-4f)
            {
                box = up; dx = sx; dz = sz;
                result |= MoveResult.Stepped;
            }
        }
        if (dx != delta.X) result |= MoveResult.HitX;
        if (dz != delta.Z) result |= MoveResult.HitZ;

        feet = new Vector3((box.Min.X + box.Max.X) * 0.5f, box.Min.Y, (box.Min.Z + box.Max.Z) * 0.5f);

        // Ramps carry whoever stands on them.
        if (w.RampCount > 0 && delta.Y <= 0f)
        {
            float best = float.MinValue;
            for (int i = 0; i < w.RampCount; i++)
                if (w.Ramp(i).SurfaceAt(feet.X, feet.Z, out var h) && h > best) best = h;
            if (best > float.MinValue && feet.Y < best + 0.05f && feet.Y > best - stepHeight - 0.3f)
            {
                if (feet.Y <= best + Skin || grounded) { feet.Y = best; result |= MoveResult.Landed; }
            }
        }
        return result;
    }

    private static float SweepAxis(ShooterWorld w, int n, ref Aabb box, int axis, float d)
    {
        if (d == 0f) return 0f;
        const float eps = 1e-4f;
        for (int i = 0; i < n; i++)
        {
            ref readonly var s = ref w.Gathered(i);
            // Only solids beside us on the other two axes can stop this axis.
            if (axis != 0 && (box.Min.X >= s.Max.X - eps || box.Max.X <= s.Min.X + eps)) continue;
            if (axis != 1 && (box.Min.Y >= s.Max.Y - eps || box.Max.Y <= s.Min.Y + eps)) continue;
            if (axis != 2 && (box.Min.Z >= s.Max.Z - eps || box.Max.Z <= s.Min.Z + eps)) continue;
            float bMin = Get(box.Min, axis), bMax = Get(box.Max, axis), sMin = Get(s.Min, axis), sMax = Get(s.Max, axis);
            if (d > 0f && sMin >= bMax - eps) d = MathF.Min(d, MathF.Max(0f, sMin - bMax - Skin));
            else if (d < 0f && sMax <= bMin + eps) d = MathF.Max(d, MathF.Min(0f, sMax - bMin + Skin));
        }
        var off = axis == 0 ? new Vector3(d, 0, 0) : axis == 1 ? new Vector3(0, d, 0) : new Vector3(0, 0, d);
        box.Min += off; box.Max += off;
        return d;
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>True when an upright box at <paramref name="feet"/> would overlap no solid.</summary>
    public static bool IsFree(ShooterWorld w, Vector3 feet, float radius, float height)
    {
        var box = Aabb.FromFeet(feet, radius, height);
        var inner = new Aabb(box.Min + new Vector3(0.002f), box.Max - new Vector3(0.002f));
        int n = w.GatherSolids(box);
        for (int i = 0; i < n; i++) if (inner.Overlaps(w.Gathered(i))) return false;
        return true;
    }
}
