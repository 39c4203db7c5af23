namespace Strikeclock.Engine;

/// <summary>A monitor's area on the desktop, in pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public bool Overlaps(int x, int y, int width, int height) =>
        x < X + Width && x + width > X && y < Y + Height && y + height > Y;
}

/// <summary>
/// The desktop window's size, position and full-screen state, kept in the preference store so that the game opens
/// as the player left it. Size and position are the windowed ones, also while the game is full screen.
/// </summary>
public readonly record struct WindowPlacement(int Width, int Height, int? X, int? Y, bool FullScreen)
{
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", XKey = "WindowX", YKey = "WindowY", FullScreenKey = "WindowFullScreen";
    public const int MinWidth = 320, MinHeight = 180;
    // The part of the window's top that must stay on a monitor so the player can grab it.
    private const int GrabWidth = 120, GrabHeight = 40;

    /// <summary>What the store holds; anything missing or out of range falls back to the given size, unplaced, windowed.</summary>
    public static WindowPlacement Load(PreferenceStore prefs, int defaultWidth, int defaultHeight)
    {
        int w = prefs.GetInt(WidthKey), h = prefs.GetInt(HeightKey);
        if (w < MinWidth || h < MinHeight) (w, h) = (defaultWidth, defaultHeight);
        int? x = null, y = null;
        if (prefs.HasKey(XKey) && prefs.HasKey(YKey)) { x = prefs.GetInt(XKey); y = prefs.GetInt(YKey); }
        return new WindowPlacement(w, h, x, y, prefs.GetInt(FullScreenKey) == 1);
    }

    /// <summary>Puts the placement in the store (it goes to disk with the store's next save).</summary>
    public void Store(PreferenceStore prefs)
    {
        prefs.SetInt(WidthKey, Width);
        prefs.SetInt(HeightKey, Height);
        if (X is int x && Y is int y) { prefs.SetInt(XKey, x); prefs.SetInt(YKey, y); }
        prefs.SetInt(FullScreenKey, FullScreen ? 1 : 0);
    }

    /// <summary>
    /// The placement made to fit the monitors there are now: no larger than the largest of them, no smaller than the
    /// minimum, and a position kept only when the window's top still lies on a monitor (one unplugged since is
    /// forgotten: the system places the window).
    /// </summary>
    public WindowPlacement Fit(IReadOnlyList<ScreenArea> monitors)
    {
        int w = Math.Max(MinWidth, Width), h = Math.Max(MinHeight, Height);
        if (monitors.Count > 0)
        {
            w = Math.Min(w, Math.Max(MinWidth, monitors.Max(m => m.Width)));
            h = Math.Min(h, Math.Max(MinHeight, monitors.Max(m => m.Height)));
        }
        int? x = X, y = Y;
        if (x is int px && y is int py)
        {
            int grabX = px + Math.Max(0, (w - GrabWidth) / 2);
            if (!monitors.Any(m => m.Overlaps(grabX, py, Math.Min(GrabWidth, w), GrabHeight))) { x = null; y = null; }
        }
        return this with { Width = w, Height = h, X = x, Y = y };
    }
}
