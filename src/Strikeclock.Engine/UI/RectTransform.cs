using System.Numerics;

namespace Strikeclock.Engine;

/// <summary>
/// The layout rectangle of a user-interface object, in canvas units with y pointing up.
/// The rectangle's anchors are fractions of the parent's rectangle; <see cref="anchoredPosition"/> is the pivot's
/// offset from the anchor point (it is the object's local position, so position tweens and scene "position" move it);
/// <see cref="sizeDelta"/> is the size beyond the anchors' spread. The object's local scale and rotation apply about the pivot.
///
/// Screen coordinates: "screen" means pixels with the origin at the bottom left and y up (as touches and pointer
/// events report); "window" means pixels with the origin at the top left and y down (as windows report the mouse
/// and drawing libraries expect).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Offset of the pivot from the anchor point, in canvas units (the object's local x and y).</summary>
    public Vector2 anchoredPosition
    {
        get { var p = _hasPending || Object == null ? _pendingPosition : Object.Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set
        {
            if (Object == null) { _pendingPosition = new Vector3(value, _pendingPosition.Z); _hasPending = true; return; }
            _hasPending = false;
            var p = Object.Transform.LocalPosition;
            Object.Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z);
        }
    }

    // Scene data sets fields before the component is attached to its object.
    private Vector3 _pendingPosition;
    private bool _hasPending;

    protected internal override void OnCreated()
    {
        if (_hasPending) { _hasPending = false; anchoredPosition = new Vector2(_pendingPosition.X, _pendingPosition.Y); }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor, in canvas units.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var change = value - offsetMin;
            sizeDelta -= change;
            anchoredPosition += change * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor, in canvas units.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var change = value - offsetMax;
            sizeDelta += change;
            anchoredPosition += change * pivot;
        }
    }

    /// <summary>The rectangle in its own space: the pivot at the origin, canvas units, y up.</summary>
    public Rect LocalRect
    {
        get
        {
            if (!UILayout.TryCompute(Object, out var f)) return new Rect(-pivot.X * sizeDelta.X, -pivot.Y * sizeDelta.Y, sizeDelta.X, sizeDelta.Y);
            return f.LocalRect;
        }
    }

    public float Width => LocalRect.Width;
    public float Height => LocalRect.Height;
    public Vector2 Size => LocalRect.Size;

    /// <summary>The root canvas this rectangle is laid out in, or null outside any canvas.</summary>
    public Canvas? Canvas => UILayout.RootCanvasOf(Object);

    /// <summary>Axis-aligned bounds on screen (pixels, origin bottom left, y up). Empty outside a canvas.</summary>
    public Rect GetScreenRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        if (!GetScreenCorners(c)) return Rect.Empty;
        return UILayout.Bounds(c);
    }

    /// <summary>Axis-aligned bounds in the window (pixels, origin top left, y down) — what a drawer wants.</summary>
    public Rect GetWindowRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        if (!GetWindowCorners(c)) return Rect.Empty;
        return UILayout.Bounds(c);
    }

    /// <summary>Corners on screen (origin bottom left): bottom-left, top-left, top-right, bottom-right of the rectangle.</summary>
    public bool GetScreenCorners(Span<Vector2> corners)
    {
        if (!UILayout.TryCompute(Object, out var f)) { corners[..4].Clear(); return false; }
        f.Corners(corners);
        return true;
    }

    /// <summary>Corners in the window (origin top left), in the same order as <see cref="GetScreenCorners"/>.</summary>
    public bool GetWindowCorners(Span<Vector2> corners)
    {
        if (!GetScreenCorners(corners)) return false;
        float h = World.Screen.Height;
        for (int i = 0; i < 4; i++) corners[i] = new Vector2(corners[i].X, h - corners[i].Y);
        return true;
    }

    /// <summary>True when a screen point (origin bottom left) falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        TryScreenToLocal(screenPoint, out var local) && LocalRect.Contains(local);

    /// <summary>Converts a screen point (origin bottom left) to this rectangle's own space (pivot at the origin).</summary>
    public bool TryScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (!UILayout.TryCompute(Object, out var f)) return false;
        return f.ScreenToLocal(screenPoint, out local);
    }

    /// <summary>Screen pixels per canvas unit of this rectangle's parent space (canvas scale times ancestors' scales).</summary>
    public float PixelsPerUnit => UILayout.TryCompute(Object, out var f) ? f.ParentPixelsPerUnit : 1f;

    public enum Axis { Horizontal, Vertical }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = UILayout.ParentSize(Object);
        int i = (int)axis;
        var d = sizeDelta;
        if (i == 0) d.X = size - parent.X * (anchorMax.X - anchorMin.X);
        else d.Y = size - parent.Y * (anchorMax.Y - anchorMin.Y);
        sizeDelta = d;
    }

    /// <summary>Makes the rectangle fill its parent (anchors at the corners, no offsets).</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle of an object, added when it has none.</summary>
    public static RectTransform Of(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
}
