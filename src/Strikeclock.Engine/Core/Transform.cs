using System.Numerics;

namespace Strikeclock.Engine;

/// <summary>Position, rotation and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent => Object.Parent?.Transform;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; _localKnown = false; } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); _localKnown = false; } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; _localKnown = false; } }

    /// <summary>Local rotation as Euler angles in degrees (pitch X, yaw Y, roll Z).</summary>
    public Vector3 LocalEuler
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    // Kept until the position, rotation or scale is set again: a character's parts ask for their ancestors'
    // matrices many times a frame (hits, drawing), and most of those ancestors have not moved since.
    private Matrix4x4 _local;
    private bool _localKnown;

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (!_localKnown)
            {
                _local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localKnown = true;
            }
            return _local;
        }
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            // Parents multiply on the right, from nearest to root, for the same reason.
            for (var p = Object.Parent; p != null; p = p.Parent) m *= p.Transform.LocalMatrix;
            return m;
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var r = _localRotation;
            // Quaternion products apply the right factor first, so each parent goes on the left,
            // opposite to the matrices.
            for (var p = Object.Parent; p != null; p = p.Parent) r = p.Transform._localRotation * r;
            return r;
        }
        set
        {
            var parent = Parent?.Rotation ?? Quaternion.Identity;
            // Solves world = parent * local for local.
            LocalRotation = Quaternion.Inverse(parent) * value;
        }
    }

    public Vector3 Position
    {
        get
        {
            var p = Object.Parent;
            // The object's own rotation and scale do not move its origin, so the parent's matrix
            // is enough. With a parent at (10,0,0) scaled by 2, local (1,0,0) lies at (12,0,0).
            return p == null ? _localPosition : Vector3.Transform(_localPosition, p.Transform.WorldMatrix);
        }
        set
        {
            var p = Object.Parent;
            if (p == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(p.Transform.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Vector3 Forward => Vector3.Transform(MathX.Forward, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    /// <summary>
    /// Uses rotation only, so the length is kept and position and scale have no influence, unlike
    /// TransformPoint.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
}

/// <summary>Small math helpers. Conventions: Y is up, forward is +Z, angles in degrees.</summary>
public static class MathX
{
    public static readonly Vector3 Forward = Vector3.UnitZ;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees, applied as roll Z, then pitch X, then yaw Y.</summary>
    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * Deg2Rad, deg.X * Deg2Rad, deg.Z * Deg2Rad);

    /// <summary>
    /// Pitch comes back within -90 to 90 and yaw and roll within -180 to 180, so a yaw set as 270
    /// reads as -90.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (Y-X-Z order).
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine slightly past 1, where Asin returns NaN; it is held at 90
        // degrees with the same sign.
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(pitch * Rad2Deg, yaw * Rad2Deg, roll * Rad2Deg);
    }

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    /// <summary>
    /// t is not clamped: Lerp(0, 10, 1.5) gives 15.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Lands on the target instead of passing it: with a maxDelta of 3, going to 10 from 0 gives 3
    /// and from 9 gives 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
