/*
 * Exercises the social card of the main menu on a headless host: following the page, sharing a
 * screenshot, and the side buttons that open popups. Menu opens the real menu and replaces the
 * screen capture with Frame, so a share has known pixels to write. The tests press buttons by
 * their scene path, or call ShareChanged directly where the moment between click and frame
 * matters. They then judge the outcome by the files in the data folder, the log, the opened or
 * revealed addresses and the card's status text. The side-button test builds a small scene of its
 * own instead.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

public class SocialTests
{
    private const string Card = "Canvas/Menu/SocialCard";

    private static PixelImage Frame()
    {
        // Four bytes a pixel in the order red, green, blue, alpha. The alpha of 7 is almost
        // transparent on purpose: a written file that reads back as opaque proves that the share
        // replaced it.
        var image = new PixelImage(8, 4);
        for (int i = 0; i < image.Rgba.Length; i += 4) { image.Rgba[i] = 200; image.Rgba[i + 1] = 80; image.Rgba[i + 2] = 20; image.Rgba[i + 3] = 7; }
        return image;
    }

    /// <summary>
    /// Without a folder the host gets a null path and its own default applies. The capture is set
    /// once the menu is open and before any press, so a test may still replace it afterwards. The
    /// caller disposes the host.
    /// </summary>
    private static HeadlessHost Menu(bool editor = false, DataFolder? folder = null)
    {
        var host = MainMenuHost.Open(dataFolder: folder?.Path, isEditor: editor);
        host.World.Screen.Capture = Frame;
        return host;
    }

    /// <summary>
    /// Ordinal order makes whole lists comparable whatever order the file system returns, and puts
    /// names starting with a digit before "notes.png". Subfolders and "*.tmp" files are not seen
    /// here.
    /// </summary>
    private static string[] Shots(HeadlessHost host) =>
        Directory.GetFiles(host.DataFolder, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Theory]
    [InlineData(new string[0], "https://www.facebook.com/104372645738210")]
    [InlineData(new[] { "com.android.chrome", "com.whatsapp" }, "https://www.facebook.com/104372645738210")]
    [InlineData(new[] { "com.android.chrome", "com.facebook.katana" }, "fb://page/104372645738210")]
    public void Follow_opens_the_page_in_the_social_app_when_it_is_installed_else_on_the_web(string[] installed, string opened)
    {
        using var host = Menu();
        host.World.FindComponent<AndroidDevice>()!.installedPackages = installed;
        host.Press(Card + "/FollowButton");
        Assert.Equal([opened], host.World.Application.OpenedAddresses);
        // The expected value comes from the case's own list, so it is true in the second case
        // only.
        Assert.Equal(installed.Contains("com.whatsapp"), host.World.FindComponent<MainMenuButton>()!.checkPackageAppIsPresent("com.whatsapp"));
    }

    [Fact]
    public void Two_quick_presses_share_one_screenshot_written_as_an_opaque_png_and_shown_in_the_file_manager()
    {
        using var host = Menu();
        var share = host.World.FindComponent<ShareChanged>()!;
        host.Press(Card + "/ShareButton");
        Assert.False(share.isProcessing);
        // Clicked is called directly because a press has already finished its share by the time it
        // returns, as the check above shows. Two calls with no frame between them leave the second
        // to meet isProcessing still set, and it is dropped.
        share.Clicked();
        share.Clicked();
        Assert.True(share.isProcessing);
        host.Step();
        Assert.False(share.isProcessing);

        Assert.Equal(2, host.LogTexts.Count(t => t == "shareCall"));   // the first press, and one of the two quick ones
        // The name is built from the host's clock, so it is worked out before game time is moved
        // on below. Both shares fall on this one name: one file, but two reveals of the same path.
        var name = SharedScreenshots.FileName(host.World.WallClock.Now);
        Assert.Equal([name], Shots(host));
        var path = Path.Combine(host.DataFolder, name);
        var written = PixelImage.DecodePng(File.ReadAllBytes(path));
        Assert.Equal((8, 4), (written.Width, written.Height));
        // The colour bytes 200, 80 and 20 come back unchanged, while alpha 7 has become 1.
        Assert.Equal(new Color(200 / 255f, 80 / 255f, 20 / 255f, 1f), written.GetPixel(3, 2));
        Assert.Equal([path, path], host.World.Application.RevealedFiles);
        Assert.Contains($"Share (image/png): {path}", host.LogTexts);
        Assert.Equal("Screenshot saved: " + name, host.Text(Card + "/Status"));
        // The status line is temporary and must be empty again once 4.1 seconds have passed.
        host.AdvanceGameTime(4.1);
        Assert.Equal("", host.Text(Card + "/Status"));
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The file is still written in the editor, but neither the file manager nor the share intent,
    /// which logs a line starting with "Share (", may be reached.
    /// </summary>
    [Fact]
    public void In_the_editor_the_screenshot_is_only_written()
    {
        using var host = Menu(editor: true);
        host.Press(Card + "/ShareButton");
        Assert.Single(Shots(host));
        Assert.Empty(host.World.Application.RevealedFiles);
        Assert.DoesNotContain(host.LogTexts, t => t.StartsWith("Share (", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_newest_shares_stay_and_other_files_are_left_alone()
    {
        // Declared before the host so that it is disposed after it; the host works in this folder
        // until then.
        using var folder = new DataFolder();
        // Seven old shares and the new one make eight, and five stay: the days 04 to 07 and the
        // new file, so 01 to 03 go.
        var old = Enumerable.Range(1, 7).Select(d => $"2026-05-0{d}-101010.png").ToArray();
        // The files all hold the same three bytes, so only the name tells a share from something
        // else. "2026-05-01-1010.png" has a four-digit time where a share has six, and must
        // survive although its date is among the oldest.
        foreach (var f in old.Append("notes.png").Append("2026-05-01-1010.png")) File.WriteAllBytes(Path.Combine(folder.Path, f), [1, 2, 3]);
        using var host = Menu(folder: folder);
        host.Press(Card + "/ShareButton");
        var kept = Shots(host);
        // In ordinal order the new file stands after 2026-05-07 and before "notes.png", which
        // needs the host's clock to be later than that day.
        Assert.Equal(["2026-05-01-1010.png", "2026-05-04-101010.png", "2026-05-05-101010.png", "2026-05-06-101010.png", "2026-05-07-101010.png",
                      SharedScreenshots.FileName(host.World.WallClock.Now), "notes.png"], kept);
    }

    [Fact]
    public void Two_shares_in_the_same_second_write_one_file()
    {
        using var host = Menu();
        host.Press(Card + "/ShareButton");
        // A picture of another size shows which share the file holds: width 2 means the second
        // replaced the first, which was 8 wide.
        host.World.Screen.Capture = () => new PixelImage(2, 2);
        host.Press(Card + "/ShareButton");
        var only = Assert.Single(Shots(host));
        Assert.Equal(2, PixelImage.DecodePng(File.ReadAllBytes(Path.Combine(host.DataFolder, only))).Width);
    }

    /// <summary>
    /// Each row gives a label, an action that spoils the host before the press, and the start of
    /// the expected reason. An empty reason leaves just the fixed part of the message to be
    /// checked, since the wording of a file error is not pinned down.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>, string> Refusals => new()
    {
        { "no picture of the screen", h => h.World.Screen.Capture = () => null, "the screen could not be captured" },
        // A folder where the file belongs: the write fails and nothing half-written is left.
        { "no room for the file", h => Directory.CreateDirectory(Path.Combine(h.DataFolder, SharedScreenshots.FileName(h.World.WallClock.Now))), "" },
        { "an intent nothing answers", h => AndroidBridge.RegisterActivityMethod("startActivity", _ => throw new AndroidJavaException("android.content.ActivityNotFoundException: nobody")),
          "android.content.ActivityNotFoundException: nobody" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_share_tells_the_player_and_the_next_press_tries_again(string what, Action<HeadlessHost> spoil, string why)
    {
        using var host = Menu();
        try
        {
            spoil(host);
            var share = host.World.FindComponent<ShareChanged>()!;
            host.Press(Card + "/ShareButton");
            // A flag left set after a failure would make later clicks do nothing, so it has to be
            // cleared on the refused path too.
            Assert.False(share.isProcessing, what);
            Assert.Contains(host.Lines(LogLevel.Error), l => l.StartsWith("The screenshot could not be shared: " + why, StringComparison.Ordinal));
            Assert.True(host.Get("PopupService/Fail").ActiveSelf);
            Assert.StartsWith("The screenshot could not be shared: " + why, host.Text("PopupService/Fail/Card/Body/Description"));
            Assert.Equal("Could not share the screenshot.", host.Text(Card + "/Status"));
            Assert.Empty(Directory.GetFiles(host.DataFolder, "*.tmp"));
            host.Press("PopupService/Fail/Card/Body/OkButton");
        }
        finally
        {
            // Undoes all three kinds of spoiling whichever case ran, even when an assertion
            // failed. The intent handler matters most, as it is registered through a static class
            // and not on this host. The pattern finds the blocking folder by the year in its name,
            // and Delete without the recursive flag removes only an empty folder.
            host.World.Screen.Capture = Frame;
            foreach (var d in Directory.GetDirectories(host.DataFolder, "2026-*")) Directory.Delete(d);
            AndroidSystemServices.Register();
        }
        host.Press(Card + "/ShareButton");
        Assert.StartsWith("Screenshot saved: ", host.Text(Card + "/Status"));
    }

    [Fact]
    public void A_desktop_without_a_file_manager_still_keeps_the_screenshot_and_says_where()
    {
        using var host = Menu();
        // A handler returning false means that nothing could show the file. That counts as a
        // warning with the path, not as a failed share, so the status still reports success and
        // the Fail popup stays closed.
        host.World.Application.RevealFileHandler = _ => false;
        host.Press(Card + "/ShareButton");
        var path = Path.Combine(host.DataFolder, Assert.Single(Shots(host)));
        Assert.Contains("The shared screenshot is at " + path, host.Lines(LogLevel.Warning));
        Assert.StartsWith("Screenshot saved: ", host.Text(Card + "/Status"));
        Assert.False(host.Get("PopupService/Fail").ActiveSelf);
    }

    [Fact]
    public void A_share_cut_short_by_the_menu_going_away_does_not_block_the_next()
    {
        using var host = Menu();
        var share = host.World.FindComponent<ShareChanged>()!;
        share.Clicked();
        // Hiding the menu before the next frame stops the share halfway. The flag must be cleared
        // at that moment, because the frame that would have finished the share no longer does so,
        // and a later press would be ignored.
        host.Get("Canvas/Menu").SetActive(false);
        Assert.False(share.isProcessing);
        host.Step();
        host.Get("Canvas/Menu").SetActive(true);
        host.Press(Card + "/ShareButton");
        Assert.Single(Shots(host));
    }

    [Fact]
    public void The_leader_board_button_that_leads_nowhere_is_hidden()
    {
        using var host = Menu();
        Assert.False(host.Get(Card + "/LeaderBoardButton").ActiveSelf);
        // ActiveInHierarchy also takes in the parents, so this shows that the card itself is
        // visible and that the other button is hidden by its own flag.
        Assert.True(host.Get(Card + "/ShareButton").ActiveInHierarchy);
    }

    [Fact]
    public void The_side_buttons_show_their_popups_and_rate_us_needs_its_dialog()
    {
        var content = GameContent.Load();
        // The component is given its two popups but no rating dialog and no social page. Both
        // popups start inactive, so finding them active later can only come from the clicks.
        content.AddSceneText("Side", """
            { "objects": [ { "name": "Buttons", "components": [ { "type": "MainMenuButton", "popupMoreGame": "@More", "popupPrivcyPolicy": "@Privacy" } ] },
                           { "name": "More", "active": false }, { "name": "Privacy", "active": false } ] }
            """);
        using var host = new HeadlessHost(content);
        host.LoadScene("Side");
        host.Step();
        var buttons = host.World.FindComponent<MainMenuButton>()!;
        // With no dialog set this click must pass without an exception or an error line; the next
        // one logs a warning and opens no address.
        buttons.RateusClick();
        buttons.FacebookClick();
        Assert.Contains("The social button has no social page to open.", host.Lines(LogLevel.Warning));
        buttons.MoreGamesClick();
        buttons.PrivcyPolicyClick();
        Assert.True(host.Get("More").ActiveSelf);
        Assert.True(host.Get("Privacy").ActiveSelf);
        Assert.Empty(host.World.Application.OpenedAddresses);
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Error);
    }
}
