namespace Strikeclock.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level.ToString().ToLowerInvariant()}] {Text}";
}

/// <summary>
/// Plain log lines at three levels, to the console, to a log file and to an in-memory list for tests.
/// One event is one line: control characters in a text (a newline in a refused address, say) are written escaped,
/// so no value can forge a line. The file is rotated when it grows past a size, keeping a few old ones.
/// </summary>
public sealed class Log
{
    public const long DefaultFileLimit = 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    private readonly object _gate = new();
    private readonly List<LogLine> _captured = new();
    private readonly string? _path;
    private readonly long _fileLimit;
    private readonly int _keptFiles;
    private StreamWriter? _file;
    private long _fileBytes;
    // The newest lines, kept for a crash report however long the game has run.
    private readonly LogLine[] _recent = new LogLine[RecentCapacity];
    private long _written;
    public const int RecentCapacity = 200;
    private readonly bool _echo;

    /// <param name="filePath">Log file (appended); null for none.</param>
    /// <param name="fileLimit">Size past which the file is renamed to FILE.1 (older ones move up to FILE.<paramref name="keptFiles"/>) and a new one begun.</param>
    public Log(string? filePath, bool echoToConsole, long fileLimit = DefaultFileLimit, int keptFiles = DefaultKeptFiles)
    {
        _echo = echoToConsole;
        _path = filePath;
        _fileLimit = Math.Max(1, fileLimit);
        _keptFiles = Math.Max(1, keptFiles);
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(filePath)!);
            if (File.Exists(filePath) && new FileInfo(filePath).Length >= _fileLimit) Rotate();
            OpenFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Console.Error.WriteLine($"[warning] Log file {filePath} cannot be written: {Escape(e.Message)}");
        }
    }

    /// <summary>
    /// Opens the log file again by its name (making its folder if need be): after the folder was deleted under the
    /// game and made again, the lines that follow go there instead of to the deleted file.
    /// </summary>
    public void Reopen()
    {
        if (_path == null) return;
        lock (_gate)
        {
            try
            {
                _file?.Dispose();
                _file = null;
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
                OpenFile();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"[warning] Log file {_path} cannot be written: {Escape(e.Message)}");
            }
        }
    }

    private void OpenFile()
    {
        var fs = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = fs.Length;
        _file = new StreamWriter(fs, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>FILE → FILE.1 → FILE.2 …; the oldest beyond the kept number goes.</summary>
    private void Rotate()
    {
        var oldest = _path + "." + _keptFiles;
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int i = _keptFiles - 1; i >= 1; i--)
            if (File.Exists(_path + "." + i)) File.Move(_path + "." + i, _path + "." + (i + 1));
        if (File.Exists(_path)) File.Move(_path!, _path + ".1");
    }

    private void WriteToFile(string line)
    {
        if (_file == null) return;
        try
        {
            if (_fileBytes >= _fileLimit)
            {
                _file.Dispose();
                _file = null;
                Rotate();
                OpenFile();
            }
            _file!.WriteLine(line);
            _fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + _file.NewLine.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log must never stop the game; what cannot be written is still on the console.
            if (_file == null) Console.Error.WriteLine($"[warning] Log file {_path} cannot be written: {Escape(e.Message)}");
        }
    }

    /// <summary>The text with control characters (and the Unicode line breaks) written as escapes: one event, one line.</summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>Keeps at most this many lines in memory (tests read them).</summary>
    public int CaptureLimit { get; set; } = 10000;

    public event Action<LogLine>? LineWritten;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, Escape(text ?? ""));
        lock (_gate)
        {
            if (_captured.Count < CaptureLimit) _captured.Add(line);
            _recent[_written++ % RecentCapacity] = line;
            // A closed terminal (the hang-up that quits the game) must not stop the lines that follow.
            if (_echo) { try { (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line.ToString()); } catch (IOException) { } }
            WriteToFile(line.ToString());
        }
        LineWritten?.Invoke(line);
    }

    public IReadOnlyList<LogLine> Lines { get { lock (_gate) return _captured.ToArray(); } }

    /// <summary>The last <paramref name="count"/> lines written (at most <see cref="RecentCapacity"/>), oldest first.</summary>
    public IReadOnlyList<LogLine> Recent(int count = RecentCapacity)
    {
        lock (_gate)
        {
            int n = (int)Math.Min(Math.Min(count, RecentCapacity), _written);
            var lines = new LogLine[n];
            for (int i = 0; i < n; i++) lines[i] = _recent[(_written - n + i) % RecentCapacity];
            return lines;
        }
    }
    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);
    public bool Contains(string text) => Lines.Any(l => l.Text == text);
    public void ClearCaptured() { lock (_gate) _captured.Clear(); }
}
