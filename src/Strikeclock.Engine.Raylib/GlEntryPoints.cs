using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Strikeclock.Engine.Raylib;

/// <summary>GL functions that raylib does not wrap, taken from the GL loader inside raylib's own library.</summary>
internal static unsafe class GlEntryPoints
{
    /// <summary>
    /// The function behind the loader's variable <paramref name="export"/> (such as "glad_glClear"), or 0 where
    /// the library does not export it. Only valid once the window's GL context has filled the loader in.
    /// </summary>
    public static nint Find(string export)
    {
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(RL).Assembly, null);
            // The export is the variable that holds the function pointer, not the function itself.
            return NativeLibrary.TryGetExport(library, export, out var slot) && slot != 0 ? *(nint*)slot : 0;
        }
        catch (DllNotFoundException) { return 0; }
    }
}
