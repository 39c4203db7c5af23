using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// A figure of shapes and nothing else (no hit boxes, no solid, no brain): it stands where it is put and swings its
/// legs and arms with the ground it covers. The ghost and the replay's view of the player are figures; nothing in
/// the mission can see, hit or touch one.
/// </summary>
public sealed class Figure : Component
{
    public SceneObject? leftLeg, rightLeg, leftArm, rightArm;
    /// <summary>Stride: radians of swing per metre walked.</summary>
    public float stride = 2.6f;
    public float swing = 32f;

    private Vector3 _last;
    private bool _placed;
    private float _phase, _yaw = float.NaN;

    /// <summary>Stands the figure with its feet at <paramref name="feet"/>, facing <paramref name="yaw"/> degrees (0 faces +Z).</summary>
    public void Place(Vector3 feet, float yaw)
    {
        float moved = _placed ? new Vector2(feet.X - _last.X, feet.Z - _last.Z).Length() : 0f;
        _placed = true;
        _last = feet;
        // A jump of more than a few metres (a seek, a restart) is a new place, not a step.
        if (moved < 3f) _phase = (_phase + moved * stride) % (MathF.PI * 2f);
        Transform.Position = feet;
        if (yaw != _yaw)
        {
            _yaw = yaw;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
        }
        float a = MathF.Sin(_phase) * swing;
        Swing(leftLeg, a);
        Swing(rightLeg, -a);
        Swing(leftArm, -a * 0.6f);
        Swing(rightArm, a * 0.6f);
    }

    private static void Swing(SceneObject? limb, float degrees)
    {
        if (limb != null) limb.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathX.Deg2Rad);
    }

    /// <summary>Paints every shape of the figure one colour (a ghost's translucent tint).</summary>
    public void Tint(Color color)
    {
        var shapes = new List<Shape>();
        Object.GetComponentsInChildren(shapes, includeHidden: true);
        foreach (var s in shapes) s.color = color;
    }
}
