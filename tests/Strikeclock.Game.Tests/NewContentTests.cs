/*
 * Changes a temporary copy of the game content and drives the real menu and missions over it, to
 * show that guns and levels come from the lists alone. WithNewGun and WithNinthLevel write a
 * template and append a list entry, and a test then loads a library from that folder. The folder
 * must stay alive as long as a host uses it, so content is declared before the host and disposed
 * after it. Tests that need progress to outlast a host also pass a data folder. The last test
 * breaks the copy in several ways and expects loading to be refused.
 */
using System.Globalization;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game.Tests;

/// <summary>
/// A gun and a level added to a copy of the content as a designer adds one: a template and one entry at the end of its
/// list, nothing else. Everything that shows or hands out guns or levels must take the new one up.
/// </summary>
public class NewContentTests
{
    /// <summary>
    /// BrokenLists searches the list for this exact text and cuts the price out of it by its exact
    /// spelling, so spacing and field order matter here.
    /// </summary>
    private const string NewGunEntry =
        """{ "template": "shooter/weapons/Railgun", "price": 12000, "standPosition": [0, -0.01, -0.15], "standScale": 0.85, "handPosition": [0.18, -0.18, 0.6] }""";

    /// <summary>The content with a seventh gun: the LMG's template as a "Railgun", and its entry in the guns' list.</summary>
    private static DataFolder WithNewGun()
    {
        // The caller owns the returned folder and must dispose it.
        var copy = GameContent.Copy();
        var weapons = Path.Combine(copy.Path, "templates", "shooter", "weapons");
        var lmg = File.ReadAllText(Path.Combine(weapons, "LMG.jsonc"));
        // Both the object's name and weaponName are replaced; the tests look the gun up by
        // weaponName, so a change in how LMG.jsonc spells that field would leave a second "LMG"
        // and fail them.
        File.WriteAllText(Path.Combine(weapons, "Railgun.jsonc"),
            lmg.Replace("\"name\": \"LMG\"", "\"name\": \"Railgun\"").Replace("\"weaponName\": \"LMG\"", "\"weaponName\": \"Railgun\""));
        AddEntry(copy.Path, "guns", NewGunEntry);
        return copy;
    }

    /// <summary>The content with a ninth level, a small one of a single enemy, and its entry in the levels' list.</summary>
    private static DataFolder WithNinthLevel()
    {
        var copy = GameContent.Copy();
        // The template is called Level9, which is also the object name and part of the briefing
        // text the ninth-level test looks for.
        File.WriteAllText(Path.Combine(copy.Path, "templates", "levels", "level9.jsonc"),
            TestLevel.Countdown(60, 40, 20, new TestWave(1)).ToTemplate("Level9"));
        AddEntry(copy.Path, "levels", """{ "template": "levels/level9" }""");
        return copy;
    }

    /// <summary>Puts <paramref name="entry"/> after the last entry of lists/NAME.jsonc, as one adds it by hand.</summary>
    private static void AddEntry(string folder, string list, string entry)
    {
        var path = Path.Combine(folder, "lists", list + ".jsonc");
        var text = File.ReadAllText(path);
        // Searches backwards from the closing bracket of the list to the brace that ends its last
        // entry. In "[ {a}, {b} ]" that is the brace after b, and the new entry goes in behind it
        // with a comma. The list must therefore hold at least one entry.
        int last = text.LastIndexOf('}', text.LastIndexOf(']'));
        File.WriteAllText(path, text[..(last + 1)] + ",\n    " + entry + text[(last + 1)..]);
    }

    private static HeadlessHost OpenMenu(DataFolder content, string? dataFolder = null)
    {
        var library = GameContent.Load(null, content.Path);
        // Content errors are reported here by name, before they can show up as a missing object or
        // a wrong text further on.
        Assert.Empty(library.Check());
        return MainMenuHost.Open(content: library, dataFolder: dataFolder);
    }

    /// <summary>Window rectangles of the shown children of <paramref name="path"/>, in their order.</summary>
    private static Rect[] Cells(HeadlessHost host, string path) =>
        host.Get(path).Children.Where(c => c.ActiveSelf).Select(c => RectTransform.Of(c).GetWindowRect()).ToArray();

    /// <summary>
    /// Expects cells filled row by row from the left, equal in size. Window coordinates grow
    /// downwards, so a lower row has the greater Y. Half a unit of slack at the edges absorbs
    /// rounding of the layout.
    /// </summary>
    private static void AssertLaidOutInside(Rect area, Rect[] cells, int columns)
    {
        for (int i = 0; i < cells.Length; i++)
        {
            var c = cells[i];
            Assert.True(c.X >= area.X - 0.5f && c.Y >= area.Y - 0.5f && c.X + c.Width <= area.X + area.Width + 0.5f && c.Y + c.Height <= area.Y + area.Height + 0.5f,
                $"cell {i + 1} at {c} is outside {area}");
            Assert.Equal(cells[0].Width, c.Width, 0.01f);
            Assert.Equal(cells[0].Height, c.Height, 0.01f);
            // A cell that does not begin a row is compared with its left neighbour, one that does
            // with the cell above. With 9 cells in 4 columns, index 8 begins the third row and is
            // checked against index 4.
            if (i % columns > 0)
            {
                Assert.Equal(cells[i - 1].Y, c.Y, 0.01f);
                Assert.True(c.X >= cells[i - 1].X + cells[i - 1].Width, $"cell {i + 1} overlaps cell {i}");
            }
            else if (i > 0) Assert.True(c.Y >= cells[i - columns].Y + cells[i - columns].Height, $"cell {i + 1} overlaps the row above");
        }
    }

    [Fact]
    public void A_new_gun_has_its_panel_picker_and_stand_model_in_the_armory_and_can_be_bought()
    {
        using var content = WithNewGun();
        using var data = new DataFolder();
        using var host = OpenMenu(content, data.Path);
        host.OpenShop();

        var pickers = Cells(host, Menu.Shop + "/Controls/Pickers");
        Assert.Equal(7, pickers.Length);
        // Seven columns for seven pickers: the new one has to fit into the same row, not wrap to a
        // second.
        AssertLaidOutInside(RectTransform.Of(host.Get(Menu.Shop + "/Controls/Pickers")).GetWindowRect(), pickers, columns: 7);
        Assert.Equal(new[] { "PISTOL", "SMG", "ASSAULT RIFLE", "SHOTGUN", "SNIPER RIFLE", "LMG", "RAILGUN" },
            Enumerable.Range(1, 7).Select(n => host.Text(Menu.Picker(n) + "/Name")));
        // A gun not yet owned shows its price where an owned one shows OWNED, as the check after
        // the purchase confirms.
        Assert.Equal(Cash.Text(12000), host.Text(Menu.Picker(7) + "/Status"));

        host.Press(Menu.Picker(7));
        var panel = host.Get(Menu.GunPanel(7));
        Assert.True(panel.ActiveInHierarchy);
        // Collects the numbers of the panels shown, so it fails both when panel 7 is missing and
        // when another stays open beside it.
        Assert.Equal(new[] { 7 }, Enumerable.Range(1, 7).Where(n => host.Shown(Menu.GunPanel(n))));
        Assert.Equal((7, 12000), (panel.GetComponent<WeaponStatus>()!.gunID, panel.GetComponent<WeaponStatus>()!.gunPrice));
        Assert.Equal("RAILGUN", host.Text(Menu.GunPanel(7) + "/Name"));
        var model = host.Get($"{Menu.Viewer}/Camera/Stage/Models/Gun7");
        Assert.Equal(new[] { 7 }, Enumerable.Range(1, 7).Where(n => host.Shown($"{Menu.Viewer}/Camera/Stage/Models/Gun{n}")));
        Assert.Equal("Railgun", model.Find("Turn/Model")!.GetComponent<Weapon>()!.weaponName);
        // The 0.85 is standScale from the list entry, which proves that the entry's values reach
        // the model and not just its template.
        Assert.Equal(0.85f, model.Find("Turn/Model")!.Transform.LocalScale.X, 0.001f);

        // The argument is the gap between the present balance and the price of 12000, not the
        // balance wanted.
        PrefsManager.setTotalCash(12000 - PrefsManager.getTotalCash());
        host.Press(Menu.Info + "/Buy");
        Assert.Equal($"Buy the Railgun for {Cash.Text(12000)}?", host.Text(Menu.BuyDialog + "/Panel/Message"));
        // The purchase takes two presses; Buy opens the question, and the right button of the
        // dialog carries it out.
        host.Press(Menu.BuyDialog + "/Panel/Right");
        Assert.Equal(PrefsManager.unLocked, PrefsManager.getGunStatus(7));
        Assert.Equal(7, PrefsManager.getSelectedGun());
        Assert.Equal("OWNED", host.Text(Menu.Picker(7) + "/Status"));

        // The level selection names the gun the player takes along.
        host.Press(Menu.Info + "/Play");
        Assert.Equal("RAILGUN", host.Text(Menu.Levels + "/Stage/Gun/Name"));
    }

    [Fact]
    public void A_new_gun_is_in_the_players_slot_of_its_id_with_a_scope_and_a_mission_starts_with_it_once_bought()
    {
        using var content = WithNewGun();
        using var host = new HeadlessHost(GameContent.Load(null, content.Path)) { FrameTime = 0.1f };
        // Selection and ownership are written before the scene loads, so the inventory finds them
        // when it is set up. Guns 2 to 6 are left without a status, so that they should come up as
        // not owned.
        host.Prefs.SetInt("SelectedGun", 7);
        host.Prefs.SetString("SetGun1Status", PrefsManager.unLocked);
        host.Prefs.SetString("SetGun7Status", PrefsManager.unLocked);
        Assert.True(host.LoadScene("Gameplay"), string.Join(Environment.NewLine, host.LogTexts));
        host.Steps(2);
        // The briefing has to be dismissed first; the steps after it give the player time to have
        // the gun in hand.
        host.Press("Canvas/Briefing/Panel/Start");
        host.Steps(10);

        var inventory = host.World.FindComponent<WeaponInventory>()!;
        // Slots are numbered from 1 and follow the order of the list, so the appended gun is in
        // slot 7.
        Assert.Equal(new[] { "Pistol", "SMG", "Assault Rifle", "Shotgun", "Sniper Rifle", "LMG", "Railgun" },
            Enumerable.Range(1, 7).Select(s => inventory.GetWeapon(s)!.weaponName));
        Assert.Equal(7, inventory.CurrentSlot);
        Assert.Equal("Railgun", inventory.CurrentWeapon!.weaponName);
        // Owned are the guns bought, not the rest of the armory.
        Assert.Equal(new[] { 1, 7 }, Enumerable.Range(1, 7).Where(s => inventory.GetWeapon(s)!.owned));
        var scope = host.World.FindComponent<Scope>(includeHidden: true)!;
        // The array is indexed by gun id, so seven guns need eight places. The search includes
        // hidden objects because the scope need not be showing at this point.
        Assert.Equal(8, scope.scopes.Length);
        Assert.NotNull(scope.scopes[7]);
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_level_exported_from_the_editor_carries_a_scope_picture_for_the_new_gun()
    {
        using var content = WithNewGun();
        var library = GameContent.Load(null, content.Path);
        var d = EditorDocumentTests.Sample();
        // The frame is read from the library that already has the new gun, so the built package
        // must carry what belongs to it. The package then goes into the same library and is loaded
        // by its scene name.
        library.AddPackage(LevelPackage.Open(LevelPackage.Build(d, LevelPackage.ReadFrame(library)), "yard.zip"));
        using var host = new HeadlessHost(library) { FrameTime = 0.1f };
        Assert.True(host.LoadScene(d.SceneName), string.Join(Environment.NewLine, host.LogTexts));
        host.Step();
        var scope = host.World.FindComponent<Scope>(includeHidden: true)!;
        Assert.Equal(8, scope.scopes.Length);
        Assert.NotNull(scope.scopes[7]);
        Assert.Equal("Railgun", host.World.FindComponent<WeaponInventory>()!.GetWeapon(7)!.weaponName);
    }

    [Fact]
    public void A_ninth_level_shows_locked_in_the_level_selection_opens_when_level_eight_is_won_and_loads()
    {
        using var content = WithNinthLevel();
        // One data folder serves the three hosts in turn, carrying unlocked levels and times from
        // menu to mission and back. Each host sits in its own block, so it is disposed before the
        // next one opens the folder.
        using var data = new DataFolder();
        using (var menu = OpenMenu(content, data.Path))
        {
            menu.OpenLevels();
            var cells = Cells(menu, Menu.Levels + "/Stage/Grid");
            Assert.Equal(9, cells.Length);
            // Nine cells in four columns make rows of 4, 4 and 1, so the new level has to open a
            // third row inside the grid.
            AssertLaidOutInside(RectTransform.Of(menu.Get(Menu.Levels + "/Stage/Grid")).GetWindowRect(), cells, columns: 4);
            Assert.Equal("9", menu.Text(Menu.Level(9) + "/Number"));
            Assert.True(menu.Get(Menu.Level(9) + "/Lock").ActiveSelf);
            Assert.False(menu.Get(Menu.Level(9)).GetComponent<Button>()!.interactable);
        }

        // Level 8 won: the results offer the next level, which is the new one.
        using (var mission = new HeadlessHost(GameContent.Load(null, content.Path), dataFolder: data.Path) { FrameTime = 0.1f })
        {
            // Levels are counted from 0 in the preferences and from 1 in the menu, so 7 here is
            // level 8. Its status is set as well, since no earlier level has been won in this data
            // folder.
            mission.Prefs.SetInt("CurrentLevel", 7);
            mission.Prefs.SetString("CurrentLevel7Status", PrefsManager.unLocked);
            Assert.True(mission.LoadScene("Gameplay"), string.Join(Environment.NewLine, mission.LogTexts));
            mission.Steps(2);
            Assert.Equal(7, LevelsController.instence!.PlayedLevelIndex);
            mission.Press("Canvas/Briefing/Panel/Start");
            WinPlayedLevel(mission);
            // Index 8 is the ninth level. It is unlocked by the win itself, before Next is
            // pressed.
            Assert.Equal(PrefsManager.unLocked, PrefsManager.getCurrentLevelStatus(8));
            Assert.True(mission.Shown("Canvas/Results/Panel/Next"));

            mission.Press("Canvas/Results/Panel/Next");
            // Changing levels takes an unknown number of frames. The pattern also holds while
            // instence is null, so the loop keeps stepping then, and it gives up after 200 steps.
            for (int i = 0; i < 200 && LevelsController.instence is not { PlayedLevelIndex: 8 }; i++) mission.Step();
            Assert.Equal(8, LevelsController.instence!.PlayedLevelIndex);
            mission.Steps(2);
            Assert.True(mission.Shown("Levels/Level9"));
            Assert.Equal("Briefing of Level9", mission.Get("Levels/Level9").GetComponent<Level>()!.LevelStartMessage);
            // Won too, the last level offers no next one.
            mission.Press("Canvas/Briefing/Panel/Start");
            WinPlayedLevel(mission);
            Assert.False(mission.Shown("Canvas/Results/Panel/Next"));
            Assert.DoesNotContain(mission.LogLines, l => l.Level == LogLevel.Error);
        }

        // A fresh library and host read the folder again, so the open lock and the time shown must
        // come from what the mission saved.
        using (var menu = OpenMenu(content, data.Path))
        {
            menu.OpenLevels();
            Assert.False(menu.Get(Menu.Level(9) + "/Lock").ActiveSelf);
            Assert.True(menu.Get(Menu.Level(9)).GetComponent<Button>()!.interactable);
            Assert.NotEqual(LevelSelection.NoTime, menu.Text(Menu.Level(9) + "/Time"));
        }
    }

    /// <summary>Shoots every enemy of the played level in the head, wave after wave, until the results show.</summary>
    private static void WinPlayedLevel(HeadlessHost host)
    {
        // The list is reused and filled anew in every round, because later waves bring enemies
        // that did not exist before. The mission must already have been started from its briefing.
        var parts = new List<BodyPart>();
        // Ends when the results appear or after 600 steps, which is 60 s at the callers' frame
        // time of 0.1 s.
        for (int i = 0; i < 600 && !host.Shown("Canvas/Results"); i++)
        {
            parts.Clear();
            LevelsController.instence!.currentLevel!.Object.GetComponentsInChildren(parts);
            foreach (var p in parts)
                if (p is { isHead: true, owner: { isFriendly: false, IsDead: false } }) p.ReceiveHit(1000f, DamageInfo.FromPlayer());
            host.Step();
        }
        // On failure the last 20 log lines are shown, as they tell more than the missing results
        // screen.
        Assert.True(host.Shown("Canvas/Results"), string.Join(Environment.NewLine, host.LogTexts.TakeLast(20)));
    }

    public static TheoryData<string, string, string, string, string> BrokenLists => new()
    {
        // what, the file changed in the copy with the new gun, the text replaced in it ("" for the whole file), by what, the error expected
        { "an entry without the price its panel needs", "lists/guns.jsonc", NewGunEntry, NewGunEntry.Replace("\"price\": 12000, ", ""),
          "scenes/Main.jsonc: Canvas/GunSelection/Controls/Info/Guns/Gun7: \"{price}\": entry 7 of list \"guns\"" },
        { "an entry naming a template that does not exist", "lists/guns.jsonc", "Railgun", "Railgunn",
          "template \"shooter/weapons/Railgunn\" does not exist" },
        { "an entry that sets its own place", "lists/levels.jsonc", "\"levels/level8\" }", "\"levels/level8\", \"number\": 9 }",
          "lists/levels.jsonc: entry 8: \"number\" is the entry's place in the list and cannot be set" },
        { "a list that is not a list", "lists/levels.jsonc", "", "{ \"entries\": { \"template\": \"levels/level1\" } }",
          "lists/levels.jsonc: field \"entries\": expected a list of entries" },
        { "a list cut short", "lists/levels.jsonc", "", "{ \"entries\": [ { \"template\": \"levels/level1\" }, ", "lists/levels.jsonc" },
        { "a repeat over a list that does not exist", "scenes/Main.jsonc", "\"repeat\": \"levels\"", "\"repeat\": \"missions\"",
          "scenes/Main.jsonc: Canvas/LevelsSelection/Stage/Grid: repeat: there is no list \"missions\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public void A_broken_list_or_repeat_is_refused_with_an_error_naming_the_file_and_the_menu_is_not_built(string what, string file, string find, string replace, string error)
    {
        using var content = WithNewGun();
        var path = Path.Combine(content.Path, file);
        var text = File.ReadAllText(path);
        // Guards the test data: if the content is reworded and the text is no longer found,
        // Replace would change nothing and the case would run on intact files.
        Assert.True(find.Length == 0 || text.Contains(find, StringComparison.Ordinal), $"{what}: {file} has no {find}");
        File.WriteAllText(path, find.Length == 0 ? replace : text.Replace(find, replace));

        var log = new Log(null, false);
        var library = GameContent.Load(log, content.Path);
        // The same error is demanded twice, here from the check of the library and below from the
        // log when the scene is loaded.
        Assert.True(library.Check().Any(e => e.Contains(error, StringComparison.Ordinal)), $"{what}: {string.Join(Environment.NewLine, library.Check())}");
        library.AddSceneText("Gameplay", MainMenuHost.Gameplay);
        // Shares the log with the library, so errors from reading the lists and from building the
        // scene end up in the same place.
        using var host = new HeadlessHost(library, log: log);
        bool loaded = host.LoadScene("Main");
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        Assert.False(loaded, what);
        Assert.True(errors.Any(e => e.Contains(error, StringComparison.Ordinal)), $"{what}: {string.Join(Environment.NewLine, errors)}");
        // A refused scene must leave nothing behind, not a menu built up to the point of the
        // error.
        Assert.Empty(host.World.Scenes.ActiveScene.RootObjects);
    }
}
