using System.Globalization;
using System.Text.Json;
using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.Engine;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>
/// A new player's trips out of the title menu and back, on the real window from a fresh data folder: to the
/// armory and back, with the chest counting on and opening on time, and into the controls and out again (Escape,
/// BACK) with every key left as it was.
/// </summary>
public class MenuRoundTripTests
{
    private const string Chest = "Canvas/Menu/ChestPanel/Body/Unlocked/ClaimButton";
    private const string Settings = "Canvas/Settings/Panel";
    private const string Keys = "Canvas/Settings/Keys/Panel";
    // The chest waits 45 s instead of 4 hours in this copy of the program.
    private const double ChestHours = 0.0125;

    [DisplayFact]
    public void After_the_armory_the_chest_counts_on_and_opens_on_time_and_the_controls_keep_their_keys_through_escape_and_back()
    {
        var name = nameof(After_the_armory_the_chest_counts_on_and_opens_on_time_and_the_controls_keep_their_keys_through_escape_and_back);
        using var program = new ProgramCopy();
        program.EditContent("templates/menus/Chest.jsonc", "\"timeInHours\": 4", "\"timeInHours\": " + ChestHours.ToString(CultureInfo.InvariantCulture));
        using var game = GameProcess.Start(new GameLaunch(program.Folder), name);

        game.Click(Steady(game, "Canvas/ConsentPopup/Card/Body/AcceptButton"));
        game.WaitForScene("Main", 30);
        game.WaitForLog("Chest unlocks at ");
        var opens = UnlockMoment(game.ReadLog());

        // The armory and back: the title menu, and the chest on it, were hidden meanwhile.
        Steady(game, "Canvas/Menu/Buttons/QuitButton");          // the buttons have slid in (Play pulses for ever)
        game.Click("Canvas/Menu/Buttons/PlayButton");
        game.Click(Steady(game, "Canvas/GunSelection/Controls/BackButton"));
        Steady(game, "Canvas/Menu/Buttons/QuitButton");
        Assert.True(DateTime.Now < opens, $"the road to the armory and back took past the chest's moment ({opens:HH:mm:ss})");
        var before = Countdown(game, game.Screenshot("1-back-from-the-armory"));
        var counted = game.WaitForScreen(s => !Countdown(game, s).SequenceEqual(before), "2-counting-on", 5);
        Assert.False(Countdown(game, counted).SequenceEqual(before), "the chest's countdown stands still after the armory");

        game.WaitForWidget(Chest, (opens - DateTime.Now).TotalSeconds + 20);
        Assert.True(DateTime.Now >= opens, $"the chest opened before {opens:HH:mm:ss}");
        game.Screenshot("3-chest-open");

        // The controls: in, Escape back to the settings, in again, BACK, and the same once more after Escape
        // closed the settings.
        game.Click(Steady(game, "Canvas/Menu/Buttons/SettingsButton"));
        game.Click(Steady(game, Settings + "/Tabs/Controls"));
        game.Click(Steady(game, Settings + "/Controls/Bindings/Open"));
        Steady(game, Keys + "/Back");
        game.Screenshot("4-controls");
        game.PressKey("Escape");
        game.WaitUntilGone(Keys + "/Back");
        Assert.True(game.TryReadWidget(Settings + "/Done", out _), "Escape in the controls closed the settings too");
        ClickAgain(game, Settings + "/Controls/Bindings/Open");   // the settings keep their section
        game.Click(Steady(game, Keys + "/Back"));
        game.WaitUntilGone(Keys + "/Back");
        game.PressKey("Escape");
        game.WaitUntilGone(Settings + "/Done");
        game.Click(Steady(game, "Canvas/Menu/Buttons/SettingsButton"));
        Steady(game, Settings + "/Done");
        Assert.False(game.TryReadWidget(Keys + "/Back", out _), "the settings opened with the controls over them");
        game.Click(Steady(game, Settings + "/Controls/Bindings/Open"));
        game.Click(Steady(game, Keys + "/Back"));
        game.WaitUntilGone(Keys + "/Back");
        game.Screenshot("5-settings-again");
        game.Click(Settings + "/Done");
        game.WaitUntilGone(Settings + "/Done");

        Assert.Equal(0, game.Stop());
        Assert.Empty(GameProcess.Errors(game.ReadLog()));
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, "preferences.json")));
        var bound = prefs.RootElement.GetProperty("values").EnumerateObject().Select(p => p.Name).Where(k => k.StartsWith("Key.", StringComparison.Ordinal));
        Assert.Empty(bound);
    }

    private static string Steady(GameProcess game, string path) => game.WaitForSteadyWidget(path, 20).Path;

    /// <summary>A click where the pointer already is: it goes aside first, as a hand does between two clicks.</summary>
    private static void ClickAgain(GameProcess game, string path)
    {
        var r = game.WaitForSteadyWidget(path, 20);
        game.MoveTo(r.CenterX, r.Y + r.Height + 40);
        game.Click(path);
    }

    /// <summary>The chest's moment from its first-start log line (to the second; the chest opens within the second after).</summary>
    private static DateTime UnlockMoment(string log)
    {
        const string mark = "Chest unlocks at ";
        var line = log.Split('\n').First(l => l.Contains(mark, StringComparison.Ordinal));
        var text = line[(line.IndexOf(mark, StringComparison.Ordinal) + mark.Length)..].Trim();
        return DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal);
    }

    /// <summary>
    /// The pixels of the chest's countdown (its three numbers and the line under them). The title menu is a 1280 x 720
    /// stage scaled into the middle of the window; the countdown is at (840, 395) to (1130, 525) on that stage.
    /// </summary>
    private static byte[] Countdown(GameProcess game, PixelImage screen)
    {
        var (wx, wy, w, h) = game.Window() ?? throw new InvalidOperationException("The UI map has no window.");
        float s = MathF.Min(w / 1280f, h / 720f);
        float left = wx + (w - 1280 * s) / 2, top = wy + (h - 720 * s) / 2;
        int x0 = (int)(left + 840 * s), y0 = (int)(top + 395 * s), x1 = (int)(left + 1130 * s), y1 = (int)(top + 525 * s);
        var crop = new List<byte>((x1 - x0) * (y1 - y0) * 4);
        for (int y = Math.Max(0, y0); y < Math.Min(screen.Height, y1); y++)
            crop.AddRange(new ArraySegment<byte>(screen.Rgba, (y * screen.Width + Math.Max(0, x0)) * 4, (Math.Min(screen.Width, x1) - Math.Max(0, x0)) * 4));
        return crop.ToArray();
    }
}
