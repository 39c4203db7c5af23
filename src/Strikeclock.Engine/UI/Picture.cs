using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Strikeclock.Engine;

/// <summary>
/// An image the user interface can show: a file under the content folder, a procedural built-in, or pixels made at
/// run time (a downloaded picture). The desktop backend uploads it by <see cref="Name"/> and <see cref="Version"/>,
/// and then lets go of the pixels of one that can be decoded again from where it came from.
/// </summary>
public sealed class Texture
{
    private PixelImage? _pixels;
    private bool _loadTried;
    private Func<byte[]>? _encoded;

    public Texture(string name, int width, int height, string? filePath = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture {name} needs a positive size.");
        Name = name; Width = width; Height = height; FilePath = filePath;
    }

    public static Texture FromImage(string name, PixelImage image)
    {
        var t = new Texture(name, image.Width, image.Height) { _pixels = image, _loadTried = true };
        return t;
    }

    /// <summary>A texture from an encoded image in memory, decoded on first use.</summary>
    public static Texture FromEncoded(string name, int width, int height, byte[] encoded) => FromEncoded(name, width, height, () => encoded);

    /// <summary>A texture whose encoded image is fetched (a content package's picture, unpacked) and decoded on first use.</summary>
    public static Texture FromEncoded(string name, int width, int height, Func<byte[]> encoded, Log? log = null) =>
        new(name, width, height) { _encoded = encoded, Log = log };

    /// <summary>A texture already decoded from <paramref name="encoded"/>, which it keeps to decode again once its pixels are let go.</summary>
    public static Texture FromDecoded(string name, PixelImage image, byte[] encoded) =>
        new(name, image.Width, image.Height) { _pixels = image, _loadTried = true, _encoded = () => encoded };

    public string Name { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The image file this texture comes from, if any.</summary>
    public string? FilePath { get; }
    /// <summary>Changes whenever the pixels are replaced, so a drawer knows to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>Where a file that cannot be decoded is reported.</summary>
    internal Log? Log { get; init; }

    /// <summary>The pixels, decoded from the file on first use; null when the file cannot be read.</summary>
    public PixelImage? Pixels
    {
        get
        {
            if (_pixels == null && !_loadTried && CanDecodeAgain)
            {
                _loadTried = true;
                try
                {
                    var image = PixelImage.DecodePng(_encoded != null ? _encoded() : File.ReadAllBytes(FilePath!));
                    // The size was taken (and held to the limits) from the header: the pixels may not be more.
                    if (image.Width != Width || image.Height != Height)
                        throw new InvalidDataException($"it decodes to {image.Width}x{image.Height} pixels, not the {Width}x{Height} its header states");
                    _pixels = image;
                }
                catch (Exception e)
                {
                    // Unreadable or not an image: drawn as plain colour, and said once.
                    _pixels = null;
                    Log?.Warning($"Picture {Name} ({FilePath ?? "from a package"}) cannot be decoded: {e.Message}; it is drawn as plain colour.");
                }
            }
            return _pixels;
        }
    }

    public void SetPixels(PixelImage image)
    {
        _pixels = image; _loadTried = true;
        _encoded = null; _replaced = true; // its source no longer holds these pixels
        Width = image.Width; Height = image.Height;
        Version++;
    }

    private bool _replaced;
    private bool CanDecodeAgain => !_replaced && (FilePath != null || _encoded != null);

    /// <summary>
    /// Lets go of the decoded pixels when they can be decoded again from the texture's file or encoded image (the
    /// window calls this once it holds its own copy); they come back, decoded anew, when next asked for.
    /// </summary>
    public void ReleasePixels()
    {
        if (_pixels == null || !CanDecodeAgain) return;
        _pixels = null;
        _loadTried = false;
    }

    public override string ToString() => $"texture {Name} {Width}x{Height}";
}

/// <summary>
/// A region of a texture shown by images: <see cref="Rect"/> in texture pixels (origin at the texture's top left),
/// a pivot (0..1 within the region) and pixels per unit (native size = region size × 100 ÷ pixels per unit).
/// </summary>
public sealed class Picture
{
    public Picture(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        if (!(pixelsPerUnit > 0f)) throw new ArgumentException("Pixels per unit must be above 0.");
        Name = name; Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A picture of a whole texture, pivot at the centre.</summary>
    public static Picture Create(Texture texture, float pixelsPerUnit = 100f) =>
        new(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public static Picture Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null) =>
        new(name ?? texture.Name, texture, rect, pivot, pixelsPerUnit);

    public string Name { get; }
    public Texture Texture { get; }
    public string TextureName => Texture.Name;
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in canvas units at which the picture shows pixel for pixel on the reference canvas.</summary>
    public Vector2 NativeSize => Rect.Size * (100f / PixelsPerUnit);

    public override string ToString() => "picture " + Name;
}

/// <summary>
/// The pictures and textures that scene data can name: built-ins ("white", "black", "clear", "circle") and image files
/// relative to the content folder ("pictures/scope.png"; the extension may be left out). Loaded once and shared.
/// </summary>
public sealed class PictureLibrary
{
    private static readonly ConditionalWeakTable<ContentLibrary, PictureLibrary> Libraries = new();
    public static readonly string[] BuiltInNames = { "white", "black", "clear", "circle" };

    private readonly ContentLibrary _content;
    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    private PictureLibrary(ContentLibrary content) => _content = content;

    public static PictureLibrary For(ContentLibrary content) => Libraries.GetValue(content, c => new PictureLibrary(c));

    /// <summary>Lets scene data name pictures and textures; called once by the content library.</summary>
    internal static void Register(ContentLibrary content)
    {
        var lib = For(content);
        content.RegisterAsset<Picture>(lib.FindPicture);
        content.RegisterAsset<Texture>(lib.FindTexture);
    }

    /// <summary>Adds (or replaces) a picture under its name, e.g. one made from a downloaded texture.</summary>
    public void Add(Picture picture) => _pictures[picture.Name] = picture;
    public void Add(Texture texture) => _textures[texture.Name] = texture;
    public void Add(string name, Texture texture) => _textures[name] = texture;

    /// <summary>Forgets a picture and texture name; images already showing it keep theirs.</summary>
    public void Remove(string name) { _pictures.Remove(name); _textures.Remove(name); }

    public Picture? FindPicture(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_pictures.TryGetValue(name, out var p)) return p;
        var tex = FindTexture(name);
        if (tex == null) return null;
        // "pictures/scope" and "pictures/scope.png" are the same picture.
        if (!_pictures.TryGetValue(tex.Name, out p)) _pictures[tex.Name] = p = Picture.Create(tex);
        _pictures[name] = p;
        return p;
    }

    private readonly HashSet<string> _notPictures = new(StringComparer.Ordinal);

    public Texture? FindTexture(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_textures.TryGetValue(name, out var t)) return t;
        t = MakeBuiltIn(name);
        if (t == null)
        {
            var canonical = CanonicalFileName(name);
            if (canonical == null) return null;
            if (!_textures.TryGetValue(canonical, out t))
            {
                var path = System.IO.Path.Combine(_content.RootFolder!, canonical);
                if (!TryReadSize(path, out int w, out int h))
                {
                    // There is a file, but not a picture: say which, or the scene's "no picture" would be all there is.
                    if (_notPictures.Add(canonical)) _content.Log?.Error($"Picture {canonical} ({path}) is not a PNG picture that can be read.");
                    return null;
                }
                _textures[canonical] = t = new Texture(canonical, w, h, path) { Log = _content.Log };
            }
        }
        _textures[name] = t;
        return t;
    }

    /// <summary>The file's name under the content folder, with ".png" added when the name has no extension; null when absent.</summary>
    private string? CanonicalFileName(string name)
    {
        var root = _content.RootFolder;
        if (root == null || name.Contains("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(name)) return null;
        if (File.Exists(System.IO.Path.Combine(root, name))) return name;
        if (!System.IO.Path.HasExtension(name) && File.Exists(System.IO.Path.Combine(root, name + ".png"))) return name + ".png";
        return null;
    }

    /// <summary>Reads the size from a PNG header without decoding the image.</summary>
    internal static bool TryReadSize(string path, out int width, out int height)
    {
        width = height = 0;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(head) != 24) return false;
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return false;
            width = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return width > 0 && height > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static Texture? MakeBuiltIn(string name)
    {
        switch (name)
        {
            case "white": return Texture.FromImage(name, Solid(4, 255, 255, 255, 255));
            case "black": return Texture.FromImage(name, Solid(4, 0, 0, 0, 255));
            case "clear": return Texture.FromImage(name, Solid(4, 0, 0, 0, 0));
            case "circle":
            {
                const int n = 64;
                var img = new PixelImage(n, n);
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                        float a = MathX.Clamp01(n / 2f - MathF.Sqrt(dx * dx + dy * dy));
                        int i = (y * n + x) * 4;
                        img.Rgba[i] = img.Rgba[i + 1] = img.Rgba[i + 2] = 255;
                        img.Rgba[i + 3] = (byte)(a * 255);
                    }
                return Texture.FromImage(name, img);
            }
            default: return null;
        }
    }

    private static PixelImage Solid(int n, byte r, byte g, byte b, byte a)
    {
        var img = new PixelImage(n, n);
        for (int i = 0; i < img.Rgba.Length; i += 4) { img.Rgba[i] = r; img.Rgba[i + 1] = g; img.Rgba[i + 2] = b; img.Rgba[i + 3] = a; }
        return img;
    }
}
