/*
 * Drives the best-times board of the level selection against a loopback server that plays the
 * table service. The constructor loads the main scene, points the connector at that server, stores
 * a player name and opens the level selection. Each test sets the server's answer first and only
 * then calls OpenBoard, because opening the board requests the table. Settle lets transfers and
 * frames run before the board's texts are read.
 */
using System.Text;
using Strikeclock.Engine;
using Strikeclock.TestSupport;

namespace Strikeclock.Game.Tests;

/// <summary>A level's best times in the level selection: the table, why there is none, the player's name, the best runs to watch.</summary>
public sealed class LevelBoardTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly HeadlessHost _host;

    public LevelBoardTests()
    {
        _host = new HeadlessHost(GameContent.Load());
        Assert.True(_host.LoadScene("Main"));
        var connector = _host.World.FindIncludingHidden("MoreGames")!.GetComponent<RemoteSheetConnector>()!;
        connector.webServiceUrl = _server.ServiceAddress.AbsoluteUri;
        // The name shows up in the request as player=ACE, and its three letters are what the edit
        // tests erase with three Backspaces.
        _host.Prefs.SetString(BestTimesService.PlayerNameKey, "ACE");
        _host.Step();
        _host.World.FindComponent<MainUIController>()!.OnClickGunSelectionPlay();
        _host.Step();
    }

    public void Dispose()
    {
        // The host goes first, so the game side is gone before the server it talks to closes.
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Row i gets rank i, player Pi and 30 + i seconds, so the first row reads 31 s; zero rows give
    /// an empty list. The text in mine is inserted as raw JSON, so callers pass an object or the
    /// word null.
    /// </summary>
    private static string Table(int rows, string mine) =>
        "{\"level\":1,\"top\":[" + string.Join(",", Enumerable.Range(1, rows).Select(i => $"{{\"rank\":{i},\"player\":\"P{i}\",\"seconds\":{30 + i},\"stars\":3}}")) + "],\"mine\":" + mine + "}";

    /// <summary>
    /// A finished transfer reaches the board only when a frame is stepped, and that frame may start
    /// another request, so waiting and stepping alternate.
    /// </summary>
    private void Settle(int frames = 10)
    {
        for (int i = 0; i < frames; i++) { _host.World.Downloads.WaitForTransfers(TimeSpan.FromSeconds(20)); _host.Step(); }
    }

    private LevelBoard OpenBoard()
    {
        _host.Press("Canvas/LevelsSelection/Stage/Grid/Level1/Best");
        Settle();
        var board = _host.World.FindComponent<LevelBoard>()!;
        // Board levels count from zero, while the button name and the service path count from one:
        // Level1 is level 0 here and /besttimes/1 on the server.
        Assert.Equal(0, board.Level);
        return board;
    }

    [Fact]
    public void The_board_shows_the_ten_best_and_the_player_s_rank_or_says_why_it_cannot()
    {
        _server.Serve("/besttimes/1", Encoding.UTF8.GetBytes(Table(10, "{\"rank\":14,\"seconds\":52,\"stars\":2}")), 200, "application/json");
        var board = OpenBoard();
        Assert.Equal(10, board.names!.text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.StartsWith("P1\nP2\n", board.names.text);
        Assert.StartsWith("#1\n", board.ranks!.text);
        Assert.StartsWith("31 s  ★★★\n", board.times!.text);
        Assert.Equal("YOU: #14  ·  52 s", board.mineText!.text);
        Assert.Equal("", board.statusText!.text);
        Assert.Contains(_server.RequestTargets, t => t == "/besttimes/1?player=ACE");

        // The service goes away: the board says so instead of showing an empty table.
        board.Close();
        _server.Reset("/besttimes/1", [], -1);
        // Reopening asks the service again; the ten rows and the rank from the first opening must
        // not linger.
        board = OpenBoard();
        Assert.Equal("The table service could not be reached.", board.statusText!.text);
        Assert.Equal("", board.names!.text);
        Assert.Equal("", board.mineText!.text);

        // Escape closes the board and leaves the level selection open.
        _host.TapKey(Key.Escape);
        _host.Step();
        Assert.False(board.Object.ActiveSelf);
        Assert.True(_host.World.Find("Canvas/LevelsSelection") != null);
    }

    [Fact]
    public void The_player_types_a_new_name_which_is_kept_and_read_under_and_escape_leaves_the_old_one()
    {
        _server.Serve("/besttimes/1", Encoding.UTF8.GetBytes(Table(0, "null")), 200, "application/json");
        var board = OpenBoard();
        Assert.Equal("No time in the table yet: be the first.", board.statusText!.text);
        Assert.Equal("You have no time in this table yet.", board.mineText!.text);

        _host.Press("Canvas/LevelBoard/Panel/Name/Edit");
        // Three Backspaces clear ACE, then R, O, two spaces and 9 are typed. The second space in a
        // row is dropped, leaving RO 9, and the underscore is shown only while editing. Each key
        // gets a frame of its own.
        foreach (var k in new[] { Key.Backspace, Key.Backspace, Key.Backspace, Key.R, Key.O, Key.Space, Key.Space, Key.Alpha9 })
        {
            _host.TapKey(k);
            _host.Step();
        }
        Assert.Equal("RO 9_", board.nameText!.text);
        _host.TapKey(Key.Enter);
        Settle();
        Assert.Equal("RO 9", _host.Prefs.GetString(BestTimesService.PlayerNameKey));
        // Keeping the name also reads the table again under it, with the space escaped as %20.
        Assert.Contains(_server.RequestTargets, t => t == "/besttimes/1?player=RO%209");

        // An edit left with Escape keeps the name, and the board stays open.
        board.OnClickEditName();
        _host.TapKey(Key.X);
        _host.Step();
        _host.TapKey(Key.Escape);
        _host.Step();
        // Escape ends only the edit when one is open; without an edit the same key closes the
        // board.
        Assert.True(board.Object.ActiveSelf);
        Assert.Equal("RO 9", board.nameText.text);
        Assert.Equal("RO 9", _host.Prefs.GetString(BestTimesService.PlayerNameKey));
    }

    // Keyboard alone: the focus goes to EDIT and Enter opens the edit; the letters are the name, and the Enter that
    // keeps it neither presses EDIT again nor is lost on a focus.
    [Fact]
    public void The_name_is_edited_with_the_keyboard_alone()
    {
        _server.Serve("/besttimes/1", Encoding.UTF8.GetBytes(Table(0, "null")), 200, "application/json");
        var board = OpenBoard();
        void Tap(Key k) { _host.TapKey(k); _host.Step(); }
        // Twenty Tabs are the limit; comparing with true also keeps the loop going while nothing
        // is selected. The assertion after it reports a focus that never arrived.
        for (int i = 0; i < 20 && EventSystem.Current!.Selected?.Object.Path.EndsWith("Name/Edit", StringComparison.Ordinal) != true; i++) Tap(Key.Tab);
        Assert.EndsWith("Name/Edit", EventSystem.Current!.Selected!.Object.Path);
        Tap(Key.Enter);
        Assert.True(board.Editing);
        foreach (var k in new[] { Key.Backspace, Key.Backspace, Key.Backspace, Key.R, Key.O }) Tap(k);
        Tap(Key.Enter);
        Settle();
        Assert.False(board.Editing);
        Assert.Equal("RO", _host.Prefs.GetString(BestTimesService.PlayerNameKey));
        Assert.Equal("RO", board.nameText!.text);
    }

    [Fact]
    public void WATCH_MY_BEST_plays_the_kept_best_run_in_the_viewer_and_is_off_without_one()
    {
        _server.Serve("/besttimes/1", Encoding.UTF8.GetBytes(Table(1, "null")), 200, "application/json");
        var board = OpenBoard();
        Assert.False(board.watchOwnButton!.interactable);
        // The table lists one run, yet that alone does not enable watching the top one.
        Assert.False(board.watchTopButton!.interactable);
        board.Close();

        var best = RecordedRuns.Win.Value.Replay;
        var folder = Path.Combine(_host.DataFolder, ReplayFiles.FolderName);
        Directory.CreateDirectory(folder);
        // The replay goes where the game looks for the best run of level 0, the level this board
        // shows. The board was closed before and is opened again afterwards so that it notices the
        // file.
        File.WriteAllBytes(ReplayFiles.BestPath(folder, 0), ReplayFile.Write(best));
        board = OpenBoard();
        Assert.True(board.watchOwnButton!.interactable);
        _host.Press("Canvas/LevelBoard/Panel/WatchOwn");
        // The viewer needs some frames to appear and start, so up to 600 are allowed.
        for (int i = 0; i < 600 && _host.World.FindComponent<ReplayViewer>() is not { IsWatching: true }; i++) _host.Step();
        var viewer = _host.World.FindComponent<ReplayViewer>()!;
        Assert.True(viewer.IsWatching);
        // Equal frame counts tie the tape being played to the run written above.
        Assert.Equal(best.Frames.Count, MissionTape.Of(_host.World)!.Tape.Frames.Count);
    }
}
