using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock;

/// <summary>Turns its object about the vertical axis (the demonstration scene's moving parts).</summary>
public sealed class DemoSpinner : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 30f;
    public Vector3 axis = Vector3.UnitY;

    protected override void OnFrame()
    {
        var a = axis.LengthSquared() > 0f ? Vector3.Normalize(axis) : Vector3.UnitY;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(a, speed * MathX.Deg2Rad * Time.Delta) * Transform.LocalRotation;
    }
}
