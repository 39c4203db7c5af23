/*
 * Exercises the sheet connector through ConnectorRig, which gives access to the connector, its
 * host, the preferences and the log. A typical test starts a server, seeds the preferences with
 * StoreOld, runs Retrieve and then compares the status text, the log lines and the three stored
 * values. SheetServiceRig provides the working service, while MisbehavingServer provides fixed
 * answers and faults. Time advances in frames of a quarter second unless a test changes it, which
 * is why the seconds in statuses and log lines can be compared exactly.
 */
using Strikeclock.Engine;
using Strikeclock.TestSupport;

namespace Strikeclock.Game.Tests;

public class RemoteSheetConnectorTests
{
    /// <summary>
    /// The complete status expected when an answer cannot be read as a list of rows. It is compared
    /// literally, so a change of wording in the connector has to be made here too.
    /// </summary>
    private const string Parse = "Data error: could not parse retrieved data as json.";
    private const string Game = "com.strikeclock.game";

    /// <summary>
    /// Has to run before the retrieval. The values differ from those the servers answer, so a test
    /// can tell an untouched preference from one that was overwritten or removed.
    /// </summary>
    private static void StoreOld(PreferenceStore prefs)
    {
        prefs.SetString("MoreGamesLinks", "old-links");
        prefs.SetString("MoreGameImageLink", "old-pictures");
        prefs.SetString("Version", "0.9");
    }

    /// <summary>
    /// Returns links, pictures and version in that order. A missing key becomes null, which keeps
    /// it distinct from a key that holds an empty string.
    /// </summary>
    private static (string?, string?, string?) Stored(PreferenceStore p) =>
        (p.HasKey("MoreGamesLinks") ? p.GetString("MoreGamesLinks") : null,
         p.HasKey("MoreGameImageLink") ? p.GetString("MoreGameImageLink") : null,
         p.HasKey("Version") ? p.GetString("Version") : null);

    [Fact]
    public async Task The_real_service_fills_the_three_values_from_this_games_row()
    {
        await using var service = await SheetServiceRig.StartAsync();
        using var rig = new ConnectorRig(service.Address);
        Assert.Equal("Offline", rig.Connector.currentStatus);
        rig.Retrieve();

        Assert.Equal("Data Successfully Retrieved!", rig.Connector.currentStatus);
        Assert.Equal(2, rig.Connector.ssObjects!.Length);
        var (links, pictures, version) = Stored(rig.Prefs);
        // Links and pictures are each stored as one comma-separated string, so the three links are
        // counted by splitting.
        Assert.Equal(3, links!.Split(',').Length);
        Assert.StartsWith("https://play.google.com/store/apps/details?id=com.strikeclock.nightshift,", links);
        Assert.Equal(service.Root + "/pictures/night-shift.png", pictures!.Split(',')[0]);
        Assert.Equal("1.0", version);
        var lines = rig.AllLines.ToList();
        // The prefix is the elapsed time, two frames of 0.25 s. Everything logged after this line
        // must be exactly the three lines compared below, whose spelling is taken literally.
        int answer = lines.FindIndex(l => l.StartsWith("0.5 : [{\"bundleIdentifier\":\"com.strikeclock.game\"", StringComparison.Ordinal));
        // Without this check a missing line would give index -1 and the comparison below would
        // start at the top of the log. The message prints the whole log.
        Assert.True(answer >= 0, string.Join("\n", lines));
        Assert.Equal(["Lenght count 2", "cubdle identifier " + Game, "version 1.0"], lines.Skip(answer + 1));
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public async Task The_real_service_refuses_a_wrong_pass_phrase_and_the_stored_values_stay()
    {
        await using var service = await SheetServiceRig.StartAsync();
        using var rig = new ConnectorRig(service.Address, password: "not-it");
        StoreOld(rig.Prefs);
        rig.Retrieve();
        // The service answers with a quoted JSON string, as the log line below shows, but the
        // status carries the words without their quotes.
        Assert.Equal("Connection error: Incorrect Password.", rig.Connector.currentStatus);
        Assert.Equal(["Connection error: Incorrect Password."], rig.Lines(LogLevel.Error));
        Assert.Contains("0.5 : \"Incorrect Password.\"", rig.AllLines);
        Assert.Equal(("old-links", "old-pictures", "0.9"), Stored(rig.Prefs));
        Assert.Null(rig.Connector.ssObjects);
    }

    [Fact]
    public async Task A_statistics_record_reaches_the_service_only_when_sending_is_switched_on()
    {
        await using var service = await SheetServiceRig.StartAsync();
        using var rig = new ConnectorRig(service.Address);
        // Sending is off after start-up, whatever the scene said.
        Assert.False(rig.Connector.saveToGS);
        var ball = rig.Host.World.CreateObject("Ball & Chain").AddComponent<BounceCounter>();
        ball.conn = rig.Connector;
        // The vector (3, 4, 0) has length 5, the square root of 9 + 16, and that is the val2
        // expected in the record further down.
        ball.Object.SendMessage("OnCollisionEnter", new System.Numerics.Vector3(3, 4, 0));
        rig.Host.Steps(4);
        Assert.Empty(await service.Rows("Statistics"));

        rig.Connector.saveToGS = true;
        ball.Object.SendMessage("OnCollisionEnter", new System.Numerics.Vector3(3, 4, 0));
        // Sending takes real time and also needs frames, so the loop waits and steps by turns, for
        // ten rounds at most.
        for (int i = 0; i < 10 && rig.Host.World.Downloads.Active.Count > 0; i++)
        {
            rig.Host.World.Downloads.WaitForTransfers(TimeSpan.FromSeconds(20));
            rig.Host.Step();
        }
        var rows = await service.Rows("Statistics");
        // A single row also shows that the collision made while sending was off was dropped and
        // not sent later.
        var record = Assert.Single(rows);
        // The object's name contains an ampersand, which would split the query if it were sent
        // unencoded. Finding the name whole shows that it survived the trip.
        Assert.Contains("\"val1\":\"Ball & Chain\"", record);
        Assert.Contains("\"val2\":\"5\"", record);
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// The last column tells whether the body itself may appear in the log; it is false only for
    /// the oversized body. Servers are given as functions so that each starts inside its own test
    /// and is disposed there.
    /// </summary>
    public static TheoryData<string, Func<LoopbackServer>, bool> Unusable => new()
    {
        { "the refusal with its quotes", () => MisbehavingServer.Answering("\"Incorrect Password.\""), true },
        { "the refusal without its quotes", () => MisbehavingServer.Answering("Incorrect Password."), true },
        { "an object instead of a list", () => MisbehavingServer.Start(Misbehaviour.ObjectInsteadOfArray), true },
        { "lists nested beyond the reader's depth", () => MisbehavingServer.Start(Misbehaviour.DeepJson), true },
        { "a body far larger than a sheet", () => MisbehavingServer.Start(Misbehaviour.OversizedBody), false },
        { "a web page", () => MisbehavingServer.Answering("<html>maintenance</html>", 200, "text/html"), true },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_answer_that_is_not_a_list_of_rows_ends_with_its_status_and_changes_nothing(string what, Func<LoopbackServer> start, bool answerLogged)
    {
        using var server = start();
        using var rig = new ConnectorRig(server.ServiceAddress.ToString());
        StoreOld(rig.Prefs);
        rig.Retrieve();

        // Only the quoted refusal is valid JSON, a string the connector can pass on as the
        // service's message. The same words without quotes do not parse and end in the general
        // data error.
        var expected = what == "the refusal with its quotes" ? "Connection error: Incorrect Password." : Parse;
        Assert.Equal(expected, rig.Connector.currentStatus);
        Assert.Equal([expected], rig.Lines(LogLevel.Error));
        // Exactly one answer line is expected in every case, including the one where the body is
        // not read.
        var answerLine = Assert.Single(rig.AllLines, l => l.StartsWith("0.5 : ", StringComparison.Ordinal));
        if (!answerLogged) Assert.Equal($"0.5 : (an answer of more than {rig.Connector.maxAnswerBytes} bytes, not read)", answerLine);
        Assert.Equal(("old-links", "old-pictures", "0.9"), Stored(rig.Prefs));
        Assert.Null(rig.Connector.ssObjects);
    }

    [Fact]
    public void A_reset_connection_is_a_connection_error_that_names_the_address_without_the_pass_phrase()
    {
        using var server = MisbehavingServer.Start(Misbehaviour.ResetConnection);
        // The ampersand makes the encoded pass phrase differ from the plain one. The search for
        // "hush" below catches either form.
        using var rig = new ConnectorRig(server.ServiceAddress.ToString(), password: "hush&hush");
        StoreOld(rig.Prefs);
        rig.Retrieve();
        var status = rig.Connector.currentStatus;
        Assert.StartsWith("Connection error after0.5seconds: The connection to 127.0.0.1 failed", status);
        Assert.Contains("&pass=***&action=GetData", status);
        // The log has to carry the same text as the status, so the pass phrase must already be
        // masked when the status is built.
        Assert.Equal([status], rig.Lines(LogLevel.Error));
        Assert.DoesNotContain(rig.AllLines, l => l.Contains("hush", StringComparison.Ordinal));
        Assert.Equal(("old-links", "old-pictures", "0.9"), Stored(rig.Prefs));
    }

    /// <summary>
    /// A scale of 0 is a paused game. The limit has to count unscaled frame time, or the retrieval
    /// would wait for as long as the pause lasts.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_server_that_never_answers_is_given_up_after_ten_real_seconds_even_in_a_paused_game(float timeScale)
    {
        using var server = MisbehavingServer.Start(Misbehaviour.NeverAnswer);
        using var rig = new ConnectorRig(server.ServiceAddress.ToString());
        rig.Host.Time.Scale = timeScale;
        StoreOld(rig.Prefs);
        rig.Connector.Connect();
        Assert.Equal("Stablishing Connection... ", rig.Connector.currentStatus);
        // Frames of a quarter second, counting the one in which the request started: the 40th reaches 10 s.
        rig.Host.Steps(38);
        // The starting frame and 38 steps make 39 × 0.25 = 9.75 s, just under the limit, so the
        // connector must still be waiting.
        Assert.Equal("Stablishing Connection... ", rig.Connector.currentStatus);
        rig.Host.Step();
        Assert.Equal("Connection error after10seconds: ", rig.Connector.currentStatus);
        Assert.Equal(["Max wait time reached, connection aborted.", "Connection error after10seconds: "],
            rig.AllLines.Where(l => l.StartsWith("Max", StringComparison.Ordinal) || l.StartsWith("Connection", StringComparison.Ordinal)));
        // The give-up writes two lines, but only the one that repeats the status counts as an
        // error.
        Assert.Equal(["Connection error after10seconds: "], rig.Lines(LogLevel.Error));
        // The request itself was stopped, not left running behind the give-up.
        rig.Host.Step();
        Assert.Empty(rig.Host.World.Downloads.Active);
        Assert.False(rig.Connector.IsRetrieving);
        Assert.Equal(("old-links", "old-pictures", "0.9"), Stored(rig.Prefs));
    }

    [Fact]
    public void Every_value_in_the_address_is_percent_encoded_and_the_pass_phrase_never_reaches_the_log()
    {
        using var server = MisbehavingServer.Answering("not found", 404, "text/plain");
        // Each special character in the pass phrase would change the query if left raw: & starts a
        // new parameter, # ends the query, + can be read as a space and % begins an escape.
        using var rig = new ConnectorRig(server.ServiceAddress.ToString(), password: "a&b#c d+e%f");
        rig.Connector.spreadsheetId = "promo sheet";
        rig.Connector.worksheetName = "Games&more";
        rig.Connector.debugMode = true;
        rig.Retrieve();

        // The server records the target as it arrived, so this checks the bytes sent and also that
        // only one request was made.
        Assert.Equal(["/exec?ssid=promo%20sheet&sheet=Games%26more&pass=a%26b%23c%20d%2Be%25f&action=GetData"], server.RequestTargets);
        // The logged address has the same encoding as the one sent, with only the pass phrase
        // replaced by ***.
        Assert.Contains($"Connecting to webservice on {server.ServiceAddress}?ssid=promo%20sheet&sheet=Games%26more&pass=***&action=GetData", rig.AllLines);
        Assert.StartsWith("Connection error after0.5seconds: 127.0.0.1 answered 404", rig.Connector.currentStatus);
        Assert.DoesNotContain(rig.AllLines, l => l.Contains("a%26b", StringComparison.Ordinal) || l.Contains("a&b", StringComparison.Ordinal));
        Assert.DoesNotContain("a%26b", rig.Connector.currentStatus);
    }

    /// <summary>
    /// The cases are an empty address, a relative one, and two absolute ones with other schemes.
    /// All have to be refused before a download is created.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("exec")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/exec")]
    public void A_service_address_that_is_not_http_is_never_asked(string address)
    {
        using var rig = new ConnectorRig(address);
        rig.Retrieve();
        // The refusal comes in the first frame, hence 0.25 seconds and not the 0.5 of an answered
        // request.
        Assert.Equal($"Connection error after0.25seconds: the web service address \"{address}\" is not an absolute http or https address.", rig.Connector.currentStatus);
        Assert.Empty(rig.Host.World.Downloads.Active);
    }

    [Fact]
    public void Seconds_and_statistics_values_are_written_with_at_most_seven_digits()
    {
        // The address is invalid on purpose: the retrieval then ends in its first frame and the
        // status shows the length of one frame.
        using var rig = new ConnectorRig("exec");
        rig.Host.FrameTime = 1f / 30f;
        rig.Host.Step();
        rig.Retrieve();
        // The float nearest to 1/30 is about 0.033333335, which seven significant digits turn into
        // 0.03333334. Default float formatting would write more digits.
        Assert.StartsWith("Connection error after0.03333334seconds: ", rig.Connector.currentStatus);
        Assert.Contains("&val2=0.3333333&", rig.Connector.StatisticsAddress("ball", 1f / 3f));
    }

    [Fact]
    public void Without_the_service_running_the_status_tells_of_the_refused_connection_and_the_log_only_informs()
    {
        var server = MisbehavingServer.Answering("[]");
        var address = server.ServiceAddress.ToString();
        server.Dispose(); // nothing listens on that port now
        using var rig = new ConnectorRig(address);
        rig.Retrieve();
        Assert.StartsWith("Connection error after", rig.Connector.currentStatus);
        Assert.Contains("The connection to 127.0.0.1 failed", rig.Connector.currentStatus);
        // A service that is simply not running is no fault: no error, one plain line.
        Assert.Empty(rig.Lines(LogLevel.Error));
        // Single allows one matching line only, so the failure must not be reported twice. The
        // line may go on after the status text.
        Assert.Single(rig.Lines(LogLevel.Info), l => l.StartsWith(rig.Connector.currentStatus, StringComparison.Ordinal));
    }

    /// <summary>
    /// The usual row for this game, shared by several cases below. Its values differ from the
    /// stored old ones and from those of the competing rows.
    /// </summary>
    private const string Row = """{"bundleIdentifier":"com.strikeclock.game","MoreGamesLink":"L1,L2","moreGamesImageLink":"P1,P2","Version":"2.0"}""";

    /// <summary>
    /// Columns are the case name, the body answered, the preferences expected afterwards and the
    /// log lines after the answer. This game's own row wins wherever it stands, the first one if
    /// there are two, and the "*" row counts only when there is none. Links and pictures are
    /// replaced together or not at all, while the version is judged separately: with empty links
    /// and version 2.0, the old links and pictures stay and 2.0 is stored. A numeric version keeps
    /// its digits as written, so 2.10 does not become 2.1.
    /// </summary>
    public static TheoryData<string, string, (string?, string?, string?), string[]> Sheets => new()
    {
        { "an empty list", "[]", ("old-links", "old-pictures", "0.9"), ["Lenght count 0"] },
        { "this game's row", "[" + Row + "]", ("L1,L2", "P1,P2", "2.0"), ["Lenght count 1", "cubdle identifier " + Game, "version 2.0"] },
        {
            "no row for this game",
            """[{"bundleIdentifier":"com.other","MoreGamesLink":"X","moreGamesImageLink":"Y","Version":"7.0"}]""",
            ("old-links", "old-pictures", "0.9"),
            ["Lenght count 1", "The sheet has no row for com.strikeclock.game and no default row (\"*\"); nothing is stored."]
        },
        {
            "a default row, used when this game has none",
            """[{"bundleIdentifier":"com.other","Version":"7.0"},{"bundleIdentifier":"*","MoreGamesLink":"D1","moreGamesImageLink":"DP1","Version":"1.5"}]""",
            ("D1", "DP1", "1.5"), ["Lenght count 2", "cubdle identifier *", "version 1.5"]
        },
        {
            "a default row before this game's row",
            """[{"bundleIdentifier":"*","MoreGamesLink":"D1","moreGamesImageLink":"DP1","Version":"1.5"},""" + Row + "]",
            ("L1,L2", "P1,P2", "2.0"), ["Lenght count 2", "cubdle identifier " + Game, "version 2.0"]
        },
        {
            "two rows for this game",
            "[" + Row + """,{"bundleIdentifier":"com.strikeclock.game","MoreGamesLink":"S","moreGamesImageLink":"SP","Version":"3.0"}]""",
            ("L1,L2", "P1,P2", "2.0"), ["Lenght count 2", "cubdle identifier " + Game, "version 2.0"]
        },
        {
            "empty links",
            """[{"bundleIdentifier":"com.strikeclock.game","MoreGamesLink":"","moreGamesImageLink":"P1","Version":"2.0"}]""",
            ("old-links", "old-pictures", "2.0"), ["Lenght count 1", "cubdle identifier " + Game, "version 2.0"]
        },
        {
            "no picture column",
            """[{"bundleIdentifier":"com.strikeclock.game","MoreGamesLink":"L1","Version":"2.0"}]""",
            ("old-links", "old-pictures", "2.0"), ["Lenght count 1", "cubdle identifier " + Game, "version 2.0"]
        },
        {
            "an empty version",
            """[{"bundleIdentifier":"com.strikeclock.game","MoreGamesLink":"L1","moreGamesImageLink":"P1","Version":""}]""",
            ("L1", "P1", "0.9"), ["Lenght count 1", "cubdle identifier " + Game, "version "]
        },
        {
            "a version written as a number, and rows that are not objects",
            """[1,"text",null,{"bundleIdentifier":"com.strikeclock.game","MoreGamesLink":"L1","moreGamesImageLink":"P1","Version":2.10}]""",
            ("L1", "P1", "2.10"), ["Lenght count 4", "cubdle identifier " + Game, "version 2.10"]
        },
    };

    [Theory]
    [MemberData(nameof(Sheets))]
    public void The_rows_answered_decide_what_is_stored(string what, string body, (string?, string?, string?) stored, string[] lines)
    {
        using var server = MisbehavingServer.Answering(body);
        using var rig = new ConnectorRig(server.ServiceAddress.ToString());
        StoreOld(rig.Prefs);
        rig.Retrieve();
        // Every readable list counts as success, even an empty one or one without a matching row.
        // The message names the case that failed.
        Assert.True(rig.Connector.currentStatus == "Data Successfully Retrieved!", what + ": " + rig.Connector.currentStatus);
        Assert.Equal(stored, Stored(rig.Prefs));
        var all = rig.AllLines.ToList();
        // The bodies hold no line breaks, so each is logged unchanged and can be found by its full
        // text. The comparison covers the whole rest of the log, so an extra line fails the case.
        Assert.Equal(lines, all.Skip(all.IndexOf("0.5 : " + body) + 1));
    }

    [Fact]
    public void An_answer_with_line_breaks_is_logged_on_one_line()
    {
        using var server = MisbehavingServer.Answering("[\n{\"bundleIdentifier\":\"x\\ny\"}\r\n]");
        using var rig = new ConnectorRig(server.ServiceAddress.ToString());
        rig.Retrieve();
        // Each control character becomes one space: the line feed after the bracket gives one, the
        // carriage return and line feed before the closing bracket give two. The escaped \n inside
        // the value is a backslash and a letter, so it stays.
        Assert.Contains("0.5 : [ {\"bundleIdentifier\":\"x\\ny\"}  ]", rig.AllLines);
        Assert.DoesNotContain(rig.AllLines, l => l.Any(char.IsControl));
    }

    [Fact]
    public void A_second_connect_while_one_retrieval_waits_joins_it()
    {
        using var server = MisbehavingServer.Start(Misbehaviour.NeverAnswer);
        using var rig = new ConnectorRig(server.ServiceAddress.ToString());
        rig.Connector.Connect();
        rig.Host.Step();
        rig.Connector.Connect();
        // The second call must not start a download of its own.
        Assert.Single(rig.Host.World.Downloads.Active);
        // With the starting frame and the earlier step this makes 42 frames, or 10.5 s. That is
        // long enough for a separate second retrieval to have given up too, so a single error
        // shows there was only one.
        rig.Host.Steps(40);
        Assert.Single(rig.Lines(LogLevel.Error));
    }
}
