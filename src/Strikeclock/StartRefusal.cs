using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;

namespace Strikeclock;

/// <summary>
/// A refusal to start, told in a small window of its own as well as on the console: a player who double-clicked
/// the game has no console to read it on. The window shows the message with an OK and is gone once the player has
/// read it; without a display the console line is all there is. It keeps nothing and writes nothing.
/// </summary>
internal static class StartRefusal
{
    public static void Show(ProgramAdditions additions, string heading, string text)
    {
        var log = new Log(null, echoToConsole: false);
        var content = new ContentLibrary(log);
        // Only for the fonts; a content folder that cannot be read leaves the built-in one.
        try { content.AddFolder(ContentFolder.OfThisProgram); }
        catch (SceneDataException) { }
        var world = new World(new WorldOptions { Log = log, Content = content, Version = Program.Version });
        using var host = new DesktopHost(world, new DesktopOptions { Width = 960, Height = 540, RememberPlacement = false, FullScreen = false });
        try { host.Open(); }
        catch (InvalidOperationException) { return; }
        additions.WindowOpened(world, host, ProgramWindow.Refusal);
        world.Notices.Post(heading, text);
        int frames = 0;
        bool shown = false;
        while (host.Step())
        {
            shown |= world.Notices.Showing != null;
            if (shown && world.Notices.Showing == null) return;   // OK
            if (world.Input.BackPressed) return;
            if (!additions.FrameDone(ProgramWindow.Refusal, ++frames)) return;
        }
    }
}
