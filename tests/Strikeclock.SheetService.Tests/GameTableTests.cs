/*
 * Runs the game's BestTimesService inside a headless game, first against the real service on
 * SQLite and then against a loopback server that gives bad answers or none. Client puts the
 * component into the world, and Until steps frames until the client's transfers have shown their
 * effect. The tests read the outcome from the Board of a level, which the client updates in place.
 * The client counts levels from 0 and the service from 1, so board 0 goes with /besttimes/1.
 */
using System.Text;
using Strikeclock.Engine;
using Strikeclock.Game;
using Strikeclock.Game.Tests;
using Strikeclock.TestSupport;

namespace Strikeclock.SheetService.Tests;

/// <summary>The game's client of the best-times tables against the real service (and against services that misbehave).</summary>
public sealed class GameTableTests : IDisposable
{
    private readonly GameWorlds _alone = new();
    private readonly SheetFolder _folder = new();
    public void Dispose() { _folder.Dispose(); _alone.Dispose(); }

    /// <summary>A long-lived client on the host, pointed at <paramref name="address"/>.</summary>
    private static BestTimesService Client(HeadlessHost h, string address)
    {
        var o = h.World.CreateObject("Tables");
        o.SurviveSceneLoads();
        var c = o.AddComponent<BestTimesService>();
        // Set before any frame is stepped; a test may still replace the address until its first
        // step, as the connector case does.
        c.serviceUrl = address;
        return c;
    }

    /// <summary>Steps frames (letting transfers finish) until <paramref name="done"/>.</summary>
    private static void Until(HeadlessHost h, Func<bool> done, int frames = 3000)
    {
        // The condition is checked before each frame, so nothing is stepped if it already holds.
        // Each round waits up to 20 seconds for transfers and then steps once, so that the game
        // can take up what has arrived. The limit counts frames, not seconds.
        for (int i = 0; i < frames && !done(); i++)
        {
            h.World.Downloads.WaitForTransfers(TimeSpan.FromSeconds(20));
            h.Step();
        }
        Assert.True(done(), "still waiting after " + frames + " frames");
    }

    [Fact]
    public async Task A_won_personal_best_is_sent_checked_ranked_and_raced_as_the_table_s_ghost()
    {
        await using var s = await ServiceUnderTest.StartAsync(_folder.Path, new SqliteTestDatabase(Path.Combine(_folder.Path, "t.db")).Settings);
        BestTimesService? client = null;
        Board? board = null;
        string name = "";
        // The client has to exist before the run, because it is the win itself that sends the
        // time: the test never calls Submit here. Both callbacks get the recording's host, and the
        // locals above carry the client and the board out to the last assertions.
        var made = RecordedRuns.Record(0,
            before: h => { client = Client(h, s.Address.AbsoluteUri); h.Prefs.SetString(BestTimesService.PlayerNameKey, "ACE 7"); },
            after: h =>
            {
                name = BestTimesService.PlayerName(h.World);
                // Fetched once and read from here on: later changes of state, message and entries
                // show up in this same object.
                board = client!.BoardOf(0);
                // The win was the level's first: it went to the table, which played it before it took the time.
                Until(h, () => !board.Sending && board.Sent.Length > 0);
                Assert.StartsWith("Your ", board.Sent);
                Assert.Contains("checked", board.Sent);
                Until(h, () => board.State == BoardState.Ready);
                Assert.Equal("ACE 7", board.Top[0].Player);
                Assert.Equal(1, board.Mine!.Rank);
                // The results say so.
                Until(h, () => h.World.Find("Canvas/Results/Panel/Table")?.GetComponent<TextLabel>()?.text == board.Sent, 20);
                // The table's best comes back as a ghost to race.
                client.Ghost(0);
                // Ghost gives null until the replay is there, so the first call's result is
                // dropped and the call is repeated while frames go by.
                Until(h, () => client.Ghost(0) != null);
                // Under a new name the kept best goes to the table again, once the table shows the name has none.
                h.Prefs.SetString(BestTimesService.PlayerNameKey, "ACE 8");
                client.Refresh(0);
                // Ready alone would not do, since the table is first read without the new name;
                // the wait also needs the sending to be over and ACE 8 to be listed.
                Until(h, () => board.State == BoardState.Ready && !board.Sending && board.Top.Any(e => e.Player == "ACE 8"));
                // ACE 8 has sent the same run as ACE 7, and equal times with equal stars share a
                // rank, so this is 1 again and not 2.
                Assert.Equal(1, board.Mine!.Rank);
            });
        Assert.Equal("ACE 7", name);
        Assert.Equal(made.Replay.Frames.Count, client!.Ghost(0)!.Frames.Count);
        Assert.Equal(made.Outcome.UsedSeconds, board!.Mine!.Seconds);
    }

    [Fact]
    public async Task A_forged_run_is_refused_with_the_service_s_reason_and_the_table_reads_without_it()
    {
        await using var s = await ServiceUnderTest.StartAsync(_folder.Path, new SqliteTestDatabase(Path.Combine(_folder.Path, "f.db")).Settings);
        // The recorded win is shared with other tests, so it is copied through its file form
        // before the outcome is changed. The frames stay as they were, and playing them gives a
        // time other than the 2 seconds claimed.
        var forged = ReplayFile.Read(ReplayFile.Write(RecordedRuns.Win.Value.Replay));
        forged.Outcome = forged.Outcome with { UsedSeconds = 2 };
        using var h = new HeadlessHost(RecordedRuns.Content());
        var client = Client(h, s.Address.AbsoluteUri);
        h.Step();
        client.Submit(0, forged);
        var b = client.BoardOf(0);
        // This relies on Submit raising Sending before it returns; if it did so a frame later, the
        // wait would end at once with no answer to check. The second Submit below is checked the
        // same way, with no step in between.
        Until(h, () => !b.Sending);
        Assert.StartsWith("The table refused your run: ", b.Sent);
        Assert.Contains("the recording says won in 2 s", b.Sent);
        // Refused once, not sent again in this run.
        client.Submit(0, forged);
        Assert.False(b.Sending);
        client.Refresh(0);
        Until(h, () => b.State != BoardState.Loading);
        Assert.Equal(BoardState.Ready, b.State);
        Assert.Empty(b.Top);
        Assert.Null(b.Mine);
    }

    /// <summary>Services that do not give a table: each is told as what it is, never as an empty table.</summary>
    public static TheoryData<string, BoardState, string> NoTable => new()
    {
        { "refused", BoardState.Refused, "The table refused: Too many requests from your address." },
        { "refused without a reason", BoardState.Refused, "The table refused (the service answered 500)." },
        { "not reached", BoardState.Unreachable, "The table service could not be reached." },
        { "garbage", BoardState.Unreadable, "The table's answer could not be read." },
        { "a hostile table", BoardState.Unreadable, "The table's answer could not be read." },
        { "no service set", BoardState.Unreachable, "No table service is set for this game." },
        { "the connector's service", BoardState.Refused, "The table refused: Too many requests from your address." },
    };

    [Theory]
    [MemberData(nameof(NoTable))]
    public void A_table_that_cannot_be_shown_says_why(string kind, BoardState state, string message)
    {
        using var server = new LoopbackServer();
        string address = server.BaseAddress.AbsoluteUri;
        // The rows "not reached" and "no service set" only change the address and leave the
        // loopback server unasked. "a hostile table" is valid JSON with values out of range: a
        // null character in the name, -5 seconds and 9 stars. It has to end as unreadable, just as
        // the array in "garbage" does.
        switch (kind)
        {
            case "refused": server.Serve("/besttimes/1", Encoding.UTF8.GetBytes("{\"accepted\":false,\"reason\":\"Too many requests from your address.\"}"), 429, "application/json"); break;
            case "refused without a reason": server.Serve("/besttimes/1", Encoding.UTF8.GetBytes("<html>oops</html>"), 500, "text/html"); break;
            case "not reached": address = $"http://127.0.0.1:{LoopbackServer.FreePort()}/"; break;
            case "garbage": server.Serve("/besttimes/1", Encoding.UTF8.GetBytes("[1,2,3]"), 200, "application/json"); break;
            case "a hostile table": server.Serve("/besttimes/1", Encoding.UTF8.GetBytes("{\"top\":[{\"rank\":1,\"player\":\"x\\u0000y\",\"seconds\":-5,\"stars\":9}]}"), 200, "application/json"); break;
            case "no service set": address = "ftp://127.0.0.1/"; break;
        }
        using var h = new HeadlessHost(RecordedRuns.Content());
        var client = Client(h, address);
        if (kind == "the connector's service")
        {
            // Without an address of its own the client asks the sheet connector's service.
            server.Serve("/besttimes/1", Encoding.UTF8.GetBytes("{\"accepted\":false,\"reason\":\"Too many requests from your address.\"}"), 429, "application/json");
            client.serviceUrl = "";
            client.Object.AddComponent<RemoteSheetConnector>().webServiceUrl = server.ServiceAddress.AbsoluteUri;
        }
        h.Step();
        client.Refresh(0);
        var b = client.BoardOf(0);
        // Waits for loading to end in whatever state, so that a wrong state fails in the assertion
        // below and not as a timeout.
        Until(h, () => b.State != BoardState.Loading);
        Assert.Equal(state, b.State);
        Assert.Equal(message, b.Message);
        Assert.Empty(b.Top);
    }
}
