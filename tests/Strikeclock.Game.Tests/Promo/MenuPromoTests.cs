/*
 * Runs the main menu on a headless host and follows sheet data from the download into stored
 * preferences, the catalogue pages and the update prompt. Each menu test opens the host first,
 * because that makes MoreGame.Live available, and then calls Settle before reading any result. One
 * test uses a working sheet service, one an address where nothing listens, and the last loads only
 * the promo template to read its settings. The update check runs when the menu starts, so a
 * version fetched during one visit is seen by the next.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>The catalogue, the update prompt and the connector where a player meets them: in the main menu.</summary>
public class MenuPromoTests
{
    /// <summary>
    /// Alternates real waiting with frames, since a transfer ends in real time but the connector
    /// moves on only when the host steps. The limit of 100 rounds keeps a stuck retrieval from
    /// hanging the test run.
    /// </summary>
    private static void Settle(HeadlessHost host)
    {
        var connector = MoreGame.Live!.GetComponent<RemoteSheetConnector>()!;
        for (int i = 0; i < 100 && (connector.IsRetrieving || host.World.Downloads.Active.Count > 0); i++)
        {
            host.World.Downloads.WaitForTransfers(TimeSpan.FromSeconds(20));
            host.Step();
        }
        host.Step();
    }

    [Fact]
    public async Task The_menu_shows_the_sheets_pictures_and_a_newer_version_prompts_at_the_next_visit()
    {
        // The row carries this game's own identifier, so its values are the ones stored. The
        // string is not interpolated, so {SERVICE} reaches the rig exactly as written.
        await using var service = await SheetServiceRig.StartAsync("""
            { "spreadsheetId": "strikeclock-promo", "sheets": { "Games": [
              { "bundleIdentifier": "com.strikeclock.game", "MoreGamesLink": "https://play.google.com/store/apps/details?id=com.example.harbor",
                "moreGamesImageLink": "{SERVICE}/pictures/harbor-sniper.png", "Version": "9.0" } ] } }
            """);
        using var host = MainMenuHost.Open(sheetService: service.Address);
        Settle(host);
        var connector = MoreGame.Live!.GetComponent<RemoteSheetConnector>()!;
        Assert.Equal("Data Successfully Retrieved!", connector.currentStatus);
        Assert.Equal("9.0", host.Prefs.GetString("Version"));
        // The check ran when the menu started, before the fetch: this visit shows no prompt.
        Assert.Null(host.World.FindIncludingHidden("UpdatePrompt"));

        host.Press("Canvas/Menu/Buttons/MoreGamesButton");
        var page = host.Get("Canvas/MoreGamesDialog/Card/Body/Pager/Content/Page1").GetComponent<UIImage>()!;
        // Same compares references: the page has to show the very texture held at index 0, not
        // another one loaded from the same picture.
        Assert.Same(MoreGame.moreGameImage![0], page.picture!.Texture);
        host.Press("Canvas/MoreGamesDialog/Card/Body/Pager/Content/Page1");
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.example.harbor"], host.World.Application.OpenedAddresses);
        host.Press("Canvas/MoreGamesDialog/Card/Body/CloseButton");

        var catalogue = MoreGame.Live;
        // Leaving for another scene and coming back starts the menu a second time, now with 9.0
        // already in the preferences.
        host.World.Scenes.LoadNow("Gameplay");
        host.Step();
        host.World.Scenes.LoadNow("Main");
        host.Step();
        Assert.True(host.Get("UpdatePrompt/Popup").ActiveInHierarchy);
        Assert.Equal($"Version 9.0 is out. You are playing {host.World.Application.Version}.", host.Text("UpdatePrompt/Popup/Card/Body/Versions"));
        // The catalogue has to outlive both scene loads, and reloading the menu must not leave a
        // second one behind, not even a hidden one.
        Assert.Same(catalogue, MoreGame.Live);
        Assert.Single(host.World.FindComponents<MoreGame>(includeHidden: true));
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_the_service_the_menu_keeps_its_built_in_catalogue_and_says_why_in_the_status()
    {
        // The server is started only to obtain a port and is disposed before the menu opens, so
        // the list it would answer is never served.
        var gone = Strikeclock.TestSupport.MisbehavingServer.Answering("[]");
        var address = gone.ServiceAddress.ToString();
        gone.Dispose();
        using var host = MainMenuHost.Open(sheetService: address);
        Settle(host);
        var connector = MoreGame.Live!.GetComponent<RemoteSheetConnector>()!;
        Assert.StartsWith("Connection error after", connector.currentStatus);
        Assert.Contains("Connection refused", connector.currentStatus);
        Assert.Null(host.World.FindIncludingHidden("UpdatePrompt"));
        host.Press("Canvas/Menu/Buttons/MoreGamesButton");
        Assert.Equal("pictures/promo/night-shift.png", host.Get("Canvas/MoreGamesDialog/Card/Body/Pager/Content/Page1").GetComponent<UIImage>()!.picture!.Texture.Name);
        host.AdvanceGameTime(4);
        Assert.Equal(1, host.World.FindComponent<MoreGamesPager>()!.CurrentPage);
        // Nothing listens there: a service not running is no error of the game's, only an info line.
        Assert.Empty(host.Lines(LogLevel.Error));
        Assert.Single(host.Lines(LogLevel.Info), l => l.StartsWith(connector.currentStatus, StringComparison.Ordinal) && l.EndsWith("(the sheet service is not running; the catalogue keeps its own pictures)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_default_settings_point_at_the_sheet_service_on_this_machine()
    {
        var content = GameContent.Load();
        // The object is placed inactive so that its settings are read as the template gives them,
        // which is why the search below includes hidden objects.
        content.AddSceneText("Only", """{ "objects": [ { "template": "promo/MoreGames", "name": "MoreGames", "active": false } ] }""");
        using var host = new HeadlessHost(content);
        host.LoadScene("Only");
        var c = host.World.FindComponent<RemoteSheetConnector>(includeHidden: true)!;
        Assert.Equal(("http://127.0.0.1:5080/exec", "strikeclock-promo", "Games", "strikeclock-local", "Statistics", 10f, false),
            (c.webServiceUrl, c.spreadsheetId, c.worksheetName, c.password, c.statisticsWorksheetName, c.maxWaitTime, c.debugMode));
    }
}
