/*
 * Presses outside links in the game and checks the notice shown when the desktop cannot open them.
 * Rows pairs each link with a start function that fails in a certain way, and the theory fetches
 * its row by name. In both tests DesktopHandler.Attach has to come before the press, and a frame
 * has to pass before the notice can be read. The last test holds the opener's answer back to cover
 * a failure that arrives later.
 */
using System.ComponentModel;
using System.Diagnostics;
using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;

namespace Strikeclock.Game.Tests;

/// <summary>
/// Outside links on a desktop that has no browser or file manager: the desktop's own handlers, wired as the window
/// wires them, on the headless host. Whatever the link, the player is told on screen what happened and what to do.
/// </summary>
public class OutsideLinkFailureTests
{
    private const string Card = "Canvas/Menu/SocialCard";

    // What .NET throws when the handler (xdg-open) is not installed.
    private static Task<bool> NoHandler(ProcessStartInfo _) => throw new Win32Exception(2, "No such file or directory");
    // xdg-open that finds no browser: it starts, and exits with a failure at once.
    private static Task<bool> NoBrowser(ProcessStartInfo _) => Task.FromResult(false);

    /// <summary>
    /// Open builds the host and Press makes the clicks. Names is a function of the host because the
    /// catalogue address and the shared file are known only after the press.
    /// </summary>
    private sealed record Link(Func<HeadlessHost> Open, Action<HeadlessHost> Press, string Heading, Func<HeadlessHost, string> Names);

    /// <summary>
    /// Screen capture is replaced by one that returns a 4 by 4 image, so sharing does not depend on
    /// a real window.
    /// </summary>
    private static HeadlessHost Menu()
    {
        var host = MainMenuHost.Open();
        host.World.Screen.Capture = () => new PixelImage(4, 4);
        return host;
    }

    private const string Follow = "https://www.facebook.com/104372645738210";

    /// <summary>
    /// The two start functions fail at different points: NoHandler throws before any task exists,
    /// while NoBrowser returns a finished task holding false. Both have to end in a notice.
    /// </summary>
    private static readonly Dictionary<string, (Link Link, Func<ProcessStartInfo, Task<bool>> Start)> Rows = new()
    {
        ["privacy policy OPEN, no handler"] = (new(() => AdsGame.Start().Host, h =>
        {
            h.Press(AdsGame.Popup + "/Card/Body/PolicyLink");
            h.Press("Canvas/PrivacyPolicy/Card/Body/YesButton");
        }, "Link not opened", _ => "https://strikeclock.games/privacy"), NoHandler),
        ["FOLLOW, no handler"] = (new(Menu, h => h.Press(Card + "/FollowButton"), "Link not opened", _ => Follow), NoHandler),
        ["FOLLOW, no browser"] = (new(Menu, h => h.Press(Card + "/FollowButton"), "Link not opened", _ => Follow), NoBrowser),
        ["catalogue PLAY FREE, no browser"] = (new(Menu, h =>
        {
            // The page can be pressed only once the dialog is open. Assert.Single below also
            // checks that the press opened exactly one address.
            h.Press("Canvas/Menu/Buttons/MoreGamesButton");
            h.Press("Canvas/MoreGamesDialog/Card/Body/Pager/Content/Page1");
        }, "Link not opened", h => Assert.Single(h.World.Application.OpenedAddresses)), NoBrowser),
        ["SHARE, no file manager"] = (new(Menu, h => { h.Press(Card + "/ShareButton"); h.Step(); },
            "Folder not opened", h => Assert.Single(h.World.Application.RevealedFiles)), NoHandler),
    };

    /// <summary>
    /// Only the names go to xUnit, so each case is listed under readable text instead of delegates.
    /// </summary>
    public static TheoryData<string> RowNames => new(Rows.Keys);

    [Theory]
    [MemberData(nameof(RowNames))]
    public void A_link_that_nothing_opens_tells_the_player_what_it_was(string row)
    {
        var (link, start) = Rows[row];
        using var host = link.Open();
        DesktopHandler.Attach(host.World, start);
        link.Press(host);
        host.Step();
        var shown = host.World.Notices.Showing;
        // Assert.True is used for its message, which names the failing row.
        Assert.True(shown != null, row + ": nothing on screen");
        Assert.Equal(link.Heading, shown.Value.Heading);
        Assert.Contains(link.Names(host), shown.Value.Text);
        Assert.NotNull(host.World.Find(PlayerNotices.ObjectName));
    }

    [Fact]
    public async Task A_browser_opener_that_gives_up_after_a_while_is_told_on_the_next_frame()
    {
        using var host = Menu();
        // The test decides when this task completes, so the opener stays undecided until
        // SetResult.
        var answer = new TaskCompletionSource<bool>();
        DesktopHandler.Attach(host.World, _ => answer.Task);
        host.Press(Card + "/FollowButton");
        host.Step();
        Assert.Null(host.World.Notices.Showing);
        // The answer is given from a pool thread, away from the code that steps the frames.
        await Task.Run(() => answer.SetResult(false));
        // The notice is first queued and only the next step shows it. The result of the wait is
        // not checked; a timeout would surface as a missing notice in the assertions below.
        SpinWait.SpinUntil(() => host.World.Notices.Waiting > 0, TimeSpan.FromSeconds(10));
        host.Step();
        Assert.Contains(Follow, host.World.Notices.Showing?.Text);
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Text == $"Address {Follow} could not be opened: xdg-open found nothing to open it with.");
    }
}
