using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// TrueType fonts rasterised by raylib at a ladder of pixel sizes, each made on first use and kept. Text is drawn
/// from the nearest size at or above the one asked for, so it stays sharp from small HUD lines to titles.
/// Faces: the default and bold ones (the program's DejaVu Sans, else the system's), and any font file named by a
/// label under the content's fonts/ folder. With no TrueType file at all, raylib's built-in font is used.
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
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixels - 0.5f) i++;
        ref var font = ref face.BySize[i];
        if (font.Texture.Id == 0) font = Load(face, Sizes[i]);
        scale = pixels / Math.Max(1, font.BaseSize);
        return font;
    }

    /// <summary>Glyph slot of a code point in every font made here (all share one code point list); '?' when missing.</summary>
    public static int IndexOf(int codepoint)
    {
        if (codepoint >= 0 && codepoint < GlyphIndex.Length)
        {
            int i = GlyphIndex[codepoint];
            if (i >= 0) return i;
        }
        return GlyphIndex['?'];
    }

    public bool IsBuiltIn(Face face) => face.Data == null;

    private Font Load(Face face, int size)
    {
        Font font;
        fixed (byte* ext = ".ttf\0"u8)
        fixed (byte* data = face.Data)
        fixed (int* cps = Codepoints)
        {
            font = RL.LoadFontFromMemory((sbyte*)ext, data, face.Data!.Length, size, cps, Codepoints.Length);
        }
        if (font.Texture.Id == 0 || font.GlyphCount != Codepoints.Length)
        {
            _log.Warning($"Font {face.Name} could not be made at {size} px; raylib's built-in font is used.");
            return RL.GetFontDefault();
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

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

    public void Dispose()
    {
        foreach (var face in new[] { Regular, Bold }.Concat(_named.Values).Distinct())
            for (int i = 0; i < face.BySize.Length; i++)
                if (face.BySize[i].Texture.Id != 0 && face.BySize[i].Texture.Id != RL.GetFontDefault().Texture.Id) { RL.UnloadFont(face.BySize[i]); face.BySize[i] = default; }
    }
}
