using System.Numerics;

namespace Strikeclock.Engine;

public enum ScrollMovement
{
    /// <summary>The content goes wherever it is dragged.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A window onto a larger <see cref="content"/> rectangle that the pointer drags. Movement is in canvas units of the
/// content's parent; <see cref="velocity"/> carries on after the drag when <see cref="inertia"/> is set, slowing by
/// <see cref="decelerationRate"/> per second. Runs on real time, so it scrolls while the game is paused.
/// Other components on the same object receive the same begin-drag, drag and end-drag events.
/// </summary>
public sealed class ScrollView : Component, IInitializeDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public ScrollMovement movementType = ScrollMovement.Elastic;
    /// <summary>Seconds an elastic overshoot takes to spring back (roughly).</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the velocity left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per mouse-wheel step, divided by 40.</summary>
    public float scrollSensitivity = 1f;
    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 velocity;
    public readonly Signal<Vector2> onValueChanged = new();

    private bool _dragging;
    private Vector2 _dragStartContent, _dragTravel, _previousPosition;
    private bool _hasPrevious;

    public bool IsDragging => _dragging;

    private RectTransform View => viewport ?? RectTransform.Of(Object);

    protected internal override void OnCreated() => RectTransform.Of(Object);

    protected internal override void OnDisabled()
    {
        _dragging = false;
        velocity = Vector2.Zero;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    // ---- drag events ----

    public void OnInitializeDrag(PointerEvent e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEvent e)
    {
        if (content == null || !IsActiveAndEnabled) return;
        _dragging = true;
        velocity = Vector2.Zero;
        _dragStartContent = content.anchoredPosition;
        _dragTravel = Vector2.Zero;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || content == null) return;
        float ppu = content.PixelsPerUnit;
        if (!(ppu > 0f)) return;
        _dragTravel += e.delta / ppu;
        var travel = _dragTravel;
        if (!horizontal) travel.X = 0;
        if (!vertical) travel.Y = 0;
        var pos = _dragStartContent + travel;
        if (movementType != ScrollMovement.Unrestricted)
        {
            // Where the pointer would put the content, and how far that lies past the edges.
            SetContent(pos);
            var offset = EdgeOffset();
            if (movementType == ScrollMovement.Clamped) pos += offset;
            else
            {
                var view = ViewSize();
                if (offset.X != 0) pos.X += offset.X - Rubber(offset.X, view.X);
                if (offset.Y != 0) pos.Y += offset.Y - Rubber(offset.Y, view.Y);
            }
        }
        SetContent(pos);
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    public void OnScroll(PointerEvent e)
    {
        if (content == null || !IsActiveAndEnabled) return;
        var d = e.scrollDelta * (40f * scrollSensitivity);
        // Wheel away from the user reveals what is above: the content moves down.
        var move = vertical && !horizontal ? new Vector2(0, -d.Y) : horizontal && !vertical ? new Vector2(d.Y, 0) : new Vector2(d.X, -d.Y);
        if (!horizontal) move.X = 0;
        if (!vertical) move.Y = 0;
        var pos = content.anchoredPosition + move;
        SetContent(pos);
        if (movementType == ScrollMovement.Clamped) SetContent(pos + EdgeOffset());
    }

    // ---- movement after the drag ----

    protected internal override void OnLateFrame()
    {
        if (content == null) return;
        float dt = Time.UnscaledDelta;
        var pos = content.anchoredPosition;
        if (!_hasPrevious) { _previousPosition = pos; _hasPrevious = true; }
        if (!_dragging && dt > 0f)
        {
            var offset = movementType == ScrollMovement.Unrestricted ? Vector2.Zero : EdgeOffset();
            if (offset != Vector2.Zero || velocity != Vector2.Zero)
            {
                var v = velocity;
                for (int axis = 0; axis < 2; axis++)
                {
                    bool enabled = axis == 0 ? horizontal : vertical;
                    float off = axis == 0 ? offset.X : offset.Y;
                    float p = axis == 0 ? pos.X : pos.Y;
                    float vel = axis == 0 ? v.X : v.Y;
                    if (!enabled) { vel = 0; }
                    else if (movementType == ScrollMovement.Elastic && off != 0)
                    {
                        float target = p + off;
                        p = SmoothDamp(p, target, ref vel, MathF.Max(elasticity, 0.001f), dt);
                        if (MathF.Abs(target - p) < 0.01f) { p = target; vel = 0; }
                    }
                    else if (inertia)
                    {
                        vel *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
                        if (MathF.Abs(vel) < 1f) vel = 0;
                        p += vel * dt;
                    }
                    else vel = 0;
                    if (axis == 0) { pos.X = p; v.X = vel; } else { pos.Y = p; v.Y = vel; }
                }
                velocity = v;
                SetContent(pos);
                if (movementType == ScrollMovement.Clamped)
                {
                    var o2 = EdgeOffset();
                    if (o2 != Vector2.Zero)
                    {
                        SetContent(pos + o2);
                        if (o2.X != 0) velocity.X = 0;
                        if (o2.Y != 0) velocity.Y = 0;
                    }
                }
            }
        }
        pos = content.anchoredPosition;
        if (_dragging && inertia && dt > 0f)
        {
            var now = (pos - _previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, now, MathF.Min(1f, dt * 10f));
        }
        if (pos != _previousPosition) onValueChanged.Invoke(normalizedPosition);
        _previousPosition = pos;
    }

    private void SetContent(Vector2 pos) { if (content != null) content.anchoredPosition = pos; }

    /// <summary>Critically damped approach of <paramref name="current"/> to <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float vel, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (vel + omega * change) * dt;
        vel = (vel - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    /// <summary>Pull past an edge, eased so it never goes further than the view size.</summary>
    private static float Rubber(float overshoot, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1f - 1f / (MathF.Abs(overshoot) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overshoot);
    }

    // ---- bounds, in canvas units of the content's parent ----

    private Vector2 ViewSize()
    {
        var vr = View.GetScreenRect();
        float ppu = content?.PixelsPerUnit ?? 1f;
        return ppu > 0 ? vr.Size / ppu : vr.Size;
    }

    /// <summary>How far the content must move to cover the view (zero when it does).</summary>
    private Vector2 EdgeOffset()
    {
        if (content == null) return Vector2.Zero;
        GetBounds(out var c, out var v, out float ppu);
        var off = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float cMin = axis == 0 ? c.X : c.Y, cMax = axis == 0 ? c.XMax : c.YMax;
            float vMin = axis == 0 ? v.X : v.Y, vMax = axis == 0 ? v.XMax : v.YMax;
            float o = 0;
            if (cMax - cMin < vMax - vMin)
            {
                // Smaller content stays where its pivot puts it within the view.
                float piv = axis == 0 ? content.pivot.X : content.pivot.Y;
                float extra = (vMax - vMin) - (cMax - cMin);
                cMin -= extra * piv; cMax += extra * (1 - piv);
            }
            if (cMin > vMin) o = vMin - cMin;
            else if (cMax < vMax) o = vMax - cMax;
            if (axis == 0) off.X = o; else off.Y = o;
        }
        return ppu > 0 ? off / ppu : off;
    }

    private void GetBounds(out Rect contentScreen, out Rect viewScreen, out float ppu)
    {
        contentScreen = content!.GetScreenRect();
        viewScreen = View.GetScreenRect();
        ppu = content.PixelsPerUnit;
    }

    /// <summary>Scroll position from 0 to 1 per axis (0: left or bottom edge showing, 1: right or top).</summary>
    public Vector2 normalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        if (content == null) return 0f;
        GetBounds(out var c, out var v, out _);
        float cMin = axis == 0 ? c.X : c.Y, cSize = axis == 0 ? c.Width : c.Height;
        float vMin = axis == 0 ? v.X : v.Y, vSize = axis == 0 ? v.Width : v.Height;
        if (cSize <= vSize) return cMin > vMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float n)
    {
        if (content == null || !float.IsFinite(n)) return;
        GetBounds(out var c, out var v, out float ppu);
        float cMin = axis == 0 ? c.X : c.Y, cSize = axis == 0 ? c.Width : c.Height;
        float vMin = axis == 0 ? v.X : v.Y, vSize = axis == 0 ? v.Width : v.Height;
        float wantMin = vMin - n * (cSize - vSize);
        float move = (wantMin - cMin) / (ppu > 0 ? ppu : 1f);
        var pos = content.anchoredPosition;
        if (axis == 0) pos.X += move; else pos.Y += move;
        content.anchoredPosition = pos;
        velocity = axis == 0 ? new Vector2(0, velocity.Y) : new Vector2(velocity.X, 0);
    }
}
