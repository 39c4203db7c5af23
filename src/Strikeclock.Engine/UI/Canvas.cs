using System.Numerics;

namespace Strikeclock.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.scaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is scaled to the window, blending width and height by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
    /// <summary>
    /// The reference resolution is scaled to fit inside the window whatever its shape, so the canvas is at least the
    /// reference size in both directions: a layout that fits the reference fits every window, with room to spare on one axis.
    /// </summary>
    Expand,
}

/// <summary>
/// The root of a user-interface tree drawn over the 3D view. Its rectangle covers the whole window; its size in
/// canvas units is the window size divided by the scale factor. Canvases draw in ascending <see cref="sortOrder"/>
/// (equal orders in the order they were shown); within a canvas later objects in the hierarchy draw on top.
/// A canvas inside another canvas is laid out and drawn as part of its parent.
/// </summary>
public sealed class Canvas : Component
{
    public int referenceWidth = 1280;
    public int referenceHeight = 720;
    public int sortOrder;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>0 scales by width alone, 1 by height alone, between them a geometric blend.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float scaleFactor = 1f;
    /// <summary>
    /// False (the usual): the canvas takes the screen between the strips reserved along its edges (an ad banner
    /// there), as if the screen ended at them. True for what draws in those strips itself.
    /// </summary>
    public bool coversReservedStrips;

    /// <summary>Pixels per canvas unit at the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            if (scaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor > 0f ? scaleFactor : 1f;
            var (w, h) = ScreenSize;
            float rw = referenceWidth > 0 ? referenceWidth : 1280f, rh = referenceHeight > 0 ? referenceHeight : 720f;
            if (scaleMode == CanvasScaleMode.Expand) return MathF.Min(w / rw, h / rh);
            float m = MathX.Clamp01(matchWidthOrHeight);
            float log = MathX.Lerp(MathF.Log2(w / rw), MathF.Log2(h / rh), m);
            return MathF.Pow(2f, log);
        }
    }

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 Size { get { var (w, h) = ScreenSize; float s = ScaleFactor; return new Vector2(w / s, h / s); } }

    /// <summary>True when no ancestor holds a canvas (this one is drawn on its own).</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = Object.Parent; p != null; p = p.Parent) if (p.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The screen area the canvas is laid out in, in pixels: its size and the height of its bottom edge.</summary>
    internal (float W, float H) ScreenSize => (Math.Max(1, World.Screen.Width), Math.Max(1f, World.Screen.Height - Reserved.Bottom - Reserved.Top));

    internal (float Bottom, float Top) Reserved
    {
        get
        {
            if (coversReservedStrips) return (0f, 0f);
            var s = World.Screen;
            float bottom = s.ReservedBottom, top = s.ReservedTop, h = Math.Max(1, s.Height);
            // Strips that would leave next to nothing are ignored rather than squeezing the interface away.
            return bottom + top <= h * 0.5f ? (bottom, top) : (0f, 0f);
        }
    }

    protected internal override void OnCreated() => RectTransform.Of(Object);
    protected internal override void OnEnabled() => UserInterface.For(World).AddCanvas(this);
    protected internal override void OnDisabled() => UserInterface.For(World).RemoveCanvas(this);
}

/// <summary>
/// Fades and locks a whole subtree: alphas multiply down the hierarchy (until a group that ignores its parents);
/// a non-interactable group makes every widget below it ignore presses; a group that does not block raycasts lets
/// pointers pass through its widgets to whatever lies behind.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? MathX.Clamp01(value) : 0f; }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Clips the drawing and the hit testing of its descendants to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
    protected internal override void OnCreated() => RectTransform.Of(Object);
}

/// <summary>A rectangle laid out on screen: its transform to screen pixels (origin bottom left) and its own rectangle.</summary>
internal struct LayoutFrame
{
    public Matrix3x2 ToScreen;
    public Rect LocalRect;
    public float PixelsPerUnit, ParentPixelsPerUnit;

    public void Corners(Span<Vector2> c)
    {
        var r = LocalRect;
        c[0] = Vector2.Transform(new Vector2(r.X, r.Y), ToScreen);
        c[1] = Vector2.Transform(new Vector2(r.X, r.YMax), ToScreen);
        c[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), ToScreen);
        c[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), ToScreen);
    }

    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(ToScreen, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool Contains(Vector2 screen) => ScreenToLocal(screen, out var l) && LocalRect.Contains(l);

    public Rect ScreenBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(c);
        return UILayout.Bounds(c);
    }
}

/// <summary>
/// Draws its object's contents at the player's interface scale (<see cref="ScreenService.InterfaceScale"/>): the
/// rectangle covers the same part of the screen, and what is inside it, anchored to its edges, is that much bigger.
/// For a head-up display that fills the screen; a dialog laid out for the whole reference size would not fit bigger.
/// Bigger than 1 it grows only as far as the rectangle still holds <see cref="minimumSize"/> units, so that what is
/// laid out along its edges never runs into each other on a narrow window.
/// </summary>
public sealed class InterfaceScaler : Component
{
    /// <summary>The least size, in units, the contents need; zero for no limit.</summary>
    public Vector2 minimumSize;

    /// <summary>The scale used for a rectangle of that size in units.</summary>
    public float ScaleFor(Vector2 size)
    {
        float k = World.Screen.InterfaceScale;
        if (k <= 1f) return k;
        if (minimumSize.X > 0f && size.X > 0f) k = MathF.Min(k, size.X / minimumSize.X);
        if (minimumSize.Y > 0f && size.Y > 0f) k = MathF.Min(k, size.Y / minimumSize.Y);
        return MathF.Max(1f, k);
    }
}

/// <summary>Layout arithmetic shared by rectangles, hit testing and drawing.</summary>
internal static class UILayout
{
    public static Rect Bounds(ReadOnlySpan<Vector2> c)
    {
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Lays out an object by walking up to its topmost canvas; false outside any canvas.</summary>
    public static bool TryCompute(SceneObject? o, out LayoutFrame frame)
    {
        frame = default;
        if (o == null) return false;
        if (o.Parent != null && TryCompute(o.Parent, out var pf)) { frame = Child(pf, o); return true; }
        var canvas = o.GetComponent<Canvas>();
        if (canvas == null) return false;
        frame = Root(canvas);
        return true;
    }

    public static Canvas? RootCanvasOf(SceneObject? o)
    {
        Canvas? found = null;
        for (var p = o; p != null; p = p.Parent) { var c = p.GetComponent<Canvas>(); if (c != null) found = c; }
        return found;
    }

    public static Vector2 ParentSize(SceneObject o) =>
        o.Parent != null && TryCompute(o.Parent, out var pf) ? pf.LocalRect.Size : Vector2.Zero;

    public static LayoutFrame Root(Canvas canvas)
    {
        var (w, h) = canvas.ScreenSize;
        float s = canvas.ScaleFactor;
        var rt = canvas.Object.GetComponent<RectTransform>();
        var pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        var size = new Vector2(w / s, h / s);
        return new LayoutFrame
        {
            ToScreen = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(pivot.X * w, pivot.Y * h + canvas.Reserved.Bottom),
            LocalRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y),
            PixelsPerUnit = s,
            ParentPixelsPerUnit = s,
        };
    }

    public static LayoutFrame Child(in LayoutFrame parent, SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>();
        Vector2 aMinF, aMaxF, pivot, delta, pos;
        if (rt != null) { aMinF = rt.anchorMin; aMaxF = rt.anchorMax; pivot = rt.pivot; delta = rt.sizeDelta; pos = rt.anchoredPosition; }
        else
        {
            // An object without a rectangle fills its parent.
            aMinF = Vector2.Zero; aMaxF = Vector2.One; pivot = new Vector2(0.5f, 0.5f); delta = Vector2.Zero;
            var lp = o.Transform.LocalPosition; pos = new Vector2(lp.X, lp.Y);
        }
        var pr = parent.LocalRect;
        var aMin = pr.Min + pr.Size * aMinF;
        var aMax = pr.Min + pr.Size * aMaxF;
        var size = aMax - aMin + delta;
        var pivotPos = aMin + (aMax - aMin) * pivot + pos;

        var t = o.Transform;
        var rot = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var scale = t.LocalScale;
        // Rotation out of the screen plane shows as its orthographic projection (a card turning about y narrows).
        var local = new Matrix3x2(rot.M11 * scale.X, rot.M12 * scale.X, rot.M21 * scale.Y, rot.M22 * scale.Y, pivotPos.X, pivotPos.Y);
        var toScreen = local * parent.ToScreen;
        // A part drawn at the player's interface scale covers the same screen, in units that many times bigger.
        if (o.GetComponent<InterfaceScaler>() is { Enabled: true } scaler)
        {
            float k = scaler.ScaleFor(size);
            size /= k;
            toScreen = Matrix3x2.CreateScale(k) * toScreen;
        }
        return new LayoutFrame
        {
            ToScreen = toScreen,
            LocalRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y),
            PixelsPerUnit = new Vector2(toScreen.M11, toScreen.M12).Length(),
            ParentPixelsPerUnit = parent.PixelsPerUnit,
        };
    }

    /// <summary>Combined canvas-group state of an object: alpha, interactable, blocks raycasts.</summary>
    public static void GroupState(SceneObject o, out float alpha, out bool interactable, out bool blocks)
    {
        alpha = 1f; interactable = true; blocks = true;
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            alpha *= g.alpha;
            interactable &= g.interactable;
            blocks &= g.blocksRaycasts;
            if (g.ignoreParentGroups) break;
        }
    }
}
