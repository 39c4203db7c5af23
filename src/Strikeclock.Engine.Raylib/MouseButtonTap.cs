using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// Hears every mouse button event of the window, so a click whose press and release fall between two frames
/// is not lost (raylib keeps only the button state per frame and has no button queue).
/// The Linux build of raylib carries GLFW inside it, unexported but with its symbol table: we look up
/// glfwSetMouseButtonCallback there, put our callback in front of raylib's and pass every event on.
/// Where that is not possible (other systems, a stripped library), <see cref="Installed"/> stays false and
/// the host falls back to the per-frame button state.
/// </summary>
internal static unsafe class MouseButtonTap
{
    public struct ButtonEvent { public int Button; public bool Pressed; }

    private static readonly ButtonEvent[] Queue = new ButtonEvent[64];
    private static int _count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;

    public static bool Installed { get; private set; }

    /// <summary>Where the library is and the values of the symbols we need; read off the main thread while the window opens.</summary>
    public sealed record Lookup(string? Path, Dictionary<string, ulong> Symbols, string? Problem);

    public static Task<Lookup> FindAsync() => Task.Run(() =>
    {
        if (!OperatingSystem.IsLinux()) return new Lookup(null, new(), "not a Linux build of raylib");
        try
        {
            // Raylib-cs loads the library on first use; make sure it is mapped before looking for it.
            NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _);
            var path = LoadedLibraryPath("libraylib.so");
            if (path == null) return new Lookup(null, new(), "libraylib.so is not mapped");
            var symbols = ElfSymbols.Read(File.ReadAllBytes(path), "glfwSetMouseButtonCallback", "InitWindow", "CloseWindow");
            return new Lookup(path, symbols, symbols.Count < 3 ? "symbols not found in " + path : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return new Lookup(null, new(), e.GetType().Name + ": " + e.Message);
        }
    });

    /// <summary>Installs the tap on the open window; returns why it could not, or null on success.</summary>
    public static string? TryInstall(nint glfwWindow, Lookup found)
    {
        if (Installed) return null;
        if (found.Problem != null) return found.Problem;
        if (glfwWindow == 0) return "no window handle";
        try
        {
            var path = found.Path!;
            var symbols = found.Symbols;
            var lib = NativeLibrary.Load(path);
            nint b1 = NativeLibrary.GetExport(lib, "InitWindow") - (nint)symbols["InitWindow"];
            nint b2 = NativeLibrary.GetExport(lib, "CloseWindow") - (nint)symbols["CloseWindow"];
            if (b1 != b2) return "the library file does not match the loaded library";
            var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(b1 + (nint)symbols["glfwSetMouseButtonCallback"]);
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
            nint previous = set(glfwWindow, (nint)ours);
            if (previous == 0)
            {
                set(glfwWindow, 0);
                return "raylib had no button callback";
            }
            _previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
            Installed = true;
            return null;
        }
        catch (Exception e)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }

    /// <summary>Forgets the window (it is closing); a later window installs the tap again.</summary>
    public static void Reset()
    {
        Installed = false;
        _count = 0;
    }

    /// <summary>Copies the events since the last call into <paramref name="into"/> and returns how many there were.</summary>
    public static int Drain(Span<ButtonEvent> into)
    {
        int n = Math.Min(_count, into.Length);
        Queue.AsSpan(0, n).CopyTo(into);
        _count = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_count < Queue.Length) Queue[_count++] = new ButtonEvent { Button = button, Pressed = action != 0 };
        _previous(window, button, action, mods);
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path) == fileName) return path;
        }
        return null;
    }

    /// <summary>Reads values of named symbols from an ELF64 little-endian file's static symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(byte[] f, params string[] wanted)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
                return found;
            ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(0x28));
            int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3A));
            int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3C));
            for (int i = 0; i < shnum; i++)
            {
                var sh = f.AsSpan((int)shoff + i * shentsize, shentsize);
                uint type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
                if (type != 2) continue; // SHT_SYMTAB
                ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
                ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
                uint link = BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
                ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
                var strSh = f.AsSpan((int)shoff + (int)link * shentsize, shentsize);
                ulong strOff = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
                for (ulong s = 0; s + entsize <= size; s += entsize)
                {
                    var sym = f.AsSpan((int)(off + s), (int)entsize);
                    uint name = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                    ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                    if (value == 0) continue;
                    int start = (int)(strOff + name), end = start;
                    while (end < f.Length && f[end] != 0) end++;
                    var bytes = f.AsSpan(start, end - start);
                    foreach (var w in wanted)
                        if (bytes.Length == w.Length && System.Text.Encoding.ASCII.GetString(bytes) == w) found[w] = value;
                }
            }
            return found;
        }
    }
}
