using System.Runtime.InteropServices;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// On Linux, raylib's window layer crashes the process when it finds no X server instead of reporting it, so the
/// host asks Xlib first and turns a missing display into a clear error. The test connection stays open until the
/// window is up: closing the last connection to the display before the window layer opens its own makes the
/// window take about a third longer to open.
/// </summary>
internal sealed unsafe class DisplayCheck : IDisposable
{
    private nint _xlib, _display;
    private delegate* unmanaged<nint, int> _close;

    /// <summary>Why no window can open here, or null when it can (or when it cannot be told before trying).</summary>
    public string? Problem { get; }

    public DisplayCheck()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out _xlib)) return;
        if (!NativeLibrary.TryGetExport(_xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(_xlib, "XCloseDisplay", out var close)) return;
        _close = (delegate* unmanaged<nint, int>)close;
        // XOpenDisplay reads the process's own environment, as the window layer will.
        _display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (_display != 0) return;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        Problem = string.IsNullOrEmpty(name)
            ? "no display: DISPLAY is not set (start the game from a desktop session, or under Xvfb)"
            : $"the display \"{name}\" could not be opened";
    }

    public void Dispose()
    {
        if (_display != 0) { _close(_display); _display = 0; }
        if (_xlib != 0) { NativeLibrary.Free(_xlib); _xlib = 0; }
    }
}
