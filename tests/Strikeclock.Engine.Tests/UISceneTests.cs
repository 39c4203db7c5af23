/*
 * Runs whole scenes from text through the content library, covering menu input as well as how
 * pictures are found and measured. The menu test registers its component types, loads the
 * generated scene, then taps, clicks and swipes while MenuLogic records the calls made by the
 * scene's event bindings. The picture tests read a real image from a temporary folder, or cut a
 * region out of a texture, and check native size, fill rectangles and the logged error. Steps in
 * the menu test build on each other: call counts and scroll position carry over.
 */
using System.Numerics;
using System.Text;

namespace Strikeclock.Engine.Tests;

/// <summary>A menu written as a scene file, operated only through injected touches and mouse clicks.</summary>
public class UISceneTests
{
    /// <summary>
    /// The scene text names this type and its methods as strings, so renaming a method here means
    /// changing the matching "call" entry. Between them the methods cover a call with no argument,
    /// a fixed number, a fixed string, and the value passed on by a toggle.
    /// </summary>
    public sealed class MenuLogic : Component
    {
        public readonly List<string> Calls = new();
        public void Play() => Calls.Add("Play");
        public void Choose(int level) => Calls.Add("Choose " + level);
        public void SetSound(bool on) => Calls.Add("Sound " + on);
        public void Pick(string item) => Calls.Add("Pick " + item);
    }

    /// <summary>
    /// Takes y as the distance down from the parent's top and negates it, because anchoredPosition
    /// runs upward. Doubled braces stand for literal braces in the interpolated string.
    /// </summary>
    private static string TopLeft(float x, float y, float w, float h) =>
        $"{{ \"type\": \"RectTransform\", \"anchorMin\": [0, 1], \"anchorMax\": [0, 1], \"pivot\": [0, 1], \"anchoredPosition\": [{x}, {-y}], \"sizeDelta\": [{w}, {h}] }}";

    /// <summary>
    /// Builds the scene with ten list items spliced in. The raw strings start with two dollar
    /// signs, so single braces remain JSON and double braces insert values.
    /// </summary>
    private static string MenuScene()
    {
        var items = new StringBuilder();
        // Items are 100 high and stacked downward without gaps, so item i covers 100 * i to 100 *
        // i + 100 below the content's top. Ten of them fill the content's height of 1000; change
        // the count and that height has to follow.
        for (int i = 0; i < 10; i++)
        {
            // The comma goes in front of each item except the first, as the items are placed
            // inside a JSON array.
            if (i > 0) items.Append(',');
            items.Append($$"""
                { "name": "Item{{i}}", "components": [
                    { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "anchoredPosition": [0, {{-100 * i}}], "sizeDelta": [0, 100] },
                    { "type": "UIImage", "picture": "white" },
                    { "type": "Button", "onClick": [ { "target": "@Logic", "component": "MenuLogic", "call": "Pick", "arg": "Item {{i}}" } ] } ] }
                """);
        }
        return $$"""
        {
          // A small menu: two buttons, a toggle, a locked panel and a scrolling list.
          "objects": [
            { "name": "EventSystem", "components": [ { "type": "EventSystem", "dragThreshold": 10 } ] },
            { "name": "Logic", "components": [ { "type": "MenuLogic" } ] },
            { "name": "Canvas", "components": [ { "type": "Canvas", "referenceWidth": 1280, "referenceHeight": 720 } ], "children": [
              { "name": "Play", "components": [
                  {{TopLeft(20, 20, 200, 80)}},
                  { "type": "UIImage", "picture": "white", "color": "#3366FF" },
                  { "type": "Button", "onClick": [ { "target": "@Logic", "component": "MenuLogic", "call": "Play" } ] } ],
                "children": [ { "name": "Label", "components": [
                  { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  { "type": "TextLabel", "text": "PLAY", "fontSize": 32 } ] } ] },
              { "name": "Level3", "components": [
                  {{TopLeft(240, 20, 200, 80)}},
                  { "type": "UIImage" },
                  { "type": "Button", "onClick": [ { "target": "@Logic", "component": "MenuLogic", "call": "Choose", "arg": 3 } ] } ] },
              { "name": "Sound", "components": [
                  {{TopLeft(460, 20, 80, 80)}},
                  { "type": "UIImage" },
                  { "type": "Toggle", "isOn": true, "graphic": "@Canvas/Sound/Check",
                    "onValueChanged": [ { "target": "@Logic", "component": "MenuLogic", "call": "SetSound" } ] } ],
                "children": [ { "name": "Check", "components": [
                  { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -20] },
                  { "type": "UIImage", "color": "#00FF00" } ] } ] },
              { "name": "Locked", "components": [ {{TopLeft(560, 20, 200, 80)}}, { "type": "CanvasGroup", "interactable": false, "alpha": 0.5 } ],
                "children": [ { "name": "Buy", "components": [
                  { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  { "type": "UIImage" },
                  { "type": "Button", "onClick": [ { "target": "@Logic", "component": "MenuLogic", "call": "Play" } ] } ] } ] },
              { "name": "List", "components": [
                  { "type": "RectTransform", "sizeDelta": [400, 300] },
                  { "type": "UIImage", "color": "#202020" },
                  { "type": "RectMask" },
                  { "type": "ScrollView", "content": "@Canvas/List/Content", "horizontal": false, "movementType": "Clamped", "inertia": false },
                  { "type": "EventRecorder" } ],
                "children": [ { "name": "Content", "components": [
                    { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 1000] } ],
                  "children": [ {{items}} ] } ] }
            ] }
          ]
        }
        """;
    }

    [Fact]
    public void A_menu_scene_is_operated_by_touches_and_clicks()
    {
        var log = new Log(null, false);
        var content = new ContentLibrary(log);
        // Both types are named in the scene text, so they must be registered before LoadScene
        // creates the components.
        content.Components.Register<MenuLogic>();
        content.Components.Register<EventRecorder>();
        content.AddSceneText("Menu", MenuScene());
        using var host = new HeadlessHost(content, log: log);
        host.LoadScene("Menu");
        host.Step();
        var logic = host.World.FindComponent<MenuLogic>()!;
        var es = host.World.FindComponent<EventSystem>()!;

        // Buttons: a finger tap and a mouse click (window coordinates, origin top left).
        host.Tap(new Vector2(120, 720 - 60));
        host.Click(new Vector2(340, 60));
        Assert.Equal(new[] { "Play", "Choose 3" }, logic.Calls);

        // The toggle passes its new state; its checkmark hides.
        host.Tap(new Vector2(500, 720 - 60));
        // The binding has no "arg", so the toggle's new value is passed. It starts on in the scene
        // and one tap turns it off.
        Assert.Equal("Sound False", logic.Calls[^1]);
        Assert.False(host.World.Find("Canvas/Sound")!.GetComponent<Toggle>()!.isOn);
        Assert.Equal(0f, host.World.Find("Canvas/Sound/Check")!.GetComponent<UIImage>()!.EffectiveColor.A);

        // The locked panel takes the press (it is over the interface) but does nothing.
        host.Touch(0, TouchPhase.Began, new Vector2(660, 720 - 60));
        Assert.True(es.IsPointerOverUI(0));
        // Drops the touch before any Step has processed it, so the Tap that follows is a complete
        // press of its own.
        host.Input.ClearTouches();
        host.Tap(new Vector2(660, 720 - 60));
        // Still the three calls made so far: Play, Choose 3 and Sound False. Buy would have added
        // another Play.
        Assert.Equal(3, logic.Calls.Count);

        // The list: a tap picks the item under the finger; a swipe scrolls and picks nothing.
        host.Tap(new Vector2(640, 460));
        Assert.Equal("Pick Item 0", logic.Calls[^1]);
        var list = host.World.Find("Canvas/List")!.GetComponent<ScrollView>()!;
        var listContent = host.World.Find("Canvas/List/Content")!.GetComponent<RectTransform>()!;
        // A normalized position of 1 means the top of the list and 0 the bottom.
        Assert.Equal(1f, list.verticalNormalizedPosition, 3);
        EventRecorder.Clear();
        // Four moves of 50 pixels each; the first already passes the threshold of 10, and the
        // content follows the finger for the full 200.
        host.Swipe(new Vector2(640, 300), new Vector2(640, 500), steps: 4);
        Assert.Equal(200f, listContent.anchoredPosition.Y, 3);
        Assert.Equal(4, logic.Calls.Count);
        // Another component on the list's object gets the same drag.
        Assert.Equal("List:BeginDrag List:Drag List:Drag List:Drag List:Drag List:EndDrag", string.Join(" ", EventRecorder.Seen));
        // The same point is now 50 + 200 = 250 below the content's top, which is Item 2.
        host.Tap(new Vector2(640, 460));
        Assert.Equal("Pick Item 2", logic.Calls[^1]);
        // Items scrolled out of the window cannot be hit through the mask.
        host.Tap(new Vector2(640, 560));
        Assert.Equal(5, logic.Calls.Count);

        // Clamped at the end of the list.
        host.Swipe(new Vector2(640, 220), new Vector2(640, 700), steps: 3);
        host.Swipe(new Vector2(640, 220), new Vector2(640, 700), steps: 3);
        Assert.Equal(700f, listContent.anchoredPosition.Y, 3);
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);

        // A larger window: the layout scales and the same touches land on the same buttons.
        host.World.Screen.Width = 1920; host.World.Screen.Height = 1080;
        // The window is 1.5 times larger, so Play's point (120, 60) is now at (180, 90) from the
        // top left. The previous call was a Pick, so finding Play last proves that this tap
        // arrived.
        host.Tap(new Vector2(180, 1080 - 90));
        Assert.Equal("Play", logic.Calls[^1]);
        Assert.Empty(host.World.Faults);
    }

    [Fact]
    public void Pictures_are_named_in_scene_data_and_a_missing_one_is_a_clear_error()
    {
        // The unique name keeps runs that overlap from sharing or deleting each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "strikeclock-pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "pictures"));
        try
        {
            // Width and height differ, so a swapped axis would show up in the native size check.
            File.WriteAllBytes(Path.Combine(folder, "pictures", "scope.png"), new PixelImage(32, 16).EncodePng());
            var content = new ContentLibrary(new Log(null, false));
            content.AddFolder(folder);
            content.AddSceneText("Ok", """
                { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                    { "name": "Scope", "components": [ { "type": "UIImage", "picture": "pictures/scope.png" } ] },
                    { "name": "Bar", "components": [ { "type": "UIImage", "texture": "white", "fillAmount": 0.25 } ] } ] } ] }
                """);
            content.AddSceneText("Broken", """
                { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                    { "name": "Scope", "components": [ { "type": "UIImage", "picture": "pictures/nothing.png" } ] } ] } ] }
                """);
            using var host = new HeadlessHost(content);
            host.LoadScene("Ok");
            var scope = host.World.Find("Canvas/Scope")!.GetComponent<UIImage>()!;
            Assert.Equal("scope", Path.GetFileNameWithoutExtension(scope.picture!.TextureName));
            scope.SetNativeSize();
            Assert.Equal(new Vector2(32, 16), scope.RectTransform.Size);
            // Looking the picture up without its extension must return the very same object, not a
            // second copy.
            Assert.Same(scope.picture, PictureLibrary.For(content).FindPicture("pictures/scope"));

            var bar = host.World.Find("Canvas/Bar")!.GetComponent<UIImage>()!;
            // GetFill returns the filled part as fractions of the widget's rectangle and the
            // matching source area in texture pixels. A fill of 0.25 on the 4 by 4 white texture
            // gives a source 1 pixel wide and 4 high.
            bar.GetFill(out var part, out var source);
            Assert.Equal(new Rect(0, 0, 0.25f, 1), part);
            Assert.Equal(new Rect(0, 0, 1, 4), source);
            bar.fillOrigin = 1; bar.fillMethod = FillMethod.Vertical; bar.fillAmount = 0.5f;
            bar.GetFill(out part, out source);
            // Filling from the other end keeps the upper half. It starts at 0.5 here, where y runs
            // up, but at row 0 in the source, whose rows run down.
            Assert.Equal(new Rect(0, 0.5f, 1, 0.5f), part);
            Assert.Equal(new Rect(0, 0, 4, 2), source); // the top half of the texture (rows run from the top)

            // A missing picture does not throw out of LoadScene; it is logged as an error. The
            // message has to name the scene, the object's path and the picture, so that the author
            // of the scene can find the entry.
            host.LoadScene("Broken");
            var error = host.LogLines.Last();
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.Contains("scenes/Broken.jsonc", error.Text);
            Assert.Contains("Canvas/Scope", error.Text);
            Assert.Contains("no Picture named \"pictures/nothing.png\"", error.Text);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_picture_from_a_texture_region_has_its_own_native_size()
    {
        var tex = Texture.FromImage("atlas", new PixelImage(256, 128));
        // The region is 64 by 32 pixels, and at 50 pixels per unit its native size comes out
        // doubled, 128 by 64.
        var pic = Picture.Create(tex, new Rect(64, 0, 64, 32), new Vector2(0.5f, 0f), pixelsPerUnit: 50f, name: "atlas/icon");
        Assert.Equal(new Vector2(128, 64), pic.NativeSize);
        var (host, _, canvas) = UITestKit.NewScreen();
        using var _h = host;
        var img = UITestKit.Box(canvas.Object, "Icon", 0, 0, 10, 10).GetComponent<UIImage>()!;
        img.picture = pic;
        img.SetNativeSize();
        Assert.Equal(new Vector2(128, 64), img.RectTransform.sizeDelta);
        img.GetFill(out _, out var source);
        // The source area stays in texture pixels and keeps the region's offset; pixelsPerUnit
        // affects the size on screen, not what is sampled.
        Assert.Equal(new Rect(64, 0, 64, 32), source);
    }
}
