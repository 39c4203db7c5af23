/*
 * Drives the pointer event system through a headless host and checks which widgets react. A test
 * builds a screen with UITestKit, puts boxes on its canvas, feeds touches or mouse input, and
 * calls Step so the event system acts on them; Tap, Click and Swipe wrap that cycle. Results are
 * read from a click list, from widget state, or from EventRecorder, whose static log has to be
 * cleared before the gesture being checked. Touch positions are screen coordinates with y running
 * up, while mouse positions are window coordinates with y running down a 720-pixel-high window.
 */
using System.Numerics;

namespace Strikeclock.Engine.Tests;

public class UIEventTests
{
    /// <summary>
    /// Each click appends the button's name to the caller's list, so several buttons can share one
    /// list and a test can check both the order and the number of clicks.
    /// </summary>
    private static Button MakeButton(SceneObject parent, string name, float x, float y, float w, float h, List<string> clicks)
    {
        var b = UITestKit.Box(parent, name, x, y, w, h).AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Back spans x 100 to 300 and Front x 200 to 400. At x 250 both are hit and the later sibling
    /// wins; x 150 lies in Back alone, and x 600 in neither, so the count stays at two.
    /// </summary>
    [Fact]
    public void A_click_on_overlapping_buttons_reaches_the_topmost_one_only()
    {
        var (host, _, canvas) = UITestKit.NewScreen();
        using var _h = host;
        var clicks = new List<string>();
        MakeButton(canvas.Object, "Back", 100, 100, 200, 100, clicks);
        MakeButton(canvas.Object, "Front", 200, 100, 200, 100, clicks);
        host.Tap(new Vector2(250, 150));
        Assert.Equal(new[] { "Front" }, clicks);
        host.Tap(new Vector2(150, 150));
        Assert.Equal(new[] { "Front", "Back" }, clicks);
        host.Tap(new Vector2(600, 150));
        Assert.Equal(2, clicks.Count);
    }

    /// <summary>
    /// The touch at (250, 150) lies inside both Back and Front, so the result depends on the
    /// group's two flags alone.
    /// </summary>
    [Theory]
    // A non-interactable group still catches the press: nothing behind it is clicked.
    [InlineData(false, true, "")]
    // A group that lets pointers through hands the press to the button behind.
    [InlineData(true, false, "Back")]
    [InlineData(false, false, "Back")]
    [InlineData(true, true, "Front")]
    public void A_canvas_group_decides_whether_its_widgets_take_or_pass_presses(bool interactable, bool blocks, string expected)
    {
        var (host, es, canvas) = UITestKit.NewScreen();
        using var _h = host;
        var clicks = new List<string>();
        MakeButton(canvas.Object, "Back", 100, 100, 300, 100, clicks);
        // The panel has no image of its own, so the press can only land on Front inside it or on
        // Back behind it. Front fills the panel, giving it x 150 to 350 and y 50 to 250 on the
        // canvas.
        var panel = UITestKit.Box(canvas.Object, "Panel", 150, 50, 200, 200, image: false);
        var group = panel.AddComponent<CanvasGroup>();
        group.interactable = interactable; group.blocksRaycasts = blocks;
        var front = MakeButton(panel, "Front", 0, 0, 200, 200, clicks);

        host.Touch(0, TouchPhase.Began, new Vector2(250, 150));
        // With blocks false the finger is still over the interface, because Back is there, but the
        // object found is not Front, so the combined condition is false. The answer is available
        // before any Step.
        Assert.Equal(blocks, es.IsPointerOverUI(0) && host.World.Find("Front") == es.ObjectUnderPointer(0));
        host.Step();
        // Disabled takes precedence over pressed: with interactable false and blocks true, Front
        // catches the press yet shows Disabled. With blocks false an interactable Front stays
        // Normal, since the press went to Back.
        Assert.Equal(!interactable ? SelectionState.Disabled : blocks ? SelectionState.Pressed : SelectionState.Normal, front.State);
        host.Touch(0, TouchPhase.Ended, new Vector2(250, 150));
        host.Step();
        host.Input.ClearTouches();
        // No clicks join to an empty string, which is what the first row expects.
        Assert.Equal(expected, string.Join(",", clicks));
    }

    /// <summary>
    /// Reaching the threshold exactly is enough. For threshold 10 and 15 pixels, the frames end at
    /// 5, 10 and 15, so the drag begins in the second frame and two Drag events follow. With 30
    /// pixels the first frame already covers 10, giving three. A press that became a drag gets Up
    /// but no Click.
    /// </summary>
    [Theory]
    // threshold, pixels moved (in 3 equal frames), events
    [InlineData(10, 6, "P:Down P:Up P:Click")]
    [InlineData(10, 9, "P:Down P:Up P:Click")]
    [InlineData(10, 30, "P:Down P:BeginDrag P:Drag P:Drag P:Drag P:Up P:EndDrag")]
    [InlineData(10, 15, "P:Down P:BeginDrag P:Drag P:Drag P:Up P:EndDrag")]
    [InlineData(40, 30, "P:Down P:Up P:Click")]
    [InlineData(0, 3, "P:Down P:BeginDrag P:Drag P:Drag P:Drag P:Up P:EndDrag")]
    public void A_press_becomes_a_drag_only_past_the_threshold(int threshold, float moved, string expected)
    {
        var (host, es, canvas) = UITestKit.NewScreen();
        using var _h = host;
        es.dragThreshold = threshold;
        UITestKit.Box(canvas.Object, "P", 100, 100, 300, 300).AddComponent<EventRecorder>();
        // The recorder's log is static, so events left by an earlier test would otherwise be mixed
        // into this one.
        EventRecorder.Clear();
        host.Swipe(new Vector2(150, 150), new Vector2(150 + moved, 150), steps: 3);
        Assert.Equal(expected, string.Join(" ", EventRecorder.Seen));
        if (expected.Contains("BeginDrag"))
        {
            // The drag hands on the pointer's per-frame movement, up to where it ends.
            Assert.All(EventRecorder.DragDeltas, d => Assert.Equal(moved / 3, d.X, 3));
        }
    }

    /// <summary>
    /// The same 25-pixel swipe is made twice. It is a drag under the default threshold and a click
    /// once the threshold is 26, so the value must be read during the gesture and not fixed when
    /// the event system starts.
    /// </summary>
    [Fact]
    public void The_drag_threshold_can_change_while_running()
    {
        var (host, es, canvas) = UITestKit.NewScreen();
        using var _h = host;
        UITestKit.Box(canvas.Object, "P", 0, 0, 600, 600).AddComponent<EventRecorder>();
        EventRecorder.Clear();
        host.Swipe(new Vector2(100, 100), new Vector2(125, 100), 1);
        Assert.Contains("P:BeginDrag", EventRecorder.Seen);
        EventRecorder.Clear();
        es.dragThreshold = 26;
        host.Swipe(new Vector2(100, 100), new Vector2(125, 100), 1);
        Assert.Equal("P:Down P:Up P:Click", string.Join(" ", EventRecorder.Seen));
    }

    /// <summary>
    /// The button takes the press but has no use for a drag, so the drag goes to its parent panel.
    /// Once that happens the button must lose the press, or lifting the finger over it would count
    /// as a click.
    /// </summary>
    [Fact]
    public void Drags_go_to_the_panel_under_the_press_and_make_its_buttons_let_go()
    {
        var (host, _, canvas) = UITestKit.NewScreen();
        using var _h = host;
        var clicks = new List<string>();
        var panel = UITestKit.Box(canvas.Object, "Panel", 0, 0, 800, 600);
        panel.AddComponent<EventRecorder>();
        var button = MakeButton(panel, "Button", 100, 100, 100, 100, clicks);
        EventRecorder.Clear();
        host.Touch(0, TouchPhase.Began, new Vector2(150, 150));
        host.Step();
        Assert.True(button.IsPressed);
        host.Touch(0, TouchPhase.Moved, new Vector2(150, 200));
        host.Step();
        Assert.False(button.IsPressed); // the press became the panel's drag
        // The finger comes back over the button before lifting, so the empty click list shows that
        // the press was really dropped and not merely released outside.
        host.Touch(0, TouchPhase.Moved, new Vector2(150, 150));
        host.Step();
        host.Touch(0, TouchPhase.Ended, new Vector2(150, 150));
        host.Step();
        Assert.Empty(clicks);
        // No Panel:Down or Panel:Up appears because the button received the press. The first move
        // yields both BeginDrag and Drag, and the second move one more Drag.
        Assert.Equal("Panel:BeginDrag Panel:Drag Panel:Drag Panel:EndDrag", string.Join(" ", EventRecorder.Seen));
    }

    /// <summary>
    /// No Step is called here: the queries must reflect the current touches, mouse position and
    /// widget settings as soon as they change.
    /// </summary>
    [Fact]
    public void Over_the_interface_is_answered_per_finger_and_for_the_mouse()
    {
        var (host, es, canvas) = UITestKit.NewScreen();
        using var _h = host;
        var panel = UITestKit.Box(canvas.Object, "Panel", 0, 0, 400, 720);
        // Without an image the text label is the sole graphic on this box, so the answer for
        // finger 5 depends on the label's raycastTarget.
        var label = UITestKit.Box(canvas.Object, "Label", 800, 0, 400, 720, image: false).AddComponent<TextLabel>();
        host.Touch(0, TouchPhase.Began, new Vector2(100, 100));
        host.Touch(3, TouchPhase.Began, new Vector2(600, 100));
        host.Touch(5, TouchPhase.Began, new Vector2(900, 100));
        host.Input.MousePosition = new Vector2(100, 700); // window coordinates: near the bottom, over the panel
        // Finger 0 is inside the panel (x 0 to 400), finger 3 is in the gap at x 600, and finger 5
        // is over the label (x 800 to 1200).
        Assert.True(es.IsPointerOverUI(0));
        Assert.False(es.IsPointerOverUI(3));
        Assert.False(es.IsPointerOverUI(5)); // labels do not take pointers unless asked to
        Assert.False(es.IsPointerOverUI(7)); // no such finger
        Assert.True(es.IsPointerOverUI());
        label.raycastTarget = true;
        Assert.True(es.IsPointerOverUI(5));
        host.Input.MousePosition = new Vector2(600, 100);
        // The mouse now sits in the gap between panel and label, so the answer is false even
        // though fingers 0 and 5 are still over the interface.
        Assert.False(es.IsPointerOverUI(-1));

        // Finger 0 has not moved, so the answers below change solely through the panel: first its
        // group lets pointers through, then the whole object is inactive.
        panel.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Assert.False(es.IsPointerOverUI(0));
        panel.GetComponent<CanvasGroup>()!.blocksRaycasts = true;
        panel.SetActive(false);
        Assert.False(es.IsPointerOverUI(0));
        Assert.Same(es, EventSystem.Current);
    }

    /// <summary>
    /// Each finger keeps its own press: finger 2 can tap Jump while finger 1 goes on holding Fire.
    /// </summary>
    [Fact]
    public void Two_fingers_press_two_buttons_at_once()
    {
        var (host, _, canvas) = UITestKit.NewScreen();
        using var _h = host;
        var fire = UITestKit.Box(canvas.Object, "Fire", 1000, 100, 150, 150).AddComponent<PointerTrigger>();
        var log = new List<string>();
        fire.onPressChanged.AddListener(v => log.Add("fire " + v));
        var clicks = new List<string>();
        MakeButton(canvas.Object, "Jump", 100, 100, 150, 150, clicks);

        host.Touch(1, TouchPhase.Began, new Vector2(1050, 150));
        host.Step();
        Assert.True(fire.IsHeld);
        host.Touch(2, TouchPhase.Began, new Vector2(150, 150));
        host.Step();
        host.Touch(2, TouchPhase.Ended, new Vector2(150, 150));
        // Finger 1 is reported as still down in the same frame in which finger 2 lifts, so the
        // hold on Fire must survive the other finger's release.
        host.Touch(1, TouchPhase.Stationary, new Vector2(1050, 150));
        host.Step();
        Assert.Equal(new[] { "Jump" }, clicks);
        Assert.True(fire.IsHeld);
        host.Input.ClearTouches(); // the finger vanished without an end: released, not left held
        host.Step();
        Assert.False(fire.IsHeld);
        // Exactly two changes are logged, which shows that Jump's press and release never
        // disturbed Fire.
        Assert.Equal(new[] { "fire True", "fire False" }, log);
    }

    [Fact]
    public void The_mouse_clicks_and_hovers_unless_it_acts_as_a_finger()
    {
        var (host, _, canvas) = UITestKit.NewScreen();
        using var _h = host;
        var clicks = new List<string>();
        var b = MakeButton(canvas.Object, "B", 100, 100, 100, 100, clicks);
        // The 720-pixel window flips the axis: 720 - 570 = 150, inside the button's y range of 100
        // to 200.
        host.Input.MousePosition = new Vector2(150, 570); // window y 570 is screen y 150
        host.Step();
        Assert.Equal(SelectionState.Highlighted, b.State);
        host.Click(new Vector2(150, 570));
        Assert.Equal(new[] { "B" }, clicks);
        host.Click(new Vector2(150, 300)); // released elsewhere: not a click on B
        Assert.Single(clicks);

        // Desktop host feeding the mouse as finger 0 as well: one click, not two.
        host.Input.MouseActsAsFinger = true;
        // Mouse button and finger 0 go down and up at the same place in the same frames. With
        // MouseActsAsFinger set, the pair must add a single click to the one already in the list.
        host.Input.MousePosition = new Vector2(150, 570);
        host.Input.PressMouse(MouseButton.Left);
        host.Touch(0, TouchPhase.Began, new Vector2(150, 150));
        host.Step();
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Touch(0, TouchPhase.Ended, new Vector2(150, 150));
        host.Step();
        Assert.Equal(new[] { "B", "B" }, clicks);
    }

    /// <summary>
    /// EffectiveColor includes the tint of the button's state, so the image's red and alpha
    /// channels reveal which state colour is applied.
    /// </summary>
    [Fact]
    public void Looks_follow_the_state_and_a_disabled_button_does_not_click()
    {
        var (host, _, canvas) = UITestKit.NewScreen();
        using var _h = host;
        var clicks = new List<string>();
        var b = MakeButton(canvas.Object, "B", 100, 100, 100, 100, clicks);
        b.pressedColor = new Color(0.5f, 0.5f, 0.5f);
        b.disabledColor = new Color(1, 1, 1, 0.25f);
        var image = b.GetComponent<UIImage>()!;
        host.Touch(0, TouchPhase.Began, new Vector2(150, 150));
        host.Step();
        Assert.Equal(0.5f, image.EffectiveColor.R);
        host.Touch(0, TouchPhase.Ended, new Vector2(150, 150));
        host.Step();
        host.Input.ClearTouches();
        host.Step();
        Assert.Equal(1f, image.EffectiveColor.R);
        b.interactable = false;
        // Tap runs the frames in which the disabled tint is applied, so the alpha check comes
        // after it. The click list still holds just the earlier click.
        host.Tap(new Vector2(150, 150));
        Assert.Equal(0.25f, image.EffectiveColor.A);
        Assert.Equal(new[] { "B" }, clicks);
        // Pressing from code must respect interactable too, so the count stays at one.
        b.Press();
        Assert.Single(clicks);
    }

    /// <summary>
    /// A press must not outlive its target. The button is hidden while held, then shown and
    /// destroyed while the ended touch is still listed; none of this may produce a click or a
    /// recorded fault.
    /// </summary>
    [Fact]
    public void Hiding_a_pressed_button_ends_the_press_without_a_click()
    {
        var (host, _, canvas) = UITestKit.NewScreen();
        using var _h = host;
        var clicks = new List<string>();
        var b = MakeButton(canvas.Object, "B", 100, 100, 100, 100, clicks);
        host.Touch(0, TouchPhase.Began, new Vector2(150, 150));
        host.Step();
        b.Object.SetActive(false);
        host.Touch(0, TouchPhase.Ended, new Vector2(150, 150));
        host.Step();
        b.Object.SetActive(true);
        host.World.Destroy(b.Object);
        host.Input.ClearTouches();
        host.Step();
        Assert.Empty(clicks);
        Assert.Empty(host.World.Faults);
    }

    [Fact]
    public void A_finger_already_down_when_the_screen_appears_clicks_nothing()
    {
        var (host, _, canvas) = UITestKit.NewScreen();
        using var _h = host;
        var clicks = new List<string>();
        MakeButton(canvas.Object, "B", 100, 100, 100, 100, clicks);
        // The finger is first seen as Stationary, with no Began before it. A press has to start
        // with Began, so lifting over the button is not a click.
        host.Touch(0, TouchPhase.Stationary, new Vector2(150, 150)); // held through a scene load
        host.Step();
        host.Touch(0, TouchPhase.Ended, new Vector2(150, 150));
        host.Step();
        host.Input.ClearTouches();
        host.Step();
        Assert.Empty(clicks);
        // An ordinary tap with the same finger number works afterwards, so the ignored touch
        // leaves nothing behind.
        host.Tap(new Vector2(150, 150));
        Assert.Single(clicks);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        var (host, _, canvas) = UITestKit.NewScreen();
        using var _h = host;
        var group = canvas.Object.AddComponent<ToggleGroup>();
        var values = new List<string>();
        // The listener is attached last, so setting isOn and group during setup adds nothing to
        // values.
        Toggle Make(string name, float x, bool on)
        {
            var t = UITestKit.Box(canvas.Object, name, x, 100, 100, 100).AddComponent<Toggle>();
            t.isOn = on; t.group = group;
            t.graphic = UITestKit.Box(t.Object, "Check", 25, 25, 50, 50).GetComponent<UIImage>();
            t.onValueChanged.AddListener(v => values.Add(name + "=" + v));
            return t;
        }
        var a = Make("A", 100, true);
        var b = Make("B", 300, false);
        host.Step();
        // B starts off, and its check graphic is hidden through zero effective alpha, not by
        // deactivating the object.
        Assert.Equal(0f, b.graphic!.EffectiveColor.A);
        host.Tap(new Vector2(350, 150));
        Assert.True(b.isOn); Assert.False(a.isOn);
        // The toggle that goes off is reported before the one that goes on; code listening to both
        // sees them in that order.
        Assert.Equal(new[] { "A=False", "B=True" }, values);
        Assert.Equal(1f, b.graphic.EffectiveColor.A);
        host.Tap(new Vector2(350, 150)); // the only one on stays on
        Assert.True(b.isOn);
        group.allowSwitchOff = true;
        host.Tap(new Vector2(350, 150));
        Assert.False(b.isOn);
        // A was off and changes here, yet the list below gains no entry for it.
        a.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { "A=False", "B=True", "B=False" }, values);
    }

    [Fact]
    public void A_slider_follows_the_finger_from_the_first_movement()
    {
        var (host, es, canvas) = UITestKit.NewScreen();
        using var _h = host;
        // The move that follows is 10 pixels, well short of 50, so a slider that waited for the
        // normal threshold would stay at 5.
        es.dragThreshold = 50;
        var slider = UITestKit.Box(canvas.Object, "Slider", 100, 100, 400, 40).AddComponent<Slider>();
        slider.minValue = 0; slider.maxValue = 20;
        var fill = UITestKit.Box(slider.Object, "Fill", 0, 0, 0, 0).GetComponent<RectTransform>()!;
        slider.fillRect = fill;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        // The slider starts at x 100 and is 400 wide, so x 200 is a quarter of the way: 0.25 * 20
        // = 5. The press alone sets the value. At x 210 it becomes 110 / 400 * 20 = 5.5.
        host.Touch(0, TouchPhase.Began, new Vector2(200, 120));
        host.Step();
        Assert.Equal(5f, slider.value, 3);
        host.Touch(0, TouchPhase.Moved, new Vector2(210, 120));
        host.Step();
        Assert.Equal(5.5f, slider.value, 3);
        // x 900 is far beyond the right end at 500, so the value is clamped to maxValue.
        host.Touch(0, TouchPhase.Moved, new Vector2(900, 120));
        host.Step();
        Assert.Equal(20f, slider.value);
        host.Touch(0, TouchPhase.Ended, new Vector2(900, 120));
        host.Step();
        // Lifting the finger adds no fourth entry, because the value no longer changes.
        Assert.Equal(new[] { 5f, 5.5f, 20f }, values.Select(v => MathF.Round(v, 3)));
        // The slider shows its value by moving the fill's anchors; at the maximum the right anchor
        // reaches 1.
        Assert.Equal(new Vector2(1, 1), fill.anchorMax);
        slider.wholeNumbers = true;
        slider.value = 7.4f;
        Assert.Equal(7f, slider.value);
        // The normalized value follows the rounded one: 7 / 20 = 0.35, not 7.4 / 20 = 0.37.
        Assert.Equal(0.35f, slider.normalizedValue, 4);
    }
}
