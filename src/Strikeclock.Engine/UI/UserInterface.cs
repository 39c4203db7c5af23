using System.Numerics;
using System.Runtime.CompilerServices;

namespace Strikeclock.Engine;

/// <summary>One graphic ready to draw, all in window pixels (origin top left).</summary>
public struct UIDrawItem
{
    public UIGraphic Graphic;
    /// <summary>Corners of the graphic's rectangle: bottom-left, top-left, top-right, bottom-right (of the rectangle, not of the window).</summary>
    public Vector2 Corner0, Corner1, Corner2, Corner3;
    /// <summary>Axis-aligned bounds of the corners.</summary>
    public Rect WindowRect;
    /// <summary>Colour with widget tints and canvas-group alpha applied.</summary>
    public Color Color;
    /// <summary>Window pixels per canvas unit at the graphic (for font sizes and borders).</summary>
    public float PixelsPerUnit;
    public bool HasClip;
    /// <summary>Window rectangle to clip to when <see cref="HasClip"/> is set (a mask above the graphic).</summary>
    public Rect ClipRect;
    public int Order;
}

/// <summary>
/// The user interface of one world: its canvases and event systems, hit testing and the draw list.
/// Drawing: <see cref="CollectDrawItems"/> gives every shown graphic back to front; draw them in that order.
/// </summary>
public sealed class UserInterface
{
    private static readonly ConditionalWeakTable<World, UserInterface> All = new();

    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<EventSystem> _eventSystems = new();

    private UserInterface(World world) => _world = world;

    public static UserInterface For(World world) => All.GetValue(world, w => new UserInterface(w));

    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal void AddEventSystem(EventSystem e) { if (!_eventSystems.Contains(e)) _eventSystems.Add(e); }
    internal void RemoveEventSystem(EventSystem e) => _eventSystems.Remove(e);

    public EventSystem? CurrentEventSystem => _eventSystems.Count > 0 ? _eventSystems[0] : null;

    /// <summary>The shown root canvases in drawing order (ascending sort order; ties in the order they were shown).</summary>
    public IReadOnlyList<Canvas> RootCanvases
    {
        get
        {
            _sorted.Clear();
            for (int i = 0; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                if (c.IsActiveAndEnabled && c.IsRoot) _sorted.Add(c);
            }
            // Insertion sort: stable and without allocation.
            for (int i = 1; i < _sorted.Count; i++)
            {
                var c = _sorted[i]; int j = i - 1;
                while (j >= 0 && _sorted[j].sortOrder > c.sortOrder) { _sorted[j + 1] = _sorted[j]; j--; }
                _sorted[j + 1] = c;
            }
            return _sorted;
        }
    }

    /// <summary>Converts the window's mouse position (origin top left) to screen coordinates (origin bottom left).</summary>
    public static Vector2 MouseToScreen(World world)
    {
        var m = world.Input.MousePosition;
        return new Vector2(m.X, world.Screen.Height - m.Y);
    }

    public static Vector2 WindowToScreen(World world, Vector2 window) => new(window.X, world.Screen.Height - window.Y);
    public static Vector2 ScreenToWindow(World world, Vector2 screen) => new(screen.X, world.Screen.Height - screen.Y);

    // ---- the tree walk shared by drawing and hit testing ----

    private struct Walk
    {
        public float Alpha;
        public bool Blocks;
        public bool HasClip;
        public Rect Clip; // screen pixels
    }

    private List<UIDrawItem>? _drawInto;
    private Vector2 _hitPoint;
    private UIGraphic? _hit;
    private bool _hitting;
    private int _order;

    /// <summary>Fills <paramref name="into"/> (cleared first) with every shown graphic, back to front.</summary>
    public void CollectDrawItems(List<UIDrawItem> into)
    {
        into.Clear();
        _drawInto = into; _hitting = false; _order = 0;
        try { WalkAll(); }
        finally { _drawInto = null; }
    }

    /// <summary>The topmost graphic that takes pointers at a screen point (origin bottom left), or null.</summary>
    public UIGraphic? Raycast(Vector2 screenPoint)
    {
        _hitting = true; _hitPoint = screenPoint; _hit = null;
        try { WalkAll(); return _hit; }
        finally { _hitting = false; _hit = null; }
    }

    private void WalkAll()
    {
        var roots = RootCanvases;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            var frame = UILayout.Root(c);
            var st = new Walk { Alpha = 1f, Blocks = true };
            Visit(c.Object, frame, st);
        }
    }

    private void Visit(SceneObject o, in LayoutFrame frame, Walk st)
    {
        var comps = o.Components;
        UIGraphic? graphic = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is CanvasGroup g && g.Enabled)
            {
                st.Alpha = g.ignoreParentGroups ? g.alpha : st.Alpha * g.alpha;
                st.Blocks = g.ignoreParentGroups ? g.blocksRaycasts : st.Blocks && g.blocksRaycasts;
            }
            else if (c is UIGraphic gr && graphic == null && gr.IsActiveAndEnabled) graphic = gr;
            else if (c is Canvas nested && !nested.Enabled && o.Parent != null) return; // a hidden nested canvas hides its subtree
        }

        if (graphic != null)
        {
            if (_hitting)
            {
                if (graphic.raycastTarget && st.Blocks && (!st.HasClip || st.Clip.Contains(_hitPoint)) && frame.Contains(_hitPoint))
                    _hit = graphic; // later in the walk is on top
            }
            else
            {
                var color = graphic.Mix(st.Alpha);
                if (color.A > 0f) AddDrawItem(graphic, frame, st, color);
                else graphic.DrawOrder = -1;
            }
        }

        bool masks = false;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is RectMask m && m.IsActiveAndEnabled) { masks = true; break; }
        if (masks)
        {
            var r = frame.ScreenBounds();
            st.Clip = st.HasClip ? st.Clip.Intersect(r) : r;
            st.HasClip = true;
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (!ch.ActiveSelf || ch.IsDestroyed) continue;
            var cf = UILayout.Child(frame, ch);
            Visit(ch, cf, st);
        }
    }

    private void AddDrawItem(UIGraphic g, in LayoutFrame frame, in Walk st, Color color)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        frame.Corners(c);
        float h = _world.Screen.Height;
        for (int i = 0; i < 4; i++) c[i] = new Vector2(c[i].X, h - c[i].Y);
        var item = new UIDrawItem
        {
            Graphic = g,
            Corner0 = c[0], Corner1 = c[1], Corner2 = c[2], Corner3 = c[3],
            WindowRect = UILayout.Bounds(c),
            Color = color,
            PixelsPerUnit = frame.PixelsPerUnit,
            HasClip = st.HasClip,
            ClipRect = st.HasClip ? new Rect(st.Clip.X, h - st.Clip.YMax, st.Clip.Width, st.Clip.Height) : default,
            Order = _order,
        };
        g.DrawOrder = _order++;
        _drawInto!.Add(item);
    }
}
