using System.Reflection;
using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;

namespace Strikeclock;

/// <summary>The windows the program opens: the game's, or the small one that says why the game cannot start.</summary>
public enum ProgramWindow { Game, Refusal }

/// <summary>
/// What a program built on the game's start adds to it: options, components, content, and what runs in its windows
/// (the automation program's test aids). The game's own program adds nothing. Called on the main thread, in the
/// order of the start: options, content, the world made, the window open, every frame, the end.
/// </summary>
public class ProgramAdditions
{
    public static readonly ProgramAdditions None = new();

    /// <summary>The program's name in the usage line of --help.</summary>
    public virtual string Name => "Strikeclock";

    /// <summary>Options beyond the player's: read by the same parser, listed after them in --help.</summary>
    public virtual IReadOnlyList<ProgramOption> Options => [];

    /// <summary>Assemblies whose components scene files may name, beside the framework's and the game's.</summary>
    public virtual IReadOnlyList<Assembly> ComponentAssemblies => [];

    /// <summary>Content folders read after the game's own: scenes and templates of their own.</summary>
    public virtual IReadOnlyList<string> ContentFolders => [];

    /// <summary>The world is made and its preferences read, before the window opens. Returns why the start must end, or null.</summary>
    public virtual string? WorldMade(World world) => null;

    /// <summary>The gamepads the game's window reads; null for the desktop's own.</summary>
    public virtual IGamepadDevice? Gamepads(World world) => null;

    /// <summary>A window is open on <paramref name="world"/>: frame drivers and listeners of presented frames go in here.</summary>
    public virtual void WindowOpened(World world, DesktopHost host, ProgramWindow window) { }

    /// <summary>
    /// After each frame of a window, counted from 1: false ends its loop there (the window closes, as when the game
    /// ends); an exception is a crash of the game.
    /// </summary>
    public virtual bool FrameDone(ProgramWindow window, int frames) => true;

    /// <summary>Frames the crash screen stays up; 0 until the player closes it.</summary>
    public virtual int CrashScreenFrames => 0;

    /// <summary>The game's window has closed without an error: the program's exit code.</summary>
    public virtual int Ended(World world) => 0;
}
