using System.Data.Common;
using Npgsql;

namespace Strikeclock.SheetService;

/// <summary>A shared PostgreSQL database, for several copies of the service behind one address.</summary>
public sealed class PostgresSheetStore : SheetStore
{
    // Any number the copies agree on: it keeps two copies' starts from creating tables or importing at once.
    private const long StartLock = 0x5368656574L;
    private readonly NpgsqlDataSource _source;
    private readonly string _description;

    public PostgresSheetStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder settings;
        try { settings = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e)
        {
            // The message names the faulty keyword, never the string itself (it may hold a password).
            throw new SheetServiceException("The PostgreSQL connection string (ConnectionStrings:Sheet) is not valid: " + e.Message, e);
        }
        // The read is the same statement over and over: let Npgsql prepare it once per connection.
        if (settings.MaxAutoPrepare == 0) settings.MaxAutoPrepare = 8;
        _description = $"PostgreSQL database {settings.Database ?? settings.Username ?? "(default)"} on {settings.Host}:{settings.Port}";
        _source = NpgsqlDataSource.Create(settings.ConnectionString);
    }

    public override string Description => _description;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override string RowIdColumn => "id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";
    protected override string BytesType => "BYTEA";

    protected override async Task<DbTransaction> BeginExclusiveAsync(DbConnection connection, CancellationToken ct)
    {
        var tx = await connection.BeginTransactionAsync(ct);
        await Execute(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", StartLock));
        return tx;
    }

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
