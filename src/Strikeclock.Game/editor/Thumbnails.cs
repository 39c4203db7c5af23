/*
 * Turns a template into a 64-pixel picture with a small software rasteriser, and caches the result
 * per content library. A request looks in the library's dictionary first; on a miss the template
 * is instantiated in a throwaway world and its lit shapes are collected. Each shape becomes a
 * projected box, or an ellipse if it is round, and these are painted back to front into an RGBA
 * buffer that becomes the texture. The filling code relies on convex outlines and on pixel
 * coordinates already fitted to the picture.
 */
using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The palette's pictures: each template drawn from its own shapes, as seen from the front and a little above
/// (an oblique view, far parts first), into a small picture. Made once per template and kept for the run.
/// </summary>
public static class Thumbnails
{
    public const int Size = 64;
    // Kept with the content they were drawn from, and let go with it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ContentLibrary, Dictionary<string, Picture?>> Made = new();

    public static Picture? For(ContentLibrary content, string template)
    {
        // The lock is held while drawing, so two threads asking for the same template draw it
        // once. A null result is stored too, so a template that gives no picture is not
        // instantiated again on each request.
        var made = Made.GetOrCreateValue(content);
        lock (made)
        {
            if (made.TryGetValue(template, out var p)) return p;
            return made[template] = Draw(content, template);
        }
    }

    private static Picture? Draw(ContentLibrary content, string template)
    {
        // The caller's world is made current again on every way out, including the early null
        // returns; otherwise later code could act on the throwaway world.
        var previous = World.Current;
        try
        {
            var world = new World(new WorldOptions { Content = content, Log = new Log(null, false) });
            SceneObject root;
            try { root = world.Instantiate(content.GetTemplate(template)); }
            catch (SceneDataException) { return null; }
            var shapes = new List<Shape>();
            root.GetComponentsInChildren(shapes);
            shapes.RemoveAll(s => s.unlit);
            if (shapes.Count == 0) return null;
            var image = Render(shapes);
            var texture = Texture.FromImage("editor/thumb/" + template, image);
            return Picture.Create(texture);
        }
        finally { previous?.MakeCurrent(); }
    }

    // The oblique view: x to the right, y up, depth drawn up and to the right.
    private static Vector2 Project(Vector3 p) => new(p.X + 0.45f * p.Z, p.Y + 0.35f * p.Z);

    private static PixelImage Render(List<Shape> shapes)
    {
        var parts = new List<(Vector2[] Hull, Vector2[] Front, Vector2[] Top, Color Color, bool Round, float Depth)>();
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var s in shapes)
        {
            var m = s.Transform.WorldMatrix;
            var corners = new Vector3[8];
            // Bits 0, 1 and 2 of the index choose the high side in x, y and z: corner 3 is (+, +,
            // -) and corner 6 is (-, +, +). The front and top faces below depend on this
            // numbering.
            for (int i = 0; i < 8; i++)
                corners[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * s.size, m);
            var flat = corners.Select(Project).ToArray();
            foreach (var f in flat) { min = Vector2.Min(min, f); max = Vector2.Max(max, f); }
            var front = new[] { flat[0], flat[1], flat[3], flat[2] };
            var top = new[] { flat[2], flat[3], flat[7], flat[6] };
            // Sorted descending, so greater z is painted first. The small y term settles ties: at
            // equal z the higher shape has the smaller depth and is painted later, on top.
            var depth = corners.Average(c => c.Z) - corners.Average(c => c.Y) * 0.01f;
            parts.Add((Hull(flat), front, top, s.color, s.kind is ShapeKind.Sphere or ShapeKind.Cylinder or ShapeKind.Capsule, depth));
        }
        var span = max - min;
        // The longer side fills 58 pixels, leaving 3 at each edge. A 2 by 1 span gives scale 29
        // and offsets 3 and 17.5. The 0.01 floor avoids dividing by zero.
        float scale = (Size - 6) / MathF.Max(0.01f, MathF.Max(span.X, span.Y));
        var offset = new Vector2((Size - span.X * scale) / 2f, (Size - span.Y * scale) / 2f);
        Vector2 ToPixel(Vector2 p) => new((p.X - min.X) * scale + offset.X, Size - ((p.Y - min.Y) * scale + offset.Y));

        var rgba = new byte[Size * Size * 4];
        foreach (var part in parts.OrderByDescending(p => p.Depth))
        {
            var hull = part.Hull.Select(ToPixel).ToArray();
            if (part.Round)
            {
                var lo = hull.Aggregate(Vector2.Min); var hi = hull.Aggregate(Vector2.Max);
                Ellipse(rgba, lo, hi, Shade(part.Color, 0.95f));
                continue;
            }
            // The whole silhouette goes down in the darkest shade, then top and front cover their
            // parts of it; what stays visible reads as the side.
            Fill(rgba, hull, Shade(part.Color, 0.7f));
            Fill(rgba, Hull(part.Top.Select(ToPixel).ToArray()), Shade(part.Color, 1.1f));
            Fill(rgba, Hull(part.Front.Select(ToPixel).ToArray()), Shade(part.Color, 0.9f));
        }
        return new PixelImage(Size, Size, rgba);
    }

    /// <summary>
    /// The cap matters for the 1.1 shade: 0.95 becomes 1.045, which would not fit a byte in Put.
    /// </summary>
    private static Color Shade(Color c, float k) => new(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k), 1f);

    /// <summary>The convex hull of a few points, in order round it (Andrew's monotone chain).</summary>
    private static Vector2[] Hull(Vector2[] points)
    {
        var p = points.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        if (p.Length < 3) return p;
        var h = new Vector2[p.Length * 2];
        int k = 0;
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        for (int i = 0; i < p.Length; i++) { while (k >= 2 && Cross(h[k - 2], h[k - 1], p[i]) <= 0) k--; h[k++] = p[i]; }
        // Starting the limit at k + 1 keeps the upper chain from popping the lower one. The walk
        // ends on the first point again, hence the k - 1 below.
        for (int i = p.Length - 2, t = k + 1; i >= 0; i--) { while (k >= t && Cross(h[k - 2], h[k - 1], p[i]) <= 0) k--; h[k++] = p[i]; }
        return h[..(k - 1)];
    }

    private static void Fill(byte[] rgba, Vector2[] poly, Color c)
    {
        if (poly.Length < 3) return;
        int y0 = Math.Max(0, (int)MathF.Floor(poly.Min(v => v.Y))), y1 = Math.Min(Size - 1, (int)MathF.Ceiling(poly.Max(v => v.Y)));
        for (int y = y0; y <= y1; y++)
        {
            float yc = y + 0.5f, lo = float.MaxValue, hi = float.MinValue;
            for (int i = 0; i < poly.Length; i++)
            {
                var a = poly[i]; var b = poly[(i + 1) % poly.Length];
                // The half-open test counts a vertex on the scan line once and skips horizontal
                // edges, so the division below never meets zero.
                if ((a.Y <= yc && b.Y > yc) || (b.Y <= yc && a.Y > yc))
                {
                    float x = a.X + (yc - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                    lo = MathF.Min(lo, x); hi = MathF.Max(hi, x);
                }
            }
            for (int x = Math.Max(0, (int)MathF.Round(lo)); x < Math.Min(Size, (int)MathF.Round(hi)); x++) Put(rgba, x, y, c);
        }
    }

    private static void Ellipse(byte[] rgba, Vector2 lo, Vector2 hi, Color c)
    {
        // The half-pixel minimum radius keeps the division below finite for a flat box.
        var centre = (lo + hi) / 2f; var r = Vector2.Max((hi - lo) / 2f, new Vector2(0.5f));
        for (int y = Math.Max(0, (int)lo.Y); y <= Math.Min(Size - 1, (int)hi.Y); y++)
            for (int x = Math.Max(0, (int)lo.X); x <= Math.Min(Size - 1, (int)hi.X); x++)
            {
                var d = (new Vector2(x + 0.5f, y + 0.5f) - centre) / r;
                if (d.LengthSquared() <= 1f) Put(rgba, x, y, c);
            }
    }

    /// <summary>
    /// Does no bounds check: callers clip x and y to the picture first. Pixels never put stay
    /// transparent.
    /// </summary>
    private static void Put(byte[] rgba, int x, int y, Color c)
    {
        int i = (y * Size + x) * 4;
        rgba[i] = (byte)(c.R * 255f); rgba[i + 1] = (byte)(c.G * 255f); rgba[i + 2] = (byte)(c.B * 255f); rgba[i + 3] = 255;
    }
}
