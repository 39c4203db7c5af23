using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>Fades its element in (or out) each time it is shown.</summary>
public class SimpleFade : Component
{
    public float alphaSizeFrom;
    public float alphaSizeTo = 1f;
    public float time = 2f;
    public Ease easeType;
    public RectTransform? Panel;

    protected override void OnEnabled()
    {
        Panel = RectTransform.Of(Object);
        // The opacity of a whole element lives in a canvas group; add one when the element has none.
        var group = GetComponent<CanvasGroup>() ?? Object.AddComponent<CanvasGroup>();
        // Tweens begin on the next frame; start from the first value now so the element never flashes.
        group.alpha = alphaSizeFrom;
        Tween.Fade(group, alphaSizeFrom, alphaSizeTo, time).SetEase(easeType);
    }
}
