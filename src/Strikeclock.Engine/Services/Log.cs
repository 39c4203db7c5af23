namespace Strikeclock.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level.ToString().ToLowerInvariant()}] {Text}";
}

/// <summary>Plain log lines at three levels, to the console, to a log file and to an in-memory list for tests.</summary>
public sealed class Log
{
    private readonly object _gate = new();
    private readonly List<LogLine> _captured = new();
    // The newest lines, kept for a crash report however long the game has run.
    private readonly LogLine[] _recent = new LogLine[RecentCapacity];
    private long _written;
    public const int RecentCapacity = 200;
    private readonly StreamWriter? _file;
    private readonly bool _echo;

    /// <param name="filePath">Log file (appended); null for none.</param>
    public Log(string? filePath, bool echoToConsole)
    {
        _echo = echoToConsole;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(filePath)!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] Log file {filePath} cannot be written: {e.Message}");
            }
        }
    }

    /// <summary>Keeps at most this many lines in memory (tests read them).</summary>
    public int CaptureLimit { get; set; } = 10000;

    public event Action<LogLine>? LineWritten;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (_gate)
        {
            if (_captured.Count < CaptureLimit) _captured.Add(line);
            _recent[_written++ % RecentCapacity] = line;
            if (_echo) (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line.ToString());
            try { _file?.WriteLine(line.ToString()); } catch (IOException) { }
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
