using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.Engine;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>The real program in a real window, driven by real mouse and key events.</summary>
public class DemoSceneTests
{
    [DisplayFact]
    public void Demo_scene_appears_and_a_button_click_changes_the_label()
    {
        using var game = GameProcess.Start(nameof(Demo_scene_appears_and_a_button_click_changes_the_label), "--scene", "Demo");
        var button = game.WaitForWidget("Canvas/Panel/Button");
        Assert.Equal("Button", button.Kind);
        Assert.True(button.Interactable);

        var before = game.Screenshot("1-demo");
        Assert.True(before.DistinctColours() > 200, $"the first screenshot looks blank ({before.DistinctColours()} colours)");
        // The 3D view (sky above, ground below) and the panel are really drawn.
        Assert.NotEqual(Pixel(before, 640, 100), Pixel(before, 640, 700));

        // The status label sits just under the button; it is the only thing there that changes.
        var label = new Rect(button.X, button.Y + button.Height + 4, button.Width, 36);
        game.Click("Canvas/Panel/Button");
        game.WaitForLog("Demo button pressed (1).");
        var after = game.WaitForScreen(s => Differs(before, s, label), "2-after-click");
        Assert.True(Differs(before, after, label), "the label under the button did not change on screen");

        Assert.Equal(0, game.Stop());
        var log = game.ReadLog();
        Assert.Contains("Application quit requested.", log);
        Assert.DoesNotContain("[error]", log);
    }

    [DisplayFact]
    public void A_quick_key_tap_reaches_the_game_and_the_close_button_ends_it_cleanly()
    {
        using var game = GameProcess.Start(nameof(A_quick_key_tap_reaches_the_game_and_the_close_button_ends_it_cleanly), "--scene", "Demo");
        var toggle = game.WaitForWidget("Canvas/Panel/FogToggle");
        game.MoveTo(toggle.CenterX, toggle.CenterY - 200);   // the pointer over the window, away from the widgets
        // xdotool presses and releases within a few milliseconds: less than one frame.
        game.PressKey("f");
        game.WaitForLog("Demo fog off.");
        game.PressKey("f");
        game.WaitForLog("Demo fog on.");
        game.Screenshot("fog-back-on");

        game.CloseWindow();
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("Application quit requested.", game.ReadLog());
    }

    [DisplayFact]
    public void A_click_on_the_toggle_flips_it_and_the_screenshot_option_writes_a_picture()
    {
        using var game = GameProcess.Start(nameof(A_click_on_the_toggle_flips_it_and_the_screenshot_option_writes_a_picture), "--scene", "Demo");
        game.Click("Canvas/Panel/FogToggle");
        game.WaitForLog("Demo fog off.");
        Assert.Equal(0, game.Stop());

        // The program's own capture: the frame as drawn, to a PNG file.
        var file = Path.Combine(game.ScreenshotFolder, "own-capture.png");
        using var shot = GameProcess.Start(nameof(A_click_on_the_toggle_flips_it_and_the_screenshot_option_writes_a_picture) + "-capture", "--scene", "Demo", "--frames", "20", "--screenshot", file);
        Assert.Equal(0, shot.WaitForExit(30));
        var image = PixelImage.DecodePng(File.ReadAllBytes(file));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 200);
    }

    private static (byte, byte, byte) Pixel(PixelImage img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]);
    }

    private static bool Differs(PixelImage a, PixelImage b, Rect r)
    {
        int changed = 0;
        for (int y = (int)r.Y; y < (int)r.YMax && y < a.Height; y++)
            for (int x = (int)r.X; x < (int)r.XMax && x < a.Width; x++)
            {
                int i = (y * a.Width + x) * 4;
                if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 60) changed++;
            }
        return changed > 30;
    }
}
