using System.Globalization;
using System.Text;
using System.Text.Json;
using Strikeclock.Engine;

namespace Strikeclock.Automation;

/// <summary>
/// For automated crash tests (--trace-saves FILE): one line for the state the game started from ("loaded {...}"),
/// then for every save one line before the file is written ("writing N {...}", with exactly what is written) and one
/// once it is in place ("saved N"). Each line is handed to the system before the game goes on, so the trace of a game
/// killed at any instant ends where it was killed.
/// </summary>
public sealed class SaveTrace : IDisposable
{
    private readonly PreferenceStore _prefs;
    private readonly Log _log;
    private readonly string _path;
    private FileStream? _file;
    private int _count;

    private SaveTrace(PreferenceStore prefs, Log log, string path, FileStream file)
    {
        _prefs = prefs;
        _log = log;
        _path = path;
        _file = file;
        prefs.Writing += OnWriting;
        prefs.Written += OnWritten;
        Line("loaded " + Describe(prefs));
    }

    /// <summary>Starts the trace; null and why when the file cannot be made.</summary>
    public static SaveTrace? Open(PreferenceStore prefs, Log log, string path, out string? problem)
    {
        problem = null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            return new SaveTrace(prefs, log, full, new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"the save trace {path} cannot be written: {e.Message}";
            return null;
        }
    }

    /// <summary>Any other line (what the autoplay did), for a reader of the trace.</summary>
    public void Note(string text) => Line("note " + text);

    private void OnWriting() => Line($"writing {++_count} {Describe(_prefs)}");
    private void OnWritten() => Line($"saved {_count}");

    private void Line(string text)
    {
        if (_file == null) return;
        try
        {
            _file.Write(Encoding.UTF8.GetBytes(text + "\n"));
            _file.Flush();
        }
        catch (IOException e)
        {
            // A trace that cannot go on must not stop the game: said once, and no more lines are tried.
            _log.Error($"The save trace {_path} cannot be written ({e.Message}); tracing stops and the game goes on.");
            Stop();
        }
    }

    private void Stop()
    {
        _prefs.Writing -= OnWriting;
        _prefs.Written -= OnWritten;
        var file = _file;
        _file = null;
        // What is still buffered would be written (and fail) again on closing.
        try { file?.Dispose(); }
        catch (IOException) { }
    }

    /// <summary>
    /// Every value of the store as one line of JSON, keys in order, each value with its type ("i:5", "f:0.5", "s:text"),
    /// so two stores compare equal exactly when they hold the same values.
    /// </summary>
    public static string Describe(PreferenceStore prefs)
    {
        var values = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in prefs.Keys)
        {
            // The store tells a value's type by what it answers: an int is the same whatever the absent value.
            if (prefs.GetInt(key, 0) == prefs.GetInt(key, 1)) values[key] = "i:" + prefs.GetInt(key).ToString(CultureInfo.InvariantCulture);
            else if (!float.IsNaN(prefs.GetFloat(key, float.NaN))) values[key] = "f:" + prefs.GetFloat(key).ToString("R", CultureInfo.InvariantCulture);
            else values[key] = "s:" + prefs.GetString(key);
        }
        return JsonSerializer.Serialize(values);
    }

    public void Dispose() => Stop();
}

/// <summary>The wall clock moved some time ahead of another (to open the reward chest without waiting its hours).</summary>
public sealed class ShiftedWallClock : IWallClock
{
    private readonly IWallClock _inner;
    public ShiftedWallClock(IWallClock inner, TimeSpan ahead) { _inner = inner; Ahead = ahead; }
    public TimeSpan Ahead { get; set; }
    public DateTime Now => _inner.Now + Ahead;
}
