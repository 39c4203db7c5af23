using System.Runtime.InteropServices;

namespace Strikeclock;

/// <summary>
/// The Windows build is a windowed program, so a double-click opens no console beside the game. Started from a
/// console, it writes to that one (--help, --version, the log lines).
/// </summary>
internal static class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try { AttachConsole(ParentProcess); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool AttachConsole(int processId);
}
