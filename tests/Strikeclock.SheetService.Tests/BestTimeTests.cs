/*
 * Checks the service's best-times tables over HTTP: which replays are taken, how players are
 * ranked, what is refused and with which status. The tests sit in an abstract class, and xUnit
 * runs them once for SQLite and once for PostgreSQL through the derived classes, which only say
 * how a database is made. Tests start their own service on a new database, send replay bytes with
 * Submit and read the result back with Table. They share one recorded win, so changed replays are
 * made on copies.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Strikeclock.Game;
using Strikeclock.Game.Tests;

namespace Strikeclock.SheetService.Tests;

/// <summary>The best-times table: a time gets in only through a replay that the service plays to the same win.</summary>
public abstract class BestTimeBehaviour : IDisposable
{
    /// <summary>
    /// Recorded at first use and then shared by the tests of both derived classes, so it must not
    /// be changed in place. The game counts levels from 0 and the service from 1: this run of level
    /// 0 is submitted to level 1.
    /// </summary>
    private static readonly Lazy<Replay> Win = new(() => RecordedRuns.Record(0).Replay);
    private static byte[] Bytes(Replay r) => ReplayFile.Write(r);
    /// <summary>
    /// Writing the win to bytes and reading it back gives a separate copy to change. Callers write
    /// the copy out again, so an edited replay is a well-formed file and is refused for its
    /// content, not as damaged.
    /// </summary>
    private static Replay Edit(Action<Replay> change) { var r = ReplayFile.Read(Bytes(Win.Value)); change(r); return r; }

    private readonly GameWorlds _alone = new();
    protected readonly SheetFolder Folder = new();
    protected abstract TestDatabase NewDatabase();
    public void Dispose() { Folder.Dispose(); _alone.Dispose(); }

    private static async Task<(int Status, JsonNode Body)> Submit(ServiceUnderTest s, int level, string player, byte[] replay)
    {
        using var content = new ByteArrayContent(replay);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var response = await s.Http.PostAsync($"/besttimes/{level}?player={Uri.EscapeDataString(player)}", content);
        var text = await response.Content.ReadAsStringAsync();
        // An answer that does not begin with a brace, an empty one included, is wrapped as the
        // "text" of an object, so that callers can treat each answer as JSON. For example, a plain
        // answer of nope becomes {"text":"nope"}.
        return ((int)response.StatusCode, JsonNode.Parse(text.Length > 0 && text[0] == '{' ? text : "{\"text\":" + System.Text.Json.JsonSerializer.Serialize(text) + "}")!);
    }

    /// <summary>
    /// Without a player the query is left out. GetStringAsync throws on an error status, so a table
    /// that comes back at all was answered with success.
    /// </summary>
    private static async Task<JsonNode> Table(ServiceUnderTest s, int level, string player = "") =>
        JsonNode.Parse(await s.Http.GetStringAsync($"/besttimes/{level}" + (player.Length > 0 ? "?player=" + Uri.EscapeDataString(player) : "")))!;

    private Task<ServiceUnderTest> Start(TestDatabase db, params (string Key, string? Value)[] settings)
    {
        // The database's settings are copied first and the test's own are laid over them, so a
        // test's value wins where both have the same key.
        var all = new Dictionary<string, string?>(db.Settings);
        foreach (var (k, v) in settings) all[k] = v;
        return ServiceUnderTest.StartAsync(Folder.Path, all);
    }

    [Fact]
    public async Task A_replay_that_reproduces_its_win_puts_the_time_in_the_table_with_the_player_s_rank()
    {
        await using var s = await Start(NewDatabase());
        var r = Win.Value;
        var (status, body) = await Submit(s, 1, "Ace", Bytes(r));
        Assert.True(status == 200, body.ToJsonString());
        Assert.Equal(r.Outcome.UsedSeconds, (int)body["seconds"]!);
        var table = await Table(s, 1, "Ace");
        Assert.Equal("Ace", (string)table["top"]![0]!["player"]!);
        Assert.Equal(r.Outcome.UsedSeconds, (int)table["top"]![0]!["seconds"]!);
        Assert.Equal(1, (int)table["mine"]!["rank"]!);
        Assert.Empty((await Table(s, 2))["top"]!.AsArray());
        Assert.Null((await Table(s, 1, "Nobody"))["mine"]);
        // The same time with the same stars shares the rank, in the list as in the player's own.
        Assert.Equal(200, (await Submit(s, 1, "Bravo", Bytes(r))).Status);
        var tied = await Table(s, 1, "Bravo");
        Assert.Equal(new[] { 1, 1 }, tied["top"]!.AsArray().Select(e => (int)e!["rank"]!));
        Assert.Equal(1, (int)tied["mine"]!["rank"]!);
        // The table's best comes with its replay, for a game to race as a ghost; a level without one has none.
        Assert.Equal(Bytes(r), await s.Http.GetByteArrayAsync("/besttimes/1/ghost"));
        using var none = await s.Http.GetAsync("/besttimes/2/ghost");
        Assert.Equal(404, (int)none.StatusCode);
    }

    /// <summary>
    /// Each row gives the kind of replay, which the test below turns into bytes, then the expected
    /// status and a piece of the expected reason.
    /// </summary>
    public static TheoryData<string, int, string> Hostile => new()
    {
        { "forged time", 422, "the recording says won in 1 s" },
        { "inputs edited", 422, "stops matching" },
        { "another build", 422, "version 0.9.0" },
        { "not a replay", 422, "not a Strikeclock replay" },
        { "bit flipped", 422, "damaged" },
        { "another level", 422, "not of level 1" },
        { "100 MB", 413, "larger than" },
        { "a lost run", 422, "does not end in a win" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_replay_is_refused_with_a_reason_and_the_table_stays_empty(string kind, int status, string reason)
    {
        await using var s = await Start(NewDatabase());
        var good = Bytes(Win.Value);
        // Each forgery breaks one thing and leaves the rest. "inputs edited" overwrites MoveY in
        // frames 100 to 399 but keeps the claimed outcome, "bit flipped" changes one bit in the
        // middle byte, and "another level" sets level 1 as the game counts, which is level 2 to
        // the service.
        byte[] bytes = kind switch
        {
            "forged time" => Bytes(Edit(r => r.Outcome = r.Outcome with { UsedSeconds = 1 })),
            "inputs edited" => Bytes(Edit(r => { for (int i = 100; i < 400; i++) r.Frames[i] = r.Frames[i] with { MoveY = 1f }; })),
            "another build" => Bytes(Edit(r => r.GameVersion = "0.9.0")),
            "not a replay" => "GIF89a and so on"u8.ToArray(),
            "bit flipped" => good.Select((b, i) => i == good.Length / 2 ? (byte)(b ^ 4) : b).ToArray(),
            "another level" => Bytes(Edit(r => r.Level = 1)),
            "100 MB" => new byte[100 << 20],
            // A player who stood still until the time or the enemies ended it, then left.
            "a lost run" => Bytes(RecordedRuns.Record(0, bot: false, seconds: 30).Replay),
            _ => throw new ArgumentException(kind),
        };
        int code;
        string said;
        // Only the 413 case may end in a transfer error, because the service can close the
        // connection while the body is still being sent. In the other cases the filter lets the
        // exception through and the test fails.
        try
        {
            var (c, body) = await Submit(s, 1, "Cheat", bytes);
            (code, said) = (c, body.ToJsonString());
        }
        catch (HttpRequestException) when (status == 413)
        {
            // The service answered 413 and closed before the client had sent it all.
            (code, said) = (413, "larger than");
        }
        Assert.Equal(status, code);
        // The reason is searched for in the JSON text, where the serializer escapes characters
        // such as apostrophes and quotes, so the pieces in the rows above have to do without them.
        Assert.Contains(reason, said);
        Assert.Empty((await Table(s, 1))["top"]!.AsArray());
    }

    [Fact]
    public async Task A_check_that_takes_too_long_is_refused_as_such()
    {
        // The limit is a microsecond and the replay is the good one, so only the time limit can be
        // the cause of the refusal.
        await using var s = await Start(NewDatabase(), ("Sheet:CheckSeconds", "0.000001"));
        var (code, body) = await Submit(s, 1, "Slow", Bytes(Win.Value));
        Assert.Equal(422, code);
        Assert.Contains("took too long to check", (string)body["reason"]!);
    }

    [Fact]
    public async Task Submissions_are_limited_per_address()
    {
        // Refused submissions use up permits too: with two permits the junk is answered 422 twice,
        // and the third is turned away with 429.
        await using var s = await Start(NewDatabase(), ("Sheet:SubmitPermits", "2"));
        var junk = "nope"u8.ToArray();
        Assert.Equal(422, (await Submit(s, 1, "A", junk)).Status);
        Assert.Equal(422, (await Submit(s, 1, "A", junk)).Status);
        Assert.Equal(429, (await Submit(s, 1, "A", junk)).Status);
        // Reading the table is not a submission.
        Assert.Empty((await Table(s, 1))["top"]!.AsArray());
    }
}

public sealed class SqliteBestTimeTests : BestTimeBehaviour
{
    /// <summary>
    /// The new GUID in the file name gives each call an empty database of its own inside the test's
    /// folder.
    /// </summary>
    protected override TestDatabase NewDatabase() =>
        new SqliteTestDatabase(Path.Combine(Folder.Path, "best-" + Guid.NewGuid().ToString("N") + ".db"));
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresBestTimeTests(PostgresServer server) : BestTimeBehaviour
{
    protected override TestDatabase NewDatabase() => server.CreateDatabase();

    [Fact]
    public async Task Copies_on_one_database_share_the_table()
    {
        // Made once and handed to both services; a second call to NewDatabase would give the other
        // copy a different database and nothing would be shared.
        var db = NewDatabase();
        await using var a = await ServiceUnderTest.StartAsync(Folder.Path, db.Settings);
        await using var b = await ServiceUnderTest.StartAsync(Folder.Path, db.Settings);
        using var content = new ByteArrayContent(ReplayFile.Write(RecordedRuns.Record(0).Replay));
        using var sent = await a.Http.PostAsync("/besttimes/1?player=Ace", content);
        Assert.Equal(200, (int)sent.StatusCode);
        var table = JsonNode.Parse(await b.Http.GetStringAsync("/besttimes/1?player=Ace"))!;
        Assert.Equal("Ace", (string)table["top"]![0]!["player"]!);
        Assert.Equal(1, (int)table["mine"]!["rank"]!);
        Assert.Equal(await content.ReadAsByteArrayAsync(), await b.Http.GetByteArrayAsync("/besttimes/1/ghost"));
    }
}
