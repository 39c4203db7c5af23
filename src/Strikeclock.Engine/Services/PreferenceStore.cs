using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Strikeclock.Engine;

/// <summary>
/// Key/value preferences (integers, floats, text) kept in the data folder.
/// Saves are atomic and durable: the new state goes to a temporary file in the same folder, is flushed to disk,
/// replaces the old file (which stays behind as the last good copy) and the folder itself is flushed.
/// A crash at any instant leaves the old or the new state; a damaged file falls back to the last good copy.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    private const string BackupName = "preferences.json.bak";
    private const string TempName = "preferences.json.tmp";
    public const double AutoSaveSeconds = 5.0;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _folder;
    private readonly Log _log;
    private double _lastSave;
    private int _groupDepth;
    private bool _saveWanted;
    private Dictionary<string, object?>? _undo;

    /// <summary>Test hook: called after the temporary file is written and flushed, before it replaces the old file.</summary>
    internal Action? BeforeReplace;

    public PreferenceStore(string? folder, Log log)
    {
        _folder = folder;
        _log = log;
        if (folder != null) Load();
    }

    public bool IsDirty { get; private set; }
    public string? FilePath => _folder == null ? null : System.IO.Path.Combine(_folder, FileName);

    public int GetInt(string key, int absent = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : absent;
    public float GetFloat(string key, float absent = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : absent;
    public string GetString(string key, string absent = "") => _values.TryGetValue(key, out var v) && v is string s ? s : absent;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Put(key, value);
    public void SetFloat(string key, float value) => Put(key, value);
    public void SetString(string key, string value) => Put(key, value ?? "");

    public void DeleteKey(string key)
    {
        if (!_values.TryGetValue(key, out var old)) return;
        Remember(key, old);
        _values.Remove(key);
        IsDirty = true;
    }

    public void DeleteAll()
    {
        foreach (var (k, v) in _values) Remember(k, v);
        _values.Clear();
        IsDirty = true;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>True while a grouped change is running; saves wait for its end.</summary>
    public bool InGroup => _groupDepth > 0;

    /// <summary>
    /// Runs a change that spans several keys as one: saves asked for inside it (and the autosave) wait, and the
    /// whole change goes to disk in one atomic save at its end. If the change throws, every key it touched is put
    /// back as it was and nothing is saved. Groups nest; the outermost one saves.
    /// </summary>
    public void Group(Action change)
    {
        bool outer = _groupDepth == 0;
        if (outer) { _undo = new Dictionary<string, object?>(StringComparer.Ordinal); _saveWanted = false; }
        _groupDepth++;
        try { change(); }
        catch
        {
            _groupDepth--;
            if (outer) { Rollback(); _saveWanted = false; }
            throw;
        }
        _groupDepth--;
        if (!outer) return;
        _undo = null;
        if (_saveWanted) { _saveWanted = false; Save(); }
    }

    private void Remember(string key, object? old)
    {
        if (_undo != null && !_undo.ContainsKey(key)) _undo[key] = old;
    }

    private void Rollback()
    {
        if (_undo == null) return;
        foreach (var (k, v) in _undo)
        {
            if (v == null) _values.Remove(k);
            else _values[k] = v;
        }
        _undo = null;
    }

    private void Put(string key, object value)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        _values.TryGetValue(key, out var old);
        if (old != null && old.Equals(value)) return;
        Remember(key, old);
        _values[key] = value;
        IsDirty = true;
    }

    internal void SaveIfDue(double realNow)
    {
        if (InGroup) return;
        if (IsDirty && realNow - _lastSave >= AutoSaveSeconds) { Save(); _lastSave = realNow; }
    }

    internal void SaveIfDirty() { if (IsDirty) Save(); }

    /// <summary>
    /// Writes the store to disk now (inside a grouped change: at the group's end). A failure is logged and the
    /// values stay in memory, still unsaved.
    /// </summary>
    public void Save()
    {
        if (InGroup) { _saveWanted = true; return; }
        if (_folder == null) { IsDirty = false; return; }
        var main = System.IO.Path.Combine(_folder, FileName);
        var tmp = System.IO.Path.Combine(_folder, TempName);
        var bak = System.IO.Path.Combine(_folder, BackupName);
        try
        {
            Directory.CreateDirectory(_folder);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            BeforeReplace?.Invoke();
            if (File.Exists(main)) File.Replace(tmp, main, bak, ignoreMetadataErrors: true);
            else File.Move(tmp, main);
            FlushFolder(_folder);
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved to {main}: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (k, v) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(k);
                switch (v)
                {
                    case int i: w.WriteNumber("int", i); break;
                    case float f: w.WriteNumber("float", (double)f); break;
                    case string s: w.WriteString("string", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        var main = System.IO.Path.Combine(_folder!, FileName);
        var bak = System.IO.Path.Combine(_folder!, BackupName);
        if (!File.Exists(main) && !File.Exists(bak)) return;
        if (File.Exists(main))
        {
            if (TryRead(main, out var why)) return;
            if (File.Exists(bak) && TryRead(bak, out _))
            {
                _log.Error($"Preferences file {main} is unreadable ({why}); started from the last good copy {bak}.");
                IsDirty = true;
                return;
            }
            _log.Error($"Preferences file {main} is unreadable ({why}) and there is no good copy; started with empty preferences.");
            _values.Clear();
            return;
        }
        // Only the last good copy is left (a crash between the two renames of a save).
        if (TryRead(bak, out var bwhy)) { IsDirty = true; return; }
        _log.Error($"Preferences copy {bak} is unreadable ({bwhy}); started with empty preferences.");
        _values.Clear();
    }

    private bool TryRead(string path, out string why)
    {
        _values.Clear();
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            using var doc = JsonDocument.Parse(text);
            if (!doc.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            { why = "no values"; return false; }
            foreach (var p in values.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) { why = $"bad entry {p.Name}"; _values.Clear(); return false; }
                if (p.Value.TryGetProperty("int", out var i) && i.TryGetInt32(out var iv)) _values[p.Name] = iv;
                else if (p.Value.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number) _values[p.Name] = (float)f.GetDouble();
                else if (p.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String) _values[p.Name] = s.GetString()!;
                else { why = $"bad entry {p.Name}"; _values.Clear(); return false; }
            }
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or DecoderFallbackException)
        {
            _values.Clear();
            why = e.Message;
            return false;
        }
    }

    private static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        int fd = Posix.open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return;
        Posix.fsync(fd);
        Posix.close(fd);
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
