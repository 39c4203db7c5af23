using System.Numerics;

namespace Strikeclock.Engine;

/// <summary>
/// Something a canvas draws: a rectangle with a colour. Graphics are also what pointers hit: a press lands on the
/// topmost shown graphic with <see cref="raycastTarget"/> set, and is handed to the nearest widget above it.
/// </summary>
public abstract class UIGraphic : Component
{
    public Color color = Color.White;
    /// <summary>When clear, pointers pass through this graphic.</summary>
    public bool raycastTarget = true;

    // Set by widgets: a selectable's state tint and a toggle's checkmark visibility.
    internal Color _tint = Color.White;
    internal float _widgetAlpha = 1f;

    private RectTransform? _rect;
    public RectTransform RectTransform => _rect is { IsDestroyed: false } r ? r : _rect = RectTransform.Of(Object);

    /// <summary>Colour as drawn: own colour × widget tint × the alpha of every canvas group above.</summary>
    public Color EffectiveColor
    {
        get
        {
            UILayout.GroupState(Object, out float a, out _, out _);
            return Mix(a);
        }
    }

    internal Color Mix(float groupAlpha) =>
        new(color.R * _tint.R, color.G * _tint.G, color.B * _tint.B, color.A * _tint.A * _widgetAlpha * groupAlpha);

    /// <summary>Position in the last draw list this graphic appeared in (higher draws later, on top); -1 before it was first drawn.</summary>
    public int DrawOrder { get; internal set; } = -1;

    protected internal override void OnCreated() => _ = RectTransform;
}

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold, Italic, BoldItalic }

/// <summary>A text in its rectangle. The size is in canvas units; a drawer multiplies by the canvas scale.</summary>
public sealed class TextLabel : UIGraphic
{
    public string text = "";
    public float fontSize = 24f;
    public TextAlignment alignment = TextAlignment.MiddleCenter;
    /// <summary>Wraps at the rectangle's width; otherwise the text runs on past the edge.</summary>
    public bool wrap = true;
    public FontStyle fontStyle = FontStyle.Normal;
    /// <summary>Font name under the content's fonts/ folder; empty for the default font.</summary>
    public string font = "";
    /// <summary>Extra spacing between lines, as a fraction of the font size.</summary>
    public float lineSpacing = 1f;

    /// <summary>The font size in window pixels.</summary>
    public float PixelFontSize => fontSize * (UILayout.TryCompute(Object, out var f) ? f.PixelsPerUnit : 1f);

    public TextLabel() => raycastTarget = false;
}

/// <summary>
/// A window into the 3D scene inside the user interface: what <see cref="camera"/> (a panel-only camera) sees of its
/// own children, drawn in this rectangle in its place in the drawing order, over what lies behind it (a turning
/// model in a shop). The rectangle's aspect is the view's; the colour's alpha fades nothing (3D shapes draw solid).
/// </summary>
public sealed class UISceneView : UIGraphic
{
    public Camera? camera;

    public UISceneView() => raycastTarget = false;
}

public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A picture (or a whole texture, or plain colour) in its rectangle. <see cref="fillAmount"/> below 1 crops it along
/// <see cref="fillMethod"/> from <see cref="fillOrigin"/> (0: left or bottom, 1: right or top) — health bars, timers.
/// </summary>
public sealed class UIImage : UIGraphic
{
    public Picture? picture;
    /// <summary>Texture name used when no picture is set ("white" or a file under the content folder); empty for plain colour.</summary>
    public Texture? texture;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    private float _fill = 1f;
    public float fillAmount { get => _fill; set => _fill = float.IsFinite(value) ? MathX.Clamp01(value) : 0f; }
    /// <summary>Fits the picture inside the rectangle keeping its proportions.</summary>
    public bool preserveAspect;

    /// <summary>The texture drawn: the picture's, else <see cref="texture"/>; null for plain colour.</summary>
    public Texture? DrawnTexture => picture?.Texture ?? texture;

    /// <summary>Resizes the rectangle to the picture's (or texture's) native size, keeping anchors and pivot.</summary>
    public void SetNativeSize()
    {
        Vector2 size;
        if (picture != null) size = picture.NativeSize;
        else if (texture != null) size = new Vector2(texture.Width, texture.Height);
        else return;
        var r = RectTransform;
        r.anchorMax = r.anchorMin;
        r.sizeDelta = size;
    }

    /// <summary>
    /// The part of the rectangle drawn, as fractions of its own rectangle (x0, y0, x1, y1 with y up), and the matching
    /// source rectangle in texture pixels (origin top left).
    /// </summary>
    public void GetFill(out Rect localFraction, out Rect source)
    {
        float f = _fill;
        float x0 = 0, y0 = 0, x1 = 1, y1 = 1;
        if (f < 1f)
        {
            if (fillMethod == FillMethod.Horizontal) { if (fillOrigin == 0) x1 = f; else x0 = 1 - f; }
            else { if (fillOrigin == 0) y1 = f; else y0 = 1 - f; }
        }
        if (preserveAspect && DrawnTexture != null)
        {
            // Shrink the drawn area to the picture's proportions, centred.
            var src = picture?.Rect ?? new Rect(0, 0, texture!.Width, texture.Height);
            var size = RectTransform.Size;
            if (size.X > 0 && size.Y > 0 && src.Width > 0 && src.Height > 0)
            {
                float want = src.Width / src.Height, have = size.X / size.Y;
                if (have > want) { float w = want / have; x0 = 0.5f - w / 2 + x0 * w; x1 = 0.5f - w / 2 + x1 * w; }
                else { float h = have / want; y0 = 0.5f - h / 2 + y0 * h; y1 = 0.5f - h / 2 + y1 * h; }
            }
        }
        localFraction = new Rect(x0, y0, x1 - x0, y1 - y0);
        var full = picture?.Rect ?? (texture != null ? new Rect(0, 0, texture.Width, texture.Height) : Rect.Empty);
        // Fill fractions are y-up; texture rows run from the top.
        float fx0 = 0, fx1 = 1, fy0 = 0, fy1 = 1;
        if (f < 1f)
        {
            if (fillMethod == FillMethod.Horizontal) { if (fillOrigin == 0) fx1 = f; else fx0 = 1 - f; }
            else { if (fillOrigin == 0) fy1 = f; else fy0 = 1 - f; }
        }
        source = new Rect(full.X + full.Width * fx0, full.Y + full.Height * (1 - fy1), full.Width * (fx1 - fx0), full.Height * (fy1 - fy0));
    }
}
