namespace Strikeclock.Engine.Raylib;

/// <summary>The desktop's own keys, which work on every screen: F11 and Alt+Enter switch full screen.</summary>
public static class DesktopKeys
{
    /// <summary>Acts on the keys of the frame about to run: the host calls it once input is sampled, before the
    /// world's frame, so every screen sees the new state in that frame.</summary>
    public static void Apply(World world)
    {
        if (FullScreenToggled(world.Input)) world.Screen.FullScreen = !world.Screen.FullScreen;
    }

    public static bool FullScreenToggled(InputState input) =>
        input.GetKeyDown(Key.F11) || (input.GetKeyDown(Key.Enter) && AltDown(input));

    // Held at some moment of this frame: a quick chord can press or let go of Alt before the frame samples it.
    private static bool AltDown(InputState input) => HeldInFrame(input, Key.LeftAlt) || HeldInFrame(input, Key.RightAlt);

    private static bool HeldInFrame(InputState input, Key k) => input.GetKey(k) || input.GetKeyDown(k) || input.GetKeyUp(k);
}
