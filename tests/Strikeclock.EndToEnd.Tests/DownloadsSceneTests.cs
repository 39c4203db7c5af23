using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.TestSupport;
using static Strikeclock.EndToEnd.Tests.FrontEndTests;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>
/// The extra missions on the real window, reached from the main menu: the two sample packages from the game's own
/// folder, then from a server on loopback that first stalls part way and resets the connection, then serves them.
/// </summary>
public class DownloadsSceneTests
{
    private const string Mission = "Canvas/Cards/Mission";
    private const string Range = "Canvas/Cards/Range";
    private const string RaidPath = "packages/nightraid.zip";
    private const string KitPath = "packages/rangekit.zip";

    [DisplayFact]
    public void Extra_missions_load_offline_and_over_http_where_a_stall_and_a_reset_end_in_the_error_panel_and_a_retry_succeeds()
    {
        using var game = GameProcess.Start(nameof(Extra_missions_load_offline_and_over_http_where_a_stall_and_a_reset_end_in_the_error_panel_and_a_retry_succeeds));
        game.Click(Steady(game, "Canvas/ConsentPopup/Card/Body/AcceptButton"));
        game.WaitForScene("Intro");
        game.Click(Steady(game, "Canvas/Welcome/Panel/Play"));
        OpenExtraMissions(game);

        // Offline: both packages come from the game's content folder by file:// address.
        var play = game.WaitForSteadyWidget(Mission + "/Continue", 60);
        game.WaitForWidget(Range + "/Continue", 60);
        game.Screenshot("1-offline-done");
        game.Click(play.Path);
        PlayTheRaid(game, "2-offline-mission");
        Assert.Equal(0, game.Stop());
        var log = game.ReadLog();
        Assert.Empty(GameProcess.Errors(log));
        Assert.Contains("scenes/NightRaid.jsonc", log);
        Assert.Contains("BundleName: rangekit", log);

        // Over HTTP: the mission pack stops half way and stays silent; the range kit's connection is reset.
        using var server = new LoopbackServer();
        var packages = Path.Combine(AppContext.BaseDirectory, "content", "packages");
        var raid = File.ReadAllBytes(Path.Combine(packages, "nightraid.zip"));
        var kit = File.ReadAllBytes(Path.Combine(packages, "rangekit.zip"));
        server.Hang(RaidPath, raid, raid.Length / 2);
        server.Reset(KitPath, kit, kit.Length / 3);
        using var web = GameProcess.Restart(game, "--download-base", server.BaseAddress.AbsoluteUri);
        OpenExtraMissions(web);

        web.WaitForWidget(Range + "/Error/Retry", 60);
        Assert.True(server.Hits(RaidPath) >= 1);
        Thread.Sleep(1000); // the bar stands at half while the server says nothing
        Assert.False(web.TryReadWidget(Mission + "/Error/Retry", out _), "the stalled download ended before its stall time-out");
        web.Screenshot("3-http-stalled-half-way");
        // The stall time-out (20 s) ends it in the error panel; generous here for a busy machine.
        var retry = web.WaitForSteadyWidget(Mission + "/Error/Retry", 90);
        web.Screenshot("4-http-error-panels");
        web.WaitForLog($"No data came from {RaidPath} for 20 seconds; the download was stopped.");

        server.Serve(RaidPath, raid);
        server.Serve(KitPath, kit);
        web.Click(retry.Path);
        var playWeb = web.WaitForSteadyWidget(Mission + "/Continue", 60);
        web.WaitForWidget(Range + "/Continue", 60);
        web.Screenshot("5-http-done");
        Assert.Equal((2, 2), (server.Hits(RaidPath), server.Hits(KitPath)));
        web.Click(playWeb.Path);
        PlayTheRaid(web, "6-http-mission");
        Assert.Equal(0, web.Stop());
        Assert.Contains($"Content packages by relative address come from {server.BaseAddress.AbsoluteUri}.", web.ReadLog());
        Assert.Empty(GameProcess.Errors(web.ReadLog()));
    }

    private static void OpenExtraMissions(GameProcess game)
    {
        game.WaitForScene("Main", 30);
        var button = Steady(game, "Canvas/Menu/Buttons/ExtraMissionsButton");
        int answers = InterstitialAnswers(game).Count;
        game.Click(button);
        CloseTheInterstitial(game, answers);
        game.WaitForScene("Downloads", 30);
    }

    /// <summary>The mission from the package opens at its briefing and starts.</summary>
    private static void PlayTheRaid(GameProcess game, string shot)
    {
        game.WaitForScene("NightRaid", 30);
        game.Click(Steady(game, "Canvas/Briefing/Panel/Start"));
        game.WaitUntilGone("Canvas/Briefing/Panel/Start");
        game.Screenshot(shot);
    }
}
