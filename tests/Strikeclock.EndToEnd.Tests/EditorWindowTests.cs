using System.Text.Json;
using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.Engine;
using static Strikeclock.EndToEnd.Tests.FrontEndTests;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>
/// The level editor on the real window, driven with the mouse and keys: a level built from nothing, its marks
/// proposed by the bot, saved, exported, tried from the editor and back, then played by the scripted player from
/// the downloads screen of another player's fresh data folder, with the package in its mods/.
/// </summary>
public class EditorWindowTests
{
    private const string Id = "yard-test";

    [DisplayFact]
    public void A_level_built_with_the_mouse_is_proposed_marks_exported_and_won_from_another_players_downloads_screen()
    {
        var name = nameof(A_level_built_with_the_mouse_is_proposed_marks_exported_and_won_from_another_players_downloads_screen);
        var author = NewFolder("strikeclock-editor-");
        var player = NewFolder("strikeclock-mods-");
        try
        {
            using (var game = GameProcess.StartOn(author, name, "--windowed", "--scene", "Main"))
            {
                game.WaitForScene("Main", 30);
                game.Click(Steady(game, "Canvas/Menu/Buttons/EditorButton"));
                game.WaitForScene("Editor", 30);
                game.WaitForSteadyWidget("Canvas/Top/Play");
                game.Screenshot("1-empty-editor");

                // Two enemies and a crate stack from the palette, each a click on the ground.
                Place(game, "Entry0", (-3, 6), (4, 9));
                Place(game, "Entry" + PaletteIndex("props/crate_stack"), (2, -4));
                game.PressKey("Escape");
                // The second enemy dragged a little to the left.
                var (x, y) = Ground(game, 4, 9);
                game.MoveTo(x, y);
                game.MouseButton(true);
                for (int i = 1; i <= 4; i++) { Thread.Sleep(60); game.MoveTo(x - i * 5, y); }
                Thread.Sleep(100);
                game.MouseButton(false);
                game.PressKey("q");
                game.WaitForLog($"Level level-1 autosaved.");
                game.Screenshot("2-built-with-the-mouse");

                // Its title, typed.
                game.Click(Steady(game, "Canvas/Right/TitleRow/Button"));
                foreach (var k in new[] { "y", "a", "r", "d", "space", "t", "e", "s", "t", "Return" }) game.PressKey(k);
                game.WaitForLog($"Level {Id} autosaved.");

                // The bot proposes marks; the author takes them.
                game.Click(Steady(game, "Canvas/Top/Propose"));
                game.WaitForLog($"Proposed marks for {Id}:", 120);
                game.Click(Steady(game, "Canvas/Bottom/UseMarks"));
                game.Screenshot("3-proposed-marks");

                game.Click(Steady(game, "Canvas/Top/Save"));
                game.WaitForLog($"Level {Id} saved to");
                game.Click(Steady(game, "Canvas/Top/Export"));
                game.WaitForLog($"Level {Id} exported to");
                game.Screenshot("4-exported");

                // F5 tries it; Escape comes back to the editor as it was.
                game.PressKey("F5");
                game.WaitForScene("Custom-" + Id, 30);
                game.Click(Steady(game, "Canvas/Briefing/Panel/Start"));
                game.WaitUntilGone("Canvas/Briefing/Panel/Start");
                Thread.Sleep(500);
                game.Screenshot("5-tried-from-the-editor");
                game.PressKey("Escape");
                game.WaitForScene("Editor", 30);
                game.WaitForSteadyWidget("Canvas/Top/Play");
                game.Screenshot("6-back-in-the-editor");
                Assert.Equal(0, game.Stop());
                Assert.Empty(GameProcess.Errors(game.ReadLog()));
            }
            var saved = Path.Combine(author, "levels", Id + ".jsonc");
            Assert.True(File.Exists(saved), "the level was not saved in levels/");
            var level = Strikeclock.Game.LevelDocument.ReadFile(saved);
            Assert.Equal(3, level.Items.Count);
            Assert.Equal("Yard Test", level.Title);

            // Another player's fresh data folder, with the package in its mods/.
            var package = Path.Combine(author, "mods", Id + ".zip");
            Directory.CreateDirectory(Path.Combine(player, "mods"));
            File.Copy(package, Path.Combine(player, "mods", Id + ".zip"));
            var sightPath = Path.Combine(player, "sight-map.json");
            using (var other = GameProcess.StartOn(player, name, "--windowed", "--scene", "Downloads", "--sight-map", sightPath))
            {
                var play = other.WaitForSteadyWidget($"Canvas/Cards/Mod-{Id}/Continue", 60);
                // The shipped packages' cards load beside it as they do alone.
                other.WaitForSteadyWidget("Canvas/Cards/Mission/Continue", 60);
                other.Screenshot("7-downloads-with-the-level");
                other.Click(play.Path);
                other.WaitForScene("Custom-" + Id, 30);
                other.Click(Steady(other, "Canvas/Briefing/Panel/Start"));
                other.WaitUntilGone("Canvas/Briefing/Panel/Start");
                var eyes = new ScriptedPlayer(other, sightPath);
                Assert.True(eyes.Fight(240), "the scripted player did not win the level: " + eyes.Last);
                other.WaitForWidget("Canvas/Results/Panel/Home", 30);
                other.Screenshot("8-won-from-the-downloads-screen");
                Assert.Equal(0, other.Stop());
                Assert.Empty(GameProcess.Errors(other.ReadLog()));
            }
        }
        finally
        {
            foreach (var f in new[] { author, player }) try { Directory.Delete(f, true); } catch (IOException) { }
        }
    }

    private static string NewFolder(string prefix)
    {
        var f = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(f);
        return f;
    }

    /// <summary>The palette's place of a prop: after the four characters and the two markers, the props by name.</summary>
    private static int PaletteIndex(string template)
    {
        var props = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "templates", "props"), "*.jsonc")
            .Select(f => "props/" + Path.GetFileNameWithoutExtension(f)).Where(t => t != "props/sky").Order(StringComparer.Ordinal).ToList();
        return 6 + props.IndexOf(template);
    }

    /// <summary>Arms a palette entry (paging to it) and clicks the ground at each point.</summary>
    private static void Place(GameProcess game, string entry, params (float X, float Z)[] points)
    {
        int index = int.Parse(entry["Entry".Length..], System.Globalization.CultureInfo.InvariantCulture);
        for (int page = 0; page < index / 8; page++) game.Click(Steady(game, "Canvas/Palette/Next"));
        game.Click(Steady(game, "Canvas/Palette/Entries/" + entry));
        foreach (var (x, z) in points)
        {
            var (sx, sy) = Ground(game, x, z);
            game.ClickAt(sx, sy);
            Thread.Sleep(150);
        }
    }

    /// <summary>
    /// Where a point of the ground shows on the screen under the editor's first view: from straight above the
    /// middle of its 40 m ground, at 1.45 times its width, with a 50° field of view.
    /// </summary>
    private static (int X, int Y) Ground(GameProcess game, float x, float z)
    {
        var w = game.Window() ?? throw new InvalidOperationException("no window in the UI map");
        float height = 40f * 1.45f, f = 1f / MathF.Tan(25f * MathF.PI / 180f), aspect = w.Width / (float)w.Height;
        float sx = (x / height * f / aspect + 1f) * 0.5f * w.Width, sy = (1f - z / height * f) * 0.5f * w.Height;
        return (w.X + (int)MathF.Round(sx), w.Y + (int)MathF.Round(sy));
    }
}
