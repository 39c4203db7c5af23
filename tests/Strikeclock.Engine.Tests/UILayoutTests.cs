/*
 * Checks how canvases, rectangles, draw lists and masks turn layout values into places on the
 * screen. The tests build objects under a Canvas in a HeadlessHost, through Place, which takes
 * anchors and pivot, or through UITestKit.Box, which pins to the bottom-left corner, and read back
 * rectangles, draw items or raycast hits. Two coordinate systems meet here: screen rectangles
 * count y up from the bottom, window rectangles count y down from the top, so an expected number
 * must suit the call it is compared with. Results are read straight after a layout value changes,
 * with no frame stepped in between.
 */
using System.Numerics;

namespace Strikeclock.Engine.Tests;

public class UILayoutTests
{
    /// <summary>
    /// The anchors are fractions of the parent's rectangle, the pivot is the point of the object
    /// that pos places, and size is added to the span between the anchors. With equal anchors it is
    /// the plain size; with anchors 0 and 1 it acts as a margin, so -40 in a parent 1280 wide gives
    /// 1240.
    /// </summary>
    private static SceneObject Place(SceneObject parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = parent.World.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;
        o.AddComponent<UIImage>();
        return o;
    }

    /// <summary>
    /// Two decimals are compared, which leaves room for float rounding where the scale is not a
    /// round number.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// Expected values are window pixels with y down. In the first row the corner box ends 10 short
    /// of the right edge, so x is 1280 - 10 - 100 = 1170; the bar's y is 720 - 20 - 60 = 640. At
    /// 2560 x 1080 the scale is sqrt(2 x 1.5) = 1.732, which makes the corner box 173.205 wide and
    /// puts it 17.32 from the edges.
    /// </summary>
    [Theory]
    // Reference size: one canvas unit is one pixel.
    [InlineData(1280, 720, "corner", 1170, 10, 100, 50)]
    [InlineData(1280, 720, "bar", 20, 640, 1240, 60)]
    [InlineData(1280, 720, "centre", 590, 335, 100, 50)]
    // Same shape, 1.5 times larger: everything scales by 1.5.
    [InlineData(1920, 1080, "corner", 1755, 15, 150, 75)]
    [InlineData(1920, 1080, "bar", 30, 960, 1860, 90)]
    [InlineData(1920, 1080, "centre", 885, 502.5, 150, 75)]
    // Wider than the reference: scale is the geometric mean of 2 and 1.5; anchored edges stay on their edges.
    [InlineData(2560, 1080, "corner", 2369.474, 17.32, 173.205, 86.603)]
    [InlineData(2560, 1080, "bar", 34.641, 941.436, 2490.718, 103.923)]
    public void Anchored_rectangles_follow_the_window_size(int w, int h, string which, float x, float y, float width, float height)
    {
        using var host = new HeadlessHost();
        host.World.Screen.Width = w; host.World.Screen.Height = h;
        // The canvas keeps its default settings, so the rows also depend on those: a 1280 x 720
        // reference with width and height weighing equally in the scale.
        var canvas = host.World.CreateObject("Canvas").AddComponent<Canvas>();
        var corner = Place(canvas.Object, "corner", Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50));
        var bar = Place(canvas.Object, "bar", Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 20), new(-40, 60));
        var centre = Place(canvas.Object, "centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50));
        // Any name but the first two falls through to the centre box, so a misspelt row would be
        // checked against that one.
        var o = which switch { "corner" => corner, "bar" => bar, _ => centre };
        AssertRect(new Rect(x, y, width, height), o.GetComponent<RectTransform>()!.GetWindowRect());
    }

    // Expand: the reference fits inside any window, so the canvas is the reference size or more in both directions.
    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1920, 1080, 1.5f, 1280, 720)]
    [InlineData(1024, 768, 0.8f, 1280, 960)]
    [InlineData(1680, 720, 1f, 1680, 720)]
    [InlineData(640, 720, 0.5f, 1280, 1440)]
    public void An_expanding_canvas_always_holds_the_reference_size(int w, int h, float scale, float canvasWidth, float canvasHeight)
    {
        using var host = new HeadlessHost();
        host.World.Screen.Width = w; host.World.Screen.Height = h;
        var canvas = host.World.CreateObject("Canvas").AddComponent<Canvas>();
        // The scale is the smaller of width / 1280 and height / 720. For 1024 x 768 that is 0.8
        // rather than 1.067, which gives a canvas 1280 wide and 768 / 0.8 = 960 high.
        canvas.scaleMode = CanvasScaleMode.Expand;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(canvasWidth, canvas.Size.X, 2);
        Assert.Equal(canvasHeight, canvas.Size.Y, 2);
        // A 1280 x 720 stage in the middle stays whole and centred.
        var stage = Place(canvas.Object, "stage", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1280, 720));
        // For the 640 x 720 window the scale is 0.5, so the stage covers 640 x 360 pixels and
        // starts at y = (720 - 360) / 2 = 180.
        AssertRect(new Rect((w - 1280 * scale) / 2, (h - 720 * scale) / 2, 1280 * scale, 720 * scale), stage.GetComponent<RectTransform>()!.GetWindowRect());
    }

    // A 50 px strip held at the bottom (an ad banner): the canvas is laid out above it as if the screen ended there,
    // what draws in the strip itself keeps the whole screen, and strips taking half the screen or more are ignored.
    [Theory]
    [InlineData(50, 0, false, 50, 670)]
    [InlineData(0, 50, false, 0, 670)]
    [InlineData(50, 0, true, 0, 720)]
    [InlineData(400, 0, false, 0, 720)]
    public void A_canvas_keeps_clear_of_the_strips_held_along_the_screen_s_edges(float bottom, float top, bool covers, float canvasBottom, float canvasHeight)
    {
        var (host, _, canvas) = UITestKit.NewScreen();
        using var _h = host;
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // A match of 1 makes the scale follow the height alone, so the height lost to a strip
        // shows up directly in it: 670 / 720 = 0.9306.
        canvas.matchWidthOrHeight = 1f;
        canvas.coversReservedStrips = covers;
        // NewScreen has already run its frame with no strips, so the canvas has to take up these
        // values when it is next asked, not just at creation.
        host.World.Screen.ReservedBottom = bottom;
        host.World.Screen.ReservedTop = top;
        var bar = Place(canvas.Object, "bar", Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 20), new(-40, 60)).GetComponent<RectTransform>()!;
        var corner = Place(canvas.Object, "corner", Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 20)).GetComponent<RectTransform>()!;
        float scale = canvasHeight / 720f;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // Works out to 720 in each row: a strip shrinks the scale, while the height in canvas
        // units stays at the reference.
        Assert.Equal(canvasHeight / scale, canvas.Size.Y, 2);
        // Screen coordinates, y up. With 50 held at the bottom, the bar starts at 50 + 20 x 0.9306
        // = 68.61 and the corner box's top is at 50 + 670 - 9.31 = 710.69.
        Assert.Equal(canvasBottom + 20 * scale, bar.GetScreenRect().Y, 2);
        Assert.Equal(canvasBottom + canvasHeight - 10 * scale, corner.GetScreenRect().YMax, 2);
        // Presses land where the rectangle is drawn.
        var inBar = new Vector2(640, bar.GetScreenRect().Y + 1);
        Assert.True(bar.ContainsScreenPoint(inBar));
        Assert.False(bar.ContainsScreenPoint(inBar - new Vector2(0, 2)));
    }

    [Fact]
    public void Screen_and_window_rectangles_are_the_same_place_with_y_flipped()
    {
        var (host, _, canvas) = UITestKit.NewScreen();
        using var _h = host;
        var box = UITestKit.Box(canvas.Object, "B", 100, 50, 200, 80).GetComponent<RectTransform>()!;
        AssertRect(new Rect(100, 50, 200, 80), box.GetScreenRect());
        // The box's top is at 50 + 80 = 130 counted from the bottom, and that edge becomes the
        // window rectangle's y, 720 - 130 = 590.
        AssertRect(new Rect(100, 720 - 130, 200, 80), box.GetWindowRect());
        // The box spans y 50 to 130 in screen coordinates, so 60 is inside and 140 is just over
        // the top.
        Assert.True(box.ContainsScreenPoint(new Vector2(150, 60)));
        Assert.False(box.ContainsScreenPoint(new Vector2(150, 140)));
        Assert.Equal(new Vector2(200, 80), box.Size);
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_take_its_scale_and_turn()
    {
        var (host, _, canvas) = UITestKit.NewScreen();
        using var _h = host;
        var panel = Place(canvas.Object, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        // Stretched over the panel with 20 taken off each size, it is 80 x 80 and sits 10 inside
        // the panel, whose window corner is at (590, 310).
        var fill = Place(panel, "Fill", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20));
        AssertRect(new Rect(600, 320, 80, 80), fill.GetComponent<RectTransform>()!.GetWindowRect());

        // Scaling works about the pivot, here the centre at (640, 360), so the panel grows by 50
        // on each side. The child's 10 unit margin doubles with it, hence 540 + 20 = 560.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new Rect(540, 260, 200, 200), panel.GetComponent<RectTransform>()!.GetWindowRect());
        AssertRect(new Rect(560, 280, 160, 160), fill.GetComponent<RectTransform>()!.GetWindowRect());

        // Turned 60 degrees about the up axis, it shows half as wide.
        panel.Transform.LocalScale = Vector3.One;
        // The width shrinks by cos 60 = 0.5 about the centre, so x is 640 - 25 = 615 and the
        // height is untouched. The scale has to be back at one first, or the numbers would double.
        panel.Transform.LocalEuler = new Vector3(0, 60, 0);
        AssertRect(new Rect(615, 310, 50, 100), panel.GetComponent<RectTransform>()!.GetWindowRect());
    }

    [Fact]
    public void Draw_list_goes_by_canvas_sort_order_then_hierarchy_and_applies_group_alpha()
    {
        using var host = new HeadlessHost();
        // Front is created before Back, so creation order alone would list A first; its higher
        // sort order is what has to move it to the end.
        var front = host.World.CreateObject("Front").AddComponent<Canvas>();
        front.sortOrder = 5;
        var back = host.World.CreateObject("Back").AddComponent<Canvas>();
        var a = UITestKit.Box(front.Object, "A", 0, 0, 10, 10);
        var a1 = UITestKit.Box(a, "A1", 0, 0, 10, 10);
        var b = UITestKit.Box(back.Object, "B", 0, 0, 10, 10);
        var b1 = UITestKit.Box(b, "B1", 0, 0, 10, 10);
        var b2 = UITestKit.Box(back.Object, "B2", 0, 0, 10, 10);
        var hidden = UITestKit.Box(back.Object, "Hidden", 0, 0, 10, 10);
        // Hidden and Faded have images like the rest but must be missing from the list, one for
        // being inactive and the other for a group alpha of zero.
        hidden.SetActive(false);
        var faded = UITestKit.Box(back.Object, "Faded", 0, 0, 10, 10);
        faded.AddComponent<CanvasGroup>().alpha = 0f;
        // The group sits on B, so its 0.5 also reaches the child B1 and multiplies B1's own 0.5 to
        // 0.25. B2 is a sibling outside the group and stays at 1.
        var group = b.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        b1.GetComponent<UIImage>()!.color = new Color(1, 0, 0, 0.5f);

        var items = new List<UIDrawItem>();
        UserInterface.For(host.World).CollectDrawItems(items);
        Assert.Equal(new[] { "B", "B1", "B2", "A", "A1" }, items.Select(i => i.Graphic.Object.Name));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, items.Select(i => i.Graphic.DrawOrder));
        Assert.Equal(0.25f, items[1].Color.A, 4);
        Assert.Equal(0.25f, b1.GetComponent<UIImage>()!.EffectiveColor.A, 4);
        Assert.Equal(1f, items[2].Color.A);

        // Sorting is stable and follows changes.
        back.sortOrder = 9;
        // The list still holds the first result and five names are expected again, so collecting
        // has to replace its contents rather than append.
        UserInterface.For(host.World).CollectDrawItems(items);
        Assert.Equal(new[] { "A", "A1", "B", "B1", "B2" }, items.Select(i => i.Graphic.Object.Name));
    }

    [Fact]
    public void A_mask_clips_drawing_and_hits_of_its_children()
    {
        var (host, _, canvas) = UITestKit.NewScreen();
        using var _h = host;
        var view = UITestKit.Box(canvas.Object, "View", 100, 100, 100, 100);
        view.AddComponent<RectMask>();
        // Its position counts from View's corner, so on screen it covers x 150 to 350 and y 150 to
        // 170, while View ends at x 200.
        var item = UITestKit.Box(view, "Item", 50, 50, 200, 20);
        var items = new List<UIDrawItem>();
        UserInterface.For(host.World).CollectDrawItems(items);
        var drawn = items.Single(i => i.Graphic.Object == item);
        Assert.True(drawn.HasClip);
        // The clip is in window coordinates: View's top is at 200 from the bottom, so y is 720 -
        // 200 = 520.
        AssertRect(new Rect(100, 520, 100, 100), drawn.ClipRect);
        var ui = UserInterface.For(host.World);
        // Raycast takes screen points with y up. This one is inside both rectangles, and Item is
        // returned because it draws over its parent.
        Assert.Equal(item, ui.Raycast(new Vector2(160, 160))?.Object);
        Assert.Null(ui.Raycast(new Vector2(260, 160))); // item pokes out of the view there, but is clipped
    }
}
