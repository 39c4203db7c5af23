/*
 * Drives the event system's focus with injected keys, pad buttons, stick and mouse, and checks
 * where it lands and what gets pressed. Each test builds its own Menu, which lays out the
 * controls, steps a first frame and records button presses in a list; the test then sends input,
 * steps frames and reads Focused, Pressed or the control's value. While the focus is not shown,
 * the first key just shows it, so many tests begin with one tap of Down before the input they are
 * about. The expected names follow from the control positions set in the Menu constructor, so
 * moving a control there can change the results of several tests.
 */
using System.Numerics;
using static Strikeclock.Engine.Tests.UITestKit;

namespace Strikeclock.Engine.Tests;

/// <summary>The keyboard and pad focus of the event system: moving, pressing, sliders, what it may land on, its frame.</summary>
public class UINavigationTests
{
    /// <summary>
    /// A menu of three buttons in a column on the left (Play at the top), a Shop button right of Play, a slider and a
    /// toggle under the column; every press is written to <see cref="Pressed"/>.
    /// </summary>
    private sealed class Menu : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly EventSystem Events;
        public readonly Canvas Canvas;
        public readonly List<string> Pressed = new();
        public readonly Slider Slider;
        public readonly Toggle Toggle;

        public Menu()
        {
            (Host, Events, Canvas) = NewScreen();
            // Positions count up from the bottom left, so y 600 is the top row. Play and Shop
            // share it, and nothing lies straight below Shop.
            foreach (var (name, x, y) in new[] { ("Play", 100f, 600f), ("Shop", 400f, 600f), ("Levels", 100f, 500f), ("Quit", 100f, 400f) })
            {
                var b = Box(Canvas.Object, name, x, y, 200, 60).AddComponent<Button>();
                // Each pass of the loop has its own name variable, so every listener keeps the
                // name of its own button.
                b.onClick.AddListener(() => Pressed.Add(name));
            }
            Slider = Box(Canvas.Object, "Volume", 100, 300, 300, 40).AddComponent<Slider>();
            // Range first, then the value, so that 0.5 is set against the final limits.
            Slider.minValue = 0f; Slider.maxValue = 1f; Slider.SetValueWithoutNotify(0.5f);
            Toggle = Box(Canvas.Object, "Captions", 100, 200, 300, 40).AddComponent<Toggle>();
            Host.Step();
        }

        /// <summary>
        /// Null while nothing is selected, which is the state a new menu starts in.
        /// </summary>
        public string? Focused => Events.Selected?.Object.Name;

        public void Tap(Key k) { Host.TapKey(k); Host.Step(); }

        /// <summary>
        /// Press and release each get their own frame, so a second call with the same button counts
        /// as a new press. The pad stays connected afterwards.
        /// </summary>
        public void Pad(GamepadButton b)
        {
            Host.Input.Gamepad.Connected = true;
            Host.Input.Gamepad.SetButton(b, true);
            Host.Step();
            Host.Input.Gamepad.SetButton(b, false);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_first_key_shows_the_focus_on_the_top_left_control_then_arrows_move_to_the_nearest_one_in_their_direction()
    {
        using var m = new Menu();
        Assert.Null(m.Focused);
        m.Tap(Key.Down);
        Assert.Equal("Play", m.Focused);
        Assert.True(m.Events.FocusShown);
        // The repeated entries are the edges: nothing lies right of Shop or above Play, so the
        // focus stays put instead of wrapping. Down from Shop reaches Levels, diagonally below it.
        var steps = new[] { (Key.Right, "Shop"), (Key.Right, "Shop"), (Key.Down, "Levels"), (Key.Down, "Quit"), (Key.Up, "Levels"), (Key.Up, "Play"), (Key.Up, "Play") };
        foreach (var (key, expected) in steps)
        {
            m.Tap(key);
            Assert.Equal(expected, m.Focused);
        }
        Assert.Empty(m.Pressed);
    }

    [Fact]
    public void Enter_and_the_pads_A_press_the_focused_button_and_flip_a_focused_toggle_and_the_cross_moves_like_the_arrows()
    {
        using var m = new Menu();
        m.Pad(GamepadButton.DpadDown);            // shows the focus on Play
        m.Pad(GamepadButton.DpadRight);
        m.Pad(GamepadButton.A);
        m.Tap(Key.Enter);
        Assert.Equal(new[] { "Shop", "Shop" }, m.Pressed);

        // Selecting in code jumps straight to the toggle. The focus is already shown by then, so
        // the next Enter flips it at once.
        m.Events.Select(m.Toggle);
        m.Tap(Key.Enter);
        Assert.True(m.Toggle.isOn);
        m.Pad(GamepadButton.A);
        Assert.False(m.Toggle.isOn);
    }

    [Fact]
    public void Alt_Enter_is_the_full_screen_key_not_a_press()
    {
        using var m = new Menu();
        m.Tap(Key.Down);
        // Pressed and not released, so Alt is still down when Enter arrives. Play has the focus,
        // so a plain Enter would have been recorded.
        m.Host.PressKey(Key.LeftAlt);
        m.Tap(Key.Enter);
        Assert.Empty(m.Pressed);
    }

    [Fact]
    public void Left_and_right_change_a_focused_slider_by_a_tenth_and_up_and_down_leave_it()
    {
        using var m = new Menu();
        // Starts outside the slider's 0 to 1 range, so reading 0.6 proves that the listener ran.
        float changed = -1f;
        m.Slider.onValueChanged.AddListener(v => changed = v);
        m.Tap(Key.Down);
        m.Events.Select(m.Slider);
        m.Tap(Key.Right);
        Assert.Equal(0.6f, m.Slider.value, 4);
        Assert.Equal(0.6f, changed, 4);
        // From 0.6, eight more steps would reach 1.4. The value stops at 1, and the Left that
        // follows counts from there to 0.9, so no overshoot is stored.
        foreach (var _ in Enumerable.Range(0, 8)) m.Tap(Key.Right);
        Assert.Equal(1f, m.Slider.value, 4);      // kept in range
        m.Tap(Key.Left);
        Assert.Equal(0.9f, m.Slider.value, 4);
        Assert.Equal("Volume", m.Focused);
        m.Tap(Key.Down);
        Assert.Equal("Captions", m.Focused);
    }

    [Fact]
    public void Tab_goes_through_the_controls_in_reading_order_and_wraps_round_and_shift_tab_goes_back()
    {
        using var m = new Menu();
        m.Tap(Key.Tab);
        var order = new List<string?> { m.Focused };
        // The first Tab merely shows the focus on Play. Six more walk the other five controls and
        // come back, which makes seven entries with Play at both ends.
        for (int i = 0; i < 6; i++) { m.Tap(Key.Tab); order.Add(m.Focused); }
        Assert.Equal(new[] { "Play", "Shop", "Levels", "Quit", "Volume", "Captions", "Play" }, order);
        m.Host.PressKey(Key.LeftShift);
        m.Tap(Key.Tab);
        Assert.Equal("Captions", m.Focused);
    }

    [Fact]
    public void A_dialog_over_the_menu_keeps_the_focus_off_the_controls_under_its_dim_and_a_hidden_or_locked_control_is_passed_by()
    {
        using var m = new Menu();
        m.Tap(Key.Down);
        Assert.Equal("Play", m.Focused);
        // Covers the whole 1280 x 720 canvas and is created after the menu's controls, so its
        // image lies over them all. Ok is a child of it and therefore lies on top.
        var dim = Box(m.Canvas.Object, "Dim", 0, 0, 1280, 720);
        var ok = Box(dim, "Ok", 900, 100, 200, 60).AddComponent<Button>();
        ok.onClick.AddListener(() => m.Pressed.Add("Ok"));
        m.Host.Step();
        m.Tap(Key.Down);                          // Play is under the dim: the focus starts again in the dialog
        Assert.Equal("Ok", m.Focused);
        m.Tap(Key.Up);
        Assert.Equal("Ok", m.Focused);
        m.Tap(Key.Enter);
        Assert.Equal(new[] { "Ok" }, m.Pressed);

        m.Host.World.Destroy(dim);
        m.Host.Step();
        // Starts from Levels with the next two controls below it ruled out, Quit by being locked
        // and Volume by being inactive, so Down has to go two places further to Captions.
        m.Events.Select(m.Host.World.Find("Canvas/Levels")!.GetComponent<Button>());
        m.Host.World.Find("Canvas/Quit")!.GetComponent<Button>()!.interactable = false;
        m.Host.World.Find("Canvas/Volume")!.SetActive(false);
        m.Tap(Key.Down);
        Assert.Equal("Captions", m.Focused);
    }

    [Fact]
    public void A_held_arrow_or_stick_repeats_after_the_delay_then_at_the_interval_in_real_time()
    {
        using var m = new Menu();
        m.Tap(Key.Down);                          // focus on Play
        // The hold times read 0.25, 0.45, 0.50 and 0.60 s after the first move. The repeats fall
        // due at 0.4 s and then 0.12 s later, so the focus moves at the second and fourth of these
        // and rests at the others.
        m.Host.PressKey(Key.Down);
        m.Host.Step(0.1f);                        // the press moves at once
        Assert.Equal("Levels", m.Focused);
        m.Host.Step(0.25f);
        Assert.Equal("Levels", m.Focused);        // 0.25 s held: not yet
        m.Host.Step(0.2f);
        Assert.Equal("Quit", m.Focused);          // past 0.4 s
        m.Host.Step(0.05f);
        Assert.Equal("Quit", m.Focused);
        m.Host.Step(0.1f);
        Assert.Equal("Volume", m.Focused);        // 0.12 s on
        // The key is let go and a frame run before the stick moves, so the stick starts a hold of
        // its own, with an immediate move from Volume to Quit.
        m.Host.ReleaseKey(Key.Down);
        m.Host.Step();

        m.Host.World.Time.Scale = 0f;             // a frozen game: the repeat still counts real time
        m.Host.Input.Gamepad.Connected = true;
        m.Host.Input.Gamepad.SetAxis(GamepadAxis.LeftY, -1f);   // stick up (pads report y down)
        m.Host.Step(0.1f);
        Assert.Equal("Quit", m.Focused);
        m.Host.Step(0.4f);
        Assert.Equal("Levels", m.Focused);
    }

    [Fact]
    public void A_mouse_press_hides_the_frame_and_focuses_what_it_pressed_and_with_the_cursor_captured_the_keys_do_nothing()
    {
        using var m = new Menu();
        m.Tap(Key.Down);
        // The plain lookup is not enough for an object that gets deactivated, hence the search
        // that includes hidden ones.
        var frame = m.Host.World.FindIncludingHidden("EventSystem/FocusFrame")!;
        Assert.True(frame.ActiveSelf);
        var bar = frame.Find("Bar0")!.GetComponent<RectTransform>()!.GetScreenRect();
        var play = m.Host.World.Find("Canvas/Play")!.GetComponent<RectTransform>()!.GetScreenRect();
        // The bottom bar must stick out past the button on both sides and end at or under its
        // lower edge, so the frame surrounds the button without covering it.
        Assert.True(bar.X < play.X && bar.XMax > play.XMax && bar.YMax <= play.Y, $"frame's bottom bar {bar} round {play}");

        // Shop spans y 600 to 660 from the bottom; its middle, 630, is turned into the mouse's
        // top-down coordinate, 90.
        m.Host.Click(new Vector2(500, 720 - 630));   // Shop, in window pixels
        Assert.Equal("Shop", m.Focused);
        Assert.False(m.Events.FocusShown);
        m.Host.Step();
        Assert.False(frame.ActiveSelf);
        m.Tap(Key.Down);                              // shown again where it was, not moved
        Assert.Equal("Shop", m.Focused);

        // Without the capture, Left would move the focus to Play and Enter would press a button,
        // so both checks below would fail.
        m.Host.Input.CursorLocked = true;
        m.Tap(Key.Left);
        m.Tap(Key.Enter);
        Assert.Equal("Shop", m.Focused);
        Assert.Equal(new[] { "Shop" }, m.Pressed);    // the click only
    }
}
