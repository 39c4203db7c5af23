using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;

namespace Strikeclock.Engine;

/// <summary>
/// A content package: a zip archive with a manifest (package.jsonc: {"name": "...", "format": 1, "title": "...",
/// optionally "author": "..." and "version": N})
/// and the same kinds of files as the content folder: scenes/NAME.jsonc, templates/PATH/NAME.jsonc and
/// pictures/PATH.png. It carries data only: its files are read with the scene reader, which creates registered
/// component types alone, and nothing of it is ever written to disk (the archive itself may sit in the cache).
/// An archive is refused whole when an entry name could point outside the package (absolute, "..", a drive
/// letter, a backslash), an entry is a link, or the entry count, the inflated bytes (in all, of its text, of a
/// picture), the pixels of its pictures (one and all together) or an entry's compression ratio pass the limits.
/// Opening is cheap: the package keeps the archive's bytes and reads only its directory and each picture's header;
/// a scene or template is unpacked and parsed when first asked for, a picture when first drawn. The limits hold for
/// what is actually unpacked, counted as it comes out whenever that is (each entry once), not taken from the
/// archive's own claims. <see cref="CheckEntries"/> unpacks and parses everything at once, for a package that has
/// just arrived, so that only a sound one is kept.
/// </summary>
public sealed class ContentPackage
{
    public const string ManifestName = "package.jsonc";
    public const int Format = 1;

    private readonly Dictionary<string, TextEntry> _scenes = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, TextEntry> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackagePicture> _pictures = new(StringComparer.Ordinal);
    private readonly List<string> _scenePaths = new();

    // The archive stays open over its bytes; entries are unpacked from it one at a time.
    private readonly object _gate = new();
    private readonly ZipArchive _zip;
    private readonly PackageLimits _limits;
    private readonly Dictionary<string, long> _unpacked = new(StringComparer.Ordinal);
    private long _unpackedTotal, _unpackedText, _pixels;

    private ContentPackage(string name, string title, string origin, ZipArchive zip, long size, PackageLimits limits)
    {
        Name = name; Title = title; Origin = origin; _zip = zip; ArchiveBytes = size; _limits = limits;
    }

    /// <summary>The package's own name from its manifest.</summary>
    public string Name { get; }
    public string Title { get; }
    /// <summary>Who made it, from the manifest ("" when it does not say).</summary>
    public string Author { get; private init; } = "";
    /// <summary>The package's own version from its manifest (1 when it does not say).</summary>
    public int Version { get; private init; } = 1;
    /// <summary>Where the package came from (its address or file), for messages.</summary>
    public string Origin { get; }
    /// <summary>The size of the archive, which the package keeps in memory.</summary>
    public long ArchiveBytes { get; }
    /// <summary>The archive paths of its scenes ("scenes/NightRaid.jsonc"), in archive order.</summary>
    public IReadOnlyList<string> ScenePaths => _scenePaths;
    public IEnumerable<string> SceneNames => _scenes.Keys;
    public IEnumerable<string> TemplateNames => _templates.Keys;
    public IEnumerable<string> PictureNames => _pictures.Keys;
    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    /// <summary>Bytes unpacked from the archive so far, each entry counted once.</summary>
    public long UnpackedBytes { get { lock (_gate) return _unpackedTotal; } }

    public PackageLimits Limits => _limits;

    /// <summary>True once <see cref="CheckEntries"/> has unpacked and parsed every entry and found them sound.</summary>
    public bool CheckedWhole { get; private set; }

    internal IReadOnlyDictionary<string, PackagePicture> Pictures => _pictures;

    internal sealed record PackagePicture(string Name, int Width, int Height, ZipArchiveEntry Entry);

    private sealed class TextEntry(string name, ZipArchiveEntry entry)
    {
        public string Name { get; } = name;
        public ZipArchiveEntry Entry { get; } = entry;
        public SceneFile? File { get; set; }
    }

    /// <summary>A scene of the package, unpacked and parsed on first use.</summary>
    internal SceneFile Scene(string name) { lock (_gate) return Parsed(_scenes[name]); }

    /// <summary>A template of the package, unpacked and parsed on first use.</summary>
    internal SceneFile Template(string name) { lock (_gate) return Parsed(_templates[name]); }

    private SceneFile Parsed(TextEntry e)
    {
        if (e.File != null) return e.File;
        var where = $"package {Name}: {e.Entry.FullName}";
        return e.File = new SceneFile(e.Name, where, ContentLibrary.Parse(Text(UnpackAll(e.Entry), where), where), Name);
    }

    public static ContentPackage ReadFile(string path, string origin, PackageLimits limits)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException($"package {origin}: cannot be read: {e.Message}");
        }
        return Open(bytes, origin, limits);
    }

    /// <summary>Opens and checks a package; any problem is a <see cref="SceneDataException"/> naming the entry.</summary>
    public static ContentPackage Read(Stream archive, string origin, PackageLimits limits)
    {
        using var copy = new MemoryStream();
        archive.CopyTo(copy);
        return Open(copy.ToArray(), origin, limits);
    }

    /// <summary>Opens and checks a package held in memory; the package keeps <paramref name="archive"/>, which must not change.</summary>
    public static ContentPackage Read(byte[] archive, string origin, PackageLimits limits) => Open(archive, origin, limits);

    private static ContentPackage Open(byte[] archive, string origin, PackageLimits limits)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(new MemoryStream(archive, writable: false), ZipArchiveMode.Read); }
        catch (InvalidDataException e) { throw Refuse(origin, $"not a zip archive, or a damaged one: {e.Message}"); }

        IReadOnlyList<ZipArchiveEntry> entries;
        try { entries = zip.Entries; }
        catch (InvalidDataException e) { throw Refuse(origin, $"a damaged archive: {e.Message}"); }
        if (entries.Count > limits.MaxEntries) throw Refuse(origin, $"{entries.Count} entries, more than the limit of {limits.MaxEntries}");

        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var files = new List<ZipArchiveEntry>();
        ZipArchiveEntry? manifest = null;
        long claimed = 0, claimedText = 0;
        foreach (var entry in entries)
        {
            var path = entry.FullName;
            CheckName(origin, path);
            if (IsLink(entry)) throw Refuse(origin, $"entry \"{path}\" is a link");
            if (path.EndsWith('/')) continue; // a folder
            if (!seen.Add(path)) throw Refuse(origin, $"entry \"{path}\" is there twice");
            // What the archive admits to is refused at once; what it hides is caught while unpacking.
            claimed += entry.Length;
            if (claimed > limits.MaxTotalBytes) throw Refuse(origin, $"it inflates to more than {limits.MaxTotalBytes} bytes");
            if (TooInflated(entry.Length, entry, limits)) throw RatioRefusal(origin, entry, limits);
            if (IsText(path) && (claimedText += entry.Length) > limits.MaxTextBytes) throw Refuse(origin, TextRefusal(limits));
            if (!IsText(path) && entry.Length > limits.MaxPictureBytes) throw Refuse(origin, PictureBytesRefusal(path, limits));
            if (path == ManifestName) manifest = entry;
            else files.Add(entry);
        }
        if (manifest == null) throw Refuse(origin, $"no {ManifestName} manifest at the top of the archive");

        var package = ReadManifest(origin, zip, archive.LongLength, limits, manifest);
        lock (package._gate)
            foreach (var entry in files) package.AddEntry(entry);
        return package;
    }

    /// <summary>
    /// Unpacks and parses every entry, so that a damaged entry, one past the limits, bad scene data or a template
    /// cycle is refused now rather than when first used. For a package that has just arrived, before it is kept.
    /// </summary>
    public void CheckEntries()
    {
        lock (_gate)
        {
            foreach (var e in _scenes.Values) Parsed(e);
            foreach (var e in _templates.Values) Parsed(e);
            foreach (var p in _pictures.Values) Unpack(p.Entry, null);
            CheckTemplateGraph();
            CheckedWhole = true;
        }
    }

    /// <summary>A picture's PNG bytes, unpacked now (the window decodes them when it first draws the picture).</summary>
    internal byte[] ReadPicture(string path)
    {
        lock (_gate) return UnpackAll(_pictures[path].Entry);
    }

    private byte[] UnpackAll(ZipArchiveEntry entry)
    {
        // Sized by the archive's claim, which the open already held to the limits; the count holds whatever it claims.
        using var into = new MemoryStream((int)Math.Min(entry.Length, 64L << 20));
        Unpack(entry, into);
        return into.ToArray();
    }

    private static SceneDataException Refuse(string origin, string problem) => new($"package {origin}: refused: {problem}.");

    private static bool TooInflated(long length, ZipArchiveEntry entry, PackageLimits limits) =>
        length > limits.RatioGrace && length > Math.Max(entry.CompressedLength, 1) * limits.MaxCompressionRatio;

    private static SceneDataException RatioRefusal(string origin, ZipArchiveEntry entry, PackageLimits limits) =>
        Refuse(origin, $"entry \"{entry.FullName}\" inflates more than {limits.MaxCompressionRatio:0} times its packed size");

    /// <summary>Entry names stay inside the package: relative, forward slashes, no ".", ".." or empty parts.</summary>
    private static void CheckName(string origin, string path)
    {
        string? why = null;
        if (path.Length == 0) why = "has no name";
        else if (path.Contains('\\')) why = "uses a backslash";
        else if (path.StartsWith('/')) why = "is an absolute path";
        else if (path.Contains(':')) why = "names a drive or a stream";
        else if (path.Any(char.IsControl)) why = "has control characters in its name";
        else
        {
            var parts = path.TrimEnd('/').Split('/');
            if (parts.Any(p => p is "" or "." or "..")) why = "has an empty, \".\" or \"..\" part";
        }
        if (why != null) throw Refuse(origin, $"entry \"{path}\" {why}");
    }

    private static bool IsLink(ZipArchiveEntry entry)
    {
        // Unix file mode in the high half of the external attributes: 0xA000 is a symbolic link.
        int mode = (entry.ExternalAttributes >> 16) & 0xF000;
        return mode == 0xA000;
    }

    /// <summary>Scene, template and manifest text: kept parsed, so held to its own limit; anything else is a picture.</summary>
    private static bool IsText(string path) => path.EndsWith(".jsonc", StringComparison.Ordinal);

    private static string TextRefusal(PackageLimits limits) => $"its scenes and templates inflate to more than {limits.MaxTextBytes} bytes";

    private static string PictureBytesRefusal(string path, PackageLimits limits) => $"picture \"{path}\" inflates to more than {limits.MaxPictureBytes} bytes";

    /// <summary>Unpacks an entry into <paramref name="into"/> (or only counts it), each entry counted once in the totals.</summary>
    private long Unpack(ZipArchiveEntry entry, Stream? into)
    {
        _unpacked.TryGetValue(entry.FullName, out var before);
        long others = _unpackedTotal - before;
        bool text = IsText(entry.FullName);
        long length = text
            ? Inflate(Origin, entry, _limits, others, into, _limits.MaxTextBytes - (_unpackedText - before), TextRefusal(_limits))
            : Inflate(Origin, entry, _limits, others, into, _limits.MaxPictureBytes, PictureBytesRefusal(entry.FullName, _limits));
        _unpacked[entry.FullName] = length;
        _unpackedTotal = others + length;
        if (text) _unpackedText += length - before;
        return length;
    }

    /// <summary>
    /// Inflates an entry, counting the bytes as they come against the total left (<paramref name="others"/> already
    /// out), the entry's own cap (<paramref name="cap"/>, refused with <paramref name="past"/>) and its ratio; an entry
    /// that ends short of or past its stated size, or whose checksum differs from the archive's (the reader does not
    /// compare it), is damaged.
    /// </summary>
    private static long Inflate(string origin, ZipArchiveEntry entry, PackageLimits limits, long others, Stream? into, long cap, string past)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        var crc = new Crc32();
        long length = 0;
        try
        {
            using var s = entry.Open();
            while (true)
            {
                int n = s.Read(buffer, 0, buffer.Length);
                if (n == 0) break;
                length += n;
                if (others + length > limits.MaxTotalBytes)
                    throw Refuse(origin, $"it inflates to more than {limits.MaxTotalBytes} bytes");
                if (TooInflated(length, entry, limits)) throw RatioRefusal(origin, entry, limits);
                if (length > cap) throw Refuse(origin, past);
                crc.Append(buffer.AsSpan(0, n));
                into?.Write(buffer, 0, n);
            }
        }
        catch (InvalidDataException e) { throw Refuse(origin, $"entry \"{entry.FullName}\" is damaged: {e.Message}"); }
        catch (IOException e) { throw Refuse(origin, $"entry \"{entry.FullName}\" cannot be read: {e.Message}"); }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
        if (length != entry.Length)
            throw Refuse(origin, $"entry \"{entry.FullName}\" is damaged: it holds {length} bytes, not the {entry.Length} its archive states");
        if (crc.GetCurrentHashAsUInt32() != entry.Crc32)
            throw Refuse(origin, $"entry \"{entry.FullName}\" is damaged: its checksum does not match");
        return length;
    }

    /// <summary>The first bytes of an entry (a picture's header), without unpacking the rest.</summary>
    private byte[] Head(ZipArchiveEntry entry, int count)
    {
        var head = new byte[count];
        int got = 0;
        try
        {
            using var s = entry.Open();
            while (got < count)
            {
                int n = s.Read(head, got, count - got);
                if (n == 0) break;
                got += n;
            }
        }
        catch (InvalidDataException e) { throw Refuse(Origin, $"entry \"{entry.FullName}\" is damaged: {e.Message}"); }
        return got == count ? head : head[..got];
    }

    private static ContentPackage ReadManifest(string origin, ZipArchive zip, long size, PackageLimits limits, ZipArchiveEntry entry)
    {
        var where = $"package {origin}: {ManifestName}";
        using var data = new MemoryStream();
        long length = Inflate(origin, entry, limits, 0, data, limits.MaxTextBytes, TextRefusal(limits));
        var root = ContentLibrary.Parse(Text(data.ToArray(), where), where);
        if (root.ValueKind != JsonValueKind.Object) throw Refuse(origin, $"{ManifestName} is not an object");
        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (name.Length == 0 || name.Length > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            throw Refuse(origin, $"{ManifestName}: \"name\" must be 1 to 64 letters, digits, '-', '_' or '.'");
        if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out var format) || format != Format)
            throw Refuse(origin, $"{ManifestName}: \"format\" must be {Format}");
        var title = ManifestText(root, "title", origin) ?? name;
        // A player's level names who made it and which version it is; both are shown, never acted on.
        var author = ManifestText(root, "author", origin) ?? "";
        int version = 1;
        if (root.TryGetProperty("version", out var v) && (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out version) || version < 1 || version > 1_000_000))
            throw Refuse(origin, $"{ManifestName}: \"version\" must be a whole number from 1 to 1000000");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("name" or "format" or "title" or "author" or "version"))
                throw Refuse(origin, $"{ManifestName}: unknown field \"{p.Name}\"");
        var package = new ContentPackage(name, title, origin, zip, size, limits) { Author = author, Version = version };
        package._unpacked[ManifestName] = package._unpackedTotal = package._unpackedText = length;
        return package;
    }

    /// <summary>A short line of text from the manifest (at most 80 characters, no control characters); null when absent.</summary>
    private static string? ManifestText(JsonElement root, string field, string origin)
    {
        if (!root.TryGetProperty(field, out var e)) return null;
        if (e.ValueKind != JsonValueKind.String) throw Refuse(origin, $"{ManifestName}: \"{field}\" must be text");
        var s = e.GetString()!;
        if (s.Length > 80 || s.Any(char.IsControl)) throw Refuse(origin, $"{ManifestName}: \"{field}\" must be at most 80 characters of plain text");
        return s;
    }

    private void AddEntry(ZipArchiveEntry entry)
    {
        var path = entry.FullName;
        if (path.StartsWith("scenes/", StringComparison.Ordinal) && path.EndsWith(".jsonc", StringComparison.Ordinal) && path.IndexOf('/', 7) < 0)
        {
            var name = path[7..^6];
            if (name.Length == 0) throw Refuse(Origin, $"entry \"{path}\" has no scene name");
            _scenes[name] = new TextEntry(name, entry);
            _scenePaths.Add(path);
        }
        else if (path.StartsWith("templates/", StringComparison.Ordinal) && path.EndsWith(".jsonc", StringComparison.Ordinal))
        {
            var name = path[10..^6];
            if (name.Length == 0 || name.EndsWith('/')) throw Refuse(Origin, $"entry \"{path}\" has no template name");
            _templates[name] = new TextEntry(name, entry);
        }
        else if (path.StartsWith("pictures/", StringComparison.Ordinal) && path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            // The header alone: its size is checked now, the picture is unpacked when first drawn.
            if (!TryPngSize(Head(entry, 24), out int w, out int h)) throw Refuse(Origin, $"entry \"{path}\" is not a PNG picture");
            if ((long)w * h > _limits.MaxPicturePixels)
                throw Refuse(Origin, $"picture \"{path}\" is {w}x{h} pixels, more than the limit of {_limits.MaxPicturePixels} pixels");
            // Decoded, every picture may be in memory at once.
            if ((_pixels += (long)w * h) > _limits.MaxPicturePixelsInAll)
                throw Refuse(Origin, $"its pictures hold more than {_limits.MaxPicturePixelsInAll} pixels in all (at \"{path}\")");
            _pictures[path] = new PackagePicture(path, w, h, entry);
        }
        else throw Refuse(Origin, $"entry \"{path}\" is not a scene, a template or a PNG picture");
    }

    private static string Text(byte[] data, string where)
    {
        var span = data.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span); }
        catch (DecoderFallbackException) { throw new SceneDataException($"{where}: not UTF-8 text"); }
    }

    /// <summary>The size in a PNG header, read without decoding.</summary>
    internal static bool TryPngSize(byte[] data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 24 || !data.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16));
        height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20));
        return width > 0 && height > 0;
    }

    /// <summary>What one scene or template builds: its own objects and the package templates it places, as often as placed.</summary>
    private sealed class Shape
    {
        public long Own;
        public readonly List<string> Uses = new();
        public int Depth;
        public long Size;
        public string? Deepest;
    }

    /// <summary>
    /// Works out, once per template and in time linear in the package, how deep its templates nest and how many objects
    /// each scene and template would build. A template that is part of itself would be built for ever; one nested too
    /// deep, a scene or template building too many objects, or a package whose check would build too many in all, is
    /// refused here, before a single object is made.
    /// </summary>
    private void CheckTemplateGraph()
    {
        var shapes = new Dictionary<string, Shape>(StringComparer.Ordinal);
        foreach (var (name, entry) in _templates) shapes[name] = ShapeOf(entry.File!.Root, template: true);

        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 done
        var path = new List<(string Name, int Next)>();
        foreach (var start in shapes.Keys)
        {
            if (state.ContainsKey(start)) continue;
            state[start] = 1; path.Add((start, 0));
            while (path.Count > 0)
            {
                var (t, next) = path[^1];
                var shape = shapes[t];
                if (next < shape.Uses.Count)
                {
                    path[^1] = (t, next + 1);
                    var u = shape.Uses[next];
                    if (!state.TryGetValue(u, out var s))
                    {
                        state[u] = 1; path.Add((u, 0));
                    }
                    else if (s == 1)
                        throw Refuse(Origin, "template cycle: " + string.Join(" -> ", path.Select(p => p.Name).SkipWhile(p => p != u).Append(u)));
                    continue;
                }
                shape.Size = shape.Own;
                foreach (var u in shape.Uses)
                {
                    var inner = shapes[u];
                    if (inner.Depth > shape.Depth) (shape.Depth, shape.Deepest) = (inner.Depth, u);
                    shape.Size = Sum(shape.Size, inner.Size);
                }
                shape.Depth++;
                if (shape.Depth > _limits.MaxTemplateDepth)
                {
                    var chain = new List<string>();
                    for (string? c = t; c != null && chain.Count <= _limits.MaxTemplateDepth; c = shapes[c].Deepest) chain.Add(c);
                    throw Refuse(Origin, $"templates nested more than {_limits.MaxTemplateDepth} deep: {string.Join(" -> ", chain)}");
                }
                CheckSize($"template \"{t}\"", shape.Size);
                state[t] = 2;
                path.RemoveAt(path.Count - 1);
            }
        }

        // The check builds each scene and each template that no scene or template places (the others are built inside them).
        var placed = new HashSet<string>(shapes.Values.SelectMany(sh => sh.Uses), StringComparer.Ordinal);
        long inAll = 0;
        foreach (var (name, entry) in _scenes)
        {
            var scene = ShapeOf(entry.File!.Root, template: false);
            scene.Size = scene.Uses.Aggregate(scene.Own, (n, u) => Sum(n, shapes[u].Size));
            CheckSize($"scene \"{name}\"", scene.Size);
            placed.UnionWith(scene.Uses);
            inAll = Sum(inAll, scene.Size);
        }
        foreach (var (name, shape) in shapes) if (!placed.Contains(name)) inAll = Sum(inAll, shape.Size);
        if (inAll > _limits.MaxObjectsInAll)
            throw Refuse(Origin, $"its scenes and templates build {inAll} objects in all, more than the limit of {_limits.MaxObjectsInAll}");

        // Fan-outs multiply: the counts stop growing long before they could overflow.
        static long Sum(long a, long b) => Math.Min(a + b, long.MaxValue / 4);

        void CheckSize(string what, long size)
        {
            if (size > _limits.MaxObjects) throw Refuse(Origin, $"{what} builds {size} objects, more than the limit of {_limits.MaxObjects}");
        }
    }

    /// <summary>The objects of a scene ("objects") or a template (its root, or its "object"), and the package templates they place.</summary>
    private Shape ShapeOf(JsonElement root, bool template)
    {
        var shape = new Shape();
        if (root.ValueKind != JsonValueKind.Object) return shape;
        if (!template) { if (root.TryGetProperty("objects", out var objects)) Records(objects); }
        else Record(root.TryGetProperty("object", out var inner) ? inner : root);
        return shape;

        void Records(JsonElement list)
        {
            if (list.ValueKind == JsonValueKind.Array) foreach (var e in list.EnumerateArray()) Record(e);
        }

        void Record(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object) return;
            // An instance's objects are its template's; a template the package does not hold counts as one here.
            if (e.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String && _templates.ContainsKey(t.GetString()!))
                shape.Uses.Add(t.GetString()!);
            else shape.Own++;
            if (e.TryGetProperty("children", out var children)) Records(children);
        }
    }

    public override string ToString() => $"package {Name} ({_scenes.Count} scenes, {_templates.Count} templates, {_pictures.Count} pictures)";
}
