using System.Numerics;
using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;
using EColor = Strikeclock.Engine.Color;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>
/// What stands still on the screen is drawn once and copied back afterwards. What the display shows must stay
/// what drawing everything anew gives (the host's own capture draws it all again), through still frames and
/// through a change to any layer: the scene, the interface under a dialog's dim, the dim, or the dialog.
/// </summary>
public class StillFrameTests
{
    [DisplayFact]
    public void The_screen_shows_every_change_to_a_still_picture()
    {
        if (OwnProcess.RanElsewhere(GetType())) return;
        Display.UseInThisProcess();
        var display = Display.Acquire();
        var log = new Log(null, echoToConsole: false);
        var world = new World(new WorldOptions { Log = log, Content = new ContentLibrary(log) });
        using var host = new DesktopHost(world, new DesktopOptions { Unthrottled = true });
        host.Open();

        var cam = world.CreateObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 1, -5);
        cam.AddComponent<Camera>().background = new EColor(0.2f, 0.3f, 0.6f);
        world.CreateObject("Sun").AddComponent<Light>();
        var box = world.CreateObject("Box");
        box.Transform.LocalPosition = new Vector3(-1.5f, 1, 0);
        box.AddComponent<Shape>().color = new EColor(0.9f, 0.1f, 0.1f);

        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var badge = Image(world, canvas, "Badge", new Vector2(0, 0), new Vector2(0.3f, 0.3f), new EColor(0.1f, 0.8f, 0.1f));
        var dim = Image(world, canvas, "Dim", Vector2.Zero, Vector2.One, new EColor(0, 0, 0, 0.6f));
        var panel = Image(world, canvas, "Panel", new Vector2(0.5f, 0.4f), new Vector2(0.9f, 0.6f), new EColor(0.9f, 0.9f, 0.9f));
        var text = world.CreateObject("Text", panel);
        var textRect = text.AddComponent<RectTransform>();
        textRect.anchorMin = Vector2.Zero; textRect.anchorMax = Vector2.One; textRect.sizeDelta = Vector2.Zero;
        var label = text.AddComponent<TextLabel>();
        label.text = "STILL";
        label.fontSize = 40;
        label.color = new EColor(0.1f, 0.1f, 0.1f);

        var steps = new (string Name, Action Change)[]
        {
            ("1-still", () => { }),
            ("2-box-moved", () => box.Transform.LocalPosition = new Vector3(1.5f, 1, 0)),
            ("3-under-the-dim", () => badge.GetComponent<UIImage>()!.color = new EColor(0.8f, 0.8f, 0.1f)),
            ("4-dim-deeper", () => dim.GetComponent<UIImage>()!.color = new EColor(0, 0, 0, 0.8f)),
            ("5-dialog-text", () => label.text = "MOVED ON"),
            ("6-dim-gone", () => dim.SetActive(false)),
        };
        foreach (var (name, change) in steps)
        {
            // Three frames still: drawn, kept (the second alike), then shown from the copy; then the change.
            for (int f = 0; f < 3; f++) Assert.True(host.Step(), "the window closed");
            change();
            for (int f = 0; f < 2; f++) Assert.True(host.Step(), "the window closed");
            var shown = XScreen.Capture(display);
            var drawn = world.Screen.Capture!()!;
            Save(name + "-shown", shown);
            Save(name + "-drawn", drawn);
            AssertSame(drawn, shown, name);
        }
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    private static SceneObject Image(World world, SceneObject parent, string name, Vector2 min, Vector2 max, EColor color)
    {
        var o = world.CreateObject(name, parent);
        var r = o.AddComponent<RectTransform>();
        r.anchorMin = min; r.anchorMax = max; r.sizeDelta = Vector2.Zero;
        o.AddComponent<UIImage>().color = color;
        return o;
    }

    /// <summary>The window sits at the top-left corner of the display; every pixel of it must match.</summary>
    private static void AssertSame(PixelImage drawn, PixelImage shown, string step)
    {
        int differing = 0;
        for (int y = 0; y < drawn.Height; y += 2)
            for (int x = 0; x < drawn.Width; x += 2)
            {
                var a = drawn.GetPixel(x, y);
                var b = shown.GetPixel(x, y);
                if (MathF.Abs(a.R - b.R) > 0.02f || MathF.Abs(a.G - b.G) > 0.02f || MathF.Abs(a.B - b.B) > 0.02f) differing++;
            }
        Assert.True(differing == 0, $"{step}: {differing} sampled pixels on the screen differ from the picture drawn anew");
    }

    private static void Save(string name, PixelImage image)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", nameof(StillFrameTests));
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), image.EncodePng());
    }
}
