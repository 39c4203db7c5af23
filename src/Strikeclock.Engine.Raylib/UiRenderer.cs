using System.Numerics;
using Raylib_cs;
using ETexture = Strikeclock.Engine.Texture;
using RL = Raylib_cs.Raylib;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// Draws the user interface over the 3D view: every shown graphic of the engine's widget model, back to front, as
/// textured quads through their four corners (so turned and scaled widgets draw right), clipped by masks.
/// Images are uploaded once per texture version; text is laid out here (alignment, wrapping, line spacing) and
/// drawn from cached font atlases. 3D panels (<see cref="UISceneView"/>) are drawn by the scene renderer in their
/// place in the order. A frame allocates nothing.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>
    /// Sideways shift per pixel of height above the baseline: a point 20 pixels up moves 4 pixels
    /// right, and one below the baseline moves left.
    /// </summary>
    private const float ItalicSlant = 0.2f;

    /// <summary>
    /// A run of the label's text by char index, with End exclusive. Width is in drawn pixels and
    /// leaves out the line break or space the line was split at.
    /// </summary>
    private struct Line { public int Start, End; public float Width; }

    /// <summary>
    /// The uploaded state of one engine texture. Texture.Id stays 0 while nothing is on the GPU,
    /// and the unloading code tests that before freeing.
    /// </summary>
    private sealed class Gpu
    {
        public Texture2D Texture;
        public int Version;
        /// <summary>
        /// Remembered together with Version, so a texture that could not be uploaded is not tried
        /// again each frame, only once its version changes.
        /// </summary>
        public bool Failed;
        public long LastUsed;
    }

    private readonly List<UIDrawItem> _items = new(256);
    private readonly List<Line> _lines = new(16);
    private readonly FontCache _fonts;
    private readonly Dictionary<ETexture, Gpu> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<ETexture> _stale = new();
    private long _frame;
    // The scene on screen and the frame it came at: what it does not draw soon after goes.
    private Scene? _shownScene;
    private long _sceneFrom = -1;
    // Pictures from this size on (a megabyte of pixels) are worth decoding again rather than holding twice, or holding
    // for a screen that has gone; smaller ones are cheaper kept.
    private const long LargePixels = 512 * 512;

    /// <summary>Draws the scene views' cameras; set once the window is open.</summary>
    public SceneRenderer? Scene { get => _scene; set => _scene = value; }
    private SceneRenderer? _scene;

    public UiRenderer(Log log, string? fontFolder, IReadOnlyList<string> fallbackFonts, SceneRenderer? scene = null)
    {
        _fonts = new FontCache(log, fontFolder, fallbackFonts);
        _scene = scene;
    }

    /// <summary>Gathers the frame's graphics, back to front, for <see cref="Draw"/>.</summary>
    public void Collect(World world)
    {
        _frame++;
        if (!ReferenceEquals(world.Scenes.ActiveScene, _shownScene)) { _shownScene = world.Scenes.ActiveScene; _sceneFrom = _frame; }
        UserInterface.For(world).CollectDrawItems(_items);
        (_before, _now) = (_now, _before);
        _now.Clear();
        for (int i = 0; i < _items.Count; i++) _now.Add(Drawn.Of(_items[i]));
        ForgetUnused();
        MakeFonts();
    }

    /// <summary>The fonts this frame's text needs and no earlier frame did, made all at once before drawing.</summary>
    private void MakeFonts()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i].Graphic is not TextLabel label || string.IsNullOrEmpty(label.text)) continue;
            float px = label.fontSize * _items[i].PixelsPerUnit;
            if (!(px >= 1f)) continue;
            _fonts.Note(_fonts.FaceFor(label.font, label.fontStyle is FontStyle.Bold or FontStyle.BoldItalic), px, label.text);
        }
        _fonts.MakeNoted();
    }

    /// <summary>
    /// How many graphics, from the back, draw as they did at the previous collection. A 3D panel counts as changed:
    /// what it shows moves on its own.
    /// </summary>
    public int UnchangedPrefix()
    {
        int n = Math.Min(_now.Count, _before.Count), i = 0;
        while (i < n && _now[i].Graphic is not UISceneView && _now[i].Equals(_before[i])) i++;
        return i;
    }

    /// <summary>The window area the first <paramref name="count"/> graphics cover, overlaps counted again.</summary>
    public float Area(int count)
    {
        float a = 0f;
        for (int i = 0; i < count && i < _items.Count; i++) a += _items[i].WindowRect.Width * _items[i].WindowRect.Height;
        return a;
    }

    /// <summary>Draws the collected graphics from <paramref name="from"/> up to (not including) <paramref name="to"/>.</summary>
    public void Draw(int targetWidth, int targetHeight, int from = 0, int to = int.MaxValue)
    {
        to = Math.Min(to, _items.Count);
        if (from >= to) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _white = 0;
        bool clipping = false;
        Rect clip = default;
        for (int i = from; i < to; i++)
        {
            var it = _items[i];
            if (it.HasClip != clipping || (it.HasClip && it.ClipRect != clip))
            {
                Rlgl.DrawRenderBatchActive();
                clipping = it.HasClip; clip = it.ClipRect;
                if (clipping)
                {
                    // Scissor boxes count from the bottom of the target.
                    int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
                    int w = (int)MathF.Ceiling(clip.XMax) - x, h = (int)MathF.Ceiling(clip.YMax) - y;
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x, targetHeight - (y + h), Math.Max(0, w), Math.Max(0, h));
                }
                else Rlgl.DisableScissorTest();
            }
            switch (it.Graphic)
            {
                case UIImage img: DrawImage(it, img); break;
                case TextLabel label: DrawText(it, label); break;
                case UISceneView view when view.camera != null && _scene != null:
                    Rlgl.DrawRenderBatchActive();
                    _scene.DrawPanel(view.camera, it.WindowRect, it.HasClip ? it.ClipRect : null, targetWidth, targetHeight);
                    // The panel left the scissor off; the next item sets its clip again.
                    clipping = false;
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (clipping) Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Everything that decides how a graphic is drawn, to tell whether a frame's interface changed.</summary>
    private readonly record struct Drawn(
        UIGraphic Graphic, Vector2 C0, Vector2 C1, Vector2 C2, Vector2 C3, Color Color, bool HasClip, Rect Clip,
        string? Text, string? Font, float FontSize, FontStyle Style, TextAlignment Alignment, bool Wrap, float Spacing, float PixelsPerUnit,
        ETexture? Texture, int Version, Rect Fraction, Rect Source)
    {
        public static Drawn Of(in UIDrawItem it)
        {
            switch (it.Graphic)
            {
                case TextLabel l:
                    return new Drawn(l, it.Corner0, it.Corner1, it.Corner2, it.Corner3, it.Color, it.HasClip, it.ClipRect,
                        l.text, l.font, l.fontSize, l.fontStyle, l.alignment, l.wrap, l.lineSpacing, it.PixelsPerUnit, null, 0, default, default);
                case UIImage img:
                    img.GetFill(out var frac, out var src);
                    var tex = img.DrawnTexture;
                    return new Drawn(img, it.Corner0, it.Corner1, it.Corner2, it.Corner3, it.Color, it.HasClip, it.ClipRect,
                        null, null, 0f, default, default, false, 0f, 0f, tex, tex?.Version ?? 0, frac, src);
                default:
                    return new Drawn(it.Graphic, it.Corner0, it.Corner1, it.Corner2, it.Corner3, it.Color, it.HasClip, it.ClipRect,
                        null, null, 0f, default, default, false, 0f, 0f, null, 0, default, default);
            }
        }
    }

    private List<Drawn> _now = new(256), _before = new(256);
    // The atlas of the text drawn last, when it has a white texel, and where that texel is.
    private uint _white;
    private Vector2 _whiteUv;

    // ---- images ----

    private void DrawImage(in UIDrawItem it, UIImage img)
    {
        var tex = img.DrawnTexture;
        uint id = Rlgl.GetTextureIdDefault();
        float tw = 1, th = 1;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        // A plain rectangle after text takes the white of the text's atlas: no change of texture, no new draw call.
        if (tex == null && _white != 0) { id = _white; u0 = u1 = _whiteUv.X; v0 = v1 = _whiteUv.Y; }
        if (tex != null)
        {
            var gpu = Upload(tex);
            if (gpu != null) { id = gpu.Texture.Id; tw = gpu.Texture.Width; th = gpu.Texture.Height; }
            else tex = null;
        }
        img.GetFill(out var frac, out var src);
        if (frac.Width <= 0f || frac.Height <= 0f) return;
        if (tex != null)
        {
            u0 = src.X / tw; u1 = src.XMax / tw; v0 = src.Y / th; v1 = src.YMax / th;
        }
        var bl = it.Corner0; var ex = it.Corner3 - it.Corner0; var ey = it.Corner1 - it.Corner0;
        var pBL = bl + ex * frac.X + ey * frac.Y;
        var pBR = bl + ex * frac.XMax + ey * frac.Y;
        var pTL = bl + ex * frac.X + ey * frac.YMax;
        var pTR = bl + ex * frac.XMax + ey * frac.YMax;
        Quad(id, pTL, pBL, pBR, pTR, u0, v0, u1, v1, it.Color);
    }

    private Gpu? Upload(ETexture tex)
    {
        if (!_textures.TryGetValue(tex, out var gpu))
        {
            gpu = new Gpu { Version = int.MinValue };
            _textures[tex] = gpu;
        }
        gpu.LastUsed = _frame;
        if (gpu.Version == tex.Version) return gpu.Failed ? null : gpu;
        if (gpu.Texture.Id != 0) { RL.UnloadTexture(gpu.Texture); gpu.Texture = default; }
        gpu.Version = tex.Version;
        var px = tex.Pixels;
        if (px == null) { gpu.Failed = true; return null; }
        fixed (byte* p = px.Rgba)
        {
            var image = new Image { Data = p, Width = px.Width, Height = px.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu.Texture = RL.LoadTextureFromImage(image);
        }
        gpu.Failed = gpu.Texture.Id == 0;
        if (!gpu.Failed)
        {
            RL.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(gpu.Texture, TextureWrap.Clamp);
            // Video memory holds it now; a large texture that can be decoded again keeps no second copy.
            if ((long)tex.Width * tex.Height >= LargePixels) tex.ReleasePixels();
        }
        return gpu.Failed ? null : gpu;
    }

    /// <summary>
    /// Textures not drawn for a minute leave video memory, and a second after a scene comes, the large ones it does not
    /// draw (the pictures of the screen that went).
    /// </summary>
    private void ForgetUnused()
    {
        bool sceneWent = _frame == _sceneFrom + 60;
        if (_frame % 600 != 0 && !sceneWent) return;
        _stale.Clear();
        foreach (var (tex, gpu) in _textures)
            if (_frame - gpu.LastUsed > 3600 || (sceneWent && gpu.LastUsed < _sceneFrom && (long)tex.Width * tex.Height >= LargePixels))
            {
                if (gpu.Texture.Id != 0) RL.UnloadTexture(gpu.Texture);
                _stale.Add(tex);
            }
        foreach (var t in _stale) _textures.Remove(t);
    }

    // ---- text ----

    private void DrawText(in UIDrawItem it, TextLabel label)
    {
        var text = label.text;
        if (string.IsNullOrEmpty(text)) return;
        float px = label.fontSize * it.PixelsPerUnit;
        if (!(px >= 1f)) return;
        bool bold = label.fontStyle is FontStyle.Bold or FontStyle.BoldItalic;
        bool italic = label.fontStyle is FontStyle.Italic or FontStyle.BoldItalic;
        var face = _fonts.FaceFor(label.font, bold);
        var font = _fonts.Get(face, px, out float scale);
        bool builtIn = _fonts.IsBuiltIn(face);

        // The label's own frame: origin at its top-left corner, x along its top edge, y down its left edge.
        var origin = it.Corner1;
        var ex = it.Corner2 - it.Corner1; var ey = it.Corner0 - it.Corner1;
        float width = ex.Length(), height = ey.Length();
        if (width <= 0f || height <= 0f) return;
        var ux = ex / width; var uy = ey / height;

        LayOut(text, font, scale, builtIn, label.wrap ? width : float.PositiveInfinity);
        float spacing = label.lineSpacing > 0f && float.IsFinite(label.lineSpacing) ? label.lineSpacing : 1f;
        float lineHeight = px * 1.2f * spacing;
        float blockHeight = lineHeight * (_lines.Count - 1) + px * 1.2f;
        float top = label.alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => 0f,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => height - blockHeight,
            _ => (height - blockHeight) * 0.5f,
        };
        int column = (int)label.alignment % 3;
        var tint = SceneRenderer.ToRay(it.Color);
        if (_fonts.WhiteOf(font.Texture.Id, out _whiteUv)) _white = font.Texture.Id;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            float x = column == 0 ? 0f : column == 1 ? (width - line.Width) * 0.5f : width - line.Width;
            float y = top + l * lineHeight;
            for (int i = line.Start; i < line.End; i++)
            {
                int cp = CodepointAt(text, ref i);
                if (cp == '\r') continue;
                int g = GlyphOf(font, cp, builtIn);
                var info = font.Glyphs[g];
                if (cp != ' ' && cp != '\t')
                {
                    var rec = font.Recs[g];
                    float pad = font.GlyphPadding;
                    float gx = x + (info.OffsetX - pad) * scale, gy = y + (info.OffsetY - pad) * scale;
                    float gw = (rec.Width + 2 * pad) * scale, gh = (rec.Height + 2 * pad) * scale;
                    float slant = italic ? ItalicSlant : 0f;
                    float baseline = y + px;
                    // Corners in the label's frame, slanted about the baseline for italics.
                    var tl = origin + ux * (gx + (baseline - gy) * slant) + uy * gy;
                    var tr = origin + ux * (gx + gw + (baseline - gy) * slant) + uy * gy;
                    var bl = origin + ux * (gx + (baseline - gy - gh) * slant) + uy * (gy + gh);
                    var br = origin + ux * (gx + gw + (baseline - gy - gh) * slant) + uy * (gy + gh);
                    float tw = font.Texture.Width, th = font.Texture.Height;
                    float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
                }
                x += Advance(font, g, cp, scale, px);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Splits the text into lines at line breaks and, when <paramref name="maxWidth"/> is finite, between words.</summary>
    private void LayOut(string text, Font font, float scale, bool builtIn, float maxWidth)
    {
        _lines.Clear();
        float px = font.BaseSize * scale;
        int start = 0, lastSpace = -1;
        float width = 0f, widthAtSpace = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int at = i;
            int cp = CodepointAt(text, ref i);
            if (cp == '\n')
            {
                _lines.Add(new Line { Start = start, End = at, Width = width });
                start = i + 1; width = 0f; lastSpace = -1;
                continue;
            }
            if (cp == '\r') continue;
            float adv = Advance(font, GlyphOf(font, cp, builtIn), cp, scale, px);
            if (cp == ' ') { lastSpace = at; widthAtSpace = width; }
            // A space never starts a new line, and at > start gives each wrapped line at least one
            // character, even one wider than the label.
            if (width + adv > maxWidth && at > start && cp != ' ')
            {
                if (lastSpace > start)
                {
                    // Break at the last space; the space itself is dropped.
                    _lines.Add(new Line { Start = start, End = lastSpace, Width = widthAtSpace });
                    start = lastSpace + 1;
                    // Re-measures what followed the space, without the current character, whose
                    // advance is added below. With 10 pixel glyphs and a width of 50, "aaa bbb"
                    // breaks at the second b, leaving "aaa" (30) and a new line that starts at 10.
                    width = Measure(text, start, at, font, scale, builtIn, px);
                }
                else
                {
                    // One word longer than the line: break inside it.
                    _lines.Add(new Line { Start = start, End = at, Width = width });
                    start = at; width = 0f;
                }
                lastSpace = -1;
            }
            width += adv;
        }
        // Runs even when nothing remains, so text ending in a line break gets an empty last line
        // and the list is never empty.
        _lines.Add(new Line { Start = start, End = text.Length, Width = width });
    }

    private static float Measure(string text, int from, int to, Font font, float scale, bool builtIn, float px)
    {
        float w = 0f;
        for (int i = from; i < to; i++)
        {
            int cp = CodepointAt(text, ref i);
            w += Advance(font, GlyphOf(font, cp, builtIn), cp, scale, px);
        }
        return w;
    }

    /// <summary>
    /// Reads one code point and, for a surrogate pair, moves i onto its second half so the caller's
    /// i++ steps past both. An unpaired surrogate is returned as it is.
    /// </summary>
    private static int CodepointAt(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; return char.ConvertToUtf32(c, s[i]); }
        return c;
    }

    private static int GlyphOf(Font font, int cp, bool builtIn)
    {
        if (cp == '\t') cp = ' ';
        if (!builtIn) return FontCache.IndexOf(cp, font);
        int idx = cp - 32;
        return idx >= 0 && idx < font.GlyphCount ? idx : '?' - 32;
    }

    private static float Advance(Font font, int g, int cp, float scale, float px)
    {
        // px is already the drawn size, so a tab's two-em width is not scaled.
        if (cp == '\t') return px * 2f;
        var info = font.Glyphs[g];
        // A glyph with no advance of its own moves the pen by its width in the atlas.
        float a = info.AdvanceX != 0 ? info.AdvanceX : font.Recs[g].Width;
        return a * scale;
    }

    // ---- quads ----

    private static void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, Color color)
    {
        var c = SceneRenderer.ToRay(color);
        // Skips colours whose alpha rounds to zero, since they would leave no mark.
        if (c.A == 0) return;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Must run before the window closes, because unloading textures needs its GL context.
    /// </summary>
    public void Dispose()
    {
        foreach (var gpu in _textures.Values) if (gpu.Texture.Id != 0) RL.UnloadTexture(gpu.Texture);
        _textures.Clear();
        _fonts.Dispose();
    }
}
