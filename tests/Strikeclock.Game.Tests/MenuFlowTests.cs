/*
 * Holds the scene paths and shared steps for menu tests, then checks the level selection and the
 * weapon shop against what the store holds. OpenShop and OpenLevels walk there as a player would,
 * title to shop to levels, so they must start on the title. The tests change stored cash, guns and
 * levels through PrefsManager, which is static and takes no host, so a host is opened first.
 * Stored values are set before the screen that reads them is opened, then texts, locks and panels
 * are compared with them.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>Paths of the real main menu scene.</summary>
internal static class Menu
{
    public const string Title = "Canvas/Menu";
    public const string Shop = "Canvas/GunSelection";
    public const string Levels = "Canvas/LevelsSelection";
    /// <summary>
    /// Stands outside the canvas, so an open shop means two active objects: this one with the gun
    /// models and Shop with the controls.
    /// </summary>
    public const string Viewer = "ShopViewer";
    public const string Info = Shop + "/Controls/Info";
    public const string BuyDialog = Shop + "/BuyDialog";
    public const string NotEnoughCash = Shop + "/NotEnoughCash";

    /// <summary>
    /// Counts from 1, as the labels on the buttons do, while PrefsManager counts levels from 0:
    /// pressing Level(1) stores 0 as the current level.
    /// </summary>
    public static string Level(int n) => $"{Levels}/Stage/Grid/Level{n}";
    /// <summary>
    /// The button that selects a gun for viewing. Guns run from 1 to 6 here and have the same
    /// number in the store.
    /// </summary>
    public static string Picker(int gun) => $"{Shop}/Controls/Pickers/Gun{gun}";
    public static string GunPanel(int gun) => $"{Info}/Guns/Gun{gun}";

    /// <summary>
    /// True only when the object and all its parents are active. A path that does not exist throws
    /// in Get, so a mistyped path cannot pass as hidden.
    /// </summary>
    public static bool Shown(this HeadlessHost host, string path) => host.Get(path).ActiveInHierarchy;

    /// <summary>
    /// Counts log lines, as no advertisement is really shown. The count runs over the whole life of
    /// the host, so a test must allow for requests made by its earlier steps.
    /// </summary>
    public static int Interstitials(this HeadlessHost host) =>
        host.LogTexts.Count(t => t.StartsWith("Interstitial asked for by", StringComparison.Ordinal));

    /// <summary>Waits out the title buttons' slide, then presses play: the shop opens.</summary>
    public static void OpenShop(this HeadlessHost host)
    {
        host.AdvanceGameTime(1.1);
        host.Press(Title + "/Buttons/PlayButton");
    }

    /// <summary>
    /// The play button of the shop is shown only while an owned gun is viewed. After the
    /// first-start set-up that is gun 1, so this works on a new store.
    /// </summary>
    public static void OpenLevels(this HeadlessHost host)
    {
        host.OpenShop();
        host.Press(Info + "/Play");
    }
}

/// <summary>
/// Covers what the level buttons show and what pressing them starts. Levels are stored from 0 but
/// named from 1 on the screen.
/// </summary>
public class LevelSelectionTests
{
    /// <summary>Each of the eight buttons: locked?, time text, gold stars shown.</summary>
    private static (bool Locked, string Time, int Stars)[] States(HeadlessHost host) =>
        Enumerable.Range(1, 8).Select(n =>
        {
            var b = host.Get(Menu.Level(n));
            // Counts the gold stars by their own flags, whether or not the row that holds them is
            // showing, which is why the row is checked separately after a win.
            int stars = Enumerable.Range(1, 3).Count(i => host.Get($"{Menu.Level(n)}/Stars/Star{i}/Star").ActiveSelf);
            bool locked = host.Get(Menu.Level(n) + "/Lock").ActiveSelf;
            // Lock picture and button must agree at each reading, so every use of States also
            // checks that a locked level cannot be pressed and an open one can.
            Assert.Equal(!locked, b.GetComponent<Button>()!.interactable);
            return (locked, host.Text(Menu.Level(n) + "/Time"), stars);
        }).ToArray();

    [Fact]
    public void Buttons_show_the_stored_state_fresh_after_the_first_start_and_after_a_two_star_win()
    {
        using var host = MainMenuHost.Open();
        // Shown on a store without the first-start set-up (the menu ran it; it is wiped here): every level is locked.
        host.Prefs.DeleteAll();
        // Switched on directly, because going through the shop could set the store up again and
        // hide the case of an empty one.
        host.Get(Menu.Levels).SetActive(true);
        host.Step();
        Assert.All(States(host), s => Assert.True(s.Locked));
        Assert.Equal(Enumerable.Range(1, 8).Select(n => n.ToString()), Enumerable.Range(1, 8).Select(n => host.Text(Menu.Level(n) + "/Number")));
        host.Get(Menu.Levels).SetActive(false);

        // The usual way in on the store that was wiped: level 1 is open by now, so the set-up has
        // been run again, and the buttons show the new state, not the one from their first
        // showing.
        host.OpenLevels();
        var first = States(host);
        Assert.Equal((false, "--:--", 0), first[0]);
        Assert.All(first.Skip(1), s => Assert.True(s.Locked));

        // Back from a mission: level 1 won with 2 stars in 42 seconds, level 2 unlocked but not won.
        host.Press(Menu.Levels + "/Stage/BackButton");
        // Index 0 is level 1: completed, 2 stars, 42 seconds, read back as "42 sec". Index 1 is
        // level 2, which is only unlocked and so keeps "--:--" and no stars.
        PrefsManager.setLevelCompleteStatus(0, PrefsManager.completed);
        PrefsManager.setLevelsStars(0, 2);
        PrefsManager.setLevelBestTime(0, 42);
        PrefsManager.setCurrentLevelStatus(1, PrefsManager.unLocked);
        host.Press(Menu.Title + "/Buttons/PlayButton");
        host.Press(Menu.Info + "/Play");
        var after = States(host);
        Assert.Equal((false, "42 sec", 2), after[0]);
        Assert.True(host.Get(Menu.Level(1) + "/Stars").ActiveSelf);
        Assert.Equal((false, "--:--", 0), after[1]);
        Assert.All(after.Skip(2), s => Assert.True(s.Locked));
    }

    [Fact]
    public void A_playable_level_is_stored_as_current_and_the_mission_loads_after_its_delay()
    {
        using var host = MainMenuHost.Open();
        host.OpenLevels();
        // Some other level is stored first, so the 0 read below must come from the press and
        // cannot be a value that was there before.
        PrefsManager.setCurrentLevel(5);
        host.Press(Menu.Level(1));
        Assert.Equal(0, PrefsManager.getCurrentLevel());
        Assert.True(host.Shown("Canvas/Loading"));
        // Brackets the delay: at 0.7 seconds the menu is still the active scene, and 0.2 seconds
        // and two frames later the mission has taken over. A change of the delay outside this
        // window fails here.
        host.AdvanceGameTime(0.7);
        Assert.Equal("Main", host.World.Scenes.ActiveSceneName);
        host.AdvanceGameTime(0.2);
        host.Steps(2);
        Assert.Equal("Gameplay", host.World.Scenes.ActiveSceneName);   // asked for as "GamePlay"
        Assert.Equal(1, host.Interstitials());
    }

    [Fact]
    public void A_locked_level_does_not_load_and_a_second_level_pressed_while_one_loads_changes_nothing()
    {
        using var host = MainMenuHost.Open();
        host.OpenLevels();
        // Calls the handler directly, as the button itself is not interactable while locked. The
        // handler has to refuse too.
        host.Get(Menu.Level(2)).GetComponent<LevelSelection>()!.loadLevel();
        Assert.Equal(0, PrefsManager.getCurrentLevel());
        Assert.False(host.Shown("Canvas/Loading"));

        // Index 2 unlocks level 3, so two levels can now be played and the first press can be told
        // from the later ones.
        PrefsManager.setCurrentLevelStatus(2, PrefsManager.unLocked);
        host.Get(Menu.Level(3)).GetComponent<LevelSelection>()!.loadLevel();
        // Level 1 is open as well, so only the load already running can turn this call away. Were
        // it accepted, the current level would become 0 instead of 2.
        host.Get(Menu.Level(1)).GetComponent<LevelSelection>()!.loadLevel();   // a second press, another button
        host.Get(Menu.Level(3)).GetComponent<LevelSelection>()!.loadLevel();   // and the same one again
        Assert.Equal(2, PrefsManager.getCurrentLevel());
        host.AdvanceGameTime(1.0);
        host.Steps(2);
        Assert.Equal("Gameplay", host.World.Scenes.ActiveSceneName);
        Assert.Equal(2, PrefsManager.getCurrentLevel());
        // Four calls were made, one on a locked level and two during a load; the single accepted
        // one asked for the interstitial.
        Assert.Equal(1, host.Interstitials());
    }
}

/// <summary>
/// Covers the weapon shop: what it shows for owned and unowned guns, how a purchase moves cash and
/// status, and how it copes with stored values it cannot show.
/// </summary>
public class WeaponShopTests
{
    /// <summary>
    /// Looked up at each use and not kept, because each test has its own host and shop. It is valid
    /// only after the shop has been created.
    /// </summary>
    private static WeaponSelection Shop => WeaponSelection.Live!;

    [Fact]
    public void The_first_creation_sets_the_store_up_and_shows_gun_1_owned_and_highlighted()
    {
        using var host = MainMenuHost.Open();
        host.OpenShop();
        Assert.Equal("No", PrefsManager.getFirstTimePlay());
        Assert.Equal(10000, PrefsManager.getTotalCash());
        Assert.Equal("10,000 $", host.Text(Menu.Shop + "/Controls/Wallet/Amount"));
        // The text is matched letter for letter as it is logged, odd spelling included.
        Assert.Contains("1 guns SELETED", host.LogTexts);
        Assert.True(host.Shown(Menu.GunPanel(1)));
        Assert.True(host.Shown(Menu.Viewer + "/Camera/Stage/Models/Gun1"));
        // Lists the guns whose panel is showing, so it fails both when gun 1 is missing and when a
        // second panel is left open.
        Assert.Equal(new[] { 1 }, Enumerable.Range(1, 6).Where(g => host.Shown(Menu.GunPanel(g))).ToArray());
        Assert.True(host.Shown(Menu.Info + "/Play"));
        Assert.False(host.Shown(Menu.Info + "/Buy"));
        Assert.Same(Shop.clickSprite, host.Get(Menu.Picker(1)).GetComponent<UIImage>()!.picture);
        // Range takes a start and a count: 2 and 5 give guns 2 to 6, all but the selected one.
        Assert.All(Enumerable.Range(2, 5), g => Assert.Same(Shop.initialSprite, host.Get(Menu.Picker(g)).GetComponent<UIImage>()!.picture));
        Assert.Equal("PISTOL", host.Text(Menu.GunPanel(1) + "/Name"));
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);
    }

    // The set-up used to wait for the shop: a first start read "0 $" on the title until the armory was opened.
    [Fact]
    public void A_first_start_shows_its_cash_on_the_title_at_once_and_every_screen_writes_cash_alike()
    {
        // The title is read before the shop is opened, so the amount cannot come from anything the
        // shop does.
        using var host = MainMenuHost.Open();
        Assert.Equal("No", PrefsManager.getFirstTimePlay());
        Assert.Equal("10,000 $", host.Text(Menu.Title + "/Wallet/Amount"));
        host.OpenShop();
        Assert.Equal(10000, PrefsManager.getTotalCash());     // set up once, not again by the shop
        Assert.Equal("10,000 $", host.Text(Menu.Shop + "/Controls/Wallet/Amount"));
        Assert.Equal("2,000 $", host.Text(Menu.Picker(2) + "/Status"));
        host.Press(Menu.Picker(6));
        Assert.Equal("10,000 $", host.Text(Menu.GunPanel(6) + "/Price/Value"));
    }

    [Fact]
    public void A_second_creation_changes_nothing_in_the_store()
    {
        using var data = new DataFolder();
        string before;
        using (var host = MainMenuHost.Open(dataFolder: data.Path))
        {
            host.OpenShop();
            // Both runs shut the world down before the file is read, so the two texts are taken at
            // the same point in a host's life.
            host.World.Shutdown();
            before = File.ReadAllText(host.Prefs.FilePath!);
        }
        using (var again = MainMenuHost.Open(dataFolder: data.Path))
        {
            again.OpenShop();
            again.World.Shutdown();
            Assert.Equal(10000, PrefsManager.getTotalCash());
            // The whole file is compared, so an entry that is added, dropped or rewritten on the
            // second start fails, not just a change of cash.
            Assert.Equal(before, File.ReadAllText(again.Prefs.FilePath!));
        }
    }

    /// <summary>
    /// spare is the cash left beyond the price: 0 shows that the exact price is enough, -1 that one
    /// dollar less is not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    [InlineData(500, true)]
    public void Buying_with_enough_cash_asks_first_and_with_too_little_says_so_and_stores_nothing(int spare, bool affordable)
    {
        using var host = MainMenuHost.Open();
        host.OpenShop();
        host.Press(Menu.Picker(4));
        // Read from the panel, so the test still holds when the price is changed in the scene.
        int price = host.Get(Menu.GunPanel(4)).GetComponent<WeaponStatus>()!.gunPrice;
        // setTotalCash adds its argument to the balance, so the difference is passed. If the price
        // were 3,000 with spare -1 and 10,000 held, it would pass -7,001 and leave 2,999.
        PrefsManager.setTotalCash(price + spare - PrefsManager.getTotalCash());
        Assert.Equal(1, PrefsManager.getSelectedGun());             // viewing a gun not owned keeps the owned one picked
        Assert.True(host.Shown(Menu.Info + "/Buy"));
        Assert.True(host.Shown(Menu.GunPanel(4) + "/Price"));
        Assert.Same(Shop.clickSprite, host.Get(Menu.Picker(4)).GetComponent<UIImage>()!.picture);

        host.Press(Menu.Info + "/Buy");
        var controls = host.Get(Menu.Shop + "/Controls").GetComponent<CanvasGroup>()!;
        // The controls behind are switched off under either popup, and each way out has to switch
        // them on again.
        Assert.False(controls.interactable);
        if (!affordable)
        {
            Assert.True(host.Shown(Menu.NotEnoughCash));
            Assert.False(host.Shown(Menu.BuyDialog));
            Assert.Equal("You need 1 $ more for this gun.", host.Text(Menu.NotEnoughCash + "/Panel/Message"));
            host.Press(Menu.NotEnoughCash + "/Panel/Left");
            Assert.True(controls.interactable);
            Assert.Equal(price - 1, PrefsManager.getTotalCash());
            Assert.Equal("", PrefsManager.getGunStatus(4));
            return;
        }
        Assert.True(host.Shown(Menu.BuyDialog));
        Assert.Equal($"Buy the Shotgun for {Cash.Text(price)}?", host.Text(Menu.BuyDialog + "/Panel/Message"));
        host.Press(Menu.BuyDialog + "/Panel/Right");
        Assert.True(controls.interactable);
        Assert.False(host.Shown(Menu.BuyDialog));
        // The price has been taken off exactly once: price plus spare was held, so spare is left.
        Assert.Equal(spare, PrefsManager.getTotalCash());
        Assert.Equal("Unlocked", PrefsManager.getGunStatus(4));
        Assert.Equal(4, PrefsManager.getSelectedGun());
        Assert.True(host.Shown(Menu.Info + "/Play"));
        Assert.False(host.Shown(Menu.Info + "/Buy"));
        Assert.False(host.Shown(Menu.GunPanel(4) + "/Price"));
        // The purchase went to disk as one save.
        var stored = new PreferenceStore(host.DataFolder, new Log(null, false));
        // Read through a second store on the host's folder while the host is still open, so the
        // purchase did not wait for shutdown to be saved.
        Assert.Equal("Unlocked", stored.GetString("SetGun4Status"));
        Assert.Equal(spare, stored.GetInt("PlayerTotalCash"));
    }

    [Fact]
    public void Cancelling_the_purchase_stores_nothing_and_gives_the_controls_back()
    {
        // Gun 2 can be paid for with the starting cash, so the dialog really opens and the left
        // button is what stops the purchase.
        using var host = MainMenuHost.Open();
        host.OpenShop();
        host.Press(Menu.Picker(2));
        host.Press(Menu.Info + "/Buy");
        host.Press(Menu.BuyDialog + "/Panel/Left");
        Assert.True(host.Get(Menu.Shop + "/Controls").GetComponent<CanvasGroup>()!.interactable);
        Assert.Equal(10000, PrefsManager.getTotalCash());
        Assert.Equal("", PrefsManager.getGunStatus(2));
    }

    // A stored gun without a panel (a gun id from another version, or one past the list) must not stop the shop.
    [Theory]
    [InlineData(9)]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_stored_gun_without_a_panel_shows_an_owned_gun_instead(int stored)
    {
        using var host = MainMenuHost.Open();
        PrefsManager.FirstStartInitialisation();
        // Gun 3 is owned besides gun 1, so the fallback has a choice, and gun 1 is expected.
        PrefsManager.setGunStatus(3, PrefsManager.unLocked);
        // Must be stored before the shop opens, since that is when the shop looks for the panel of
        // the stored gun. The replacement is written back, as the check for 1 below shows.
        PrefsManager.setSelectedGun(stored);
        host.OpenShop();
        Assert.Contains($"Gun {stored} has no panel in the shop; showing gun 1.", host.Lines(LogLevel.Warning));
        Assert.True(host.Shown(Menu.GunPanel(1)));
        Assert.Equal(1, PrefsManager.getSelectedGun());
        Shop.OnClickGunButton(0);        // the empty slot of gun ids
        Shop.OnClickGunButton(7);
        Assert.True(host.Shown(Menu.GunPanel(1)));
        // The filter leaves out the warning from opening the shop, which starts differently. The
        // two calls with 0 and 7 make the 2.
        Assert.Equal(2, host.Lines(LogLevel.Warning).Count(l => l.StartsWith("WeaponSelection: there is no panel for gun", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A switch that was never set counts as on; only a stored 0 silences the click.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_click_follows_the_sound_switch(int? sound, bool plays)
    {
        using var host = MainMenuHost.Open();
        if (sound is int s) host.Prefs.SetInt("Sound", s);
        // Set to "True" in all three cases, including the silent one, so it is shown that this
        // similar key does not decide.
        host.Prefs.SetString("Sounds", "True");
        host.OpenShop();
        host.Press(Menu.Picker(3));
        // Counts only the click clip played by the shop itself, so sounds from the title button
        // pressed in OpenShop do not add to the one picker press.
        var clicks = ((RecordingAudioOutput)host.World.Audio).Played.Count(p => p.Source == Menu.Shop && p.Clip == "sfx/click");
        Assert.Equal(plays ? 1 : 0, clicks);
    }

    /// <summary>
    /// The popup is the only effect allowed: the cash must still be the starting 10,000.
    /// </summary>
    [Fact]
    public void Free_cash_without_an_ad_manager_says_no_video_is_available()
    {
        using var host = MainMenuHost.Open();
        host.OpenShop();
        host.Press(Menu.Shop + "/Controls/FreeCash");
        Assert.True(host.Shown("PopupService/Fail"));
        Assert.Equal("Sorry No Ad available at the moment", host.Text("PopupService/Fail/Card/Body/Description"));
        Assert.Equal(10000, PrefsManager.getTotalCash());
    }

    [Fact]
    public void The_levels_name_the_gun_the_mission_starts_with()
    {
        using var host = MainMenuHost.Open();
        host.OpenShop();
        PrefsManager.setGunStatus(5, PrefsManager.unLocked);
        // Views the owned and the unowned gun by turns, twice, so that a selection that slips to
        // gun 6 on a repeated visit would be caught.
        host.Press(Menu.Picker(5));
        host.Press(Menu.Picker(6));      // not owned: the sniper rifle stays the gun
        host.Press(Menu.Picker(5));
        host.Press(Menu.Picker(6));
        Assert.Equal(5, PrefsManager.getSelectedGun());
        Assert.False(host.Shown(Menu.Info + "/Play"));
        // Gun 5 must be viewed again before going on, because the play button is hidden while the
        // unowned gun 6 is shown. The direct call runs no frame of its own, hence the step after
        // it.
        Shop.OnClickGunButton(5);
        host.Step();
        host.Press(Menu.Info + "/Play");
        Assert.Equal("SNIPER RIFLE", host.Text(Menu.Levels + "/Stage/Gun/Name"));
    }
}
