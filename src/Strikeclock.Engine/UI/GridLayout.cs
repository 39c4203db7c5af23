using System.Numerics;

namespace Strikeclock.Engine;

/// <summary>
/// Lays its shown children out in equal cells, in their order: left to right in rows of <see cref="columns"/>, rows
/// from the top down (<see cref="columns"/> 0 puts them all in one row, 1 in one column). The block of cells sits in
/// the rectangle inside <see cref="padding"/> as <see cref="alignment"/> says; a short last row starts at the block's
/// left. The layout owns its children's anchors, pivot, position and size (and, with <see cref="fit"/>, their scale):
/// whatever the scene gives them there is replaced.
/// It lays out when it is shown and again, in the late frame, whenever a child is added, removed, shown or hidden or
/// the rectangle changes size; a frame with no such change costs a comparison.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 cellSize = new(100f, 100f);
    /// <summary>Gaps between neighbouring cells: x between columns, y between rows.</summary>
    public Vector2 spacing;
    /// <summary>Cells per row; 0 for one row of every child.</summary>
    public int columns;
    /// <summary>Room kept free along the rectangle's edges, in canvas units: left, top, right, bottom.</summary>
    public Vector4 padding;
    public TextAlignment alignment = TextAlignment.UpperLeft;
    /// <summary>When the block would not fit inside the padding, the cells are scaled down alike until it does (never up).</summary>
    public bool fit;

    private int _version = -1;
    private Vector2 _size = new(float.NaN);
    private RectTransform? _rect;

    protected internal override void OnCreated() => _rect = RectTransform.Of(Object);

    protected internal override void OnEnabled() => Arrange();

    protected internal override void OnLateFrame()
    {
        if (Object.ChildrenVersion != _version || Area().Size != _size) Arrange();
    }

    /// <summary>Lays the children out now (after a change to the layout's own fields).</summary>
    public void Arrange()
    {
        _version = Object.ChildrenVersion;
        var rect = Area();
        _size = rect.Size;

        int n = 0;
        var children = Object.Children;
        for (int j = 0; j < children.Count; j++) if (Laid(children[j])) n++;
        if (n == 0) return;
        int cols = columns > 0 ? Math.Min(columns, n) : n;
        int rows = (n + cols - 1) / cols;
        var pitch = cellSize + spacing;
        var block = new Vector2(cols * pitch.X - spacing.X, rows * pitch.Y - spacing.Y);

        // Inside the padding: x from the left edge, y from the bottom, as the rectangle has them (pivot at the origin).
        var min = new Vector2(rect.X + padding.X, rect.Y + padding.W);
        var room = new Vector2(rect.Width - padding.X - padding.Z, rect.Height - padding.Y - padding.W);
        float k = 1f;
        if (fit)
        {
            if (block.X > room.X && block.X > 0f) k = Math.Min(k, Math.Max(room.X, 0f) / block.X);
            if (block.Y > room.Y && block.Y > 0f) k = Math.Min(k, Math.Max(room.Y, 0f) / block.Y);
        }
        var size = block * k;
        int column = (int)alignment % 3, row = (int)alignment / 3;   // left, centre, right; upper, middle, lower
        float left = min.X + (room.X - size.X) * column * 0.5f;
        float top = min.Y + room.Y - (room.Y - size.Y) * row * 0.5f;
        // Children are anchored at the rectangle's centre, so positions are offsets from it.
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);

        int i = 0;
        for (int j = 0; j < children.Count; j++)
        {
            var child = children[j];
            if (!Laid(child)) continue;
            int c = i % cols, r = i / cols;
            i++;
            var rt = child.GetComponent<RectTransform>()!;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = cellSize;
            var at = new Vector2(left + (c * pitch.X + cellSize.X * 0.5f) * k, top - (r * pitch.Y + cellSize.Y * 0.5f) * k);
            rt.anchoredPosition = at - centre;
            if (fit) child.Transform.LocalScale = new Vector3(k, k, 1f);
        }
    }

    private static bool Laid(SceneObject child) => child.ActiveSelf && !child.IsDestroyed && child.GetComponent<RectTransform>() != null;

    private Rect Area() => _rect is { IsDestroyed: false } rt ? rt.LocalRect : default;
}
