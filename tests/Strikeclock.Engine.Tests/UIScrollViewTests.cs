/*
 * Checks ScrollView dragging, wheel scrolling, elastic pull, inertia and allocation by injecting
 * touches, mouse input and frames into a headless host. Strip builds the same horizontal view for
 * each test, and the test then drives it through UITestKit's Swipe or through single touches with
 * a Step after each. The results are read from the content's anchoredPosition, where 0 is the left
 * end and -400 the right end. Input takes effect only when a frame runs, so a Step has to come
 * between an input and its assertion.
 */
using System.Numerics;

namespace Strikeclock.Engine.Tests;

public class UIScrollViewTests
{
    /// <summary>A 400x300 window at (100, 100) onto an 800-unit-wide content strip.</summary>
    private static (HeadlessHost, ScrollView, RectTransform) Strip(ScrollMovement movement, bool inertia)
    {
        var (host, _, canvas) = UITestKit.NewScreen();
        var view = UITestKit.Box(canvas.Object, "View", 100, 100, 400, 300);
        view.AddComponent<RectMask>();
        // The content is 800 wide in a 400 wide view, which leaves 400 units of travel:
        // anchoredPosition.X runs from 0 down to -400.
        var content = UITestKit.Box(view, "Content", 0, 0, 800, 300).GetComponent<RectTransform>()!;
        var sv = view.AddComponent<ScrollView>();
        sv.content = content; sv.vertical = false; sv.movementType = movement; sv.inertia = inertia;
        host.Step();
        return (host, sv, content);
    }

    [Fact]
    public void Dragging_moves_the_content_along_the_enabled_axis_only()
    {
        var (host, sv, content) = Strip(ScrollMovement.Clamped, inertia: false);
        using var _h = host;
        // The finger moves by (-200, +60). The vertical part is dropped because that axis is off,
        // and 200 of 400 units of travel gives the normalized position 0.5.
        host.Swipe(new Vector2(400, 200), new Vector2(200, 260), steps: 4);
        Assert.Equal(new Vector2(-200, 0), content.anchoredPosition);
        Assert.Equal(0.5f, sv.horizontalNormalizedPosition, 4);
        // From -200 a drag of -340 would reach -540, so the clamp at -400 decides the result.
        host.Swipe(new Vector2(450, 200), new Vector2(110, 200), steps: 4);
        Assert.Equal(new Vector2(-400, 0), content.anchoredPosition); // stopped at the right end
        Assert.Equal(1f, sv.horizontalNormalizedPosition, 4);
        // Setting the normalized position moves the content at once, with no frame needed: 0.25 of
        // 400 is -100.
        sv.horizontalNormalizedPosition = 0.25f;
        Assert.Equal(-100f, content.anchoredPosition.X, 3);

        // The wheel scrolls a horizontal-only view sideways: towards the user reveals what lies to the right.
        host.Input.MousePosition = new Vector2(300, 470);
        host.Step();
        host.Input.MouseWheel = -1f;
        host.Step();
        // One wheel notch moves the content by 40 units, from -100 to -140.
        Assert.Equal(-140f, content.anchoredPosition.X, 3);
    }

    [Fact]
    public void An_elastic_pull_past_the_edge_gives_less_than_the_finger_and_springs_back()
    {
        var (host, sv, content) = Strip(ScrollMovement.Elastic, inertia: false);
        using var _h = host;
        host.Touch(0, TouchPhase.Began, new Vector2(200, 200));
        host.Step();
        // The content already rests at its left end, so this whole 200 unit move is a pull past
        // the edge. Following the finger fully would give 200, hence the upper bound of 199 below.
        host.Touch(0, TouchPhase.Moved, new Vector2(400, 200));
        host.Step();
        float pulled = content.anchoredPosition.X;
        Assert.InRange(pulled, 1f, 199f);
        host.Touch(0, TouchPhase.Ended, new Vector2(400, 200));
        host.Step();
        host.Input.ClearTouches();
        host.AdvanceRealTime(1.0);
        Assert.Equal(0f, content.anchoredPosition.X, 2);
        Assert.Equal(Vector2.Zero, sv.velocity);
    }

    [Fact]
    public void A_flick_carries_on_and_slows_to_a_stop()
    {
        var (host, sv, content) = Strip(ScrollMovement.Clamped, inertia: true);
        using var _h = host;
        host.Swipe(new Vector2(450, 200), new Vector2(350, 200), steps: 4);
        float atRelease = content.anchoredPosition.X;
        // The finger moved left, so the velocity left over at release is negative.
        Assert.True(sv.velocity.X < 0f);
        host.Steps(10);
        float later = content.anchoredPosition.X;
        Assert.True(later < atRelease);
        host.AdvanceRealTime(10);
        Assert.Equal(Vector2.Zero, sv.velocity);
        float stopped = content.anchoredPosition.X;
        host.Steps(5);
        // Compared without a tolerance, because after the stop even a tiny drift per frame would
        // be an error.
        Assert.Equal(stopped, content.anchoredPosition.X);
        Assert.InRange(stopped, -400f, -100f);
    }

    [Fact]
    public void The_steady_frame_with_widgets_tweens_and_a_held_finger_allocates_nothing()
    {
        var (host, sv, content) = Strip(ScrollMovement.Elastic, inertia: true);
        using var _h = host;
        var canvas = host.World.FindComponent<Canvas>()!;
        var b = UITestKit.Box(canvas.Object, "Button", 700, 100, 100, 100).AddComponent<Button>();
        UITestKit.Box(canvas.Object, "Label", 700, 300, 100, 100, image: false).AddComponent<TextLabel>().text = "Hi";
        var t = UITestKit.Box(canvas.Object, "Toggle", 900, 100, 100, 100).AddComponent<Toggle>();
        Tween.ScaleTo(b.Transform, new Vector3(1.2f), 0.5f).SetPingPong();
        var es = host.World.FindComponent<EventSystem>()!;
        var items = new List<UIDrawItem>();
        host.Touch(0, TouchPhase.Stationary, new Vector2(300, 200));
        // Window positions count from the top, so y 570 on a 720 high screen is canvas y 150,
        // inside the button. The finger holds the scroll view meanwhile, so both kinds of pointer
        // are active while measuring.
        host.Input.MousePosition = new Vector2(750, 570);
        // These frames let buffers such as the items list grow to their working size, so that
        // one-time allocations fall before the measurement.
        for (int i = 0; i < 20; i++) { host.Step(); UserInterface.For(host.World).CollectDrawItems(items); }

        // The counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            host.World.RunFrame(1f / 60f);
            UserInterface.For(host.World).CollectDrawItems(items);
            _ = es.IsPointerOverUI(0);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(SelectionState.Highlighted, b.State);
        Assert.True(sv.IsDragging || content.anchoredPosition.X <= 0);
    }
}
