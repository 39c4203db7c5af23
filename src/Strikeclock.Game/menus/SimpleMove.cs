using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// Slides its element to <see cref="finalPosition"/> (anchored position) each time it is shown, after a delay equal
/// to the move's own time; hiding puts it back where it started, so every showing slides in the same way.
/// </summary>
public class SimpleMove : TweenBehaviour
{
    public Vector3 finalPosition;
    public float time;
    public Ease easeType;
    public Vector3 startPosition;
    public RectTransform? Panel;

    protected override void OnCreated()
    {
        base.OnCreated();
        startPosition = Transform.Position;
        Panel = RectTransform.Of(Object);
    }

    protected override void OnEnabled()
    {
        if (Panel == null) return;
        Tween.MoveAnchored(Panel, new Vector2(finalPosition.X, finalPosition.Y), time).SetDelay(time).SetEase(easeType);
    }

    protected override void OnDisabled() => Transform.Position = startPosition;
}
