using System.Data.Common;

namespace Strikeclock.SheetService;

public enum SheetLookup { Found, NoSpreadsheet, NoSheet }

/// <summary>
/// Where the sheets live: three tables, the same in SQLite and PostgreSQL. A sheet's rows are JSON objects kept in
/// the order they were added; statistics records are rows of the statistics sheet. Every statement takes its values
/// as parameters. Nothing is kept in memory between requests, so several copies of the service can share one
/// database.
/// </summary>
public abstract class SheetStore : IAsyncDisposable
{
    /// <summary>Which database this is, for the log; never includes a password.</summary>
    public abstract string Description { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>The column definition of a row's id, which gives the rows their order.</summary>
    protected abstract string RowIdColumn { get; }

    /// <summary>The column type of a run of bytes.</summary>
    protected abstract string BytesType { get; }

    private IEnumerable<string> SchemaStatements =>
    [
        "CREATE TABLE IF NOT EXISTS spreadsheets (id TEXT PRIMARY KEY)",
        "CREATE TABLE IF NOT EXISTS sheets (spreadsheet TEXT NOT NULL REFERENCES spreadsheets (id), name TEXT NOT NULL, PRIMARY KEY (spreadsheet, name))",
        $"CREATE TABLE IF NOT EXISTS sheet_rows ({RowIdColumn}, spreadsheet TEXT NOT NULL, sheet TEXT NOT NULL, data TEXT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS sheet_rows_by_sheet ON sheet_rows (spreadsheet, sheet, id)",
        "CREATE TABLE IF NOT EXISTS best_times (level INTEGER NOT NULL, player TEXT NOT NULL, seconds INTEGER NOT NULL, stars INTEGER NOT NULL, PRIMARY KEY (level, player))",
        "CREATE INDEX IF NOT EXISTS best_times_by_time ON best_times (level, seconds, stars)",
        // The replay of each best time, so a game can race the table's best as a ghost.
        $"CREATE TABLE IF NOT EXISTS best_replays (level INTEGER NOT NULL, player TEXT NOT NULL, replay {BytesType} NOT NULL, PRIMARY KEY (level, player))",
    ];

    /// <summary>
    /// Keeps a checked time, with the replay that showed it, as the player's best on the level when it beats the
    /// stored one; true when it did. Time and replay change together or not at all.
    /// </summary>
    public async Task<bool> KeepBestAsync(int level, string player, int seconds, int stars, byte[] replay, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        int n = await Execute(connection, tx,
            "INSERT INTO best_times (level, player, seconds, stars) VALUES (@l, @p, @s, @st) ON CONFLICT (level, player) DO UPDATE " +
            "SET seconds = excluded.seconds, stars = excluded.stars " +
            "WHERE excluded.seconds < best_times.seconds OR (excluded.seconds = best_times.seconds AND excluded.stars > best_times.stars)",
            ct, ("l", level), ("p", player), ("s", seconds), ("st", stars));
        if (n > 0)
            await Execute(connection, tx,
                "INSERT INTO best_replays (level, player, replay) VALUES (@l, @p, @r) ON CONFLICT (level, player) DO UPDATE SET replay = excluded.replay",
                ct, ("l", level), ("p", player), ("r", replay));
        await tx.CommitAsync(ct);
        Verify(connection);
        return n > 0;
    }

    /// <summary>The replay of the level's best time (the table's first), or null when the table is empty.</summary>
    public async Task<byte[]?> BestReplayAsync(int level, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var read = Command(connection, null,
            "SELECT r.replay FROM best_times b JOIN best_replays r ON r.level = b.level AND r.player = b.player " +
            "WHERE b.level = @l ORDER BY b.seconds, b.stars DESC, b.player LIMIT 1", ("l", level));
        var bytes = await read.ExecuteScalarAsync(ct) as byte[];
        Verify(connection);
        return bytes;
    }

    /// <summary>The level's ten best (fastest first, more stars first at the same time) and, for a player, their time and rank.</summary>
    public async Task<(List<(string Player, int Seconds, int Stars)> Top, (int Seconds, int Stars, long Rank)? Mine)> BestTimesAsync(int level, string? player, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var top = new List<(string, int, int)>();
        await using (var read = Command(connection, null, "SELECT player, seconds, stars FROM best_times WHERE level = @l ORDER BY seconds, stars DESC, player LIMIT 10", ("l", level)))
        await using (var reader = await read.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct)) top.Add((reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)));
        (int, int, long)? mine = null;
        if (player != null)
        {
            await using var own = Command(connection, null,
                "SELECT b.seconds, b.stars, (SELECT COUNT(*) FROM best_times o WHERE o.level = b.level AND (o.seconds < b.seconds OR (o.seconds = b.seconds AND o.stars > b.stars))) + 1 " +
                "FROM best_times b WHERE b.level = @l AND b.player = @p", ("l", level), ("p", player));
            await using var reader = await own.ExecuteReaderAsync(ct);
            if (await reader.ReadAsync(ct)) mine = (reader.GetInt32(0), reader.GetInt32(1), Convert.ToInt64(reader.GetValue(2)));
        }
        Verify(connection);
        return (top, mine);
    }

    /// <summary>Begins a transaction that no other copy's start can run beside (schema and import).</summary>
    protected abstract Task<DbTransaction> BeginExclusiveAsync(DbConnection connection, CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Creates the tables when they are missing and, with a sheet file, replaces the file's spreadsheet's sheets by
    /// the file's, all in one transaction: a failure leaves the database as it was. The statistics sheet's records
    /// are kept.
    /// </summary>
    public async Task InitialiseAsync(SheetFile? file, string statisticsSheet, CancellationToken ct = default)
    {
        await PrepareAsync(file, statisticsSheet, ct);
        await StartedAsync(ct);
    }

    private async Task PrepareAsync(SheetFile? file, string statisticsSheet, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginExclusiveAsync(connection, ct);
        foreach (var sql in SchemaStatements) await Execute(connection, tx, sql, ct);
        if (file != null)
        {
            var id = file.SpreadsheetId;
            await Execute(connection, tx, "INSERT INTO spreadsheets (id) VALUES (@s) ON CONFLICT (id) DO NOTHING", ct, ("s", id));
            await Execute(connection, tx, "DELETE FROM sheet_rows WHERE spreadsheet = @s AND sheet <> @stats", ct, ("s", id), ("stats", statisticsSheet));
            await Execute(connection, tx, "DELETE FROM sheets WHERE spreadsheet = @s", ct, ("s", id));
            await using var addSheet = Command(connection, tx, "INSERT INTO sheets (spreadsheet, name) VALUES (@s, @n)", ("s", id), ("n", ""));
            await using var addRow = Command(connection, tx, "INSERT INTO sheet_rows (spreadsheet, sheet, data) VALUES (@s, @n, @d)", ("s", id), ("n", ""), ("d", ""));
            foreach (var (name, rows) in file.Sheets)
            {
                addSheet.Parameters["n"].Value = name;
                await addSheet.ExecuteNonQueryAsync(ct);
                addRow.Parameters["n"].Value = name;
                foreach (var row in rows)
                {
                    addRow.Parameters["d"].Value = row;
                    await addRow.ExecuteNonQueryAsync(ct);
                }
            }
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>After the tables are ready: what a store keeps open while the service runs.</summary>
    protected virtual Task StartedAsync(CancellationToken ct) => Task.CompletedTask;

    /// <summary>After a statement on a connection: throws when the answer it gave cannot be trusted.</summary>
    protected virtual void Verify(DbConnection connection) { }

    /// <summary>One cheap look at each table, for the health check.</summary>
    protected const string ProbeSql =
        "SELECT (SELECT 1 FROM spreadsheets LIMIT 1), (SELECT 1 FROM sheets LIMIT 1), (SELECT 1 FROM sheet_rows LIMIT 1)";

    /// <summary>Throws when the database cannot answer requests.</summary>
    public virtual async Task CheckAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var probe = Command(connection, null, ProbeSql);
        await probe.ExecuteScalarAsync(ct);
        Verify(connection);
    }

    /// <summary>Hands each row of a sheet, in order, to <paramref name="row"/>; says whether the sheet exists.</summary>
    public async Task<SheetLookup> ReadAsync(string spreadsheet, string sheet, Action<string> row, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // One statement: no row at all means no such sheet; an empty sheet gives one row without data.
        await using var read = Command(connection, null,
            "SELECT r.data FROM sheets s LEFT JOIN sheet_rows r ON r.spreadsheet = s.spreadsheet AND r.sheet = s.name " +
            "WHERE s.spreadsheet = @s AND s.name = @n ORDER BY r.id", ("s", spreadsheet), ("n", sheet));
        bool any = false;
        await using (var reader = await read.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct))
            {
                any = true;
                if (!reader.IsDBNull(0)) row(reader.GetString(0));
            }
        var found = any ? SheetLookup.Found : await SpreadsheetExists(connection, spreadsheet, ct) ? SheetLookup.NoSheet : SheetLookup.NoSpreadsheet;
        Verify(connection);
        return found;
    }

    /// <summary>Adds a row at the end of a sheet; false when the spreadsheet is unknown (nothing is added then).</summary>
    public virtual async Task<bool> AppendAsync(string spreadsheet, string sheet, string rowJson, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        return await Execute(connection, null, AppendSql, ct, ("s", spreadsheet), ("n", sheet), ("d", rowJson)) == 1;
    }

    /// <summary>Adds row @d to sheet @n of spreadsheet @s when the spreadsheet exists (one row changed, else none).</summary>
    protected const string AppendSql =
        "INSERT INTO sheet_rows (spreadsheet, sheet, data) SELECT @s, @n, @d WHERE EXISTS (SELECT 1 FROM spreadsheets WHERE id = @s)";

    private static async Task<bool> SpreadsheetExists(DbConnection connection, string spreadsheet, CancellationToken ct)
    {
        await using var cmd = Command(connection, null, "SELECT COUNT(*) FROM spreadsheets WHERE id = @s", ("s", spreadsheet));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct)) > 0;
    }

    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> Execute(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(connection, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }
}

/// <summary>The database cannot take or answer requests now; the message says why, for the service's log.</summary>
public sealed class DatabaseUnavailableException(string message) : Exception(message);
