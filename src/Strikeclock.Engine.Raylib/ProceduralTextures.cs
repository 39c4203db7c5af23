using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// The textures that <see cref="Shape.texture"/> names, painted in code (no art files) when a frame first draws
/// them, tileable, with mipmaps. One texture spans one world unit at a texture scale of 1. Checker and stripes are neutral
/// so the shape's colour decides their hue; the others carry their material's own colours (use white for
/// the natural look, or a light tint).
/// </summary>
internal sealed unsafe class ProceduralTextures : IDisposable
{
    public const int Size = 256;
    public static readonly string[] Names = { "checker", "bricks", "planks", "concrete", "grass", "stripes" };

    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Log _log;

    public ProceduralTextures(Log log)
    {
        _log = log;
        White = Upload(new byte[] { 255, 255, 255, 255 }, 1, 1);
    }

    /// <summary>Whether the named texture is ready (or known not to exist); an empty name is the white one.</summary>
    public bool Has(string? name) => string.IsNullOrEmpty(name) || _textures.ContainsKey(name);

    /// <summary>
    /// Paints the named textures side by side on worker threads (no graphics calls there), then uploads them: the
    /// frame that first shows several of them waits for the slowest, not for all in turn.
    /// </summary>
    public void Make(List<string> names)
    {
        if (_ahead != null)
        {
            foreach (var (name, chain) in _ahead.GetAwaiter().GetResult()) _spare[name] = chain;
            _ahead = null;
        }
        var chains = new byte[]?[names.Count];
        for (int i = 0; i < names.Count; i++)
            if (_spare.Remove(names[i], out var c)) chains[i] = c;
        Parallel.For(0, names.Count, i => chains[i] ??= Paint(names[i].ToLowerInvariant()) is { } px ? WithMipmaps(px) : null);
        for (int i = 0; i < names.Count; i++)
        {
            if (_textures.ContainsKey(names[i])) continue;
            if (chains[i] is { } chain) _textures[names[i]] = Upload(chain, Size, MipLevels);
            else Get(names[i]);   // warns once and settles on white
        }
    }

    private Task<Dictionary<string, byte[]>>? _ahead;
    private readonly Dictionary<string, byte[]> _spare = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Paints every known texture not made yet on worker threads, for a later frame to upload at once (called
    /// once the first frame is on the screen, so the start does not wait for textures its first scene may not show).
    /// </summary>
    public void PaintAhead()
    {
        if (_ahead != null) return;
        var todo = Names.Where(n => !_textures.ContainsKey(n) && !_spare.ContainsKey(n)).ToArray();
        if (todo.Length == 0) return;
        _ahead = Task.Run(() =>
        {
            var chains = new byte[todo.Length][];
            Parallel.For(0, todo.Length, i => chains[i] = WithMipmaps(Paint(todo[i])!));
            var d = new Dictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase);
            for (int i = 0; i < todo.Length; i++) d[todo[i]] = chains[i];
            return d;
        });
    }

    public Texture2D White { get; }

    /// <summary>The named texture; white (plain colour) for an empty name, and for an unknown one after one warning.</summary>
    public Texture2D Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return White;
        if (_textures.TryGetValue(name, out var t)) return t;
        var pixels = Paint(name.ToLowerInvariant());
        if (pixels == null)
        {
            if (_warned.Add(name)) _log.Warning($"Shape texture \"{name}\" does not exist (known: {string.Join(", ", Names)}); drawn in plain colour.");
            _textures[name] = White;
            return White;
        }
        return _textures[name] = Upload(WithMipmaps(pixels), Size, MipLevels);
    }

    public static byte[]? Paint(string name) => name switch
    {
        "checker" => Checker(),
        "bricks" => Bricks(),
        "planks" => Planks(),
        "concrete" => Concrete(),
        "grass" => Grass(),
        "stripes" => Stripes(),
        _ => null,
    };

    public void Dispose()
    {
        foreach (var t in _textures.Values) if (t.Id != White.Id) RL.UnloadTexture(t);
        RL.UnloadTexture(White);
        _textures.Clear();
    }

    private static readonly int MipLevels = (int)Math.Log2(Size) + 1;

    private const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlLinear = 0x2601, GlNearestMipmapNearest = 0x2700;

    private static Texture2D Upload(byte[] chain, int size, int levels)
    {
        Texture2D tex;
        fixed (byte* p = chain)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureWrap(tex, TextureWrap.Repeat);
        if (levels > 1)
        {
            // Filtered where a texel covers several pixels (close up), the nearest texel of the nearest mipmap level
            // where it covers less than one: the soft painted patterns look the same, and a software renderer does
            // a quarter of the texture reads over most of the floor.
            Rlgl.TextureParameters(tex.Id, GlTextureMinFilter, GlNearestMipmapNearest);
            Rlgl.TextureParameters(tex.Id, GlTextureMagFilter, GlLinear);
        }
        else RL.SetTextureFilter(tex, TextureFilter.Point);
        return tex;
    }

    /// <summary>The image followed by its halvings down to 1×1 (box filter), as one upload; cheaper than a GPU pass on a software renderer.</summary>
    private static byte[] WithMipmaps(byte[] level0)
    {
        int total = 0;
        for (int s = Size; s >= 1; s /= 2) total += s * s * 4;
        var chain = new byte[total];
        level0.CopyTo(chain, 0);
        int src = 0, dst = Size * Size * 4;
        for (int s = Size; s > 1; s /= 2)
        {
            int h = s / 2;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < h; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int a = src + ((2 * y) * s + 2 * x) * 4 + c;
                        int sum = chain[a] + chain[a + 4] + chain[a + s * 4] + chain[a + s * 4 + 4];
                        chain[dst + (y * h + x) * 4 + c] = (byte)((sum + 2) >> 2);
                    }
            src = dst;
            dst += h * h * 4;
        }
        return chain;
    }

    // ---- painting ----

    private static byte[] Fill(int size, Func<int, int, (float R, float G, float B)> f)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var (r, g, b) = f(x, y);
                int i = (y * size + x) * 4;
                px[i] = Byte(r); px[i + 1] = Byte(g); px[i + 2] = Byte(b); px[i + 3] = 255;
            }
        return px;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>Smooth tileable value noise in 0..1 with <paramref name="cells"/> cells across the texture.</summary>
    private static float Noise(float x, float y, int cells, int seed)
    {
        float fx = x / Size * cells, fy = y / Size * cells;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
        float a = Hash(x0, y0, cells, seed), b = Hash(x0 + 1, y0, cells, seed);
        float c = Hash(x0, y0 + 1, cells, seed), d = Hash(x0 + 1, y0 + 1, cells, seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    private static float Fractal(float x, float y, int cells, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(x, y, cells << o, seed + o * 101) * amp;
            norm += amp; amp *= 0.5f;
        }
        return sum / norm;
    }

    private static float Hash(int x, int y, int period, int seed)
    {
        // Every period here is a power of two: a mask wraps negatives too, and costs far less than a remainder.
        if ((period & (period - 1)) == 0) { x &= period - 1; y &= period - 1; }
        else { x = ((x % period) + period) % period; y = ((y % period) + period) % period; }
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }

    private static byte[] Checker() => Fill(Size, (x, y) =>
    {
        bool dark = ((x / (Size / 2)) + (y / (Size / 2))) % 2 == 1;
        float n = (Fractal(x, y, 8, 1, 2) - 0.5f) * 10f;
        // A thin darker seam where squares meet keeps the pattern crisp at a distance.
        int ex = x % (Size / 2), ey = y % (Size / 2);
        float seam = (ex < 2 || ey < 2) ? -18f : 0f;
        float v = (dark ? 178f : 242f) + n + seam;
        return (v, v, v);
    });

    private static byte[] Bricks() => Fill(Size, (x, y) =>
    {
        const int rows = 8, perRow = 4, mortar = 3;
        int h = Size / rows, w = Size / perRow;
        int row = y / h;
        int sx = (x + (row % 2 == 1 ? w / 2 : 0)) % Size;
        int col = sx / w;
        int lx = sx % w, ly = y % h;
        float grain = Fractal(x, y, 16, 7, 3);
        if (lx < mortar || ly < mortar)
        {
            float m = 196f + (grain - 0.5f) * 30f;
            return (m, m * 0.98f, m * 0.94f);
        }
        float tone = Hash(col, row, perRow * rows, 11) * 0.25f + 0.85f;
        float shade = 1f - 0.12f * (ly / (float)h);   // bottom of each brick a little darker
        float r = 172f * tone * shade + (grain - 0.5f) * 30f;
        return (r, r * 0.46f, r * 0.34f);
    });

    private static byte[] Planks() => Fill(Size, (x, y) =>
    {
        const int planks = 4;
        int w = Size / planks;
        int plank = x / w, lx = x % w;
        // Each plank has its own butt joint somewhere along its length.
        int joint = (int)(Hash(plank, 0, planks, 23) * Size);
        bool seam = lx < 2 || Math.Abs(y - joint) < 2 || Math.Abs(y - joint) > Size - 2;
        float tone = 0.85f + Hash(plank, 1, planks, 29) * 0.3f;
        float ring = MathF.Sin((y * 0.09f + Fractal(x * 0.3f, y, 8, 31, 3) * 9f + plank * 2.1f)) * 0.5f + 0.5f;
        float v = (0.78f + ring * 0.22f) * tone;
        if (seam) v *= 0.55f;
        return (196f * v, 142f * v, 92f * v);
    });

    private static byte[] Concrete() => Fill(Size, (x, y) =>
    {
        float n = Fractal(x, y, 8, 41, 5);
        float speck = Hash(x, y, Size, 43) > 0.985f ? -35f : 0f;
        bool joint = x < 2 || y < 2;
        float v = 168f + (n - 0.5f) * 46f + speck + (joint ? -40f : 0f);
        return (v, v * 1.0f, v * 1.02f);
    });

    private static byte[] Grass() => Fill(Size, (x, y) =>
    {
        float broad = Fractal(x, y, 4, 51, 3);
        float fine = Fractal(x, y, 64, 53, 2);
        float blade = Hash(x, y, Size, 57);
        float g = 0.75f + broad * 0.35f + (fine - 0.5f) * 0.3f + (blade > 0.93f ? 0.15f : 0f);
        return (78f * g, 140f * g, 58f * g);
    });

    private static byte[] Stripes() => Fill(Size, (x, y) =>
    {
        const int stripes = 4;
        int period = Size / stripes;
        bool dark = ((x + y) % period) < period / 2;
        float v = dark ? 60f : 235f;
        return (v, v, v);
    });
}
