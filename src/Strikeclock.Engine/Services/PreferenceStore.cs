using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Strikeclock.Engine;

/// <summary>
/// Key/value preferences (integers, floats, text) kept in the data folder.
/// Saves are atomic and durable: the new state goes to a temporary file in the same folder, is flushed to disk,
/// replaces the old file (which stays behind as the last good copy) and the folder itself is flushed.
/// A crash at any instant leaves the old or the new state.
/// Loading never throws: a file that cannot be read whole is moved aside (never deleted) and the last good copy is
/// used; a single bad entry is dropped alone. A save that fails is reported and tried again; a file the store could
/// not read is never replaced.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    public const string BackupName = "preferences.json.bak";
    private const string TempName = "preferences.json.tmp";
    /// <summary>Files the store could not use are kept beside it under their name, this mark and the UTC time.</summary>
    public const string DamagedMark = ".damaged-";
    /// <summary>What the store held before it was cleared is kept beside it under its name, this mark and the UTC time.</summary>
    public const string ClearedMark = ".cleared-";
    public const double AutoSaveSeconds = 5.0;
    public const double FolderCheckSeconds = 1.0;
    /// <summary>Far more than the game's few hundred keys need; a larger file is taken for damage.</summary>
    public const long DefaultSizeLimit = 1024 * 1024;

    public sealed class Settings
    {
        public long SizeLimit { get; init; } = DefaultSizeLimit;
        /// <summary>The wall clock, for the names of files moved aside; without it they take the file's own time.</summary>
        public Func<DateTime>? Now { get; init; }
        /// <summary>Where the player is told about restored, reset or unsaved progress.</summary>
        public PlayerNotices? Notices { get; init; }
        /// <summary>
        /// The data folder's lock, checked before every save and every <see cref="FolderCheckSeconds"/>: a folder
        /// deleted under the game is made again with its lock and gets everything at once; one another copy has
        /// taken since is never written again.
        /// </summary>
        public DataFolderLock? Lock { get; init; }
    }

    /// <summary>The steps of a save, in order (test hook: <see cref="StepHook"/>).</summary>
    public enum SaveStep { WriteTemp, FlushTemp, Replace, FlushFolder }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _folder;
    private readonly Log _log;
    private readonly Settings _settings;
    // Files that could not be read and could not be moved aside: saving would replace them, so it waits.
    private readonly List<(string Path, string Why)> _mustKeep = new();
    private double _lastSave;
    private int _groupDepth;
    private bool _saveWanted;
    private Dictionary<string, object?>? _undo;
    private string? _problem;
    // The start took entries from the last good copy: that copy is kept as it is through this run's saves.
    private bool _keepBackup;
    private double _lastFolderCheck;
    // The folder was lost to another copy (and the player told): it is never written again.
    private bool _lost;

    /// <summary>Test hook: called before each step of a save; what it throws is what that step would have thrown.</summary>
    internal Action<SaveStep>? StepHook;

    /// <summary>
    /// Raised as a save starts writing the file, while the store holds exactly what is being written; then
    /// <see cref="Written"/> once that state has replaced the file. Automated crash tests follow every state that
    /// can reach the disk through these two.
    /// </summary>
    public event Action? Writing;
    public event Action? Written;
    /// <summary>Raised when the data folder, deleted under the game, has been made again with its lock.</summary>
    public event Action? FolderMadeAgain;

    public PreferenceStore(string? folder, Log log, Settings? settings = null)
    {
        _folder = folder;
        _log = log;
        _settings = settings ?? new Settings();
        if (folder != null) Load();
    }

    public bool IsDirty { get; private set; }
    public string? FilePath => _folder == null ? null : Path.Combine(_folder, FileName);
    /// <summary>Why the last save failed; null when it succeeded.</summary>
    public string? SaveProblem => _problem;

    /// <summary>
    /// The stored type must match: a key set with SetFloat gives the absent value here, with no
    /// conversion. GetFloat and GetString follow the same rule.
    /// </summary>
    public int GetInt(string key, int absent = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : absent;
    public float GetFloat(string key, float absent = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : absent;
    public string GetString(string key, string absent = "") => _values.TryGetValue(key, out var v) && v is string s ? s : absent;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Put(key, value);

    /// <summary>Stores a float; infinities and NaN are refused (with an error line), since no file could hold them.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) { _log.Error($"Preference \"{key}\" was not set to {value.ToString(CultureInfo.InvariantCulture)}: only finite numbers can be stored."); return; }
        Put(key, value);
    }

    /// <summary>Stores text; text with a broken surrogate pair is refused (with an error line), since no file could hold it.</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        if (!IsWholeText(value)) { _log.Error($"Preference \"{key}\" was not set: the text is not valid Unicode."); return; }
        Put(key, value);
    }

    /// <summary>Adds to a stored integer (<paramref name="absent"/> when there is none), stopping at the integer limits instead of wrapping.</summary>
    public void AddInt(string key, int amount, int absent = 0) =>
        Put(key, (int)Math.Clamp((long)GetInt(key, absent) + amount, int.MinValue, int.MaxValue));

    public void DeleteKey(string key)
    {
        if (!_values.TryGetValue(key, out var old)) return;
        Remember(key, old);
        _values.Remove(key);
        IsDirty = true;
    }

    /// <summary>
    /// Empties the store. What it held is first written beside its file as preferences.json.cleared-TIME (a whole
    /// preferences file: renamed back, it is read as before) and the log says where; when that copy cannot be
    /// written, nothing is cleared and false is returned.
    /// </summary>
    public bool DeleteAll()
    {
        if (_values.Count == 0) return true;
        if (_folder != null)
        {
            var copy = AsideName(Path.Combine(_folder, FileName), ClearedMark);
            try
            {
                Directory.CreateDirectory(_folder);
                using (var fs = new FileStream(copy, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(Serialize());
                    fs.Flush(true);
                }
                _log.Info($"Preferences cleared; what they held is kept in {copy}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Preferences were not cleared: the copy of what they hold could not be written to {copy}: {e.Message}.");
                return false;
            }
        }
        foreach (var (k, v) in _values) Remember(k, v);
        _values.Clear();
        IsDirty = true;
        return true;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    private Dictionary<string, object>? _scratchKept;
    private bool _dirtyBeforeScratch;

    /// <summary>True between <see cref="BeginScratch"/> and <see cref="EndScratch"/>.</summary>
    public bool InScratch => _scratchKept != null;

    /// <summary>
    /// Puts the stored values aside (saving them first when they have unsaved changes) and starts from
    /// <paramref name="values"/>: what is written from now on stays in memory and never reaches the disk, and
    /// <see cref="EndScratch"/> brings the stored values back as they were. A replay being watched plays on it.
    /// </summary>
    public void BeginScratch(IEnumerable<KeyValuePair<string, object>> values)
    {
        if (InGroup) throw new InvalidOperationException("A scratch store cannot begin inside a grouped change.");
        if (_scratchKept == null)
        {
            if (IsDirty) Save();
            _dirtyBeforeScratch = IsDirty;
            _scratchKept = new Dictionary<string, object>(_values, StringComparer.Ordinal);
        }
        _values.Clear();
        foreach (var (k, v) in values)
            if (v is int or float or string) _values[k] = v;
    }

    /// <summary>Ends the scratch values and brings back the stored ones.</summary>
    public void EndScratch()
    {
        if (_scratchKept == null) return;
        _values.Clear();
        foreach (var (k, v) in _scratchKept) _values[k] = v;
        _scratchKept = null;
        IsDirty = _dirtyBeforeScratch;
    }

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
        if (_settings.Lock != null && realNow - _lastFolderCheck >= FolderCheckSeconds)
        {
            _lastFolderCheck = realNow;
            // The old files went with the folder: the new one gets everything at once.
            if (CheckFolder(out _) == DataFolderLock.State.MadeAgain && !InGroup) { Save(); _lastSave = realNow; }
        }
        if (InGroup) return;
        if (IsDirty && realNow - _lastSave >= AutoSaveSeconds) { Save(); _lastSave = realNow; }
    }

    internal void SaveIfDirty() { if (IsDirty) Save(); }

    // ---- saving ----

    /// <summary>
    /// Writes the store to disk now (inside a grouped change: at the group's end). A failure is logged with its
    /// reason, told to the player once, and the values stay in memory, unsaved: the autosave tries again.
    /// </summary>
    public void Save()
    {
        if (InGroup) { _saveWanted = true; return; }
        if (_scratchKept != null) return;
        if (_folder == null) { IsDirty = false; return; }
        var main = Path.Combine(_folder, FileName);
        var tmp = Path.Combine(_folder, TempName);
        var bak = Path.Combine(_folder, BackupName);
        bool wroteTemp = false;
        switch (CheckFolder(out var folderProblem))
        {
            case DataFolderLock.State.Lost: _problem = folderProblem; return;   // told once, when it was found
            case DataFolderLock.State.Missing: Failed(main, folderProblem!); return;
        }
        try
        {
            if (Obstacle(main) is { } obstacle) { Failed(main, obstacle); return; }
            Directory.CreateDirectory(_folder);
            var bytes = Serialize();
            // Whatever is written must load again.
            if (bytes.Length > _settings.SizeLimit)
            {
                Failed(main, $"the preferences would take {bytes.Length} bytes, over the limit of {_settings.SizeLimit} bytes");
                return;
            }
            Writing?.Invoke();
            StepHook?.Invoke(SaveStep.WriteTemp);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                wroteTemp = true;
                fs.Write(bytes);
                StepHook?.Invoke(SaveStep.FlushTemp);
                fs.Flush(true);
            }
            StepHook?.Invoke(SaveStep.Replace);
            if (!File.Exists(main)) File.Move(tmp, main);
            else if (_keepBackup) File.Move(tmp, main, overwrite: true);
            else File.Replace(tmp, main, bak, ignoreMetadataErrors: true);
            StepHook?.Invoke(SaveStep.FlushFolder);
            FlushFolder(_folder);
            IsDirty = false;
            if (_problem != null) { _log.Info($"Preferences saved to {main} again."); _problem = null; }
            Written?.Invoke();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file would only take space (a full disk, most likely).
            if (wroteTemp) { try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { } }
            Failed(main, e.Message);
        }
    }

    /// <summary>The folder lock's state (Held without a lock); a folder lost to another copy is told once, here.</summary>
    private DataFolderLock.State CheckFolder(out string? problem)
    {
        problem = null;
        if (_settings.Lock is not { } folderLock) return DataFolderLock.State.Held;
        var state = folderLock.Check(out problem);
        switch (state)
        {
            case DataFolderLock.State.MadeAgain:
                FolderMadeAgain?.Invoke();
                _log.Warning($"The data folder {_folder} was deleted while the game ran; it is made again with its lock, and the game saves there.");
                IsDirty = true;
                break;
            case DataFolderLock.State.Lost when !_lost:
                _lost = true;
                _log.Error($"Preferences are not saved any more: {problem}. This copy writes nothing more there, so as not to overwrite that one's progress.");
                _settings.Notices?.Post("Progress not saved",
                    "The game's data folder was deleted while it ran, and another copy of the game has taken it since. So as not to overwrite that copy's progress, this one saves nothing more: what you do here is lost when you quit. Quit this copy and play on in the other.");
                break;
        }
        return state;
    }

    /// <summary>Why the main file may not be replaced now, or null. Files kept back at load get another try at moving aside.</summary>
    private string? Obstacle(string main)
    {
        if (Directory.Exists(main)) return $"a folder is in the way at {main}";
        for (int i = _mustKeep.Count - 1; i >= 0; i--)
        {
            var (path, why) = _mustKeep[i];
            if (!File.Exists(path) || MoveAside(path, quiet: true) != null) { _mustKeep.RemoveAt(i); continue; }
            return $"{path} could not be read ({why}) and is kept as it is until it can be moved aside";
        }
        if (File.Exists(main) && WriteCheck.IsReadOnly(main)) return $"{main} is read-only";
        if (Directory.Exists(_folder) && WriteCheck.IsReadOnly(_folder!)) return $"the folder {_folder} is read-only";
        return null;
    }

    private void Failed(string main, string reason)
    {
        bool first = _problem == null;
        if (reason != _problem) _log.Error($"Preferences could not be saved to {main}: {reason}. The game goes on and tries again.");
        _problem = reason;
        if (first)
            _settings.Notices?.Post("Progress not saved",
                $"Your progress could not be saved: {reason}. The game goes on and keeps trying every few seconds; until a save works, what you win is kept only while the game runs.");
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        // The writer is disposed before ToArray so that its buffered JSON reaches the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            // Sorting by key makes the output independent of the order in which values were set.
            foreach (var (k, v) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                // Each value is wrapped in an object naming its type, such as {"int": 3}, so that
                // loading can tell int 3 from float 3.
                w.WriteStartObject(k);
                switch (v)
                {
                    case int i: w.WriteNumber("int", i); break;
                    // Widening a float to double is exact, so the cast back in TryRead restores
                    // the same value.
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

    // ---- loading ----

    private enum FileState { Good, Missing, Folder, Unreadable, Damaged }

    private sealed class ReadResult
    {
        public FileState State;
        public string Why = "";
        /// <summary>Where an unusable file was moved to, if it was.</summary>
        public string? Aside;
        public readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
        public readonly List<(string Key, string Why)> Dropped = new();
    }

    private void Load()
    {
        var main = Path.Combine(_folder!, FileName);
        var bak = Path.Combine(_folder!, BackupName);
        var m = Read(main);
        if (m.State == FileState.Good)
        {
            Take(m, main);
            if (m.Dropped.Count > 0) Rescue(m, bak);
            return;
        }
        var b = Read(bak);
        if (m.State == FileState.Missing && b.State == FileState.Missing) return;   // a first start

        string what = Describe("Preferences file", main, m);
        if (b.State == FileState.Good)
        {
            Take(b, bak);
            IsDirty = true;   // the main file gets the restored state at the next save
            _log.Error($"{what}; started from the last good copy {bak}.");
            _settings.Notices?.Post("Progress restored",
                "Your saved progress could not be read, so the game started from the last good copy: the most recent changes may be missing."
                + KeptText(m));
            return;
        }
        string copy = b.State == FileState.Missing ? "there is no good copy" : Describe("the last good copy", bak, b);
        _log.Error($"{what}, and {copy}; started with empty preferences.");
        _settings.Notices?.Post("Progress reset",
            "Your saved progress could not be read and no good copy was left, so the game starts from the beginning."
            + KeptText(m) + KeptText(b));
    }

    /// <summary>One phrase for a file that could not be used, moving it aside when it is a damaged or unreadable file.</summary>
    private string Describe(string label, string path, ReadResult r)
    {
        switch (r.State)
        {
            case FileState.Missing: return $"{label} {path} is missing";
            case FileState.Folder: return $"{label} {path} is a folder, not a file; it is left as it is";
        }
        var problem = r.State == FileState.Damaged ? $"is damaged ({r.Why})" : $"cannot be read ({r.Why})";
        r.Aside = MoveAside(path);
        if (r.Aside != null) return $"{label} {path} {problem}; it is kept as {r.Aside}";
        _mustKeep.Add((path, r.Why));
        return $"{label} {path} {problem}; it could not be moved aside, so it is left as it is and not replaced";
    }

    private static string KeptText(ReadResult r) => r.Aside != null ? $" The unreadable file is kept as {r.Aside}." : "";

    /// <summary>
    /// Entries dropped from the main file take their value from the last good copy where it has a good one. A copy
    /// that gave some is then kept as it is until a start that reads the main file whole: it was the only one that
    /// had them, and the saves of this run replace the main file alone.
    /// </summary>
    private void Rescue(ReadResult m, string bak)
    {
        var b = Read(bak);
        if (b.State != FileState.Good) return;
        int rescued = 0;
        foreach (var (key, _) in m.Dropped)
        {
            if (!b.Values.TryGetValue(key, out var value)) continue;
            _values[key] = value;
            rescued++;
            _log.Warning($"Preferences entry \"{key}\" is taken from the last good copy {bak}.");
        }
        if (rescued == 0) return;
        _keepBackup = true;
        _settings.Notices?.Post("Progress restored",
            "Part of your saved progress could not be read, so it was taken from the last good copy: the most recent changes to it may be missing."
            + (m.Aside != null ? $" The file as it was is kept as {m.Aside}." : ""));
    }

    /// <summary>Takes the values of a file that was read; entries dropped from it are named, and the file is kept as it was.</summary>
    private void Take(ReadResult r, string path)
    {
        foreach (var (k, v) in r.Values) _values[k] = v;
        if (r.Dropped.Count == 0) return;
        foreach (var (key, why) in r.Dropped)
            _log.Warning($"Preferences entry \"{key}\" in {path} is dropped: {why}; the other entries are kept.");
        var copy = AsideName(path);
        try
        {
            File.Copy(path, copy);
            r.Aside = copy;
            _log.Warning($"Preferences file {path} is kept as it was in {copy}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Preferences file {path} could not be copied to {copy}: {e.Message}.");
        }
        IsDirty = true;
    }

    private ReadResult Read(string path)
    {
        var r = new ReadResult();
        if (Directory.Exists(path)) { r.State = FileState.Folder; return r; }
        if (!File.Exists(path)) { r.State = FileState.Missing; return r; }
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long limit = _settings.SizeLimit;
            if (fs.Length > limit) return Damaged(r, $"{fs.Length} bytes, over the limit of {limit} bytes");
            using var ms = new MemoryStream();
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = fs.Read(buffer)) > 0)
            {
                ms.Write(buffer, 0, n);
                if (ms.Length > limit) return Damaged(r, $"over the limit of {limit} bytes");
            }
            bytes = ms.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            r.State = FileState.Unreadable; r.Why = e.Message; return r;
        }

        string text;
        try
        {
            var span = bytes.AsSpan();
            if (span.StartsWith("\uFEFF"u8)) span = span[3..];
            text = StrictUtf8.GetString(span);
        }
        catch (DecoderFallbackException) { return Damaged(r, "not valid UTF-8 text"); }

        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Damaged(r, $"the top level is {Kind(root)}, not an object");
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return Damaged(r, "no \"values\" object");
            foreach (var p in values.EnumerateObject())
            {
                var v = Entry(p.Value, out var why);
                if (v != null) r.Values[p.Name] = v;
                else r.Dropped.Add((p.Name, why!));
            }
        }
        catch (JsonException e) { return Damaged(r, e.Message); }
        r.State = FileState.Good;
        return r;
    }

    private static ReadResult Damaged(ReadResult r, string why) { r.State = FileState.Damaged; r.Why = why; r.Values.Clear(); return r; }

    /// <summary>One entry: an object holding exactly one of "int", "float" or "string"; null (and why) for anything else.</summary>
    private static object? Entry(JsonElement e, out string? why)
    {
        why = null;
        if (e.ValueKind != JsonValueKind.Object) { why = $"it is {Kind(e)}, not an object with one typed value"; return null; }
        JsonProperty only = default;
        int count = 0;
        foreach (var p in e.EnumerateObject()) { only = p; count++; }
        if (count != 1) { why = count == 0 ? "it holds no value" : "it holds more than one value"; return null; }
        var v = only.Value;
        switch (only.Name)
        {
            case "int":
                if (v.ValueKind != JsonValueKind.Number) { why = $"\"int\" holds {Kind(v)}"; return null; }
                if (v.TryGetInt32(out var i)) return i;
                // 5.0 and 1e3 are still whole numbers.
                if (v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Floor(d) == d)
                {
                    if (d >= int.MinValue && d <= int.MaxValue) return (int)d;
                    why = $"{v.GetRawText()} is out of the integer range";
                    return null;
                }
                why = $"{v.GetRawText()} is not a whole number";
                return null;
            case "float":
                if (v.ValueKind != JsonValueKind.Number) { why = $"\"float\" holds {Kind(v)}"; return null; }
                if (v.TryGetDouble(out var fd) && float.IsFinite((float)fd)) return (float)fd;
                why = $"{v.GetRawText()} is not a finite number";
                return null;
            case "string":
                if (v.ValueKind != JsonValueKind.String) { why = $"\"string\" holds {Kind(v)}"; return null; }
                string? s;
                try { s = v.GetString(); }
                catch (InvalidOperationException) { s = null; }
                if (s != null && IsWholeText(s)) return s;
                why = "the text is not valid Unicode";
                return null;
            default:
                why = $"unknown value type \"{only.Name}\"";
                return null;
        }
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    /// <summary>Text without a lone surrogate (which no UTF-8 file can hold).</summary>
    private static bool IsWholeText(string s)
    {
        var span = s.AsSpan();
        int i = span.IndexOfAnyInRange('\uD800', '\uDFFF');
        if (i < 0) return true;
        for (; i < span.Length; i++)
        {
            char c = span[i];
            if (char.IsHighSurrogate(c) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    // ---- files moved aside ----

    /// <summary>A free name beside <paramref name="path"/>: its name, the mark (damaged by default) and the UTC time.</summary>
    private string AsideName(string path, string mark = DamagedMark)
    {
        DateTime when;
        try { when = _settings.Now?.Invoke() ?? File.GetLastWriteTimeUtc(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { when = DateTime.UnixEpoch; }
        var stamp = when.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var name = path + mark + stamp;
        for (int n = 2; File.Exists(name) || Directory.Exists(name); n++) name = path + mark + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    /// <summary>Renames a file aside, never over another; the new name, or null when it cannot be moved.</summary>
    private string? MoveAside(string path, bool quiet = false)
    {
        var aside = AsideName(path);
        try
        {
            File.Move(path, aside, overwrite: false);
            FlushFolder(Path.GetDirectoryName(aside)!);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save that retries says why it waits; the first failure says why here.
            if (!quiet) _log.Warning($"Preferences file {path} could not be moved aside to {aside}: {e.Message}.");
            return null;
        }
    }

    private static void FlushFolder(string folder) => AtomicFile.FlushFolder(folder);
}
