/*
 * Lays out the HUD at many window sizes and checks the resulting rectangles. The layout tests set
 * the screen's size, step the host and then read window rectangles: first the panels against the
 * window and one another, then against an open dialog. The class at the end follows the touch
 * controls through one mission, from the briefing through play, pause and resume to game over, and
 * expects them hidden whenever a dialog is up.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>The HUD at the window sizes players use: its panels keep apart and every label has room for its text.</summary>
public class HudLayoutTests
{
    /// <summary>
    /// Names of objects directly under Canvas/HUD, from which the tests build their paths. A new
    /// panel is checked for overlap only once it is listed here.
    /// </summary>
    private static readonly string[] Panels = { "Mission", "Timer", "Stars", "Pause", "Health", "Ammo", "Grenades" };

    // A bold capital of the HUD's font is at most this wide, in font sizes (DejaVu Sans Bold: about 0.6 to 0.75).
    private const float WidestAdvance = 0.68f;

    // The third figure is an ad banner's strip along the bottom (the smart banner's heights): nothing goes under it.
    // The last is the player's interface scale.
    [Theory]
    [InlineData(1280, 720, 0, 1.5f)]
    [InlineData(1024, 768, 0, 1.5f)]
    [InlineData(800, 600, 0, 1.5f)]
    [InlineData(2560, 1080, 0, 1.5f)]
    [InlineData(1024, 768, 90, 1.5f)]
    [InlineData(640, 360, 32, 1.25f)]
    [InlineData(1280, 720, 0, 0.75f)]
    [InlineData(1280, 720, 0)]
    [InlineData(1920, 1080, 0)]
    [InlineData(1024, 768, 0)]
    [InlineData(800, 600, 0)]
    [InlineData(1280, 1024, 0)]
    [InlineData(2560, 1080, 0)]
    [InlineData(640, 360, 0)]
    [InlineData(1280, 720, 50)]
    [InlineData(1024, 768, 90)]
    [InlineData(960, 540, 50)]
    [InlineData(640, 360, 32)]
    public void Hud_panels_do_not_overlap_and_each_label_fits_its_text(int width, int height, int banner, float scale = 1f)
    {
        using var m = Mission.Start(TestLevel.Countdown(120, 80, 40, new TestWave(1)) with { HeadShotCount = 2 });
        // The screen values are set before the step below, so the rectangles are read after a
        // frame has run with them.
        m.World.Screen.InterfaceScale = scale;
        m.World.Screen.Width = width;
        m.World.Screen.Height = height;
        m.World.Screen.ReservedBottom = banner;
        m.PressStart();
        m.Host.Step();

        var rects = Panels.Select(p => (p, RectTransform.Of(m.Object("Canvas/HUD/" + p)).GetWindowRect())).ToList();
        foreach (var (name, r) in rects)
        {
            // Half a pixel of tolerance absorbs rounding. A banner raises the lower limit: at
            // 1024x768 with 90 px reserved, a panel has to end by 678.5.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height - banner + 0.5f, $"{name} leaves the {width}x{height} window above a {banner} px banner: {r}");
            // The ordinal comparison takes a pair once and skips a panel against itself: Ammo is
            // tested with Health, but not Health with Ammo. The strict signs allow two panels to
            // touch at an edge.
            foreach (var (other, o) in rects)
                if (string.CompareOrdinal(name, other) < 0)
                    Assert.False(r.X < o.X + o.Width && o.X < r.X + r.Width && r.Y < o.Y + o.Height && o.Y < r.Y + r.Height, $"{name} overlaps {other} at {width}x{height}");
        }

        var labels = new List<TextLabel>();
        m.Object("Canvas/HUD").GetComponentsInChildren(labels, includeHidden: true);
        // Wrapping labels are left out because their text can run on to another line. Hidden
        // labels count too, as they may be shown later in the mission.
        foreach (var l in labels.Where(l => !l.wrap && l.text.Length > 0))
        {
            // Width and font size are both in the label's own units, so the window's scale plays
            // no part. Six characters at size 20 need 6 * 20 * 0.68 = 81.6 units.
            float room = RectTransform.Of(l.Object).LocalRect.Width;
            float need = l.text.Length * l.fontSize * WidestAdvance;
            Assert.True(need <= room, $"{l.Object.Path}: \"{l.text}\" needs about {need:0} units, its label has {room:0}");
        }
    }

    [Theory]
    [InlineData("Briefing", 1280, 720)]
    [InlineData("Briefing", 1024, 768)]
    [InlineData("Briefing", 2560, 1080)]
    [InlineData("GameOver", 1280, 720)]
    [InlineData("GameOver", 800, 600)]
    [InlineData("Results", 1280, 720)]
    [InlineData("Results", 2560, 1080)]
    public void No_shown_hud_box_is_cut_by_a_dialog(string dialog, int width, int height)
    {
        using var m = Mission.Start(TestLevel.Countdown(120, 80, 40, new TestWave(1)));
        m.World.Screen.Width = width;
        m.World.Screen.Height = height;
        // The briefing is open from the start, while the other dialogs have to be earned. Here the
        // damage kills the player, and 0.6 s outlasts the half second before the game-over dialog;
        // for the results, the wave's one enemy is killed.
        if (dialog == "GameOver") { m.PressStart(); m.Player.ApplyDamage(500f); m.Wait(0.6); }
        if (dialog == "Results") { m.PressStart(); m.Kill("E1_1"); m.Wait(1.6); }
        m.Host.Step();
        Assert.True(m.Shown($"Canvas/{dialog}"));
        var panel = RectTransform.Of(m.Object($"Canvas/{dialog}/Panel")).GetWindowRect();
        // A panel may get out of a dialog's way by hiding, so only those still shown have to keep
        // clear of it.
        foreach (var p in Panels.Where(p => p != "Pause" && m.Shown("Canvas/HUD/" + p)))
        {
            var r = RectTransform.Of(m.Object("Canvas/HUD/" + p)).GetWindowRect();
            bool overlap = r.X < panel.X + panel.Width && panel.X < r.X + r.Width && r.Y < panel.Y + panel.Height && panel.Y < r.Y + r.Height;
            Assert.False(overlap, $"the {dialog} panel cuts the HUD's {p} at {width}x{height}");
        }
        // At the usual window shape the briefing leaves every box in place.
        if (dialog == "Briefing" && width * 9 == height * 16) Assert.All(Panels.Where(p => p != "Pause"), p => Assert.True(m.Shown("Canvas/HUD/" + p), p + " hidden"));
    }
}

/// <summary>The on-screen controls and the mission's dialogs.</summary>
public class TouchUnderDialogTests
{
    [Fact]
    public void The_touch_layout_steps_back_under_every_dialog_and_lets_go_of_what_it_held()
    {
        using var m = Mission.Start(TestLevel.Countdown(120, 80, 40, new TestWave(2)), prefs => prefs.SetInt(TouchLayoutSwitch.TouchLayoutKey, 1));
        // Hidden objects are included in the search because the briefing is up and the touch
        // layout is expected to be hidden at this point.
        var controls = m.World.FindComponent<MobleInputController>(includeHidden: true)!;
        var shownLayout = m.World.FindComponent<TouchLayoutSwitch>(includeHidden: true)!.layout!;
        m.Host.Step();
        Assert.False(shownLayout.ActiveSelf);                 // the briefing is up
        m.PressStart();
        m.Host.Steps(2);
        Assert.True(shownLayout.ActiveSelf);
        // Only the button's down handler is called, with no release after it. The fire hold
        // therefore ends only if the layout's hiding or the pause clears it.
        controls.onFireBtnDown();
        m.Press("Canvas/HUD/Pause");
        m.Host.Steps(2);
        Assert.False(shownLayout.ActiveSelf);
        Assert.False(m.Player.input!.fireHold);                // a held fire button is let go behind the pause
        m.Press("Canvas/Pause/Panel/Resume");
        m.Host.Steps(2);
        Assert.True(shownLayout.ActiveSelf);
        m.Player.ApplyDamage(500f);
        m.Wait(0.6);
        m.Host.Step();
        Assert.False(shownLayout.ActiveSelf);                 // the game-over dialog
    }
}
