using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>Swings its element back and forth about the up direction by <see cref="angel"/> degrees, without end.</summary>
public class SimpleRotate : Component
{
    public float time = 2f;
    public float angel;
    public Ease easeType = Ease.OutElastic;
    public SceneObject? Panel;

    protected override void OnEnabled()
    {
        Panel = Object;
        Tween.RotateBy(Panel, Vector3.UnitY, angel, time).SetEase(easeType).SetPingPong();
    }
}
