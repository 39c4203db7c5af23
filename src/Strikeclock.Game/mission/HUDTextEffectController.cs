/*
 * Each showing replays the sound, restores full opacity and the start position, then runs Rise as
 * a step that moves and fades the text frame by frame. Rise ends by deactivating the object, so
 * the next activation starts it afresh.
 */
using System.Collections;
using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>A pop-up text that rises and fades each time its object is shown, then hides itself.</summary>
public class HUDTextEffectController : Component
{
    private TextLabel? text;
    private Color col;
    private AudioSource? sound;
    private RectTransform? _rect;

    protected override void OnCreated()
    {
        text = GetComponent<TextLabel>();
        sound = GetComponent<AudioSource>();
        _rect = GetComponent<RectTransform>();
    }

    protected override void OnEnabled()
    {
        sound?.Play();
        if (text != null)
        {
            col = text.color.WithAlpha(1f);
            text.color = col;
        }
        LocalPosition = new Vector2(0f, 50f);
        StartStep(Rise());
    }

    private Vector2 LocalPosition
    {
        get => _rect != null ? _rect.anchoredPosition : new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set
        {
            if (_rect != null) _rect.anchoredPosition = value;
            else Transform.LocalPosition = new Vector3(value, 0f);
        }
    }

    private IEnumerator Rise()
    {
        float alpha = 1f;
        var target = new Vector2(0f, 150f);
        while (true)
        {
            var p = LocalPosition;
            if (p.Y >= 140f)
            {
                Object.SetActive(false);
                yield break;
            }
            float dt = Time.Delta;
            // Closes a share of the remaining gap, so 150 is only approached and the 140 check
            // ends the loop, about 1.4 s after starting at 50. Capping the share at 1 stops a long
            // frame overshooting.
            LocalPosition = p + (target - p) * MathF.Min(1f, dt * 1.6f);
            // Reaches 0 after about 0.77 s, well before the rise ends.
            alpha = MathF.Max(0f, alpha - dt * 1.3f);
            if (text != null) text.color = col.WithAlpha(alpha);
            yield return null;
        }
    }
}
