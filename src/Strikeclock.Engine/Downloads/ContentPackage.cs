using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Strikeclock.Engine;

/// <summary>
/// A content package: a zip archive with a manifest (package.jsonc: {"name": "...", "format": 1, "title": "..."})
/// and the same kinds of files as the content folder: scenes/NAME.jsonc, templates/PATH/NAME.jsonc and
/// pictures/PATH.png. It carries data only: its files are read with the scene reader, which creates registered
/// component types alone, and nothing of it is ever written to disk (the archive itself may sit in the cache).
/// An archive is refused whole when an entry name could point outside the package (absolute, "..", a drive
/// letter, a backslash), an entry is a link, or the entry count, the inflated bytes or an entry's compression
/// ratio pass the limits; inflated bytes are counted as they come, not taken from the archive's own claims.
/// </summary>
public sealed class ContentPackage
{
    public const string ManifestName = "package.jsonc";
    public const int Format = 1;

    private readonly Dictionary<string, SceneFile> _scenes = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, SceneFile> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackagePicture> _pictures = new(StringComparer.Ordinal);
    private readonly List<string> _scenePaths = new();

    private ContentPackage(string name, string title, string origin) { Name = name; Title = title; Origin = origin; }

    /// <summary>The package's own name from its manifest.</summary>
    public string Name { get; }
    public string Title { get; }
    /// <summary>Where the package came from (its address or file), for messages.</summary>
    public string Origin { get; }
    /// <summary>The archive paths of its scenes ("scenes/NightRaid.jsonc"), in archive order.</summary>
    public IReadOnlyList<string> ScenePaths => _scenePaths;
    public IEnumerable<string> SceneNames => _scenes.Keys;
    public IEnumerable<string> TemplateNames => _templates.Keys;
    public IEnumerable<string> PictureNames => _pictures.Keys;
    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    internal IReadOnlyDictionary<string, SceneFile> Scenes => _scenes;
    internal IReadOnlyDictionary<string, SceneFile> Templates => _templates;
    internal IReadOnlyDictionary<string, PackagePicture> Pictures => _pictures;

    internal sealed record PackagePicture(string Name, int Width, int Height, byte[] Data);

    public static ContentPackage ReadFile(string path, string origin, PackageLimits limits)
    {
        FileStream file;
        try { file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException($"package {origin}: cannot be read: {e.Message}");
        }
        using (file) return Read(file, origin, limits);
    }

    /// <summary>Opens and checks a package; any problem is a <see cref="SceneDataException"/> naming the entry.</summary>
    public static ContentPackage Read(Stream archive, string origin, PackageLimits limits)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true); }
        catch (InvalidDataException e) { throw Refuse(origin, $"not a zip archive, or a damaged one: {e.Message}"); }
        using (zip)
        {
            IReadOnlyList<ZipArchiveEntry> entries;
            try { entries = zip.Entries; }
            catch (InvalidDataException e) { throw Refuse(origin, $"a damaged archive: {e.Message}"); }
            if (entries.Count > limits.MaxEntries) throw Refuse(origin, $"{entries.Count} entries, more than the limit of {limits.MaxEntries}");

            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var files = new List<(string Path, byte[] Data)>();
            long total = 0;
            foreach (var entry in entries)
            {
                var path = entry.FullName;
                CheckName(origin, path);
                if (IsLink(entry)) throw Refuse(origin, $"entry \"{path}\" is a link");
                if (path.EndsWith('/')) continue; // a folder
                if (!seen.Add(path)) throw Refuse(origin, $"entry \"{path}\" is there twice");
                var data = Inflate(origin, entry, limits, ref total);
                files.Add((path, data));
            }

            var manifest = files.FirstOrDefault(f => f.Path == ManifestName);
            if (manifest.Data == null) throw Refuse(origin, $"no {ManifestName} manifest at the top of the archive");
            var package = ReadManifest(origin, manifest.Data);
            foreach (var (path, data) in files)
            {
                if (path == ManifestName) continue;
                package.AddEntry(path, data, limits);
            }
            package.CheckTemplateCycles();
            return package;
        }
    }

    private static SceneDataException Refuse(string origin, string problem) => new($"package {origin}: refused: {problem}.");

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

    private static byte[] Inflate(string origin, ZipArchiveEntry entry, PackageLimits limits, ref long total)
    {
        var buffer = new byte[64 * 1024];
        // Sized by the archive's claim when it is within the limits; the count below holds whatever it claims.
        using var output = new MemoryStream((int)Math.Clamp(entry.Length, 0, Math.Min(limits.MaxTotalBytes - total, 64L << 20)));
        try
        {
            using var s = entry.Open();
            long compressed = Math.Max(entry.CompressedLength, 1);
            while (true)
            {
                int n = s.Read(buffer, 0, buffer.Length);
                if (n == 0) break;
                total += n;
                if (total > limits.MaxTotalBytes)
                    throw Refuse(origin, $"it inflates to more than {limits.MaxTotalBytes} bytes");
                long length = output.Length + n;
                if (length > limits.RatioGrace && length > compressed * limits.MaxCompressionRatio)
                    throw Refuse(origin, $"entry \"{entry.FullName}\" inflates more than {limits.MaxCompressionRatio:0} times its packed size");
                output.Write(buffer, 0, n);
            }
        }
        catch (InvalidDataException e) { throw Refuse(origin, $"entry \"{entry.FullName}\" is damaged: {e.Message}"); }
        catch (IOException e) { throw Refuse(origin, $"entry \"{entry.FullName}\" cannot be read: {e.Message}"); }
        return output.ToArray();
    }

    private static ContentPackage ReadManifest(string origin, byte[] data)
    {
        var where = $"package {origin}: {ManifestName}";
        var root = ContentLibrary.Parse(Text(data, where), where);
        if (root.ValueKind != JsonValueKind.Object) throw Refuse(origin, $"{ManifestName} is not an object");
        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (name.Length == 0 || name.Length > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            throw Refuse(origin, $"{ManifestName}: \"name\" must be 1 to 64 letters, digits, '-', '_' or '.'");
        if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out var format) || format != Format)
            throw Refuse(origin, $"{ManifestName}: \"format\" must be {Format}");
        var title = root.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : name;
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("name" or "format" or "title"))
                throw Refuse(origin, $"{ManifestName}: unknown field \"{p.Name}\"");
        return new ContentPackage(name, title, origin);
    }

    private void AddEntry(string path, byte[] data, PackageLimits limits)
    {
        var where = $"package {Name}: {path}";
        if (path.StartsWith("scenes/", StringComparison.Ordinal) && path.EndsWith(".jsonc", StringComparison.Ordinal) && path.IndexOf('/', 7) < 0)
        {
            var name = path[7..^6];
            if (name.Length == 0) throw Refuse(Origin, $"entry \"{path}\" has no scene name");
            _scenes[name] = new SceneFile(name, where, ContentLibrary.Parse(Text(data, where), where));
            _scenePaths.Add(path);
        }
        else if (path.StartsWith("templates/", StringComparison.Ordinal) && path.EndsWith(".jsonc", StringComparison.Ordinal))
        {
            var name = path[10..^6];
            if (name.Length == 0 || name.EndsWith('/')) throw Refuse(Origin, $"entry \"{path}\" has no template name");
            _templates[name] = new SceneFile(name, where, ContentLibrary.Parse(Text(data, where), where));
        }
        else if (path.StartsWith("pictures/", StringComparison.Ordinal) && path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryPngSize(data, out int w, out int h)) throw Refuse(Origin, $"entry \"{path}\" is not a PNG picture");
            if ((long)w * h > limits.MaxPicturePixels)
                throw Refuse(Origin, $"picture \"{path}\" is {w}x{h} pixels, more than the limit of {limits.MaxPicturePixels} pixels");
            _pictures[path] = new PackagePicture(path, w, h, data);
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

    /// <summary>A template that is, through its instances, part of itself would be built for ever: refused here.</summary>
    private void CheckTemplateCycles()
    {
        var edges = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (name, file) in _templates)
        {
            var uses = new List<string>();
            CollectInstances(file.Root, uses);
            edges[name] = uses.Where(_templates.ContainsKey).ToList();
        }
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 done
        var path = new List<string>();
        foreach (var start in edges.Keys) Visit(start);

        void Visit(string t)
        {
            if (state.TryGetValue(t, out var s))
            {
                if (s == 1) throw Refuse(Origin, "template cycle: " + string.Join(" -> ", path.SkipWhile(p => p != t).Append(t)));
                return;
            }
            state[t] = 1; path.Add(t);
            foreach (var u in edges[t]) Visit(u);
            path.RemoveAt(path.Count - 1); state[t] = 2;
        }
    }

    private static void CollectInstances(JsonElement e, List<string> into)
    {
        if (e.ValueKind == JsonValueKind.Array) { foreach (var x in e.EnumerateArray()) CollectInstances(x, into); return; }
        if (e.ValueKind != JsonValueKind.Object) return;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("template"u8) && p.Value.ValueKind == JsonValueKind.String) into.Add(p.Value.GetString()!);
            else if (p.NameEquals("object"u8) || p.NameEquals("children"u8) || p.NameEquals("objects"u8)) CollectInstances(p.Value, into);
        }
    }

    public override string ToString() => $"package {Name} ({_scenes.Count} scenes, {_templates.Count} templates, {_pictures.Count} pictures)";
}
