using System.Runtime.InteropServices;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// Gives back what loading a scene left behind: the parsed scene text, the templates' copies and the like are
/// garbage once the scene runs, but a game that allocates nothing per frame never collects it, and the memory
/// stays taken. Done once, a moment after each new scene is up (a pause the player does not see on a screen that
/// has just opened), with the C library's free lists returned as well where it has the call for it.
/// </summary>
internal sealed class MemorySettle
{
    /// <summary>Frames after a scene's first one: past the textures painted in the background for it.</summary>
    private const int Delay = 45;

    private object? _scene;
    private int _wait;
    private static bool _trimMissing = !OperatingSystem.IsLinux();

    public void AfterFrame(object activeScene)
    {
        if (!ReferenceEquals(activeScene, _scene)) { _scene = activeScene; _wait = Delay; return; }
        if (_wait <= 0 || --_wait > 0) return;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (_trimMissing) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _trimMissing = true; }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
