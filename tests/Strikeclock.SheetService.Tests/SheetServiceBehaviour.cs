/*
 * Holds the tests of the service's request handling once, in an abstract class, and runs them on
 * SQLite and on PostgreSQL through two subclasses that only differ in NewDatabase and, for SQLite,
 * in one extra test about lost files. A test usually takes a fresh database, starts the service on
 * it with Start, sends queries through ServiceUnderTest and then reads the stored rows directly
 * from the database, so that an answer is checked against what was really kept. Folder supplies
 * the sheet file that a start imports; tests that need another import rewrite it and start again.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Strikeclock.SheetService.Tests;

/// <summary>
/// What the service does for the game, on each kind of database: the two request forms, the pass phrase, the
/// statistics sheet, faulty requests, and the sheet file at start. Subclasses give the database.
/// </summary>
public abstract class SheetServiceBehaviour : IDisposable
{
    /// <summary>
    /// A valid read of the Games sheet. Tests make other reads from it by replacing the text
    /// "sheet=Games", so that part must stay exactly as it is.
    /// </summary>
    protected const string Read = "ssid=test-sheet&sheet=Games&pass=" + ServiceUnderTest.Phrase + "&action=GetData";
    /// <summary>
    /// The quotes belong to the body: a refusal is a JSON string, and it comes with status 200
    /// rather than 401 or 403.
    /// </summary>
    protected const string Refused = "\"Incorrect Password.\"";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder or the files in it.
    /// </summary>
    protected readonly SheetFolder Folder = new();

    /// <summary>A fresh, empty database for one test (or a skip where this kind cannot be had).</summary>
    protected abstract TestDatabase NewDatabase();

    /// <summary>
    /// Copies the database's settings before adding the test's own, which win where a key is the
    /// same. ServiceUnderTest puts its defaults beneath both, so a test can also replace the pass
    /// phrase.
    /// </summary>
    protected static Task<ServiceUnderTest> Start(SheetFolder folder, TestDatabase db, params (string Key, string? Value)[] settings)
    {
        var all = new Dictionary<string, string?>(db.Settings);
        foreach (var (k, v) in settings) all[k] = v;
        return ServiceUnderTest.StartAsync(folder.Path, all);
    }

    /// <summary>
    /// Builds the query of a SetData request. The pass phrase and both values are escaped, so they
    /// may hold "&amp;" or "#"; the sheet name goes in as given and must need no escaping.
    /// </summary>
    protected static string Record(string val1, string val2, string pass = ServiceUnderTest.Phrase, string sheet = "Statistics") =>
        $"ssid=test-sheet&sheet={sheet}&pass={Uri.EscapeDataString(pass)}&val1={Uri.EscapeDataString(val1)}&val2={Uri.EscapeDataString(val2)}&action=SetData";

    [SkippableFact]
    public async Task Read_form_answers_the_rows_of_the_sheet_as_a_json_array()
    {
        var db = NewDatabase();
        await using var service = await Start(Folder, db);

        using var response = await service.Get(Read);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var body = await response.Content.ReadAsStringAsync();
        // Same rows, same order, same columns in the same order; the number stays a number.
        Assert.Equal(SheetFolder.StandardRows("Games").ToJsonString(), JsonNode.Parse(body)!.ToJsonString());
        Assert.Equal(JsonValueKind.Number, JsonDocument.Parse(body).RootElement[1].GetProperty("Version").ValueKind);
        // Looks at the raw body, since the comparison above parses and rewrites both sides and
        // would not notice escaped characters.
        Assert.Contains("\"Größe & <Zeichen>\"", body);   // readable text, no \u escapes

        // A sheet that exists without rows answers an empty array, unlike an unknown sheet, which
        // answers 404.
        Assert.Equal((200, "[]"), await service.GetText(Read.Replace("sheet=Games", "sheet=Empty")));
    }

    public static TheoryData<string, string, bool> PassPhrases => new()
    {
        // the service's phrase, the pass value as it is put into the address, accepted?
        { "plain-phrase", "plain-phrase", true },
        { "a&b=c", Uri.EscapeDataString("a&b=c"), true },
        { "x#y", Uri.EscapeDataString("x#y"), true },
        { "p+q r", Uri.EscapeDataString("p+q r"), true },
        { "p+q", "p+q", true },                        // a plus sign sent as it is stays a plus sign
        { "100%", Uri.EscapeDataString("100%"), true },
        { "Grüße€", Uri.EscapeDataString("Grüße€"), true },
        { "a&b=c", "a&b=c", false },                   // not encoded: the phrase is cut at "&"
        { "x#y", "x#y", false },                       // not encoded: the client drops the rest as a fragment
        { "plain-phrase", "plain-phrasE", false },
        { "plain-phrase", "plain-phrase-", false },
        { "plain-phrase", "", false },
        { "plain-phrase", "%22plain-phrase%22", false },
    };

    /// <summary>
    /// Sends the same pass value in a read and in a record, as both forms have to judge it alike.
    /// The address goes through the client's normal handling here, because the cutting at "#" and
    /// the mending of a stray "%" are part of what is tested.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(PassPhrases))]
    public async Task Pass_phrase_is_accepted_only_when_it_arrives_whole(string phrase, string sent, bool accepted)
    {
        var db = NewDatabase();
        await using var service = await Start(Folder, db, ("Sheet:PassPhrase", phrase));

        // Sent as an ordinary client sends an address.
        var (status, body) = await service.GetText($"ssid=test-sheet&sheet=Games&pass={sent}&action=GetData", asWritten: false);
        // Refusals are 200 as well, so the body decides. In the unescaped "x#y" case the client
        // sends only "pass=x" and the action is lost with the rest; the answer is still the
        // refusal, which shows that the phrase is checked before the action.
        Assert.Equal(200, status);
        if (accepted) Assert.Equal(2, JsonNode.Parse(body)!.AsArray().Count);
        else Assert.Equal(Refused, body);

        var (recordStatus, recordBody) = await service.GetText($"ssid=test-sheet&sheet=Statistics&pass={sent}&val1=Ball&val2=1&action=SetData", asWritten: false);
        Assert.Equal((200, accepted ? "RCVD OK" : Refused), (recordStatus, recordBody));
        // Counts the rows in the database itself: one record after an accepted phrase, none after
        // a refused one, whatever the answer claimed.
        Assert.Equal(accepted ? 1 : 0, (await db.StoredRows(SheetFolder.SpreadsheetId, "Statistics")).Count);
        // Whatever was sent, the phrase never reaches the log.
        Assert.DoesNotContain(phrase, service.Log.All);
    }

    [SkippableFact]
    public async Task A_missing_pass_phrase_is_refused_like_a_wrong_one()
    {
        await using var service = await Start(Folder, NewDatabase());
        Assert.Equal((200, Refused), await service.GetText("ssid=test-sheet&sheet=Games&action=GetData"));
        // With an empty query the action, spreadsheet and sheet are missing too, yet the pass
        // phrase is what gets answered. A caller without the phrase learns nothing about the other
        // faults.
        Assert.Equal((200, Refused), await service.GetText(""));
    }

    [SkippableFact]
    public async Task Statistics_records_are_appended_to_their_sheet()
    {
        var db = NewDatabase();
        await using var service = await Start(Folder, db);

        // Record escapes "&" and "#", so this name must come back whole from the database; the
        // next one does the same for letters outside ASCII.
        Assert.Equal((200, "RCVD OK"), await service.GetText(Record("Ball & Chain #1", "12.5")));
        Assert.Equal((200, "RCVD OK"), await service.GetText(Record("Мяч", "0")));
        Assert.Equal((200, Refused), await service.GetText(Record("Intruder", "9", pass: "guess")));

        var stored = (await db.StoredRows(SheetFolder.SpreadsheetId, "Statistics")).Select(r => JsonNode.Parse(r)!).ToList();
        Assert.Equal(["Ball & Chain #1", "Мяч"], stored.Select(r => (string)r["val1"]!));
        // The cast to string fails on a JSON number, so this also checks that val2 is kept as the
        // text that was sent: "12.5" and "0", not 12.5 and 0.
        Assert.Equal(["12.5", "0"], stored.Select(r => (string)r["val2"]!));
        Assert.All(stored, r => Assert.True(DateTimeOffset.TryParse((string)r["Received"]!, out _)));
        // The catalogue rows are untouched, and the records are not read back through the service.
        Assert.Equal(2, (await db.StoredRows(SheetFolder.SpreadsheetId, "Games")).Count);
        Assert.Equal(403, (await service.GetText(Read.Replace("sheet=Games", "sheet=Statistics"))).Status);
    }

    /// <summary>
    /// Query, status and a part of the expected message. The pass phrase is right in nearly all of
    /// them, so that the named fault is reached; the exceptions damage the phrase itself. Action
    /// and sheet names are matched by case, hence "getdata" and "games" fail. In "%C3%28" the first
    /// byte announces a second UTF-8 byte, but 28 is a plain "(", so the value cannot be decoded.
    /// </summary>
    public static TheoryData<string, int, string> FaultyRequests => new()
    {
        { $"ssid=test-sheet&sheet=Games&pass={ServiceUnderTest.Phrase}", 400, "no action" },
        { $"ssid=test-sheet&sheet=Games&pass={ServiceUnderTest.Phrase}&action=getdata", 400, "Unknown action \"getdata\"" },
        { $"sheet=Games&pass={ServiceUnderTest.Phrase}&action=GetData", 400, "must name the spreadsheet (ssid) and the sheet" },
        { $"ssid=test-sheet&pass={ServiceUnderTest.Phrase}&action=GetData", 400, "must name the spreadsheet (ssid) and the sheet" },
        { $"ssid=nope&sheet=Games&pass={ServiceUnderTest.Phrase}&action=GetData", 404, "no spreadsheet \"nope\"" },
        { $"ssid=test-sheet&sheet=games&pass={ServiceUnderTest.Phrase}&action=GetData", 404, "has no sheet \"games\"" },
        { $"ssid=test-sheet&sheet=Games&pass={ServiceUnderTest.Phrase}&val1=x&val2=1&action=SetData", 403, "takes no records" },
        { $"ssid=nope&sheet=Statistics&pass={ServiceUnderTest.Phrase}&val1=x&val2=1&action=SetData", 404, "no spreadsheet \"nope\"" },
        { $"ssid=test-sheet&sheet=Statistics&pass={ServiceUnderTest.Phrase}&val1=x&action=SetData", 400, "needs both val1 and val2" },
        { $"ssid=test-sheet&sheet=Statistics&pass={ServiceUnderTest.Phrase}&val1={new string('x', 257)}&val2=1&action=SetData", 400, "val1 is 257 characters long" },
        { $"ssid=test-sheet&sheet=Games&pass={ServiceUnderTest.Phrase}&pass=other&action=GetData", 400, "Parameter \"pass\" is given more than once" },
        { $"ssid=test-sheet&sheet=Games&pass={ServiceUnderTest.Phrase}%2&action=GetData", 400, "value of parameter \"pass\" is not valid" },
        { $"ssid=test-sheet&sheet=Statistics&pass={ServiceUnderTest.Phrase}&val1=%C3%28&val2=1&action=SetData", 400, "value of parameter \"val1\" is not valid" },
        // Text no database should see: NUL and other control characters, and escapes that are broken or not UTF-8.
        { $"ssid=test%00sheet&sheet=Games&pass={ServiceUnderTest.Phrase}&action=GetData", 400, "value of parameter \"ssid\" holds control character U+0000" },
        { $"ssid=test-sheet&sheet=Games%00&pass={ServiceUnderTest.Phrase}&action=GetData", 400, "value of parameter \"sheet\" holds control character U+0000" },
        { $"ssid=test%00sheet&sheet=Statistics&pass={ServiceUnderTest.Phrase}&val1=x&val2=1&action=SetData", 400, "value of parameter \"ssid\" holds control character U+0000" },
        { $"ssid=test-sheet&sheet=Statistics&pass={ServiceUnderTest.Phrase}&val1=Ball%00&val2=1&action=SetData", 400, "value of parameter \"val1\" holds control character U+0000" },
        { $"ssid=test-sheet&sheet=Statistics&pass={ServiceUnderTest.Phrase}&val1=Ball&val2=1%00&action=SetData", 400, "value of parameter \"val2\" holds control character U+0000" },
        { $"ssid=test-sheet&sheet=Games%0Ainfo:%20forged&pass={ServiceUnderTest.Phrase}&action=GetData", 400, "value of parameter \"sheet\" holds control character U+000A" },
        { $"ssid=test-sheet&sheet=Games&pass={ServiceUnderTest.Phrase}%09&action=GetData", 400, "value of parameter \"pass\" holds control character U+0009" },
        { $"ssid=test%7Fsheet&sheet=Games&pass={ServiceUnderTest.Phrase}&action=GetData", 400, "value of parameter \"ssid\" holds control character U+007F" },
        { $"ssid=test-sheet&sheet=Statistics&pass={ServiceUnderTest.Phrase}&val1=%C2%85&val2=1&action=SetData", 400, "value of parameter \"val1\" holds control character U+0085" },
        { $"ssid=test-sheet&sheet=Games&pass={ServiceUnderTest.Phrase}&action=GetData&x%1B=1", 400, "parameter name holds control character U+001B" },
        { $"ssid=test-sheet&sheet=Statistics&pass={ServiceUnderTest.Phrase}&val1=%ED%A0%80&val2=1&action=SetData", 400, "value of parameter \"val1\" is not valid" },   // a lone surrogate
        { $"ssid=%C0%80&sheet=Games&pass={ServiceUnderTest.Phrase}&action=GetData", 400, "value of parameter \"ssid\" is not valid" },   // NUL written long
        { $"ssid=test-sheet&sheet=Games%FF&pass={ServiceUnderTest.Phrase}&action=GetData", 400, "value of parameter \"sheet\" is not valid" },
        { $"ssid=test%G0sheet&sheet=Games&pass={ServiceUnderTest.Phrase}&action=GetData", 400, "value of parameter \"ssid\" is not valid" },
    };

    /// <summary>
    /// The query is sent as written, because a client that mends addresses would turn a broken
    /// escape such as "%2" into a valid one and the fault would never reach the service.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(FaultyRequests))]
    public async Task Faulty_requests_get_a_clear_answer_and_change_nothing(string query, int status, string message)
    {
        var db = NewDatabase();
        await using var service = await Start(Folder, db);

        // Taken after the start, so that the lines written while starting are not counted as
        // answers to this request.
        int logged = service.Log.Count;
        using var response = await service.Get(query);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        var body = await response.Content.ReadAsStringAsync();
        Assert.Contains(message, body);
        AssertNoExceptionText(body);
        // One line for the fault, and request text cannot fake another.
        Assert.StartsWith($"Information Strikeclock.SheetService.SheetRequests: Answered {status} to 127.0.0.1", Assert.Single(service.Log.Shown(logged)));
        // Covers the structured values in the log as well as the messages. The case with
        // "%0Ainfo:%20forged" would show up here if the decoded line feed were logged.
        Assert.DoesNotContain(service.Log.Lines, line => line.Contains('\n'));
        Assert.Empty(await db.StoredRows(SheetFolder.SpreadsheetId, "Statistics"));
        // The unknown spreadsheet is checked too: a record sent to "nope" must not create rows
        // under that name.
        Assert.Empty(await db.StoredRows("nope", "Statistics"));
        Assert.Equal(2, (await db.StoredRows(SheetFolder.SpreadsheetId, "Games")).Count);
        // The service goes on answering.
        Assert.Equal(200, (await service.GetText(Read)).Status);
    }

    /// <summary>
    /// Development matters because ASP.NET Core adds its developer exception page there, which
    /// would show a stack trace if the fault went unhandled.
    /// </summary>
    public static TheoryData<string> Environments => new() { "Production", "Development" };

    [SkippableTheory]
    [MemberData(nameof(Environments))]
    public async Task A_database_fault_is_answered_503_with_one_log_line_and_no_exception_text(string environment)
    {
        var db = NewDatabase();
        // Calls ServiceUnderTest directly, since Start has no parameter for the environment.
        await using var service = await ServiceUnderTest.StartAsync(Folder.Path, db.Settings, environment);
        Assert.Equal((200, "Healthy"), await Health(service));

        // Renaming the table makes reads and writes fail while the database can still be reached.
        // The healthy answer just before shows that the rename alone causes what follows.
        await db.Execute("ALTER TABLE sheet_rows RENAME TO sheet_rows_away");
        foreach (var query in new[] { Read, Record("Ball", "1") })
        {
            // Counted anew for each query, so that Assert.Single sees the one line of this request
            // and not that of the one before.
            int logged = service.Log.Count;
            using var response = await service.Get(query);
            var body = await response.Content.ReadAsStringAsync();
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
            AssertNoExceptionText(body);
            var line = Assert.Single(service.Log.Shown(logged));
            Assert.StartsWith("Error Strikeclock.SheetService: Answered 503 to 127.0.0.1 for /exec: ", line);
            Assert.DoesNotContain('\n', line);
        }
        Assert.Equal((503, "Unhealthy"), await Health(service));
    }

    /// <summary>
    /// Mixes records the database refuses with good ones and compares each answer with the stored
    /// rows, in both directions: an acknowledged record must be there, and one answered 503 must
    /// not.
    /// </summary>
    [SkippableFact]
    public async Task Every_acknowledged_record_is_stored_and_no_refused_one()
    {
        var db = NewDatabase();
        await using var service = await Start(Folder, db);
        // Has to come after the start: the database is new and empty before it, and the rule
        // applies to rows of a table that must already exist.
        await db.Execute(db.RefuseRowsWith("refuse me"));

        // Sent at once, so that on SQLite the refused records share commits with good ones.
        var names = Enumerable.Range(0, 160).Select(i => i % 40 == 7 ? $"refuse me {i}" : $"Ball {i}").ToList();
        // The indexes 7, 47, 87 and 127 leave a remainder of 7 when divided by 40, so 4 of the 160
        // records are to be refused. All are sent without waiting for one another.
        var answers = await Task.WhenAll(names.Select(n => service.GetText(Record(n, "1"))));
        var stored = await StoredVal1s(db);

        // Fails if a record was stored twice, for instance by a commit that was tried again after
        // part of it had been kept.
        Assert.Equal(stored.Distinct(), stored);
        for (int i = 0; i < names.Count; i++)
        {
            // A good record may also get 503, as it can share a commit with a refused one. That is
            // allowed as long as it was not stored, so the test follows the answer and not the
            // name.
            if (answers[i] == (200, "RCVD OK")) Assert.Contains(names[i], stored);
            else
            {
                Assert.Equal(503, answers[i].Status);
                AssertNoExceptionText(answers[i].Body);
                Assert.DoesNotContain(names[i], stored);
            }
            // The refused names must get 503 themselves; without this check a rule that refused
            // nothing would pass the test.
            if (names[i].StartsWith("refuse me")) Assert.Equal(503, answers[i].Status);
        }
        // A failed commit leaves the writer taking records.
        Assert.Equal((200, "RCVD OK"), await service.GetText(Record("Afterwards", "2")));
        Assert.Contains("Afterwards", await StoredVal1s(db));
    }

    /// <summary>The val1 of each stored statistics record, in order.</summary>
    protected static async Task<List<string>> StoredVal1s(TestDatabase db) =>
        (await db.StoredRows(SheetFolder.SpreadsheetId, "Statistics")).Select(r => (string)JsonNode.Parse(r)!["val1"]!).ToList();

    /// <summary>
    /// Gives status and body of the health address, which needs no pass phrase: 200 "Healthy" or
    /// 503 "Unhealthy" in these tests.
    /// </summary>
    protected static async Task<(int Status, string Body)> Health(ServiceUnderTest service)
    {
        using var response = await service.Http.GetAsync(SheetServiceHost.HealthPath);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>An answer to a client names no exception and shows no stack trace.</summary>
    protected static void AssertNoExceptionText(string body)
    {
        // Three signs of leaked details: the word in .NET exception type names, the start of a
        // stack trace line, and a line break, which a one-line answer does not have.
        Assert.DoesNotContain("Exception", body);
        Assert.DoesNotContain("   at ", body);
        Assert.DoesNotContain("\n", body);
    }

    [SkippableFact]
    public async Task Each_start_takes_the_sheets_from_the_file_and_keeps_the_records()
    {
        var db = NewDatabase();
        // The first service is disposed at the end of this statement, before the file is
        // rewritten, so the second start meets a database that was closed in the ordinary way.
        await using (var first = await Start(Folder, db))
            Assert.Equal((200, "RCVD OK"), await first.GetText(Record("Ball", "3")));

        Folder.WriteSheet("""
            { "spreadsheetId": "test-sheet", "sheets": { "Games": [ { "bundleIdentifier": "com.strikeclock.game", "Version": "1.3" } ], "New": [ { "a": 1 } ] } }
            """);
        // The import replaces the whole set of sheets: Games has its new row, New appears, and
        // Empty, which the file no longer holds, answers 404. Statistics is not in the file and
        // keeps its record.
        await using var second = await Start(Folder, db);
        Assert.Equal((200, """[{"bundleIdentifier":"com.strikeclock.game","Version":"1.3"}]"""), await second.GetText(Read));
        Assert.Equal((200, """[{"a":1}]"""), await second.GetText(Read.Replace("sheet=Games", "sheet=New")));
        Assert.Equal(404, (await second.GetText(Read.Replace("sheet=Games", "sheet=Empty"))).Status);
        Assert.Single(await db.StoredRows(SheetFolder.SpreadsheetId, "Statistics"));
    }

    /// <summary>
    /// File text and a part of the expected message. Rows are counted from 1, so in [ {}, "row" ]
    /// the faulty one is row 2. The statistics sheet may not appear in the file at all, even
    /// without rows.
    /// </summary>
    public static TheoryData<string, string> BrokenSheetFiles => new()
    {
        { "{ \"spreadsheetId\": \"test-sheet\", \"sheets\": { \"Games\": [ { \"a\": 1 } ] }", "is not valid JSON" },
        { "[]", "must be an object with \"spreadsheetId\" and \"sheets\"" },
        { "{ \"sheets\": {} }", "\"spreadsheetId\" must be a non-empty text" },
        { "{ \"spreadsheetId\": \"test-sheet\", \"sheets\": [] }", "\"sheets\" must be an object" },
        { "{ \"spreadsheetId\": \"test-sheet\", \"sheets\": { \"Games\": {} } }", "sheet \"Games\" must be an array of rows" },
        { "{ \"spreadsheetId\": \"test-sheet\", \"sheets\": { \"Games\": [ {}, \"row\" ] } }", "sheet \"Games\", row 2 must be an object" },
        { "{ \"spreadsheetId\": \"test-sheet\", \"sheets\": { \"Games\": [ { \"Version\": [1, 2] } ] } }", "column \"Version\" holds a list or an object" },
        { "{ \"spreadsheetId\": \"test-sheet\", \"sheets\": { \"Games\": [ { \"Version\": \"1\", \"Version\": \"2\" } ] } }", "has column \"Version\" twice" },
        { "{ \"spreadsheetId\": \"test-sheet\", \"sheets\": { \"Statistics\": [] } }", "is the statistics sheet" },
    };

    /// <summary>
    /// A good start first fills the database, so there is something to lose. The second start has
    /// to fail with the file's path in the message and leave both the imported rows and the record
    /// as they were.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(BrokenSheetFiles))]
    public async Task A_broken_sheet_file_stops_the_start_and_leaves_the_stored_sheets_alone(string sheet, string fault)
    {
        var db = NewDatabase();
        await using (var first = await Start(Folder, db))
            Assert.Equal((200, "RCVD OK"), await first.GetText(Record("Ball", "3")));
        var before = await db.StoredRows(SheetFolder.SpreadsheetId, "Games");

        Folder.WriteSheet(sheet);
        // The exception leaves no running service behind for the test to dispose.
        var e = await Assert.ThrowsAsync<SheetServiceException>(() => Start(Folder, db));
        Assert.Contains(Folder.SheetFile, e.Message);
        Assert.Contains(fault, e.Message);

        Assert.Equal(before, await db.StoredRows(SheetFolder.SpreadsheetId, "Games"));
        Assert.Single(await db.StoredRows(SheetFolder.SpreadsheetId, "Statistics"));
    }

    [SkippableFact]
    public async Task Copies_started_together_on_one_database_serve_the_same_rows_and_share_the_records()
    {
        var db = NewDatabase();
        using var otherFolder = new SheetFolder();
        // Two copies read the same file and the third a file with the same content, all importing
        // into one database at the same time.
        var copies = await Task.WhenAll(Start(Folder, db), Start(otherFolder, db), Start(Folder, db));
        try
        {
            // Each start imported the same file; none doubled the rows.
            foreach (var copy in copies) Assert.Equal(SheetFolder.StandardRows("Games").ToJsonString(), JsonNode.Parse((await copy.GetText(Read)).Body)!.ToJsonString());
            // The remainder of i by 3 deals the records out in turn, ten to each copy, and all are
            // sent at once.
            var sent = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => copies[i % 3].GetText(Record($"Ball {i}", i.ToString()))));
            Assert.All(sent, s => Assert.Equal((200, "RCVD OK"), s));
            // Both sides are sorted, because records sent together through three copies arrive in
            // no fixed order. A lost or doubled record still makes the lists differ.
            Assert.Equal(Enumerable.Range(0, 30).Select(i => $"Ball {i}").Order(), (await StoredVal1s(db)).Order());
        }
        finally
        {
            // An array cannot be declared with await using, so the copies are disposed here, also
            // when a check above fails.
            foreach (var copy in copies) await copy.DisposeAsync();
        }
    }

    public void Dispose()
    {
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// Keeps the database file inside the test's own folder, so it is new for each case and is deleted
/// together with the folder.
/// </summary>
public sealed class SqliteSheetServiceTests : SheetServiceBehaviour
{
    protected override TestDatabase NewDatabase() => new SqliteTestDatabase(Folder.SqlitePath);

    /// <summary>
    /// These texts are also the cases of the switch below. The later check for a missing file goes
    /// by the beginning "deleted", so "its -wal deleted" is left out of it: there the main file
    /// stays.
    /// </summary>
    public static TheoryData<string> FileMishaps => new() { "deleted", "deleted with its -wal and -shm", "replaced", "its -wal deleted" };

    /// <summary>
    /// After the file is lost, reads, records and the health check must all answer 503. A record
    /// acknowledged then could end up in a file that no path leads to any more.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileMishaps))]
    public async Task A_database_file_deleted_or_replaced_while_running_takes_no_more_records(string mishap)
    {
        var db = NewDatabase();
        var path = Folder.SqlitePath;
        await using var service = await Start(Folder, db);
        Assert.Equal((200, "RCVD OK"), await service.GetText(Record("Before", "1")));
        Assert.Equal((200, "Healthy"), await Health(service));

        switch (mishap)
        {
            case "deleted": File.Delete(path); break;
            case "deleted with its -wal and -shm": foreach (var file in new[] { path, path + "-wal", path + "-shm" }) File.Delete(file); break;
            case "replaced":
                // VACUUM INTO writes a complete copy with the "Before" record. Moving it over the
                // path leaves a valid database with the same rows, but another file than the one
                // the service opened, so its content alone does not give the change away.
                await db.Execute($"VACUUM INTO '{path}.copy'");
                File.Move(path + ".copy", path, overwrite: true);
                break;
            case "its -wal deleted": File.Delete(path + "-wal"); break;
        }
        // As the pool does after a few idle minutes: the next read opens a new connection to whatever is at the path.
        SqliteConnection.ClearAllPools();
        // Taken after the mishap, so the log check below covers the read, the record and the
        // health request together.
        int logged = service.Log.Count;
        Assert.Equal(503, (await service.GetText(Read)).Status);
        var (status, body) = await service.GetText(Record("After", "2"));
        Assert.Equal(503, status);
        AssertNoExceptionText(body);
        Assert.Equal((503, "Unhealthy"), await Health(service));
        // Only lines that match are counted: the three requests may log their own answers, but the
        // loss of the file is reported once and not per request.
        Assert.Single(service.Log.Shown(logged), line => line.StartsWith($"Error Strikeclock.SheetService.SheetStore: The SQLite database {path} ") && line.Contains("while the service ran"));

        // Nothing was written in the lost file's place.
        if (mishap.StartsWith("deleted")) Assert.False(File.Exists(path));
        // The replacement must hold just the record it was copied with; "After" would mean that
        // the service had written to a file it never opened at its start.
        if (mishap == "replaced") Assert.Equal(["Before"], await StoredVal1s(db));
    }
}

/// <summary>
/// The collection makes xUnit pass in the shared server and keeps the test classes in it from
/// running side by side. Each test still gets a database of its own from that server.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresSheetServiceTests(PostgresServer server) : SheetServiceBehaviour
{
    protected override TestDatabase NewDatabase() => server.CreateDatabase();
}
