using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Strikeclock.Engine;

/// <summary>
/// Downloads kept on disk by address and version: the same address asked for with the same version is served from
/// here without a transfer; another version replaces the entry. An entry appears only by an atomic rename of a
/// whole, checked body, so a torn download never becomes one. Past the size cap the entries used longest ago go.
/// Files: KEY.vVERSION.bin per address and version (KEY from the address's hash), and index.json with address,
/// version, size and use order.
/// Several copies of the game may share the folder (one per data folder, one cache folder). An entry's file name
/// carries its version, so whether an entry is there is read from the disk itself, never from what one process
/// remembers; the index only lists addresses and use order, is changed under a lock file, and a lost or damaged
/// index costs eviction order, not entries. Any file may vanish at any moment (another copy evicted or replaced it).
/// </summary>
public sealed class DownloadCache
{
    private const string IndexName = "index.json";
    private const string LockName = "index.lock";
    private readonly object _gate = new();
    private bool _swept;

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

    /// <summary>The entries whose files are there, as address, version and size, least recently used first (for tools and tests).</summary>
    public IReadOnlyList<(string Address, int Version, long Size)> Entries
    {
        get
        {
            lock (_gate)
                return ReadIndex().Values.Where(e => File.Exists(FileOf(e.Address, e.Version)))
                    .OrderBy(e => e.Use).Select(e => (e.Address, e.Version, e.Size)).ToArray();
        }
    }

    /// <summary>Bytes in entry files on disk now.</summary>
    public long TotalBytes { get { lock (_gate) return EntryFiles().Sum(f => f.Size); } }

    /// <summary>The file of an address stored with exactly this version; marks it as just used unless told not to.</summary>
    public bool TryGet(string address, int version, out string path, bool touch = true)
    {
        lock (_gate)
        {
            Sweep();
            path = FileOf(address, version);
            if (!File.Exists(path) && !Migrate(address, version, path)) return false;
            if (touch) Touch(address, version);
            return true;
        }
    }

    /// <summary>Marks an entry as just used (a reader that wants its file first can do this after reading it).</summary>
    public void Touch(string address, int version)
    {
        lock (_gate)
        {
            var found = FileOf(address, version);
            if (!File.Exists(found)) return;
            Update(entries =>
            {
                long size;
                try { size = new FileInfo(found).Length; }
                catch (IOException) { return; } // gone already: the caller finds out when it reads
                if (entries.TryGetValue(address, out var e) && e.Version == version) e.Use = NextUse(entries);
                else entries[address] = new Entry { Address = address, Version = version, Size = size, Use = NextUse(entries) };
            });
        }
    }

    /// <summary>
    /// A fresh temporary file name inside the cache folder (the same disk, so the commit is a rename). It names this
    /// process, so that another copy of the game cleaning up leftovers leaves it alone while this one runs.
    /// </summary>
    public string NewTempFile()
    {
        Directory.CreateDirectory(Folder);
        return System.IO.Path.Combine(Folder, $"{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
    }

    /// <summary>
    /// Makes a whole temporary file the entry of an address and version, replacing any earlier version. False when the
    /// file could not be put in place (another copy of the game holds the old one open where that forbids it): the
    /// download is still good, it is only not kept.
    /// </summary>
    public bool Commit(string tempFile, string address, int version)
    {
        lock (_gate)
        {
            long size;
            var path = FileOf(address, version);
            try
            {
                size = new FileInfo(tempFile).Length;
                File.Move(tempFile, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
            foreach (var other in VersionsOf(address))
                if (!string.Equals(other, path, StringComparison.Ordinal)) DeleteQuietly(other);
            Update(entries =>
            {
                entries[address] = new Entry { Address = address, Version = version, Size = size, Use = NextUse(entries) };
                Evict(entries, keep: path);
            });
            return true;
        }
    }

    /// <summary>Drops an address's entry: the given version only (another copy may have stored a newer one), or every version.</summary>
    public void Remove(string address, int? version = null)
    {
        lock (_gate)
        {
            if (version is int v) DeleteQuietly(FileOf(address, v));
            else foreach (var f in VersionsOf(address)) DeleteQuietly(f);
            Update(entries =>
            {
                if (entries.TryGetValue(address, out var e) && (version == null || e.Version == version)) entries.Remove(address);
            });
        }
    }

    /// <summary>Empties the cache (temporary files of transfers still running are left to them).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            if (!Directory.Exists(Folder)) return;
            Update(entries =>
            {
                entries.Clear();
                foreach (var f in Directory.GetFiles(Folder, "*.bin")) DeleteQuietly(f);
            });
        }
    }

    /// <summary>Past the cap, the files used longest ago go; files the index does not know count as the oldest.</summary>
    private void Evict(Dictionary<string, Entry> entries, string keep)
    {
        var files = EntryFiles();
        long total = files.Sum(f => f.Size);
        if (total <= CapBytes) return;
        var useOf = entries.Values.ToDictionary(e => FileOf(e.Address, e.Version), e => e, StringComparer.Ordinal);
        // The entry just stored stays even when it alone is past the cap: a cap never makes a download fail.
        foreach (var (path, size) in files.Where(f => f.Path != keep).OrderBy(f => useOf.TryGetValue(f.Path, out var e) ? e.Use : 0))
        {
            if (total <= CapBytes) break;
            DeleteQuietly(path);
            if (useOf.TryGetValue(path, out var e)) entries.Remove(e.Address);
            total -= size;
        }
    }

    /// <summary>Every entry file with its size; one that vanishes while it is looked at is left out.</summary>
    private List<(string Path, long Size)> EntryFiles()
    {
        var list = new List<(string, long)>();
        if (!Directory.Exists(Folder)) return list;
        foreach (var f in Directory.GetFiles(Folder, "*.bin"))
        {
            try { list.Add((f, new FileInfo(f).Length)); }
            catch (IOException) { }
        }
        return list;
    }

    private static long NextUse(Dictionary<string, Entry> entries) => entries.Count == 0 ? 1 : entries.Values.Max(e => e.Use) + 1;

    private static string KeyOf(string address) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address)).AsSpan(0, 16));

    private string FileOf(string address, int version) =>
        System.IO.Path.Combine(Folder, $"{KeyOf(address)}.v{version.ToString(System.Globalization.CultureInfo.InvariantCulture)}.bin");

    private IEnumerable<string> VersionsOf(string address)
    {
        if (!Directory.Exists(Folder)) return Array.Empty<string>();
        var key = KeyOf(address);
        return Directory.GetFiles(Folder, key + ".v*.bin").Append(System.IO.Path.Combine(Folder, key + ".bin"));
    }

    /// <summary>
    /// Caches written before entry files carried their version (KEY.bin, its version in the index only) stay
    /// readable: the entry is renamed to its new name when asked for with the version its index gives.
    /// </summary>
    private bool Migrate(string address, int version, string path)
    {
        var old = System.IO.Path.Combine(Folder, KeyOf(address) + ".bin");
        if (!File.Exists(old)) return false;
        bool moved = false;
        Update(entries =>
        {
            if (!entries.TryGetValue(address, out var e) || e.Version != version) return;
            try { File.Move(old, path, overwrite: false); moved = true; }
            catch (IOException) { moved = File.Exists(path); }
        });
        return moved;
    }

    /// <summary>Once per cache: leftovers of transfers that were cut off (a crash, a kill) are never entries.</summary>
    private void Sweep()
    {
        if (_swept || !Directory.Exists(Folder)) return;
        _swept = true;
        foreach (var f in Directory.GetFiles(Folder, "*.tmp"))
        {
            var name = System.IO.Path.GetFileName(f);
            var dot = name.IndexOf('.');
            // Only a file whose process is gone: another copy of the game may be writing the others now.
            if (dot > 0 && int.TryParse(name.AsSpan(0, dot), out var pid) && (pid == Environment.ProcessId || IsRunning(pid))) continue;
            DeleteQuietly(f);
        }
    }

    private static bool IsRunning(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Reads the index, changes it and writes it back, holding the folder's lock file against other copies.</summary>
    private void Update(Action<Dictionary<string, Entry>> change)
    {
        Directory.CreateDirectory(Folder);
        using var held = HoldLock();
        var entries = ReadIndex();
        change(entries);
        WriteIndex(entries);
    }

    /// <summary>
    /// The lock file, held exclusively; another copy holds it only for a quick index change. After about five
    /// seconds the change goes ahead without it: the index is a list of use, and a lost change costs eviction order.
    /// </summary>
    private FileStream? HoldLock()
    {
        var path = System.IO.Path.Combine(Folder, LockName);
        for (int attempt = 0; attempt < 2500; attempt++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) { Thread.Sleep(2); }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    private Dictionary<string, Entry> ReadIndex()
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var index = System.IO.Path.Combine(Folder, IndexName);
        try
        {
            if (!File.Exists(index)) return entries;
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
                if (entry.Address.Length > 0) entries[entry.Address] = entry;
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            // An unreadable index only costs the use order: the entry files are still there and are still served.
            entries.Clear();
        }
        return entries;
    }

    private void WriteIndex(Dictionary<string, Entry> entries)
    {
        var path = System.IO.Path.Combine(Folder, IndexName);
        var temp = System.IO.Path.Combine(Folder, $"{Environment.ProcessId}.index.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            using (var w = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartArray("entries");
                foreach (var e in entries.Values.OrderBy(e => e.Use))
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
            }
            // Not flushed to the disk: a torn index after a power cut costs the use order only.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        finally { DeleteQuietly(temp); }
    }

    internal static void DeleteQuietly(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
