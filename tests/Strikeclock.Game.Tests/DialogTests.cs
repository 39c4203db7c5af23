/*
 * Checks the main menu's dialogs by pressing their buttons by object path in a headless host and
 * reading back panels, texts, logs, sounds, preferences and opened addresses. The popup service
 * and the rating dialog are reached through static instances that outlive a scene load, so several
 * tests load a scene again to see which copy stays in charge. Timed behaviour is driven with
 * AdvanceGameTime, and behaviour that must survive a restart by opening two hosts in turn on one
 * data folder.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

public class GenericPopupTests
{
    private const string Success = "PopupService/Success";

    /// <summary>
    /// The cast requires the host's audio to be the recording output. ToArray takes a copy, so a
    /// length read before a call can be compared with one read after it.
    /// </summary>
    private static (string Source, string Clip)[] Played(HeadlessHost host) => ((RecordingAudioOutput)host.World.Audio).Played.ToArray();

    [Fact]
    public void The_main_menu_opens_cleanly_with_the_service_hidden_and_alive_for_the_run()
    {
        using var host = MainMenuHost.Open();
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);
        var service = GenericPopup.instance!;
        Assert.Same(host.World, service.World);
        Assert.False(host.Get(Success).ActiveSelf);
        Assert.False(host.Get("PopupService/Fail").ActiveSelf);

        // The service belongs to the menu scene, yet it must survive this load: the same object is
        // still Live afterwards and can show its Fail popup over Gameplay.
        host.World.Scenes.Load("Gameplay");
        host.Steps(2);
        Assert.Equal("Gameplay", host.World.Scenes.ActiveSceneName);
        Assert.Same(service, GenericPopup.Live);
        Assert.True(service.ShowPopup("Fail", "Error", "Sorry No Ad available at the moment", false));
        Assert.Equal("Sorry No Ad available at the moment", host.Text("PopupService/Fail/Card/Body/Description"));
    }

    [Fact]
    public void Coming_back_to_the_menu_makes_the_newest_service_the_one_in_use()
    {
        using var host = MainMenuHost.Open();
        // Held in a local because loading Main again replaces the static instance. The older
        // service is not destroyed, only no longer the one in use.
        var first = GenericPopup.instance;
        host.World.Scenes.Load("Main");
        host.Step();
        Assert.NotSame(first, GenericPopup.instance);
        Assert.False(first!.IsDestroyed);
        Assert.True(GenericPopup.instance!.ShowPopup("Success", "A", "B", false));
        // Both services hold panels under the same object paths, so each panel is reached through
        // its own service's record instead of a path lookup.
        Assert.True(GenericPopup.instance.popups[0].panel!.ActiveSelf);
        Assert.False(first.popups[0].panel!.ActiveSelf);
    }

    /// <summary>
    /// The lower-case row shows that names match by exact case, and the "null" row that the name
    /// given to unnamed records cannot be asked for.
    /// </summary>
    [Theory]
    [InlineData("Nope")]
    [InlineData("success")]
    [InlineData("null")]
    public void An_unknown_name_logs_an_error_and_shows_and_plays_nothing(string name)
    {
        using var host = MainMenuHost.Open();
        // With sound switched on, the silence checked below can come only from the unknown name.
        host.Prefs.SetInt("Sound", 1);
        int before = Played(host).Length;
        Assert.False(GenericPopup.instance!.ShowPopup(name, "H", "D", true));
        host.Step();
        Assert.Contains("popup " + name + " not available.", host.Lines(LogLevel.Error));
        Assert.False(host.Get(Success).ActiveSelf);
        Assert.Equal(before, Played(host).Length);
    }

    [Fact]
    public void A_shared_name_shows_the_first_record_and_a_record_named_null_is_never_shown()
    {
        // The first record has no popupName and the other two share one, so this scene covers both
        // the default name and the choice between duplicates.
        var content = GameContent.Load();
        content.AddSceneText("Popups", """
            { "objects": [ { "name": "Service",
                "components": [ { "type": "Canvas" }, { "type": "GenericPopup", "popups": [
                  { "panel": "@Service/Unnamed" },
                  { "popupName": "Reward", "panel": "@Service/First", "heading": "@Service/First/H" },
                  { "popupName": "Reward", "panel": "@Service/Second", "heading": "@Service/Second/H" } ] } ],
                "children": [
                  { "name": "Unnamed" },
                  { "name": "First", "children": [ { "name": "H", "components": [ { "type": "TextLabel" } ] } ] },
                  { "name": "Second", "children": [ { "name": "H", "components": [ { "type": "TextLabel" } ] } ] } ] } ] }
            """);
        using var host = new HeadlessHost(content);
        host.LoadScene("Popups");
        // A record without a popupName reads as the text "null", not as a null reference. Asking
        // for that text is refused further down, which keeps unnamed records from being shown by
        // accident.
        Assert.Equal("null", GenericPopup.instance!.popups[0].popupName);
        Assert.False(host.Get("Service/Unnamed").ActiveSelf);

        Assert.True(GenericPopup.instance.ShowPopup("Reward", "Well done", "", false));
        Assert.True(host.Get("Service/First").ActiveSelf);
        Assert.False(host.Get("Service/Second").ActiveSelf);
        Assert.Equal("Well done", host.Text("Service/First/H"));

        Assert.False(GenericPopup.instance.ShowPopup("null", "", "", false));
        Assert.False(host.Get("Service/Unnamed").ActiveSelf);
        Assert.Contains("popup null not available.", host.LogTexts);
    }

    [Fact]
    public void An_auto_closing_popup_closes_after_three_seconds_of_unpaused_time()
    {
        using var host = MainMenuHost.Open();
        Assert.True(GenericPopup.instance!.ShowPopup("Success", "Nice", "Bonus", true));
        // The unpaused time adds up as 1.5 + 1.4 = 2.9 seconds, still open, then 0.2 more makes
        // 3.1, closed. The paused steps in between would pass three seconds by themselves if the
        // timer ran on unscaled time.
        host.AdvanceGameTime(1.5);
        host.Time.Scale = 0f;
        host.Steps(600);   // ten paused seconds do not count
        Assert.True(host.Get(Success).ActiveSelf);
        host.Time.Scale = 1f;
        host.AdvanceGameTime(1.4);
        Assert.True(host.Get(Success).ActiveSelf);
        host.AdvanceGameTime(0.2);
        Assert.False(host.Get(Success).ActiveSelf);
    }

    [Fact]
    public void Ok_closes_at_once_whether_or_not_the_popup_would_close_by_itself()
    {
        using var host = MainMenuHost.Open();
        foreach (var auto in new[] { false, true })
        {
            GenericPopup.instance!.ShowPopup("Success", "Nice", "Bonus", auto);
            host.AdvanceGameTime(0.5);
            host.Press(Success + "/Card/Body/OkButton");
            Assert.False(host.Get(Success).ActiveSelf);
            // Runs past the three-second mark (0.5 + 3 = 3.5), so a timer still pending from this
            // pass runs out with its popup already closed.
            host.AdvanceGameTime(3);
        }
        host.Press("Canvas/Menu/Buttons/QuitButton");
        // BtnOkClick hides whichever object it is handed. The quit dialog is not one of the
        // service's popups, and it closes all the same.
        GenericPopup.instance!.BtnOkClick(host.Get("Canvas/QuitDialog"));
        Assert.False(host.Get("Canvas/QuitDialog").ActiveSelf);
    }

    [Fact]
    public void The_extra_object_shows_with_the_first_showing_for_one_second_and_never_again()
    {
        using var host = MainMenuHost.Open();
        var extra = host.Get(Success + "/Confetti");
        Assert.False(extra.ActiveSelf);

        GenericPopup.instance!.ShowPopup("Success", "Nice", "Bonus", false);
        host.Step();
        Assert.True(extra.ActiveInHierarchy);
        // 0.9 seconds falls short of the one-second life and the next 0.2 passes it. The popup was
        // shown without automatic closing, so it must outlast its extra object.
        host.AdvanceGameTime(0.9);
        Assert.False(extra.IsDestroyed);
        host.AdvanceGameTime(0.2);
        Assert.True(extra.IsDestroyed);
        Assert.True(host.Get(Success).ActiveSelf);

        host.Press(Success + "/Card/Body/OkButton");
        GenericPopup.instance.ShowPopup("Success", "Again", "Bonus", false);
        host.Step();
        // The search covers hidden objects too, so null means the extra is gone and not merely
        // inactive. The second showing has to cope with a record whose extra object was destroyed,
        // without logging an error.
        Assert.Null(host.World.FindIncludingHidden(Success + "/Confetti"));
        Assert.True(host.Get(Success).ActiveSelf);
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The null row leaves the key unwritten, and the popup stays silent then, although
    /// Constants.IsSound reads true on a fresh store. The row with 2 rules out a plain non-zero
    /// test.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void The_sound_plays_only_when_the_stored_switch_is_exactly_one(int? sound, bool plays)
    {
        using var host = MainMenuHost.Open();
        if (sound is int s) host.Prefs.SetInt("Sound", s);
        GenericPopup.instance!.ShowPopup("Success", "Nice", "Bonus", false);
        GenericPopup.instance.ShowPopup("Fail", "Error", "Nope", false);
        // Filtering by source drops sounds played by other objects. The comparison is ordered, so
        // the win clip must come before the lose clip.
        var clips = Played(host).Where(p => p.Source == "PopupService").Select(p => p.Clip).ToArray();
        Assert.Equal(plays ? new[] { "sfx/win", "sfx/lose" } : Array.Empty<string>(), clips);
    }
}

public class RateUsTests
{
    private const string Popup = "RateUsDialog/Popup";

    /// <summary>Counts occasions until the dialog shows; returns the call numbers on which it did.</summary>
    private static List<int> ShowingsOver(HeadlessHost host, int calls)
    {
        var rate = RateUS_Popup.instance!;
        var shown = new List<int>();
        for (int i = 1; i <= calls; i++)
        {
            rate.CheckRateUS();
            // The dialog is closed after each showing; otherwise it would still be active on the
            // next call and that call would be counted as a showing too.
            if (rate.popUp!.ActiveSelf) { shown.Add(i); rate.btnNoClick(); }
        }
        return shown;
    }

    [Fact]
    public void Entering_the_menu_counts_one_occasion_and_the_dialog_comes_on_every_fourth()
    {
        using var host = MainMenuHost.Open();
        Assert.Equal(1, RateUS_Popup.instance!.rateUScount);
        // Opening the menu has already counted one, so the count is put back to zero to make the
        // showings fall on 4, 8 and 12. The thirteenth call shows that the count starts over after
        // a showing.
        RateUS_Popup.instance.rateUScount = 0;
        Assert.Equal(new[] { 4, 8, 12 }, ShowingsOver(host, 13));
    }

    [Fact]
    public void Rating_opens_the_store_page_and_the_dialog_never_comes_again_even_after_a_restart()
    {
        // Both hosts share this folder, so the second reads what the first stored. The first
        // host's block ends before the second opens, and the folder is disposed after both.
        using var data = new DataFolder();
        using (var host = MainMenuHost.Open(dataFolder: data.Path))
        {
            host.Press("Canvas/Menu/Buttons/RateButton");
            Assert.True(host.Get(Popup).ActiveSelf);
            host.Press(Popup + "/Card/Body/RateButton");
            Assert.False(host.Get(Popup).ActiveSelf);
            Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.strikeclock.game" }, host.World.Application.OpenedAddresses);
            // Twelve calls would bring three showings if the dialog were unrated.
            Assert.Empty(ShowingsOver(host, 12));
        }
        using (var host = MainMenuHost.Open(dataFolder: data.Path))
        {
            Assert.Equal(1, host.Prefs.GetInt("isRated"));
            // An unrated dialog stands at 1 after the menu opens. Zero here means that a rated one
            // no longer counts occasions at all.
            Assert.Equal(0, RateUS_Popup.instance!.rateUScount);
            Assert.Empty(ShowingsOver(host, 12));
        }
    }

    [Fact]
    public void The_count_is_not_stored_so_a_restart_starts_it_again()
    {
        using var data = new DataFolder();
        using (var host = MainMenuHost.Open(dataFolder: data.Path))
        {
            Assert.Empty(ShowingsOver(host, 2));   // three occasions with the menu's own
            host.World.Shutdown();
        }
        // The menu's own occasion makes 1, so the third call reaches 4 and shows the dialog. Had
        // the stored run's 3 carried over, it would have come up while the menu was opening.
        using (var host = MainMenuHost.Open(dataFolder: data.Path))
            Assert.Equal(new[] { 3 }, ShowingsOver(host, 3));
    }

    [Fact]
    public void Later_closes_the_dialog_and_the_store_address_escapes_the_identifier()
    {
        using var host = MainMenuHost.Open();
        host.Press("Canvas/Menu/Buttons/RateButton");
        host.Press(Popup + "/Card/Body/LaterButton");
        Assert.False(host.Get(Popup).ActiveSelf);
        Assert.Equal(0, host.Prefs.GetInt("isRated"));
        Assert.Empty(host.World.Application.OpenedAddresses);

        var rate = RateUS_Popup.instance!;
        rate.storeDetailsPage = "https://store.example/details";
        // StoreAddress is put together when read, from the current page and the application
        // identifier. Letters and dots are unchanged by escaping, so the identifier appears as it
        // is.
        Assert.Equal("https://store.example/details?id=com.strikeclock.game", rate.StoreAddress);
    }

    [Fact]
    public void A_second_copy_in_a_later_scene_removes_itself()
    {
        using var host = MainMenuHost.Open();
        var first = RateUS_Popup.instance;
        // One short of the fourth occasion, so the occasion counted by loading Main again makes 3
        // + 1 = 4, shows this dialog and sets its count back to 0.
        first!.rateUScount = 3;
        host.World.Scenes.Load("Main");
        host.Steps(2);
        Assert.Same(first, RateUS_Popup.instance);
        // Hidden components are included, so a second copy that was merely deactivated would fail
        // this check.
        Assert.Single(host.World.FindComponents<RateUS_Popup>(includeHidden: true));
        // The menu's occasion went to the surviving dialog, which now shows.
        Assert.True(first.popUp!.ActiveSelf);
        Assert.Equal(0, first.rateUScount);
        host.Press("RateUsDialog/Popup/Card/Body/LaterButton");
        Assert.False(first.popUp.ActiveSelf);
    }
}

public class QuitDialogTests
{
    /// <summary>
    /// Must hold exactly the lines the dialog can pick: one test compares this set for equality
    /// with the lines it saw, so a line added on either side alone fails it.
    /// </summary>
    private static readonly string[] Lines =
    {
        "The clock will still be ticking when you come back.",
        "Your squad is holding the line. Leave them for now?",
        "One more mission? The next level is waiting.",
        "Your reward chest keeps counting while you are away.",
    };

    [Fact]
    public void Quit_opens_the_dialog_over_a_locked_menu_and_stay_brings_the_menu_back()
    {
        using var host = MainMenuHost.Open();
        host.Press("Canvas/Menu/Buttons/QuitButton");
        Assert.True(host.Get("Canvas/QuitDialog").ActiveSelf);
        Assert.Contains(host.Text("Canvas/QuitDialog/Card/Body/Description"), Lines);
        // An open dialog makes the menu's buttons non-interactable without hiding them; Stay has
        // to undo that, which is checked after a step.
        Assert.False(host.World.Find("Canvas/Menu/Buttons/PlayButton")!.GetComponent<Button>()!.IsInteractable());

        host.Press("Canvas/QuitDialog/Card/Body/StayButton");
        host.Step();
        Assert.False(host.Get("Canvas/QuitDialog").ActiveSelf);
        Assert.True(host.World.Find("Canvas/Menu/Buttons/PlayButton")!.GetComponent<Button>()!.IsInteractable());
        Assert.False(host.World.Application.QuitRequested);

        host.Press("Canvas/Menu/Buttons/QuitButton");
        host.Press("Canvas/QuitDialog/Card/Body/QuitButton");
        Assert.True(host.World.Application.QuitRequested);
    }

    [Fact]
    public void Each_opening_picks_a_description_line_and_one_promoted_game()
    {
        using var host = MainMenuHost.Open();
        var seen = new HashSet<string>();
        var games = new HashSet<string>();
        // If the four lines are equally likely, one given line is missed by all 40 openings with
        // chance 0.75^40, about 1 in 100,000, so seeing the full set is a dependable expectation.
        // Missing one of three games is rarer still.
        for (int i = 0; i < 40; i++)
        {
            host.Press("Canvas/Menu/Buttons/QuitButton");
            seen.Add(host.Text("Canvas/QuitDialog/Card/Body/Description"));
            // Caption is left out because it is a child of the same object but not a game. What
            // remains active must be a single entry.
            var shown = host.Get("Canvas/QuitDialog/Card/Body/QuitScreen").Children.Where(c => c.ActiveSelf && c.Name != "Caption").ToArray();
            Assert.Single(shown);
            games.Add(shown[0].Name);
            host.Press("Canvas/QuitDialog/Card/Body/StayButton");
        }
        Assert.Equal(Lines.ToHashSet(), seen);
        Assert.Equal(new HashSet<string> { "NightOps", "Convoy", "Harbor" }, games);
    }

    [Fact]
    public void A_promoted_game_opens_its_store_page()
    {
        using var host = MainMenuHost.Open();
        host.Press("Canvas/Menu/Buttons/QuitButton");
        var entry = host.Get("Canvas/QuitDialog/Card/Body/QuitScreen").Children.Single(c => c.ActiveSelf && c.Name != "Caption");
        host.Press(entry.Path + "/GetButton");
        var opened = Assert.Single(host.World.Application.OpenedAddresses);
        // Only the start of the address is compared, since the game on show is picked at random.
        // Following the link leaves the quit dialog open.
        Assert.StartsWith("https://play.google.com/store/apps/details?id=com.strikeclock.", opened);
        Assert.True(host.Get("Canvas/QuitDialog").ActiveSelf);
    }

    [Fact]
    public void Random_descriptions_switched_off_leave_the_text_alone()
    {
        using var host = MainMenuHost.Open();
        var dialog = host.Get("Canvas/QuitDialog").GetComponent<popupExit>()!;
        // Set before the dialog opens, because the line is picked on opening. Get reaches the
        // component although the dialog is still hidden.
        dialog.showRandomDescriptions = false;
        dialog.descriptionText!.text = "Sure?";
        host.Press("Canvas/Menu/Buttons/QuitButton");
        Assert.Equal("Sure?", dialog.descriptionText.text);
    }
}

public class SwitchPanelsTests
{
    [Fact]
    public void The_toggle_shows_one_panel_of_the_two()
    {
        using var host = MainMenuHost.Open();
        const string card = "Canvas/Menu/NotesCard";
        Assert.True(host.Get(card + "/News").ActiveSelf);
        Assert.False(host.Get(card + "/Controls").ActiveSelf);

        host.World.Find(card + "/ControlsToggle")!.GetComponent<Toggle>()!.Press();
        host.Step();
        Assert.True(host.Get(card + "/Controls").ActiveSelf);
        Assert.False(host.Get(card + "/News").ActiveSelf);

        // Pressing the same toggle again swaps the panels back, and this time the result is read
        // with no step in between.
        host.World.Find(card + "/ControlsToggle")!.GetComponent<Toggle>()!.Press();
        Assert.False(host.Get(card + "/Controls").ActiveSelf);
        Assert.True(host.Get(card + "/News").ActiveSelf);
    }

    [Fact]
    public void Without_a_toggle_on_its_object_it_warns_and_still_answers_direct_calls()
    {
        using var host = new HeadlessHost();
        var menu = host.World.CreateObject("Menu");
        var panel = host.World.CreateObject("Panel");
        var holder = host.World.CreateObject("Holder");
        // Kept inactive while the component is added and its two fields are filled in, so that its
        // start-up runs with both set once the holder is activated. The warning is expected from
        // that moment.
        holder.SetActive(false);
        var sw = holder.AddComponent<SwitchPanels>();
        sw.Menu = menu; sw.Panel = panel;
        holder.SetActive(true);
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("SwitchPanels"));
        // False shows Panel and hides Menu, and true does the reverse. The call works without a
        // toggle because it uses just the two fields.
        sw.OnToggleClick(false);
        Assert.False(menu.ActiveSelf);
        Assert.True(panel.ActiveSelf);
        sw.OnToggleClick(true);
        Assert.True(menu.ActiveSelf);
        Assert.False(panel.ActiveSelf);
    }
}
