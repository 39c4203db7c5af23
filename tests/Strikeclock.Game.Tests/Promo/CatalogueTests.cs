/*
 * Tests the more-games catalogue from its sheet to the screen: the pager that lays out, swipes and
 * advances the pages, the retrieval whose links and pictures replace the built-in ones, and a
 * smaller strip that reads links from XML. The panel's tests build a CatalogueRig, choose the case
 * by service address, stored preferences and frame time, then step frames or call Settle. They
 * read the result from the pager, the loader, the log and the list of opened addresses. With an
 * empty service address the catalogue works from the links and picture addresses in the
 * preferences. Its lists are static members of MoreGame, so they are read from the type and not
 * from the rig.
 */
using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.TestSupport;

namespace Strikeclock.Game.Tests;

/// <summary>
/// Frame counts in these tests include the one frame that CatalogueRig or PagerScene runs before
/// handing over. Adding or removing a step there shifts the timing checks below.
/// </summary>
public class MoreGamesPagerTests
{
    // No service address: the connector gives up at once and never touches the network.
    private const string NoService = "";

    [Fact]
    public void Three_pages_in_a_window_720_wide_are_laid_out_one_window_apart()
    {
        using var rig = new CatalogueRig(NoService);
        var pager = rig.Pager;
        Assert.Equal(3, pager.PageCount);
        // Three windows of 720 make 2160. Pages are placed from the container's centre, page i at
        // (i - 1) × 720, and the container moves the opposite way to show one: 720 for page 0, 0
        // for page 1 and -720 for page 2.
        Assert.Equal(new Vector2(2160, 0), rig.Content.sizeDelta);
        Assert.Equal([-720f, 0f, 720f], Enumerable.Range(0, 3).Select(i => RectTransform.Of(rig.Content.Object.Children[i]).anchoredPosition.X));
        Assert.Equal([new Vector2(720, 0), Vector2.Zero, new Vector2(-720, 0)], pager._pagePositions);
        Assert.Equal(720, pager._fastSwipeThresholdMaxLimit);
        Assert.Equal(new Vector2(720, 0), rig.Content.anchoredPosition);
        Assert.Equal(0, pager.CurrentPage);
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_panel_opened_by_a_button_shows_its_starting_page_in_the_frame_it_opens()
    {
        using var rig = new CatalogueRig(NoService, panelShown: false);
        // As a button's handler does, between two frames' starts: this frame is drawn before the pager's start.
        rig.World.FindIncludingHidden(CatalogueRig.Panel)!.SetActive(true);
        var pager = rig.Pager;
        // No frame has run since the panel was shown, so activation alone must have placed the
        // pages, the container and the selected icon. Otherwise the panel would be drawn once in
        // its unplaced state.
        Assert.Equal(new Vector2(720, 0), rig.Content.anchoredPosition);
        Assert.Equal([-720f, 0f, 720f], Enumerable.Range(0, 3).Select(i => RectTransform.Of(rig.Content.Object.Children[i]).anchoredPosition.X));
        Assert.Equal("pictures/promo/page-selected.png", pager._pageSelectionImages[0]!.picture!.Name);
        // The pager's start runs in this frame and must not move what is already in place.
        rig.Host.Step();
        Assert.Equal(new Vector2(720, 0), rig.Content.anchoredPosition);
        Assert.Equal(0, pager.CurrentPage);
        rig.Host.Press(CatalogueRig.Panel + "/Card/Body/Next");
        // With frames of 0.25 s the glide's factor of 10 × frame time is 2.5, more than the whole
        // way, so two frames are enough to arrive exactly on page 1.
        rig.Host.Steps(2);
        Assert.Equal(1, pager.CurrentPage);
        Assert.Equal(Vector2.Zero, rig.Content.anchoredPosition);
    }

    /// <summary>
    /// Time and length together decide. Frames last 0.05 s, so 4 of them are the 0.2 s of a flick.
    /// Where the nearest page counts, the distance is measured in windows: 1100 / 720 is about 1.5
    /// and rounds to page 2, while 400 / 720 is about 0.56 and rounds to page 1.
    /// </summary>
    [Theory]
    [InlineData(150f, 4, 0, 1)]       // 150 units in 0.2 s: one page on
    [InlineData(150f, 8, 0, 0)]       // the same over 0.4 s: back to the nearest page
    [InlineData(-150f, 4, 1, 0)]      // to the right, quickly: one page back
    [InlineData(-150f, 4, 0, 0)]      // back from the first page: stays
    [InlineData(80f, 2, 1, 1)]        // too short to be a flick
    [InlineData(1100f, 4, 0, 2)]      // a window or more is a drag, never a flick: the nearest page
    [InlineData(400f, 8, 0, 1)]       // a slow drag past half a page: the next page is nearest
    public void A_drag_ends_on_the_next_page_when_quick_and_on_the_nearest_otherwise(float distance, int frames, int from, int expected)
    {
        using var rig = new CatalogueRig(NoService, frameTime: 0.05f);
        rig.Pager.SetPage(from);
        // The pager's window spans 280 to 1000 pixels on screen. The finger lands just inside the
        // edge it moves away from, so the touch begins on the pager and has room to travel.
        rig.Swipe(distance, frames, startX: distance > 0 ? 990 : 290);
        // The target page is already current when the finger lifts; the glide that follows only
        // moves the container there.
        Assert.Equal(expected, rig.Pager.CurrentPage);
        rig.Glide();
        Assert.Equal(rig.Pager._pagePositions[expected], rig.Content.anchoredPosition);
    }

    [Fact]
    public void A_glide_ends_within_half_a_unit_snapped_exactly_and_the_icons_follow()
    {
        using var rig = new CatalogueRig(NoService, frameTime: 0.05f);
        var pager = rig.Pager;
        // From page 0 to page 2 the container travels from 720 to -720, which is 1440 units.
        pager.LerpToPage(2);
        var positions = new List<float>();
        while (pager._lerp) { rig.Host.Step(); positions.Add(rig.Content.anchoredPosition.X); }
        // Each frame covers half the remaining way (10 × 0.05); it snaps once within half a unit.
        Assert.Equal(-720f, positions[^1]);
        Assert.True(MathF.Abs(positions[^2] + 720f) >= 0.5f);
        // Halving 1440 leaves about 0.70 after 11 frames and 0.35 after 12. The twelfth is the
        // first below half a unit, so it snaps; another frame time or distance changes this count.
        Assert.Equal(12, positions.Count);
        Assert.Equal("pictures/promo/page-selected.png", pager._pageSelectionImages[2]!.picture!.Name);
        Assert.Equal(new Vector2(18, 18), pager._pageSelectionImages[2]!.RectTransform.sizeDelta);
        Assert.Equal("pictures/promo/page.png", pager._pageSelectionImages[0]!.picture!.Name);
    }

    [Fact]
    public void Three_pages_advance_every_three_and_a_half_seconds_and_wrap_from_the_last()
    {
        using var rig = new CatalogueRig(NoService);
        var pager = rig.Pager;
        // Frames of a quarter second: the 15th has counted 3.5 s, the 16th is past them.
        rig.Host.Steps(14);
        // Fifteen frames have run, the rig's own included. The first counts nothing, so the timer
        // stands at 14 × 0.25 = 3.5 s, and reaching the limit exactly is not enough to advance.
        Assert.DoesNotContain("ChangerPager", rig.Host.LogTexts);
        rig.Host.Step();
        Assert.Single(rig.Host.LogTexts, "ChangerPager");
        Assert.Equal(1, pager.CurrentPage);

        pager.SetPage(2);
        // The button's step stops at the last page; only the automatic advance wraps round to the
        // first.
        pager.NextScreen();
        Assert.Equal(2, pager.CurrentPage);
        // Five seconds hold one wait of 3.5 s but not two, so the pager wraps once and has time to
        // finish the glide to page 0.
        rig.Host.Steps(20);
        Assert.Contains("Ended", rig.Host.LogTexts);
        Assert.Equal(0, pager.CurrentPage);
        Assert.Equal(new Vector2(720, 0), rig.Content.anchoredPosition);
    }

    /// <summary>
    /// A finger resting on the pages must hold back the advance for as long as it stays, and
    /// lifting it must start a new wait instead of using up the old one.
    /// </summary>
    [Fact]
    public void The_automatic_advance_waits_while_the_player_drags()
    {
        using var rig = new CatalogueRig(NoService, frameTime: 0.25f);
        var at = CatalogueRig.PagerCentre;
        rig.Host.Touch(0, TouchPhase.Began, at);
        rig.Host.Step();
        rig.Host.Touch(0, TouchPhase.Moved, at - new Vector2(30, 0));
        for (int i = 0; i < 40; i++) rig.Host.Step();   // ten seconds with a finger on the pages
        Assert.DoesNotContain("ChangerPager", rig.Host.LogTexts);
        rig.Host.Touch(0, TouchPhase.Ended, at - new Vector2(30, 0));
        rig.Host.Step();
        rig.Host.Input.ClearTouches();
        // Thirty units over ten seconds is neither a flick nor half a page, so the pager falls
        // back to page 0.
        Assert.Equal(0, rig.Pager.CurrentPage);
        rig.Host.Steps(14);
        // If the ten seconds of dragging had counted, the advance would have come right after the
        // lift. It takes a full wait from there: not yet after 14 frames, but within the next two.
        Assert.DoesNotContain("ChangerPager", rig.Host.LogTexts);
        rig.Host.Steps(2);
        Assert.Contains("ChangerPager", rig.Host.LogTexts);
    }

    /// <summary>
    /// Builds a scene with a pager of its own, where the numbers of pages and icons can differ,
    /// which the panel's template does not allow for. The icons have no picture to begin with, so
    /// an icon that has one got it from the pager. One frame has run on return, and the caller
    /// disposes the host.
    /// </summary>
    private static HeadlessHost PagerScene(int pages, int icons, bool bothDirections = false, int startingPage = 0)
    {
        var content = GameContent.Load();
        string Pages() => string.Join(",", Enumerable.Range(0, pages).Select(i => $$"""{ "name": "P{{i}}", "components": [ { "type": "RectTransform", "sizeDelta": [400, 200] }, { "type": "UIImage" } ] }"""));
        string Icons() => string.Join(",", Enumerable.Range(0, icons).Select(i => $$"""{ "name": "I{{i}}", "components": [ { "type": "RectTransform" }, { "type": "UIImage" } ] }"""));
        content.AddSceneText("Pager", $$"""
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Pager", "components": [
                  { "type": "RectTransform", "sizeDelta": [400.7, 200] },
                  { "type": "ScrollView", "content": "@Canvas/Pager/Content", "horizontal": true, "vertical": {{(bothDirections ? "true" : "false")}}, "inertia": false },
                  { "type": "MoreGamesPager", "startingPage": {{startingPage}}, "nextButton": "@Canvas/Next", "prevButton": "@Canvas/Prev",
                    "unselectedPage": "pictures/promo/page", "selectedPage": "pictures/promo/page-selected", "pageSelectionIcons": "@Canvas/Icons" } ],
                "children": [ { "name": "Content", "components": [ { "type": "RectTransform" } ], "children": [ {{Pages()}} ] } ] },
              { "name": "Next", "components": [ { "type": "RectTransform" }, { "type": "UIImage" }, { "type": "Button" } ] },
              { "name": "Prev", "components": [ { "type": "RectTransform" }, { "type": "UIImage" }, { "type": "Button" } ] },
              { "name": "Icons", "components": [ { "type": "RectTransform" } ], "children": [ {{Icons()}} ] }
            ] } ] }
            """);
        var host = new HeadlessHost(content) { FrameTime = 0.25f };
        host.LoadScene("Pager");
        host.Step();
        return host;
    }

    [Fact]
    public void A_single_page_wraps_to_itself_and_the_buttons_stay_on_it()
    {
        using var host = PagerScene(pages: 1, icons: 1);
        var pager = host.World.FindComponent<MoreGamesPager>()!;
        host.Steps(16);
        // The only page is also the last, so one advance logs both texts and goes from page 0 to
        // page 0.
        Assert.Equal(["ChangerPager", "Ended"], host.LogTexts.Where(t => t is "ChangerPager" or "Ended"));
        host.Step();
        // A glide with no distance to cover must still end.
        Assert.False(pager._lerp);
        host.Steps(15);
        // By the 33rd frame a second wait has passed: two advances with two lines each.
        Assert.Equal(4, host.LogTexts.Count(t => t is "ChangerPager" or "Ended"));
        host.Press("Canvas/Next");
        host.Press("Canvas/Prev");
        Assert.Equal(0, pager.CurrentPage);
        // The window's width (400.7) is truncated to whole units before the layout.
        Assert.Equal(400, pager._fastSwipeThresholdMaxLimit);
        // One page of 400 units, so the container is exactly as wide as the truncated window.
        Assert.Equal(new Vector2(400, 0), pager._container!.sizeDelta);
    }

    [Fact]
    public void Fewer_icons_than_pages_are_left_out_with_a_warning_and_the_pager_still_works()
    {
        using var host = PagerScene(pages: 3, icons: 2);
        var pager = host.World.FindComponent<MoreGamesPager>()!;
        Assert.Contains("Different count of pages and selection icons - will not show page selection", host.Lines(LogLevel.Warning));
        // A mismatch turns the icons off altogether; the two that exist are not used for the first
        // two pages. Paging itself does not depend on them.
        Assert.False(pager._showPageSelection);
        host.Press("Canvas/Next");
        host.Steps(4);
        Assert.Equal(1, pager.CurrentPage);
        // Page 1 of three lies at the container's centre, so showing it needs no offset.
        Assert.Equal(new Vector2(0, 0), pager._container!.anchoredPosition);
    }

    [Fact]
    public void Both_directions_fall_back_to_horizontal_and_the_starting_page_shows_its_icon()
    {
        using var host = PagerScene(pages: 3, icons: 3, bothDirections: true, startingPage: 1);
        var pager = host.World.FindComponent<MoreGamesPager>()!;
        Assert.Contains("Confusing setting of horizontal/vertical direction. Default set to horizontal.", host.Lines(LogLevel.Warning));
        Assert.True(pager._horizontal);
        Assert.Equal(1, pager.CurrentPage);
        Assert.Equal(Vector2.Zero, pager._container!.anchoredPosition);
        // Exactly one icon has been given a picture, the selected one, and the next check ties it
        // to the starting page.
        Assert.Equal(["pictures/promo/page-selected.png"], pager._pageSelectionImages.Where(i => i!.picture != null).Select(i => i!.picture!.Name));
        Assert.Same(pager._pageSelectionImages[1], pager._pageSelectionImages.Single(i => i!.picture != null));
    }
}

/// <summary>
/// Follows links and picture addresses from the sheet or the preferences to the pages and to the
/// addresses opened. The two lists belong together by position: entry n is the link and the picture
/// of page n. In moreGameImage a null entry is a picture that has not arrived or was not accepted,
/// and its page then keeps both its built-in picture and its built-in link.
/// </summary>
public class MoreGamesCatalogueTests
{
    /// <summary>
    /// Gives a sheet with a single row, whose links and pictures are each one text with commas
    /// between the entries. The {SERVICE} that a caller writes in a picture address comes out as
    /// the running service's root, as the logged addresses show.
    /// </summary>
    private static string Sheet(string links, string pictures, string version = "1.0") => $$"""
        { "spreadsheetId": "strikeclock-promo", "sheets": { "Games": [
          { "bundleIdentifier": "com.strikeclock.game", "MoreGamesLink": "{{links}}", "moreGamesImageLink": "{{pictures}}", "Version": "{{version}}" } ] } }
        """;

    [Fact]
    public async Task With_the_service_running_the_pages_show_the_sheets_pictures_and_open_its_links()
    {
        await using var service = await SheetServiceRig.StartAsync(Sheet(
            "https://play.google.com/store/apps/details?id=com.example.harbor,market://details?id=com.example.convoy",
            "{SERVICE}/pictures/harbor-sniper.png, {SERVICE}/pictures/desert-convoy.png"));
        using var rig = new CatalogueRig(service.Address);
        // Taken before the retrieval has finished, to prove later that page 0 really changed its
        // texture.
        var builtIn = rig.Page(0).picture!.Texture;
        rig.Settle();

        Assert.Equal("Data Successfully Retrieved!", rig.Connector!.currentStatus);
        // The picture list has a space after its comma; the logged addresses show that it is
        // trimmed off.
        Assert.Equal([$"ImageURL:{service.Root}/pictures/harbor-sniper.png", $"ImageURL:{service.Root}/pictures/desert-convoy.png"],
            rig.Host.LogTexts.Where(t => t.StartsWith("ImageURL:", StringComparison.Ordinal)));
        Assert.All(MoreGame.moreGameImage!, t => Assert.NotNull(t));
        // The first two pages now show the downloaded pictures; the third keeps its own.
        Assert.Same(MoreGame.moreGameImage![0], rig.Page(0).picture!.Texture);
        Assert.Same(MoreGame.moreGameImage![1], rig.Page(1).picture!.Texture);
        Assert.NotSame(builtIn, rig.Page(0).picture!.Texture);
        // The built-in picture under pictures/promo, not the service's picture of the same file
        // name: the sheet has two entries, so the third page is left alone.
        Assert.Equal("pictures/promo/harbor-sniper.png", rig.Page(2).picture!.Texture.Name);
        Assert.Equal(new Rect(0, 0, 960, 480), rig.Page(0).picture!.Rect);
        Assert.Equal(Vector2.Zero, rig.Page(0).picture!.Pivot);

        // The first link is opened by a real tap on the pager, the other two by calling the
        // handler. Page 2 has no entry in the sheet and opens its built-in link.
        rig.Tap(CatalogueRig.PagerCentre);
        rig.Pager.SetPage(1);
        rig.Pager.OpenURl();
        rig.Pager.SetPage(2);
        rig.Pager.OpenURl();
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.example.harbor", "market://details?id=com.example.convoy",
                      "https://play.google.com/store/apps/details?id=com.strikeclock.harborsniper"], rig.Opened);
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_page_keeps_its_built_in_link_until_its_own_picture_has_arrived()
    {
        // The stored links and addresses are an earlier run's; the service is gone and the picture server stalls.
        using var pictures = new LoopbackServer();
        // The first picture never finishes, which keeps page 0 in its waiting state for the whole
        // test.
        pictures.Stall("a.png");
        using var rig = new CatalogueRig("", stored: p =>
        {
            p.SetString("MoreGamesLinks", "https://example.com/a,https://example.com/b");
            p.SetString("MoreGameImageLink", pictures.Address("a.png") + "," + pictures.Address("b.png"));
        });
        rig.Host.Step();
        // The list has its full length as soon as fetching starts, with null entries until
        // pictures arrive, so a page can find its entry by number.
        Assert.Equal(2, MoreGame.moreGameImage!.Length);
        // A link for page 0 is stored, but without its picture the built-in link must win.
        // Otherwise the player would see one game and be sent to another.
        rig.Pager.OpenURl();
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.strikeclock.nightshift"], rig.Opened);

        // A picture arriving while the panel is shown reaches its page with its link, the other page stays as built.
        var texture = new Texture("b.png", 8, 4);
        // Filling the entry by hand has the effect of a finished download in a frame the test
        // chooses. The loader has to notice it in the next frame, while the panel is already
        // shown.
        MoreGame.moreGameImage[1] = texture;
        rig.Host.Step();
        Assert.Same(texture, rig.Page(1).picture!.Texture);
        Assert.Equal("pictures/promo/night-shift.png", rig.Page(0).picture!.Texture.Name);
        // Only entry 1 has changed: entry 0 still waits for its picture, and entry 2 lies past the
        // two stored links.
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.strikeclock.nightshift", "https://example.com/b",
                      "https://play.google.com/store/apps/details?id=com.strikeclock.harborsniper"], rig.Loader.SelectedOpenURL);
    }

    [Theory]
    [InlineData("https://example.com/a", "")]
    [InlineData("", "https://example.com/a.png")]
    public void Links_without_pictures_or_pictures_without_links_leave_the_pages_as_built(string links, string pictures)
    {
        using var rig = new CatalogueRig("", stored: p => { p.SetString("MoreGamesLinks", links); p.SetString("MoreGameImageLink", pictures); });
        rig.Settle();
        // With one of the two texts empty neither list is created, so null here means that there
        // is no catalogue, unlike a list with null entries, where pictures are pending or refused.
        Assert.Null(MoreGame.moreGameImage);
        Assert.Null(MoreGame.MoreGameLinks);
        Assert.DoesNotContain(rig.Host.LogTexts, t => t.StartsWith("ImageURL:", StringComparison.Ordinal));
        Assert.Equal("pictures/promo/night-shift.png", rig.Page(0).picture!.Texture.Name);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.strikeclock.nightshift", rig.Loader.SelectedOpenURL[0]);
    }

    /// <summary>
    /// The current page can lie past the end of the link list. Opening it must then do nothing,
    /// without an exception, and must not keep a later page with a link from opening.
    /// </summary>
    [Fact]
    public void A_short_link_list_opens_nothing_past_its_end()
    {
        using var rig = new CatalogueRig("");
        rig.Loader.SelectedOpenURL = ["https://example.com/one"];
        rig.Pager.SetPage(2);
        rig.Pager.OpenURl();
        rig.Pager.SetPage(0);
        rig.Pager.OpenURl();
        Assert.Equal(["https://example.com/one"], rig.Opened);
    }

    /// <summary>
    /// Accepted are http and https addresses and a market details address whose id is not empty. A
    /// store search, other schemes and an address without a scheme are refused, because the links
    /// come from a sheet outside the game.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=x", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("market://details?id=com.example.game", true)]
    [InlineData("market://details?id=", false)]
    [InlineData("market://search?q=shooter", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("fb://page/123", false)]
    [InlineData("play.google.com/store", false)]
    [InlineData("", false)]
    public void Only_web_and_store_page_links_from_the_sheet_are_opened(string link, bool opened)
    {
        using var rig = new CatalogueRig("");
        rig.Loader.SelectedOpenURL = [link];
        rig.Pager.OpenURl();
        Assert.Equal(opened ? [link] : [], rig.Opened);
        // A refused link must leave a warning that quotes it; the empty link is exempt from this
        // check.
        if (!opened && link != "") Assert.Contains($"Catalogue link not opened: \"{link}\" is not a web or store address.", rig.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Picture_addresses_that_are_not_web_addresses_are_not_fetched()
    {
        using var rig = new CatalogueRig("", stored: p =>
        {
            p.SetString("MoreGamesLinks", "https://example.com/a,https://example.com/b");
            p.SetString("MoreGameImageLink", "file:///etc/hostname,pictures/promo/page.png");
        });
        rig.Settle();
        Assert.Empty(rig.World.Downloads.Active);
        // Refused addresses keep their place as null entries, so later pictures would still match
        // their links. The warnings count from 1, in list order.
        Assert.Equal([null, null], MoreGame.moreGameImage!);
        Assert.Equal(["Catalogue picture 1 is not fetched: \"file:///etc/hostname\" is not an http or https address.",
                      "Catalogue picture 2 is not fetched: \"pictures/promo/page.png\" is not an http or https address."], rig.Lines(LogLevel.Warning));
    }

    /// <summary>The catalogue's 8,388,608 pixels shared by the sixteen pictures it fetches: 524,288 each.</summary>
    [Theory]
    [InlineData(512, 16)]
    [InlineData(1024, 0)]
    public void A_sheet_row_of_forty_pictures_fetches_sixteen_and_decodes_those_within_their_share_of_the_budget(int side, int decoded)
    {
        using var pictures = new LoopbackServer();
        // 512 × 512 is 262,144 pixels, half of one share, so all sixteen are decoded. 1024 × 1024
        // is 1,048,576, twice a share, so none is.
        pictures.Serve("p.png", new PixelImage(side, side).EncodePng());
        using var rig = new CatalogueRig("", stored: p =>
        {
            p.SetString("MoreGamesLinks", string.Join(",", Enumerable.Range(0, 40).Select(i => $"https://example.com/{i}")));
            p.SetString("MoreGameImageLink", string.Join(",", Enumerable.Repeat(pictures.Address("p.png"), 40)));
        });
        rig.Settle();

        // The list keeps a place for each of the forty entries, although those after the sixteenth
        // stay null.
        Assert.Equal(40, MoreGame.moreGameImage!.Length);
        // All entries name the same address, yet each of the first sixteen makes its own request.
        // The limit therefore counts list entries, not different addresses.
        Assert.Equal(16, pictures.Hits("p.png"));
        Assert.Equal(decoded, MoreGame.moreGameImage.Count(t => t != null));
        Assert.All(MoreGame.moreGameImage.Skip(16), t => Assert.Null(t));
        Assert.Contains("The catalogue lists 40 pictures; only the first 16 are fetched.", rig.Lines(LogLevel.Warning));
        // One warning for each picture fetched but not decoded: none at 512 pixels a side, sixteen
        // at 1024.
        Assert.Equal(16 - decoded, rig.Lines(LogLevel.Warning).Count(l => l.StartsWith("Catalogue picture ", StringComparison.Ordinal)
            && l.EndsWith($"is a picture of {side}x{side} pixels, more than the limit of 524288 pixels.", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The catalogue outlives its scene, while each load of the menu brings another copy from the
    /// template. The copy has to give way to the first one, or the retrieval would run again and
    /// the lists would be split between two objects.
    /// </summary>
    [Fact]
    public void Each_visit_to_the_menu_keeps_one_catalogue_and_one_retrieval_per_run()
    {
        using var server = MisbehavingServer.Answering("[]");
        using var rig = new CatalogueRig(server.ServiceAddress.ToString());
        rig.Settle();
        var first = MoreGame.instance;
        for (int i = 0; i < 3; i++)
        {
            rig.World.Scenes.LoadNow("Elsewhere");
            rig.Host.Step();
            rig.World.Scenes.LoadNow("Menu");
            rig.Settle();
        }
        Assert.Same(first, MoreGame.instance);
        Assert.Single(rig.World.FindComponents<MoreGame>(includeHidden: true));
        // Four visits to the menu, the first included, have made one request.
        Assert.Single(server.RequestTargets);
        // The panel of the new visit still finds the catalogue's lists.
        Assert.Same(MoreGame.Live, first);
    }

    /// <summary>
    /// A service that never answers must not hold the pictures back beyond the time limit; what the
    /// preferences hold from earlier runs is used then.
    /// </summary>
    [Fact]
    public void The_pictures_are_fetched_as_soon_as_the_retrieval_has_given_up_with_what_earlier_runs_stored()
    {
        using var never = MisbehavingServer.Start(Misbehaviour.NeverAnswer);
        using var rig = new CatalogueRig(never.ServiceAddress.ToString(), stored: p =>
        {
            p.SetString("MoreGamesLinks", "https://example.com/a");
            p.SetString("MoreGameImageLink", "http://127.0.0.1:9/a.png");
        });
        // 10 s of quarter-second frames, counting the start frame; the pictures start in the frame after.
        rig.Host.Steps(38);
        // With the rig's first frame 39 have run, which is 9.75 s, so the retrieval is still
        // waiting. The 40th completes the 10 s and sets the error status.
        Assert.DoesNotContain(rig.Host.LogTexts, t => t.StartsWith("ImageURL:", StringComparison.Ordinal));
        rig.Host.Step();
        Assert.Equal("Connection error after10seconds: ", rig.Connector!.currentStatus);
        rig.Host.Step();
        // Only the start of the fetch is checked, by its log line; whether a picture comes back
        // plays no part.
        Assert.Contains("ImageURL:http://127.0.0.1:9/a.png", rig.Host.LogTexts);
    }

    /// <summary>
    /// With no ad manager present both buttons must still do their work. The first opens the
    /// developer's store page and hides the panel, the second only hides it, which is why the list
    /// of opened addresses keeps its single entry.
    /// </summary>
    [Fact]
    public void The_all_games_and_close_answers_work_without_an_ad_manager()
    {
        using var rig = new CatalogueRig("");
        Assert.Null(AdsManager.Instance);
        rig.Host.Press(CatalogueRig.Panel + "/Card/Body/AllGamesButton");
        Assert.Equal(["https://play.google.com/store/apps/dev?id=strikeclock"], rig.Opened);
        Assert.False(rig.World.FindIncludingHidden(CatalogueRig.Panel)!.ActiveSelf);
        rig.World.FindIncludingHidden(CatalogueRig.Panel)!.SetActive(true);
        rig.Host.Step();
        rig.Host.Press(CatalogueRig.Panel + "/Card/Body/CloseButton");
        Assert.False(rig.World.FindIncludingHidden(CatalogueRig.Panel)!.ActiveSelf);
        Assert.Single(rig.Opened);
    }
}

public class SmallAddTests
{
    [Fact]
    public void Game_nodes_give_the_first_non_empty_store_links_and_a_node_without_them_ends_the_visit()
    {
        using var host = new HeadlessHost(GameContent.Load());
        var strip = host.World.CreateObject("Strip").AddComponent<SmallAdd>();
        var doc = new System.Xml.XmlDocument();
        doc.LoadXml("<Games><Game><PlayStoreLink></PlayStoreLink></Game><Game><PlayStoreLink>https://a,https://b</PlayStoreLink></Game><Game><PlayStoreLink>https://c</PlayStoreLink></Game></Games>");
        // The empty link of the first node is passed over, the second node's text is split at its
        // comma, and the third is not used because a list has already been found.
        strip.ProcessGames(doc.DocumentElement!.ChildNodes);
        Assert.Equal(["https://a", "https://b"], strip.SelectedOpenURL);

        doc.LoadXml("<Games><Game><Name>x</Name></Game><Game><PlayStoreLink>https://late</PlayStoreLink></Game></Games>");
        strip.ProcessGames(doc.DocumentElement!.ChildNodes);
        // The first node has no link element at all, unlike the empty one above. That ends the
        // visit before the second node is reached, and the list from the earlier call stays.
        Assert.Equal(["https://a", "https://b"], strip.SelectedOpenURL);
    }

    /// <summary>
    /// A name counts with or without its extension, but only inside LocalData. A path that climbs
    /// out of the folder, an absolute path and an empty name all give false.
    /// </summary>
    [Theory]
    [InlineData("banner.png", true)]
    [InlineData("banner", true)]
    [InlineData("missing.png", false)]
    [InlineData("../outside.png", false)]
    [InlineData("/etc/hostname", false)]
    [InlineData("", false)]
    public void Only_pictures_under_the_local_data_folder_count_as_built_in(string name, bool found)
    {
        var folder = Directory.CreateTempSubdirectory("strikeclock-localdata-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "LocalData"));
            var png = new PixelImage(4, 2).EncodePng();
            File.WriteAllBytes(Path.Combine(folder, "LocalData", "banner.png"), png);
            // This picture really exists one level above LocalData, so refusing "../outside.png"
            // cannot be explained by a missing file.
            File.WriteAllBytes(Path.Combine(folder, "outside.png"), png);
            var content = new ContentLibrary(new Log(null, false));
            content.AddFolder(folder);
            // Declared inside the try block, the host is disposed before the finally block deletes
            // the folder its content was read from.
            using var host = new HeadlessHost(content);
            var strip = host.World.CreateObject("Strip").AddComponent<SmallAdd>();
            Assert.Equal(found, strip.CheckFileExistInResources(name));
        }
        finally { Directory.Delete(folder, true); }
    }
}
