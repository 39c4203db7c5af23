/*
 * Drives the main menu, its settings and the key bindings page on headless hosts, mostly by
 * pressing widgets by path, and checks what is shown, stored or logged. A test opens its own host,
 * normally through MainMenuHost, with the scene loaded and one frame run, then moves time on
 * itself: nothing animates, loads or closes between calls unless the test steps. Title buttons
 * come first after a wait of 1.1 seconds of game time, which lets their slide finish. Paths and
 * shared steps such as OpenShop and OpenLevels come from Menu. Settings are checked twice over, in
 * the running world and in the preferences behind it, and the last class repeats the same back key
 * sequence in the menu and in a paused mission.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>
/// Covers the title menu and what opens from it: panels, dialogs, loading overlay and outside
/// pages. Hosts here get no data folder from the test, so a test that needs stored state makes it
/// itself.
/// </summary>
public class MainMenuTests
{
    /// <summary>
    /// The group whose interactable flag tells whether the title buttons react. The quit dialog
    /// switches it off while it is open, though the title itself stays in place.
    /// </summary>
    private static CanvasGroup TitleControls(HeadlessHost host) => host.Get(Menu.Title).GetComponent<CanvasGroup>()!;

    /// <summary>
    /// Names the open panels by the last part of their path, joined in the fixed order of the array
    /// and not in the order they were opened. With the shop open, "Canvas/GunSelection" and
    /// "ShopViewer" give "GunSelection,ShopViewer". It reads each panel's own flag, so a panel left
    /// open by mistake shows up as an extra name and fails the comparison.
    /// </summary>
    private static string OpenPanels(HeadlessHost host) =>
        string.Join(",", new[] { Menu.Title, Menu.Shop, Menu.Levels, Menu.Viewer }.Where(p => host.Get(p).ActiveSelf).Select(p => p.Split('/').Last()));

    /// <summary>
    /// The time scale is set to 0 as a pause leaves it, and the levels are left open, so both the
    /// speed and the panel have to be put right by the newly loaded scene for this to pass.
    /// </summary>
    [Fact]
    public void Entering_the_menu_after_a_paused_mission_runs_at_normal_speed_on_the_title_menu()
    {
        using var host = MainMenuHost.Open();
        host.OpenLevels();
        host.Time.Scale = 0f;
        host.World.Scenes.Load("Main");
        host.Step();
        Assert.Equal(1f, host.Time.Scale);
        Assert.Equal("Menu", OpenPanels(host));
        Assert.Equal("v" + host.World.Application.Version, host.Text("Canvas/Footer/Version"));
    }

    /// <summary>
    /// Walks shop, title, shop, levels, shop, levels, title. The levels were last entered from the
    /// shop, yet their back button leads to the title, not one panel back.
    /// </summary>
    [Fact]
    public void The_panels_follow_play_back_and_change_gun_and_backing_out_of_the_levels_goes_to_the_title()
    {
        using var host = MainMenuHost.Open();
        host.OpenShop();
        Assert.Equal("GunSelection,ShopViewer", OpenPanels(host));
        host.Press(Menu.Shop + "/Controls/BackButton");
        Assert.Equal("Menu", OpenPanels(host));
        host.Press(Menu.Title + "/Buttons/PlayButton");
        host.Press(Menu.Info + "/Play");
        Assert.Equal("LevelsSelection", OpenPanels(host));
        host.Press(Menu.Levels + "/Stage/ChangeGun");
        Assert.Equal("GunSelection,ShopViewer", OpenPanels(host));
        host.Press(Menu.Info + "/Play");
        host.Press(Menu.Levels + "/Stage/BackButton");
        Assert.Equal("Menu", OpenPanels(host));
    }

    [Fact]
    public void The_quit_dialog_asks_for_one_interstitial_and_either_answer_gives_the_menu_back()
    {
        using var host = MainMenuHost.Open();
        var menu = host.World.FindComponent<MainUIController>()!;
        // The dialog's own stay button (bound to the dialog, not the menu), then the menu's handler.
        foreach (var stay in new Action[] { () => host.Press("Canvas/QuitDialog/Card/Body/StayButton"), menu.OnClickNo })
        {
            // Each round needs the title usable again, so the second round also proves that the
            // first answer gave it back.
            host.Press(Menu.Title + "/Buttons/QuitButton");
            Assert.True(host.Shown("Canvas/QuitDialog"));
            Assert.False(TitleControls(host).interactable);
            stay();
            // One more frame for the answer that is called straight on the menu; the button press
            // has already run a frame of its own.
            host.Step();
            Assert.False(host.Shown("Canvas/QuitDialog"));
            Assert.True(TitleControls(host).interactable);
        }
        // One request for each opening of the dialog: two rounds of the loop make 2. The check
        // stands before the third opening, which would raise the count.
        Assert.Equal(2, host.Interstitials());
        Assert.False(host.World.Application.QuitRequested);
        host.Press(Menu.Title + "/Buttons/QuitButton");
        // Called on the menu's handler, with the dialog open as it would be for a player. Only
        // this answer may set QuitRequested, hence the check for false just before.
        menu.OnClickYes();
        Assert.True(host.World.Application.QuitRequested);
    }

    [Fact]
    public void Showing_the_loading_screen_with_nothing_to_load_hands_back_the_level_selection()
    {
        using var host = MainMenuHost.Open();
        host.OpenLevels();
        // Turns the overlay on without choosing a level, so no scene load is under way that would
        // replace the menu and end the overlay by itself.
        host.World.FindComponent<MainUIController>()!.loadingOn();
        Assert.True(host.Shown("Canvas/Loading"));
        Assert.False(host.Shown(Menu.Levels));
        // The overlay counts frames, not seconds, before it gives up. The two frames on top leave
        // room for the frame in which it hides and the one after.
        host.Steps(Loading.IdleFramesBeforeHiding + 2);
        Assert.False(host.Shown("Canvas/Loading"));
        Assert.True(host.Shown(Menu.Levels));
        host.Press(Menu.Level(1));        // and a level still loads
        // Outlasts the delay between pressing a level and loading its scene, and the two steps let
        // the scene change take place.
        host.AdvanceGameTime(1);
        host.Steps(2);
        Assert.Equal("Gameplay", host.World.Scenes.ActiveSceneName);
    }

    // Opening the page closes the dialog; the privacy dialog's used to stay open.
    [Theory]
    [InlineData("Canvas/Menu/Buttons/MoreGamesButton", "Canvas/MoreGamesDialog", "Card/Body/AllGamesButton", "Card/Body/CloseButton", "https://play.google.com/store/apps/developer?id=Strikeclock+Studio")]
    [InlineData("Canvas/Footer/PrivacyLink", "Canvas/PrivacyDialog", "Card/Body/YesButton", "Card/Body/NoButton", "https://strikeclock.games/privacy")]
    public void The_side_dialogs_open_their_page_and_close(string button, string dialog, string open, string close, string page)
    {
        // The page address is compared as a one-element list, so opening it twice or opening
        // another page along with it fails too. The dialog is then opened a second time, because
        // its first showing was ended by the page button and the close button still needs its own
        // check.
        using var host = MainMenuHost.Open();
        host.AdvanceGameTime(1.1);
        host.Press(button);
        Assert.True(host.Shown(dialog));
        host.Press(dialog + "/" + open);
        Assert.Equal(new[] { page }, host.World.Application.OpenedAddresses);
        Assert.False(host.Shown(dialog));
        host.Press(button);
        host.Press(dialog + "/" + close);
        Assert.False(host.Shown(dialog));
    }

    // The social card's handlers for these three were bound to no button at all.
    [Theory]
    [InlineData("Canvas/Menu/Buttons/RateButton", nameof(MainMenuButton.RateusClick), "RateUsDialog/Popup")]
    [InlineData("Canvas/Menu/Buttons/MoreGamesButton", nameof(MainMenuButton.MoreGamesClick), "Canvas/MoreGamesDialog")]
    [InlineData("Canvas/Footer/PrivacyLink", nameof(MainMenuButton.PrivcyPolicyClick), "Canvas/PrivacyDialog")]
    public void The_title_buttons_that_lead_out_are_the_social_cards_and_show_their_popups(string button, string handler, string popup)
    {
        using var host = MainMenuHost.Open();
        host.AdvanceGameTime(1.1);
        // The connections stored in the scene's data are read as text, in the form "object
        // path:component.method". The whole list is compared, so a second handler on the same
        // button fails as much as a missing one.
        var calls = host.Get(button).GetComponent<Button>()!.onClick.DataConnections;
        Assert.Equal(new[] { "Canvas/Menu/SocialCard:MainMenuButton." + handler }, calls.Select(c => c.ToString()));
        host.Press(button);
        Assert.True(host.Shown(popup));
    }

    [Fact]
    public void Rate_us_opens_the_store_page_of_this_game()
    {
        // The handler is called directly, so no wait for the title buttons is needed.
        using var host = MainMenuHost.Open();
        host.World.FindComponent<MainUIController>()!.OnRateUs();
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.strikeclock.game" }, host.World.Application.OpenedAddresses);
    }

    [Fact]
    public void Extra_missions_show_only_when_their_scene_is_in_the_build_list_and_load_through_the_overlay()
    {
        // The build list set by MainMenuHost has no "Downloads" scene, so the button must be
        // switched off. The braceless using disposes this host before the second one is made.
        using (var host = MainMenuHost.Open())
            Assert.False(host.Get(Menu.Title + "/Buttons/ExtraMissionsButton").ActiveSelf);

        var content = GameContent.Load();
        content.AddSceneText("Gameplay", MainMenuHost.Gameplay);
        content.AddSceneText("Downloads", """{ "objects": [ { "name": "Packages" } ] }""");
        // Build list and scene text go together: the list makes the button appear, and the text
        // gives the overlay something to load. This content must be complete before the host is
        // made from it.
        content.SetBuildList("Start", "Main", "Gameplay", "Downloads");
        using var with = new HeadlessHost(content);
        with.LoadScene("Main");
        with.Step();
        with.AdvanceGameTime(1.1);
        with.Press(Menu.Title + "/Buttons/ExtraMissionsButton");
        Assert.True(with.Shown("Canvas/Loading"));
        with.AdvanceGameTime(1);
        with.Steps(2);
        Assert.Equal("Downloads", with.World.Scenes.ActiveSceneName);
    }

    // The back key steps back through whatever is open.
    [Fact]
    public void The_back_key_closes_dialogs_steps_back_through_the_panels_and_asks_to_quit_on_the_title()
    {
        // Each press of the back key below is expected to undo one layer, and the state is checked
        // in between, so a press that closed two layers at once would be noticed.
        using var host = MainMenuHost.Open();
        // A tap followed by one more frame, so that the menu has acted on the key before the next
        // check.
        void Back() { host.TapKey(Key.Escape); host.Step(); }
        host.OpenLevels();
        Back();
        Assert.Equal("Menu", OpenPanels(host));
        host.Press(Menu.Title + "/Buttons/PlayButton");
        // Gun 2 is not owned and costs 2,000 $ against the starting 10,000 $, so the buy button is
        // shown and leads to the buy dialog instead of the message about too little cash.
        host.Press(Menu.Picker(2));
        host.Press(Menu.Info + "/Buy");
        Back();
        Assert.False(host.Shown(Menu.BuyDialog));
        // The first press closed only the dialog; the shop beneath it is still open and takes the
        // second press.
        Assert.Equal("GunSelection,ShopViewer", OpenPanels(host));
        Back();
        Assert.Equal("Menu", OpenPanels(host));
        host.Press(Menu.Title + "/Buttons/SettingsButton");
        Back();
        Assert.False(host.Shown("Canvas/Settings"));
        Back();
        Assert.True(host.Shown("Canvas/QuitDialog"));
        // On the open quit dialog the key means stay: the dialog goes and the title buttons work
        // again.
        Back();
        Assert.False(host.Shown("Canvas/QuitDialog"));
        Assert.True(TitleControls(host).interactable);
    }
}

/// <summary>
/// Covers the options screen through its switches, its slider and its key bindings page. The
/// settings must be open before Switch is called.
/// </summary>
public class SettingsTests
{
    /// <summary>A switch of the options screen, with its section shown ("Audio/Sound").</summary>
    private static Toggle Switch(HeadlessHost host, string row)
    {
        // Only a shown button can be pressed, and a row is reached through its tab. The tab is the
        // part of the row before the slash: "Audio/Sound" presses "Tabs/Audio". A row without a
        // slash would throw here.
        host.Press("Canvas/Settings/Panel/Tabs/" + row[..row.IndexOf('/')]);
        return host.Get("Canvas/Settings/Panel/" + row).GetComponent<Toggle>()!;
    }

    [Fact]
    public void Each_switch_is_stored_at_once_applies_at_once_and_shows_again_after_a_restart()
    {
        // Declared before both hosts, so it is disposed after them and the folder is still there
        // for the second one.
        using var data = new DataFolder();
        using (var host = MainMenuHost.Open(dataFolder: data.Path))
        {
            host.AdvanceGameTime(1.1);
            host.Press("Canvas/Menu/Buttons/SettingsButton");
            Assert.True(Switch(host, "Audio/Sound").isOn);            // on when never set
            Assert.False(Switch(host, "Game/RemoveAds").isOn);
            Assert.False(Switch(host, "Display/FullScreen").isOn);
            Assert.True(Switch(host, "Game/Ghost").isOn);
            Assert.Equal(1f, host.World.AudioVolume);

            Switch(host, "Audio/Sound").Press();
            Switch(host, "Game/RemoveAds").Press();
            Switch(host, "Display/FullScreen").Press();
            Switch(host, "Game/Ghost").Press();
            Assert.Equal(0f, host.World.AudioVolume);
            Assert.False(MissionGhost.IsOn(host.World));
            Assert.True(Constants.RemoveAds);
            Assert.True(host.World.Screen.FullScreen);
            // A second store opened on the same folder while the host still runs: what it reads
            // was written when the switch was pressed, not at shutdown.
            var disk = new PreferenceStore(data.Path, new Log(null, false));
            // Asked with 1 as the fallback, so a missing entry would read as 1 and fail; only a
            // stored 0 passes. The ghost switch below is read the same way.
            Assert.Equal(0, disk.GetInt("Sound", 1));
            Assert.Equal(1, disk.GetInt("removeAd"));
            Assert.Equal(1, disk.GetInt(WindowPlacement.FullScreenKey));
            Assert.Equal(0, disk.GetInt(MissionGhost.GhostKey, 1));
            host.Press("Canvas/Settings/Panel/Done");
            Assert.False(host.Shown("Canvas/Settings"));
        }
        using var again = MainMenuHost.Open(dataFolder: data.Path);
        Assert.Equal(0f, again.World.AudioVolume);               // applied when the scene starts
        again.AdvanceGameTime(1.1);
        again.Press("Canvas/Menu/Buttons/SettingsButton");
        Assert.False(Switch(again, "Audio/Sound").isOn);
        Assert.True(Switch(again, "Game/RemoveAds").isOn);
        Assert.False(Switch(again, "Game/Ghost").isOn);
        // Switched back on, to show that a setting loaded as off can still be changed and raises
        // the volume from 0 to 1 at once.
        Switch(again, "Audio/Sound").Press();
        Assert.Equal(1f, again.World.AudioVolume);
    }

    /// <summary>
    /// The preferences are read under the keys that the mission's own classes use, which is what
    /// makes the two screens share one setting. A change of key on one side breaks this test.
    /// </summary>
    [Fact]
    public void The_look_speed_and_the_touch_layout_are_the_same_settings_as_in_the_pause_popup()
    {
        using var host = MainMenuHost.Open();
        host.AdvanceGameTime(1.1);
        host.Press("Canvas/Menu/Buttons/SettingsButton");
        host.Press("Canvas/Settings/Panel/Tabs/Controls");
        var slider = host.Get("Canvas/Settings/Panel/Controls/LookSpeed/Slider").GetComponent<Slider>()!;
        slider.value = 0.8f;
        host.Press("Canvas/Settings/Panel/Tabs/Game");
        host.Get("Canvas/Settings/Panel/Game/TouchLayout").GetComponent<Toggle>()!.Press();
        host.Press("Canvas/Settings/Panel/Done");
        // Compared to three decimal places, since 0.8 has no exact float value and the slider may
        // round on the way.
        Assert.Equal(0.8f, host.Prefs.GetFloat(MobleInputController.SensitivityKey), 3);
        Assert.Equal(1, host.Prefs.GetInt(TouchLayoutSwitch.TouchLayoutKey));
    }

    [Fact]
    public void The_settings_controls_entry_opens_the_key_bindings_and_their_back_returns_to_the_settings()
    {
        using var host = MainMenuHost.Open();
        host.AdvanceGameTime(1.1);
        host.Press("Canvas/Menu/Buttons/SettingsButton");
        host.Press("Canvas/Settings/Panel/Tabs/Controls");
        Assert.True(host.Get("Canvas/Settings/Panel/Controls/Bindings").ActiveInHierarchy);
        host.Press("Canvas/Settings/Panel/Controls/Bindings/Open");
        Assert.True(host.Get("Canvas/Settings/Keys").ActiveInHierarchy);
        Assert.Equal("SPACE", host.Text("Canvas/Settings/Keys/Panel/Rows/RowJump/Key/Label"));
        host.Press("Canvas/Settings/Keys/Panel/Back");
        // The page's own flag must be off while the settings stay on: back closes one layer only.
        Assert.False(host.Get("Canvas/Settings/Keys").ActiveSelf);
        Assert.True(host.Get("Canvas/Settings").ActiveSelf);
    }

    // The controls used to stay open under closed settings and come back over them, so the click meant for
    // CONTROLS landed on the grenade row and the next one (BACK) bound the fire button to it.
    [Fact]
    public void Settings_closed_over_the_controls_open_on_their_own_page_and_clicks_through_them_bind_nothing()
    {
        // Uses Click and not Press throughout: Press calls the named button whatever lies over it,
        // while Click goes to the widget on top at that point, which is what this test is about.
        using var host = MainMenuHost.Open();
        host.AdvanceGameTime(1.1);
        host.Click("Canvas/Menu/Buttons/SettingsButton");
        host.Click("Canvas/Settings/Panel/Tabs/Controls");
        host.Steps(2);                                       // the settings' rows settle
        host.Click("Canvas/Settings/Panel/Controls/Bindings/Open");
        Assert.True(host.Shown("Canvas/Settings/Keys"));
        host.Get("Canvas/Settings").SetActive(false);       // as anything that closes the settings does
        host.Step();

        host.Click("Canvas/Menu/Buttons/SettingsButton");
        host.Steps(2);
        // Reads the page's own flag. It must be off in itself, not merely hidden by a closed
        // parent, or it would come back with the settings.
        Assert.False(host.Get("Canvas/Settings/Keys").ActiveSelf);
        host.Click("Canvas/Settings/Panel/Controls/Bindings/Open");
        // No row took the click: a row that had would now be waiting for a key, and the status
        // line would no longer show the plain hint.
        Assert.Null(host.World.FindComponent<KeyBindingsPanel>()!.WaitingFor);
        Assert.Equal(KeyBindingsPanel.Hint, host.Text("Canvas/Settings/Keys/Panel/Status"));
        host.Click("Canvas/Settings/Keys/Panel/Back");
        Assert.True(host.Shown("Canvas/Settings"));
        Assert.DoesNotContain(host.Prefs.Keys, k => k.StartsWith(Strikeclock.Shooter.KeyBindings.Prefix, StringComparison.Ordinal));
    }
}

/// <summary>One press of the back key closes one thing: a wait for a key, the controls, the settings, in that order.</summary>
public class BackKeyStepTests
{
    /// <summary>
    /// Opens the settings from the title and gives the path of the settings and of what lies under
    /// them, so that one test body can serve both places.
    /// </summary>
    private static HeadlessHost InMenu(out string settings, out string under)
    {
        var host = MainMenuHost.Open();
        host.AdvanceGameTime(1.1);
        host.Press("Canvas/Menu/Buttons/SettingsButton");
        (settings, under) = ("Canvas/Settings", Menu.Title);
        return host;
    }

    /// <summary>
    /// The same state inside a mission, where the settings belong to the pause popup and closing
    /// them must leave the pause showing.
    /// </summary>
    private static HeadlessHost InPause(out string settings, out string under)
    {
        var host = MainMenuHost.MissionSettings();
        (settings, under) = ("Canvas/Pause/Settings", "Canvas/Pause");
        return host;
    }

    /// <summary>
    /// The three presses are counted off one by one, with the next layer checked as still open
    /// after each of the first two.
    /// </summary>
    [Theory]
    [InlineData("menu")]
    [InlineData("pause")]
    public void Escape_steps_back_from_a_key_wait_to_the_controls_to_the_settings_to_what_was_under_them(string where)
    {
        string settings, under;
        using var host = where == "menu" ? InMenu(out settings, out under) : InPause(out settings, out under);
        var keys = settings + "/Keys";
        void Back() { host.TapKey(Key.Escape); host.Step(); }
        host.Press(settings + "/Panel/Tabs/Controls");
        host.Press(settings + "/Panel/Controls/Bindings/Open");
        // Pressing a row's key button makes the panel wait for a key, so Escape could be taken as
        // the new binding. It has to cancel the wait instead.
        host.Press(keys + "/Panel/Rows/RowGrenade/Key");
        var panel = host.Get(keys).GetComponent<KeyBindingsPanel>()!;
        Assert.NotNull(panel.WaitingFor);

        Back();
        Assert.Null(panel.WaitingFor);
        Assert.True(host.Shown(keys));
        Back();
        Assert.False(host.Shown(keys));
        Assert.True(host.Shown(settings));
        Back();
        Assert.False(host.Shown(settings));
        Assert.True(host.Shown(under));
        // Find passes over hidden objects and gives null for missing ones, so one check fits both
        // places. Get would throw in a scene without this dialog.
        Assert.Null(host.World.Find("Canvas/QuitDialog"));
        // Escape must not have been stored as the grenade key, nor anything else as a binding.
        Assert.DoesNotContain(host.Prefs.Keys, k => k.StartsWith(Strikeclock.Shooter.KeyBindings.Prefix, StringComparison.Ordinal));
    }
}
