using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Strikeclock.SheetService;

/// <summary>The embedded database: one file, created with its folder on first start.</summary>
public sealed class SqliteSheetStore : SheetStore
{
    private readonly string _connectionString;
    private readonly string _path;

    public SqliteSheetStore(string path)
    {
        _path = Path.GetFullPath(path);
        try
        {
            var folder = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SheetServiceException($"The folder of the SQLite database {_path} cannot be created: {e.Message}", e);
        }
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,   // also how long a writer waits for another one
        }.ToString();
    }

    public override string Description => "SQLite database " + _path;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    protected override string RowIdColumn => "id INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override async Task<DbTransaction> BeginExclusiveAsync(DbConnection connection, CancellationToken ct)
    {
        // Readers go on beside a writer in WAL mode; the journal mode stays with the file once set.
        await Execute(connection, null, "PRAGMA journal_mode = WAL", ct);
        // BEGIN IMMEDIATE: the write lock is taken at once, so two starts cannot interleave.
        return ((SqliteConnection)connection).BeginTransaction(deferred: false);
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; let it go when the service stops.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
}
