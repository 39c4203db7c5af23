using System.Data.Common;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Strikeclock.SheetService;

/// <summary>
/// The embedded database: one file, created with its folder on first start. Records go through one writer that
/// commits them in groups (<see cref="GroupCommit{TItem, TResult}"/>): SQLite takes one writer at a time, and
/// writers that queue for its lock one by one wait seconds under load. The file must stay where it is while the
/// service runs: once it is deleted or replaced, every request that needs the database is refused until a
/// restart, since what the service would write or read is in a file that no one else can see.
/// </summary>
public sealed class SqliteSheetStore : SheetStore
{
    private readonly string _path;
    private readonly ILogger _log;
    // The first start creates the file; every connection after it opens the file that is there and never makes a new one.
    private string _connectionString;
    private SqliteConnection? _writer;
    private SqliteCommand? _append, _probe;
    private GroupCommit<Record?, bool>? _records;
    private bool _walFiles;
    private volatile string? _lost;

    /// <summary>A statistics record on its way to the writer; a null one asks the writer to check the file.</summary>
    private sealed record Record(string Spreadsheet, string Sheet, string Row);

    public SqliteSheetStore(string path, ILogger log)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        try
        {
            var folder = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SheetServiceException($"The folder of the SQLite database {_path} cannot be created: {e.Message}", e);
        }
        _connectionString = ConnectionString(SqliteOpenMode.ReadWriteCreate);
    }

    private string ConnectionString(SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = _path,
        Mode = mode,
        Pooling = true,
        DefaultTimeout = 30,   // also how long a writer waits for another program's
    }.ToString();

    public override string Description => "SQLite database " + _path;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        ThrowIfLost();
        var connection = new SqliteConnection(_connectionString);
        try
        {
            try
            {
                await connection.OpenAsync(ct);
            }
            catch (SqliteException) when (_records != null)
            {
                await _records.SubmitAsync(null);   // a file gone is said so by the writer
                throw;
            }
            // A connection new to the pool opens whatever file is at the path now. Before it is used, the writer
            // confirms that the path still leads to the file it writes to (from the start on: until then, the
            // connections opened are the start's own and the writer's).
            if (_records != null && sqlite3_get_clientdata(connection.Handle!, CheckedMark) == 0)
            {
                await _records.SubmitAsync(null);
                Verify(connection);
                sqlite3_set_clientdata(connection.Handle!, CheckedMark, 1, 0);
            }
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    protected override string RowIdColumn => "id INTEGER PRIMARY KEY AUTOINCREMENT";
    protected override string BytesType => "BLOB";

    protected override async Task<DbTransaction> BeginExclusiveAsync(DbConnection connection, CancellationToken ct)
    {
        // Readers go on beside a writer in WAL mode; the journal mode stays with the file once set.
        await Execute(connection, null, "PRAGMA journal_mode = WAL", ct);
        // BEGIN IMMEDIATE: the write lock is taken at once, so two starts cannot interleave.
        return ((SqliteConnection)connection).BeginTransaction(deferred: false);
    }

    protected override async Task StartedAsync(CancellationToken ct)
    {
        _connectionString = ConnectionString(SqliteOpenMode.ReadWrite);
        _writer = (SqliteConnection)await OpenAsync(ct);
        await using (var mode = Command(_writer, null, "PRAGMA journal_mode"))
            _walFiles = (string?)await mode.ExecuteScalarAsync(ct) == "wal";
        _append = (SqliteCommand)Command(_writer, null, AppendSql, ("s", ""), ("n", ""), ("d", ""));
        _append.Prepare();
        _probe = (SqliteCommand)Command(_writer, null, ProbeSql);
        _records = new GroupCommit<Record?, bool>(Commit);
    }

    public override Task<bool> AppendAsync(string spreadsheet, string sheet, string rowJson, CancellationToken ct = default) =>
        Writes.SubmitAsync(new Record(spreadsheet, sheet, rowJson));

    /// <summary>Through the writer, so that it checks the very connection the records go through.</summary>
    public override Task CheckAsync(CancellationToken ct = default) => Writes.SubmitAsync(null);

    private GroupCommit<Record?, bool> Writes => _records ?? throw new InvalidOperationException("The store is not initialised.");

    /// <summary>
    /// One transaction for the records of a group. The file is checked before (a file found gone takes nothing) and
    /// after the commit: a record counts as kept only when the file it went into is still the one at the path.
    /// </summary>
    private IReadOnlyList<bool> Commit(IReadOnlyList<Record?> group)
    {
        Verify(_writer!);
        // A check is done once the file is verified; a record is done when its row was added.
        var done = group.Select(r => r == null).ToArray();
        if (done.Contains(true)) _probe!.ExecuteScalar();
        if (done.Contains(false))
        {
            using var tx = _writer!.BeginTransaction(deferred: false);
            _append!.Transaction = tx;
            for (int i = 0; i < group.Count; i++)
            {
                if (group[i] is not { } record) continue;
                _append.Parameters["s"].Value = record.Spreadsheet;
                _append.Parameters["n"].Value = record.Sheet;
                _append.Parameters["d"].Value = record.Row;
                done[i] = _append.ExecuteNonQuery() == 1;
            }
            tx.Commit();
        }
        Verify(_writer!);
        return done;
    }

    protected override void Verify(DbConnection connection)
    {
        string? fault = HasMoved((SqliteConnection)connection) ? "was deleted or replaced"
            : _walFiles && (!File.Exists(_path + "-wal") || !File.Exists(_path + "-shm")) ? "lost its write-ahead log (-wal or -shm file)"
            : null;
        // Once lost, lost until a restart: a file moved back may have missed records in between.
        if (fault != null && Interlocked.CompareExchange(ref _lost, fault, null) == null)
            _log.LogError("The SQLite database {Path} {Fault} while the service ran. Requests that need the database are answered 503 " +
                          "and the health check fails until the service is restarted; records taken before are in the file that was there.", _path, fault);
        ThrowIfLost();
    }

    private void ThrowIfLost()
    {
        if (_lost is { } fault) throw new DatabaseUnavailableException($"The SQLite database {_path} {fault} while the service ran; restart the service.");
    }

    /// <summary>Whether the path no longer leads to the file this connection has open (SQLite's own test, by inode).</summary>
    private static bool HasMoved(SqliteConnection connection) =>
        sqlite3_file_control(connection.Handle!, "main", SqliteHasMoved, out int moved) == 0 && moved != 0;

    private const int SqliteHasMoved = 20;   // SQLITE_FCNTL_HAS_MOVED

    /// <summary>Set on a connection once the writer has confirmed that it opened the writer's file.</summary>
    private const string CheckedMark = "strikeclock.checked";

    // The same native library Microsoft.Data.Sqlite runs on; its managed wrapper offers neither file controls nor client data.
    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl)]
    private static extern int sqlite3_file_control(SQLitePCL.sqlite3 db, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int op, out int result);

    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl)]
    private static extern nint sqlite3_get_clientdata(SQLitePCL.sqlite3 db, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl)]
    private static extern int sqlite3_set_clientdata(SQLitePCL.sqlite3 db, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, nint data, nint destructor);

    public override async ValueTask DisposeAsync()
    {
        if (_records != null) await _records.DisposeAsync();
        _append?.Dispose();
        _probe?.Dispose();
        _writer?.Dispose();
        // Pooled connections keep the file open; let it go when the service stops.
        foreach (var mode in new[] { SqliteOpenMode.ReadWriteCreate, SqliteOpenMode.ReadWrite })
        {
            using var connection = new SqliteConnection(ConnectionString(mode));
            SqliteConnection.ClearPool(connection);
        }
    }
}
