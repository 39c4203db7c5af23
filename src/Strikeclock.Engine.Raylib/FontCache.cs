using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// TrueType fonts rasterised by raylib at a ladder of pixel sizes, each made on first use and kept. Text is drawn
/// from the nearest size at or above the one asked for, so it stays sharp from small HUD lines to titles.
/// Faces: the default and bold ones (the program's DejaVu Sans, else the system's), and any font file named by a
/// label under the content's fonts/ folder. With no TrueType file at all, raylib's built-in font is used.
/// A size holds the printable ASCII glyphs until some text at that size needs more; then it is made again with
/// the whole set (Latin-1, Latin Extended-A and a few symbols): three times the glyphs, which most screens never
/// show, in video memory and in the time to rasterise them.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private static readonly int[] Sizes = { 12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128 };
    public static readonly int[] Codepoints = BuildCodepoints();
    private static readonly short[] GlyphIndex = BuildIndex();

    public sealed class Face
    {
        public readonly string Name;
        public readonly byte[]? Data;
        public readonly Font[] BySize = new Font[Sizes.Length];
        public readonly bool[] Whole = new bool[Sizes.Length];
        public Face(string name, byte[]? data) { Name = name; Data = data; }
    }

    private readonly Log _log;
    private readonly string? _fontFolder;
    private readonly Dictionary<string, Face> _named = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private Font _builtIn;

    public FontCache(Log log, string? fontFolder, IReadOnlyList<string> fallbackFiles)
    {
        _log = log;
        _fontFolder = fontFolder;
        var regular = ReadFirst(Candidates(fontFolder, "DejaVuSans.ttf", fallbackFiles));
        var bold = ReadFirst(Candidates(fontFolder, "DejaVuSans-Bold.ttf", Array.Empty<string>()));
        if (regular == null) log.Warning("No TrueType font found; text uses raylib's built-in font.");
        Regular = new Face("DejaVuSans", regular);
        Bold = bold != null ? new Face("DejaVuSans-Bold", bold) : Regular;
    }

    public Face Regular { get; }
    public Face Bold { get; }

    /// <summary>The face for a label's font name (a file under fonts/, with or without ".ttf") and style.</summary>
    public Face FaceFor(string? name, bool bold)
    {
        if (string.IsNullOrEmpty(name)) return bold ? Bold : Regular;
        if (_named.TryGetValue(name, out var f)) return f;
        byte[]? data = null;
        if (_fontFolder != null && !name.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(name))
        {
            var file = Path.Combine(_fontFolder, name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? name : name + ".ttf");
            data = ReadFirst(new[] { file });
        }
        if (data == null)
        {
            if (_warned.Add(name)) _log.Warning($"Font \"{name}\" is not in the fonts folder; the default font is used.");
            f = bold ? Bold : Regular;
        }
        else f = new Face(name, data);
        _named[name] = f;
        return f;
    }

    /// <summary>A font of the face for text of <paramref name="pixels"/> high, and the scale from its size to that.</summary>
    public Font Get(Face face, float pixels, out float scale)
    {
        if (face.Data == null)
        {
            if (_builtIn.Texture.Id == 0) _builtIn = RL.GetFontDefault();
            scale = pixels / Math.Max(1, _builtIn.BaseSize);
            return _builtIn;
        }
        int i = SizeIndex(pixels);
        ref var font = ref face.BySize[i];
        if (font.Texture.Id == 0) { face.Whole[i] = true; font = Upload(face, Sizes[i], Rasterise(face, Sizes[i], Codepoints.Length)); }
        scale = pixels / Math.Max(1, font.BaseSize);
        return font;
    }

    private static int SizeIndex(float pixels)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixels - 0.5f) i++;
        return i;
    }

    /// <summary>
    /// Notes that <paramref name="text"/> in the face at <paramref name="pixels"/> is about to be drawn, so that
    /// <see cref="MakeNoted"/> makes the font if it lacks the glyphs.
    /// </summary>
    public void Note(Face face, float pixels, string text)
    {
        if (face.Data == null) return;
        int i = SizeIndex(pixels);
        bool whole = BeyondAscii(text);
        if (face.BySize[i].Texture.Id != 0 && (face.Whole[i] || !whole)) return;
        int k = 0;
        while (k < _noted.Count && (_noted[k].Face != face || _noted[k].Index != i)) k++;
        if (k == _noted.Count) _noted.Add((face, i, whole));
        else if (whole) _noted[k] = (face, i, true);
    }

    private readonly List<(Face Face, int Index, bool Whole)> _noted = new();

    // A plain loop: the span search's generic code boxes each call until the JIT has optimised it, which is every
    // label of every frame through a menu's first seconds.
    private static bool BeyondAscii(string text)
    {
        foreach (char c in text) if (c >= (char)127) return true;
        return false;
    }

    /// <summary>Glyphs of printable ASCII: the first slots of the code point list.</summary>
    private const int AsciiGlyphs = 127 - 32;

    /// <summary>
    /// Makes every noted font at once: the glyphs are rasterised side by side on worker threads (no graphics calls
    /// there), then the atlases are uploaded, so a screen that shows text at five new sizes waits for the largest
    /// one, not for all five in turn.
    /// </summary>
    public void MakeNoted()
    {
        if (_noted.Count > 0) MakeAll();
    }

    // Apart from the check above, as the workers' shared state is made on entry to the method that holds it.
    private void MakeAll()
    {
        var made = new Rasterised[_noted.Count];
        if (_noted.Count == 1) made[0] = Rasterise(_noted[0].Face, Sizes[_noted[0].Index], GlyphsOf(_noted[0].Whole));
        else Parallel.For(0, _noted.Count, k => made[k] = Rasterise(_noted[k].Face, Sizes[_noted[k].Index], GlyphsOf(_noted[k].Whole)));
        for (int k = 0; k < _noted.Count; k++)
        {
            var (face, i, whole) = _noted[k];
            Unload(ref face.BySize[i]);
            face.Whole[i] = whole;
            face.BySize[i] = Upload(face, Sizes[i], made[k]);
        }
        _noted.Clear();
    }

    /// <summary>
    /// Glyph slot of a code point in a font made here (all share one code point list, of which a font may hold the
    /// first part only); '?' when missing.
    /// </summary>
    public static int IndexOf(int codepoint, in Font font)
    {
        if (codepoint >= 0 && codepoint < GlyphIndex.Length)
        {
            int i = GlyphIndex[codepoint];
            if (i >= 0 && i < font.GlyphCount) return i;
        }
        return GlyphIndex['?'];
    }

    public bool IsBuiltIn(Face face) => face.Data == null;

    private static int GlyphsOf(bool whole) => whole ? Codepoints.Length : AsciiGlyphs;

    /// <summary>A face's glyphs at one size, packed into an atlas image in main memory.</summary>
    private struct Rasterised { public GlyphInfo* Glyphs; public Rectangle* Recs; public Image Atlas; public int Count; }

    private const int GlyphPadding = 4;

    // Touches no graphics state: safe on any thread.
    private static Rasterised Rasterise(Face face, int size, int glyphs)
    {
        var r = new Rasterised { Count = glyphs };
        fixed (byte* data = face.Data)
        fixed (int* cps = Codepoints)
        {
            r.Glyphs = RL.LoadFontData(data, face.Data!.Length, size, cps, glyphs, FontType.Default);
        }
        if (r.Glyphs == null) return r;
        Rectangle* recs = null;
        r.Atlas = RL.GenImageFontAtlas(r.Glyphs, &recs, glyphs, size, GlyphPadding, 0);
        r.Recs = recs;
        // The atlas holds the glyphs now; their own bitmaps are only for drawing text into images, which we never do.
        for (int i = 0; i < glyphs; i++) { RL.UnloadImage(r.Glyphs[i].Image); r.Glyphs[i].Image = default; }
        return r;
    }

    private Font Upload(Face face, int size, Rasterised r)
    {
        if (r.Glyphs == null || r.Recs == null || r.Atlas.Data == null)
        {
            if (r.Atlas.Data != null) RL.UnloadImage(r.Atlas);
            if (r.Glyphs != null) RL.UnloadFontData(r.Glyphs, r.Count);
            if (r.Recs != null) RL.MemFree(r.Recs);
            _log.Warning($"Font {face.Name} could not be made at {size} px; raylib's built-in font is used.");
            return RL.GetFontDefault();
        }
        var font = new Font
        {
            BaseSize = size, GlyphCount = r.Count, GlyphPadding = GlyphPadding,
            Texture = RL.LoadTextureFromImage(r.Atlas), Recs = r.Recs, Glyphs = r.Glyphs,
        };
        // raylib leaves a small white square in the atlas's bottom right corner: plain rectangles drawn from its
        // middle texel share the text's texture, so text and the panels around it go in one draw call.
        int w = r.Atlas.Width, h = r.Atlas.Height;
        if (font.Texture.Id != 0 && w >= 3 && h >= 3 && IsWhite(r.Atlas, w - 2, h - 2) && IsWhite(r.Atlas, w - 1, h - 1) && IsWhite(r.Atlas, w - 3, h - 3))
            _white[font.Texture.Id] = new System.Numerics.Vector2((w - 1.5f) / w, (h - 1.5f) / h);
        RL.UnloadImage(r.Atlas);
        if (font.Texture.Id == 0)
        {
            RL.UnloadFont(font);
            _log.Warning($"Font {face.Name} could not be made at {size} px; raylib's built-in font is used.");
            return RL.GetFontDefault();
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private readonly Dictionary<uint, System.Numerics.Vector2> _white = new();

    private static bool IsWhite(Image image, int x, int y)
    {
        var c = RL.GetImageColor(image, x, y);
        return c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255;
    }

    /// <summary>Where a font's atlas has a texel of plain opaque white (texture coordinates of its middle), if it has one.</summary>
    public bool WhiteOf(uint texture, out System.Numerics.Vector2 uv) => _white.TryGetValue(texture, out uv);

    private static IEnumerable<string> Candidates(string? folder, string file, IReadOnlyList<string> extra)
    {
        if (folder != null) yield return Path.Combine(folder, file);
        yield return Path.Combine("/usr/share/fonts/truetype/dejavu", file);
        yield return Path.Combine("/usr/share/fonts/dejavu", file);
        yield return Path.Combine("/usr/share/fonts/TTF", file);
        foreach (var e in extra) yield return e;
    }

    private static byte[]? ReadFirst(IEnumerable<string> files)
    {
        foreach (var f in files)
        {
            try { if (File.Exists(f)) return File.ReadAllBytes(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x180; c++) list.Add(c);   // Latin-1 and Latin Extended-A
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x266A });
        return list.ToArray();
    }

    private static short[] BuildIndex()
    {
        int max = 0;
        foreach (var c in Codepoints) max = Math.Max(max, c);
        var t = new short[max + 1];
        Array.Fill(t, (short)-1);
        for (int i = 0; i < Codepoints.Length; i++) t[Codepoints[i]] = (short)i;
        return t;
    }

    private void Unload(ref Font font)
    {
        _white.Remove(font.Texture.Id);
        if (font.Texture.Id != 0 && font.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(font);
        font = default;
    }

    public void Dispose()
    {
        foreach (var face in new[] { Regular, Bold }.Concat(_named.Values).Distinct())
            for (int i = 0; i < face.BySize.Length; i++) Unload(ref face.BySize[i]);
    }
}
