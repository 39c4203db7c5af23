using System.Text.Json;
using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.Engine;
using Xunit.Abstractions;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>The mission scene, played with real clicks and keys.</summary>
public class MissionSceneTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_mission_starts_from_its_briefing_pauses_on_escape_and_goes_home_to_the_menu()
    {
        using var game = GameProcess.Start(nameof(The_mission_starts_from_its_briefing_pauses_on_escape_and_goes_home_to_the_menu), "--scene", "Gameplay");
        game.WaitForWidget("Canvas/Briefing/Panel/Start");
        var briefing = game.Screenshot("1-briefing");
        Assert.True(briefing.DistinctColours() > 200, "the briefing screen looks blank");

        game.Click("Canvas/Briefing/Panel/Start");
        game.WaitUntilGone("Canvas/Briefing/Panel/Start");
        game.Screenshot("2-playing");

        game.PressKey("Escape");
        WaitForFreeCursor(game, "Canvas/Pause/Panel/Resume");
        game.Screenshot("3-paused");
        game.Click("Canvas/Pause/Panel/Resume");
        game.WaitUntilGone("Canvas/Pause/Panel/Resume");

        game.PressKey("Escape");
        WaitForFreeCursor(game, "Canvas/Pause/Panel/Home");
        game.Click("Canvas/Pause/Panel/Home");
        game.WaitForScene("Main");
        game.Screenshot("4-main-menu");

        Assert.Equal(0, game.Stop());
        // The menu's catalogue may have found no sheet service on this machine by now; nothing else may fail.
        Assert.Empty(GameProcess.Errors(game.ReadLog()));
    }

    // Letting the cursor go puts it back in the middle of the window a frame or two after the dialog
    // appears; a click sent before that would land where the cursor is put, not on the button.
    private static void WaitForFreeCursor(GameProcess game, string path)
    {
        game.WaitForWidget(path);
        Thread.Sleep(800);
    }

    private static readonly (int Gun, string Name)[] Guns =
        [(1, "pistol"), (2, "smg"), (3, "assault-rifle"), (4, "shotgun"), (5, "sniper-rifle"), (6, "lmg")];

    /// <summary>
    /// Each gun taken into level 1 (chosen through the stored preferences): the crosshair is turned with the mouse onto
    /// the chest of an enemy whose vest shows from the start, then the sights are raised with the aim key and the
    /// view held on it. The screenshot must show a bright aiming mark at the middle of the screen and the vest around
    /// it, not the gun. The enemies are made to hold their posts without looking about for the player (a copy of the
    /// program with its enemy template edited), so the target keeps still between the looks.
    /// </summary>
    [DisplayFact]
    public void Aiming_down_the_sights_of_every_gun_shows_a_mark_on_the_target_and_the_target_around_it()
    {
        var name = nameof(Aiming_down_the_sights_of_every_gun_shows_a_mark_on_the_target_and_the_target_around_it);
        var faults = new List<string>();
        using var copy = new ProgramCopy();
        copy.EditContent("templates/shooter/characters/Enemy.jsonc", "\"tactic\": \"Cover\",", "\"tactic\": \"Hold\", \"viewDistance\": 0.5, \"huntAfter\": 0,");
        var launch = new GameLaunch(copy.Folder);
        foreach (var (gun, gunName) in Guns)
        {
            var data = Path.Combine(Path.GetTempPath(), "strikeclock-sights-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            var sightPath = Path.Combine(data, "sight-map.json");
            try
            {
                var store = new PreferenceStore(data, new Log(null, false));
                store.SetInt("SelectedGun", gun);
                store.SetString("SetGun" + gun + "Status", "Unlocked");
                // A key for the sights, so the mouse is left free to aim.
                store.SetString("Key.Aim", "Z");
                store.Save();
                using var game = GameProcess.StartOn(launch, data, name, "--windowed", "--scene", "Gameplay", "--sight-map", sightPath);
                game.Click(game.WaitForSteadyWidget("Canvas/Briefing/Panel/Start", 20).Path);
                game.WaitUntilGone("Canvas/Briefing/Panel/Start");
                var eyes = new ScriptedPlayer(game, sightPath);
                var (cx, cy) = Middle(game);

                // At the hip, an enemy whose vest the crosshair is on (others stand behind cover to the chest).
                string? target = null, aimed = "";
                int atHip = 0;
                foreach (var path in EnemiesInView(eyes))
                {
                    aimed = Aim(game, eyes, path);
                    atHip = Count(game.Screenshot(gun + "-" + gunName + "-hip"), cx, cy, 28, 28, 6, IsVest);
                    if (atHip >= 6) { target = path; break; }
                }
                if (target == null) { faults.Add($"{gunName}: no enemy's vest in view from the start ({aimed})"); continue; }

                game.HoldKey("z", true);
                // A look that finds the target turned away is taken again, up to three times; sights that hide it
                // fail every time.
                int mark = 0, vest = 0;
                for (int look = 0; look < 3 && (mark < 2 || vest < Math.Max(6, atHip * 0.7)); look++)
                {
                    aimed = Aim(game, eyes, target);
                    var shot = game.Screenshot(gun + "-" + gunName);
                    mark = Count(shot, cx, cy, 4, 4, 4, IsMark);
                    vest = Count(shot, cx, cy, 28, 28, 6, IsVest);
                    output.WriteLine($"{gunName}: {aimed}; {mark} mark pixels at the middle, {vest} vest pixels around it ({atHip} at the hip)");
                }
                game.HoldKey("z", false);
                if (mark < 2) faults.Add($"{gunName}: no aiming mark at the middle of the screen ({aimed})");
                // The zoom makes the target larger: the sights may cover a little of it, never most of it.
                if (vest < Math.Max(6, atHip * 0.7)) faults.Add($"{gunName}: the target is hidden around the point of aim, {vest} vest pixels against {atHip} at the hip ({aimed})");
                Assert.Equal(0, game.Stop());
                Assert.Empty(GameProcess.Errors(game.ReadLog()));
            }
            finally { try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The enemies the sight map has in view once the mission runs, nearest first.</summary>
    private static List<string> EnemiesInView(ScriptedPlayer eyes)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 20)
        {
            if (eyes.Read() is { } s && s.TryGetProperty("playing", out var playing) && playing.GetBoolean())
                return s.GetProperty("enemies").EnumerateArray().Where(e => e.GetProperty("inSight").GetBoolean())
                    .Select(e => e.GetProperty("path").GetString()!).ToList();
            Thread.Sleep(100);
        }
        return [];
    }

    /// <summary>Turns the view with mouse movements until the middle of the screen rests on the enemy's chest.</summary>
    private static string Aim(GameProcess game, ScriptedPlayer eyes, string path)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        double lastPerPixel = -1;
        string seen = path + " not in the sight map";
        while (sw.Elapsed.TotalSeconds < 20)
        {
            Thread.Sleep(120);
            if (eyes.Read() is not { } s || !s.TryGetProperty("playing", out var playing) || !playing.GetBoolean()) continue;
            // Raised sights have settled once a degree of turn takes as much mouse as at the last look.
            double perPixel = s.GetProperty("player").GetProperty("degreesPerPixel").GetDouble();
            bool settled = Math.Abs(perPixel - lastPerPixel) < 1e-6;
            lastPerPixel = perPixel;
            var target = s.GetProperty("enemies").EnumerateArray().FirstOrDefault(e => e.GetProperty("path").GetString() == path);
            if (target.ValueKind == JsonValueKind.Undefined || perPixel <= 0 || !settled) continue;
            // The chest: a third of the way from the body's middle up to the head.
            var body = target.GetProperty("body");
            var head = target.GetProperty("head");
            double right = Lerp(body, head, "right"), down = Lerp(body, head, "down");
            seen = $"{path} at {target.GetProperty("distance").GetDouble():0.0} m, {right:0.00}° right, {down:0.00}° down";
            if (Math.Abs(right) < 0.08 && Math.Abs(down) < 0.08) return seen;
            game.MoveBy((int)Math.Round(right / perPixel), (int)Math.Round(down / perPixel));
        }
        return "not aimed in time: " + seen;
    }

    private static double Lerp(JsonElement body, JsonElement head, string axis) =>
        body.GetProperty(axis).GetDouble() + (head.GetProperty(axis).GetDouble() - body.GetProperty(axis).GetDouble()) * 0.35;

    private static (int X, int Y) Middle(GameProcess game)
    {
        var w = game.Window() ?? throw new InvalidOperationException("the UI map has no window");
        return (w.X + w.Width / 2, w.Y + w.Height / 2);
    }

    private static int Count(PixelImage image, int cx, int cy, int left, int up, int down, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, cy - up); y <= Math.Min(image.Height - 1, cy + down); y++)
            for (int x = Math.Max(0, cx - left); x <= Math.Min(image.Width - 1, cx + left); x++)
                if (match(image.GetPixel(x, y))) n++;
        return n;
    }

    // An aiming mark: a bright, strongly coloured dot (a red dot, a glowing post tip, a gold bead).
    private static bool IsMark(Color c)
    {
        float hi = MathF.Max(c.R, MathF.Max(c.G, c.B)), lo = MathF.Min(c.R, MathF.Min(c.G, c.B));
        return hi >= 0.8f && hi - lo >= 0.45f;
    }

    // The enemy's dark red vest, lit by the level's sun (not so bright as to be a red dot).
    private static bool IsVest(Color c) => c.R >= 0.22f && c.R <= 0.82f && c.R >= 2.2f * c.G && c.R >= 2.2f * c.B;
}
