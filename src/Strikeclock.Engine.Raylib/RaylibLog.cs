using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// Sends raylib's own log lines into the engine log, warnings and errors only, so a normal start stays quiet.
/// While held (around the audio start, on the thread that holds them), lines are kept back so the caller can decide
/// what to report.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? _log;
    // Held on the thread that starts the audio only: the window may be opening on another one meanwhile.
    [ThreadStatic] private static List<LogLine>? _held;

    public static void Attach(Log log)
    {
        _log = log;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnLine);
    }

    public static void Hold() => _held = new List<LogLine>();

    /// <summary>Stops holding and returns the lines kept back (not yet written).</summary>
    public static List<LogLine> Release()
    {
        var lines = _held ?? new List<LogLine>();
        _held = null;
        return lines;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning || _log == null) return;
            var message = Format(format, args);
            // Tall accented capitals overshoot the font's nominal size; raylib says so for each one, harmlessly.
            if (message.StartsWith("FONT: Character", StringComparison.Ordinal) && message.Contains("bigger than expected", StringComparison.Ordinal)) return;
            var text = "raylib: " + message;
            var line = new LogLine(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, text);
            if (_held != null) _held.Add(line);
            else _log.Write(line.Level, line.Text);
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        var raw = Marshal.PtrToStringUTF8((nint)format) ?? "";
        try
        {
            var buffer = stackalloc byte[1024];
            int n = OperatingSystem.IsWindows() ? WinFormat(buffer, 1024, format, args) : UnixFormat(buffer, 1024, format, args);
            if (n < 0) return raw;
            return Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, 1023));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return raw;
        }
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf")]
    private static extern int WinFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
