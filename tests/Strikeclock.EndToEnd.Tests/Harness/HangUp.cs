using System.Globalization;
using System.Runtime.InteropServices;

namespace Strikeclock.EndToEnd.Tests.Harness;

/// <summary>
/// Programs started meanwhile get SIGHUP at its default disposition even when this process ignores it (as under
/// nohup): an ignored signal is inherited across a start, and the .NET runtime leaves an inherited ignore alone.
/// Only an ignore is touched, and put back afterwards.
/// </summary>
internal static class HangUp
{
    private const int SigHup = 1;
    private static readonly nint Default = 0, Ignore = 1;
    private static readonly object Gate = new();

    public static IDisposable DefaultForChildren()
    {
        Monitor.Enter(Gate);
        bool ignored = Ignored();
        if (ignored) signal(SigHup, Default);
        return new Restore(ignored);
    }

    /// <summary>Whether this process ignores SIGHUP, from the kernel's mask of ignored signals (Linux only).</summary>
    private static bool Ignored()
    {
        if (!OperatingSystem.IsLinux()) return false;
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & 1UL << (SigHup - 1)) != 0;
        return false;
    }

    private sealed class Restore(bool ignored) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (ignored) signal(SigHup, Ignore);
            Monitor.Exit(Gate);
        }
    }

    [DllImport("libc")] private static extern nint signal(int sig, nint handler);
}
