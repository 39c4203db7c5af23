using System.Numerics;

namespace Strikeclock.Engine;

/// <summary>
/// Keyboard and gamepad focus: while the cursor is free, the arrow keys, the pad's cross or its left stick move a
/// focus between the widgets a pointer could press (the nearest one in that direction), Tab and Shift+Tab go
/// through them in reading order, and Enter or the pad's A press the focused one as a click would. Left and right
/// change a focused slider instead of moving away from it. Escape (and, on the desktop, the pad's B) is the back
/// key, which the screens themselves take (<see cref="InputState.TakeBack"/>).
/// A widget can be focused only while a pointer could reach it: shown, interactable, and on top at its middle (not
/// under a dialog's dim). The focus is drawn as a frame around the widget while it was last moved by keys or the
/// pad; a mouse press hides the frame and focuses what it pressed.
/// </summary>
public sealed partial class EventSystem
{
    /// <summary>Seconds a direction is held before it repeats, and between repeats.</summary>
    public float repeatDelay = 0.4f, repeatInterval = 0.12f;
    /// <summary>Colour of the focus frame and its thickness in pixels.</summary>
    public Color focusColor = new(1f, 0.78f, 0.2f);
    public float focusThickness = 3f;

    private Selectable? _selected;
    private bool _focusShown;
    private Vector2 _heldDirection;
    private double _repeatAt;
    private SceneObject? _frame;
    private readonly RectTransform?[] _frameBars = new RectTransform?[4];
    private readonly List<Selectable> _candidates = new();

    /// <summary>The focused widget, if any (also while its frame is hidden after a mouse press).</summary>
    public Selectable? Selected => _selected != null && !_selected.IsDestroyed ? _selected : null;

    /// <summary>While set, keys and pad buttons go to a screen that waits for one (a binding) and move no focus.</summary>
    public bool NavigationPaused { get; set; }

    /// <summary>While set, the keyboard's arrow keys belong to a screen that reads them itself (a replay's seek and speed) and move no focus; Tab, Enter and the pad still do.</summary>
    public bool ArrowKeysTaken { get; set; }

    /// <summary>True while the focus frame is shown: the focus was last moved by keys or the pad, and its widget can be reached (no dialog over it).</summary>
    public bool FocusShown => _focusShown && Selected is { } s && CanFocus(s);

    /// <summary>Focuses a widget (a screen that opens may put the focus on its first control); null clears the focus.</summary>
    public void Select(Selectable? s)
    {
        if (_selected == s) return;
        var before = _selected;
        _selected = s;
        before?.FocusChanged();
        s?.FocusChanged();
    }

    /// <summary>True when this selectable is the focused one and its frame is shown.</summary>
    internal static bool IsFocused(Selectable s) => Current is { } es && es._selected == s && es._focusShown;

    private void ForgetFocus()
    {
        Select(null);
        _focusShown = false;
        _heldDirection = Vector2.Zero;
        if (_frame != null && !_frame.IsDestroyed) _frame.SetActive(false);
    }

    private void PointerPressed(SceneObject? hit)
    {
        _focusShown = false;
        var s = hit?.GetComponentInParent<Selectable>();
        Select(s != null && CanFocus(s) ? s : null);
    }

    private void Navigate(InputState input)
    {
        if (input.CursorLocked || NavigationPaused) { _heldDirection = Vector2.Zero; return; }
        if (input.GetMouseButtonDown(MouseButton.Left) || input.TouchCount > 0) _focusShown = false;
        var pad = input.Gamepad;
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        bool submit = (input.GetKeyDown(Key.Enter) && !alt) || (pad.Connected && pad.GetButtonDown(GamepadButton.A));
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        int tab = input.GetKeyDown(Key.Tab) ? (shift ? -1 : 1) : 0;
        var step = Direction(input);

        if (step == Vector2.Zero && tab == 0 && !submit) return;
        var current = Selected;
        if (current != null && !CanFocus(current)) current = null;
        if (current == null || !_focusShown)
        {
            // The first key press shows the focus where it is (or on the first control), without moving it yet.
            _focusShown = true;
            Select(current ?? First());
            return;
        }
        if (submit) { current.Submit(); return; }
        if (tab != 0) { Select(InReadingOrder(current, tab) ?? current); return; }
        if (step.X != 0f && current.Adjust(step.X > 0f ? 1 : -1)) return;
        Select(Nearest(current, step) ?? current);
    }

    /// <summary>This frame's move: a new press at once (a tap within the frame too), a held one after the delay and then at the interval.</summary>
    private Vector2 Direction(InputState input)
    {
        var pad = input.Gamepad;
        Vector2 held = Vector2.Zero, fresh = Vector2.Zero;
        void Read(bool isHeld, bool isDown, Vector2 d)
        {
            if (isHeld || isDown) held += d;
            if (isDown) fresh += d;
        }
        if (!ArrowKeysTaken)
        {
            Read(input.GetKey(Key.Left), input.GetKeyDown(Key.Left), -Vector2.UnitX);
            Read(input.GetKey(Key.Right), input.GetKeyDown(Key.Right), Vector2.UnitX);
            Read(input.GetKey(Key.Up), input.GetKeyDown(Key.Up), Vector2.UnitY);
            Read(input.GetKey(Key.Down), input.GetKeyDown(Key.Down), -Vector2.UnitY);
        }
        if (pad.Connected)
        {
            Read(pad.GetButton(GamepadButton.DpadLeft), pad.GetButtonDown(GamepadButton.DpadLeft), -Vector2.UnitX);
            Read(pad.GetButton(GamepadButton.DpadRight), pad.GetButtonDown(GamepadButton.DpadRight), Vector2.UnitX);
            Read(pad.GetButton(GamepadButton.DpadUp), pad.GetButtonDown(GamepadButton.DpadUp), Vector2.UnitY);
            Read(pad.GetButton(GamepadButton.DpadDown), pad.GetButtonDown(GamepadButton.DpadDown), -Vector2.UnitY);
            var stick = new Vector2(pad.GetAxis(GamepadAxis.LeftX), -pad.GetAxis(GamepadAxis.LeftY));
            if (stick.Length() > 0.6f) held += MainAxis(stick);
        }
        double now = World.Time.RealNow;
        var dir = MainAxis(fresh);
        if (dir != Vector2.Zero) { _heldDirection = dir; _repeatAt = now + repeatDelay; return dir; }
        dir = MainAxis(held);
        if (dir == Vector2.Zero) { _heldDirection = Vector2.Zero; return Vector2.Zero; }
        if (dir != _heldDirection) { _heldDirection = dir; _repeatAt = now + repeatDelay; return dir; }
        if (now + 1e-9 < _repeatAt) return Vector2.Zero;
        _repeatAt = now + repeatInterval;
        return dir;
    }

    /// <summary>One axis at a time: the stronger one, the vertical on a tie.</summary>
    private static Vector2 MainAxis(Vector2 v) =>
        v.Y != 0f && MathF.Abs(v.Y) >= MathF.Abs(v.X) ? new Vector2(0f, MathF.Sign(v.Y))
        : v.X != 0f ? new Vector2(MathF.Sign(v.X), 0f) : Vector2.Zero;

    /// <summary>True when a pointer could press the widget now: shown, interactable and on top at its middle.</summary>
    public bool CanFocus(Selectable s)
    {
        if (s.IsDestroyed || !s.IsActiveAndEnabled || !s.navigable || !s.IsInteractable()) return false;
        var r = RectTransform.Of(s.Object).GetScreenRect();
        if (!(r.Width > 0f && r.Height > 0f)) return false;
        var top = UserInterface.For(World).Raycast(r.Center);
        for (var o = top?.Object; o != null; o = o.Parent) if (o == s.Object) return true;
        return false;
    }

    private List<Selectable> Candidates()
    {
        _candidates.Clear();
        foreach (var s in World.FindComponents<Selectable>())
            if (CanFocus(s)) _candidates.Add(s);
        return _candidates;
    }

    private static Vector2 CenterOf(Selectable s) => RectTransform.Of(s.Object).GetScreenRect().Center;

    /// <summary>Reading order: top to bottom by rows (centres within 8 pixels are one row), then left to right.</summary>
    private static int Compare(Selectable a, Selectable b)
    {
        Vector2 ca = CenterOf(a), cb = CenterOf(b);
        if (MathF.Abs(ca.Y - cb.Y) > 8f) return cb.Y.CompareTo(ca.Y);
        return ca.X.CompareTo(cb.X);
    }

    private Selectable? First()
    {
        Selectable? best = null;
        foreach (var s in Candidates()) if (best == null || Compare(s, best) < 0) best = s;
        return best;
    }

    private Selectable? InReadingOrder(Selectable from, int step)
    {
        var list = Candidates();
        if (list.Count == 0) return null;
        list.Sort(Compare);
        int i = list.IndexOf(from);
        if (i < 0) return list[0];
        return list[((i + step) % list.Count + list.Count) % list.Count];
    }

    /// <summary>
    /// The widget nearest in the direction: of those whose middle lies ahead, and that either share some of the
    /// width (moving up or down; the height moving sideways) or lie within 75° of straight ahead, the one with the
    /// least gap ahead plus twice the gap sideways between the rectangles' edges. So a control in the same column
    /// beats a closer one off to the side, and a small button at the end of a wide row is found from that row.
    /// </summary>
    private Selectable? Nearest(Selectable from, Vector2 dir)
    {
        var a = RectTransform.Of(from.Object).GetScreenRect();
        bool vertical = dir.X == 0f;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in Candidates())
        {
            if (s == from) continue;
            var b = RectTransform.Of(s.Object).GetScreenRect();
            var d = b.Center - a.Center;
            float ahead = Vector2.Dot(d, dir);
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (ahead <= 1f) continue;
            // Gaps between the edges: along the move, and across it (0 when the two share some width or height).
            float gapAhead = vertical
                ? (dir.Y > 0f ? b.Y - a.YMax : a.Y - b.YMax)
                : (dir.X > 0f ? b.X - a.XMax : a.X - b.XMax);
            float gapSide = vertical
                ? MathF.Max(0f, MathF.Max(b.X - a.XMax, a.X - b.XMax))
                : MathF.Max(0f, MathF.Max(b.Y - a.YMax, a.Y - b.YMax));
            if (gapSide > 0f && side > ahead * 3.73f) continue;
            float score = MathF.Max(0f, gapAhead) + gapSide * 2f + (ahead + side) * 0.01f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    protected internal override void OnLateFrame()
    {
        var s = Selected;
        bool show = _focusShown && s != null && CanFocus(s);
        if (!show)
        {
            if (_frame != null && !_frame.IsDestroyed && _frame.ActiveSelf) _frame.SetActive(false);
            return;
        }
        var r = RectTransform.Of(s!.Object).GetScreenRect();
        var bars = FocusFrame();
        float t = MathF.Max(1f, focusThickness), pad = t + 1f;
        float x0 = r.X - pad, y0 = r.Y - pad, w = r.Width + pad * 2f, h = r.Height + pad * 2f;
        Place(bars[0], x0, y0, w, t);
        Place(bars[1], x0, y0 + h - t, w, t);
        Place(bars[2], x0, y0, t, h);
        Place(bars[3], x0 + w - t, y0, t, h);
    }

    private static void Place(RectTransform? bar, float x, float y, float w, float h)
    {
        if (bar == null) return;
        bar.anchoredPosition = new Vector2(x, y);
        bar.sizeDelta = new Vector2(w, h);
    }

    /// <summary>The frame's four bars, on a canvas of its own above every other, in screen pixels.</summary>
    private RectTransform?[] FocusFrame()
    {
        if (_frame != null && !_frame.IsDestroyed)
        {
            if (!_frame.ActiveSelf) _frame.SetActive(true);
            return _frameBars;
        }
        _frame = World.CreateObject("FocusFrame", Object);
        var canvas = _frame.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.sortOrder = short.MaxValue;
        canvas.coversReservedStrips = true;
        for (int i = 0; i < 4; i++)
        {
            var bar = World.CreateObject("Bar" + i, _frame);
            var rt = bar.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            var image = bar.AddComponent<UIImage>();
            image.color = focusColor;
            image.raycastTarget = false;
            _frameBars[i] = rt;
        }
        return _frameBars;
    }
}
