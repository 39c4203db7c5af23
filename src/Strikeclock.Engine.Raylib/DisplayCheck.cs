using System.Runtime.InteropServices;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// On Linux, raylib's window layer crashes the process when it finds no X server instead of reporting it, so the
/// host asks Xlib first and turns a missing display into a clear error.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>Why no window can open here, or null when it can (or when it cannot be told before trying).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out var close)) return null;
            // XOpenDisplay reads the process's own environment, as the window layer will.
            var display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (display != 0) { ((delegate* unmanaged<nint, int>)close)(display); return null; }
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            return string.IsNullOrEmpty(name)
                ? "no display: DISPLAY is not set (start the game from a desktop session, or under Xvfb)"
                : $"the display \"{name}\" could not be opened";
        }
        finally { NativeLibrary.Free(xlib); }
    }
}
