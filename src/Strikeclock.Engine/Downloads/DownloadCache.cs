using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Strikeclock.Engine;

/// <summary>
/// Downloads kept on disk by address and version: the same address asked for with the same version is served from
/// here without a transfer; another version replaces the entry. An entry appears only by an atomic rename of a
/// whole, checked body, so a torn download never becomes one. Past the size cap the entries used longest ago go.
/// Files: KEY.bin per address (KEY from the address's hash) and index.json with address, version, size and use order.
/// </summary>
public sealed class DownloadCache
{
    private const string IndexName = "index.json";
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private long _useCounter;
    private bool _loaded;

    public DownloadCache(string folder, long capBytes)
    {
        Folder = folder;
        CapBytes = capBytes;
    }

    public string Folder { get; }
    public long CapBytes { get; }

    private sealed class Entry
    {
        public required string Address { get; init; }
        public required int Version { get; init; }
        public required long Size { get; init; }
        public long Use { get; set; }
    }

    /// <summary>The entries as address, version and size (for tools and tests).</summary>
    public IReadOnlyList<(string Address, int Version, long Size)> Entries
    {
        get { lock (_gate) { Load(); return _entries.Values.OrderBy(e => e.Use).Select(e => (e.Address, e.Version, e.Size)).ToArray(); } }
    }

    public long TotalBytes { get { lock (_gate) { Load(); return _entries.Values.Sum(e => e.Size); } } }

    /// <summary>The file of an address stored with exactly this version; marks it as just used.</summary>
    public bool TryGet(string address, int version, out string path)
    {
        lock (_gate)
        {
            Load();
            path = FileOf(address);
            if (!_entries.TryGetValue(address, out var e) || e.Version != version || !File.Exists(path)) return false;
            e.Use = ++_useCounter;
            SaveIndex();
            return true;
        }
    }

    /// <summary>A fresh temporary file name inside the cache folder (the same disk, so the commit is a rename).</summary>
    public string NewTempFile()
    {
        Directory.CreateDirectory(Folder);
        return System.IO.Path.Combine(Folder, Guid.NewGuid().ToString("N") + ".tmp");
    }

    /// <summary>Makes a whole temporary file the entry of an address and version, replacing any earlier version.</summary>
    public void Commit(string tempFile, string address, int version)
    {
        lock (_gate)
        {
            Load();
            var size = new FileInfo(tempFile).Length;
            File.Move(tempFile, FileOf(address), overwrite: true);
            _entries[address] = new Entry { Address = address, Version = version, Size = size, Use = ++_useCounter };
            Evict(keep: address);
            SaveIndex();
        }
    }

    public void Remove(string address)
    {
        lock (_gate)
        {
            Load();
            _entries.Remove(address);
            DeleteQuietly(FileOf(address));
            SaveIndex();
        }
    }

    /// <summary>Empties the cache.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
            _loaded = true;
            if (!Directory.Exists(Folder)) return;
            foreach (var f in Directory.GetFiles(Folder)) DeleteQuietly(f);
        }
    }

    private void Evict(string keep)
    {
        long total = _entries.Values.Sum(e => e.Size);
        // The entry just stored stays even when it alone is past the cap: a cap never makes a download fail.
        foreach (var e in _entries.Values.Where(e => e.Address != keep).OrderBy(e => e.Use).ToArray())
        {
            if (total <= CapBytes) break;
            _entries.Remove(e.Address);
            DeleteQuietly(FileOf(e.Address));
            total -= e.Size;
        }
    }

    private string FileOf(string address)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(address));
        return System.IO.Path.Combine(Folder, Convert.ToHexStringLower(hash.AsSpan(0, 16)) + ".bin");
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        if (!Directory.Exists(Folder)) return;
        // Leftovers of transfers that were cut off (a crash, a kill) are never entries.
        foreach (var f in Directory.GetFiles(Folder, "*.tmp")) DeleteQuietly(f);
        var index = System.IO.Path.Combine(Folder, IndexName);
        if (!File.Exists(index)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(index));
            foreach (var e in doc.RootElement.GetProperty("entries").EnumerateArray())
            {
                var entry = new Entry
                {
                    Address = e.GetProperty("address").GetString() ?? "",
                    Version = e.GetProperty("version").GetInt32(),
                    Size = e.GetProperty("size").GetInt64(),
                    Use = e.GetProperty("use").GetInt64(),
                };
                if (entry.Address.Length == 0 || !File.Exists(FileOf(entry.Address))) continue;
                _entries[entry.Address] = entry;
                _useCounter = Math.Max(_useCounter, entry.Use);
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException)
        {
            // An unreadable index only costs the entries: they are downloaded again.
            _entries.Clear();
            foreach (var f in Directory.GetFiles(Folder, "*.bin")) DeleteQuietly(f);
        }
    }

    private void SaveIndex()
    {
        Directory.CreateDirectory(Folder);
        var path = System.IO.Path.Combine(Folder, IndexName);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            using (var w = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartArray("entries");
                foreach (var e in _entries.Values.OrderBy(e => e.Use))
                {
                    w.WriteStartObject();
                    w.WriteString("address", e.Address);
                    w.WriteNumber("version", e.Version);
                    w.WriteNumber("size", e.Size);
                    w.WriteNumber("use", e.Use);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
                w.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally { DeleteQuietly(temp); }
    }

    internal static void DeleteQuietly(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
