using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// Clears colour, depth and stencil in one call. raylib clears colour and depth only, which leaves the stencil
/// bits that share each depth word, so a software renderer must read every depth word back to keep them; with
/// the stencil cleared too it just fills the buffer. raylib's own GL entry point is used where its library
/// exports it (it does on Linux); elsewhere raylib's clear does.
/// </summary>
internal static unsafe class ScreenClear
{
    private const uint ColorBit = 0x4000, DepthBit = 0x0100, StencilBit = 0x0400;
    private static delegate* unmanaged<uint, void> _glClear;
    private static bool _looked;

    /// <summary>Clears the current target (the window or a render texture); only while the window is open.</summary>
    public static void Clear(Raylib_cs.Color color)
    {
        // Looked up on the first clear, when the window's GL context has filled the loader's pointers in.
        if (!_looked) { _glClear = Find(); _looked = true; }
        if (_glClear == null) { RL.ClearBackground(color); return; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        _glClear(ColorBit | DepthBit | StencilBit);
    }

    /// <summary>
    /// Clears depth and stencil only, within the scissor box when one is set (a 3D view inside a panel draws over
    /// what the panel drew). Where raylib's GL entry point is not exported, colour is cleared too, to <paramref name="fallback"/>.
    /// </summary>
    public static void ClearDepth(Raylib_cs.Color fallback)
    {
        if (!_looked) { _glClear = Find(); _looked = true; }
        Rlgl.DrawRenderBatchActive();
        if (_glClear == null)
        {
            Rlgl.ClearColor(fallback.R, fallback.G, fallback.B, fallback.A);
            Rlgl.ClearScreenBuffers();
            return;
        }
        _glClear(DepthBit | StencilBit);
    }

    private static delegate* unmanaged<uint, void> Find() => (delegate* unmanaged<uint, void>)GlEntryPoints.Find("glad_glClear");
}
