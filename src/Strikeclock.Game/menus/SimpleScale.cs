using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>Scales its element to <see cref="finalSize"/> and back, without end (a pulse).</summary>
public class SimpleScale : Component
{
    public Vector3 finalSize;
    public float time;
    public Ease easeType;
    public RectTransform? Panel;

    protected override void OnEnabled()
    {
        Panel = RectTransform.Of(Object);
        Tween.ScaleTo(Transform, finalSize, time).SetEase(easeType).SetPingPong();
    }
}
