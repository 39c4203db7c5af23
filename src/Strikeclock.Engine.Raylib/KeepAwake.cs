using System.Runtime.InteropServices;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// Honours the screen's sleep time-out "never sleep" by nudging the X screen saver now and then while the
/// game asks for it. Elsewhere (and without X) the system's own setting applies.
/// </summary>
internal sealed unsafe class KeepAwake : IDisposable
{
    private const double EverySeconds = 20;
    private nint _display;
    private bool _tried;
    private double _last = double.NegativeInfinity;
    private delegate* unmanaged[Cdecl]<nint, int> _reset, _flush, _close;

    public void Update(ScreenService screen, double now)
    {
        if (screen.SleepTimeout != ScreenService.NeverSleep || now - _last < EverySeconds) return;
        _last = now;
        if (!_tried) Open();
        if (_display == 0) return;
        _reset(_display);
        _flush(_display);
    }

    private void Open()
    {
        _tried = true;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(lib, "XResetScreenSaver", out var reset) ||
            !NativeLibrary.TryGetExport(lib, "XFlush", out var flush) ||
            !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return;
        _reset = (delegate* unmanaged[Cdecl]<nint, int>)reset;
        _flush = (delegate* unmanaged[Cdecl]<nint, int>)flush;
        _close = (delegate* unmanaged[Cdecl]<nint, int>)close;
        _display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
    }

    public void Dispose()
    {
        if (_display != 0) _close(_display);
        _display = 0;
    }
}
