using System.Numerics;
using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;
using EColor = Strikeclock.Engine.Color;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>
/// The 3D view in a real window of this process. Shapes are kept in vertex buffers between frames and only
/// changed ones are placed again, so each step here changes one thing and checks the picture followed.
/// </summary>
public class SceneDrawingTests
{
    // Camera 5 m in front of the boxes at their height with 60° of view: the face of a box 1.5 m off centre is
    // 4.5 m away and its middle lands 208 px off the middle of the window.
    private const int Left = 640 - 208, Right = 640 + 208, Middle = 360;
    private const float Ambient = 0.3f;

    [DisplayFact]
    public void The_picture_follows_moves_colour_changes_new_and_hidden_shapes_light_and_fog()
    {
        if (OwnProcess.RanElsewhere(GetType())) return;
        var (log, world, host) = OpenWindow();
        using var _ = host;

        var sky = new EColor(0.2f, 0.3f, 0.6f);
        var cam = world.CreateObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 1, -5);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.background = sky;
        var light = world.CreateObject("Sun").AddComponent<Light>();
        light.direction = new Vector3(0, 0, -1);   // towards the camera: the faces it sees get the ambient only
        light.color = EColor.White;
        light.ambient = Ambient;
        float shade = Ambient * 0.8f;               // the ambient share of a face that looks sideways
        var red = new EColor(0.9f, 0.1f, 0.1f);
        var blue = new EColor(0.1f, 0.1f, 0.9f);
        var green = new EColor(0.1f, 0.8f, 0.1f);
        var box = Box(world, "Box", new Vector3(-1.5f, 1, 0), red);

        var first = Frame(host, world, "1-box-left");
        Expect(first, Left, Lit(red, shade), "the box on the left");
        Expect(first, Right, sky, "nothing on the right");

        box.Transform.LocalPosition = new Vector3(1.5f, 1, 0);
        var moved = Frame(host, world, "2-box-moved");
        Expect(moved, Left, sky, "no copy left where the box was");
        Expect(moved, Right, Lit(red, shade), "the box on the right");

        box.GetComponent<Shape>()!.color = blue;
        Expect(Frame(host, world, "3-recoloured"), Right, Lit(blue, shade), "the box in its new colour");

        var second = Box(world, "Second", new Vector3(-1.5f, 1, 0), green);
        var two = Frame(host, world, "4-second-box");
        Expect(two, Left, Lit(green, shade), "the new box");
        Expect(two, Right, Lit(blue, shade), "the first box as it was");

        box.SetActive(false);
        var hidden = Frame(host, world, "5-hidden");
        Expect(hidden, Right, sky, "no hidden box");
        Expect(hidden, Left, Lit(green, shade), "the other box still there");

        // Light from behind the camera: the faces it sees are fully lit.
        light.direction = new Vector3(0, 0, 1);
        float full = shade + (1f - Ambient);
        Expect(Frame(host, world, "6-lit"), Left, Lit(green, full), "the box lit from the front");

        // Fog that is full at 8 m, on the box moved 3 m aside: the middle of its face is 5.41 m away (4.5 m along
        // the view), so it is about three fifths fogged.
        var fogColour = new EColor(0.9f, 0.9f, 0.3f);
        light.fogColor = fogColour;
        light.fogDistance = 8f;
        second.Transform.LocalPosition = new Vector3(-3f, 1, 0);
        float distance = new Vector2(3f, 4.5f).Length();
        float fogged = Math.Clamp((distance - 8f * 0.15f) / (8f * 0.85f), 0f, 1f);
        var lit = Lit(green, full);
        var expected = new EColor(lit.R + (fogColour.R - lit.R) * fogged, lit.G + (fogColour.G - lit.G) * fogged, lit.B + (fogColour.B - lit.B) * fogged);
        Expect(Frame(host, world, "7-fog"), 640 - 416, expected, "the box in fog");

        // A box wholly beyond the fog shows in plain fog colour over the background.
        var far = Box(world, "Far", new Vector3(8.3f, 1, 20f), red);
        far.Transform.LocalScale = new Vector3(4f, 4f, 1f);
        var beyond = Frame(host, world, "8-beyond-fog");
        Expect(beyond, Right, fogColour, "the far box in full fog");
        Expect(beyond, 640 + 20, sky, "the background beside it");

        // An inside-out sky box around the eye, all of it beyond the fog: the whole background turns fog colour.
        var skyBox = Box(world, "Sky", Vector3.Zero, blue);
        skyBox.Transform.LocalScale = new Vector3(-100f, 60f, 100f);
        skyBox.GetComponent<Shape>()!.unlit = true;
        var enclosed = Frame(host, world, "9-sky-box");
        Expect(enclosed, Right, fogColour, "the far box in full fog");
        Expect(enclosed, 640 + 20, fogColour, "the sky box in full fog");
        Expect(enclosed, 640 - 416, expected, "the near box in fog as before");

        // The sky brought inside the fog, in the fog's own colour and unlit: it looks the same near and far.
        skyBox.GetComponent<Shape>()!.color = fogColour;
        skyBox.Transform.LocalScale = new Vector3(-10f, 10f, 12f);
        var near = Frame(host, world, "10-near-sky");
        Expect(near, 5, fogColour, "the sky's side wall 7 m away");
        Expect(near, 640 - 416, expected, "the near box in fog as before");
        Assert.True(second.ActiveSelf);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    // A panel in the user interface showing a 3D view (a shop's turning model): a panel-only camera with a red box
    // in front of it, drawn in a 400 x 400 rectangle of a grey panel, with a green badge drawn after it.
    [DisplayFact]
    public void A_panel_view_draws_its_camera_s_children_in_its_rectangle_in_the_interface_s_order_and_nowhere_else()
    {
        if (OwnProcess.RanElsewhere(GetType())) return;
        var (log, world, host) = OpenWindow();
        using var _ = host;

        var sky = new EColor(0.2f, 0.3f, 0.6f);
        world.CreateObject("Camera").AddComponent<Camera>().background = sky;
        var viewer = world.CreateObject("Viewer");
        viewer.Transform.LocalPosition = new Vector3(0, 0, 3);      // in front of the main camera: it must not show there
        var panelCamera = viewer.AddComponent<Camera>();
        panelCamera.panelOnly = true;
        panelCamera.fieldOfView = 60f;
        var box = world.CreateObject("Box", viewer);
        box.Transform.LocalPosition = new Vector3(0, 0, 3);
        var shape = box.AddComponent<Shape>();
        shape.color = new EColor(0.9f, 0.1f, 0.1f);

        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>().scaleMode = CanvasScaleMode.ConstantPixelSize;
        var panel = UiBox(world, canvas, "Panel", new Vector2(100, 220), new Vector2(400, 400), new EColor(0.5f, 0.5f, 0.5f));
        var view = world.CreateObject("View", panel);
        RectTransform.Of(view).Stretch();
        view.AddComponent<UISceneView>().camera = panelCamera;
        UiBox(world, view, "Badge", new Vector2(190, 190), new Vector2(20, 20), new EColor(0.1f, 0.8f, 0.1f));

        Assert.True(host.Step(), "the window closed");
        var shot = Frame(host, world, "8-panel-view");
        // The box is 1 m across, 3 m away, seen with 60° over 400 px: it covers about 58 px each side of the middle.
        bool red(EColor c) => c.R > 0.3f && c.G < 0.15f && c.B < 0.15f;
        Assert.True(red(shot.GetPixel(300, 340)), $"the box inside the panel: drawn {shot.GetPixel(300, 340)}");
        ExpectAt(shot, 300, 300, new EColor(0.1f, 0.8f, 0.1f), "the badge drawn after the view, on top of the box");
        ExpectAt(shot, 130, 130, new EColor(0.5f, 0.5f, 0.5f), "the panel around the box, kept");
        ExpectAt(shot, 640, 360, sky, "no panel camera shapes in the main view");
        ExpectAt(shot, 900, 300, sky, "nothing beside the panel");

        panel.SetActive(false);
        ExpectAt(Frame(host, world, "9-panel-hidden"), 300, 340, sky, "no box once its panel is hidden");
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>A world of its own in a real window of this process.</summary>
    private static (Log Log, World World, DesktopHost Host) OpenWindow()
    {
        Display.UseInThisProcess();
        var log = new Log(null, echoToConsole: false);
        var world = new World(new WorldOptions { Log = log, Content = new ContentLibrary(log) });
        var host = new DesktopHost(world, new DesktopOptions { Unthrottled = true });
        host.Open();
        return (log, world, host);
    }

    private static SceneObject UiBox(World world, SceneObject parent, string name, Vector2 position, Vector2 size, EColor color)
    {
        var o = world.CreateObject(name, parent);
        var rt = RectTransform.Of(o);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        o.AddComponent<UIImage>().color = color;
        return o;
    }

    private static void ExpectAt(PixelImage image, int x, int y, EColor expected, string what)
    {
        var c = image.GetPixel(x, y);
        const float tolerance = 0.04f;
        bool close = MathF.Abs(c.R - expected.R) <= tolerance && MathF.Abs(c.G - expected.G) <= tolerance && MathF.Abs(c.B - expected.B) <= tolerance;
        Assert.True(close, $"expected {what} at ({x}, {y}): {expected}, drawn {c}");
    }

    private static void Expect(PixelImage image, int x, EColor expected, string what) => ExpectAt(image, x, Middle, expected, what);

    private static SceneObject Box(World world, string name, Vector3 at, EColor color)
    {
        var o = world.CreateObject(name);
        o.Transform.LocalPosition = at;
        var s = o.AddComponent<Shape>();
        s.kind = ShapeKind.Box;
        s.color = color;
        return o;
    }

    private static EColor Lit(EColor c, float light) => new(c.R * light, c.G * light, c.B * light);

    private static PixelImage Frame(DesktopHost host, World world, string name)
    {
        Assert.True(host.Step(), "the window closed");
        var image = world.Screen.Capture!();
        Assert.NotNull(image);
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", nameof(SceneDrawingTests));
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), image!.EncodePng());
        return image;
    }
}
